/*
 * Captures the sound of whole scenes and measures it, so that doubled songs, clipping, clicks and
 * uneven loudness fail a test. Most tests go through Hear, which runs a scripted scene and returns
 * its samples; the recorder and the stage have harnesses of their own. Listen.Copies then finds
 * how often a known clip occurs in the capture, and Check limits its peak and its largest jump
 * between samples. Captures are interleaved stereo, so a time in seconds becomes an index by
 * multiplying by 2 and the sample rate.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Recorder;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Listening;

/// <summary>What a player hears outside the stage: the classic stage's song and the song selection's previews.</summary>
public sealed class HeardScenesTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this folder is separate for each
    /// of them.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-heard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was not created throws, and a test that stopped that early should
        // not fail again here.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Capture starts before the script, so sample 0 matches script time 0 and windows can be cut
    /// by script times. The run is returned open because callers still load clips from its engine.
    /// </summary>
    private (float[] capture, GameEngine engine, SceneRun run) Hear(string scene, string script)
    {
        var run = new SceneRun(new SceneRunOptions { Scene = scene, DataDir = dataDir, MaxSeconds = 120 });
        StageLaunch.LoadStore(run.Engine);
        var capture = run.Engine.Audio.StartCapture();
        run.Run(script);
        return (capture.ToArray(), run.Engine, run);
    }

    /// <summary>
    /// A click is a jump between samples larger than the scene's own sounds could make. The caller
    /// names those sounds with their gains, and the allowed step is worked out from them.
    /// </summary>
    private void Check(string what, float[] heard, params (AudioClip clip, double gain)[] sounds)
    {
        var peak = Listen.PeakDb(heard);
        var step = Listen.LargestStep(heard, 2);
        var bound = Listen.StepBound(HeardStageTests.StepMargin, sounds);
        output.WriteLine($"{what}: peak {peak:0.00} dBFS, largest step {step} (bound {bound:0.000})");
        Assert.True(peak <= HeardStageTests.PeakCeilingDb, $"{what}: peak {peak:0.00} dBFS");
        Assert.True(step.Size <= bound, $"{what}: a step of {step} where its sounds step by {bound:0.000} at most");
    }

    /// <summary>
    /// Twelve seconds of the stage must hold exactly one copy of the song; a second would mean it
    /// was started twice or restarted.
    /// </summary>
    [Fact]
    public void TheClassicStagePlaysItsSongOnceWithoutClippingOrClicks()
    {
        var (heard, engine, run) = Hear(Vantor.Game.Stage.Classic.ClassicStageScene.Name, "12 dump end");
        using var _ = run;
        var song = engine.Resources.Load<AudioClip>("Audio/Quorvane")!;
        var copies = Listen.Copies(heard, song);
        output.WriteLine($"classic: {heard.Length / 88200.0:0.00} s at {Listen.RmsDb(heard):0.0} dBFS, sources {engine.Audio.activeSourceCount}, mute {RunSettings.Of(engine).IsMute}");
        output.WriteLine($"classic: copies {string.Join("; ", copies)}");
        Assert.Single(copies);
        Check("classic", heard, (song, 0.8), (engine.Resources.Load<AudioClip>("Audio/SFX/hit_up")!, 0.8));
    }

    [Fact]
    public void TurningTheCarouselPlaysEachPreviewOnceWithoutClicksBetweenThem()
    {
        var (heard, engine, run) = Hear("MembersScene", $"0.5 scene {Vantor.Game.Selection.SelectSongScene.Name}\n3.5 tap right\n6.5 tap right\n9.5 dump end");
        using var _ = run;
        var songs = engine.Service<GameCatalogue>().IrsaSongName.Take(3).Select(n => engine.Resources.Load<AudioClip>("Audio/" + n + "_short_version")!).ToList();
        output.WriteLine($"previews: {heard.Length / 88200.0:0.00} s at {Listen.RmsDb(heard):0.0} dBFS");
        // Each preview is heard once while it is the one chosen (the carousel turns at 3.5 s and 6.5 s; the crossfades are left out).
        var windows = new[] { (1.5, 3.4), (4.0, 6.4), (7.0, 9.4) };
        for (var i = 0; i < songs.Count; i++)
        {
            var (from, to) = windows[i];
            // For the first window, 1.5 s to 3.4 s at 44100 Hz is roughly values 132300 to 299880.
            // Window i belongs to song i, so the two lists must stay in the same order.
            var slice = heard[(int)(2 * from * Listen.Rate)..(int)(2 * to * Listen.Rate)];
            var copies = Listen.Copies(slice, songs[i]);
            output.WriteLine($"{songs[i].name} from {from} s to {to} s: copies {string.Join("; ", copies)}");
            Assert.Single(copies, Listen.Audible);
        }
        // One preview and the sharpest interface sound stepping at once.
        var preview = songs.MaxBy(c => Listen.LargestStep(c).Size)!;
        // Turning the carousel can sound any of the interface clips, so the one with the largest
        // step is used and the bound holds whichever plays.
        var ui = Vantor.Game.Core.MenuAudio.InterfaceSounds.Select(u => engine.Resources.Load<AudioClip>(u)!).MaxBy(c => Listen.LargestStep(c).Size)!;
        Check("previews", heard, (preview, 0.8), (ui, 0.8));
    }

    [Fact]
    public void TheTutorialPlaysItsSongOnceThroughWithoutClippingOrClicks()
    {
        // Through the intro into the first lessons, past where the song used to cut back to its start.
        var (heard, engine, run) = Hear("tutorial_scene", "30 dump end");
        using var _ = run;
        var song = engine.Resources.Load<AudioClip>("Audio/tutorial")!;
        var copies = Listen.Copies(heard, song);
        output.WriteLine($"tutorial: copies {string.Join("; ", copies)}");
        Assert.Single(copies, Listen.Audible);
        Check("tutorial", heard, (song, 0.8), (engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_1")!, 0.8));
    }

    /// <summary>
    /// The recorder's harness is given this class's folder, so it is disposed at the end of the
    /// test and the folder is deleted afterwards.
    /// </summary>
    [Fact]
    public void TheRecorderPlaysItsSongOnceWhilePlayingAChartBack()
    {
        using var r = new Vantor.Game.Tests.Recorder.RecorderRun(dataDir: dataDir);
        var capture = r.Engine.Audio.StartCapture();
        r.Play("0.1 click \"PLAY\"\n0.2 click \"START\"\n10 dump end");
        var heard = capture.ToArray();
        var song = r.Engine.Resources.Load<AudioClip>("Audio/Sablet")!;
        var copies = Listen.Copies(heard, song);
        output.WriteLine($"recorder: copies {string.Join("; ", copies)}");
        Assert.Single(copies, Listen.Audible);
        Check("recorder", heard, (song, 0.8), (r.Engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_1")!, 0.8));
    }

    /// <summary>
    /// Measures the hub, the selection, the results and a stage, and allows 1 LU between the
    /// loudest and the quietest.
    /// </summary>
    [Fact]
    public void MovingBetweenScreensKeepsTheMusicAtOneLoudness()
    {
        // At the first-run levels (80) with hit sounds off, so only the music is measured; fades at a screen's start left out.
        // A song is measured over 45 s: its intro alone reads quieter than the whole.
        var screens = new (string name, Func<float[]> hear)[]
        {
            ("hub", () => Hear("MembersScene", "9 dump end").capture),
            ("selection", () => Hear(Vantor.Game.Selection.SelectSongScene.Name, "9 dump end").capture),
            ("results", () => Hear("EndScene", "9 dump end").capture),
            ("stage", () =>
            {
                using var s = new HeardStage("Sablet", "easy", (80, 80, 0)).Listen(45);
                // ExpectedOffset counts stereo frames, hence the factor 2. Cutting there drops the
                // lead-in before the song, which would lower the stage's reading.
                return s.Capture[(int)(2 * s.ExpectedOffset)..];
            }),
        };
        var loudness = new double[screens.Length];
        // Each screen writes its own slot of the array, so the parallel runs need no lock, and the
        // results are printed afterwards in a fixed order.
        Parallel.For(0, screens.Length, i =>
        {
            var heard = screens[i].hear();
            // The first 1.5 s are dropped as fade-in, so a 9 s capture is measured over its last
            // 7.5 s.
            loudness[i] = Vantor.Game.Tests.Content.AudioLevelTests.Lufs(heard[(int)(2 * 1.5 * Listen.Rate)..]);
        });
        for (var i = 0; i < screens.Length; i++) output.WriteLine($"{screens[i].name}: {loudness[i]:0.00} LUFS");
        Assert.True(loudness.Max() - loudness.Min() <= 1.0, "screens differ by " + $"{loudness.Max() - loudness.Min():0.00} LU");
    }
}
