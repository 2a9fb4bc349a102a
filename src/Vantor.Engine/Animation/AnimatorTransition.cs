namespace Vantor.Engine.Animation;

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
