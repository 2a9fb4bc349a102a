/*
 * Plays short key scripts on the editors, the stage's pause, the hub and the song selection, then
 * checks which control holds the focus or which scene is active. Run builds each scene over the
 * test's own data folder, and successive run.Run calls continue the same session, so prefs set
 * between them are seen by the next scene load.
 */
using Vantor.Game.Hub;
using Vantor.Game.Recorder;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Runs;

/// <summary>Where the keyboard's focus starts and what Enter and Escape do on screens a player reaches by keys.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets a folder of its own.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-focus-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that wrote nothing leaves no folder to delete.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A difficulty goes along only when a song is given.
    /// </summary>
    private SceneRun Run(string scene, string? song = null) =>
        new(new SceneRunOptions { Scene = scene, DataDir = dataDir, Song = song, Difficulty = song is null ? null : "easy", MaxSeconds = 600 });

    /// <summary>
    /// Single throws unless the scene holds exactly one navigator, so a second one fails the test
    /// here.
    /// </summary>
    private static MenuNavigator Nav(SceneRun run) => run.Engine.FindObjectsOfType<MenuNavigator>().Single();

    [Theory]
    [InlineData(RecorderScene.Name)]
    [InlineData(LegacyEditorScene.Name)]
    public void EscapeOnTheEditorsMenuGoesBackToTheHub(string scene)
    {
        using var run = Run(scene, "Sablet");
        run.Prefs.SetString("should_have_tutorial", "false");
        // As the hub's XML opens it: on its editing side, whose first screen is its menu.
        Vantor.Game.Core.RunSettings.Of(run.Engine).Choose(originalMode: false);
        run.Run("0.02 scene " + scene + "\n1 tap escape\n3 dump after");
        Assert.Equal(MembersScene.Name, run.Engine.SceneManager.activeSceneName);
    }

    [Fact]
    public void TabInTheStagesPauseStartsOnResume()
    {
        using var run = Run(StageScene.Name, "Sablet");
        run.Run("3 tap escape\n3.5 tap tab\n3.7 dump paused");
        Assert.True(run.Engine.FindObjectOfType<MainStageControl>()!.HasPaused);
        Assert.Equal("resume", Nav(run).Focused?.gameObject.name);
    }

    [Fact]
    public void ASecondEnterOnARaisedCardPlaysIt()
    {
        using var run = Run(MembersScene.Name);
        run.Prefs.SetInt("memberId", -1);
        // The scene is loaded again so that it reads the member id set above; no PLAY showing
        // means no card is raised yet.
        run.Run("0.02 scene " + MembersScene.Name + "\n0.5 expect-not \"PLAY\"");
        var nav = Nav(run);
        // Tabs until the card has the focus, giving up after 40 so that a missing card fails the
        // assertion below instead of looping forever.
        for (var i = 0; i < 40 && nav.Focused?.gameObject.name != "card_button"; i++) run.Run("0.05 tap tab");
        Assert.Equal("card_button", nav.Focused?.gameObject.name);
        run.Run("0.1 tap return\n1 expect \"PLAY\"\n1.1 tap return\n3 expect \"SELECT SONG\"");
        Assert.Equal(SelectSongScene.Name, run.Engine.SceneManager.activeSceneName);
    }

    [Fact]
    public void EnterAfterClickingTheSpeedPlusOpensTheSongRatherThanRepeatingPlus()
    {
        using var run = Run(SelectSongScene.Name);
        var manager = run.Engine.FindObjectOfType<SongManager>()!;
        run.Run("1 click \"+\"\n1.5 dump once");
        // Read after the click, so the plus has already taken effect; had Enter pressed it again,
        // the rate below would differ.
        var rate = RunSettingsRate(run);
        run.Run("0.2 tap return\n1 dump after");
        Assert.Equal(rate, RunSettingsRate(run));
        Assert.True(manager.IsSongChoose);
    }

    private static float RunSettingsRate(SceneRun run) => Vantor.Game.Core.RunSettings.Of(run.Engine).SpeedRate;
}
