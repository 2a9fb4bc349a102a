/*
 * Plays controller states and applies their clips to objects. Advance steps the layers, which move
 * their clocks, queue clip events and fire transitions; then Write samples the clips through
 * cached bindings, and Dispatch calls the queued events last, when the pose is in place. The
 * mutable playback state lives in a Runtime that EnsureRuntime builds on demand, so code that
 * reads rt! must run after that call has returned true. Two counters tie the parts together: stamp
 * marks the values gathered for one layer's write, and epoch tells bindings that found no object
 * when to look again.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game clock: stands still while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time, for menus that move while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each layer plays one state's clip, moves on along
/// transitions fired by parameters and exit times, and writes the animated members of the object and its
/// descendants. It advances in the animate step of each frame (after routines, before LateUpdate), raising the
/// clips' events as calls of named operations on the object's behaviours. Switched off, it writes nothing;
/// switched on again it restarts every layer from its default state, unless
/// <see cref="keepAnimatorStateOnDisable"/> is set or a state was played while it was off. Parameters keep their values.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// May be replaced at any time: the next EnsureRuntime sees another reference and builds a new
    /// Runtime, so parameters return to the new controller's defaults and the layers start over.
    /// </summary>
    public AnimatorController? controller;
    public float speed = 1;
    public AnimatorUpdateMode updateMode;
    public bool keepAnimatorStateOnDisable;

    private Runtime? rt;
    private AnimatorSystem? system;
    private bool enabledBefore;
    /// <summary>
    /// Set by CrossFade while the animator is inactive and cleared by OnEnable, so that the
    /// requested state survives the restart.
    /// </summary>
    private bool playedWhileOff;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set => controller = value;
    }

    public int layerCount => controller?.layersList.Count ?? 0;

    protected override void Awake() => system = engine.GetFrameSystem<AnimatorSystem>();

    /// <summary>
    /// Reset only empties the layers; the default state is entered by the next EnsureCurrent. The
    /// first enabling skips this, because enabledBefore is still false.
    /// </summary>
    protected override void OnEnable()
    {
        system?.Add(this);
        // A state played while switched off is what shows on switching on, whichever came first.
        if (enabledBefore && !keepAnimatorStateOnDisable && !playedWhileOff && rt is not null)
            foreach (var l in rt.layers) l.Reset();
        enabledBefore = true;
        playedWhileOff = false;
    }

    protected override void OnDisable() => system?.Remove(this);

    /// <summary>
    /// The new Runtime carries over parameter values and layer positions but starts with no
    /// bindings, so targets are resolved under the copy's own object. The dispatching flag is
    /// cleared because an event receiver may make the copy in the middle of a dispatch.
    /// </summary>
    protected internal override void OnCopied()
    {
        rt = rt?.CopyForClone();
        system = null;
        enabledBefore = false;
        playedWhileOff = false;
        eventBuffer = new();
        receiverBuffer = new();
        dispatching = false;
    }

    // Parameters

    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    /// <summary>Whether a trigger is set and waiting for a transition to use it.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    public bool HasParameter(string name) => EnsureRuntime() && rt!.parameters.ContainsKey(name);

    /// <summary>
    /// Stores every parameter type as a float, with 1 and 0 for on and off. A missing controller,
    /// unknown name or incompatible type leaves the values unchanged and logs a warning the first
    /// time.
    /// </summary>
    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!EnsureRuntime())
        {
            if (FirstWarning("no-controller", "")) engine.Log.Warn($"{this}: no controller; parameter \"{name}\" not set");
            return;
        }
        if (!rt!.parameters.TryGetValue(name, out var p))
        {
            if (FirstWarning("param", name)) engine.Log.Warn($"{this}: controller \"{controller!.name}\" has no parameter \"{name}\"");
            return;
        }
        if (!Compatible(p.type, type))
        {
            if (FirstWarning("type", name)) engine.Log.Warn($"{this}: parameter \"{name}\" is a {p.type}, not a {type}");
            return;
        }
        p.value = value;
    }

    /// <summary>
    /// An unknown name or a missing controller reads as 0, so GetBool then gives false.
    /// </summary>
    private float Get(string name, AnimatorParameterType type)
    {
        if (!EnsureRuntime() || !rt!.parameters.TryGetValue(name, out var p))
        {
            if (FirstWarning("param", name)) engine.Log.Warn($"{this}: no parameter \"{name}\"");
            return 0;
        }
        return p.value;
    }

    /// <summary>
    /// Two families are interchangeable: Bool with Trigger, and Float with Int. SetTrigger on a
    /// Bool therefore works, but the value stays 1 after a transition, since Fire clears parameters
    /// by their declared type.
    /// </summary>
    private static bool Compatible(AnimatorParameterType declared, AnimatorParameterType asked) =>
        declared == asked || (declared is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && asked is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
        || (declared is AnimatorParameterType.Float or AnimatorParameterType.Int && asked is AnimatorParameterType.Float or AnimatorParameterType.Int);

    // States

    /// <summary>
    /// Plays the state from <paramref name="normalizedTime"/> (its start by default), dropping any transition.
    /// Layer −1 means the first layer that has the state. The state shows from the next animate step.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0) => CrossFade(stateName, 0, layer, normalizedTime);

    /// <summary>Blends from what is playing into the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0)
    {
        if (!EnsureRuntime())
        {
            if (FirstWarning("no-controller", "")) engine.Log.Warn($"{this}: no controller; cannot play \"{stateName}\"");
            return;
        }
        var (ls, state) = FindState(stateName, layer);
        if (ls is null || state is null)
        {
            if (FirstWarning("state", stateName)) engine.Log.Warn($"{this}: controller \"{controller!.name}\" has no state \"{stateName}\"" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        // A layer that has not started has nothing to blend from, so the state is entered at once
        // even when a fade was asked for. The start is a fraction of the state's length: 0.5 of a
        // 2 second state starts at 1 second.
        if (seconds > 0 && ls.current is not null) ls.BeginFade(state, normalizedTime * state.length, seconds);
        else ls.Enter(state, normalizedTime * state.length);
        // Lets bindings that found no object try again, as children may have been added since the
        // last attempt.
        rt!.epoch++;
        if (!isActiveAndEnabled) playedWhileOff = true;
    }

    public bool HasState(int layer, string stateName) =>
        controller is not null && layer >= 0 && layer < controller.layersList.Count && controller.layersList[layer].Find(stateName) is not null;

    /// <summary>
    /// Needs an existing Runtime. With a negative layer the first layer holding the name wins; an
    /// index past the end matches nothing and gives nulls.
    /// </summary>
    private (LayerState? ls, AnimatorState? state) FindState(string stateName, int layer)
    {
        for (var i = 0; i < rt!.layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = rt.layers[i].layer.Find(stateName);
            if (s is not null) return (rt.layers[i], s);
        }
        return (null, null);
    }

    /// <summary>
    /// Enters the default state if the layer has not started, so asking before the first step
    /// already reports it. During a fade this is still the outgoing state.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var ls = Layer(layer);
        if (ls?.EnsureCurrent() is not { } s) return default;
        return Info(s, ls.time);
    }

    /// <summary>The state being blended in, or a default value when no transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var ls = Layer(layer);
        return ls?.next is { } s ? Info(s, ls.nextTime) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer)?.next is not null;

    private LayerState? Layer(int layer) => EnsureRuntime() && layer >= 0 && layer < rt!.layers.Length ? rt.layers[layer] : null;

    /// <summary>
    /// The normalized time is not wrapped: a looping state of 2 seconds that has played for 5
    /// reports 2.5.
    /// </summary>
    private AnimatorStateInfo Info(AnimatorState s, float time) => new(s.name, time / s.length, s.length, StateSpeed(s), s.loop);

    /// <summary>
    /// Multiplies the animator's speed, the state's speed and the optional parameter: 2 * 0.5 * 3
    /// gives 3. A missing parameter leaves the product as it is, and negative results become 0, so
    /// states do not run backwards.
    /// </summary>
    private float StateSpeed(AnimatorState s)
    {
        var k = speed * s.speed;
        if (s.speedParameter is { } p)
        {
            if (rt!.parameters.TryGetValue(p, out var v)) k *= v.value;
            else if (FirstWarning("param", p)) engine.Log.Warn($"{this}: state \"{s.name}\" has speed parameter \"{p}\", which the controller lacks");
        }
        return Math.Max(0, k);
    }

    // Stepping

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and writes the pose (the frame system calls this).</summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureRuntime()) return;
        var r = rt!;
        r.pendingEvents.Clear();
        foreach (var ls in r.layers) Step(ls, Math.Max(0, deltaTime));
        // The pose comes before the events, so receivers see the members as animated for this
        // step, and a state they play is written by a later Advance.
        Write();
        if (r.pendingEvents.Count > 0) Dispatch(r.pendingEvents);
    }

    /// <summary>
    /// Moves one layer by dt: first the clocks and events, then either the running fade or the
    /// search for a new transition. A layer with neither a current nor a default state is skipped.
    /// </summary>
    private void Step(LayerState ls, float dt)
    {
        if (ls.EnsureCurrent() is not { } cur) return;
        if (ls.entered)
        {
            // A state just entered shows its first frame before it moves.
            ls.entered = false;
            // Later steps leave out events lying exactly at their starting time, so those at the
            // entry point must be raised here, with an inclusive window of zero width. A layer
            // that is starting a fade looks for no transition.
            if (ls.next is not null) QueueEvents(ls.next, ls.nextTime, ls.nextTime, inclusive: true);
            else
            {
                QueueEvents(cur, ls.time, ls.time, inclusive: true);
                EvaluateTransitions(ls, ls.time);
            }
            return;
        }
        // The old time is kept because events and exit times are tested against the interval from
        // here to the new time.
        var prev = ls.time;
        ls.time += dt * StateSpeed(cur);
        QueueEvents(cur, prev, ls.time, inclusive: false);
        if (ls.next is { } next)
        {
            var np = ls.nextTime;
            ls.nextTime += dt * StateSpeed(next);
            QueueEvents(next, np, ls.nextTime, inclusive: false);
            // Fades follow the animator's speed but not the speeds of the states: at speed 2, a
            // fade of 0.3 seconds is over in 0.15.
            ls.elapsed += dt * Math.Max(0, speed);
            // The tolerance keeps rounding in the summed steps from stretching the fade by a
            // frame. The step that ends a fade also returns, so the new state's transitions are
            // first tested in the next one.
            if (ls.elapsed + Eps >= ls.duration) ls.FinishFade();
            return;
        }
        EvaluateTransitions(ls, prev);
    }

    /// <summary>
    /// Tolerance for time comparisons, used both on seconds and on normalized time.
    /// </summary>
    private const float Eps = 1e-5f;

    /// <summary>
    /// Follows up to four transitions in one step, so a chain of instant ones resolves without a
    /// frame for each, while a cycle of them cannot hang the loop. Any-state transitions are tried
    /// before the state's own, in list order, and the first match wins. A transition with a
    /// duration sets ls.next, which ends the loop.
    /// </summary>
    private void EvaluateTransitions(LayerState ls, float prev)
    {
        for (var guard = 0; guard < 4 && ls.current is not null && ls.next is null; guard++)
        {
            var cur = ls.current;
            AnimatorTransition? fired = null;
            var cross = ls.time;
            var fromAny = false;
            foreach (var t in ls.layer.anyState)
            {
                // Without this, a condition that stays true would restart the state in every step.
                if (!t.canTransitionToSelf && t.destination == cur.name) continue;
                if (Holds(t) && ExitReached(t, cur, prev, ls.time, out cross)) { fired = t; fromAny = true; break; }
            }
            if (fired is null)
                foreach (var t in cur.transitions)
                    if (Holds(t) && ExitReached(t, cur, prev, ls.time, out cross)) { fired = t; break; }
            if (fired is null) return;
            Fire(ls, fired, cross);
            // Firing may have switched to a state with another clock, so its interval starts at
            // its present time.
            prev = ls.time;
            // One any-state transition per step is enough: its condition may still hold and would
            // fire again in the next pass.
            if (fromAny) return;
        }
    }

    /// <summary>
    /// The conditions are joined by "and", so an empty list holds. A condition on a parameter the
    /// controller lacks fails the transition.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (!rt!.parameters.TryGetValue(c.parameter, out var p))
            {
                if (FirstWarning("param", c.parameter)) engine.Log.Warn($"{this}: a transition tests parameter \"{c.parameter}\", which the controller lacks");
                return false;
            }
            // Equals and NotEqual round both sides to whole numbers first, so 2.6 equals a
            // threshold of 3. Greater and Less compare the raw values.
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => p.value != 0,
                AnimatorConditionMode.IfNot => p.value == 0,
                AnimatorConditionMode.Greater => p.value > c.threshold,
                AnimatorConditionMode.Less => p.value < c.threshold,
                AnimatorConditionMode.Equals => (int)MathF.Round(p.value) == (int)MathF.Round(c.threshold),
                AnimatorConditionMode.NotEqual => (int)MathF.Round(p.value) != (int)MathF.Round(c.threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Whether the exit time lies in this step, and the state time at which it was reached.</summary>
    private static bool ExitReached(AnimatorTransition t, AnimatorState s, float prev, float now, out float cross)
    {
        cross = now;
        // With conditions and no exit time, the transition may fire right now. One with neither
        // falls through and uses its exitTime, so that it does not leave the state at once by
        // default.
        if (!t.hasExitTime && t.conditions.Count > 0) return true;
        var len = s.length;
        var e = t.exitTime;
        if (s.loop && e < 1)
        {
            // Each loop passes the exit time once: the latest crossing must lie within this step.
            var k = MathF.Floor(now / len - e + Eps);
            // Example: length 2, exit 0.75, a step from 3.4 to 3.6. floor(1.8 - 0.75) gives k = 1,
            // the crossing is (1 + 0.75) * 2 = 3.5, and that lies inside the step. A negative k
            // means the first loop has not got that far.
            if (k < 0) return false;
            var c = (k + e) * len;
            if (c <= prev + Eps) return false;
            cross = c;
            return true;
        }
        // Here the exit time is a threshold that stays reached, so a condition that comes true
        // later can still fire. On a looping state, 2.5 means two and a half loops since it began.
        if (now / len + Eps < e) return false;
        // Not earlier than the start of this step, so time spent waiting for a condition is not
        // handed to the next state as leftover.
        cross = Math.Max(e * len, prev);
        return true;
    }

    private void Fire(LayerState ls, AnimatorTransition t, float cross)
    {
        // Uses up the triggers this transition tested; other parameter types keep their values.
        foreach (var c in t.conditions)
            if (rt!.parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorParameterType.Trigger) p.value = 0;
        var dest = ls.layer.Find(t.destination);
        if (dest is null)
        {
            if (FirstWarning("state", t.destination)) engine.Log.Warn($"{this}: a transition leads to missing state \"{t.destination}\"");
            return;
        }
        // The time played past the crossing goes to the destination, so timing does not drift with
        // the frame length: crossing at 3.5 with the clock at 3.6 starts it 0.1 seconds in.
        var leftover = Math.Max(0, ls.time - cross);
        // The offset is a fraction of the destination's length: 0.25 of 2 seconds starts at 0.5.
        var start = t.offset * dest.length;
        if (t.duration <= 0)
        {
            // Unlike Enter, this leaves the entered flag alone, because the start events are
            // queued here and the state has already moved by the leftover.
            ls.current = dest;
            ls.time = start + leftover;
            QueueEvents(dest, start, ls.time, inclusive: true);
        }
        else
        {
            ls.next = dest;
            ls.nextTime = start + leftover;
            ls.elapsed = leftover;
            ls.duration = t.duration;
            QueueEvents(dest, start, ls.nextTime, inclusive: true);
        }
        rt!.epoch++;
    }

    /// <summary>
    /// Collects the names of events in the window after from, up to and including to; inclusive
    /// also takes those at from itself. Consecutive steps share a boundary, and the open lower end
    /// keeps an event on it from being raised twice.
    /// </summary>
    private void QueueEvents(AnimatorState s, float from, float to, bool inclusive)
    {
        var clip = s.motion;
        if (clip is null || clip.events.Count == 0) return;
        var events = clip.events;
        var len = clip.length;
        var pending = rt!.pendingEvents;
        if (!clip.isLooping || len <= 0)
        {
            foreach (var e in events)
                if ((e.time > from + Eps || (inclusive && e.time >= from - Eps)) && e.time <= to + Eps) pending.Add(e.functionName);
            return;
        }
        // State time keeps growing over loops, so each pass k puts an event at k * len + e.time.
        // With length 1 and a step from 0.9 to 2.1, passes 0 to 2 are checked, and an event at 0.5
        // is raised once, at 1.5.
        var k0 = (int)MathF.Floor(Math.Max(0, from) / len);
        var k1 = (int)MathF.Floor((to + Eps) / len);
        // Caps the work of a very long step at the last five passes; events of earlier passes are
        // dropped.
        if (k1 - k0 > 4) k0 = k1 - 4;
        for (var k = k0; k <= k1; k++)
            foreach (var e in events)
            {
                var t = k * len + e.time;
                if (e.time >= len && k < k1) continue;
                if ((t > from + Eps || (inclusive && t >= from - Eps)) && t <= to + Eps) pending.Add(e.functionName);
            }
    }

    /// <summary>
    /// Calls each queued name on the behaviours of this object, not on its descendants. Several
    /// behaviours may receive the same event.
    /// </summary>
    private void Dispatch(List<string> pending)
    {
        // Receivers may advance this animator again (refilling the pending list) or add and remove components,
        // so walk copies: kept between frames, and fresh ones only for a dispatch inside a dispatch.
        var nested = dispatching;
        var functions = nested ? new List<string>() : eventBuffer;
        var receivers = nested ? new List<Component>() : receiverBuffer;
        functions.Clear();
        functions.AddRange(pending);
        dispatching = true;
        try
        {
            foreach (var f in functions)
            {
                // A receiver may have destroyed this animator, in which case the remaining events
                // are dropped.
                if (destroyed) return;
                var received = false;
                receivers.Clear();
                receivers.AddRange(gameObject.components);
                foreach (var c in receivers)
                    if (c is Behaviour b && !b.destroyed) received |= MethodCache.Call(b, f, engine.Log);
                if (!received && FirstWarning("event", f)) engine.Log.Warn($"{this}: animation event \"{f}\" has no receiver on \"{gameObject.name}\"");
            }
        }
        finally
        {
            // Restores the outer state instead of clearing it: after an inner dispatch ends, the
            // outer one is still using the shared buffers.
            dispatching = nested;
            functions.Clear();
            receivers.Clear();
        }
    }

    // A copy gets buffers of its own (OnCopied), not the template's.
    private List<string> eventBuffer = new();
    private List<Component> receiverBuffer = new();
    private bool dispatching;

    // Writing

    private void Write()
    {
        var r = rt!;
        // Layers write in index order, so where two of them drive the same member, the later one
        // has the last word.
        foreach (var ls in r.layers)
        {
            if (ls.current is null) continue;
            // A new stamp makes values gathered for earlier layers and steps count as absent, with
            // no need to clear the bindings.
            r.stamp++;
            r.touched.Clear();
            Sample(ls.current, ls.time, second: false);
            var w = 0f;
            if (ls.next is not null)
            {
                Sample(ls.next, ls.nextTime, second: true);
                w = ls.duration <= 0 ? 1 : Math.Clamp(ls.elapsed / ls.duration, 0, 1);
            }
            foreach (var b in r.touched) b.Write(this, w, r.stamp);
        }
    }

    /// <summary>
    /// Evaluates one state's clip and hands the values to the bindings without writing them. The
    /// second flag puts them on the incoming side of a fade, so Binding.Write can mix both states.
    /// </summary>
    private void Sample(AnimatorState s, float time, bool second)
    {
        var clip = s.motion;
        if (clip is null) return;
        var len = clip.length;
        // Looping time wraps, so 2.5 seconds into a 1 second clip samples 0.5; otherwise the last
        // pose is held. A clip without length is sampled at 0.
        var t = len <= 0 ? 0 : clip.isLooping ? time % len : Math.Min(time, len);
        var r = rt!;
        var cb = r.BindingsOf(clip);
        var curves = clip.curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var b = Bind(ref cb.floats[i], c.target);
            if (b is null) continue;
            b.Take(second, r.stamp, c.curve.Evaluate(t), null, r.touched);
        }
        var objects = clip.objectCurves;
        for (var i = 0; i < objects.Count; i++)
        {
            var c = objects[i];
            var b = Bind(ref cb.objects[i], c.target);
            if (b is null) continue;
            b.Take(second, r.stamp, 0, c.ValueAt(c.KeyAt(t)), r.touched);
        }
    }

    /// <summary>The binding of a curve, found once through its target (curves of one target share it).</summary>
    private Binding? Bind(ref Binding? slot, CurveTarget target)
    {
        var r = rt!;
        var b = slot;
        if (b is null)
        {
            // Sharing one binding per target across clips is what brings the two sides of a fade
            // together in one place.
            if (!r.byTarget.TryGetValue(target, out b)) r.byTarget[target] = b = new Binding(target);
            slot = b;
        }
        // A destroyed object is let go, and a replacement is searched for when the epoch has moved
        // on since the last search.
        if (b.obj is EngineObject eo && eo.destroyed) b.obj = null;
        // A failed lookup is repeated at most once per epoch, not in every frame.
        if (b.obj is null && b.triedEpoch != r.epoch)
        {
            b.triedEpoch = r.epoch;
            if (PropertyBinder.Resolve(gameObject, target, out var obj, out var acc))
            {
                b.obj = obj;
                b.acc = acc;
            }
            else if (!b.warnedMissing)
            {
                // Once per binding, which is once per target: a state entered every loop retries without rebuilding the text.
                b.warnedMissing = true;
                engine.Log.Warn($"{this}: nothing to animate at {target}");
            }
        }
        return b.obj is null ? null : b;
    }

    /// <summary>
    /// Fits an object key to the member's type: a string aimed at a non-string member is taken as a
    /// resource path and loaded, and an instance of the type passes through. A mismatch gives
    /// NoValue, which tells Write to leave the member alone.
    /// </summary>
    internal object? Convert(object? value, Type type)
    {
        if (value is string path && type != typeof(string))
        {
            var loaded = engine.Resources.Load(path, type);
            if (loaded is null && FirstWarning("load", path)) engine.Log.Warn($"{this}: could not load \"{path}\" as {type.Name}");
            return loaded;
        }
        if (value is null || type.IsInstanceOfType(value)) return value;
        if (FirstWarning("conv", type.Name)) engine.Log.Warn($"{this}: a {value.GetType().Name} cannot animate a {type.Name}");
        return NoValue;
    }

    /// <summary>
    /// Separate from null, because null is a legitimate value to write to a reference member.
    /// </summary>
    internal static readonly object NoValue = new();

    /// <summary>
    /// Whether this is the first warning of its kind about <paramref name="subject"/>. Asked before the message
    /// is built, so a fault that repeats every frame costs no text after the first time.
    /// </summary>
    private bool FirstWarning(string kind, string subject) => (rt?.warned ?? fallbackWarned).Add((kind, subject));

    /// <summary>
    /// Used while there is no Runtime. Each Runtime has its own set, so faults of a newly assigned
    /// controller are reported afresh.
    /// </summary>
    private readonly HashSet<(string, string)> fallbackWarned = new();

    /// <summary>
    /// Must come before any use of rt. Removing the controller drops the Runtime with its
    /// parameters and layer positions, so assigning the same controller again starts from the
    /// defaults.
    /// </summary>
    private bool EnsureRuntime()
    {
        if (controller is null)
        {
            rt = null;
            return false;
        }
        if (rt is null || !ReferenceEquals(rt.controller, controller)) rt = new Runtime(controller);
        return true;
    }

    internal float FrameDelta(Time time) => updateMode == AnimatorUpdateMode.UnscaledTime ? time.unscaledDeltaTime : time.deltaTime;

    // Run-time state, rebuilt for copies so that a copy animates its own objects.

    private sealed class Parameter
    {
        public AnimatorParameterType type;
        public float value;
    }

    /// <summary>
    /// A null current means the layer has not started, and a non-null next means a fade is running.
    /// Both clocks are in seconds and keep counting past the clip's end.
    /// </summary>
    private sealed class LayerState
    {
        public readonly AnimatorControllerLayer layer;
        public AnimatorState? current;
        public float time;
        /// <summary>
        /// Tells the next Step to show the start and raise its events without advancing the clocks.
        /// </summary>
        public bool entered;
        public AnimatorState? next;
        public float nextTime, elapsed, duration;

        public LayerState(AnimatorControllerLayer layer) => this.layer = layer;

        public AnimatorState? EnsureCurrent()
        {
            if (current is null && layer.DefaultState is { } d) Enter(d, 0);
            return current;
        }

        public void Enter(AnimatorState s, float at)
        {
            current = s;
            time = at;
            entered = true;
            next = null;
        }

        /// <summary>
        /// Keeps current as the source, so a fade begun during another one replaces the incoming
        /// state and starts its weight from 0.
        /// </summary>
        public void BeginFade(AnimatorState s, float at, float seconds)
        {
            next = s;
            nextTime = at;
            elapsed = 0;
            duration = seconds;
            entered = true;
        }

        /// <summary>
        /// The incoming clock carries on, so the motion does not jump. The entered flag stays
        /// unset, since the start events were raised when the fade began.
        /// </summary>
        public void FinishFade()
        {
            current = next;
            time = nextTime;
            next = null;
        }

        public void Reset()
        {
            current = null;
            next = null;
            time = 0;
        }

        /// <summary>
        /// A shallow copy is enough: the clocks are plain values, and the layer and state
        /// definitions are meant to be shared.
        /// </summary>
        public LayerState Copy() => (LayerState)MemberwiseClone();
    }

    /// <summary>
    /// Links one target to the object and accessor found for it, and holds up to two values per
    /// layer pass: a from the current state and b from the incoming one. A value counts only if its
    /// stamp matches the pass.
    /// </summary>
    private sealed class Binding
    {
        public readonly CurveTarget target;
        public object? obj;
        public PropertyAccessor? acc;
        /// <summary>
        /// Starts at -1, which differs from the first epoch of 0, so the first Bind does a lookup.
        /// </summary>
        public int triedEpoch = -1;
        public bool warnedMissing;
        private int stampA = -1, stampB = -1;
        private float a, b;
        private object? oa, ob;
        private bool isObject;

        public Binding(CurveTarget target) => this.target = target;

        public void Take(bool second, int stamp, float v, object? o, List<Binding> touched)
        {
            // Adds the binding once, even when both states of a fade drive it. This test has to
            // come before the stamps are updated.
            if (stampA != stamp && stampB != stamp) touched.Add(this);
            isObject = o is not null || acc!.SetFloat is null;
            if (second) { stampB = stamp; b = v; ob = o; }
            else { stampA = stamp; a = v; oa = o; }
        }

        public void Write(Animator owner, float w, int stamp)
        {
            var hasA = stampA == stamp;
            var hasB = stampB == stamp;
            if (isObject)
            {
                if (acc!.SetObject is null) return;
                // Objects cannot be mixed, so the incoming state's value takes over as soon as the
                // fade starts.
                var value = owner.Convert(hasB ? ob : oa, acc.ValueType);
                if (!ReferenceEquals(value, NoValue) && (value is not null || !acc.ValueType.IsValueType)) acc.SetObject(obj!, value);
                return;
            }
            if (acc!.SetFloat is null) return;
            // With both sides present the values are mixed: from 2 to 6 at weight 0.25 gives 3. A
            // member driven by one state alone gets that value in full, whatever the weight.
            var v = hasA && hasB ? a + (b - a) * w : hasB ? b : a;
            acc.SetFloat(obj!, v);
        }
    }

    /// <summary>
    /// Slots run parallel to the clip's curve lists by index; Bind fills them on first use.
    /// </summary>
    private sealed class ClipBindings
    {
        public Binding?[] floats = [];
        public Binding?[] objects = [];
    }

    private sealed class Runtime
    {
        public readonly AnimatorController controller;
        public readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
        public LayerState[] layers;
        public readonly Dictionary<AnimationClip, ClipBindings> byClip = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// CurveTarget compares by value, so equal path, type and property lead to the same
        /// binding, whichever clip they come from.
        /// </summary>
        public readonly Dictionary<CurveTarget, Binding> byTarget = new();
        public readonly List<Binding> touched = new();
        public readonly List<string> pendingEvents = new();
        public readonly HashSet<(string, string)> warned = new();
        public int stamp;
        /// <summary>
        /// Raised when a state is requested or a transition fires.
        /// </summary>
        public int epoch;

        public Runtime(AnimatorController controller)
        {
            this.controller = controller;
            foreach (var p in controller.parametersList) parameters[p.name] = new Parameter { type = p.type, value = p.defaultValue };
            layers = controller.layersList.Select(l => new LayerState(l)).ToArray();
        }

        /// <summary>One binding per curve of the clip, by index, grown when curves were added since.</summary>
        public ClipBindings BindingsOf(AnimationClip clip)
        {
            if (!byClip.TryGetValue(clip, out var cb)) byClip[clip] = cb = new ClipBindings();
            // Resizing keeps the slots already filled, so existing curves need no new lookup.
            if (cb.floats.Length != clip.curves.Count) Array.Resize(ref cb.floats, clip.curves.Count);
            if (cb.objects.Length != clip.objectCurves.Count) Array.Resize(ref cb.objects, clip.objectCurves.Count);
            return cb;
        }

        /// <summary>
        /// Builds a fresh Runtime for the same controller, then copies the values into its own
        /// Parameter objects, so that the two animators do not change each other. A running fade
        /// continues in the copy from the same point.
        /// </summary>
        public Runtime CopyForClone()
        {
            var c = new Runtime(controller);
            foreach (var (k, v) in parameters) c.parameters[k].value = v.value;
            c.layers = layers.Select(l => l.Copy()).ToArray();
            return c;
        }
    }
}
