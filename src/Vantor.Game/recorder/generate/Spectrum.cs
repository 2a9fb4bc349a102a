using System.Numerics;
using NWaves.Transforms;

namespace Vantor.Game.Recorder.Generate;

/// <summary>
/// The song's short-time spectrum reduced to what the chart generator reads: per frame, the spectral novelty
/// (positive change of log magnitude) over the whole band and over a low and a high band, and the log energy
/// of the low band and of everything above it (where held notes of the top lane sound). The transforms are NWaves' real FFT; the reduction is ours.
/// </summary>
public sealed class Spectrum
{
    /// <summary>Band edges in Hz: the low band holds kick and bass, the high band snare crack, hats and claps.</summary>
    public const double LowTop = 180, HighBottom = 1800, HighTop = 12000, FullTop = 16000;

    /// <summary>Notes follow the sound's body below this; above it hats and cymbals keep time but are seldom played.</summary>
    public const double BodyTop = 5000;

    /// <summary>Log compression of magnitudes, so quiet onsets count and loud ones do not swamp them.</summary>
    const double Compression = 1000;

    public int Rate { get; }
    public int Size { get; }
    public int Hop { get; }
    public int Frames { get; }
    public float[] Flux { get; }
    public float[] BodyFlux { get; }
    public float[] LowFlux { get; }
    public float[] HighFlux { get; }
    public float[] LowEnergy { get; }
    public float[] UpperEnergy { get; }

    /// <summary>Seconds from the audio's start to the centre of frame <paramref name="i"/>.</summary>
    public double FrameSeconds(double i) => (i * Hop + Size / 2.0) / Rate;

    /// <summary>The frame whose centre is nearest <paramref name="seconds"/>.</summary>
    public int FrameAt(double seconds) => (int)Math.Round((seconds * Rate - Size / 2.0) / Hop);

    private Spectrum(int rate, int size, int hop, int frames)
    {
        Rate = rate;
        Size = size;
        Hop = hop;
        Frames = frames;
        Flux = new float[frames];
        BodyFlux = new float[frames];
        LowFlux = new float[frames];
        HighFlux = new float[frames];
        LowEnergy = new float[frames];
        UpperEnergy = new float[frames];
    }

    /// <summary>Analyses mono samples; <paramref name="progress"/> hears the share done, 0 to 1.</summary>
    public static Spectrum Of(float[] mono, int rate, Action<double>? progress = null, CancellationToken cancel = default)
    {
        // About 23 ms windows and 5.8 ms hops at 44.1 kHz, scaled for other rates.
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, rate / 43));
        var hop = size / 4;
        var frames = Math.Max(0, (mono.Length - size) / hop + 1);
        var s = new Spectrum(rate, size, hop, frames);
        var window = new float[size];
        for (var i = 0; i < size; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        var fft = new RealFft(size);
        var frame = new float[size];
        var re = new float[size];
        var im = new float[size];
        var bins = size / 2 + 1;
        var previous = new double[bins];
        var current = new double[bins];
        var binHz = (double)rate / size;
        int lowTop = Math.Max(1, (int)(LowTop / binHz)), highFrom = (int)(HighBottom / binHz);
        int bodyTo = (int)(BodyTop / binHz), highTo = Math.Min(bins - 1, (int)(HighTop / binHz)), fullTo = Math.Min(bins - 1, (int)(FullTop / binHz));
        var scale = 2.0 / size;
        for (var f = 0; f < frames; f++)
        {
            cancel.ThrowIfCancellationRequested();
            var at = f * hop;
            for (var i = 0; i < size; i++) frame[i] = mono[at + i] * window[i];
            fft.Direct(frame, re, im);
            double flux = 0, body = 0, low = 0, high = 0, lowE = 0, highE = 0;
            for (var k = 1; k <= fullTo; k++)
            {
                var m = Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]) * scale;
                var l = Math.Log(1 + Compression * m);
                current[k] = l;
                var d = l - previous[k];
                if (d > 0)
                {
                    flux += d;
                    if (k <= bodyTo) body += d;
                    if (k <= lowTop) low += d;
                    else if (k >= highFrom && k <= highTo) high += d;
                }
                if (k <= lowTop) lowE += m * m;
                else highE += m * m;
            }
            (previous, current) = (current, previous);
            if (f == 0) continue; // no frame before the first to differ from
            s.Flux[f] = (float)flux;
            s.BodyFlux[f] = (float)body;
            s.LowFlux[f] = (float)low;
            s.HighFlux[f] = (float)high;
            s.LowEnergy[f] = (float)Math.Log(1e-9 + lowE);
            s.UpperEnergy[f] = (float)Math.Log(1e-9 + highE);
            if (progress is not null && (f & 1023) == 0) progress((double)f / frames);
        }
        if (frames > 1)
        {
            s.LowEnergy[0] = s.LowEnergy[1];
            s.UpperEnergy[0] = s.UpperEnergy[1];
        }
        progress?.Invoke(1);
        return s;
    }
}
