using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Game.Core;
using Vantor.Game.Recorder;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The chart recorder run headless on a data folder of its own, its tutorial already seen.</summary>
public sealed class RecorderRun : IDisposable
{
    public readonly string dataDir;
    public readonly SceneRun run;
    private readonly bool ownsDir;

    public RecorderRun(string song = "Sablet", string difficulty = "easy", string? dataDir = null, Action<GameEngine>? before = null, bool tutorial = false)
    {
        ownsDir = dataDir is null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantor-recorder-" + Guid.NewGuid().ToString("N"));
        run = new SceneRun(new SceneRunOptions { Scene = RecorderScene.Name, DataDir = this.dataDir, Song = song, Difficulty = difficulty, MaxSeconds = 3000 }, e =>
        {
            GameScenes.Register(e);
            before?.Invoke(e);
        });
        if (tutorial) return;
        // The first visit shows the tutorial; these runs start as a player who has seen it.
        run.Prefs.SetString("should_have_tutorial", "false");
        run.Run("0.02 scene " + RecorderScene.Name + "\n0.1 dump loaded");
    }

    public GameEngine Engine => run.Engine;
    public ChartRecorder Control => Engine.FindObjectOfType<ChartRecorder>()!;
    public RunSettings Settings => RunSettings.Of(Engine);

    /// <summary>Opens the shared-charts panel from the mode panel.</summary>
    public RecorderRun OpenShare() => Play("0.05 click \"SHARED CHARTS\"\n0.2 dump share");

    public RecorderRun Play(string script)
    {
        run.Run(script);
        return this;
    }

    public static string Events(ChartTrack? track) =>
        track is null ? "" : string.Join(" ", track.GetAllEvents().Select(e => e.IsOneOff()
            ? $"{e.startSample.ToString(CultureInfo.InvariantCulture)}:{e.GetIntValue()}"
            : $"{e.startSample}-{e.endSample}:{e.GetIntValue()}"));

    /// <summary>The reference pixel (1280×720, origin top-left) a world point is drawn at.</summary>
    public Vector2 ReferencePixel(Vector3 world)
    {
        var camera = Camera.Main(Engine)!;
        var s = camera.WorldToScreenPoint(world);
        // The run's window is the reference size.
        return new Vector2(s.X, 720f - s.Y);
    }

    /// <summary>Steps frames (real time passing) until <paramref name="done"/> or the time runs out.</summary>
    public void StepUntil(Func<bool> done, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the recorder did not get there in time");
            run.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        run.Dispose();
        if (ownsDir && Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
