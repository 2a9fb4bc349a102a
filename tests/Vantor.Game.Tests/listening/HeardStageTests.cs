using Vantor.Engine.Audio;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Listening;

/// <summary>What a player hears of a stage (Sablet, easy, auto-played), from the mixer's own output.</summary>
public sealed class HeardStageTests(ITestOutputHelper output)
{
    /// <summary>Headroom the loudest sample keeps below full scale.</summary>
    public const double PeakCeilingDb = -0.3;

    /// <summary>A step may exceed what the sounds themselves hold by this little (rounding, a ramp's last sample).</summary>
    public const double StepMargin = 0.02;

    /// <summary>The stage's one-shots other than the music, which the HIT slider sets.</summary>
    public static readonly string[] HitSounds =
        { "Audio/NOTE/NOTE_1", "Audio/SFX/hit_up", "Audio/SFX/hit_down", "Audio/SFX/jump", "Audio/SFX/boss_counter", "Audio/SFX/boss_strike", "Audio/SFX/overclock" };

    private static double Gain(int slider) => slider / 100.0;

    [Fact]
    public void TheSongIsHeardOnceOneLeadAfterTheTimelineWithItsHitsAndNeitherClipsNorClicks()
    {
        using var s = new HeardStage("Sablet", "easy").Listen(18);
        var copies = Listen.Copies(s.Capture, s.Song, out var residual);
        var peak = Listen.PeakDb(s.Capture);
        var step = Listen.LargestStep(s.Capture, 2);
        // The song and the sharpest of the hit sounds stepping at once.
        var sharpest = HitSounds.Select(s.Sound).MaxBy(c => Listen.LargestStep(c).Size)!;
        var bound = Listen.StepBound(StepMargin, (s.Song, Gain(80)), (sharpest, Gain(80)));
        var hits = Listen.Copies(Listen.Stereo(residual), s.Sound("Audio/NOTE/NOTE_1"), 0.5, max: 1);
        output.WriteLine($"copies {string.Join("; ", copies)}; expected at {s.ExpectedOffset / 44100.0:0.0000} s");
        output.WriteLine($"peak {peak:0.00} dBFS, largest step {step} (bound {bound:0.000} with {sharpest.name}), the hit sound in what is left: {string.Join("; ", hits)}");

        var copy = Assert.Single(copies);
        Assert.InRange(copy.OffsetFrames - s.ExpectedOffset, -44, 44);
        Assert.InRange(copy.GainDb, Listen.Db(0.8) - 0.3, Listen.Db(0.8) + 0.3);
        Assert.Contains(hits, Listen.Audible);
        Assert.True(peak <= PeakCeilingDb, $"peak {peak:0.00} dBFS");
        Assert.True(step.Size <= bound, $"a step of {step} where the sounds step by {bound:0.000} at most");
    }

    [Fact]
    public void PausingAndResumingStopsAndRestartsTheSongWithoutAClick()
    {
        // Hit sounds off: what is left to step is the song alone.
        // Paused 8 s into the timeline; Escape again at 9 s counts in 3-2-1 (1.8 s) before play goes on.
        using var s = new HeardStage("Sablet", "easy", (80, 80, 0), "8 tap escape\n9 tap escape").Listen(16);
        const double Paused = 2.8;
        var pauseAt = s.TimelineStart + 8 * Listen.Rate;
        var before = Listen.Copies(s.Capture[..(int)(2 * (pauseAt - Listen.Rate / 10))], s.Song);
        var resumedAt = pauseAt + (long)((Paused + 0.1) * Listen.Rate);
        var after = Listen.Copies(s.Capture[(int)(2 * resumedAt)..], s.Song);
        var step = Listen.LargestStep(s.Capture, 2);
        var bound = Listen.StepBound(StepMargin, (s.Song, Gain(80)));
        output.WriteLine($"before the pause {string.Join("; ", before)}; after it (from {resumedAt / 44100.0:0.000} s) {string.Join("; ", after)}; expected at {s.ExpectedOffset / 44100.0:0.0000} s; largest step {step} (bound {bound:0.000})");

        // The song goes on from where it stood: one copy before, one after, later by the pause.
        Assert.InRange(Assert.Single(before).OffsetFrames - s.ExpectedOffset, -44, 44);
        var rest = Assert.Single(after);
        Assert.InRange((rest.OffsetFrames + resumedAt - s.ExpectedOffset) / (double)Listen.Rate, Paused - 0.05, Paused + 0.05);
        Assert.True(step.Size <= bound, $"a step of {step} where the song steps by {bound:0.000} at most");
    }

    [Fact]
    public void TheMusicSliderScalesTheSongAndAtZeroItIsNotHeard()
    {
        var levels = new[] { 100, 50, 0 };
        var runs = new (double gain, double rms)[levels.Length];
        Parallel.For(0, levels.Length, i =>
        {
            using var s = new HeardStage("Sablet", "easy", (levels[i], 80, 0)).Listen(10);
            var from = s.ExpectedOffset / (double)Listen.Rate;
            runs[i] = (Listen.GainAt(s.Capture, s.Song, s.ExpectedOffset), Listen.RmsDb(s.Capture, 2, from));
        });
        for (var i = 0; i < levels.Length; i++) output.WriteLine($"MUSIC {levels[i]}: song at {Listen.Db(runs[i].gain):0.00} dB, RMS {runs[i].rms:0.0} dBFS");

        Assert.InRange(Listen.Db(runs[0].gain), -0.2, 0.2);
        Assert.InRange(Listen.Db(runs[1].gain) - Listen.Db(runs[0].gain), Listen.Db(0.5) - 0.2, Listen.Db(0.5) + 0.2);
        Assert.True(Listen.Db(Math.Abs(runs[2].gain)) < Listen.Db(runs[0].gain) - 40, "MUSIC 0 still plays the song");
        Assert.True(runs[2].rms < runs[0].rms - 40, $"MUSIC 0 is {runs[2].rms:0.0} dBFS against {runs[0].rms:0.0} at 100");
    }

    [Fact]
    public void AtHitZeroNoHitBossOrOverclockSoundIsHeardOverTheMusic()
    {
        // Long enough for the auto-player to fill the meter: the overclock sounds at about 38 s.
        using var s = new HeardStage("Sablet", "easy", (80, 80, 0)).Listen(40);
        Listen.Copies(s.Capture, s.Song, out var residual, max: 1);
        var left = Listen.Stereo(residual);
        var heard = new List<string>();
        foreach (var path in HitSounds)
        {
            var found = Listen.Copies(left, s.Sound(path), 0.5, max: 2);
            output.WriteLine($"{path}: {string.Join("; ", found)}");
            heard.AddRange(found.Where(Listen.Audible).Select(c => $"{path} at {c}"));
        }
        Assert.True(heard.Count == 0, "heard at HIT 0: " + string.Join(", ", heard));
    }
}
