/*
 * Runs game scenes through short timed scripts and checks that a script can address what a player
 * can press. One test presses a character card by its name and looks at the control that name
 * resolves to; the other dumps a scene's elements and collects the pressable ones whose text is
 * blank. Both keep their data in a temporary folder.
 */
using Vantor.Engine.UI;

namespace Vantor.Game.Tests.Ui;

/// <summary>Every control a player can press now is named in the UI tree, so a script (or a reader) can name it.</summary>
public sealed class ControlNamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no case sees data another saved. Each run
    /// is disposed when its test method ends, before Dispose deletes the folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-names-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    public static TheoryData<string, string> Screens => new()
    {
        { "MembersScene", "1 dump screen" },
        { "MembersScene", "1 click \"Irsa\"\n2 dump screen" },
        { "SelectSongScene", "1 tap return\n2 dump screen" },
        { "self_build_song_scene", "3 tap escape\n4 dump screen" },
        { "classic_stage_scene", "2 dump screen" },
    };

    [Fact]
    public void ACharacterCardIsPressedByItsName()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = "MembersScene", DataDir = dir, MaxSeconds = 60 });
        // The first character's card is up at first; pressing it by name lowers it.
        run.Run("1 expect \"PLAY\"\n1.1 click \"Irsa\"\n2.5 expect-not \"PLAY\"");
        var card = run.Tree().FindControl("Irsa");
        Assert.NotNull(card);
        Assert.EndsWith("member_card_0/card_button", card!.Path);
        Assert.Equal("MembersScene", run.Engine.SceneManager.activeSceneName);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryPressableControlHasAName(string scene, string script)
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = scene, DataDir = dir, MaxSeconds = 60,
            Song = scene == "self_build_song_scene" ? "Sablet" : null, Difficulty = scene == "self_build_song_scene" ? "easy" : null });
        run.Run(script);
        // Hidden or disabled controls are passed over; whitespace alone counts as no name.
        var unnamed = run.Dumps["screen"].Elements.Where(e => e.IsControl && e.Visible && e.Interactable && string.IsNullOrWhiteSpace(e.Text))
            .Select(e => e.Path).ToList();
        Assert.True(unnamed.Count == 0, "unnamed: " + string.Join(", ", unnamed));
    }
}
