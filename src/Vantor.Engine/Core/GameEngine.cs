/*
 * Runs one game by advancing its clock, input, behaviours, physics, routines and frame systems in
 * a fixed order. A host calls Tick, renders, then calls EndFrame; Frame does both without
 * rendering. New behaviours wait in addedBehaviours and startQueue until Tick merges and starts
 * them, and destroyed ones stay in the main list until FlushAdded compacts it. Destroy only queues
 * its target, and EndFrame carries the removal out, so objects normally stay whole while a frame's
 * passes run. Exceptions caught from behaviours are logged and collected, and can be rethrown at
 * the end of the frame.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Storage;

namespace Vantor.Engine.Core;

/// <summary>
/// Listed in the order they occur in a frame: EndFrame raises the last one, Tick the others.
/// </summary>
public enum FramePhase
{
    AfterInput,
    BeforeUpdate,
    AfterRoutines,
    Animate,
    BeforeLateUpdate,
    EndOfFrame,
}

/// <summary>A system that runs at a fixed point of every frame (animators, rigs, video, pointer events).</summary>
public interface IFrameSystem
{
    /// <summary>
    /// Lower values run first. It is read when a system is registered, so a later change takes
    /// effect only at the next registration.
    /// </summary>
    int Order { get; }
    void OnFrame(FramePhase phase);
}

/// <summary>
/// One running game: its objects, clock, input, store and services. Nothing is global, so several
/// engines can run side by side (tests do).
/// </summary>
public sealed class GameEngine : IDisposable
{
    public Time Time { get; } = new();
    public Input Input { get; }
    public Log Log { get; } = new();
    public Application Application { get; }
    public PlayerPrefs PlayerPrefs { get; }
    public Resources Resources { get; }
    public SceneManager SceneManager { get; }
    public Physics2D Physics { get; }
    public AudioSystem Audio { get; }
    internal SceneGraph Scenes { get; }
    internal Scheduler Scheduler { get; }

    /// <summary>When set, an exception in a behaviour is rethrown at the end of the frame (tests use it).</summary>
    public bool RethrowBehaviourExceptions { get; set; }
    public IReadOnlyList<Exception> BehaviourExceptions => exceptions;

    private readonly List<Exception> exceptions = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IEngineModule> modules = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// New behaviours are held here so the main list does not grow under a running pass; FlushAdded
    /// moves them over.
    /// </summary>
    private readonly List<Behaviour> addedBehaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startSwap = new();
    /// <summary>
    /// The due times are in scaled game time, so a delay stretches when time is slowed.
    /// </summary>
    private readonly List<(EngineObject target, double due)> delayedDestroys = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Set by each component destruction, so that one sweep in FlushAdded removes many behaviours
    /// at once.
    /// </summary>
    private bool compactNeeded;
    /// <summary>
    /// Scaled seconds not yet spent on fixed steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;
    private bool applicationPaused;
    private bool disposed;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Input = new Input(this);
        // Comes before the log file and the preferences store, since both take their folder from
        // its persistentDataPath.
        Application = new Application(this, options);
        if (options.LogToConsole == false) Log.EchoToConsole = false;
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "vantor.log"));
        Scenes = new SceneGraph(this);
        Scheduler = new Scheduler(this);
        Physics = new Physics2D(this);
        Resources = new Resources(this);
        SceneManager = new SceneManager(this);
        PlayerPrefs = new PlayerPrefs(this, Path.Combine(Application.persistentDataPath, "prefs.db"), options.StoreMaxPages);
        Audio = AudioSystem.Install(this);
        RethrowBehaviourExceptions = options.RethrowBehaviourExceptions;
        // Modules go last, so Install finds every core system of the engine already built.
        foreach (var module in options.Modules) Add(module);
    }

    /// <summary>The modules added to this engine, in the order they were installed.</summary>
    public IReadOnlyList<IEngineModule> Modules => modules;

    /// <summary>Installs <paramref name="module"/>; a second module of a type already added is left out.</summary>
    public GameEngine Add(IEngineModule module)
    {
        // Exact types are compared, so a subclass of an installed module still counts as a
        // different one.
        foreach (var m in modules)
            if (m.GetType() == module.GetType()) return this;
        modules.Add(module);
        module.Install(this);
        return this;
    }

    /// <summary>A game-level record (such as run-time settings) created once per engine.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            services[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>
    /// Replaces any earlier value under the same type without disposing it.
    /// </summary>
    public void SetService<T>(T value) where T : class => services[typeof(T)] = value;

    /// <summary>
    /// The key is exactly the type used when the service was stored; asking for its base class or
    /// interface finds nothing.
    /// </summary>
    public bool TryGetService<T>(out T? value) where T : class
    {
        var ok = services.TryGetValue(typeof(T), out var s);
        value = s as T;
        return ok;
    }

    public void RegisterFrameSystem(IFrameSystem system)
    {
        systems.Add(system);
        // Sort is not stable, so systems with equal Order have no guaranteed order between them.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetFrameSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    private void RunSystems(FramePhase phase)
    {
        // An index loop, since registering a system from OnFrame would make a foreach throw.
        for (var i = 0; i < systems.Count; i++) systems[i].OnFrame(phase);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    public void Tick(double unscaledDeltaSeconds)
    {
        // The clock moves first, because input and everything after it read this frame's time.
        Time.BeginFrame(unscaledDeltaSeconds);
        // 1. input
        Input.BeginFrame(Time.unscaledTimeAsDouble);
        RunSystems(FramePhase.AfterInput);

        // 2. fixed steps on scaled time
        FlushAdded();
        // Behaviours created since the last frame start here, as RunPass skips those not started
        // and they would miss this frame's fixed steps.
        RunStarts();
        fixedAccumulator += Time.deltaTime;
        var step = (double)Time.fixedDeltaTime;
        var steps = 0;
        // With a step of 0.02 and a frame of 0.05, two steps run and 0.01 is carried over. The
        // small tolerance lets a remainder that rounding left just under one step still count as a
        // step.
        while (fixedAccumulator >= step - 1e-9 && steps < 8)
        {
            fixedAccumulator -= step;
            steps++;
            Time.fixedTime += Time.fixedDeltaTime;
            Time.inFixedTimeStep = true;
            RunPass(BehaviourKinds.FixedUpdate);
            Physics.Step(Time.fixedDeltaTime);
            Time.inFixedTimeStep = false;
            Scheduler.ResumeFixed();
        }
        // Reaching the cap drops the backlog, so a slow frame does not make the following ones
        // slower still. With a step of 0.02, a frame of 0.25 runs eight steps, 0.16 in all, and
        // the remaining 0.09 is discarded.
        if (steps == 8) fixedAccumulator = 0;

        // 3. start, update
        RunSystems(FramePhase.BeforeUpdate);
        // Repeated for behaviours created during the fixed steps or by BeforeUpdate systems, so
        // they start before this frame's Update.
        FlushAdded();
        RunStarts();
        RunPass(BehaviourKinds.Update);

        // 4. routines and delayed calls
        Scheduler.ResumeFrame();
        Scheduler.FireInvokes();
        RunSystems(FramePhase.AfterRoutines);

        // 5. animation, late update
        RunSystems(FramePhase.Animate);
        RunSystems(FramePhase.BeforeLateUpdate);
        RunPass(BehaviourKinds.LateUpdate);
    }

    /// <summary>Step 7 of a frame, after the host has rendered.</summary>
    public void EndFrame()
    {
        Scheduler.ResumeEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        // Runs before a pending scene change, so objects already queued go first; the second call
        // below removes what the change itself queued.
        ProcessDestroys();
        SceneManager.ApplyPending();
        ProcessDestroys();
        PlayerPrefs.CommitFrame();
        if (RethrowBehaviourExceptions && exceptions.Count > 0)
        {
            // Thrown only after all the frame's work is done. The first exception is carried as
            // the inner one, and the others are dropped from the list but remain in the log.
            var e = exceptions[0];
            exceptions.Clear();
            throw new BehaviourException(e);
        }
    }

    /// <summary>A whole frame without a renderer between its halves.</summary>
    public void Frame(double unscaledDeltaSeconds)
    {
        Tick(unscaledDeltaSeconds);
        EndFrame();
    }

    private void RunPass(BehaviourKinds kind)
    {
        // The count is taken once, so the pass relies on the list not shrinking meanwhile.
        // Destroying a behaviour therefore only flags it, and removal waits for FlushAdded.
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            // Checked at each turn, because an earlier behaviour in the same pass may have
            // disabled or destroyed this one.
            if ((b.kinds & kind) == 0 || !b.enabledNow || b.destroyed || !b.started) continue;
            // The try surrounds a single behaviour, so one that throws loses its own step and the
            // rest still run.
            try
            {
                switch (kind)
                {
                    case BehaviourKinds.Update: b.RunUpdate(); break;
                    case BehaviourKinds.FixedUpdate: b.RunFixedUpdate(); break;
                    case BehaviourKinds.LateUpdate: b.RunLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(b, kind.ToString(), e);
            }
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may create objects that need starting too; run until quiet.
        for (var guard = 0; guard < 16 && startQueue.Count > 0; guard++)
        {
            startSwap.Clear();
            startSwap.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startSwap)
            {
                // Cleared even when the checks below skip the behaviour, which has left the queue
                // by then.
                b.queuedForStart = false;
                if (b.started || b.destroyed || !b.enabledNow) continue;
                // Set before RunStart, so a second queue entry for the same behaviour is skipped.
                b.started = true;
                b.RunStart();
            }
            FlushAdded();
        }
        startSwap.Clear();
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        // Finding the kinds once here lets RunPass decide with a flag test.
        b.kinds = MethodCache.KindsOf(b.GetType());
        addedBehaviours.Add(b);
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    private void FlushAdded()
    {
        if (addedBehaviours.Count > 0)
        {
            behaviours.AddRange(addedBehaviours);
            addedBehaviours.Clear();
        }
        if (compactNeeded)
        {
            behaviours.RemoveAll(static b => b.destroyed);
            compactNeeded = false;
        }
    }

    /// <summary>
    /// Runs an action for a behaviour and hands any exception to ReportException, so a caller
    /// looping over behaviours goes on to the next one.
    /// </summary>
    internal void Guard(Behaviour b, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(b, what, e);
        }
    }

    internal void ReportException(Behaviour? b, string what, Exception e)
    {
        // A call made through reflection wraps the real exception; the inner one is what the log
        // and the list should show.
        if (e is System.Reflection.TargetInvocationException { InnerException: not null } tie) e = tie.InnerException!;
        var where = b is null ? "" : $" in {b.GetType().Name} on {(b.destroyed ? "a destroyed object" : b.gameObject.name)}";
        Log.Error($"{what}{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        exceptions.Add(e);
        // Keeps the newest 100; one more pushes out the oldest.
        if (exceptions.Count > 100) exceptions.RemoveAt(0);
    }

    // Objects

    public GameObject Instantiate(GameObject template, Vector3? position = null, Vector3? euler = null, Transform? parent = null) =>
        Copier.Copy(this, template, position, euler, parent);

    /// <summary>
    /// Nothing is destroyed here. Without a delay the target waits for ProcessDestroys in EndFrame
    /// and is still found by lookups until then; with one it is first held in delayedDestroys. A
    /// null or already destroyed target is ignored.
    /// </summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0)
        {
            delayedDestroys.Add((target, Time.timeAsDouble + delay));
            return;
        }
        if (target is GameObject go)
        {
            // Repeated calls queue an object once. Components carry no such flag, and a second
            // entry for one is skipped in ProcessDestroys.
            if (go.pendingDestroy) return;
            go.pendingDestroy = true;
        }
        destroyQueue.Add(target);
    }

    public void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        if (target is GameObject go) DestroyObjectNow(go);
        else if (target is Component c) DestroyComponentNow(c);
    }

    internal void DestroyComponent(Component c, float delay) => Destroy(c, delay);

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            // Goes backwards so RemoveAt does not shift entries still to be visited. A delay of
            // 0.5 asked for at time 2 falls due at 2.5; Destroy then puts the target in the queue
            // that is emptied just below.
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (t, due) = delayedDestroys[i];
                if (t.destroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (due <= now + Scheduler.TimeEpsilon)
                {
                    delayedDestroys.RemoveAt(i);
                    Destroy(t);
                }
            }
        }
        for (var guard = 0; guard < 8 && destroyQueue.Count > 0; guard++)
        {
            // Works on a snapshot because destroy hooks may queue more. Those go in the next
            // round, up to eight, and anything beyond that waits for the next call.
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t.destroyed) continue;
                if (t is GameObject go) DestroyObjectNow(go);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        go.pendingDestroy = true;
        // Children first, so every component sees its parents still standing. Walked from the end without
        // a copy: each child leaves the list as it goes, and notes are destroyed by the hundred.
        var kids = go.transform.children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            // Destroying one child may have removed its siblings as well, so the index is checked
            // against the current count.
            if (i >= kids.Count) continue;
            DestroyObjectNow(kids[i].gameObject);
        }
        var comps = go.components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (i >= comps.Count) continue;
            var c = comps[i];
            if (c is Transform) continue;
            DestroyComponentNow(c);
        }
        // Set directly, since the loop above skips the transform and DestroyComponentNow would
        // turn it back into a destruction of the whole object.
        go.transform.destroyed = true;
        if (go.transform.parent is not null) go.transform.DetachFromParentRaw();
        else Scenes.RemoveRoot(go);
        // The object's own flags change last, so the destroy hooks of its components still see it
        // standing.
        go.activeInHierarchyFlag = false;
        go.destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) { DestroyObjectNow(c.gameObject); return; }
        // The hook runs before the flag is set, so inside it the component does not yet compare
        // equal to null.
        c.OnDestroyedInternal();
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        compactNeeded = true;
    }

    public void DontDestroyOnLoad(GameObject target)
    {
        // The mark goes on the root because ClearScene looks at roots only; the whole tree is kept
        // with it.
        var root = target.transform.root.gameObject;
        root.keepAcrossLoads = true;
    }

    public GameObject? Find(string name) => Scenes.Find(name);

    public GameObject? FindWithTag(string tag) => Scenes.FindWithTag(tag);

    public GameObject[] FindGameObjectsWithTag(string tag) => Scenes.FindAllWithTag(tag);

    public T? FindObjectOfType<T>() where T : class
    {
        // Searches root by root, depth first, passing over inactive objects.
        foreach (var root in Scenes.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class => FindObjectsOfType<T>(false);

    /// <summary>Every component of type T in the running scene, on inactive objects too when asked.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.Roots) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Destroys every object that is not kept across scene loads (a scene change does this).</summary>
    internal void ClearScene()
    {
        // Iterates over a copy, as DestroyObjectNow takes each root out of the list.
        foreach (var root in Scenes.Roots.ToArray())
            if (!root.keepAcrossLoads && !root.destroyed) DestroyObjectNow(root);
        delayedDestroys.RemoveAll(static d => d.target.destroyed);
        FlushAdded();
    }

    /// <summary>The window lost or regained focus: behaviours are told (the stage pauses).</summary>
    public void SetApplicationPaused(bool paused)
    {
        // Behaviours hear only of changes; repeating the current state does nothing.
        if (paused == applicationPaused) return;
        applicationPaused = paused;
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.awakened) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    public bool IsApplicationPaused => applicationPaused;

    /// <summary>
    /// Includes behaviours not yet merged, and destroyed ones until the next compaction.
    /// </summary>
    public int BehaviourCount => behaviours.Count + addedBehaviours.Count;

    public void Quit()
    {
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.awakened) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
        // Saved after the quit handlers, so preferences they write are included.
        PlayerPrefs.Save();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A failed save is logged and the rest is still disposed; the log closes last so it can
        // take that message.
        try { PlayerPrefs.Save(); } catch (Exception e) { Log.Error($"store: final commit failed: {e.Message}"); }
        PlayerPrefs.Dispose();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        Log.Dispose();
    }
}

public sealed class BehaviourException : Exception
{
    public BehaviourException(Exception inner) : base($"a behaviour threw: {inner.Message}", inner) { }
}

/// <summary>
/// A part of the engine outside the core (presentation, rendering) that whoever builds an engine adds to it,
/// so the core needs no reference to it.
/// </summary>
public interface IEngineModule
{
    void Install(GameEngine engine);
}

/// <summary>The modules the game's hosts give every engine they build.</summary>
public static class EngineModules
{
    /// <summary>Fresh instances, in the order they install: animators, rigs and video, then the render world and pointer events.</summary>
    public static List<IEngineModule> Standard() => [new Animation.PresentationModule(), new RenderingModule()];
}
