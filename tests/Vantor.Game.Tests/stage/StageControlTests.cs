/*
 * Checks the control that runs a stage: when the music starts against the timeline, and what
 * pausing, resuming, restarting and leaving do to clocks, music and scene. Each test builds a
 * StageControlHarness, steps its host frame by frame, and compares positions in samples, so an
 * error of one sample fails. Most timing checks go through Lead, which means something just once
 * the music has left sample 0. Settings that the stage reads while loading go into the harness's
 * before callback, or the test loads the scene itself.
 */
using Vantor.Engine.Inputs;
using Vantor.Game.Core.Profile;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class StageControlTests
{
    /// <summary>Timeline position minus music position, in samples, once the music plays.</summary>
    private static int Lead(StageControlHarness h) => h.Timeline.timeSamples - h.Music.timeSamples;

    /// <summary>
    /// The lead is 2 s plus both offsets, at 44100 samples a second. With 0.015 and 0.005 that is
    /// 88200 + 0.02 * 44100 = 89082; with -0.03 it is 88200 - 1323 = 86877, and 144 frames a second
    /// must not change it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 60, 88200)]
    [InlineData(0.015f, 0.005f, 60, 89082)]
    [InlineData(-0.03f, 0f, 144, 86877)]
    public void MusicStartsTheLeadTimeAfterTheTimelineToTheSample(float judgeOffset, float musicDelay, int fps, int leadSamples)
    {
        using var h = new StageControlHarness(fps: fps, before: x =>
        {
            PlayerProfile.Of(x.Engine).Settings.JudgeOffset = judgeOffset;
            x.Settings.SetRunOptions(musicDelay: musicDelay);
        });

        Assert.True(h.Timeline.isPlaying);
        // The music still stands at 0 while the timeline already plays; the difference between the
        // two is the lead under test.
        Assert.Equal(0, h.Music.timeSamples);
        Assert.Same(h.Control.ChartPlayer!.clip, h.Music.clip);
        h.host.RunUntil(() => h.Music.timeSamples > 0, 3);
        // Five looks, seven frames apart, show that the lead holds as both play on, not just at
        // the start.
        for (var i = 0; i < 5; i++, h.host.Step(7)) Assert.Equal(leadSamples, Lead(h));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.Android, true)]
    public void TheTouchZonesAreHintedOnlyOnATouchScreen(RuntimePlatform platform, bool hinted)
    {
        using var h = new StageControlHarness(platform: platform);
        h.host.Step(3);
        // The three groups are searched with inactive objects included, because just one layout is
        // shown at a time.
        var zones = new[] { h.Control.TopBottomTouchButtonGroup!, h.Control.LeftRightTouchButtonGroup!, h.Control.ToggleLeftRightTouchButtonGroup! }
            .SelectMany(g => g.GetComponentsInChildren<Vantor.Engine.UI.Image>(true)).ToList();
        Assert.Equal(6, zones.Count);
        Assert.All(zones, z => Assert.Equal(hinted, z.color.a > 0));
        // Hinted or not, the whole half still takes a press.
        Assert.All(zones, z => Assert.True(z.raycastTarget));
    }

    [Fact]
    public void PausingBeforeTheMusicStartedDelaysItByThePauseWithTheOffsetsOfTheResume()
    {
        using var h = new StageControlHarness();
        h.host.StepSeconds(1);
        h.Tap("escape");
        // Both clocks are noted right after the pause and compared exactly later, so a single
        // frame of creep over the next 5 s would fail.
        var paused = (timeline: h.Timeline.timeSamples, game: h.Engine.Time.timeAsDouble);

        h.host.StepSeconds(5);
        Assert.True(h.Control.HasPaused);
        Assert.Equal(0f, h.Engine.Time.timeScale);
        Assert.Equal(paused, (h.Timeline.timeSamples, h.Engine.Time.timeAsDouble));
        Assert.False(h.Music.isPlaying);
        Assert.False(h.Control.TopPointInPlayMode!.GetComponent<HitPoint>()!.enabled);

        // The offset changes during the pause: 2.05 s * 44100 = 90405, so the resume has to work
        // out the remaining wait from the new value.
        PlayerProfile.Of(h.Engine).Settings.JudgeOffset = 0.05f;
        h.ResumeAfterCount();
        Assert.Equal(1f, h.Engine.Time.timeScale);
        Assert.True(h.Control.BottomPointInPlayMode!.GetComponent<HitPoint>()!.enabled);
        // About a second of timeline was left before the music; it starts when the timeline reaches 2.05 s.
        h.host.RunUntil(() => h.Music.timeSamples > 0, 3);
        // The start is noticed at a frame's end, up to 44100 / 60 = 735 samples after it happened,
        // hence the upper bound.
        Assert.InRange(h.Timeline.timeSamples, 90405, 90405 + 44100 / 60 + 1);
        Assert.Equal(90405, Lead(h));
    }

    [Fact]
    public void APauseInTheLeadInKeepsTheMusicOnItsSampleWhateverTheOutputLatency()
    {
        using var h = new StageControlHarness();
        // A window's device: what is heard lags what is mixed by 50 ms; the mixer is pulled a frame at a time.
        var audio = h.Engine.Audio;
        audio.AttachDevice(0.05);
        // One frame of sound: 44100 / 60 = 735 samples for each of two channels.
        var buffer = new float[2 * 735];
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                h.host.Step();
                audio.Render(buffer);
            }
        }
        // One second in, the music is still about a second from its start, so the pause falls in
        // the lead-in.
        Frames(60);
        h.Control.Pause();
        Frames(90);
        h.Control.Resume();
        // Four seconds leave room for the count after Resume and for the rest of the lead-in.
        Frames(240);
        Assert.True(h.Music.timeSamples > 0, "the music started");
        Assert.Equal(88200, Lead(h));
    }

    [Fact]
    public void PausingAfterTheMusicStartedResumesBothWithoutAGap()
    {
        using var h = new StageControlHarness();
        // The music starts at 2 s, so it has played for about a second when the pause comes.
        h.host.StepSeconds(3);
        h.Tap("escape");
        var music = h.Music.timeSamples;
        h.host.StepSeconds(2);
        Assert.Equal(music, h.Music.timeSamples);
        Assert.True(h.Music.isPaused);

        h.ResumeAfterCount();
        h.host.StepSeconds(1);
        Assert.Equal(88200, Lead(h));
    }

    [Fact]
    public void TheApplicationPauseNotificationPausesUntilThePlayerResumes()
    {
        using var h = new StageControlHarness();
        h.host.StepSeconds(0.5);
        h.Engine.SetApplicationPaused(true);
        h.host.Step();
        Assert.True(h.Control.HasPaused);
        // The end of the application's pause must not start the stage again; that takes the
        // player's own resume.
        h.Engine.SetApplicationPaused(false);
        h.host.StepSeconds(1);
        Assert.True(h.Control.HasPaused);
        Assert.Equal(0f, h.Engine.Time.timeScale);

        h.ResumeAfterCount();
        h.host.RunUntil(() => h.Music.timeSamples > 0, 3);
        Assert.Equal(88200, Lead(h));
    }

    [Fact]
    public void RestartPlaysTheSameSongAgainWithTheSettingsAsTheyWere()
    {
        using var h = new StageControlHarness(difficulty: "hard");
        h.Settings.SetSpeedRate(1.5f);
        PlayerProfile.Of(h.Engine).Settings.JudgeOffset = 0.02f;
        h.host.StepSeconds(3);
        h.Tap("escape");
        // Kept now because the restart puts another control in its place.
        var before = h.Control;

        h.Tap("tab", "escape");

        Assert.NotSame(before, h.Control);
        Assert.Equal(new[] { "self_build_song_scene", "self_build_song_scene" }, h.Engine.SceneManager.LoadedHistory);
        Assert.Equal(1f, h.Engine.Time.timeScale);
        // The speeds are the base 12 times 1.5, which gives 18.
        Assert.Equal(("Sablet", "hard", 18f, 18f, 0.02f), (h.Settings.NowSongName, h.Settings.NowSongDifficulty, h.Settings.BallSpeed, h.Settings.HoldSpeed, h.Settings.JudgeOffset));
        Assert.True(h.Timeline.isPlaying);
        Assert.InRange(h.Timeline.time, 0f, 0.05f);
        h.host.RunUntil(() => h.Music.timeSamples > 0, 3);
        // The offset was set after the first load, so its 0.02 s, 882 samples, shows in the lead
        // from the restart on.
        Assert.Equal(88200 + 882, Lead(h));
    }

    [Fact]
    public void TheMenuMusicIsMutedOnTheStageAndUnmutedOnRetreat()
    {
        // The menu music has to exist before the stage loads, and DontDestroyOnLoad carries it
        // through that load.
        using var h = new StageControlHarness(load: false);
        var menu = new GameObject(h.Engine, MainStageControl.MenuAudioName);
        var menuMusic = menu.AddComponent<AudioSource>();
        h.Engine.DontDestroyOnLoad(menu);
        h.host.LoadScene(StageLaunch.StageScene);
        Assert.True(menuMusic.mute);

        // A retreat, even from a paused stage, goes to the song selection with the clock running and the menu music back.
        h.Control.Pause();
        h.Control.Retreat("MembersScene");
        h.host.Step();
        Assert.Equal(MainStageControl.SelectSongScene, h.Engine.SceneManager.activeSceneName);
        Assert.False(menuMusic.mute);
        Assert.Equal(1f, h.Engine.Time.timeScale);
    }

    /// <summary>
    /// In pro mode the stored toggle makes no difference; outside it, the text "true" or "false"
    /// picks between the two left and right layouts.
    /// </summary>
    [Theory]
    [InlineData(true, "false", "top_bottom")]
    [InlineData(true, "true", "top_bottom")]
    [InlineData(false, "false", "left_right")]
    [InlineData(false, "true", "toggle_left_right")]
    public void OnlyTheTouchLayoutOfTheOperationModeIsShown(bool proMode, string toggled, string shown)
    {
        GameObject[] groups = [];
        using var h = new StageControlHarness(load: false, before: x =>
        {
            PlayerProfile.Of(x.Engine).Settings.ProMode = proMode;
            x.Engine.PlayerPrefs.SetString("settings_toggle_left_right", toggled);
        });
        h.Engine.SceneManager.sceneLoaded += _ =>
        {
            groups = new[] { "top_bottom", "left_right", "toggle_left_right" }.Select(n => new GameObject(h.Engine, n)).ToArray();
            h.Control.TopBottomTouchButtonGroup = groups[0];
            h.Control.LeftRightTouchButtonGroup = groups[1];
            h.Control.ToggleLeftRightTouchButtonGroup = groups[2];
        };
        h.host.LoadScene(StageLaunch.StageScene);

        Assert.Equal([shown], groups.Where(g => g.activeSelf).Select(g => g.name));
    }
}
