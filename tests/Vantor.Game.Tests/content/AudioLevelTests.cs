/*
 * Measures loudness, peaks and edges of the clips in assets/Audio after the engine has decoded
 * them. Load returns interleaved stereo samples, left at even indexes and right at odd ones, and
 * the checks rely on that layout. Music goes through Lufs, which filters each channel with a Shelf
 * and a HighPass biquad and then averages gated blocks. The wav files are found by searching the
 * folder, so a new one is tested without being listed.
 */
using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The shipped clips' levels as the engine decodes them: every music clip and voice at one loudness, so moving
/// between screens does not jump, with headroom for the hit sounds on top; clips start and end without a click.
/// </summary>
public class AudioLevelTests
{
    static readonly string Audio = Path.Combine(RepoRoot(), "assets", "Audio");

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    static float[] Load(string file)
    {
        var clip = AudioDecoder.FromFile(Path.Combine(Audio, file));
        Assert.True(clip is { channels: 2, frequency: 44100 }, $"{file} does not decode as 44.1 kHz stereo");
        return clip!.sampleData;
    }

    /// <summary>
    /// Clips named here are tested across their loop point; other music must start and end near
    /// zero instead.
    /// </summary>
    static readonly string[] Loops =
        ["Quillmere.ogg", "Sablet_short_version.ogg", "Tallowmere_short_version.ogg", "Quorvane_short_version.ogg", "VORTELLIS_short_version.ogg"];

    public static TheoryData<string> Music => new()
    {
        "Sablet.ogg", "Tallowmere.ogg", "Quorvane.ogg", "VORTELLIS.ogg", "Sablet_short_version.ogg", "Tallowmere_short_version.ogg",
        "Quorvane_short_version.ogg", "VORTELLIS_short_version.ogg", "tutorial.ogg", "cook.ogg", "Quillmere.ogg", "End.ogg", "adjust.ogg",
        "0. Kestrel_Drift.mp3", "塔顶的录音.ogg", "街角留声记录.ogg", "断续的呼叫.ogg",
    };

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_and_voices_sit_at_one_loudness_under_minus_2_dBFS(string file)
    {
        var x = Load(file);
        Assert.InRange(Lufs(x), -16.5, -15.5);
        // Turns the largest sample into decibels below full scale: 0.794 gives about -2.0.
        double peak = 20 * Math.Log10(x.Max(Math.Abs));
        Assert.True(peak <= -2.0, $"{file} peaks at {peak:0.00} dBFS");
        int frames = x.Length / 2;
        if (Loops.Contains(file))
        {
            // the last frame runs on into the first: the step across the seam is one the clip takes anyway
            var steps = Enumerable.Range(1, frames - 1).Select(i => Math.Abs(x[2 * i] - x[2 * i - 2])).Order().ToArray();
            // The steps are sorted, so the index picks the size that 99.9 percent of them do not
            // exceed. Both the steps and the seam are taken on the left channel.
            double seam = Math.Abs(x[0] - x[2 * frames - 2]);
            Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{file}: a step of {seam} across the loop point");
        }
        else
            foreach (var edge in new[] { 0, 1, x.Length - 2, x.Length - 1 })
                Assert.True(Math.Abs(x[edge]) < 0.01, $"{file} starts or ends off zero ({x[edge]} at {edge})");
    }

    [Fact]
    public void Hit_sounds_leave_the_music_headroom_and_effects_end_on_zero()
    {
        foreach (var file in Directory.EnumerateFiles(Audio, "*.wav", SearchOption.AllDirectories))
        {
            var x = Load(file);
            Assert.True(x[0] == 0 && x[1] == 0 && x[^1] == 0 && x[^2] == 0, $"{file} starts or ends off zero");
            double peak = 20 * Math.Log10(x.Max(Math.Abs));
            // a hit sound on the music's -2 dBFS peaks leaves the master limiter a dB or so to take
            double most = file.Contains("NOTE") || file.Contains("hit_") || file.Contains("jump") ? -11 : -6;
            // As amplitudes, -11 dBFS is about 0.28 and -6 dBFS about 0.5.
            Assert.True(peak <= most, $"{Path.GetFileName(file)} peaks at {peak:0.0} dBFS, above {most}");
        }
    }

    /// <summary>Integrated loudness of interleaved stereo (BS.1770: K-weighting, 400 ms blocks, absolute and relative gates).</summary>
    internal static double Lufs(float[] x)
    {
        int n = x.Length / 2;
        // Running totals with a leading zero, so the energy of any block is one subtraction and
        // needs no second pass over its samples.
        var energy = new double[n + 1];
        // A biquad remembers its past input, so each channel needs its own pair.
        var filters = new[] { (Shelf(), HighPass()), (Shelf(), HighPass()) };
        var w = new double[n];
        for (int c = 0; c < 2; c++)
        {
            var (shelf, hp) = filters[c];
            for (int i = 0; i < n; i++) { double y = hp.Run(shelf.Run(x[2 * i + c])); w[i] += y * y; }
        }
        for (int i = 0; i < n; i++) energy[i + 1] = energy[i] + w[i];
        // At 44.1 kHz these are 400 ms and 100 ms, so neighbouring blocks overlap by three
        // quarters.
        int block = 17640, hop = 4410;
        var power = new List<double>();
        for (int s = 0; s + block <= n; s += hop) power.Add((energy[s + block] - energy[s]) / block);
        // The floor of 1e-12 keeps the logarithm finite on silence, which comes out near -120.7.
        static double Loud(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var above = power.Where(p => Loud(p) > -70).ToList();
        // The second gate lies 10 below the loudness of the blocks that passed the first. Averages
        // are taken over power and not decibels, and at least one block must pass, because Average
        // throws on an empty list.
        double rel = Loud(above.Average()) - 10;
        return Loud(above.Where(p => Loud(p) > rel).Average());
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double z1, z2;
        public double Run(double v)
        {
            double y = b0 * v + z1;
            // z1 needs the old z2, so these two updates cannot change places.
            z1 = b1 * v - a1 * y + z2;
            z2 = b2 * v - a2 * y;
            return y;
        }
    }

    // the K-weighting pair at 48 kHz's published design, re-derived for 44.1 kHz
    static Biquad Shelf()
    {
        double a = Math.Pow(10, 3.99984385397 / 40), w = 2 * Math.PI * 1681.974450955533 / 44100, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071752369554193), sa = 2 * Math.Sqrt(a) * al;
        // Each coefficient is divided by a0, because Biquad assumes a leading feedback coefficient
        // of 1.
        double a0 = (a + 1) - (a - 1) * c + sa;
        return new Biquad(a * ((a + 1) + (a - 1) * c + sa) / a0, -2 * a * ((a - 1) + (a + 1) * c) / a0, a * ((a + 1) + (a - 1) * c - sa) / a0,
            2 * ((a - 1) - (a + 1) * c) / a0, ((a + 1) - (a - 1) * c - sa) / a0);
    }

    static Biquad HighPass()
    {
        double w = 2 * Math.PI * 38.13547087602444 / 44100, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.5003270373238773), a0 = 1 + al;
        // The first three coefficients add up to zero, so a constant offset in the clip adds
        // nothing once the filter has settled.
        return new Biquad((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - al) / a0);
    }
}
