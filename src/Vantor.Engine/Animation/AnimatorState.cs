namespace Vantor.Engine.Animation;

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
