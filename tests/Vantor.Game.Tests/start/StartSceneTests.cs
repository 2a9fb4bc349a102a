/*
 * Plays the start scene headless from logo to song selection and checks what the player sees, what
 * is stored and what is logged on the way. A test builds a StartRun, sets preferences, server
 * files or timed input, and only then calls Load, since the scene reads its store and contacts the
 * update server from there on. The path is logo, intro and two warning cards, then the tutorial
 * question on a first run or the tap to enter for a returning player. Until counts game time for
 * things tied to frames, while Await counts wall-clock time for requests that finish off the frame
 * loop.
 */
using System.Numerics;
using Vantor.Engine.Inputs;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Start;

namespace Vantor.Game.Tests.Start;

public class StartSceneTests
{
    /// <summary>Logo (3 s) and six seconds of intro, with a little room.</summary>
    private const double IntroDone = 12;
    /// <summary>On a first run the two warning cards come between the intro and the question.</summary>
    private const double QuestionDue = IntroDone + TitleScreen.TitleAt + 1;

    [Fact]
    public void FirstRunFillsTheStoreAtOnceAsksAboutTheTutorialAndSkippingItLeadsIntoTheGame()
    {
        using var run = new StartRun().Load();
        // Checked before the test steps a frame itself, so the groups must be filled by the load
        // and not later in the intro.
        foreach (var ready in new[] { PlayerStore.PlayerReady, PlayerStore.MemberReady, PlayerStore.SongReady, PlayerStore.SettingsReady,
                     PlayerStore.FileReady, PlayerStore.RewardReady })
            Assert.Equal("1", run.Prefs.GetString(ready));

        // The health and light warning cards first, never the title's tap to enter, then the question.
        run.Until(() => run.scene.Title.Warning1!.gameObject.activeInHierarchy, IntroDone, "the health card");
        Assert.False(run.PromptShown);
        Assert.False(run.scene.Intro.Video!.activeSelf);
        // The limit counts from this call, not from the start of the run: the card is due within 6
        // s of the health card.
        run.Until(() => run.scene.Title.Warning2!.gameObject.activeInHierarchy, 6, "the light card");
        Assert.False(run.PromptShown);
        run.Until(() => run.PromptShown, 6, "the first-run prompt");
        // The same window is used in AFirstRunCannotSkipTheCards, which shows that key presses do
        // not shorten the first run.
        Assert.InRange(run.host.Now, 19.3, 20);
        run.host.Step();
        Assert.False(run.TitleShown);
        Assert.False(run.scene.Tap.gameObject.activeInHierarchy);
        run.Until(() => run.scene.Prompt.IsEnd, 10, "the prompt's message typed");
        Assert.Equal(run.scene.Prompt.Content, run.scene.Prompt.Text!.text);

        // NO stores the question as answered just as YES does, but leaves the start scene.
        run.ClickOn(run.scene.PromptNo);
        Assert.Equal(1, run.Prefs.GetInt(PlayerStore.IsNovice));
        Assert.True(run.scene.Prompt.Choice2!.activeSelf);
        // No hub in this build yet: the song selection opens with the main character.
        run.Until(() => run.Engine.SceneManager.activeSceneName == StartRoutes.SongSelection, 5, "the song selection");
        Assert.Equal("irsa", run.Prefs.GetString(PlayerStore.MemberName));
        Assert.Equal("Quillmere", run.Menu.MusicSource!.clip?.name);
        Assert.True(run.Menu.MusicSource.isPlaying);
    }

    [Fact]
    public void AnsweringYesWithoutATutorialCountsAsSeenAndShowsTheTitle()
    {
        using var run = new StartRun().Load();
        run.Until(() => run.PromptShown, QuestionDue, "the first-run prompt");
        run.ClickOn(run.scene.PromptYes);
        Assert.Equal(1, run.Prefs.GetInt(PlayerStore.IsNovice));
        Assert.False(run.PromptShown);
        Assert.True(run.TitleShown);
        run.Until(() => run.scene.Tap.gameObject.activeInHierarchy, 3, "the tap to enter");
        // YES stays in the start scene and waits for a tap, where NO goes on to the song
        // selection.
        Assert.Equal(StartScene.Name, run.Engine.SceneManager.activeSceneName);
    }

    [Theory]
    [InlineData("return", true)]
    [InlineData("space", true)]
    [InlineData("down", false)]
    public void TheTutorialQuestionAnswersYesToEnterWithNothingFocused(string key, bool answers)
    {
        using var run = new StartRun().Load();
        run.Until(() => run.PromptShown && run.scene.Prompt.IsEnd, QuestionDue + 5, "the question typed");
        // The tap is queued 0.01 s ahead; four frames at 30 frames/s cover about 0.13 s, enough
        // for it to be handled.
        run.host.Input.Tap(run.host.Now + 0.01, key);
        run.host.Step(4);
        // Choice1 belongs to YES. The down key must leave it inactive, because it only moves the
        // focus.
        Assert.Equal(answers, run.scene.Prompt.Choice1!.activeSelf);
        // An arrow first puts the focus on YES.
        if (!answers) Assert.Same(run.scene.PromptYes, run.scene.Navigator.Focused);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("space")]
    [InlineData("click")]
    public void AReturningPlayerSkipsTheIntroAndThenTheCards(string press)
    {
        using var run = new StartRun(returning: true);
        // Queues the same kind of press at a game time, so one test body covers both keys and the
        // click at the screen's centre.
        void Press(double at)
        {
            if (press == "click") run.host.Input.Click(at, new Vector2(640, 360));
            else run.host.Input.Tap(at, press);
        }
        // Queued before Load so that it falls at second 1, during the 3 s logo.
        Press(1.0);
        run.Load();
        // Logo and intro take 9 s unskipped, so a limit of 1.5 s can be met only if the press cut
        // them short.
        run.Until(() => run.TitleShown, 1.5, "the title screen after the skip");
        Assert.False(run.scene.Intro.Video!.activeSelf);
        run.Until(() => run.scene.Title.Warning1!.gameObject.activeInHierarchy, 1, "the health card");
        Press(run.host.Now + 0.1);
        run.Until(() => run.scene.Tap.gameObject.activeInHierarchy, 2, "the tap to enter after the second skip");
        // The second press ends the cards and nothing more; the same press must not also enter the
        // game.
        Assert.False(run.scene.Title.IsChange);
        Assert.False(run.PromptShown);
        // Neither card is left lying over the title.
        Assert.False(run.scene.Title.Warning1!.gameObject.activeInHierarchy, "the health card is still over the title");
        Assert.False(run.scene.Title.Warning2!.gameObject.activeInHierarchy, "the light card is still over the title");
    }

    [Fact]
    public void AFirstRunCannotSkipTheCards()
    {
        using var run = new StartRun();
        // Sixteen taps from 1.0 to 23.5 s, reaching past the moment the question is due, so each
        // stage before it gets some.
        for (var at = 1.0; at < 25; at += 1.5) run.host.Input.Tap(at, "escape");
        run.Load();
        run.host.StepSeconds(IntroDone + 2);
        // At 14 s the health card is still up, although several taps have fallen on it or just
        // before it.
        Assert.True(run.scene.Title.Warning1!.gameObject.activeInHierarchy);
        Assert.False(run.PromptShown);
        // This limit is loose, as it counts from 14 s; the range check below is what pins the
        // time.
        run.Until(() => run.PromptShown, QuestionDue, "the first-run prompt");
        Assert.InRange(run.host.Now, 19.3, 20);
    }

    [Fact]
    public void ReturningPlayerGetsTheTitleWithMusicAndTheTapFadesIntoTheGame()
    {
        using var run = new StartRun(returning: true).Load();
        run.Until(() => run.TitleShown, IntroDone, "the title");
        run.host.Step();
        Assert.False(run.PromptShown);
        Assert.Equal("false", run.Prefs.GetString(PlayerStore.IsLock));
        Assert.Equal(-1, run.Prefs.GetInt(PlayerStore.MemberId));

        // During the warning cards a tap does nothing.
        run.host.StepSeconds(2);
        // Makes sure the click below really meets a card; otherwise the unchanged title would
        // prove nothing.
        Assert.True(run.scene.Title.Warning1!.gameObject.activeSelf);
        run.Click(Vector2.Zero);
        Assert.False(run.scene.Title.IsChange);

        run.Until(() => run.Menu.MusicSource!.isPlaying, 10, "the title music");
        Assert.Equal("Quillmere", run.Menu.MusicSource!.clip?.name);
        run.Until(() => run.scene.Tap.gameObject.activeInHierarchy, 3, "the tap to enter");
        Assert.False(run.scene.Title.Warning2!.gameObject.activeSelf);
        run.Until(() => !run.scene.Title.Animator!.enabled, 2, "the title's entrance over");
        // The veil must end at exactly zero, not merely faint.
        Assert.Equal(0f, run.scene.Title.Img!.color.a);

        // Canvas (200, -100) is screen point (840, 260), away from the centre, so the tap area has
        // to cover more than the middle.
        run.Click(new Vector2(200, -100));
        Assert.True(run.scene.Title.IsChange);
        Assert.True(run.Menu.A[TitleScreen.EnterSound].isPlaying);
        // Click has already stepped three frames, yet the scene is still the old one: the change
        // waits for the fade.
        Assert.Equal(StartScene.Name, run.Engine.SceneManager.activeSceneName);
        run.Until(() => run.Engine.SceneManager.activeSceneName == StartRoutes.SongSelection, 5, "the song selection");
        Assert.Equal("irsa", run.Prefs.GetString(PlayerStore.MemberName));
        Assert.True(run.Menu.MusicSource.isPlaying);
    }

    [Fact]
    public void StoredVolumesAndPlaySettingsReachTheRunTimeSettings()
    {
        // Values go in before Load because the scene hands them to the settings as it starts. They
        // are strings, also where they hold numbers or switches.
        using var run = new StartRun(returning: true);
        var p = run.Prefs;
        p.SetString("settings_vol_1", "37");
        p.SetString("settings_vol_2", "80");
        p.SetString("settings_vol_3", "5");
        p.SetString("settings_isMute", "1");
        p.SetString("speed_rate", "1.5");
        p.SetString("settings_judgeOffset", "-0.035");
        string[] up = { "q", "w", "e", "r" }, down = { "u", "i", "o", "p" };
        for (var i = 0; i < 4; i++)
        {
            // Stored keys count from 1 and the settings arrays from 0: "q" goes to settings_up_1
            // and is expected back at index 0.
            p.SetString($"settings_up_{i + 1}", up[i]);
            p.SetString($"settings_down_{i + 1}", down[i]);
        }
        p.SetString("settings_bulletTime", "b");
        p.SetString("settings_isBulletTime", "1");
        p.SetString("settings_operationMode", "1");
        run.Load();
        run.Until(() => run.TitleShown, IntroDone, "the title");
        run.host.Step();

        var s = run.Settings;
        Assert.Equal((37f, 80f, 5f), (s.MusicVol, s.MenuVol, s.HitVol));
        // Stored volumes are percentages and sources take fractions: 37 becomes 0.37 for the
        // music, 80 becomes 0.8 for the menu sounds.
        Assert.Equal(0.37f, run.Menu.MusicSource!.volume, 4);
        Assert.All(run.Menu.A, a => Assert.Equal(0.8f, a.volume, 4));
        Assert.True(s.IsMute);
        Assert.True(run.Menu.MusicSource.mute);
        Assert.All(run.Menu.A, a => Assert.True(a.mute));
        // The stored rate 1.5 shows up as 18 in both speeds, while SpeedRate itself stays 1.
        Assert.Equal((18f, 18f), (s.BallSpeed, s.HoldSpeed));
        Assert.Equal(1f, s.SpeedRate);
        Assert.Equal(-0.035f, s.JudgeOffset, 5);
        Assert.Equal(up, s.KeycodeControlToUp);
        Assert.Equal(down, s.KeycodeControlToDown);
        Assert.Equal("b", s.KeycodeControlToBulletTime);
        Assert.True(s.IsManualBulletTime);
        Assert.True(s.IsProMode);
    }

    /// <summary>
    /// A missing key and the word "true" both count as muted; sound is on only for the exact text
    /// "0".
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData(null, true)]
    public void OnlyAStoredZeroStartsWithSound(string? stored, bool muted)
    {
        using var run = new StartRun(returning: true);
        // The constructor has already written the settings group for a returning player, so the
        // key is deleted to test its absence.
        if (stored is null) run.Prefs.DeleteKey("settings_isMute");
        else run.Prefs.SetString("settings_isMute", stored);
        run.Load();
        run.Until(() => run.TitleShown, IntroDone, "the title");
        run.host.Step();
        Assert.Equal(muted, run.Settings.IsMute);
        Assert.Equal(muted, run.Menu.MusicSource!.mute);
        Assert.All(run.Menu.A, a => Assert.Equal(muted, a.mute));
    }

    [Fact]
    public void AnUnreachableUpdateServerIsOneInfoLineAndTheGameStartsAsUsual()
    {
        using var run = new StartRun(serverUrl: "http://127.0.0.1:1/").Load();
        run.Await(() => run.Engine.Log.Contains("update server not reachable"), "the requests failing");
        // One more second of frames lets any further failure lines reach the log before they are
        // counted.
        run.host.Step(30);
        // The filter also catches "update check: " and "announcement check: ", so a single match
        // means neither check added a line of its own.
        var lines = run.Engine.Log.Lines.Where(l => l.Contains("check") || l.Contains("update server")).ToList();
        Assert.Single(lines);
        Assert.Contains("[info] update server not reachable", lines[0]);
        Assert.False(run.UpdatePanelShown);
        // The flag must not be written at all, not even as "false".
        Assert.False(run.Prefs.HasKey(PlayerStore.ShouldHaveNewTipForAnnouncement));
        run.Until(() => run.PromptShown, QuestionDue, "the first-run prompt");
    }

    /// <summary>
    /// The text is compared exactly, without trimming or ordering: a trailing line break or a lower
    /// version shows the panel as a higher one does.
    /// </summary>
    [Theory]
    [InlineData("1.1", false)]
    [InlineData("1.1\n", true)]
    [InlineData("1.0", true)]
    [InlineData("1.2", true)]
    public void AnyOtherVersionTextShowsTheUpdatePanel(string serverVersion, bool shown)
    {
        using var run = new StartRun();
        run.ServerFile("version_information.txt", serverVersion);
        run.Load();
        run.Await(() => run.Engine.Log.Contains("update check: "), "the version check");
        run.host.Step();
        Assert.Equal(shown, run.UpdatePanelShown);
        // Typed one character per frame from the start, shown or not.
        run.host.Step(run.scene.Intro.UpdateTextContent.Length);
        Assert.Equal(run.scene.Intro.UpdateTextContent, run.scene.Intro.ShowUpdateText!.text);
    }

    /// <summary>
    /// An empty stored value means that the key is never set, as with a new player; any served
    /// version then counts as changed.
    /// </summary>
    [Theory]
    [InlineData("", "7", "true")]
    [InlineData("6", "7", "true")]
    [InlineData("7", "7", "")]
    public void AChangedAnnouncementVersionRaisesTheMark(string stored, string server, string flag)
    {
        using var run = new StartRun();
        if (stored.Length > 0) run.Prefs.SetString(PlayerStore.PlayerAnnouncementVersion, stored);
        run.ServerFile("announcement_version.txt", server);
        run.Load();
        run.Await(() => run.Engine.Log.Contains("announcement check: "), "the announcement check");
        // For an unchanged version the expected empty string is what GetString gives for a flag
        // nobody wrote.
        Assert.Equal(flag, run.Prefs.GetString(PlayerStore.ShouldHaveNewTipForAnnouncement));
        Assert.Equal(server, run.Prefs.GetString(PlayerStore.PlayerAnnouncementVersion));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "https://vantor.example/pc")]
    [InlineData(RuntimePlatform.Android, "https://vantor.example/android")]
    [InlineData(RuntimePlatform.IPhone, "https://vantor.example/ios")]
    public void ConfirmingTheUpdateOpensThePlatformsPage(RuntimePlatform platform, string page)
    {
        using var run = new StartRun(platform: platform);
        // All three addresses are served in each case, so opening the right one depends on the
        // platform alone.
        run.ServerFile("update_URL_PC.txt", "https://vantor.example/pc");
        run.ServerFile("update_URL_Android.txt", "https://vantor.example/android");
        run.ServerFile("update_URL_IOS.txt", "https://vantor.example/ios");
        run.Load();
        run.scene.UpdateYes.onClick.Invoke();
        run.Await(() => run.browser.opened.Count > 0, "the browser asked to open the page");
        // The expected address goes through Uri to get the same normalised spelling, and
        // Assert.Single rules out a second page being opened.
        Assert.Equal(new Uri(page).ToString(), Assert.Single(run.browser.opened));
    }

    [Fact]
    public void AnUpdateAddressThatIsNoWebPageIsNotOpened()
    {
        using var run = new StartRun();
        run.ServerFile("update_URL_PC.txt", "file:///etc/passwd");
        run.Load();
        run.scene.Intro.GoToUpdateWeb();
        // The browser list is empty from the start, so the refusal has to be logged before its
        // emptiness means anything.
        run.Await(() => run.Engine.Log.Contains("open address refused"), "the address refused");
        Assert.Empty(run.browser.opened);
    }

    /// <summary>
    /// The intro ends at about 9 s (3 s logo, 6 s intro): R at 4.2 s falls inside it, R at 10.0 s
    /// comes too late.
    /// </summary>
    [Theory]
    [InlineData(4.0, true)]
    [InlineData(9.8, false)]
    public void TabAndRDuringTheIntroBringBackTheTutorialQuestion(double pressAt, bool reset)
    {
        using var run = new StartRun(returning: true);
        // Tab is held from 0.2 s before the tap on R until 0.2 s after it, making the two a chord.
        run.host.Input.Press(pressAt, "tab").Tap(pressAt + 0.2, "r").Release(pressAt + 0.4, "tab");
        run.Load();
        // Runs past the time the question is due, so its absence in the late case is a real
        // result.
        run.host.StepSeconds(QuestionDue);
        Assert.Equal(reset ? 0 : 1, run.Prefs.GetInt(PlayerStore.IsNovice));
        Assert.Equal(reset, run.Engine.Log.Contains("reset_new_in_state"));
        Assert.Equal(reset, run.PromptShown);
        Assert.Equal(!reset, run.TitleShown);
    }

    [Fact]
    public void OneMenuAudioObjectPlaysOnAcrossSceneLoads()
    {
        using var run = new StartRun(returning: true).Load();
        var first = run.Menu;
        // A clip's name is the part of its path after the last slash, and the order of the sources
        // must follow InterfaceSounds.
        Assert.Equal(MenuAudio.InterfaceSounds.Select(p => p[(p.LastIndexOf('/') + 1)..]), first.A.Select(s => s.clip?.name));
        first.ChooseBGM("Quillmere");
        // Lets the music advance, so that a restart would show as a lower sample position than the
        // one kept here.
        run.host.StepSeconds(1);
        var played = first.MusicSource!.timeSamples;

        run.Engine.SceneManager.LoadScene(StartRun.Other);
        run.host.Step();
        run.Engine.SceneManager.LoadScene(StartScene.Name);
        run.host.Step(2);

        // Loading the start scene again must reuse the surviving object and not leave a second one
        // beside it.
        Assert.Same(first, Assert.Single(run.Engine.FindObjectsOfType<MenuAudio>()));
        Assert.Same(first.gameObject, run.Engine.Find(MenuAudio.ObjectName));
        Assert.True(first.MusicSource.isPlaying);
        Assert.True(first.MusicSource.timeSamples > played, "the music went on rather than starting again");
    }
}
