using Vantor.Engine.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;
using Vantor.Rules.Replays;
using Vantor.Rules.Scoring;

namespace Vantor.Game;

/// <summary>What a replay re-judged came to, beside what it claims.</summary>
public sealed record ReplayVerdict(ReplayHeader Claimed, StageResult? Result, IReadOnlyList<Judgement> Judgements, string? Problem)
{
    /// <summary>The stage, played again from the replay's inputs, ended with the score, combo, grade and counts it claims.</summary>
    public bool Matches => Problem is null && Result is { } r && r.Score == Claimed.Score && r.MaxCombo == Claimed.MaxCombo
        && r.Level == Claimed.Level && (r.Perfect, r.Great, r.Pass, r.Miss) == (Claimed.Perfect, Claimed.Great, Claimed.Pass, Claimed.Miss);
}

/// <summary>Judgements note by note: by lane, then by the instant each note was due, whichever frame judged it.</summary>
public static class JudgementOrder
{
    public static IReadOnlyList<Judgement> ByNote(IEnumerable<Judgement> judgements) =>
        judgements.Select((j, i) => (j, i)).OrderBy(x => x.j.top ? 0 : 1).ThenBy(x => double.IsNaN(x.j.due) ? double.MaxValue : x.j.due)
            .ThenBy(x => x.i).Select(x => x.j).ToList();
}

/// <summary>
/// Re-judges a replay without a window: the headless stage of its chart, in a data folder of its own, plays the
/// replay's inputs at their instants on the chart timeline; the result is what the stage handed to the results.
/// </summary>
public static class ReplayRejudge
{
    /// <param name="chartFile">A shared chart's XML file, for a replay of one (its hash must be the replay's).</param>
    public static ReplayVerdict Judge(string path, int fps = 60, string? chartFile = null)
    {
        var replay = ReplayFile.Read(path, out var problem);
        return replay is null ? new ReplayVerdict(new ReplayHeader(), null, Array.Empty<Judgement>(), problem) : Judge(replay, fps, chartFile);
    }

    public static ReplayVerdict Judge(Replay replay, int fps = 60, string? chartFile = null) => Judge(replay, fps, chartFile, judgeOnly: false);

    /// <summary>A re-judge that only judges (<see cref="StagePlayOptions.JudgeOnly"/>): a server's.</summary>
    public static ReplayVerdict JudgeOnly(Replay replay, string? chartFile = null) => Judge(replay, JudgeOnlyFps, chartFile, judgeOnly: true);

    /// <summary>
    /// The frame rate of a re-judge that only judges: judgements, ticks, the overclock and the max combo follow their
    /// instants on the chart's timeline, so fewer frames give the same result for less work.
    /// </summary>
    public const int JudgeOnlyFps = 20;

    private static ReplayVerdict Judge(Replay replay, int fps, string? chartFile, bool judgeOnly)
    {
        var h = replay.Header;
        var dir = Directory.CreateTempSubdirectory("vantor-rejudge-").FullName;
        try
        {
            var options = new StagePlayOptions
            {
                Song = h.Song, Difficulty = h.Difficulty, Fps = fps, Rate = h.Rate, JudgeOffsetMs = h.JudgeOffsetMs, EarlyLate = h.EarlyLate,
                ExpectedChartHash = h.ChartHash, DataDir = dir, ChartFile = chartFile, JudgeOnly = judgeOnly,
            };
            using var run = new StagePlayRun(options, replay);
            run.RunToEnd();
            if (!run.Finished) return new ReplayVerdict(h, null, run.Judgements.ToList(), "the stage did not reach its results");
            var last = PlayerProfile.Of(run.Host.Engine).LastRun;
            var result = new StageResult(last.Score, last.Level, last.MaxCombo, last.Accuracy, last.Perfect, last.Great, last.Pass, last.Miss,
                run.Host.Engine.Service<Vantor.Game.Core.GameCatalogue>().EarlyCount, run.Host.Engine.Service<Vantor.Game.Core.GameCatalogue>().LateCount);
            return new ReplayVerdict(h, result, run.Judgements.ToList(), null);
        }
        catch (StagePlayException e)
        {
            return new ReplayVerdict(h, null, Array.Empty<Judgement>(), e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
