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

    /// <summary>When the notes of Sablet easy are due, from an auto-played run.</summary>
    private IEnumerable<(double time, bool top)> Due()
    {
        var output = new StringWriter();
        Assert.Equal(0, StagePlayCommand.Run(new[] { "--song", "Sablet", "--difficulty", "easy", "--autoplay", "--data-dir", Path.Combine(dir, "auto") }, output, new StringWriter()));
        return JsonDocument.Parse(output.ToString()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "note")
            .Select(j => (j.GetProperty("time").GetDouble(), j.GetProperty("lane").GetString() == "top")).ToList();
    }

    [Fact]
    public void AStagePlayedWithTheRecorderOnIsReplayedToTheSameJudgementsAndRefusedOnAnotherChart()
    {
        // A player's stage: presses around the first notes of Sablet easy and a pause, then the song to its end.
        var data = Path.Combine(dir, "player");
        ReplayRecorder? recorder = null;
        using (var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = data },
                   e => { GameScenes.Register(e); recorder = ReplayRecorder.Install(e); }))
        {
            var presses = string.Join("\n", Due().Take(40).Select((d, i) => FormattableString.Invariant($"{d.time + 0.004 * (i % 7) - 0.012:0.0000} tap {(d.top ? "a" : "h")}")));
            run.Run(presses + "\n40 tap escape\n42 tap escape\n150 expect \"SCORE\"");
            var played = JsonDocument.Parse(run.Json()).RootElement;
            var path = recorder!.LastWritten;
            Assert.NotNull(path);
            Assert.StartsWith(Path.Combine(data, "replays"), path);
            var header = ReplayHeader.Read(path!)!;
            Assert.Equal(("Sablet", "easy", played.GetProperty("score").GetInt32(), true), (header.Song, header.Difficulty, header.Score, header.PersonalBest));
            Assert.Equal(played.GetProperty("perfect").GetInt32(), header.Perfect);
            Assert.True(header.Perfect + header.Great > 5);

            // Re-judged headless from the file alone, in another data folder.
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = StagePlayCommand.Run(new[] { "--inputs", path!, "--data-dir", Path.Combine(dir, "judge") }, output, errors);
            Assert.True(code == 0, errors.ToString());
            var again = JsonDocument.Parse(output.ToString()).RootElement;
            Assert.Equal(Judged(played), Judged(again));
            Assert.Equal(header.Score, again.GetProperty("score").GetInt32());

            // The same replay on a chart that has changed since.
            var chart = Path.Combine(dir, "other.xml");
            File.WriteAllText(chart, "<Root><Ball payload=\"0\">44100</Ball><Stage payload=\"99\">132300</Stage></Root>");
            code = StagePlayCommand.Run(new[] { "--inputs", path!, "--chart", chart, "--data-dir", Path.Combine(dir, "judge") }, output, errors);
            Assert.Equal(StagePlayCommand.UsageError, code);
            Assert.Contains("recorded on another chart of Sablet easy", errors.ToString());
        }
    }

    [Fact]
    public void TheSelectionOffersTheBestRunOfTheCentredSongToWatch()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = Path.Combine(dir, "best") },
            e => { GameScenes.Register(e); ReplayRecorder.Install(e); });
        run.Run(string.Join("\n", Due().Take(12).Select(d => FormattableString.Invariant($"{d.time:0.0000} tap {(d.top ? "a" : "h")}"))) + "\n150 click \"BACK\"\n152 expect \"SELECT SONG\"");
        // Easy on Sablet was just played; another difficulty has no run to offer.
        run.Run("0.5 expect \"WATCH BEST RUN\"\n0.6 dump easy");
        run.Run("0.5 click \"WATCH BEST RUN\"\n4 expect \"REPLAY\"");
        Assert.Equal(StageScene.Name, run.Engine.SceneManager.activeSceneName);
        Assert.True(ReplayPlayback.Watching(run.Engine));
    }
}
