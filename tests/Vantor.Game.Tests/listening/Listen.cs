using System.Numerics;
using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Listening;

/// <summary>One time-shifted copy of a clip found in what was heard.</summary>
public readonly record struct HeardCopy(long OffsetFrames, double Gain, double Correlation)
{
    public double OffsetSeconds => OffsetFrames / (double)Listen.Rate;
    public double GainDb => Listen.Db(Gain);
    public override string ToString() => $"{OffsetSeconds:0.0000} s at {GainDb:0.0} dB (r {Correlation:0.00})";
}

/// <summary>The largest jump between two consecutive samples of one channel, and where it is.</summary>
public readonly record struct Step(double Size, long Frame)
{
    public double Seconds => Frame / (double)Listen.Rate;
    public override string ToString() => $"{Size:0.000} at {Seconds:0.000} s";
}

/// <summary>
/// Listening to rendered sound: copies of a clip by normalised cross-correlation, peaks, steps, loudness.
/// Hand-written (a radix-2 FFT and sums) so that the tests need no signal-processing package.
/// </summary>
public static class Listen
{
    public const int Rate = AudioSystem.OutputFrequency;

    /// <summary>Correlations run on mono block means of 16 frames (2756 Hz): the beat and the melody, fast.</summary>
    public const int Decimation = 16;

    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    /// <summary>Stereo interleaved (or mono) samples as mono 44.1 kHz.</summary>
    public static float[] Mono(ReadOnlySpan<float> interleaved, int channels)
    {
        var n = interleaved.Length / channels;
        var m = new float[n];
        for (var i = 0; i < n; i++)
        {
            float s = 0;
            for (var c = 0; c < channels; c++) s += interleaved[i * channels + c];
            m[i] = s / channels;
        }
        return m;
    }

    /// <summary>A clip's samples, interleaved, at the mixer's rate (linear interpolation, as the mixer does).</summary>
    public static float[] Samples(AudioClip clip, out int channels)
    {
        channels = clip.channels;
        var pcm = clip.pcm;
        var raw = new float[pcm.Length];
        pcm.CopyTo(0, raw);
        if (clip.frequency == Rate) return raw;
        var frames = (long)clip.samples * Rate / clip.frequency;
        var o = new float[frames * channels];
        for (long k = 0; k < frames; k++)
        {
            var p = k * (double)clip.frequency / Rate;
            var i = (int)p;
            var f = (float)(p - i);
            var j = Math.Min(i + 1, clip.samples - 1);
            for (var c = 0; c < channels; c++)
                o[k * channels + c] = raw[i * channels + c] + (raw[j * channels + c] - raw[i * channels + c]) * f;
        }
        return o;
    }

    public static float[] Mono(AudioClip clip) => Mono(Samples(clip, out var ch), ch);

    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return Db(peak);
    }

    /// <summary>The largest step between consecutive samples of any channel; <see cref="Step.Frame"/> is the later one.</summary>
    public static Step LargestStep(ReadOnlySpan<float> interleaved, int channels)
    {
        double best = 0;
        long at = 0;
        for (var i = channels; i < interleaved.Length; i++)
        {
            var d = Math.Abs(interleaved[i] - interleaved[i - channels]);
            if (d > best)
            {
                best = d;
                at = i / channels;
            }
        }
        return new Step(best, at);
    }

    public static Step LargestStep(AudioClip clip) => LargestStep(Samples(clip, out var ch), ch);

    /// <summary>RMS in dBFS of the interleaved samples between two times (seconds; the whole capture by default).</summary>
    public static double RmsDb(ReadOnlySpan<float> interleaved, int channels = 2, double from = 0, double to = double.PositiveInfinity)
    {
        var a = (int)Math.Clamp(Math.Round(from * Rate) * channels, 0, interleaved.Length);
        var b = (int)Math.Clamp(double.IsPositiveInfinity(to) ? interleaved.Length : Math.Round(to * Rate) * channels, a, interleaved.Length);
        if (b == a) return double.NegativeInfinity;
        double sum = 0;
        for (var i = a; i < b; i++) sum += interleaved[i] * (double)interleaved[i];
        return 10 * Math.Log10(sum / (b - a) + 1e-30);
    }

    /// <summary>
    /// The copies of <paramref name="clip"/> in <paramref name="capture"/> (interleaved 44.1 kHz stereo), by offset: the
    /// strongest correlation is taken, fitted (gain per 50 ms, so a volume change inside the capture is followed) and
    /// subtracted, and the search goes on in what is left while a peak at least 50 ms from those found keeps
    /// <paramref name="minFraction"/> of the first one's correlation. Subtracting is what keeps a song's own repeats
    /// (a bar later sounds much like this bar) from counting as copies. <paramref name="residual"/> is the mono
    /// capture with every copy taken out: what was heard on top of the clip.
    /// </summary>
    public static IReadOnlyList<HeardCopy> Copies(float[] capture, AudioClip clip, out float[] residual, double minFraction = 0.3, int max = 4)
    {
        var clipMono = Mono(clip);
        residual = Mono(capture, 2);
        var found = new List<HeardCopy>();
        var minOverlap = Math.Min(Math.Min(residual.Length, clipMono.Length), Rate);
        if (minOverlap < Rate / 100) return found;

        var cd = Decimate(clipMono);
        var n = residual.Length / Decimation;
        var size = 1;
        while (size < n + cd.Length) size <<= 1;
        var clipSpectrum = new Complex[size];
        for (var i = 0; i < cd.Length; i++) clipSpectrum[i] = cd[i];
        Fft(clipSpectrum, false);
        var cdEnergy = Prefix(cd);
        double first = 0;
        while (found.Count < max)
        {
            var xd = Decimate(residual);
            var spectrum = new Complex[size];
            for (var i = 0; i < xd.Length; i++) spectrum[i] = xd[i];
            Fft(spectrum, false);
            for (var i = 0; i < size; i++) spectrum[i] *= Complex.Conjugate(clipSpectrum[i]);
            Fft(spectrum, true);
            var xdEnergy = Prefix(xd);
            var best = double.NegativeInfinity;
            var bestLag = 0;
            var minOver = minOverlap / Decimation;
            for (var lag = -(cd.Length - minOver); lag <= xd.Length - minOver; lag++)
            {
                var lagFrames = (long)lag * Decimation;
                if (found.Any(c => Math.Abs(c.OffsetFrames - lagFrames) < Rate / 20)) continue;
                var x0 = Math.Max(0, lag);
                var x1 = Math.Min(xd.Length, lag + cd.Length);
                var e = (xdEnergy[x1] - xdEnergy[x0]) * (cdEnergy[x1 - lag] - cdEnergy[x0 - lag]);
                if (e <= 1e-18) continue;
                var r = spectrum[lag >= 0 ? lag : size + lag].Real / size / Math.Sqrt(e);
                if (r > best)
                {
                    best = r;
                    bestLag = lag;
                }
            }
            if (double.IsNegativeInfinity(best)) break;
            if (found.Count == 0) first = best;
            else if (best < minFraction * first) break;
            var copy = Fit(residual, clipMono, (long)bestLag * Decimation);
            found.Add(copy);
        }
        return found.OrderBy(c => c.OffsetFrames).ToList();
    }

    public static IReadOnlyList<HeardCopy> Copies(float[] capture, AudioClip clip, double minFraction = 0.3, int max = 4) =>
        Copies(capture, clip, out _, minFraction, max);

    /// <summary>The least-squares gain of <paramref name="clip"/> starting at capture frame <paramref name="offset"/>.</summary>
    public static double GainAt(float[] capture, AudioClip clip, long offset)
    {
        var x = Mono(capture, 2);
        var c = Mono(clip);
        double xc = 0, cc = 0;
        for (var i = Math.Max(0, offset); i < Math.Min(x.Length, offset + c.Length); i++)
        {
            var v = c[i - offset];
            xc += x[i] * (double)v;
            cc += v * (double)v;
        }
        return cc > 0 ? xc / cc : 0;
    }

    /// <summary>Mono samples as interleaved stereo, to listen to a residual again.</summary>
    public static float[] Stereo(float[] mono)
    {
        var s = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++) s[2 * i] = s[2 * i + 1] = mono[i];
        return s;
    }

    /// <summary>
    /// The largest step a mix of these clips may take without a click: each clip's own largest step at its gain,
    /// summed (two sounds can step together), plus <paramref name="margin"/>.
    /// </summary>
    public static double StepBound(double margin, params (AudioClip clip, double gain)[] sounds) =>
        sounds.Sum(s => LargestStep(s.clip).Size * s.gain) + margin;

    /// <summary>A copy clear enough to be heard as that sound: well correlated and not far below full scale.</summary>
    public static bool Audible(HeardCopy c) => c.Correlation >= 0.5 && c.GainDb > -40;

    /// <summary>Refines a decimated lag to the frame, measures the copy and subtracts it from <paramref name="x"/>.</summary>
    private static HeardCopy Fit(float[] x, float[] c, long near)
    {
        double Dot(long lag, out double xx, out double cc)
        {
            var a = Math.Max(0, lag);
            var b = Math.Min(x.Length, lag + c.Length);
            double s = 0;
            xx = cc = 0;
            // A quarter of the samples is plenty to place the peak.
            for (var i = a; i < b; i += 4)
            {
                var cv = c[i - lag];
                s += x[i] * (double)cv;
                xx += x[i] * (double)x[i];
                cc += cv * (double)cv;
            }
            return s;
        }
        var bestLag = near;
        var best = double.NegativeInfinity;
        for (var lag = near - 2 * Decimation; lag <= near + 2 * Decimation; lag++)
        {
            var s = Dot(lag, out var xx, out var cc);
            var r = s / Math.Sqrt(xx * cc + 1e-30);
            if (r > best)
            {
                best = r;
                bestLag = lag;
            }
        }
        // Gain and correlation over the whole overlap, then the copy taken out 50 ms at a time.
        var from = Math.Max(0, bestLag);
        var to = Math.Min(x.Length, bestLag + c.Length);
        double sxc = 0, sxx = 0, scc = 0;
        for (var i = from; i < to; i++)
        {
            var cv = c[i - bestLag];
            sxc += x[i] * (double)cv;
            sxx += x[i] * (double)x[i];
            scc += cv * (double)cv;
        }
        var gain = scc > 0 ? sxc / scc : 0;
        var correlation = sxc / Math.Sqrt(sxx * scc + 1e-30);
        const int Block = Rate / 20;
        for (var b0 = from; b0 < to; b0 += Block)
        {
            var b1 = Math.Min(to, b0 + Block);
            double bxc = 0, bcc = 0;
            for (var i = b0; i < b1; i++)
            {
                var cv = c[i - bestLag];
                bxc += x[i] * (double)cv;
                bcc += cv * (double)cv;
            }
            var g = bcc > 1e-9 ? bxc / bcc : gain;
            for (var i = b0; i < b1; i++) x[i] -= (float)(g * c[i - bestLag]);
        }
        return new HeardCopy(bestLag, gain, correlation);
    }

    private static double[] Decimate(float[] mono)
    {
        var d = new double[mono.Length / Decimation];
        for (var i = 0; i < d.Length; i++)
        {
            double s = 0;
            for (var k = 0; k < Decimation; k++) s += mono[i * Decimation + k];
            d[i] = s / Decimation;
        }
        return d;
    }

    private static double[] Prefix(double[] v)
    {
        var p = new double[v.Length + 1];
        for (var i = 0; i < v.Length; i++) p[i + 1] = p[i] + v[i] * v[i];
        return p;
    }

    /// <summary>In-place iterative radix-2 FFT; the inverse is left unscaled.</summary>
    private static void Fft(Complex[] a, bool inverse)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
