/*
 * Pins how a track orders, finds and hands over its events, and how a chart answers for a track it
 * lacks. One track is taken through adding, querying, moving and removing, so later assertions
 * depend on the state earlier ones leave.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public class ChartTrackTests
{
    [Fact]
    public void TracksKeepStartOrderAndAnswerQueries()
    {
        var t = new ChartTrack("T");
        var late = ChartEvent.WithInt(500, 500, 1);
        var span = ChartEvent.WithInt(100, 400, 2);
        var first = ChartEvent.WithInt(300, 300, 3);
        var second = ChartEvent.WithInt(300, 300, 4);
        foreach (var e in new[] { late, span, first, second }) t.AddEvent(e);

        Assert.Equal([2, 3, 4, 1], t.GetAllEvents().Select(e => e.GetIntValue()));
        // Events with the same start keep the order they were added in, and the lookup returns the
        // earlier one.
        Assert.Same(first, t.GetEventAtStartSample(300));
        Assert.Null(t.GetEventAtStartSample(301));
        // A span that began before the range and reaches into it counts.
        Assert.Equal([span, first, second], t.GetEventsInRange(250, 499));
        Assert.Equal([span], t.GetEventsInRange(350, 499));
        Assert.Equal([late], t.GetEventsInRange(401, 1000));
        Assert.Empty(t.GetEventsInRange(501, 400));

        // Moving an event already in the track must re-sort it: late goes from last to first.
        late.startSample = 0;
        Assert.Equal([1, 2, 3, 4], t.GetAllEvents().Select(e => e.GetIntValue()));
        Assert.True(t.RemoveEvent(first));
        Assert.False(t.RemoveEvent(first));
        Assert.Same(second, t.GetEventAtStartSample(300));

        var other = new ChartTrack("U");
        other.AddEvent(second);
        // An event belongs to one track at a time, so adding second to the other track takes it
        // out of this one, from three to two.
        Assert.Equal((2, 1), (t.count, other.count));
        t.RemoveAllEvents();
        Assert.Equal(0, t.count);
        Assert.Empty(t.GetEventsInRange(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void AMissingTrackReadsAsEmptyAndIsNotAdded()
    {
        var chart = new ChartResource("A");
        var ghost = chart.GetTrack("SongBall");
        // The event goes to a detached track, so the next lookup is empty again.
        ghost.AddEvent(new ChartEvent(1, 1));
        Assert.Equal(0, chart.GetTrack("SongBall").count);
        Assert.Empty(chart.tracks);
        Assert.Empty(chart.GetEventsInRange("SongBall", 0, 100));
    }
}
