/*
 * Checks what happens between opening a song and entering the stage: which variant or member
 * plays, what START does with and without the speed preview, and how the fade hands over to the
 * loading panel. Most tests use SelectStage, whose stage scene is an empty object and whose loaded
 * list records scene changes. The last class registers the game's own scenes instead and enters
 * the real stage. Fades and loading run over frames, so tests step the host or wait for a
 * condition with a time limit.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Selection;

public class MemberLockTests
{
    [Fact]
    public void FirstSabletPlayLocksTheVariantByDifficulty()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.Open);
        var move = s.CentredMove;
        var caption = s.Manager.Broder1Button!.transform.GetChild(0).gameObject;
        Assert.Equal(0, move.ThisMember);
        Assert.Equal("Irsa·Vell", move.MemberName!.text);
        Assert.Equal(Strings.Of(s.Engine)[SongManager.LockHint], move.OnlockText!.text);
        // These are the heights the two texts move towards while a hint is shown under the name.
        Assert.Equal((66.5f, 0f), (move.MemberNameTargetY, move.OnlockTextTargetY));
        Assert.False(caption.activeSelf);
        Assert.False(move.Rbutton!.activeSelf);

        // Hard forces variant 1 although it is still locked, and keeps the switch hidden.
        Assert.Equal("1", s.Prefs.GetString("player_playerMember_1_isLock"));
        s.Manager.DifficultyChange(3);
        Assert.Equal(1, move.ThisMember);
        Assert.Equal("1", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Quen", s.Prefs.GetString("now_control_player"));
        Assert.Equal("Irsa·Quen", move.MemberName.text);
        Assert.False(move.Rbutton.activeSelf);
        Assert.False(move.MemberLock[1].activeSelf);
    }

    [Fact]
    public void OnceClearedTheSwitchReturnsAndALockedVariantIsOnlyShown()
    {
        using var s = new SelectStage(p =>
        {
            // Unlike the variant's own lock key, "1" here does not hold the player back: with both
            // flags set, the switch appears and the hint changes to the one about unlocking.
            p.SetString("player_sabletEasy_isLock", "1");
            p.SetString("player_sabletHard_isLock", "1");
            p.SetString("now_control_player", "Irsa·Vell");
        }).Load();
        s.Click(s.scene.Open);
        var move = s.CentredMove;
        Assert.True(move.Rbutton!.activeSelf);
        Assert.Equal(Strings.Of(s.Engine)[SongManager.UnlockHint], move.OnlockText!.text);
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        Assert.Equal(1, move.ThisMember);
        // The index follows the variant being looked at, while now_control_player keeps naming the
        // one who plays.
        Assert.Equal("1", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Quen", move.MemberName!.text);
        Assert.Equal((66.5f, 0f), (move.MemberNameTargetY, move.OnlockTextTargetY));
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
        // The three variants, then the other members: a locked member is only shown, and who plays stays as it was.
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        // Indexes 0 to 2 are the variants and 3 is another member. Since she is locked, the stored
        // index stays at 2, the last variant shown.
        Assert.Equal((3, "Mavi"), (move.ThisMember, move.MemberName!.text));
        Assert.True(move.MemberLock[3].activeSelf);
        Assert.Equal(("irsa", "2", "Irsa·Vell"), (s.Prefs.GetString("MemberName"), s.Prefs.GetString("player_playMember"), s.Prefs.GetString("now_control_player")));
        // Under her name, what opens her, as her hub card says it; START says who plays instead.
        Assert.Equal(("Clear every NORMAL song with C or better — 0/4", CarouselCard.HintShownText), (move.OnlockText!.text, move.OnlockTextTargetY));
        s.Click(s.scene.Start);
        Assert.Equal("Mavi is not unlocked yet; playing as Irsa·Vell this time", s.scene.Toast.Text.text);
        Assert.True(s.scene.Toast.gameObject.activeInHierarchy);
        // START has brought up the speed preview; it must be closed and gone before the pointer
        // can reach the switch again.
        s.Click(s.scene.PreviewClose);
        s.host.Step(30);
        // The last member wraps to the first variant.
        for (var i = 0; i < 3; i++) s.Click(move.Rbutton.GetComponent<Vantor.Engine.UI.Button>()!);
        Assert.Equal(0, move.ThisMember);
        Assert.Equal(Strings.Of(s.Engine)[SongManager.UnlockHint], move.OnlockText.text);
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
    }

    [Fact]
    public void OtherSongsAreNotLocked()
    {
        // The second song, where the Sablet rule does not apply: the caption is visible and no
        // lock text is wanted.
        using var s = new SelectStage(p => p.SetInt("songId", 1)).Load();
        s.Click(s.scene.Open);
        Assert.True(s.Manager.Broder1Button!.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(s.CentredMove.IsOnlock);
    }

    [Fact]
    public void MemberFirstUnlockOpensTheSongOnce()
    {
        using var s = new SelectStage(p => p.SetString("member_first_onlock", "1")).Load();
        Assert.True(s.Manager.IsSongChoose);
        // The flag is reset on use, so the next visit does not open the song by itself again.
        Assert.Equal("0", s.Prefs.GetString("member_first_onlock"));
    }
}

public class StartTests
{
    /// <summary>
    /// Gives a scene with the second song open and the preview switched off. The caller's callback
    /// runs after that setting and can turn the preview back on. The arrow has to be clicked before
    /// opening, since on an open song it would merely close it.
    /// </summary>
    private static SelectStage Opened(Action<Vantor.Engine.Storage.PlayerPrefs>? store = null, bool withMenu = true)
    {
        var s = new SelectStage(p =>
        {
            p.SetString("rate_confirm_open", "0");
            store?.Invoke(p);
        }, withMenu).Load();
        s.Click(s.scene.Right);
        s.Click(s.scene.Open);
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartFadesThenLoadsTheStageBehindTheLoadingPanel(bool withMenu)
    {
        using var s = Opened(p => p.SetString("speed_rate", "1.3"), withMenu);
        // Asks first what lies under the pointer, so that a covered START fails here with the name
        // of the covering object.
        var hit = Vantor.Engine.UI.EventSystem.Of(s.Engine).Raycast(SelectStage.Centre(s.scene.Start));
        Assert.True(s.Manager.MidButton!.activeInHierarchy, "mid");
        Assert.Equal("mid_button", hit.gameObject?.name);
        s.Click(s.scene.Start);
        var fade = s.scene.Fade;
        Assert.True(fade.gameObject.activeSelf);
        Assert.Equal(SelectStage.Stage, fade.SceneToLoad);
        if (withMenu)
        {
            Assert.Equal(0, s.menu!.clicks[^1]);
            Assert.Equal("", s.menu.tunes[^1]);
        }
        Assert.True(s.host.RunUntil(() => fade.Img!.color.a > 0.5f, 2));
        Assert.False(s.Manager.gameObject.activeSelf); // the interface hides during the fade
        Assert.True(s.host.RunUntil(() => s.scene.Loading.StartLoading, 2));
        // Counting starts in the frame in which the loading panel is first seen running.
        var startFrame = s.Engine.Time.frameCount;
        var shown = new List<string>();
        // The frame limit ends the loop if the stage does not come; the check after it then fails.
        while (!s.loaded.Contains(SelectStage.Stage) && s.Engine.Time.frameCount - startFrame < 300)
        {
            var t = s.scene.Loading.LoadingPercentText!.text;
            // A text is noted when it differs from the last one, so a percentage that stays for
            // several frames counts once.
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            s.host.Step();
        }
        // "100%" is shown in the frame of the switch: read it off the panel the stage replaced.
        shown.Add(s.scene.Loading.LoadingPercentText!.text);
        Assert.Contains(SelectStage.Stage, s.loaded);
        // The frame that showed 1% is the first of at least 71 before the switch.
        Assert.True(s.Engine.Time.frameCount - startFrame + 1 >= 71, $"{s.Engine.Time.frameCount - startFrame + 1} frames");
        // The percentage climbs one by one to 70 and then jumps to 100. A leading "0%" may or may
        // not be caught, so it is dropped.
        Assert.Equal(Enumerable.Range(1, 70).Select(i => i + "%").Append("100%"), shown.SkipWhile(t => t == "0%"));
        Assert.Equal(("Tallowmere", "easy", 2), (s.Settings.NowSongName, s.Settings.NowSongDifficulty, s.Settings.NowSongCount));
        Assert.Equal(12f * 1.3f, s.Settings.BallSpeed, 4);
        // thisSongId counts from zero, NowSongCount above from one: both mean the second song.
        Assert.Equal(1, s.Prefs.GetInt("thisSongId"));
    }

    [Fact]
    public void ALockedDifficultyDropsTheStart()
    {
        // Locks easy for this song, which is the difficulty it opens at.
        using var s = Opened(p => p.SetString("song_irsa_1_easyIsLock", "1"));
        s.host.Step(30);
        Assert.True(s.CentredMove.StartImgGary!.color.a > 0.9f);
        s.Click(s.scene.Start);
        // The successful start above begins its fade on the click, so after 150 frames a dropped
        // one can be told from a slow one.
        s.host.Step(150);
        Assert.False(s.scene.Fade.gameObject.activeSelf);
        Assert.DoesNotContain(SelectStage.Stage, s.loaded);
        Assert.True(s.Manager.gameObject.activeSelf);
    }

    [Fact]
    public void PreviewShowsNotesAtTheChosenSpeedAndItsOptionIsStored()
    {
        // Overrides the "0" that Opened stores before it runs this callback.
        using var s = Opened(p => p.SetString("rate_confirm_open", "1"));
        s.Click(s.scene.Start);
        Assert.True(s.scene.PreviewPanel.activeSelf);
        Assert.False(s.scene.Fade.gameObject.activeSelf);
        s.host.Step(30);
        Assert.Equal(162.5f, s.Manager.RectBg!.sizeDelta.Y, 0);
        // A function, not a number, because the notes must be counted anew at each check.
        var notes = () => s.Manager.Point!.transform.parent!.gameObject.GetComponentsInChildren<PreviewNote>().Length;
        Assert.Equal(1, notes());
        // One note is there after the first half second or so; waiting 2.1 seconds more must bring
        // another.
        s.host.StepSeconds(2.1);
        Assert.True(notes() >= 2);

        s.Click(s.scene.PreviewOption);
        Assert.Equal("0", s.Prefs.GetString("rate_confirm_open"));
        // The panel is the reverse of the stored option: visible at "0", hidden at "1".
        Assert.True(s.Manager.RateConfirmPanel!.activeSelf);
        s.Click(s.scene.PreviewOption);
        Assert.Equal("1", s.Prefs.GetString("rate_confirm_open"));
        Assert.False(s.Manager.RateConfirmPanel.activeSelf);

        s.Click(s.scene.PreviewClose);
        s.host.Step(30);
        s.host.Step(60);
        Assert.False(s.scene.PreviewPanel.activeSelf);
        // Closing must also end the confirm state, and no stage may have been loaded by it.
        Assert.False(s.Manager.IsRateConfirm);
        Assert.DoesNotContain(SelectStage.Stage, s.loaded);
    }

    [Fact]
    public void StartingFromThePreviewEntersTheStage()
    {
        using var s = Opened(p => p.SetString("rate_confirm_open", "1"));
        s.Click(s.scene.Start);
        s.host.Step(20);
        s.Click(s.scene.PreviewStart);
        // The four seconds have to cover both the fade and the loading.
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
        // Registers the real scenes, so the name in SelectStage.Stage now leads to the actual
        // stage.
        Vantor.Game.GameScenes.Register(e);
        e.PlayerPrefs.SetString("MemberName", "irsa");
        e.PlayerPrefs.SetInt("songId", 3);
        // The scene writes the first-run values itself; the preview is switched off after that.
        host.LoadScene(Vantor.Game.Selection.SelectSongScene.Name);
        host.Step();
        e.PlayerPrefs.SetString("rate_confirm_open", "0");
        var manager = e.FindObjectOfType<SongManager>()!;
        // The song is opened before the start is confirmed, both through the manager and without
        // the pointer.
        manager.SongOnclick();
        manager.RateConfirm();
        Assert.True(host.RunUntil(() => e.SceneManager.activeSceneName == SelectStage.Stage, 5));
        // Gives the stage ten frames to run, so that errors from its first updates are in the log
        // before it is read.
        host.Step(10);
        Assert.Equal(("VORTELLIS", 4), (RunSettings.Of(e).NowSongName, RunSettings.Of(e).NowSongCount));
        Assert.DoesNotContain(e.Log.Lines, l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase));
    }
}
