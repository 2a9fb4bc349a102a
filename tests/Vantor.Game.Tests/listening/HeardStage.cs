using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Listening;

/// <summary>A stage played headless with the mixer's output captured, and where its song should be in that capture.</summary>
public sealed class HeardStage : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-heard-" + Guid.NewGuid().ToString("N"));

    public float[] Capture { get; private set; } = [];
    public AudioClip Song { get; private set; } = null!;

    /// <summary>Capture frame at which the chart's timeline started.</summary>
    public long TimelineStart { get; private set; } = -1;

    /// <summary>The music's lead over the timeline, in frames, as the stage's settings give it.</summary>
    public long Lead { get; private set; }

    /// <summary>Where the song must start in the capture: one lead after the timeline, and the master stage's look-ahead later.</summary>
    public long ExpectedOffset => TimelineStart + Lead + AudioSystem.MasterDelayFrames;

    public GameEngine Engine => run.Host.Engine;

    private readonly StagePlayRun run;

    /// <param name="volumes">Slider values (0-100) for music, menu and hit sounds; null keeps the first-run 80s.</param>
    /// <param name="script">Player actions, timed from the timeline's start, on top of the auto-play.</param>
    public HeardStage(string song, string difficulty, (int music, int menu, int hit)? volumes = null, string? script = null)
    {
        if (volumes is { } v) Seed(dataDir, v);
        var options = new StagePlayOptions { Song = song, Difficulty = difficulty, AutoPlay = true, DataDir = dataDir };
        run = script is null ? new StagePlayRun(options) : new StagePlayRun(options, Vantor.Game.Runs.Script.Parse(script));
    }

    public AudioClip Sound(string path) => Engine.Resources.Load<AudioClip>(path)!;

    /// <summary>A store whose settings are the first run's but for the three volume sliders.</summary>
    public static void Seed(string dir, (int music, int menu, int hit) v)
    {
        using var host = new HeadlessHost(60, dir);
        Vantor.Game.GameScenes.Register(host.Engine);
        StageLaunch.LoadStore(host.Engine);
        host.Engine.PlayerPrefs.SetString("settings_vol_1", v.music.ToString());
        host.Engine.PlayerPrefs.SetString("settings_vol_2", v.menu.ToString());
        host.Engine.PlayerPrefs.SetString("settings_vol_3", v.hit.ToString());
        host.Engine.PlayerPrefs.Save();
    }

    /// <summary>Plays until <paramref name="musicSeconds"/> of the song have been heard (from the expected start).</summary>
    public HeardStage Listen(double musicSeconds)
    {
        var engine = Engine;
        var capture = engine.Audio.StartCapture();
        Lead = (long)Math.Round(Math.Max(0, MusicController.MusicLead(RunSettings.Of(engine))) * Vantor.Game.Tests.Listening.Listen.Rate);
        var timeline = StageTimeline.Find(engine);
        // The timeline may already be running: the scene's first frame ran when it loaded.
        long timelineDsp = timeline != null && timeline.audioSource.isPlaying ? engine.Audio.dspFrames - timeline.audioSource.timeSamples : -1;
        while (true)
        {
            run.Host.Step();
            if (timelineDsp < 0 && StageTimeline.Find(engine) is { } t && t.audioSource.isPlaying)
                timelineDsp = engine.Audio.dspFrames - t.audioSource.timeSamples;
            if (timelineDsp >= 0 && engine.Audio.dspFrames - timelineDsp - Lead >= musicSeconds * Vantor.Game.Tests.Listening.Listen.Rate) break;
            if (run.Seconds > musicSeconds + 30) throw new InvalidOperationException("the stage's timeline never started");
        }
        Song = StageTimeline.Find(engine)!.clip!;
        Capture = capture.ToArray();
        TimelineStart = timelineDsp - capture.StartDsp;
        engine.Audio.StopCapture();
        return this;
    }

    public void Dispose()
    {
        run.Dispose();
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }
}
