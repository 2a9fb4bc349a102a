using Vantor.Game.Core;
using Vantor.Game.Lang;
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Selection;

public class MemberLockTests
{
    [Fact]
    public void FirstSabletPlayLocksTheVariantByDifficulty()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.open);
        var move = s.CentredMove;
        var caption = s.Manager.broder1Button!.transform.GetChild(0).gameObject;
        Assert.Equal(0, move.thisMember);
        Assert.Equal("Irsa·Vell", move.memberName!.text);
        Assert.Equal(Strings.Of(s.Engine)[SongManager.LockHint], move.onlockText!.text);
        Assert.Equal((66.5f, 0f), (move.memberNameTargetY, move.onlockTextTargetY));
        Assert.False(caption.activeSelf);
        Assert.False(move.Rbutton!.activeSelf);

        // Hard forces variant 1 although it is still locked, and keeps the switch hidden.
        Assert.Equal("1", s.Prefs.GetString("player_playerMember_1_isLock"));
        s.Manager.DifficultyChange(3);
        Assert.Equal(1, move.thisMember);
        Assert.Equal("1", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Quen", s.Prefs.GetString("now_control_player"));
        Assert.Equal("Irsa·Quen", move.memberName.text);
        Assert.False(move.Rbutton.activeSelf);
        Assert.False(move.memberLock[1].activeSelf);
    }

    [Fact]
    public void OnceClearedTheSwitchReturnsAndALockedVariantIsOnlyShown()
    {
        using var s = new SelectStage(p =>
        {
            p.SetString("player_sabletEasy_isLock", "1");
            p.SetString("player_sabletHard_isLock", "1");
            p.SetString("now_control_player", "Irsa·Vell");
        }).Load();
        s.Click(s.scene.open);
        var move = s.CentredMove;
        Assert.True(move.Rbutton!.activeSelf);
        Assert.Equal(Strings.Of(s.Engine)[SongManager.UnlockHint], move.onlockText!.text);
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        Assert.Equal(1, move.thisMember);
        Assert.Equal("1", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Quen", move.memberName!.text);
        Assert.Equal((66.5f, 0f), (move.memberNameTargetY, move.onlockTextTargetY));
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
        // Three variants offered: the third wraps to the first.
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        Assert.Equal(0, move.thisMember);
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
    }

    [Fact]
    public void OtherSongsAreNotLocked()
    {
        using var s = new SelectStage(p => p.SetInt("songId", 1)).Load();
        s.Click(s.scene.open);
        Assert.True(s.Manager.broder1Button!.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(s.CentredMove.isOnlock);
    }

    [Fact]
    public void MemberFirstUnlockOpensTheSongOnce()
    {
        using var s = new SelectStage(p => p.SetString("member_first_onlock", "1")).Load();
        Assert.True(s.Manager.isSongChoose);
        Assert.Equal("0", s.Prefs.GetString("member_first_onlock"));
    }
}

public class StartTests
{
    private static SelectStage Opened(Action<Vantor.Engine.PlayerPrefs>? store = null, bool withMenu = true)
    {
        var s = new SelectStage(p =>
        {
            p.SetString("rate_confirm_open", "0");
            store?.Invoke(p);
        }, withMenu).Load();
        s.Click(s.scene.right);
        s.Click(s.scene.open);
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartFadesThenLoadsTheStageBehindTheLoadingPanel(bool withMenu)
    {
        using var s = Opened(p => p.SetString("speed_rate", "1.3"), withMenu);
        var hit = Vantor.Engine.UI.EventSystem.Of(s.Engine).Raycast(SelectStage.Centre(s.scene.start));
        Assert.True(s.Manager.midButton!.activeInHierarchy, "mid");
        Assert.Equal("mid_button", hit.gameObject?.name);
        s.Click(s.scene.start);
        var fade = s.scene.fade;
        Assert.True(fade.gameObject.activeSelf);
        Assert.Equal(SelectStage.Stage, fade.scene_to_load);
        if (withMenu)
        {
            Assert.Equal(0, s.menu!.clicks[^1]);
            Assert.Equal("", s.menu.tunes[^1]);
        }
        Assert.True(s.host.RunUntil(() => fade.img!.color.a > 0.5f, 2));
        Assert.False(s.Manager.gameObject.activeSelf); // the interface hides during the fade
        Assert.True(s.host.RunUntil(() => s.scene.loading.start_loading, 2));
        var startFrame = s.Engine.Time.frameCount;
        var shown = new List<string>();
        while (!s.loaded.Contains(SelectStage.Stage) && s.Engine.Time.frameCount - startFrame < 300)
        {
            var t = s.scene.loading.loading_percent_text!.text;
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            s.host.Step();
        }
        // "100%" is shown in the frame of the switch: read it off the panel the stage replaced.
        shown.Add(s.scene.loading.loading_percent_text!.text);
        Assert.Contains(SelectStage.Stage, s.loaded);
        // The frame that showed 1% is the first of at least 71 before the switch.
        Assert.True(s.Engine.Time.frameCount - startFrame + 1 >= 71, $"{s.Engine.Time.frameCount - startFrame + 1} frames");
        Assert.Equal(Enumerable.Range(1, 70).Select(i => i + "%").Append("100%"), shown.SkipWhile(t => t == "0%"));
        Assert.Equal(("Tallowmere", "easy", 2), (s.Settings.now_song_name, s.Settings.now_song_difficulty, s.Settings.now_song_count));
        Assert.Equal(12f * 1.3f, s.Settings.BallSpeed, 4);
        Assert.Equal(1, s.Prefs.GetInt("thisSongId"));
    }

    [Fact]
    public void ALockedDifficultyDropsTheStart()
    {
        using var s = Opened(p => p.SetString("song_irsa_1_easyIsLock", "1"));
        s.host.Step(30);
        Assert.True(s.CentredMove.startImgGary!.color.a > 0.9f);
        s.Click(s.scene.start);
        s.host.Step(150);
        Assert.False(s.scene.fade.gameObject.activeSelf);
        Assert.DoesNotContain(SelectStage.Stage, s.loaded);
        Assert.True(s.Manager.gameObject.activeSelf);
    }

    [Fact]
    public void PreviewShowsNotesAtTheChosenSpeedAndItsOptionIsStored()
    {
        using var s = Opened(p => p.SetString("rate_confirm_open", "1"));
        s.Click(s.scene.start);
        Assert.True(s.scene.previewPanel.activeSelf);
        Assert.False(s.scene.fade.gameObject.activeSelf);
        s.host.Step(30);
        Assert.Equal(162.5f, s.Manager.rectBg!.sizeDelta.Y, 0);
        var notes = () => s.Manager.point!.transform.parent!.gameObject.GetComponentsInChildren<PreviewNote>().Length;
        Assert.Equal(1, notes());
        s.host.StepSeconds(2.1);
        Assert.True(notes() >= 2);

        s.Click(s.scene.previewOption);
        Assert.Equal("0", s.Prefs.GetString("rate_confirm_open"));
        Assert.True(s.Manager.rateConfirm!.activeSelf);
        s.Click(s.scene.previewOption);
        Assert.Equal("1", s.Prefs.GetString("rate_confirm_open"));
        Assert.False(s.Manager.rateConfirm.activeSelf);

        s.Click(s.scene.previewClose);
        s.host.Step(60);
        Assert.False(s.scene.previewPanel.activeSelf);
        Assert.False(s.Manager.isRateConfirm);
        Assert.DoesNotContain(SelectStage.Stage, s.loaded);
    }

    [Fact]
    public void StartingFromThePreviewEntersTheStage()
    {
        using var s = Opened(p => p.SetString("rate_confirm_open", "1"));
        s.Click(s.scene.start);
        s.host.Step(20);
        s.Click(s.scene.previewStart);
        Assert.True(s.host.RunUntil(() => s.loaded.Contains(SelectStage.Stage), 4));
    }
}

public class RealStageTests
{
    [Fact]
    public void TheShippedStageOpensOnTheChosenSong()
    {
        using var host = new Vantor.Engine.Headless.HeadlessHost();
        var e = host.Engine;
        Vantor.Game.GameScenes.Register(e);
        e.PlayerPrefs.SetString("MemberName", "irsa");
        e.PlayerPrefs.SetInt("songId", 3);
        // The scene writes the first-run values itself; the preview is switched off after that.
        host.LoadScene(Vantor.Game.Selection.SelectSongScene.Name);
        host.Step();
        e.PlayerPrefs.SetString("rate_confirm_open", "0");
        var manager = e.FindObjectOfType<SongManager>()!;
        manager.SongOnclick();
        manager.RateConfirm();
        Assert.True(host.RunUntil(() => e.SceneManager.activeSceneName == SelectStage.Stage, 5));
        host.Step(10);
        Assert.Equal(("VORTELLIS", 4), (e.Service<RunSettings>().now_song_name, e.Service<RunSettings>().now_song_count));
        Assert.DoesNotContain(e.Log.Lines, l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase));
    }
}
