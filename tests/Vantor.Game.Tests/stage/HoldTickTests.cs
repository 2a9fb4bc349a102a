using System.Globalization;
using System.Text.Json;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// A hold's ticks are counted on the chart timeline, from the press that caught its head to its release or its end:
/// the same ticks, score, combo and grade at any frame rate or frame schedule, and its replay re-judges alike.
/// </summary>
public sealed class HoldTickTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-hold-ticks-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private const int Rate = 44100;

    /// <summary>A hold: its lane (1 top, 0 bottom, 2 both), start and length in seconds of the song.</summary>
    private readonly record struct Hold(int Lane, double Start, double Length);

    private static readonly Hold[] Holds =
    [
        new(1, 1.0, 0.6),   // its last tick would fall on its end
        new(0, 1.5, 0.97),
        new(1, 2.4, 0.5),
        new(0, 3.0, 1.3),
        new(2, 4.8, 0.8),
    ];

    private string Chart()
    {
        var path = Path.Combine(dir, "chart.xml");
        var bars = string.Concat(Holds.Select(h =>
            $"  <Bar payload=\"{h.Lane}\" start_sample=\"{(int)(h.Start * Rate)}\" end_sample=\"{(int)(h.Start * Rate) + (int)Math.Round(h.Length * Rate)}\"/>\n"));
        File.WriteAllText(path, $"<Root>\n{bars}  <Stage payload=\"99\">{7 * Rate}</Stage>\n</Root>\n");
        return path;
    }

    private StagePlayOptions Options(string name, int fps) => new()
    {
        Song = "Sablet", Difficulty = "easy", Fps = fps, ChartFile = Path.Combine(dir, "chart.xml"), DataDir = Path.Combine(dir, name),
        ReplayFile = Path.Combine(dir, name + ".replay.txt"),
    };

    /// <summary>Each hold's head: its lane and (script-clock) time, from an auto-played run.</summary>
    private List<(bool top, double time, double due)> Heads()
    {
        using var run = new StagePlayRun(Options("auto", 60) with { AutoPlay = true });
        run.RunToEnd();
        var json = JsonDocument.Parse(run.ResultJson()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "hold").Select(j => (top: j.GetProperty("lane").GetString() == "top", time: j.GetProperty("time").GetDouble())).ToList();
        var dues = run.Judgements.Where(j => j.kind == JudgedObject.Hold).Select(j => j.due).ToList();
        Assert.Equal(6, json.Count);
        return json.Zip(dues, (a, d) => (a.top, a.time, d)).OrderBy(x => x.d).ThenBy(x => !x.top).ToList();
    }

    private sealed record Outcome(List<(bool top, double due)> Ticks, long Score, int MaxCombo, string Level, string Replay)
    {
        public override string ToString() => $"{Score} {MaxCombo} {Level}, ticks {string.Join(" ", Ticks.Select(t => $"{(t.top ? "t" : "b")}{t.due:0.00000}"))}";
    }

    /// <summary>The same ticks (lane, and instant within 0.1 ms), score, combo and grade.</summary>
    private static void AssertSame(Outcome expected, Outcome actual, string how)
    {
        var same = expected.Ticks.Count == actual.Ticks.Count && expected.Ticks.Zip(actual.Ticks).All(p => p.First.top == p.Second.top && Math.Abs(p.First.due - p.Second.due) < 1e-4)
            && (expected.Score, expected.MaxCombo, expected.Level) == (actual.Score, actual.MaxCombo, actual.Level);
        Assert.True(same, $"{how}: {actual}\nbeside {expected}");
    }

    private static Outcome Read(StagePlayRun run)
    {
        Assert.True(run.Finished);
        var root = JsonDocument.Parse(run.ResultJson()).RootElement;
        return new Outcome(Ticks(run.Judgements), root.GetProperty("score").GetInt64(), root.GetProperty("maxCombo").GetInt32(),
            root.GetProperty("level").GetString()!, run.ReplayWritten!);
    }

    private static List<(bool top, double due)> Ticks(IEnumerable<Judgement> judgements) =>
        judgements.Where(j => j.kind == JudgedObject.Tick).Select(j => (j.top, j.due)).OrderBy(t => t.top).ThenBy(t => t.due).ToList();

    /// <param name="jitter">Seed of a frame schedule whose every frame lasts between 1/250 and 1/20 s; null: even frames.</param>
    private Outcome Play(string name, int fps, string script, int? jitter = null)
    {
        using var run = new StagePlayRun(Options(name, fps), StageInputScript.Parse(script));
        var random = jitter is { } seed ? new Random(seed) : null;
        while (true)
        {
            if (random != null) run.Host.Fps = random.Next(20, 251);
            if (!run.Step()) break;
        }
        return Read(run);
    }

    [Fact]
    public void HoldsHeldReleasedAndCaughtLateTickAlikeAtEveryFrameRateAndTheirReplaysReJudgeAlike()
    {
        Chart();
        var heads = Heads();
        // Per head: the press's offset from it and when it is let go of after the press (null: held through).
        var plays = new (double press, double? heldFor)[]
        {
            (-0.03, null),  // early, held through
            (0.0, 0.31),    // released between two ticks
            (0.045, null),  // caught late, held through
            (0.0, 0.745),   // released just after its twelfth tick
            (0.02, 0.5),    // both lanes of one hold: the top let go of early,
            (-0.01, null),  // the bottom held through
        };
        var lines = new List<string>();
        var expected = new List<(bool top, double due)>();
        for (var i = 0; i < heads.Count; i++)
        {
            var (top, time, due) = heads[i];
            var key = top ? "a" : "h";
            var (press, heldFor) = plays[i];
            var length = Holds.First(h => Math.Abs(h.Start - (heads[i].due - heads[0].due + Holds[0].Start)) < 0.01).Length;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{time + press:0.000000} press {key}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{time + press + (heldFor ?? length + 0.3):0.000000} release {key}"));
            var n = JudgeRules.HoldTicks(heldFor ?? double.PositiveInfinity, length);
            for (var k = 1; k <= n; k++)
                expected.Add((top, due + press + k * (double)JudgeRules.HoldTickSeconds));
        }
        var script = string.Join("\n", lines.OrderBy(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture))) + "\n";

        var even = Play("even", 60, script);
        AssertSame(even with { Ticks = expected.OrderBy(t => t.top).ThenBy(t => t.due).ToList() }, even, "60 fps against the ticks due");
        var runs = new[] { 20, 30, 144, 1000 }.Select(fps => ($"{fps} fps", Play($"fps{fps}", fps, script)))
            .Append(("jittered", Play("jitter", 60, script, jitter: 7))).Append(("jittered", Play("jitter2", 60, script, jitter: 26)));
        foreach (var (how, run) in runs)
        {
            AssertSame(even, run, how);
            var again = ReplayRejudge.Judge(run.Replay, 60, Path.Combine(dir, "chart.xml"));
            Assert.True(again.Matches, $"{how}: {again.Problem ?? again.Result?.ToString()}");
            AssertSame(run, run with { Ticks = Ticks(again.Judgements) }, how + ", re-judged");
        }
    }
}
