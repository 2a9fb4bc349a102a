/*
 * Plays short sequences on the selection scene in which one step could leave the wrong thing on
 * screen or in the store for the next. They cover which variant plays, what a covering layer lets
 * through, when a grade is shown and which rate text is updated. All input goes through the
 * pointer at an element's centre, so whatever lies on top receives the click. Changes that take
 * frames are given 30 steps before they are read.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Tests.Selection;

/// <summary>Faults a new player met on the song selection.</summary>
public class PlayTestTests
{
    [Fact]
    public void TheForcedHardVariantOfSabletGivesWayToThePlayersOwnOnTheNextSong()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.Open);
        s.Manager.DifficultyChange(3);
        Assert.Equal("Irsa·Quen", s.Prefs.GetString("now_control_player"));

        s.Click(s.scene.Right); // closes the open song
        s.Click(s.scene.Right); // the next song
        s.host.Step(30);
        // Guards the checks below: they mean something only once the carousel has left Sablet.
        Assert.NotEqual("Sablet", s.Centred.SongName);
        // The name and the index are stored under separate keys, and both have to return to the
        // first variant.
        Assert.Equal(("Irsa·Vell", "0"), (s.Prefs.GetString("now_control_player"), s.Prefs.GetString("player_playMember")));
        Assert.Equal("Irsa·Vell", s.CentredMove.MemberName!.text);
    }

    [Fact]
    public void StartingWithALockedVariantInViewSaysWhichVariantPlays()
    {
        using var s = new SelectStage(p =>
        {
            // With both Sablet flags at "1" the switch button is available, while variant 1 itself
            // is still locked.
            p.SetString("player_sabletEasy_isLock", "1");
            p.SetString("player_sabletHard_isLock", "1");
            p.SetString("now_control_player", "Irsa·Vell");
        }).Load();
        s.Click(s.scene.Open);
        s.Click(s.CentredMove.Rbutton!.GetComponent<Button>()!);
        Assert.Equal("Irsa·Quen", s.CentredMove.MemberName!.text);
        // Looking at a locked variant raises no message; pressing START with it in view does.
        Assert.False(s.scene.Toast.gameObject.activeSelf);
        s.Click(s.scene.Start);
        Assert.True(s.scene.Toast.gameObject.activeSelf);
        Assert.Contains("Irsa·Quen", s.scene.Toast.Text.text);
        Assert.Contains("Irsa·Vell", s.scene.Toast.Text.text);
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("preview")]
    public void NothingUnderTheFadeOrTheSpeedPreviewReactsToThePointer(string cover)
    {
        // The value "1" makes START open the speed preview instead of going straight to the stage.
        using var s = new SelectStage(p => p.SetString("rate_confirm_open", "1")).Load();
        if (cover == "fade") s.Manager.Black2!.SetActive(true);
        else s.Click(s.scene.Start.gameObject.activeInHierarchy ? s.scene.Start : s.scene.Open);
        // If START was not visible, the click above merely opened the song, so a second one is
        // needed to bring up the preview.
        if (cover == "preview" && !s.scene.PreviewPanel.activeSelf) s.Click(s.scene.Start);
        s.host.Step(30);
        // Both clicks land where the buttons are, but the cover lies over them, so neither the
        // settings nor the members scene may open.
        s.Click(s.scene.SettingsButton);
        s.Click(s.scene.Back);
        Assert.False(s.scene.Settings.Root.activeSelf);
        Assert.DoesNotContain("MembersScene", s.loaded);
    }

    [Fact]
    public void AnUnplayedSongShowsNoGradeAndAPlayedOneDoes()
    {
        using var s = new SelectStage(p =>
        {
            // Values are seeded for song 1 at easy alone, so the first song in view counts as
            // unplayed.
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyRecord"), "512000");
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyPerfect"), "300");
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyClass"), "A");
        }).Load();
        Assert.False(s.Manager.ClassImg!.enabled);
        Assert.False(s.Centred.ClassImg!.enabled);
        s.Click(s.scene.Right);
        s.host.Step(30);
        // Id counts from zero: this is the second song, the one with the seeded values.
        Assert.Equal(1, s.Centred.Id);
        Assert.True(s.Manager.ClassImg.enabled);
        Assert.True(s.Centred.ClassImg!.enabled);
    }

    [Fact]
    public void TheSpeedPreviewShowsTheRateItChanges()
    {
        using var s = new SelectStage(p => p.SetString("rate_confirm_open", "1")).Load();
        s.Click(s.scene.Open);
        s.Click(s.scene.Start);
        s.host.Step(30);
        // The preview has its own plus button and its own rate text, apart from those of the main
        // screen.
        var plus = s.scene.PreviewPanel.transform.Find("preview_plus")!.gameObject.GetComponent<Button>()!;
        s.Click(plus);
        var shown = s.scene.PreviewPanel.transform.Find("preview_rate")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("1.1x", shown.text);
    }
}
