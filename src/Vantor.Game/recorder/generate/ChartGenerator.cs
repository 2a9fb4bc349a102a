using Vantor.Engine.Audio;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Recorder.Generate;

/// <summary>One generated chart: its difficulty, the chart itself and what it holds.</summary>
public sealed record GeneratedChart(string Difficulty, ChartResource Chart, int Notes, int Holds, double NotesPerSecond);

/// <summary>Charts made from a song's audio, with the tempo and grid they were placed on.</summary>
public sealed record GeneratedSong(string SongId, FoundGrid Grid, int LengthSamples, IReadOnlyList<GeneratedChart> Charts);

/// <summary>Audio with no beat to chart: silence, a held tone, a hum.</summary>
public sealed class NoBeatException() : ArgumentException("no beat found (the audio has no onsets to place notes on)");

/// <summary>
/// Makes charts from a song's audio alone: the spectrum (<see cref="Spectrum"/>), the tempo and beat grid
/// (<see cref="BeatGridFinder"/>), then for each difficulty the notes placed on the onsets nearest the grid
/// (<see cref="NotePlacer"/>). Every chart it returns passes the chart checker as a song chart of its difficulty.
/// </summary>
public static class ChartGenerator
{
    public const int Frequency = 44100;

    /// <summary>Shortest audio charted: an empty bar, a few bars of notes and the two seconds before the end.</summary>
    public const double MinSeconds = 8;

    /// <summary>
    /// Below these the audio has no beat: the mean onset novelty (the game's songs 4.8 to 15, a steady sine 0.01,
    /// digital silence 0) and the share of onset weight the fitted beat pulls together (songs 0.08 to 0.5, a sine 0.007).
    /// </summary>
    public const double MinMeanNovelty = 0.05, MinConfidence = 0.02;

    /// <summary>Generates from a decoded clip; <paramref name="progress"/> hears the share done, 0 to 1.</summary>
    public static GeneratedSong Generate(AudioClip clip, string songId, IReadOnlyList<string>? difficulties = null,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        var mono = Mono(clip);
        return Generate(mono, clip.frequency, songId, difficulties, progress, cancel);
    }

    public static GeneratedSong Generate(float[] mono, int rate, string songId, IReadOnlyList<string>? difficulties = null,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        if (mono.Length < rate * MinSeconds)
            throw new ArgumentException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the song is too short to chart ({mono.Length / (double)rate:0.0} s; at least {MinSeconds} s)"));
        difficulties ??= ChartChecker.Difficulties;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spectrum = Spectrum.Of(mono, rate, p => progress?.Invoke(0.7 * p), cancel);
        Timing?.Invoke("spectrum", clock.Elapsed.TotalMilliseconds);
        var novelty = BeatGridFinder.Novelty(spectrum);
        var peaks = BeatGridFinder.Peaks(novelty);
        var grid = BeatGridFinder.Find(spectrum, novelty, peaks);
        // Notes filled in at the density floor over silence or a held tone would be a chart of nothing: refused.
        if (novelty.Length == 0 || novelty.Average() < MinMeanNovelty || grid.Confidence < MinConfidence) throw new NoBeatException();
        Timing?.Invoke("grid", clock.Elapsed.TotalMilliseconds);
        progress?.Invoke(0.8);
        var length = (int)Math.Min(int.MaxValue, (long)Math.Round(mono.Length * (double)Frequency / rate));
        var charts = new List<GeneratedChart>();
        var placer = new NotePlacer(spectrum, novelty, grid, songId, length);
        for (var i = 0; i < difficulties.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            charts.Add(placer.Make(difficulties[i]));
            progress?.Invoke(0.8 + 0.2 * (i + 1) / difficulties.Count);
        }
        Timing?.Invoke("charts", clock.Elapsed.TotalMilliseconds);
        return new GeneratedSong(songId, grid, length, charts);
    }

    /// <summary>Hears how long each step took, for the benchmark.</summary>
    public static Action<string, double>? Timing { get; set; }

    /// <summary>The clip's channels averaged.</summary>
    public static float[] Mono(AudioClip clip)
    {
        var pcm = clip.pcm;
        var ch = Math.Max(1, clip.channels);
        var mono = new float[clip.samples];
        for (var i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (var c = 0; c < ch; c++) sum += pcm[i * ch + c];
            mono[i] = sum / ch;
        }
        return mono;
    }

    /// <summary>The least time kept between two items on one lane: the checker's gap, never under the judge's.</summary>
    public static double LaneGapSeconds =>
        Math.Max(ChartChecker.MinLaneGapSeconds, JudgeRules.MinLaneGap(JudgeWindows.Default)) + 0.01;
}
