using System.Globalization;
using System.Text.Json;
using Vantor.Game;
using Vantor.Game.Stage;

namespace Vantor.Verifier.Tests;

/// <summary>A replay the game recorded of a real stage (Sablet easy, the first notes hit, the rest missed), made once per test run.</summary>
public sealed class PlayedReplay : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("vantor-verifier-test-").FullName;
    public string Text { get; }

    /// <summary>The player's presses as a script of the stage, which plays this run again.</summary>
    public string Script { get; }

    public PlayedReplay()
    {
        var output = new StringWriter();
        if (StagePlayCommand.Run(["--song", "Sablet", "--difficulty", "easy", "--autoplay", "--data-dir", Path.Combine(Folder, "auto")], output, new StringWriter()) != 0)
            throw new InvalidOperationException("the auto-played run failed");
        var due = JsonDocument.Parse(output.ToString()).RootElement.GetProperty("judgements").EnumerateArray()
            .Where(j => j.GetProperty("object").GetString() == "note")
            .Select(j => (time: j.GetProperty("time").GetDouble(), top: j.GetProperty("lane").GetString() == "top")).Take(24).ToList();
        ReplayRecorder? recorder = null;
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = Path.Combine(Folder, "player") },
            e => { GameScenes.Register(e); recorder = ReplayRecorder.Install(e); });
        Script = string.Join("\n", due.Select((d, i) => string.Create(CultureInfo.InvariantCulture, $"{d.time + 0.004 * (i % 5) - 0.008:0.0000} tap {(d.top ? "a" : "h")}")));
        run.Run(Script + "\n150 expect \"SCORE\"");
        Text = File.ReadAllText(recorder!.LastWritten ?? throw new InvalidOperationException("no replay was written"));
    }

    public void Dispose() => Directory.Delete(Folder, true);
}
