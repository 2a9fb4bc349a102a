namespace Vantor.Rules.Judging;

public enum JudgedObject { Note, Hold, Tick, Obstacle, Boss }

public enum JudgementResult { Perfect, Great, Pass, Miss }

public enum JudgementMark { None, Early, Late }

/// <summary>
/// One judgement of a hit point. <see cref="offset"/> is press time minus due time in seconds (0 for hold
/// ticks, NaN for a Miss). <see cref="due"/> is the instant of the chart timeline the judged note was due at (NaN for
/// hold ticks, boss strikes and notes that follow no chart): it names the note, whichever frame judged it.
/// </summary>
public readonly record struct Judgement(float time, bool top, JudgedObject kind, JudgementResult result, JudgementMark mark, float offset, double due = double.NaN);

/// <summary>The half-widths, in seconds, of the Perfect and Great windows around a due time.</summary>
public readonly record struct JudgeWindows(float Perfect, float Great)
{
    public const float DefaultPerfect = 0.06f, DefaultGreat = 0.12f;

    /// <summary>A boss strike is countered this much beyond the Great window on either side.</summary>
    public const float BossReachBeyondGreat = 0.1f;

    public static JudgeWindows Default => new(DefaultPerfect, DefaultGreat);
}

/// <summary>
/// What a press at a given time makes of what is due, as pure decisions: <c>d</c> is the press time minus the due
/// time in seconds (negative when early). Everything outside a window is left alone: a note nobody took is a Miss
/// only when it leaves its hit point.
/// </summary>
public static class JudgeRules
{
    /// <summary>Held time between hold ticks.</summary>
    public const float HoldTickSeconds = 0.06f;

    /// <summary>Slack for a tick that falls on its hold's end: the end is reckoned from samples, the ticks from seconds.</summary>
    public const double HoldTickTolerance = 1e-5;

    /// <summary>A tap note: Perfect within the Perfect window, Great within the Great one (edges included), else none.</summary>
    public static JudgementResult? Tap(float d, JudgeWindows w)
    {
        var abs = Math.Abs(d);
        return abs <= w.Perfect ? JudgementResult.Perfect : abs <= w.Great ? JudgementResult.Great : null;
    }

    /// <summary>A hold's head is caught by a press within the Perfect window, edges included.</summary>
    public static bool CatchesHoldHead(float d, JudgeWindows w) => Math.Abs(d) <= w.Perfect;

    /// <summary>
    /// An obstacle is jumped (a Pass) by an up press from a Great window before it to a Perfect window after it, both
    /// edges excluded.
    /// </summary>
    public static bool JumpsObstacle(float d, JudgeWindows w) => -w.Great < d && d < w.Perfect;

    /// <summary>A boss strike is countered (a Perfect) by a press within the Great window widened by <see cref="JudgeWindows.BossReachBeyondGreat"/>.</summary>
    public static bool CountersBoss(float d, JudgeWindows w) => !(Math.Abs(d) > w.Great + JudgeWindows.BossReachBeyondGreat);

    /// <summary>The Early/Late mark of a Perfect: more than half the Perfect window off either way.</summary>
    public static JudgementMark Mark(float d, JudgeWindows w) =>
        d > w.Perfect * 0.5f ? JudgementMark.Late : d < -w.Perfect * 0.5f ? JudgementMark.Early : JudgementMark.None;

    /// <summary>
    /// The least time between two items on one lane that presses can tell apart: a press dead on one note is a
    /// Perfect for any other note within the Perfect window, so closer notes would share their presses.
    /// </summary>
    public static float MinLaneGap(JudgeWindows w) => w.Perfect;

    /// <summary>Whether two items <paramref name="gap"/> seconds apart on one lane are too close to play (see <see cref="MinLaneGap"/>).</summary>
    public static bool TooCloseToPlay(double gap, JudgeWindows w) => Math.Abs(gap) < MinLaneGap(w);

    /// <summary>
    /// Ticks a hold held for <paramref name="held"/> seconds from its catch has given: one each
    /// <see cref="HoldTickSeconds"/>, the last before <paramref name="length"/> (the hold's end gives none).
    /// </summary>
    public static int HoldTicks(double held, double length)
    {
        var last = Math.Min(held, length - HoldTickTolerance);
        return last < HoldTickSeconds ? 0 : (int)Math.Floor(last / HoldTickSeconds + 1e-9);
    }
}
