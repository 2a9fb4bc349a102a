/*
 * Turns activation, the enabled flag and destruction into lifecycle callbacks, and gives game code
 * short access to the engine's services. OnHierarchyActivated wakes the behaviour once and then
 * enables it. The enabled setter, deactivation and destruction share DoEnable and DoDisable, with
 * enabledNow telling them whether there is anything to undo. Exceptions from Awake, OnEnable,
 * Start, OnDisable and OnDestroy are caught here and reported to the engine; those from the three
 * update callbacks pass through to the caller.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Storage;

namespace Vantor.Engine.Core;

/// <summary>
/// A component with a lifecycle: awake at creation, enable/disable, start before its first update,
/// update, fixed update, late update, destroy, trigger contacts and application pause.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// What was asked for, while enabledNow is what is in effect: on an inactive object this can be
    /// true with enabledNow false.
    /// </summary>
    private bool enabledFlag = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledNow;
    /// <summary>
    /// Stays set after the first enable, so disabling and enabling again before Start has run does
    /// not queue it twice.
    /// </summary>
    internal bool queuedForStart;
    internal BehaviourKinds kinds;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Awake only the flag is stored; OnHierarchyActivated reads it later, so a
            // behaviour disabled ahead of activation gets Awake but no OnEnable.
            if (!awakened || destroyed) return;
            if (value && gameObject.activeInHierarchyFlag) DoEnable();
            else if (!value && enabledNow) DoDisable();
        }
    }

    public bool isActiveAndEnabled => enabledNow && !destroyed;

    // Services of the engine this behaviour lives in, named as the game's code speaks of them.
    public Time Time => engine.Time;
    public Input Input => engine.Input;
    public PlayerPrefs PlayerPrefs => engine.PlayerPrefs;
    public Resources Resources => engine.Resources;
    public SceneManager SceneManager => engine.SceneManager;
    public Physics2D Physics => engine.Physics;
    public AudioSystem Audio => engine.Audio;
    public Application Application => engine.Application;
    public Log Log => engine.Log;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunStart()
    {
        try { Start(); } catch (Exception e) { engine.ReportException(this, "Start", e); }
    }

    internal override void OnHierarchyActivated()
    {
        if (destroyed) return;
        if (!awakened)
        {
            // Set before Awake runs, so an Awake that switches its own object off and on cannot be
            // entered a second time.
            awakened = true;
            engine.RegisterBehaviour(this);
            try { Awake(); } catch (Exception e) { engine.ReportException(this, "Awake", e); }
            // Awake may have destroyed the behaviour or deactivated its object, and then OnEnable
            // must not follow. A later activation skips the Awake block and enables below.
            if (destroyed || !gameObject.activeInHierarchyFlag) return;
        }
        if (enabledFlag && !enabledNow) DoEnable();
    }

    internal override void OnHierarchyDeactivated()
    {
        if (enabledNow) DoDisable();
        // Runs even when the behaviour was already disabled, because disabling alone leaves its
        // routines in place. Delayed calls get their own cancel, made only on destruction.
        engine.Scheduler.StopAll(this);
    }

    private void DoEnable()
    {
        // Set before the callback: if OnEnable sets enabled to false, the setter finds enabledNow
        // true and runs OnDisable. Start is queued first too, so an OnEnable that throws does not
        // lose it.
        enabledNow = true;
        if (!started && !queuedForStart)
        {
            queuedForStart = true;
            engine.QueueStart(this);
        }
        try { OnEnable(); } catch (Exception e) { engine.ReportException(this, "OnEnable", e); }
    }

    private void DoDisable()
    {
        // Cleared first, so destroying or deactivating the object from inside OnDisable does not
        // call OnDisable again.
        enabledNow = false;
        try { OnDisable(); } catch (Exception e) { engine.ReportException(this, "OnDisable", e); }
    }

    internal override void OnDestroyedInternal()
    {
        // OnDisable comes before OnDestroy, and a behaviour that never woke gets neither.
        if (enabledNow) DoDisable();
        engine.Scheduler.StopAll(this);
        engine.Scheduler.CancelInvokes(this, null);
        if (awakened)
        {
            try { OnDestroy(); } catch (Exception e) { engine.ReportException(this, "OnDestroy", e); }
        }
    }

    /// <summary>
    /// Makes a copy go through Awake and Start itself instead of inheriting the template's
    /// progress. The enabled flag is kept, so a copy of a disabled behaviour stays disabled.
    /// </summary>
    internal override void ResetForCopy()
    {
        awakened = false;
        started = false;
        enabledNow = false;
        queuedForStart = false;
    }

    // Objects

    public GameObject Instantiate(GameObject template) => engine.Instantiate(template, null, null, null);

    public GameObject Instantiate(GameObject template, Transform? parent) => engine.Instantiate(template, null, null, parent);

    public GameObject Instantiate(GameObject template, Vector3 position, Vector3 eulerAngles, Transform? parent = null) =>
        engine.Instantiate(template, position, eulerAngles, parent);

    /// <summary>
    /// Copies the whole object the component sits on, then looks up T on the copy.
    /// </summary>
    public T Instantiate<T>(T component) where T : Component =>
        engine.Instantiate(component.gameObject, null, null, null).GetComponent<T>()!;

    public void Destroy(EngineObject? target, float delay = 0f) => engine.Destroy(target, delay);

    public void DestroyImmediate(EngineObject? target) => engine.DestroyImmediate(target);

    public void DontDestroyOnLoad(GameObject target) => engine.DontDestroyOnLoad(target);

    public GameObject? Find(string name) => engine.Find(name);

    public GameObject? FindWithTag(string tag) => engine.FindWithTag(tag);

    public GameObject[] FindGameObjectsWithTag(string tag) => engine.FindGameObjectsWithTag(tag);

    public T? FindObjectOfType<T>() where T : class => engine.FindObjectOfType<T>();

    public T[] FindObjectsOfType<T>() where T : class => engine.FindObjectsOfType<T>();

    // Routines and delayed calls

    public Routine? StartCoroutine(IEnumerator routine) => engine.Scheduler.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) engine.Scheduler.Stop(routine);
    }

    public void StopAllCoroutines() => engine.Scheduler.StopAll(this);

    public void Invoke(string operation, float seconds) => engine.Scheduler.Invoke(this, operation, seconds, -1);

    public void InvokeRepeating(string operation, float seconds, float repeatRate) =>
        engine.Scheduler.Invoke(this, operation, seconds, repeatRate);

    public void CancelInvoke(string? operation = null) => engine.Scheduler.CancelInvokes(this, operation);

    public bool IsInvoking(string? operation = null) => engine.Scheduler.IsInvoking(this, operation);

    public void SendMessage(string operation) => gameObject.SendMessage(operation);
}

/// <summary>
/// Each kind has its own bit, so they combine: Update with LateUpdate is 1 + 4 = 5.
/// </summary>
[Flags]
internal enum BehaviourKinds
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
}
