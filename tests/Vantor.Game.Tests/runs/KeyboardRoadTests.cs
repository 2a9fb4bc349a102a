using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Hub;
using Vantor.Game.Results;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Start;
using Vantor.Game.Ui;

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
        // Escape (or B) on the selection goes back one screen, to the hub.
        run.Run($"0.5 tap {back}\n2 expect-not \"SELECT SONG\"");
        Assert.Equal("MembersScene", seen[^1]);
    }

    [Theory]
    [InlineData("escape", "right", "return")]
    [InlineData("pad.start", "pad.dpad_right", "pad.a")]
    public void AStageIsPausedAndLeftByKeysAlone(string pause, string next, string confirm)
    {
        using var run = Selection();
        var seen = new List<string>();
        run.Engine.SceneManager.sceneLoaded += seen.Add;
        run.Run("0.5 tap return\n1.0 tap return\n1.5 tap return\n5 dump stage");
        Assert.Equal(StageScene.Name, seen[^1]);
        var control = run.Engine.FindObjectOfType<Vantor.Game.Stage.MainStageControl>()!;
        run.Run($"0.1 tap {pause}\n0.5 dump paused");
        Assert.True(control.HasPaused);
        // Start (or Escape) again resumes after the count, and pauses again.
        run.Run($"0.1 tap {pause}\n2.5 dump resumed");
        Assert.False(control.HasPaused);
        run.Run($"0.1 tap {pause}\n0.5 dump paused");
        Assert.True(control.HasPaused);
        // The first step rings RESUME; two more reach the way back to the songs.
        run.Run($"0.1 tap {next}\n0.2 tap {next}\n0.3 tap {next}\n0.5 tap {confirm}\n3 dump back");
        Assert.Equal(SelectSongScene.Name, seen[^1]);
    }

    [Theory]
    [InlineData("return", "tab")]
    [InlineData("pad.a", "pad.dpad_down")]
    public void FromTheTitleThroughTheHubToTheSelectionByKeys(string confirm, string move)
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir });
        var data = run.Engine.Service<GameCatalogue>();
        foreach (var g in new[] { PlayerStore.PlayerGroup(data), PlayerStore.MemberGroup(data), PlayerStore.SongGroup(data),
                     PlayerStore.SettingsGroup(), PlayerStore.FileGroup(data), PlayerStore.RewardGroup() })
            PlayerStore.WriteOnce(run.Prefs, g);
        run.Prefs.SetInt(PlayerStore.IsNovice, 1);
        var seen = new List<string>();
        run.Engine.SceneManager.sceneLoaded += seen.Add;
        // Past the logo, the intro and the warning cards, Enter enters.
        run.Run($"30 tap {confirm}\n34 expect-not \"NOTICES\"");
        Assert.Equal(MembersScene.Name, run.Engine.SceneManager.activeSceneName);
        // Tab (or down on the pad) until the ring is on the open card, Enter brings its PLAY; on to PLAY and Enter.
        var nav = run.Engine.FindObjectsOfType<MenuNavigator>().Single();
        void TabTo(string name)
        {
            for (var i = 0; i < 40 && nav.Focused?.gameObject.name != name; i++) run.Run($"0.05 tap {move}");
            Assert.True(nav.Focused?.gameObject.name == name, string.Join(", ", nav.Candidates(null).Select(c => c.gameObject.name)));
        }
        TabTo("card_button");
        run.Run($"0.1 tap {confirm}\n1 expect \"PLAY\"");
        TabTo("play");
        run.Run($"0.1 tap {confirm}\n3 expect \"SELECT SONG\"");
        Assert.Equal(SelectSongScene.Name, seen[^1]);
    }
}
