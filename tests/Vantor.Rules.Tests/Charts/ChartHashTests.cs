/*
 * Checks which parts of a chart its hash depends on. Chart builds a small chart for song S from
 * suffix and event pairs. The tests then hash two such charts: equal where only the order of the
 * tracks and a track outside the five differ, unequal after a change to the one event.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public class ChartHashTests
{
    static ChartResource Chart(params (string suffix, ChartEvent e)[] events)
    {
        var chart = new ChartResource("S");
        foreach (var (suffix, e) in events) chart.GetOrAddTrack("S" + suffix).AddEvent(e);
        return chart;
    }

    [Fact]
    public void The_hash_is_of_the_five_tracks_events_only()
    {
        var a = Chart(("Ball", ChartEvent.WithInt(10, 10, 1)), ("Bar", ChartEvent.WithInt(20, 40, 2)));
        var b = Chart(("Bar", ChartEvent.WithInt(20, 40, 2)), ("Ball", ChartEvent.WithInt(10, 10, 1)), ("Other", ChartEvent.WithInt(5, 5, 5)));
        Assert.Equal(ChartHash.Of(a, "S"), ChartHash.Of(b, "S"));
        Assert.Matches("^sha256:[0-9a-f]{64}$", ChartHash.Of(a, "S"));
        // The hash of the empty chart: stored replays name their chart by it, so it must never change.
        Assert.Equal("sha256:" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData("Ball\nBar\nObstacle\nStage\nBossAttack\n"u8.ToArray())).ToLowerInvariant(),
            ChartHash.Of(new ChartResource("S"), "S"));
    }

    [Theory]
    [InlineData("Ball", 11, 11, 1)]
    [InlineData("Ball", 10, 10, 2)]
    [InlineData("Obstacle", 10, 10, 1)]
    public void Any_change_to_an_event_changes_the_hash(string suffix, int start, int end, int payload)
    {
        // Each row departs from this baseline in one respect: sample 11 instead of 10, payload 2
        // instead of 1, or the Obstacle track instead of Ball.
        var a = Chart(("Ball", ChartEvent.WithInt(10, 10, 1)));
        Assert.NotEqual(ChartHash.Of(a, "S"), ChartHash.Of(Chart((suffix, ChartEvent.WithInt(start, end, payload))), "S"));
    }
}
