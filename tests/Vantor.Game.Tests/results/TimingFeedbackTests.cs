using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Results;

public sealed class TimingFeedbackTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-timing-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Lane key presses for every note of Sablet easy, <paramref name="lateMs"/> after it is due, with a little scatter.</summary>
    private string Presses(double lateMs)
    {
        var output = new StringWriter();
        Assert.Equal(0, StagePlayCommand.Run(new[] { "--song", "Sablet", "--difficulty", "easy", "--autoplay", "--data-dir", Path.Combine(dir, "auto") }, output, new StringWriter()));
        var notes = JsonDocument.Parse(output.ToString()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "note")
            .Select((j, i) => (t: j.GetProperty("time").GetDouble() + (lateMs + (i % 5 - 2) * 4) / 1000, top: j.GetProperty("lane").GetString() == "top"))
            .OrderBy(n => n.t);
        return string.Join("\n", notes.Select(n => string.Create(CultureInfo.InvariantCulture, $"{n.t:0.0000} tap {(n.top ? "a" : "h")}")));
    }

    [Fact]
    public void LateHitsAreOfferedAsAnOffsetAndAWatchedReplayKeepsNoRecords()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = Path.Combine(dir, "player") },
            e => { GameScenes.Register(e); ReplayRecorder.Install(e); });
        run.Run(Presses(30) + "\n140 dump results\n140 click \"TIMING\"\n141 dump timing\n141 click \"CLOSE\"");
        var log = StageTimingLog.Of(run.Engine);
        Assert.True(log.OffsetsMs.Count >= StageTimingLog.SuggestAfterHits);
        // Presses land within a frame (60 fps) of what was asked: the auto-played run's judgement times stand for the
        // due times to within the frame a press is read in, and the script starts a frame before the chart timeline.
        var shift = log.SuggestedShiftMs!.Value;
        Assert.InRange(shift, 30 - 17, 30 + 17);
        Assert.Equal((int)MathF.Round(log.Median), shift);
        Assert.Contains(run.Dumps["results"].Elements, e => e.Visible && e.Text == $"Your hits were {shift} ms late on average — apply?");
        var timing = run.Dumps["timing"];
        Assert.Contains(timing.Elements, e => e.Visible && e.Text is { } t && t.StartsWith($"{log.OffsetsMs.Count} hits mean +", StringComparison.Ordinal));
        Assert.Contains(timing.Elements, e => e.Visible && e.Path.EndsWith("/histogram/perfect_window", StringComparison.Ordinal));
        var bars = timing.Elements.Where(e => e.Visible && e.Path.Contains("/histogram/bin_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(bars);
        // Late hits stand right of the centre line.
        var centre = timing.Elements.Single(e => e.Path.EndsWith("/histogram/centre", StringComparison.Ordinal)).Rect.center.X;
        Assert.All(bars, b => Assert.True(b.Rect.center.X > centre));

        var prefs = run.Prefs;
        var record = prefs.GetString("song_irsa_0_easyRecord");
        var files = Enumerable.Range(0, 25).Count(f => prefs.GetString(PlayerStore.FileLockKey(f)) == "0");
        run.Run($"0.5 click \"APPLY\"\n1 expect \"Judge offset set to -{shift} ms\"");
        var applied = -shift / 1000f;
        Assert.Equal(applied, float.Parse(prefs.GetString("settings_judgeOffset"), CultureInfo.InvariantCulture), 4);
        var stored = prefs.GetString("settings_judgeOffset");

        // Watching the replay plays the stage again from the file, and its results change nothing kept.
        run.Run("0.5 click \"WATCH REPLAY\"\n140 expect \"REPLAY — NO RECORDS KEPT\"\n140 expect-not \"WATCH REPLAY\"");
        Assert.Equal(new[] { "self_build_song_scene", "EndScene", "self_build_song_scene", "EndScene" }, run.Engine.SceneManager.LoadedHistory);
        Assert.Equal(record, prefs.GetString("song_irsa_0_easyRecord"));
        Assert.Equal(files, Enumerable.Range(0, 25).Count(f => prefs.GetString(PlayerStore.FileLockKey(f)) == "0"));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "player", ReplayRecorder.Folder)));
        // The replay was judged with the offset it was played at; the player's own comes back once the results are left.
        Assert.Equal("0", prefs.GetString("settings_judgeOffset"));
        run.Run("0.5 click \"BACK\"\n1.5 dump after");
        Assert.Equal("", RunSettings.Of(run.Engine).NoRecordsReason);
        Assert.Equal(applied, RunSettings.Of(run.Engine).JudgeOffset, 4);
        Assert.Equal(stored, prefs.GetString("settings_judgeOffset"));
    }
}
