/*
 * Holds stereo float audio and processes it in place: filters, loudness and peak measurement,
 * limiting, compression and tape or vinyl colouring. Stereo carries the two channel arrays, Biquad
 * is a per-channel filter with memory, and Dsp works on whole buffers. Master ties the measuring
 * and limiting together: it measures with Lufs, scales, runs Limit and measures again until the
 * target is met. Buffers are mutated rather than returned, so the order of calls shapes the sound,
 * and whatever follows Master can move the level or peak it settled.
 */
namespace Vantor.Content.Music.Audio;

/// <summary>Stereo buffer of float samples at 44.1 kHz.</summary>
public sealed class Stereo
{
    public const int Rate = 44100;
    public Stereo(int length) { L = new float[length]; R = new float[length]; }
    /// <summary>
    /// Wraps the given arrays without copying, so later edits show through both. They must be
    /// equally long, because Length looks only at L.
    /// </summary>
    public Stereo(float[] l, float[] r) { L = l; R = r; }
    public float[] L { get; }
    public float[] R { get; }
    public int Length => L.Length;

    /// <summary>
    /// Adds into this buffer and never lengthens it: what runs past the end is dropped. With Length
    /// 100 and offset 80, a 50-sample source contributes 20 samples. An offset beyond the end makes
    /// n negative and adds nothing; offset itself must not be negative.
    /// </summary>
    public void Mix(Stereo other, double gain, int offset = 0)
    {
        int n = Math.Min(other.Length, Length - offset);
        for (int i = 0; i < n; i++)
        {
            L[i + offset] += (float)(other.L[i] * gain);
            R[i + offset] += (float)(other.R[i] * gain);
        }
    }

    public void Scale(double g)
    {
        for (int i = 0; i < Length; i++) { L[i] *= (float)g; R[i] *= (float)g; }
    }

    /// <summary>
    /// Largest absolute sample of either channel as a linear value, 0 for an empty buffer; peaks
    /// between samples are left to TruePeakDb.
    /// </summary>
    public double Peak()
    {
        double p = 0;
        for (int i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }

    /// <summary>
    /// Copies, so changes to the slice leave this buffer alone. The result has the full requested
    /// length, with zeros after the copied samples when the source ends early; from must lie within
    /// the buffer.
    /// </summary>
    public Stereo Slice(int from, int length)
    {
        var s = new Stereo(length);
        Array.Copy(L, from, s.L, 0, Math.Min(length, Length - from));
        Array.Copy(R, from, s.R, 0, Math.Min(length, Length - from));
        return s;
    }
}

/// <summary>Direct-form biquad (RBJ cookbook).</summary>
public sealed class Biquad
{
    /// <summary>
    /// Coefficients are stored already divided by a0, so Process needs no division. z1 and z2 are
    /// the filter's memory, which ties an instance to one continuous signal.
    /// </summary>
    double b0, b1, b2, a1, a2, z1, z2;

    Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    /// <summary>
    /// The cap at 0.45 of the sample rate (19845 Hz at 44.1 kHz) keeps a sweep from reaching half
    /// the rate, where the design breaks down. The other designs use hz as given and expect it
    /// below fs / 2.
    /// </summary>
    public static Biquad LowPass(double hz, double q = 0.7071, double fs = Stereo.Rate)
    {
        double w = 2 * Math.PI * Math.Min(hz, fs * 0.45) / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad HighPass(double hz, double q = 0.7071, double fs = Stereo.Rate)
    {
        double w = 2 * Math.PI * hz / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>
    /// Gain is exactly 1 at hz and falls to zero at 0 Hz and at half the sample rate; a higher q
    /// narrows the band.
    /// </summary>
    public static Biquad BandPass(double hz, double q, double fs = Stereo.Rate)
    {
        double w = 2 * Math.PI * hz / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return new Biquad(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad Peak(double hz, double q, double db, double fs = Stereo.Rate)
    {
        // The exponent uses db / 40 because a enters both numerator and denominator, making the
        // centre gain a squared. For 6 dB, a is about 1.41 and the gain about 2; for 0 dB both
        // halves are equal and the signal passes unchanged.
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return new Biquad(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a);
    }

    public static Biquad HighShelf(double hz, double q, double db, double fs = Stereo.Rate)
    {
        // Again a is the square root of the shelf gain: the response is 1 at 0 Hz and a squared at
        // the top of the band. LowShelf mirrors this by flipping the signs of the cosine terms.
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q), sa = 2 * Math.Sqrt(a) * al;
        return new Biquad(a * ((a + 1) + (a - 1) * c + sa), -2 * a * ((a - 1) + (a + 1) * c), a * ((a + 1) + (a - 1) * c - sa),
            (a + 1) - (a - 1) * c + sa, 2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - sa);
    }

    public static Biquad LowShelf(double hz, double q, double db, double fs = Stereo.Rate)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / fs, c = Math.Cos(w), al = Math.Sin(w) / (2 * q), sa = 2 * Math.Sqrt(a) * al;
        return new Biquad(a * ((a + 1) - (a - 1) * c + sa), 2 * a * ((a - 1) - (a + 1) * c), a * ((a + 1) - (a - 1) * c - sa),
            (a + 1) + (a - 1) * c + sa, -2 * ((a - 1) + (a + 1) * c), (a + 1) + (a - 1) * c - sa);
    }

    /// <summary>Re-tunes a low-pass in place, keeping its state (for sweeps).</summary>
    public void SetLowPass(double hz, double q = 0.7071, double fs = Stereo.Rate)
    {
        var n = LowPass(hz, q, fs);
        // Only coefficients are copied; z1 and z2 stay, since clearing them in mid-signal would
        // cause a jump in the output.
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        // z1 must be updated before z2, because it needs the z2 left by the previous sample.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Run(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)Process(buf[i]);
    }

    /// <summary>
    /// Calls make once per channel, so it must return a new filter each time; a shared instance
    /// would carry the end of the left channel into the start of the right.
    /// </summary>
    public static void Apply(Stereo s, Func<Biquad> make)
    {
        make().Run(s.L);
        make().Run(s.R);
    }
}

public static class Dsp
{
    /// <summary>Integrated loudness (ITU-R BS.1770 K-weighting, 400 ms blocks, absolute and relative gates).</summary>
    public static double Lufs(Stereo s)
    {
        var chans = new[] { s.L, s.R };
        var weighted = new double[2][];
        for (int c = 0; c < 2; c++)
        {
            // The shelf and high-pass run in series, with a fresh pair per channel so no filter
            // memory crosses over. Only squared output is kept, as the blocks need power.
            var shelf = Biquad.HighShelf(1681.974450955533, 0.7071752369554193, 3.99984385397);
            var hp = Biquad.HighPass(38.13547087602444, 0.5003270373238773);
            var w = new double[s.Length];
            for (int i = 0; i < s.Length; i++) { double x = hp.Process(shelf.Process(chans[c][i])); w[i] = x * x; }
            weighted[c] = w;
        }
        int block = (int)(0.4 * Stereo.Rate), hop = (int)(0.1 * Stereo.Rate);
        var power = new List<double>();
        // With running sums, a block's power is one subtraction instead of 17640 additions. Blocks
        // start every 4410 samples and so overlap by three quarters.
        var prefix = new double[s.Length + 1];
        for (int i = 0; i < s.Length; i++) prefix[i + 1] = prefix[i] + weighted[0][i] + weighted[1][i];
        for (int start = 0; start + block <= s.Length; start += hop)
            power.Add((prefix[start + block] - prefix[start]) / block);
        // A buffer shorter than one 400 ms block, or one with no block above -70, reports -70
        // rather than averaging an empty list.
        if (power.Count == 0) return -70;
        static double Loud(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var abs = power.Where(p => Loud(p) > -70).ToList();
        if (abs.Count == 0) return -70;
        // The relative gate sits 10 below the loudness of the blocks that passed the first gate.
        // The averages are taken on power, not decibels. The loudest block cannot fall below its
        // own average, so gated is never empty.
        double rel = Loud(abs.Average()) - 10;
        var gated = abs.Where(p => Loud(p) > rel).ToList();
        return Loud(gated.Average());
    }

    /// <summary>Look-ahead peak limiter: never lets a sample pass `ceiling`.</summary>
    public static void Limit(Stereo s, double ceiling, double lookaheadMs = 4, double releaseMs = 120)
    {
        int n = s.Length, w = Math.Max(1, (int)(lookaheadMs * Stereo.Rate / 1000));
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double p = Math.Max(Math.Abs(s.L[i]), Math.Abs(s.R[i]));
            // Gain each sample needs on its own: a peak of 1.0 under a ceiling of 0.8 needs 0.8.
            // Both channels share the louder one's value, which keeps the stereo balance.
            need[i] = p > ceiling ? ceiling / p : 1.0;
        }
        // forward-looking minimum over w samples (monotonic deque)
        var min = new double[n];
        var dq = new LinkedList<int>();
        // Runs backwards so the deque holds indexes from i to i + w - 1, with the smallest need at
        // the front. Entries no smaller than the new one can never be the minimum again and are
        // dropped, keeping the whole pass linear.
        for (int i = n - 1; i >= 0; i--)
        {
            while (dq.Count > 0 && need[dq.Last!.Value] >= need[i]) dq.RemoveLast();
            dq.AddLast(i);
            while (dq.First!.Value >= i + w) dq.RemoveFirst();
            min[i] = need[dq.First.Value];
        }
        // box average of the minimum over the past w samples stays at or under what every sample needs
        var gain = new double[n];
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += min[i];
            if (i >= w) sum -= min[i - w];
            // Each averaged minimum has sample i inside its window, so the mean cannot exceed
            // need[i]. The first w samples divide by the number summed so far, which keeps that
            // true at the start.
            gain[i] = sum / Math.Min(i + 1, w);
        }
        double rel = 1 - Math.Exp(-1.0 / (releaseMs * Stereo.Rate / 1000)), g = 1;
        for (int i = 0; i < n; i++)
        {
            // Drops are followed at once, as the average has already ramped them over the
            // look-ahead; rises are slowed by the release. The gain therefore stays at or below
            // gain[i].
            g = gain[i] < g ? gain[i] : g + (gain[i] - g) * rel;
            g = Math.Min(g, gain[i]);
            s.L[i] = (float)(s.L[i] * g);
            s.R[i] = (float)(s.R[i] * g);
        }
    }

    /// <summary>Gentle RMS compressor (glue), gain computed on the summed signal.</summary>
    public static void Compress(Stereo s, double thresholdDb, double ratio, double attackMs = 15, double releaseMs = 200)
    {
        double att = Math.Exp(-1.0 / (attackMs * Stereo.Rate / 1000)), rel = Math.Exp(-1.0 / (releaseMs * Stereo.Rate / 1000));
        double env = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Averages the squares of both channels, so opposite-phase content does not cancel out
            // of the level. The one gain derived from it is applied to both sides.
            double x = (s.L[i] * s.L[i] + s.R[i] * s.R[i]) * 0.5;
            env = x > env ? att * env + (1 - att) * x : rel * env + (1 - rel) * x;
            double db = 10 * Math.Log10(env + 1e-12);
            double over = db - thresholdDb;
            // With ratio 4, a level 8 dB over the threshold is cut by 8 * (1 - 1/4) = 6 dB, a gain
            // of about 0.5. At or below the threshold the gain is 1.
            double g = over > 0 ? Math.Pow(10, -over * (1 - 1 / ratio) / 20) : 1;
            s.L[i] = (float)(s.L[i] * g);
            s.R[i] = (float)(s.R[i] * g);
        }
    }

    /// <summary>Brings the mix to the target loudness, limited to a peak ceiling.</summary>
    public static double Master(Stereo s, double targetLufs, double ceilingDb = -1.5) => Master(s, targetLufs, ceilingDb, 0, s.Length);

    /// <summary>
    /// Brings the part of the mix that is kept (`from`, `length`) to the target loudness under a peak ceiling;
    /// a loop rendered three times over is measured on the copy that ships, not on the cold first copy and the tail.
    /// </summary>
    public static double Master(Stereo s, double targetLufs, double ceilingDb, int from, int length)
    {
        double ceiling = Math.Pow(10, ceilingDb / 20);
        var original = new Stereo((float[])s.L.Clone(), (float[])s.R.Clone());
        double Measure() => from == 0 && length == s.Length ? Lufs(s) : Lufs(s.Slice(from, length));
        double gainDb = targetLufs - Measure();
        double result = 0;
        // Limiting lowers loudness, so the shortfall is added to the gain and tried again. Aiming
        // for -14, a pass that lands on -15 raises the next gain by 1 dB. Each pass restarts from
        // the untouched copy so limiting does not pile up. It stops within 0.1 or after four
        // passes, so the returned loudness may still miss the target.
        for (int pass = 0; pass < 4; pass++)
        {
            Array.Copy(original.L, s.L, s.Length);
            Array.Copy(original.R, s.R, s.Length);
            s.Scale(Math.Pow(10, gainDb / 20));
            Limit(s, ceiling);
            result = Measure();
            if (Math.Abs(result - targetLufs) < 0.1) break;
            gainDb += targetLufs - result;
        }
        return result;
    }

    /// <summary>
    /// Peak in dBFS, counting the peaks between samples (4x oversampled, windowed sinc), which a decoder's or the
    /// mixer's resampling can bring out; `wrap` reads a loop's samples as continuing into its start.
    /// </summary>
    public static double TruePeakDb(Stereo s, bool wrap = false)
    {
        const int taps = 16, over = 4;
        int n = s.Length;
        double sample = s.Peak();
        // Empty or silent input returns -200, avoiding the logarithm of zero.
        if (n == 0 || sample == 0) return -200;
        // between-sample peaks exceed the sample peak by a few dB at most: only look near loud samples
        double near = sample * 0.5, peak = sample;
        var kernel = new double[over, 2 * taps];
        // Phase 0 is the samples themselves, already covered by s.Peak(). Starting at 1 also keeps
        // x off whole numbers, so the sinc never divides by zero.
        for (int ph = 1; ph < over; ph++)
            for (int k = -taps + 1; k <= taps; k++)
            {
                double x = k - ph / (double)over;
                double sinc = Math.Sin(Math.PI * x) / (Math.PI * x);
                double win = 0.5 + 0.5 * Math.Cos(Math.PI * x / taps);
                kernel[ph, k + taps - 1] = sinc * win;
            }
        foreach (var ch in new[] { s.L, s.R })
            for (int i = 0; i < n; i++)
            {
                if (Math.Abs(ch[i]) < near && Math.Abs(ch[(i + 1) % n]) < near) continue;
                for (int ph = 1; ph < over; ph++)
                {
                    double v = 0;
                    for (int k = -taps + 1; k <= taps; k++)
                    {
                        int j = i + k;
                        // The remainder of a negative number is negative in C#, hence the second
                        // step: j = -3 with n = 100 becomes 97. Without wrap, samples outside the
                        // clip count as zero.
                        if (wrap) j = ((j % n) + n) % n;
                        else if (j < 0 || j >= n) continue;
                        v += ch[j] * kernel[ph, k + taps - 1];
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        return 20 * Math.Log10(peak);
    }

    /// <summary>
    /// A clip that does not loop starts and ends on zero: a short fade in only when the first sample is off zero
    /// (so an attack on the first sample keeps its place), and a short fade out at the end.
    /// </summary>
    public static void Edges(Stereo s, double inMs = 3, double outMs = 30)
    {
        int n = s.Length;
        if (n == 0) return;
        if (s.L[0] != 0 || s.R[0] != 0)
        {
            int fin = Math.Min(n, Math.Max(2, (int)(inMs * Stereo.Rate / 1000)));
            for (int i = 0; i < fin; i++) { double g = i / (double)fin; s.L[i] *= (float)g; s.R[i] *= (float)g; }
        }
        int fout = Math.Min(n, Math.Max(2, (int)(outMs * Stereo.Rate / 1000)));
        // Walks back from the end: i = 0 is the last sample and gets gain 0, and the gain climbs
        // to 1 at the start of the fade.
        for (int i = 0; i < fout; i++)
        {
            double g = i / (double)(fout - 1);
            s.L[n - 1 - i] *= (float)g; s.R[n - 1 - i] *= (float)g;
        }
    }

    /// <summary>
    /// Dividing by tanh(drive) maps full scale to full scale while lifting quieter samples: with
    /// drive 2, 0.5 becomes about 0.79. Drive must not be zero, since norm is the divisor.
    /// </summary>
    public static void Saturate(Stereo s, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < s.Length; i++)
        {
            s.L[i] = (float)(Math.Tanh(s.L[i] * drive) / norm);
            s.R[i] = (float)(Math.Tanh(s.R[i] * drive) / norm);
        }
    }

    /// <summary>Tape wow and flutter: a slowly wobbling delay line.</summary>
    public static void Wow(Stereo s, double depthMs, double rateHz, double flutterMs, double flutterHz)
    {
        var l = (float[])s.L.Clone();
        var r = (float[])s.R.Clone();
        // Twice the combined depth keeps the delay between one and three times that depth, so the
        // read position never runs ahead of i. Reading from the clones matters because s is
        // overwritten as the loop goes.
        double baseDelay = (depthMs + flutterMs) * 2 * Stereo.Rate / 1000;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Stereo.Rate;
            double d = baseDelay + (depthMs * Math.Sin(2 * Math.PI * rateHz * t) + flutterMs * Math.Sin(2 * Math.PI * flutterHz * t)) * Stereo.Rate / 1000;
            double pos = i - d;
            int k = (int)Math.Floor(pos);
            double f = pos - k;
            // Samples whose delayed position falls outside the clip keep their original value.
            if (k < 0 || k + 1 >= s.Length) continue;
            s.L[i] = (float)(l[k] * (1 - f) + l[k + 1] * f);
            s.R[i] = (float)(r[k] * (1 - f) + r[k + 1] * f);
        }
    }

    /// <summary>Vinyl surface: soft hiss and sparse crackles, deterministic from the seed.</summary>
    public static void Vinyl(Stereo s, double level, int seed)
    {
        var rng = new Random(seed);
        var hissL = Biquad.BandPass(3500, 0.6);
        var hissR = Biquad.BandPass(3500, 0.6);
        for (int i = 0; i < s.Length; i++)
        {
            s.L[i] += (float)(hissL.Process(rng.NextDouble() * 2 - 1) * level * 0.25);
            s.R[i] += (float)(hissR.Process(rng.NextDouble() * 2 - 1) * level * 0.25);
            // Tested per sample, this gives about six crackles a second on average. Every draw
            // comes from the one generator, so adding, removing or reordering draws changes the
            // whole texture for a given seed.
            if (rng.NextDouble() < 6.0 / Stereo.Rate)
            {
                double amp = level * (0.5 + rng.NextDouble() * 3);
                int len = 8 + rng.Next(30);
                bool left = rng.NextDouble() < 0.5;
                for (int k = 0; k < len && i + k < s.Length; k++)
                {
                    double v = amp * Math.Exp(-k / 5.0) * (rng.NextDouble() * 2 - 1);
                    if (left) s.L[i + k] += (float)v; else s.R[i + k] += (float)v;
                }
            }
        }
    }
}
