/*
 * Plays stages headless from scripted or automatic input, then judges the replay they leave behind
 * again and checks that it tells the same run. Due auto-plays a chart to learn when its notes
 * come, the tests shift those times into input scripts, and SameRun compares what was played with
 * what was re-judged. Order is compared by note rather than by report, because the frame rate can
 * change when a miss is reported. Each test instance works in its own temporary directory, with a
 * separate data directory per run inside it, and Dispose removes the lot.
 */
using System.Text.Json;
using Vantor.Game.Stage;
using Vantor.Rules.Replays;

namespace Vantor.Game.Tests.Stage;

public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string[] Judged(JsonElement r) => r.GetProperty("judgements").EnumerateArray()
        .Select(j => $"{j.GetProperty("time").GetDouble():0.000000} {j.GetProperty("lane").GetString()} {j.GetProperty("result").GetString()} {j.GetProperty("offsetMs")}")
        .ToArray();

    /// <summary>When the notes of Sablet are due, from an auto-played run.</summary>
    private IEnumerable<(double time, bool top)> Due(string difficulty = "easy")
    {
        // The run prints its judgements as JSON, so the exit code is checked before the text is
        // parsed. The data directory carries the difficulty's name, which keeps this run's files
        // away from those of the run under test.
        var output = new StringWriter();
        Assert.Equal(0, StagePlayCommand.Run(new[] { "--song", "Sablet", "--difficulty", difficulty, "--autoplay", "--data-dir", Path.Combine(dir, "auto-" + difficulty) }, output, new StringWriter()));
        // Only plain notes are kept, since one tap answers each of them. ToList reads the whole
        // document here, so callers can enumerate the result more than once.
        return JsonDocument.Parse(output.ToString()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "note")
            .Select(j => (j.GetProperty("time").GetDouble(), j.GetProperty("lane").GetString() == "top")).ToList();
    }

    /// <summary>
    /// Leaves out the due time and the offset: the due time is compared as text to six decimals and
    /// the offset within a tolerance, because it may differ slightly between frame rates.
    /// </summary>
    private static string Key(Vantor.Rules.Judging.Judgement j) => $"{(j.top ? "top" : "bottom")} {j.kind} {j.result} {j.mark}";

    /// <summary>Every judgement alike, in order, with offsets within 0.1 ms; the same score, combo and grade.</summary>
    private static void SameRun(IReadOnlyList<Vantor.Rules.Judging.Judgement> judged, ReplayVerdict again, int fps)
    {
        // A replay that could not be judged carries its reason in Problem. Checking it first shows
        // that reason instead of a confusing list difference.
        Assert.True(again.Problem is null, again.Problem);
        // Note by note: a Miss is reported when its note leaves, which frame that is may put it after the next hit.
        var played = JudgementOrder.ByNote(judged);
        var rejudged = JudgementOrder.ByNote(again.Judgements);
        // Equal sequences also mean equal lengths, which the indexing by i in the loop below
        // relies on.
        Assert.Equal(played.Select(j => $"{Key(j)} {j.due:0.000000}"), rejudged.Select(j => $"{Key(j)} {j.due:0.000000}"));
        // A played judgement without an offset (NaN) is skipped. If only the re-judged offset is
        // NaN the comparison is false and the test fails, as it should.
        for (var i = 0; i < played.Count; i++)
            if (!float.IsNaN(played[i].offset))
                Assert.True(Math.Abs(played[i].offset - rejudged[i].offset) <= 1e-4f, $"{fps} fps, judgement {i}: {played[i].offset} vs {rejudged[i].offset}");
        Assert.True(again.Matches, $"{fps} fps: {again.Result} claimed {again.Claimed.Score} {again.Claimed.Level} {again.Claimed.MaxCombo}");
    }

    [Fact]
    public void AHeadlessRunWritesAReplayThatReJudgesToTheSameRunAtAnyFrameRate()
    {
        // Presses early, late and on time around the notes of Sablet hard (close enough that a Miss is reported after
        // the next note's hit at some frame rates), every fifth note left alone.
        var due = Due("hard").Take(200).ToList();
        // The shift runs from -0.08 to +0.08 s in steps of 0.02: note 0 due at 2.00 is tapped at
        // 1.92, note 8 is tapped 0.08 late. Neighbours can therefore swap places, so the taps are
        // sorted again, and Max keeps a tap from falling before zero. Key "a" answers the top lane
        // and "h" the bottom one.
        var presses = string.Join("\n", due.Select((d, i) => (d, i)).Where(x => x.i % 5 != 4)
            .Select(x => (t: Math.Max(0, x.d.time + 0.02 * (x.i % 9) - 0.08), x.d.top)).OrderBy(x => x.t)
            .Select(x => FormattableString.Invariant($"{x.t:0.0000} tap {(x.top ? "a" : "h")}")));
        var inputs = Path.Combine(dir, "script.txt");
        File.WriteAllText(inputs, presses + "\n");
        var replay = Path.Combine(dir, "run.replay.txt");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = StagePlayCommand.Run(new[] { "--song", "Sablet", "--difficulty", "hard", "--inputs", inputs, "--replay", replay,
            "--early-late", "on", "--fps", "60", "--data-dir", Path.Combine(dir, "player") }, output, errors);
        Assert.True(code == 0, errors.ToString());
        var played = JsonDocument.Parse(output.ToString()).RootElement;
        var header = ReplayHeader.Read(replay)!;
        Assert.Equal((played.GetProperty("score").GetInt32(), played.GetProperty("great").GetInt32()), (header.Score, header.Great));
        // Guards the test itself: with too few Greats, Misses or Perfects the comparisons below
        // would pass without trying the mixed timings the script is meant to give.
        Assert.True(header.Great > 3 && header.Miss > 3 && header.Perfect > 10, $"{header.Perfect} {header.Great} {header.Miss}");

        // Re-judged at the rate it was played at, so even the order of reports must match the
        // command's output and no sorting by note is needed. The other rates are then held against
        // this result by SameRun.
        var first = ReplayRejudge.Judge(replay, 60);
        Assert.True(first.Matches, first.Problem ?? first.Result?.ToString());
        var heard = played.GetProperty("judgements").EnumerateArray().Select(j => $"{j.GetProperty("lane").GetString()} {j.GetProperty("result").GetString()}").ToList();
        Assert.Equal(heard, first.Judgements.Select(j => $"{(j.top ? "top" : "bottom")} {j.result.ToString().ToLowerInvariant()}"));
        foreach (var fps in new[] { 30, 144, 1000 }) SameRun(first.Judgements, ReplayRejudge.Judge(replay, fps), fps);
    }

    [Fact]
    public void AStageAutoPlayedAfterAPauseKeepsNoRecordsSaysSoAndItsMarkedReplayReJudgesToTheSameRun()
    {
        var data = Path.Combine(dir, "auto-after-pause");
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = data });
        // Ten taps, shifted between -0.02 and +0.02 s, make the first part of the run hand-played
        // before auto-play takes over.
        var presses = string.Join("\n", Due().Take(10).Select((d, i) => FormattableString.Invariant($"{d.time + 0.01 * (i % 5) - 0.02:0.0000} tap {(d.top ? "a" : "h")}")));
        run.Run(presses + "\n30 tap escape\n31 click \"AUTO-PLAY\"\n32 tap escape\n150 expect \"AUTO-PLAY — NO RECORDS KEPT\"");
        Assert.True(run.Error is null, run.Error?.Message);
        // Copied before the replay is judged again, so SameRun compares against a fixed list.
        var played = run.Judgements.ToList();
        Assert.Contains(played, j => j.result == Vantor.Rules.Judging.JudgementResult.Perfect);

        // No records, no files drawn, no achievements.
        var keys = run.Prefs.Entries().Select(e => e.key).ToList();
        Assert.DoesNotContain(keys, k => k.EndsWith("_completed", StringComparison.Ordinal));
        Assert.Equal("0", run.Prefs.GetString("song_irsa_0_easyRecord"));
        // The default is "false", so the check passes both when the key was never written and when
        // it was written as "false".
        Assert.Equal("false", run.Prefs.GetString("isLock", "false"));

        var path = ReplayRecorder.Of(run.Engine)!.LastWritten!;
        var replay = ReplayFile.Read(path, out _)!;
        Assert.True(replay.Header.AutoPlay);
        Assert.False(replay.Header.PersonalBest);
        // Auto-play is clicked at second 31 of the script. The loose bound of 20 only asks that
        // the replay places the switch well into the run, not at its start.
        Assert.Contains(replay.Events, e => e.Action == ReplayAction.AutoPlayOn && e.At > 20);
        foreach (var fps in new[] { 60, 144 }) SameRun(played, ReplayRejudge.Judge(path, fps), fps);
    }

    [Fact]
    public void TheRunCommandWritesTheReplayItIsToldTo()
    {
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, string.Join("\n", Due().Take(8).Select(d => FormattableString.Invariant($"{d.time + 0.02:0.0000} tap {(d.top ? "a" : "h")}"))) + "\n150 expect \"SCORE\"\n");
        // The test does not create the folder "named", so the run has to make it for the replay to
        // be there.
        var replay = Path.Combine(dir, "named", "run.replay");
        var errors = new StringWriter();
        var code = SceneRunCommand.Run(new[] { "--scene", StageScene.Name, "--song", "Sablet", "--difficulty", "easy", "--script", script,
            "--replay", replay, "--data-dir", Path.Combine(dir, "run") }, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var again = ReplayRejudge.Judge(replay);
        Assert.True(again.Matches, again.Problem ?? again.Result?.ToString());
        // Eight notes are tapped 0.02 s late. At least half must have counted, or a replay of an
        // empty run would match just as well.
        Assert.True(again.Claimed.Perfect + again.Claimed.Great >= 4);
    }

    [Fact]
    public void TheSelectionOffersTheBestRunOfTheCentredSongToWatch()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = Path.Combine(dir, "best") },
            e => { GameScenes.Register(e); ReplayRecorder.Install(e); });
        // A file in replays/ larger than any replay is skipped unread, said once.
        var replays = Path.Combine(dir, "best", ReplayRecorder.Folder);
        Directory.CreateDirectory(replays);
        // Sets a length of 3 GiB without writing that much content. The L matters, as 3 << 30 does
        // not fit an int. The name has the song and difficulty about to be played, so the file
        // looks like a candidate for the best run.
        using (var f = File.OpenWrite(Path.Combine(replays, "20000101-000000_Sablet_easy.txt"))) f.SetLength(3L << 30);
        run.Run(string.Join("\n", Due().Take(12).Select(d => FormattableString.Invariant($"{d.time:0.0000} tap {(d.top ? "a" : "h")}"))) + "\n150 click \"BACK\"\n152 expect \"SELECT SONG\"");
        // Easy on Sablet was just played; another difficulty has no run to offer.
        run.Run("0.5 expect \"WATCH BEST RUN\"\n0.6 dump easy");
        Assert.Single(run.Engine.Log.Lines, l => l.Contains("larger than a replay can be", StringComparison.Ordinal));
        // Continues in the same engine, on the selection screen where the earlier scripts ended.
        run.Run("0.5 click \"WATCH BEST RUN\"\n4 expect \"REPLAY\"");
        Assert.Equal(StageScene.Name, run.Engine.SceneManager.activeSceneName);
        // The scene name is the same for playing and for watching, so only this tells that the
        // button started a replay.
        Assert.True(ReplayPlayback.Watching(run.Engine));
    }
}

/// <summary>
/// Holds two ways of re-judging one replay against each other: Judge at 60 frames a second and
/// JudgeOnly. The scripted inputs include holds, obstacles and boss hits as well as taps, so the
/// shorter way is tried on more than single notes.
/// </summary>
public sealed class JudgeOnlyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-judge-only-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // A server's re-judge stops at the stage's end, keeps its songs decoded between runs and plays fewer frames; every judgement stays a full 60 fps run's.
    [Theory]
    [InlineData("Sablet", "easy")]
    [InlineData("Sablet", "hard")]
    [InlineData("VORTELLIS", "normal")]
    [InlineData("Tallowmere", "hard")]
    public void AReJudgeThatOnlyJudgesGivesEveryJudgementOfASixtyFrameRun(string song, string difficulty)
    {
        var output = new StringWriter();
        Assert.Equal(0, StagePlayCommand.Run(new[] { "--song", song, "--difficulty", difficulty, "--autoplay", "--data-dir", Path.Combine(dir, "auto") }, output, new StringWriter()));
        // Keeps only the kinds the script answers with a key. Ticks are left out here and get no
        // press of their own, but the last assertion needs them in the judged run.
        var due = JsonDocument.Parse(output.ToString()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() is "note" or "hold" or "obstacle" or "boss")
            .Select(j => (t: j.GetProperty("time").GetDouble(), top: j.GetProperty("lane").GetString() == "top", kind: j.GetProperty("object").GetString()))
            .ToList();
        // Taps early and late, holds held for a while, jumps, every seventh item left alone.
        var lines = due.Select((d, i) => (d, i)).Where(x => x.i % 7 != 6).SelectMany(x =>
        {
            // Shifts run from -0.06 to +0.06 s in steps of 0.015. Item 5, a hold due at 10.0, is
            // pressed at 10.015 and, with 0.2 + 0.1 × 1, released at 10.315. The release ignores
            // the hold's real length, and since it can fall after later presses, the lines are
            // sorted by time at the end.
            var at = Math.Max(0, x.d.t + 0.015 * (x.i % 9) - 0.06);
            // An obstacle is answered with the top key whatever its lane, because it is avoided by
            // jumping.
            var key = x.d.kind == "obstacle" || x.d.top ? "a" : "h";
            return x.d.kind == "hold"
                ? new[] { (at, $"press {key}"), (at + 0.2 + 0.1 * (x.i % 4), $"release {key}") }
                : new[] { (at, $"tap {key}") };
        }).OrderBy(l => l.Item1).Select(l => FormattableString.Invariant($"{l.Item1:0.0000} {l.Item2}"));
        var inputs = Path.Combine(dir, "inputs.txt");
        File.WriteAllText(inputs, string.Join("\n", lines) + "\n");
        var replay = Path.Combine(dir, "run.replay.txt");
        var errors = new StringWriter();
        Assert.True(StagePlayCommand.Run(new[] { "--song", song, "--difficulty", difficulty, "--inputs", inputs, "--replay", replay, "--early-late", "on",
            "--data-dir", Path.Combine(dir, "player") }, new StringWriter(), errors) == 0, errors.ToString());

        // Read once and judged twice, so a difference below comes from the judging and not from
        // the file.
        var read = ReplayFile.Read(replay, out _)!;
        var full = ReplayRejudge.Judge(read, 60);
        var only = ReplayRejudge.JudgeOnly(read);
        Assert.True(full.Matches, full.Problem ?? full.Result?.ToString());
        Assert.True(only.Matches, $"{full.Problem ?? full.Result?.ToString()} / {only.Problem ?? only.Result?.ToString()}");
        // Writes a judgement as text with its offset in whole tenths of a millisecond: 0.0123 s
        // becomes 123. A missing offset becomes "-", so it only equals another missing one.
        static string Said(Vantor.Rules.Judging.Judgement j) =>
            $"{(j.top ? "top" : "bottom")} {j.kind} {j.result} {j.mark} {j.due:0.000000} {(float.IsNaN(j.offset) ? "-" : Math.Round(j.offset * 1e4).ToString(System.Globalization.CultureInfo.InvariantCulture))}";
        Assert.Equal(JudgementOrder.ByNote(full.Judgements).Select(Said), JudgementOrder.ByNote(only.Judgements).Select(Said));
        // Without ticks the holds would not have been tried, so each song and difficulty listed
        // above must yield at least one.
        Assert.Contains(full.Judgements, j => j.kind == Vantor.Rules.Judging.JudgedObject.Tick);
    }
}
