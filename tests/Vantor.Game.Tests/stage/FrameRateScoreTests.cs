using System.Globalization;
using System.Text.Json;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// A run scores the same at any frame rate, and its replay re-judges to it: the overclock runs from the instant of the
/// judgement that filled the meter, and a frame's hits and misses count in the order they happened.
/// </summary>
public sealed class FrameRateScoreTests : IDisposable
{
    private const int Rate = 44100;
    private static readonly int[] Rates = [20, 30, 60, 144, 1000];
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-frame-rate-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A dense top lane (enough to fill the meter, run an overclock through and out) and a sparser bottom lane
    /// whose notes fall between the top's, so a bottom Miss lands among top hits of the same frame.
    /// </summary>
    private string Chart()
    {
        var path = Path.Combine(dir, "chart.xml");
        var notes = new List<string>();
        for (var t = 1.0; t < 28.0; t += 0.2) notes.Add($"  <Ball payload=\"1\">{(int)(t * Rate)}</Ball>\n");
        for (var t = 1.07; t < 28.0; t += 0.6) notes.Add($"  <Ball payload=\"0\">{(int)(t * Rate)}</Ball>\n");
        File.WriteAllText(path, $"<Root>\n{string.Concat(notes)}  <Stage payload=\"99\">{30 * Rate}</Stage>\n</Root>\n");
        return path;
    }

    private sealed record Outcome(string Said, string Replay);

    private Outcome Play(string name, int fps, string song, string difficulty, string? chart, string? script)
    {
        var options = new StagePlayOptions
        {
            Song = song, Difficulty = difficulty, Fps = fps, ChartFile = chart, AutoPlay = script is null,
            DataDir = Path.Combine(dir, name), ReplayFile = Path.Combine(dir, name + ".replay.txt"),
        };
        using var run = script is null ? new StagePlayRun(options) : new StagePlayRun(options, StageInputScript.Parse(script));
        run.RunToEnd();
        Assert.True(run.Finished);
        var r = JsonDocument.Parse(run.ResultJson()).RootElement;
        var said = string.Join(" ", new[] { "score", "maxCombo", "perfect", "great", "pass", "miss" }.Select(k => $"{k} {r.GetProperty(k).GetInt64()}"))
            + " level " + r.GetProperty("level").GetString();
        return new Outcome(said, run.ReplayWritten!);
    }

    /// <summary>
    /// Taps from an auto-played run's note times: the top lane a little off its notes by turns (Perfects and Greats),
    /// the bottom lane two notes in three, so bottom Misses fall among the top lane's hits.
    /// </summary>
    private string Script(string chart)
    {
        using var run = new StagePlayRun(new StagePlayOptions
        {
            Song = "Sablet", Difficulty = "easy", Fps = 60, ChartFile = chart, AutoPlay = true, DataDir = Path.Combine(dir, "heads"),
        });
        run.RunToEnd();
        var notes = JsonDocument.Parse(run.ResultJson()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "note")
            .Select(j => (top: j.GetProperty("lane").GetString() == "top", time: j.GetProperty("time").GetDouble()))
            .OrderBy(n => n.time).ToList();
        var offsets = new[] { 0.0, 0.4 * JudgeWindows.DefaultGreat, -0.4 * JudgeWindows.DefaultGreat };
        var lines = new List<string>();
        int top = 0, bottom = 0;
        foreach (var (isTop, time) in notes)
        {
            if (isTop)
                Tap(lines, time + offsets[top++ % 3], "a");
            else if (bottom++ % 3 != 2)
                Tap(lines, time, "h");
        }
        return string.Join("\n", lines.OrderBy(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture))) + "\n";
    }

    private static void Tap(List<string> lines, double at, string key)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{at:0.000000} press {key}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{at + 0.05:0.000000} release {key}"));
    }

    [Theory]
    [InlineData("auto", "Sablet", "hard")]
    [InlineData("auto", "Tallowmere", "hard")]
    [InlineData("scripted", "Sablet", "easy")]
    public void ScoreComboGradeAndCountsAreTheSameAtEveryFrameRateAndTheReplayReJudgesToThem(string how, string song, string difficulty)
    {
        var chart = how == "scripted" ? Chart() : null;
        var script = chart != null ? Script(chart) : null;
        var runs = Rates.Select(fps => (fps, run: Play($"{how}-{song}-{fps}", fps, song, difficulty, chart, script))).ToList();
        var first = runs[0].run.Said;
        // The scripted run's misses fall between the other lane's hits.
        if (script != null) Assert.DoesNotContain("miss 0 ", first);
        foreach (var (fps, run) in runs) Assert.True(first == run.Said, $"{fps} fps: {run.Said}\nbeside 20 fps: {first}");
        foreach (var (fps, run) in runs)
        {
            var again = ReplayRejudge.Judge(run.Replay, 60, chart);
            Assert.True(again.Matches, $"{fps} fps replay: {again.Problem ?? again.Result?.ToString()}, played {run.Said}");
        }
    }
}
