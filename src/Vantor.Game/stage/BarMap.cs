using System.Globalization;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// Bars of a song from its chart's tempo map; a chart without one (an older or a shared chart) takes the tempo
/// the song is composed at.
/// </summary>
public sealed class BarMap
{
    // The built-in songs' tempos and metres, as the content tools compose them.
    private static readonly Dictionary<string, (double bpm, int beats)> Composed = new(StringComparer.Ordinal)
    {
        ["Sablet"] = (128, 4), ["Tallowmere"] = (96, 4), ["Quorvane"] = (172, 4), ["VORTELLIS"] = (180, 4),
        ["tutorial"] = (110, 4), ["cook"] = (120, 4),
    };

    private readonly List<double> starts = new();

    /// <summary>Seconds each bar starts at; bar 1 at index 0, and one more entry for the end of the last bar.</summary>
    public IReadOnlyList<double> BarStarts => starts;

    /// <summary>Bars in the song (the last one may be cut short by its end).</summary>
    public int Count => Math.Max(1, starts.Count - 1);

    public double SongSeconds { get; }

    public BarMap(ChartResource chart, string song, double seconds)
    {
        SongSeconds = seconds > 0 ? seconds : chart.length / (double)Math.Max(1, chart.frequency);
        var sections = chart.tempoSections.Where(t => t.bpm > 0 && t.beatsPerBar > 0).OrderBy(t => t.startSample).ToList();
        if (sections.Count == 0)
        {
            var (bpm, beats) = Composed.TryGetValue(song, out var c) ? c : (120, 4);
            sections.Add(new TempoSection(0, bpm, beats));
        }
        var f = (double)Math.Max(1, chart.frequency);
        var t = 0.0;
        var k = 0;
        // Bars run on from each tempo change; a change inside a bar starts a new bar there.
        while (t < SongSeconds - 1e-6 && starts.Count < 100000)
        {
            starts.Add(t);
            while (k + 1 < sections.Count && sections[k + 1].startSample / f <= t + 1e-9) k++;
            var sec = sections[k];
            var next = t + sec.beatsPerBar * 60.0 / sec.bpm;
            if (k + 1 < sections.Count) next = Math.Min(next, Math.Max(t + 1e-3, sections[k + 1].startSample / f));
            t = next;
        }
        if (starts.Count == 0) starts.Add(0);
        // The last bar ends with the song, however short it is cut.
        starts.Add(Math.Max(SongSeconds, starts[^1]));
    }

    /// <summary>Seconds bar <paramref name="bar"/> (1-based, clamped) starts at.</summary>
    public double Start(int bar) => starts[Math.Clamp(bar - 1, 0, Count - 1)];

    /// <summary>Seconds bar <paramref name="bar"/> ends at (the next one's start, or the song's end).</summary>
    public double End(int bar) => starts[Math.Clamp(bar, 1, Count)];

    /// <summary>Length of the bar before bar <paramref name="bar"/>, or of bar 1: the count-in's bar.</summary>
    public double BarBefore(int bar) => bar >= 2 ? Start(bar) - Start(bar - 1) : End(1) - Start(1);
}
