namespace Vantor.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0);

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
