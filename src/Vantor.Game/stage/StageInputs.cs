using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>
/// The lanes' inputs as the stage judged them, on the chart timeline: the hit points note every press, release and
/// auto-play switch here as they read it (the replay recorder writes them out), and while a replay plays they take
/// theirs from here instead of from the keys. One per engine; a stage that starts clears it.
/// </summary>
public sealed class StageInputs
{
    private readonly List<ReplayEvent> recorded = new();
    private IReadOnlyList<ReplayEvent>? playing;
    private int next;
    private int frame = -1;
    private LaneFrame top, bottom;
    private bool? autoPlay;
    private bool topHeld, bottomHeld;

    /// <summary>What this stage's hit points read, in the order they read it.</summary>
    public IReadOnlyList<ReplayEvent> Recorded => recorded;

    /// <summary>Auto-play was on at some moment of this stage.</summary>
    public bool AutoPlayUsed { get; private set; }

    /// <summary>The lanes the replay holds as of its last frame read.</summary>
    public bool TopHeld => topHeld;
    public bool BottomHeld => bottomHeld;

    /// <summary>A replay's inputs stand in for the keys.</summary>
    public bool Playing => playing is not null;

    /// <summary>A new stage: nothing recorded; <paramref name="replay"/> plays in place of the keys, when given.</summary>
    public void Begin(IReadOnlyList<ReplayEvent>? replay)
    {
        recorded.Clear();
        AutoPlayUsed = false;
        playing = replay?.OrderBy(e => e.At).ToList();
        next = 0;
        frame = -1;
        top = bottom = default;
        autoPlay = null;
        topHeld = bottomHeld = false;
    }

    public void Record(double at, ReplayAction action)
    {
        if (action == ReplayAction.AutoPlayOn) AutoPlayUsed = true;
        if (playing is not null) return;
        if (action is ReplayAction.AutoPlayOn or ReplayAction.AutoPlayOff && recorded.Count > 0
            && recorded[^1].Action is ReplayAction.AutoPlayOn or ReplayAction.AutoPlayOff && recorded[^1].At == at)
        {
            // Both lanes switch at once: one line says so.
            recorded[^1] = new ReplayEvent(at, action);
            return;
        }
        recorded.Add(new ReplayEvent(at, action));
    }

    /// <summary>What a lane reads from the replay in one frame: a press (at its instant), a release (and its instant), whether it is held.</summary>
    public readonly record struct LaneFrame(double? Press, bool Released, bool Held, double ReleasedAt = double.NaN);

    /// <summary>
    /// This frame's inputs of a lane while a replay plays, taken once a frame for both lanes: every input up to the
    /// song's time now, but at most one press a lane (the next waits a frame, as a key reads down once a frame).
    /// </summary>
    public LaneFrame Lane(bool isTop, int frameCount, double songTime)
    {
        if (playing is null) return default;
        if (frame != frameCount)
        {
            frame = frameCount;
            Advance(songTime);
        }
        return isTop ? top : bottom;
    }

    /// <summary>The auto-play switch as the replay has it by this frame; null before its first switch.</summary>
    public bool? AutoPlay(int frameCount, double songTime)
    {
        Lane(true, frameCount, songTime);
        return autoPlay;
    }

    private void Advance(double songTime)
    {
        double? topPress = null, bottomPress = null;
        bool topUp = false, bottomUp = false;
        double topUpAt = double.NaN, bottomUpAt = double.NaN;
        while (next < playing!.Count && playing[next].At <= songTime)
        {
            var e = playing[next];
            var laneTop = e.Top;
            if (e.IsPress && (laneTop ? topPress : bottomPress) is not null) break;
            switch (e.Action)
            {
                case ReplayAction.PressTop:
                    topPress = e.At;
                    topHeld = true;
                    break;
                case ReplayAction.PressBottom:
                    bottomPress = e.At;
                    bottomHeld = true;
                    break;
                case ReplayAction.ReleaseTop:
                    topUp = true;
                    topUpAt = e.At;
                    topHeld = false;
                    break;
                case ReplayAction.ReleaseBottom:
                    bottomUp = true;
                    bottomUpAt = e.At;
                    bottomHeld = false;
                    break;
                case ReplayAction.AutoPlayOn:
                    autoPlay = true;
                    AutoPlayUsed = true;
                    break;
                case ReplayAction.AutoPlayOff:
                    autoPlay = false;
                    break;
            }
            next++;
        }
        top = new LaneFrame(topPress, topUp, topHeld, topUpAt);
        bottom = new LaneFrame(bottomPress, bottomUp, bottomHeld, bottomUpAt);
    }
}
