namespace Vantor.Engine.Rigs;

/// <summary>Mix (crossfade) durations between the animations of one rig.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string from, string to), float> mixes = new();

    public AnimationStateData(RigData rig) => Rig = rig;

    public RigData Rig { get; }

    /// <summary>Seconds over which an animation replacing another on a track blends in, unless a pair says otherwise.</summary>
    public float DefaultMix { get; set; } = 0.2f;

    public void SetMix(string from, string to, float duration) => mixes[(from, to)] = Math.Max(0, duration);

    public float GetMix(RigAnimation from, RigAnimation to) =>
        mixes.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;
}
