namespace Vantor.Engine.Audio;

/// <summary>
/// Plays a clip slower or faster with its pitch kept (WSOLA: waveform-similarity overlap-add).
/// Written by hand: no maintained .NET library on our package feed does a pitch-kept time-stretch.
/// Grains of two hops, Hann-windowed at 50 % overlap, are cut from the clip where the playback's position
/// says; each is slid within a few milliseconds to where it best continues the previous grain's waveform,
/// so the overlap adds up without the phase smearing of a plain overlap-add. The position itself is not
/// the stretcher's: the playback advances it exactly by tempo, and every grain starts where it stands.
/// </summary>
internal sealed class TimeStretch
{
    internal const int Hop = 1024, Grain = 2 * Hop;
    /// <summary>How far (grain samples either way) a grain may slide to match the last one: about 9 ms.</summary>
    internal const int Reach = 384;
    // The match compares every other sample: the waveforms that matter lie well under a quarter of the rate.
    private const int Stride = 2;

    private static readonly float[] Window = MakeWindow();

    private readonly float[] outL = new float[Hop], outR = new float[Hop];
    private readonly float[] tailL = new float[Hop], tailR = new float[Hop];
    private readonly float[] reference = new float[Hop];
    private readonly float[] region = new float[2 * Reach + Hop];
    private int ready = Hop;
    private double lastStart = double.NaN;

    private static float[] MakeWindow()
    {
        var w = new float[Grain];
        // Periodic Hann: the two overlapping halves sum to exactly one.
        for (var i = 0; i < Grain; i++) w[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Grain));
        return w;
    }

    /// <summary>The position jumped or the sound went unrendered: the next grain starts afresh.</summary>
    internal void Reset()
    {
        if (double.IsNaN(lastStart) && ready == Hop) return;
        ready = Hop;
        lastStart = double.NaN;
        Array.Clear(tailL);
        Array.Clear(tailR);
    }

    /// <summary>
    /// Adds <paramref name="count"/> output frames into stereo <paramref name="mix"/> at frame <paramref name="at"/>; the
    /// playback stands at fixed-point clip frame <paramref name="pos"/> and moves <paramref name="advance"/> a frame.
    /// </summary>
    internal void Render(Span<float> mix, int at, int count, AudioClip c, long pos, long advance, float gain, bool wrap)
    {
        var rate = c.frequency / (double)AudioSystem.OutputFrequency;
        for (var k = 0; k < count; k++)
        {
            if (ready == Hop)
            {
                MakeGrain(c, (pos + k * advance) / (double)AudioPlayback.One, rate, wrap);
                ready = 0;
            }
            var o = 2 * (at + k);
            mix[o] += outL[ready] * gain;
            mix[o + 1] += outR[ready] * gain;
            ready++;
        }
    }

    private void MakeGrain(AudioClip c, double nominal, double rate, bool wrap)
    {
        var start = nominal;
        if (!double.IsNaN(lastStart)) start = nominal + (BestShift(c, lastStart + Hop * rate, nominal, rate, wrap) - Reach) * rate;
        for (var i = 0; i < Hop; i++)
        {
            var (l, r) = Read(c, start + i * rate, wrap);
            var w = Window[i];
            outL[i] = tailL[i] + w * l;
            outR[i] = tailR[i] + w * r;
        }
        for (var i = 0; i < Hop; i++)
        {
            var (l, r) = Read(c, start + (Hop + i) * rate, wrap);
            var w = Window[Hop + i];
            tailL[i] = w * l;
            tailR[i] = w * r;
        }
        lastStart = start;
    }

    /// <summary>Index into the search region (0 … 2 × Reach) whose grain best continues the waveform at <paramref name="natural"/>.</summary>
    private int BestShift(AudioClip c, double natural, double nominal, double rate, bool wrap)
    {
        for (var i = 0; i < Hop; i += Stride) reference[i] = Mono(c, natural + i * rate, wrap);
        for (var j = 0; j < region.Length; j++) region[j] = Mono(c, nominal + (j - Reach) * rate, wrap);
        var best = Reach;
        var bestScore = double.NegativeInfinity;
        void Try(int d)
        {
            double dot = 0, energy = 1e-9;
            for (var i = 0; i < Hop; i += Stride)
            {
                var x = region[d + i];
                dot += reference[i] * x;
                energy += x * x;
            }
            var score = dot / Math.Sqrt(energy);
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        for (var d = 0; d <= 2 * Reach; d += Stride) Try(d);
        var coarse = best;
        if (coarse > 0) Try(coarse - 1);
        if (coarse < 2 * Reach) Try(coarse + 1);
        return best;
    }

    private static float Mono(AudioClip c, double at, bool wrap)
    {
        var (l, r) = Read(c, at, wrap);
        return 0.5f * (l + r);
    }

    /// <summary>The clip's frame at fractional <paramref name="at"/>, linearly interpolated; silence outside the clip unless it wraps.</summary>
    private static (float l, float r) Read(AudioClip c, double at, bool wrap)
    {
        var frames = c.samples;
        if (frames == 0) return (0, 0);
        var idx = (long)Math.Floor(at);
        var f = (float)(at - idx);
        var a = Index(idx, frames, wrap);
        var b = Index(idx + 1, frames, wrap);
        if (a < 0 && b < 0) return (0, 0);
        var data = c.pcm;
        var ch = c.channels;
        var right = ch > 1 ? 1 : 0;
        float al = 0, ar = 0, bl = 0, br = 0;
        if (a >= 0) (al, ar) = (data[a * ch], data[a * ch + right]);
        if (b >= 0) (bl, br) = (data[b * ch], data[b * ch + right]);
        return (al + (bl - al) * f, ar + (br - ar) * f);
    }

    private static int Index(long i, int frames, bool wrap)
    {
        if (i >= 0 && i < frames) return (int)i;
        if (!wrap) return -1;
        return (int)((i % frames + frames) % frames);
    }
}
