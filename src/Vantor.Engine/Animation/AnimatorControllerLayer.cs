/*
 * Holds one layer's states, in the order they were added, and its transitions from any state.
 * Names connect them: adding a state or a transition out of one looks the name up with a linear,
 * case-sensitive search.
 */
namespace Vantor.Engine.Animation;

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

    /// <summary>
    /// Falls back to the first state both when no name is set and when the name matches no state;
    /// null only while the layer is empty.
    /// </summary>
    public AnimatorState? DefaultState => (defaultState is null ? null : Find(defaultState)) ?? (states.Count > 0 ? states[0] : null);

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        if (Find(stateName) is not null) throw new ArgumentException($"layer \"{name}\" already has a state \"{stateName}\"", nameof(stateName));
        var s = new AnimatorState(stateName, clip);
        states.Add(s);
        return s;
    }

    /// <summary>
    /// Only the source state must exist already; the destination name is stored unchecked, so it
    /// may be added afterwards.
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to) =>
        (Find(from) ?? throw new ArgumentException($"layer \"{name}\" has no state \"{from}\"", nameof(from))).AddTransition(to);

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        anyState.Add(t);
        return t;
    }
}
