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
        s.Click(s.scene.open);
        s.Manager.DifficultyChange(3);
        Assert.Equal("Irsa·Quen", s.Prefs.GetString("now_control_player"));

        s.Click(s.scene.right); // closes the open song
        s.Click(s.scene.right); // the next song
        s.host.Step(30);
        Assert.NotEqual("Sablet", s.Centred.songName);
        Assert.Equal(("Irsa·Vell", "0"), (s.Prefs.GetString("now_control_player"), s.Prefs.GetString("player_playMember")));
        Assert.Equal("Irsa·Vell", s.CentredMove.memberName!.text);
    }

    [Fact]
    public void StartingWithALockedVariantInViewSaysWhichVariantPlays()
    {
        using var s = new SelectStage(p =>
        {
            p.SetString("player_sabletEasy_isLock", "1");
            p.SetString("player_sabletHard_isLock", "1");
            p.SetString("now_control_player", "Irsa·Vell");
        }).Load();
        s.Click(s.scene.open);
        s.Click(s.CentredMove.Rbutton!.GetComponent<Button>()!);
        Assert.Equal("Irsa·Quen", s.CentredMove.memberName!.text);
        Assert.False(s.scene.toast.gameObject.activeSelf);
        s.Click(s.scene.start);
        Assert.True(s.scene.toast.gameObject.activeSelf);
        Assert.Contains("Irsa·Quen", s.scene.toast.text.text);
        Assert.Contains("Irsa·Vell", s.scene.toast.text.text);
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("preview")]
    public void NothingUnderTheFadeOrTheSpeedPreviewReactsToThePointer(string cover)
    {
        using var s = new SelectStage(p => p.SetString("rate_confirm_open", "1")).Load();
        if (cover == "fade") s.Manager.black2!.SetActive(true);
        else s.Click(s.scene.start.gameObject.activeInHierarchy ? s.scene.start : s.scene.open);
        if (cover == "preview" && !s.scene.previewPanel.activeSelf) s.Click(s.scene.start);
        s.host.Step(30);
        s.Click(s.scene.settingsButton);
        s.Click(s.scene.back);
        Assert.False(s.scene.settings.root.activeSelf);
        Assert.DoesNotContain("MembersScene", s.loaded);
    }

    [Fact]
    public void AnUnplayedSongShowsNoGradeAndAPlayedOneDoes()
    {
        using var s = new SelectStage(p =>
        {
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyRecord"), "512000");
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyPerfect"), "300");
            p.SetString(PlayerStore.SongKey("irsa", 1, "_easyClass"), "A");
        }).Load();
        Assert.False(s.Manager.classImg!.enabled);
        Assert.False(s.Centred.classImg!.enabled);
        s.Click(s.scene.right);
        s.host.Step(30);
        Assert.Equal(1, s.Centred.id);
        Assert.True(s.Manager.classImg.enabled);
        Assert.True(s.Centred.classImg!.enabled);
    }

    [Fact]
    public void TheSpeedPreviewShowsTheRateItChanges()
    {
        using var s = new SelectStage(p => p.SetString("rate_confirm_open", "1")).Load();
        s.Click(s.scene.open);
        s.Click(s.scene.start);
        s.host.Step(30);
        var plus = s.scene.previewPanel.transform.Find("preview_plus")!.gameObject.GetComponent<Button>()!;
        s.Click(plus);
        var shown = s.scene.previewPanel.transform.Find("preview_rate")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("1.1x", shown.text);
    }
}
