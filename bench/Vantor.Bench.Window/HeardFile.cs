using System.Diagnostics;
using Vantor.Engine.Audio;
using Vantor.Rules.Charts;

namespace Vantor.Bench.Window;

/// <summary>
/// What the wave device wrote, against the song and the chart: where the song lies in the file (found by
/// correlating a piece of it, at two places to see a shift from an underrun), the song taken away at its own gain,
/// and in what is left the onset of the hit sound near each isolated note.
/// </summary>
internal static class HeardFile
{
    private const int Rate = AudioSystem.OutputFrequency;

    public static double Measure(string path, AudioClip song, ChartResource chart, List<AudioClip> hitClips,
        List<(long frameStart, int songSample)> positions, string name)
    {
        var heard = ReadMono(path);
        var music = Mono(song.sampleData, song.channels);
        // Where the song sample 0 lies: first guess from when the song was playing against the file's length.
        var playing = positions.Where(p => p.songSample > Rate * 2).ToList();
        if (playing.Count == 0)
        {
            Console.WriteLine("heard: the song never played");
            return double.NaN;
        }
        var lastPlayed = playing[^1].songSample;
        var early = Math.Min(Rate * 8, lastPlayed / 3);
        var late = Math.Max(early + Rate, lastPlayed - Rate * 3);
        // The file keeps growing after the last frame: the song's last heard sample is near the file's end less
        // what the device wrote after it, so the search is wide.
        var guess = heard.Length - (long)lastPlayed;
        var (lagEarly, gain, score) = Find(heard, music, early, guess, Rate * 3 / 2);
        var (lagLate, _, scoreLate) = Find(heard, music, late, lagEarly, Rate / 5);
        Console.WriteLine($"heard: {heard.Length / (double)Rate:0.0} s in the file; the song found at sample {lagEarly} (correlation {score:0.000}) " +
                          $"and {lagLate - lagEarly:+0;-0;0} samples later on at {late / (double)Rate:0} s (correlation {scoreLate:0.000}); song gain {gain:0.000}");
        var lag = lagEarly;
        // Shifted by an underrun: only the notes before the shift are measured.
        var measuredUntil = lagLate == lagEarly ? lastPlayed : late;

        // The song taken away at the gain found (the music's level does not move on a stage).
        var residual = new float[heard.Length];
        for (long i = 0; i < heard.Length; i++)
        {
            var m = i - lag;
            residual[i] = m >= 0 && m < music.Length ? (float)(heard[i] - gain * music[m]) : heard[i];
        }

        // Each hit found by its own first 20 ms (a matched filter), so what is left of the song does not move it.
        var hit = hitClips.Count == 0 ? Array.Empty<float>() : Mono(hitClips[0].sampleData, hitClips[0].channels);
        var shape = hit.Take(Rate / 50).ToArray();
        double shapeEnergy = shape.Sum(v => v * (double)v);
        Console.WriteLine($"hit sounds: {string.Join(", ", hitClips.Select(c => c.name))}; found by the first {shape.Length} samples of {hitClips.FirstOrDefault()?.name}");

        // Beats: every event of the chart's tracks; isolated ones (nothing else within 150 ms) are measured.
        var beats = chart.tracks.SelectMany(t => t.GetAllEvents()).Select(e => e.startSample).Where(s => s > 0 && s < measuredUntil).Distinct().Order().ToList();
        var isolated = beats.Where((b, i) => (i == 0 || b - beats[i - 1] > Rate * 0.15) && (i == beats.Count - 1 || beats[i + 1] - b > Rate * 0.15)).ToList();
        var delays = new List<double>();
        var doubled = 0;
        foreach (var b in isolated)
        {
            var at = lag + b;
            var from = at - Rate * 30 / 1000;
            var to = at + Rate * 150 / 1000;
            if (from < 0 || to + Rate / 50 >= residual.Length) continue;
            if (shapeEnergy <= 0) break;
            var onset = -1L;
            var bestScore = 0.0;
            var matches = new double[to - from];
            for (var lagAt = from; lagAt < to; lagAt++)
            {
                double xy = 0, rr = 0;
                for (var i = 0; i < shape.Length; i++)
                {
                    var r = residual[lagAt + i];
                    xy += r * shape[i];
                    rr += r * (double)r;
                }
                var match = xy / Math.Sqrt(Math.Max(1e-12, rr * shapeEnergy));
                matches[lagAt - from] = match;
                if (match > bestScore) (bestScore, onset) = (match, lagAt);
            }
            if (Environment.GetEnvironmentVariable("HITS_DEBUG") is not null)
                Console.WriteLine($"  beat {b / (double)Rate:0.000} s: hit at {(onset - at) * 1000.0 / Rate:0.00} ms (match {bestScore:0.000})");
            // No hit there (an event that is not a note, a note not played): nothing that looks like the hit sound.
            if (onset < 0 || bestScore < 0.8) continue;
            var ms = (onset - at) * 1000.0 / Rate;
            delays.Add(ms);
            // A second start of the hit sound near the first (a hit sounded twice) matches the shape as well, and adds
            // to what was sounding (a tail that matches only itself, one period on, does not).
            double Energy(long a, long n)
            {
                double e = 0;
                for (var i = Math.Max(0, a); i < Math.Min(residual.Length, a + n); i++) e += residual[i] * (double)residual[i];
                return e;
            }
            for (var k = 0; k < matches.Length; k++)
                if (Math.Abs(from + k - onset) > Rate / 200 && matches[k] >= 0.8 &&
                    Energy(from + k, shape.Length) > 1.3 * Energy(from + k - shape.Length, shape.Length))
                {
                    doubled++;
                    if (Environment.GetEnvironmentVariable("HITS_DEBUG") is not null)
                        Console.WriteLine($"  beat {b / (double)Rate:0.000} s: a second hit at {(from + k - at) * 1000.0 / Rate:0.00} ms (match {matches[k]:0.000})");
                    break;
                }
        }
        if (delays.Count == 0)
        {
            Console.WriteLine("hit sounds: none found near the notes");
            return double.NaN;
        }
        var p10 = FrameStats.Percentile(delays, 10);
        var p50 = FrameStats.Percentile(delays, 50);
        var p90 = FrameStats.Percentile(delays, 90);
        Console.WriteLine($"heard hit after its beat, {delays.Count} of {isolated.Count} isolated notes: p10 {p10:0.00} ms, median {p50:0.00} ms, p90 {p90:0.00} ms, " +
                          $"spread p90−p10 {p90 - p10:0.00} ms, min {delays.Min():0.00}, max {delays.Max():0.00}");
        HeardHitBench.Figure($"hit_{name}_median_ms", p50);
        HeardHitBench.Figure($"hit_{name}_spread_ms", p90 - p10);
        Console.WriteLine($"hit sounds heard twice: {doubled} of {delays.Count} notes");
        HeardHitBench.Figure($"hit_{name}_doubled", doubled);
        return p50;
    }

    /// <summary>The song's piece at <paramref name="at"/> (half a second) searched within ±range of the guess.</summary>
    private static (long lag, double gain, double score) Find(float[] heard, float[] music, int at, long guess, int range)
    {
        var len = Rate / 2;
        if (at + len > music.Length) at = Math.Max(0, music.Length - len);
        double mm = 0;
        for (var i = 0; i < len; i++) mm += music[at + i] * (double)music[at + i];
        // Coarse by 8 samples, then to the sample around the best.
        long best = guess;
        var bestScore = double.MinValue;
        for (var pass = 0; pass < 2; pass++)
        {
            var (from, to, step) = pass == 0 ? (guess - range, guess + range, 8L) : (best - 16, best + 16, 1L);
            for (var lag = from; lag <= to; lag += step)
            {
                var start = lag + at;
                if (start < 0 || start + len > heard.Length) continue;
                double xy = 0, hh = 0;
                for (var i = 0; i < len; i += pass == 0 ? 2 : 1)
                {
                    var h = heard[start + i];
                    xy += h * music[at + i];
                    hh += h * (double)h;
                }
                var score = xy / Math.Sqrt(Math.Max(1e-12, hh * mm * (pass == 0 ? 0.5 : 1)));
                if (score > bestScore) (bestScore, best) = (score, lag);
            }
        }
        double sw = 0;
        for (var i = 0; i < len; i++)
            if (best + at + i >= 0 && best + at + i < heard.Length) sw += heard[best + at + i] * music[at + i];
        return (best, sw / Math.Max(1e-12, mm), bestScore);
    }

    private static float[] Mono(float[] interleaved, int channels)
    {
        var n = interleaved.Length / Math.Max(1, channels);
        var m = new float[n];
        for (var i = 0; i < n; i++)
        {
            float s = 0;
            for (var c = 0; c < channels; c++) s += interleaved[i * channels + c];
            m[i] = s / channels;
        }
        return m;
    }

    /// <summary>The wave device's file: 16-bit or float samples, two channels, mixed to one.</summary>
    private static float[] ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 2, bits = 16, format = 1;
        // The game resets the device once it is open (to ask for its period), and the wave writer then starts a
        // new header where it is: the last header in the file's first part is the one that counts.
        var pos = 12;
        for (var i = Math.Min(bytes.Length - 12, 1 << 16); i > 0; i--)
            if (bytes[i] == 'R' && bytes[i + 1] == 'I' && bytes[i + 2] == 'F' && bytes[i + 3] == 'F' && bytes[i + 8] == 'W' && bytes[i + 9] == 'A')
            {
                pos = i + 12;
                break;
            }
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(bytes, pos + 8);
                channels = BitConverter.ToUInt16(bytes, pos + 10);
                bits = BitConverter.ToUInt16(bytes, pos + 22);
                // Extensible: the sub-format's first two bytes say PCM (1) or float (3).
                if (format == 0xFFFE) format = BitConverter.ToUInt16(bytes, pos + 8 + 24);
            }
            else if (id == "data")
            {
                var start = pos + 8;
                // A file still being written (or never closed) may carry a size of 0 or too large.
                var length = size <= 0 || start + size > bytes.Length ? bytes.Length - start : size;
                var step = bits / 8 * channels;
                var n = length / step;
                var mono = new float[n];
                for (var i = 0; i < n; i++)
                {
                    float s = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        var o = start + i * step + c * bits / 8;
                        s += format == 3 ? BitConverter.ToSingle(bytes, o) : bits == 16 ? BitConverter.ToInt16(bytes, o) / 32768f : (bytes[o] - 128) / 128f;
                    }
                    mono[i] = s / channels;
                }
                return mono;
            }
            pos += 8 + size + (size & 1);
        }
        return Array.Empty<float>();
    }
}
