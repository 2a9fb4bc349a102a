using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Selection;

public class BarMapTests
{
    public static TheoryData<string, (int from, double bpm, int beats)[], double, int, int, double, double> Cases => new()
    {
        // song, tempo sections, seconds, bars expected, bar asked, its start, its length
        { "any", new[] { (0, 120.0, 4) }, 10.0, 5, 3, 4.0, 2.0 },
        // The last bar is cut short by the song's end.
        { "any", new[] { (0, 120.0, 4) }, 9.0, 5, 5, 8.0, 1.0 },
        // A change of tempo and metre at bar 3 (second 4): 3/4 at 180 from there.
        { "any", new[] { (0, 120.0, 4), (44100 * 4, 180.0, 3) }, 8.0, 6, 4, 5.0, 1.0 },
        // No tempo map: the song's composed tempo.
        { "VORTELLIS", Array.Empty<(int, double, int)>(), 8.0, 6, 2, 4.0 / 3, 4.0 / 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BarsFollowTheTempoMap(string song, (int from, double bpm, int beats)[] tempo, double seconds, int bars, int bar, double start, double length)
    {
        var chart = new ChartResource(song) { length = (int)(seconds * 44100) };
        foreach (var (from, bpm, beats) in tempo) chart.tempoSections.Add(new TempoSection(from, bpm, beats));
        var map = new BarMap(chart, song, seconds);
        Assert.Equal(bars, map.Count);
        Assert.Equal(start, map.Start(bar), 6);
        Assert.Equal(length, map.End(bar) - map.Start(bar), 6);
        Assert.Equal(seconds, map.End(map.Count), 6);
        Assert.Equal(map.Start(map.Count), map.Start(map.Count + 10), 6);
    }
}
