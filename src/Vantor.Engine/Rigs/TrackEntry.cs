namespace Vantor.Engine.Rigs;

/// <summary>
/// One animation playing (or queued) on a track. Times are seconds of this entry's own clock, which runs at
/// the state's time scale times <see cref="TimeScale"/>.
/// </summary>
public sealed class TrackEntry
{
    internal bool started;
    internal bool ended;
    internal float windowLast = -1;

    internal TrackEntry(int track, RigAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public RigAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    /// <summary>
    /// For a queued entry, the time on the previous entry's clock at which this one begins; for an entry
    /// waiting on an empty track, the seconds left before it begins.
    /// </summary>
    public float Delay { get; set; }
    /// <summary>Seconds since this entry began.</summary>
    public float TrackTime { get; set; }
    /// <summary>Track time at which the track is cleared if nothing follows (empty animations end when their mix does).</summary>
    public float TrackEnd { get; set; } = float.MaxValue;
    public float TimeScale { get; set; } = 1;
    /// <summary>How strongly this track covers the tracks beneath it.</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>Seconds over which this entry blends in over the one it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; set; }
    public TrackEntry? Next { get; internal set; }
    public TrackEntry? Previous { get; internal set; }
    /// <summary>The entry being blended out while this one blends in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    public bool IsEmptyAnimation => ReferenceEquals(Animation, RigAnimation.Empty);
    public bool HasStarted => started;

    /// <summary>Time within the animation: wraps when looping, holds the last frame otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (Loop) return d > 0 ? TrackTime % d : 0;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public event Action<TrackEntry>? Start;
    /// <summary>Another entry replaced this one on its track (it may still blend out).</summary>
    public event Action<TrackEntry>? Interrupt;
    /// <summary>The entry will never be applied again.</summary>
    public event Action<TrackEntry>? End;
    /// <summary>The animation reached its end (every loop, for looping entries).</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, RigEvent>? Event;

    internal void Raise(AnimationState.EventKind kind, RigEvent? e)
    {
        switch (kind)
        {
            case AnimationState.EventKind.Start: Start?.Invoke(this); break;
            case AnimationState.EventKind.Interrupt: Interrupt?.Invoke(this); break;
            case AnimationState.EventKind.End: End?.Invoke(this); break;
            case AnimationState.EventKind.Complete: Complete?.Invoke(this); break;
            case AnimationState.EventKind.Event: Event?.Invoke(this, e!); break;
        }
    }

    public override string ToString() => Animation.Name;
}
