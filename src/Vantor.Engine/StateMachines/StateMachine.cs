using Vantor.Engine.Core;

namespace Vantor.Engine.StateMachines;

/// <summary>
/// A state machine on an object: named states whose actions are given in code, one active state, and float,
/// bool and integer variables by name. Actions receive the machine, so a template's states serve its copies:
/// reach objects through <c>m.gameObject</c>, not through objects captured from the template.
/// The update action runs in the behaviour update of every frame; <see cref="stateTime"/> counts game-clock
/// seconds in the active state.
/// </summary>
public sealed class StateMachine : Behaviour
{
    /// <summary>State entered at start when no state has been set by then.</summary>
    public string? startState;

    private Dictionary<string, StateMachineState> states = new(StringComparer.Ordinal);
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private string? pending;
    private bool changing;

    public StateMachineState? activeState { get; private set; }
    public string? activeStateName => activeState?.name;
    public string? previousStateName { get; private set; }
    public float stateTime { get; private set; }

    /// <summary>Raised after each change with the previous state's name (null at first) and the new one's.</summary>
    public event Action<string?, string>? stateChanged;

    public IReadOnlyCollection<string> stateNames => states.Keys;

    /// <summary>Adds a state, or returns the one of that name to add actions to.</summary>
    public StateMachineState AddState(string name)
    {
        if (!states.TryGetValue(name, out var s)) states[name] = s = new StateMachineState(name);
        return s;
    }

    public StateMachine State(string name, Action<StateMachine>? enter = null, Action<StateMachine>? update = null, Action<StateMachine>? exit = null)
    {
        var s = AddState(name);
        if (enter is not null) s.OnEnter(enter);
        if (update is not null) s.OnUpdate(update);
        if (exit is not null) s.OnExit(exit);
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>
    /// Leaves the active state and enters <paramref name="name"/>; setting the active state again does nothing.
    /// Called from inside an enter or exit action, the change follows once the one under way is done.
    /// </summary>
    /// <exception cref="ArgumentException">There is no state of that name.</exception>
    public void SetState(string name)
    {
        if (!states.ContainsKey(name)) throw new ArgumentException($"{this}: no state \"{name}\"", nameof(name));
        if (changing)
        {
            pending = name;
            return;
        }
        changing = true;
        try
        {
            for (var guard = 0; guard < 16; guard++)
            {
                var next = states[name];
                if (ReferenceEquals(next, activeState)) break;
                var previous = activeState;
                previous?.onExit?.Invoke(this);
                previousStateName = previous?.name;
                activeState = next;
                stateTime = 0;
                next.onEnter?.Invoke(this);
                stateChanged?.Invoke(previous?.name, next.name);
                if (pending is null) break;
                name = pending;
                pending = null;
            }
        }
        finally
        {
            changing = false;
            pending = null;
        }
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public int GetInt(string name) => ints.GetValueOrDefault(name);
    public void SetInt(string name, int value) => ints[name] = value;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    protected override void Start()
    {
        if (activeState is null && !string.IsNullOrEmpty(startState)) SetState(startState);
    }

    protected override void Update()
    {
        if (activeState is not { } s) return;
        stateTime += Time.deltaTime;
        s.onUpdate?.Invoke(this);
    }

    protected internal override void OnCopied()
    {
        // Copies share the states but keep their own variables and start afresh.
        states = new Dictionary<string, StateMachineState>(states, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        activeState = null;
        previousStateName = null;
        stateTime = 0;
        stateChanged = null;
        pending = null;
        changing = false;
    }
}
