using Vantor.Engine.Audio;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Results;
using Vantor.Game.Stage;
using Vantor.Game.Stage.Classic;
using Vantor.Game.Tests.Recorder;

namespace Vantor.Game.Tests.Stage;

/// <summary>What the player hears on the scenes that play a chart or music, read from the sources after stepping frames.</summary>
public sealed class HeardSoundTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-heard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    private SceneRun Run(string scene, bool song = false, Action<PlayerPrefs>? store = null)
    {
        SceneRun Open() => new(new SceneRunOptions { Scene = scene, DataDir = dataDir, Song = song ? "Sablet" : null, Difficulty = song ? "easy" : null, MaxSeconds = 3000 }, GameScenes.Register);
        if (store != null)
        {
            // The store as a player left it, written by an earlier run of the game.
            using var first = Open();
            store(first.Prefs);
            first.Prefs.Save();
        }
        return Open();
    }

    private static void Steps(SceneRun run, double seconds, Action? each = null)
    {
        var until = run.Seconds + seconds;
        while (run.Seconds < until)
        {
            run.Host.Step();
            each?.Invoke();
        }
    }

    /// <summary>One song is heard, the timeline's, a lead time behind the timeline, and it never jumps back.</summary>
    private static void OneCopyInStep(SceneRun run, double seconds)
    {
        var last = -1f;
        Steps(run, seconds, () =>
        {
            var timeline = StageTimeline.Find(run.Engine)!.audioSource;
            var heard = Heard.Music(run.Engine);
            // The tutorial's intro has no song: it starts once, when the player is given control.
            if (timeline.time < MusicController.MusicLead(RunSettings.Of(run.Engine)) + 0.1f || last < 0 && heard.Count == 0) return;
            var music = Assert.Single(heard);
            Assert.Same(timeline.clip, music.clip);
            Assert.InRange(timeline.time - music.time - MusicController.MusicLead(RunSettings.Of(run.Engine)), -0.05f, 0.05f);
            Assert.True(music.time >= last, $"the song went back from {last} to {music.time}");
            last = music.time;
        });
        Assert.True(last > 1, "the song was heard");
    }

    [Theory]
    [InlineData("self_build_song_scene", true)]
    [InlineData("cook_scene", false)]
    [InlineData("tutorial_scene", false)]
    public void EachStagePlaysOneHeardCopyInStepWithTheNotes(string scene, bool song)
    {
        using var run = Run(scene, song);
        // The tutorial's song starts once its opening has said the first lesson's key.
        OneCopyInStep(run, scene == "tutorial_scene" ? 45 : 16);
    }

    [Theory]
    [InlineData("RECORD")]
    [InlineData("PLAY")]
    public void TheRecorderPlaysOneHeardCopyInStep(string mode)
    {
        using var r = new RecorderRun(dataDir: dataDir);
        r.Play($"0.1 click \"{mode}\"\n0.2 click \"START\"");
        OneCopyInStep(r.run, 6);
    }

    /// <summary>A full meter starts the overclock: the heard song (not the timeline) drops to MUSIC × the duck, and comes back.</summary>
    private static void DucksTheHeardSong(SceneRun run)
    {
        var keeper = run.Engine.FindObjectOfType<ScoreKeeper>()!;
        var s = RunSettings.Of(run.Engine);
        s.MusicVol = 60;
        PlayerProfile.Of(run.Engine).Keys.ManualOverclock = false;
        Steps(run, 0.2);
        var song = Assert.Single(Heard.Music(run.Engine));
        Assert.Equal(0.6f, song.volume, 3);
        keeper.CurSkill = keeper.SkillNum = keeper.MaxSkill;
        Steps(run, 0.1);
        Assert.True(keeper.IsInOverclock);
        Assert.Equal(0.6f * keeper.BackgroundMusicRateInOverclock, Assert.Single(Heard.Music(run.Engine)).volume, 3);
        // The slider moved during the overclock still composes with the duck.
        s.MusicVol = 40;
        Steps(run, 0.1);
        Assert.Equal(0.4f * keeper.BackgroundMusicRateInOverclock, song.volume, 3);
        Steps(run, 8);
        Assert.Equal(0.4f, song.volume, 3);
    }

    [Theory]
    [InlineData("self_build_song_scene", true)]
    [InlineData("cook_scene", false)]
    public void TheOverclockDucksTheHeardSongOnEachStage(string scene, bool song)
    {
        using var run = Run(scene, song);
        Steps(run, 6);
        DucksTheHeardSong(run);
    }

    [Fact]
    public void TheOverclockDucksTheRecordersSong()
    {
        using var r = new RecorderRun(dataDir: dataDir);
        r.Play("0.1 click \"PLAY\"\n0.2 click \"START\"");
        Steps(r.run, 2);
        DucksTheHeardSong(r.run);
    }

    [Theory]
    [InlineData("SelectSongScene", false)]
    [InlineData("MembersScene", false)]
    [InlineData("EndScene", false)]
    [InlineData("self_build_song_scene", true)]
    public void EveryWayInAppliesTheStoredLevelsAndTheMenuMuteTouchesNoStageSound(string scene, bool song)
    {
        using var run = Run(scene, song, p =>
        {
            p.SetString("settings_vol_1", "30");
            p.SetString("settings_vol_2", "60");
            p.SetString("settings_vol_3", "0");
            p.SetString("settings_isMute", "1");
        });
        Steps(run, 3);
        var menu = MenuAudio.S(run.Engine);
        Assert.NotNull(menu);
        Assert.Equal(0.3f, menu!.MusicSource!.volume, 3);
        Assert.All(menu.A, a => Assert.Equal(0.6f, a.volume, 3));
        Assert.All(menu.GetComponents<AudioSource>(), a => Assert.True(a.mute));
        if (!song) return;
        // The stage's song is heard at MUSIC through the menu mute; every stage sound effect sits at HIT 0.
        var heard = Assert.Single(Heard.Music(run.Engine));
        Assert.Equal(0.3f, heard.volume, 3);
        var effects = new[] { run.Engine.Find("game_manager")!.GetComponent<AudioSource>()!, run.Engine.FindObjectsOfType<Boss>(true).Single().GetComponent<AudioSource>()!,
            run.Engine.Find("player")!.GetComponent<AudioSource>()! };
        Assert.All(effects, e => Assert.Equal(0f, e.volume));
    }

    [Fact]
    public void TheClassicStageFadesTheMenuMusicOutUnderItsSongAndBackInOnLeaving()
    {
        using var run = Run("MembersScene");
        Steps(run, 1);
        var menu = MenuAudio.S(run.Engine)!.MusicSource!;
        menu.clip = run.Engine.Resources.Load<AudioClip>("Audio/" + MenuAudio.MenuMusic);
        menu.Play();
        run.Run("0.02 scene " + ClassicStageScene.Name);
        // The menu music fades out over about 0.3 s rather than stopping dead, and back in on leaving.
        Steps(run, 0.1);
        Assert.InRange(menu.fadeLevel, 0.1f, 0.95f);
        Assert.True(Heard.Audible(menu));
        Steps(run, 2);
        var heard = Assert.Single(Heard.Music(run.Engine));
        Assert.Equal("Quorvane", heard.clip!.name);
        Assert.Equal(0.8f, heard.volume, 3);
        run.Run("0.02 scene MembersScene");
        Steps(run, 0.1);
        Assert.InRange(menu.fadeLevel, 0.05f, 0.95f);
        Steps(run, 0.5);
        Assert.False(menu.mute);
        Assert.Equal(1f, menu.fadeLevel);
    }

    [Fact]
    public void ANaturalEndLetsTheSongPlayOutAndTheEndSoundBeforeTheResultsMusic()
    {
        // Event 99 at 5 s ends the stage 4 s later, 0.7 s before the 7.7 s song's own end.
        using var h = new StageControlHarness(songSeconds: 7.7, before: x => x.Add("Stage", 5.0, 99));
        MenuAudio.CreateObject(h.Engine);
        var menu = MenuAudio.S(h.Engine)!;
        var music = h.Music;
        var songHeardTo = 0f;
        var ended = false;
        h.Engine.SceneManager.sceneLoaded += name => ended |= name == EndScene.Name;
        Assert.True(h.host.RunUntil(() =>
        {
            if (!ended && !music.IsDestroyed && music.isPlaying) songHeardTo = music.time;
            return ended;
        }, 15));
        Assert.InRange(songHeardTo, 7.6f, 7.7f);
        Assert.True(menu.StageEndPlaying);
        Assert.NotEqual("End", menu.MusicSource!.clip?.name);
        Assert.True(h.host.RunUntil(() => menu.MusicSource.clip?.name == "End" && menu.MusicSource.isPlaying, 5));
        Assert.False(menu.StageEndPlaying);
    }
}
