using Vantor.Game.Runs;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Runs;

/// <summary>The road selection → stage → results → selection played with keys alone, and with a pad alone.</summary>
public sealed class KeyboardRoadTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    private SceneRun Selection()
    {
        var run = new SceneRun(new SceneRunOptions { Scene = SelectSongScene.Name, DataDir = dataDir });
        run.Prefs.SetString("MemberName", "irsa");
        return run;
    }

    [Theory]
    [InlineData("right", "return", "escape")]
    [InlineData("pad.dpad_right", "pad.a", "pad.b")]
    public void TheWholeRoadGoesByKeysAlone(string next, string confirm, string back)
    {
        using var run = Selection();
        var seen = new List<string>();
        run.Engine.SceneManager.sceneLoaded += seen.Add;
        // Onto Tallowmere and back to Sablet, open it, start it, pass the speed preview.
        run.Run($"""
            0.5 tap {next}
            1.0 tap {(next == "right" ? "left" : "pad.dpad_left")}
            1.5 tap {confirm}
            2.0 expect "Irsa·Vell"
            2.5 tap {confirm}
            3.0 tap {confirm}
            """);
        run.Run("6 expect-not \"SELECT SONG\"");
        Assert.Contains(StageScene.Name, seen);
        // The developer's end shortcut, then the results, and back to the selection.
        run.Run("""
            0.5 press tab
            0.6 tap backspace
            0.7 release tab
            """);
        run.Run($"""
            8 expect "BACK"
            8.5 tap {confirm}
            11 expect "SELECT SONG"
            """);
        Assert.Equal(new[] { StageScene.Name, EndScene.Name, SelectSongScene.Name }, seen);
        // Escape (or B) on the selection goes back one screen: to the hub.
        run.Run($"0.5 tap {back}\n1.5 dump hub");
        Assert.Equal(MembersScene.Name, seen.Last());
    }
}
