namespace Vantor.Game.Recorder.Generate;

/// <summary>How well two lists of note times agree: each time matched at most once, within a tolerance.</summary>
public static class OnsetMatch
{
    /// <summary>Precision, recall and F1 of <paramref name="found"/> against <paramref name="truth"/> (both sorted or not).</summary>
    public static (double Precision, double Recall, double F1) Score(IEnumerable<int> found, IEnumerable<int> truth, int tolerance)
    {
        var a = found.Distinct().OrderBy(x => x).ToArray();
        var b = truth.Distinct().OrderBy(x => x).ToArray();
        int i = 0, j = 0, hits = 0;
        // Both sorted: walk them together, pairing the nearest in order.
        while (i < a.Length && j < b.Length)
        {
            var d = (long)a[i] - b[j];
            if (Math.Abs(d) <= tolerance) { hits++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        double p = a.Length == 0 ? 0 : hits / (double)a.Length, r = b.Length == 0 ? 0 : hits / (double)b.Length;
        return (p, r, p + r > 0 ? 2 * p * r / (p + r) : 0);
    }

    /// <summary>The start samples of a chart's notes, holds and obstacles.</summary>
    public static List<int> NoteStarts(Vantor.Rules.Charts.ChartResource chart, string song) =>
        new[] { "Ball", "Bar", "Obstacle" }.SelectMany(x => chart.GetTrack(song + x).GetAllEvents()).Select(e => e.startSample).ToList();
}
