using System.Globalization;

namespace Vantor.Rules.Charts;

/// <summary>
/// A chart's difficulty number (about 1 to 10), from what the player must do: the presses per second in the
/// busiest two-second stretches and on average, how often the hand moves between lanes in quick succession,
/// doubles, notes to press while a hold is held on the other lane, the note speed, and a little for stamina
/// (the same spacing for twice as long rates higher). Built-in, recorded, shared and generated charts are rated
/// alike, by the game and by the sharing server.
/// </summary>
public static class ChartRating
{
    const int Frequency = 44100;
    const double Window = 2.0, WindowStep = 0.5;

    readonly record struct Press(double Time, int Lanes, double Weight); // Lanes: 1 bottom, 2 top, 3 both

    /// <summary>The rating of the song's chart in <paramref name="chart"/>, played at <paramref name="speed"/> times the usual note speed.</summary>
    public static double Of(ChartResource chart, string song, double speed = 1.0)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var rate = chart.frequency > 0 ? chart.frequency : Frequency;
        var presses = new List<Press>();
        var holds = new List<(double From, double To, int Lanes)>();
        foreach (var e in chart.GetTrack(song + "Ball").GetAllEvents())
        {
            var lanes = BallLanes(e);
            if (lanes != 0) presses.Add(new Press(e.startSample / (double)rate, lanes, lanes == 3 ? 1.6 : 1));
        }
        foreach (var e in chart.GetTrack(song + "Obstacle").GetAllEvents())
            presses.Add(new Press(e.startSample / (double)rate, 2, 1.1));
        foreach (var e in chart.GetTrack(song + "BossAttack").GetAllEvents())
            presses.Add(new Press(e.startSample / (double)rate, 3, 1.2));
        foreach (var e in chart.GetTrack(song + "Bar").GetAllEvents())
        {
            var lanes = e.GetIntValue() switch { 0 => 1, 1 => 2, 2 => 3, _ => 0 };
            if (lanes == 0 || e.endSample <= e.startSample) continue;
            var from = e.startSample / (double)rate;
            presses.Add(new Press(from, lanes, lanes == 3 ? 1.8 : 1.2));
            holds.Add((from, e.endSample / (double)rate, lanes));
        }
        if (presses.Count == 0) return 0;
        presses.Sort((a, b) => a.Time.CompareTo(b.Time));

        // Notes to press on one lane while the other lane holds.
        foreach (var (from, to, lanes) in holds)
            for (var i = 0; i < presses.Count; i++)
            {
                var p = presses[i];
                if (p.Time > from + 0.05 && p.Time < to && (p.Lanes & lanes) == 0) presses[i] = p with { Weight = p.Weight + 0.5 };
            }
        // A quick move to the other lane is harder than pressing the same one again.
        for (var i = 1; i < presses.Count; i++)
        {
            var (a, b) = (presses[i - 1], presses[i]);
            if (a.Lanes != b.Lanes && b.Time - a.Time < 0.3) presses[i] = b with { Weight = b.Weight + 0.3 };
        }

        var first = presses[0].Time;
        var last = presses[^1].Time;
        var densities = new List<double>();
        var lo = 0;
        var hi = 0;
        double inside = 0;
        for (var start = first; start <= Math.Max(first, last - Window) + 1e-9; start += WindowStep)
        {
            while (hi < presses.Count && presses[hi].Time < start + Window) inside += presses[hi++].Weight;
            while (lo < hi && presses[lo].Time < start) inside -= presses[lo++].Weight;
            densities.Add(inside / Window);
        }
        densities.Sort();
        var peak = densities[Math.Min(densities.Count - 1, (int)(densities.Count * 0.9))];
        var mean = presses.Sum(p => p.Weight) / Math.Max(Window, last - first);
        var strain = (0.7 * peak + 0.3 * mean) * Math.Sqrt(Math.Clamp(speed, 0.25, 4));
        var stamina = Math.Log2(1 + presses.Count / 50.0);
        return Math.Round(0.85 * strain + 0.3 * stamina, 1);
    }

    /// <summary>The rating as the song card and the shared list show it, "★ 3.4".</summary>
    public static string Label(double rating) => "★ " + rating.ToString("0.0", CultureInfo.InvariantCulture);

    static int BallLanes(ChartEvent e)
    {
        var text = e.GetTextValue();
        if (text == "double_up") return 2;
        if (text == "double_down") return 1;
        if (!e.HasIntPayload()) return 0;
        var c = e.GetIntValue();
        return c is >= 0 and <= 9 ? 1 : c is >= 10 and <= 19 ? 2 : c is >= 20 and <= 29 ? 3 : 0;
    }
}

/// <summary>What a chart holds, as <c>vantor chart info</c> and the generator report it.</summary>
public readonly record struct ChartStats(int Notes, int Holds, double LengthSeconds, double PeakNotesPerSecond, double MeanNotesPerSecond)
{
    /// <summary>
    /// Notes (taps, doubles, holds and obstacles, each counted once) of the song's tracks; the peak is the most notes
    /// in any two seconds, per second; the mean the notes per second from the first note to two seconds after the last.
    /// </summary>
    public static ChartStats Of(ChartResource chart, string song)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var rate = (double)(chart.frequency > 0 ? chart.frequency : 44100);
        var starts = new List<double>();
        var holds = 0;
        double end = 0;
        foreach (var suffix in new[] { "Ball", "Bar", "Obstacle" })
            foreach (var e in chart.GetTrack(song + suffix).GetAllEvents())
            {
                starts.Add(e.startSample / rate);
                if (suffix == "Bar") holds++;
            }
        foreach (var t in chart.tracks)
            foreach (var e in t.GetAllEvents()) end = Math.Max(end, Math.Max(e.startSample, e.endSample) / rate);
        if (starts.Count == 0) return new ChartStats(0, 0, end, 0, 0);
        starts.Sort();
        double peak = 0;
        for (int i = 0, j = 0; i < starts.Count; i++)
        {
            while (starts[i] - starts[j] >= 2.0) j++;
            peak = Math.Max(peak, (i - j + 1) / 2.0);
        }
        // The mean is over the notes' span and one window more: as many windows as cover the span hold every
        // note, so the busiest of them (the peak) is never below it.
        var span = starts[^1] - starts[0] + 2.0;
        return new ChartStats(starts.Count, holds, end, peak, starts.Count / span);
    }
}
