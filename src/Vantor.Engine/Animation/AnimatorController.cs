namespace Vantor.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
    }

    public string name { get; }
    public AnimatorParameterType type { get; }
    /// <summary>Bools and triggers: 1 for true.</summary>
    public float defaultValue { get; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0);

/// <summary>
/// A way out of a state (or out of any state). It fires when every condition holds and, with an exit time,
/// once the state's normalized time passes it (each loop, for looping states with an exit time below 1).
/// A transition without conditions always waits for its exit time (1 unless set).
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition(string destination) => this.destination = destination;

    public string destination { get; }
    public IReadOnlyList<AnimatorCondition> conditionsList => conditions;
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1;
    /// <summary>Crossfade length, seconds (0 switches at once).</summary>
    public float duration { get; set; }
    /// <summary>Normalized time at which the destination starts.</summary>
    public float offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state already playing.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>A trigger or a bool that must be set.</summary>
    public AnimatorTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition Greater(string parameter, float threshold) => When(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorTransition EqualTo(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorTransition NotEqualTo(string parameter, int value) => When(AnimatorConditionMode.NotEqual, parameter, value);

    public AnimatorTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Duration(float seconds)
    {
        duration = Math.Max(0, seconds);
        return this;
    }

    public AnimatorTransition Offset(float normalizedTime)
    {
        offset = normalizedTime;
        return this;
    }

    public AnimatorTransition NotToSelf()
    {
        canTransitionToSelf = false;
        return this;
    }
}

/// <summary>A named state playing one clip (or none), at a speed that a float parameter may multiply.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        motion = clip;
    }

    public string name { get; }
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1;
    /// <summary>Float parameter multiplied into the speed ("boss_run_speed").</summary>
    public string? speedParameter { get; set; }
    public IReadOnlyList<AnimatorTransition> transitionsList => transitions;

    /// <summary>Clip seconds; a state without a clip lasts one second.</summary>
    public float length => motion is { length: > 0 } m ? m.length : 1;
    public bool loop => motion?.isLooping ?? false;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();

    public AnimatorControllerLayer(string name) => this.name = name;

    public string name { get; }
    public IReadOnlyList<AnimatorState> statesList => states;
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => anyState;
    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? defaultState { get; set; }

    public AnimatorState? Find(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? DefaultState => (defaultState is null ? null : Find(defaultState)) ?? (states.Count > 0 ? states[0] : null);

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        if (Find(stateName) is not null) throw new ArgumentException($"layer \"{name}\" already has a state \"{stateName}\"", nameof(stateName));
        var s = new AnimatorState(stateName, clip);
        states.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to) =>
        (Find(from) ?? throw new ArgumentException($"layer \"{name}\" has no state \"{from}\"", nameof(from))).AddTransition(to);

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        anyState.Add(t);
        return t;
    }
}

/// <summary>
/// The definition an animator runs: parameters and layers of states and transitions. Shared by every animator
/// that uses it and not changed by them. Built in code (the methods return the controller, layer, state or
/// transition for chaining) or read from an ".animator.json" resource.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController(string name = "controller")
    {
        this.name = name;
        layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string name { get; }
    public IReadOnlyList<AnimatorParameter> parametersList => parameters;
    public IReadOnlyList<AnimatorControllerLayer> layersList => layers;
    public AnimatorControllerLayer baseLayer => layers[0];

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0)
    {
        if (parameters.Any(p => p.name == parameter)) throw new ArgumentException($"parameter \"{parameter}\" is declared twice", nameof(parameter));
        parameters.Add(new AnimatorParameter(parameter, type, defaultValue));
        return this;
    }

    public AnimatorController Float(string parameter, float defaultValue = 0) => AddParameter(parameter, AnimatorParameterType.Float, defaultValue);
    public AnimatorController Int(string parameter, int defaultValue = 0) => AddParameter(parameter, AnimatorParameterType.Int, defaultValue);
    public AnimatorController Bool(string parameter, bool defaultValue = false) => AddParameter(parameter, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController Trigger(string parameter) => AddParameter(parameter, AnimatorParameterType.Trigger);

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var l = new AnimatorControllerLayer(layerName);
        layers.Add(l);
        return l;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorController State(string stateName, AnimationClip? clip = null, float speed = 1, string? speedParameter = null)
    {
        var s = baseLayer.AddState(stateName, clip);
        s.speed = speed;
        s.speedParameter = speedParameter;
        return this;
    }

    /// <summary>A transition between states of the base layer.</summary>
    public AnimatorTransition Transition(string from, string to) => baseLayer.AddTransition(from, to);

    /// <summary>A transition of the base layer from whatever state is playing.</summary>
    public AnimatorTransition AnyTransition(string to) => baseLayer.AddAnyStateTransition(to);

    /// <summary>A controller of one state playing <paramref name="clip"/>.</summary>
    public static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController(clip.name);
        c.State(clip.name, clip);
        return c;
    }

    public override string ToString() => name;
}
