using Vantor.Engine.Inputs;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// The game's own stage scene, built as the game registers it, playing a chart made in code on a silent song
/// under the chart path of the chosen song and difficulty.
/// </summary>
public sealed class StageControlHarness : IDisposable
{
    public const int Rate = 44100;

    public readonly HeadlessHost host;
    public readonly ChartResource chart;
    public readonly List<Judgement> judgements = new();

    public GameEngine Engine => host.Engine;
    public RunSettings Settings => RunSettings.Of(Engine);
    public MainStageControl Control => Engine.FindObjectOfType<MainStageControl>()!;
    public AudioSource Timeline => Control.ChartPlayer!.audioSource;
    public AudioSource Music => Control.BackgroundMusic!.GetComponent<AudioSource>()!;

    public StageControlHarness(string song = "Sablet", string difficulty = "easy", int fps = 60, double songSeconds = 30,
        string clipName = "stage_control_test", Action<StageControlHarness>? before = null, bool load = true,
        RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = new HeadlessHost(fps, platform: platform);
        Settings.Choose(song: song);
        Settings.Choose(difficulty: difficulty);
        chart = new ChartResource(clipName);
        Engine.Resources.Register("Audio/" + clipName, AudioClip.Create(clipName, (int)(Rate * songSeconds), 2, Rate));
        Engine.Resources.Register(StageLaunch.ChartPath(song, difficulty), chart);
        Engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        GameScenes.Register(Engine);
        before?.Invoke(this);
        if (load) host.LoadScene(StageLaunch.StageScene);
    }

    public ChartEvent Add(string suffix, double seconds, int value, double spanSeconds = 0)
    {
        var start = (int)Math.Round(seconds * Rate);
        var e = ChartEvent.WithInt(start, start + (int)Math.Round(spanSeconds * Rate), value);
        chart.GetOrAddTrack(Settings.NowSongName + suffix).AddEvent(e);
        return e;
    }

    /// <summary>Presses and releases a key in the next frame.</summary>
    public void Tap(params string[] keys)
    {
        var at = host.Now + host.FrameSeconds / 2;
        foreach (var k in keys) host.Input.Press(at, k);
        foreach (var k in keys) host.Input.Release(at + host.FrameSeconds, k);
        host.Step(2);
    }

    /// <summary>Resumes with Escape and steps through the count before play (at most 3 s of frames).</summary>
    public void ResumeAfterCount()
    {
        Tap("escape");
        Assert.True(host.RunUntil(() => !Control.HasPaused, 3), "the stage did not resume");
    }

    public void Dispose() => host.Dispose();
}
