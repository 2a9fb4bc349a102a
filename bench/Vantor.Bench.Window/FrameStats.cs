namespace Vantor.Bench.Window;

/// <summary>Percentiles of a list of frame times in milliseconds.</summary>
public static class FrameStats
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Nearest rank: the smallest value with at least p of the samples at or below it.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static string Line(string name, IReadOnlyList<double> ms) =>
        FormattableString.Invariant($"{name,-8} p50 {Percentile(ms, 50),7:0.000} ms   p99 {Percentile(ms, 99),7:0.000} ms   max {ms.Max(),7:0.000} ms");
}
