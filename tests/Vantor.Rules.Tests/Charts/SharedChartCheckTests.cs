/*
 * Runs ChartChecker.CheckShared over charts holding a single event. Cases pairs an event and its
 * track with the finding expected, or null where the chart must pass, and Chart puts that event
 * into an otherwise empty set of note tracks.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

/// <summary>The checker for players' charts, which the sharing server runs on every upload.</summary>
public class SharedChartCheckTests
{
    static ChartResource Chart(string suffix, ChartEvent e)
    {
        var chart = new ChartResource("Sablet");
        // The note tracks all exist before the event is added, so the event is what varies between
        // cases.
        foreach (var s in ChartChecker.NoteSuffixes) chart.GetOrAddTrack("Sablet" + s);
        chart.GetOrAddTrack("Sablet" + suffix).AddEvent(e);
        return chart;
    }

    /// <summary>
    /// Validity depends on the track: payload 99 is a phase on Stage but 2 is not, while 2 makes a
    /// hold on Bar. A Bar must also end after it starts, so 100 to 100 is refused.
    /// </summary>
    public static TheoryData<string, ChartEvent, string?> Cases => new()
    {
        { "Ball", ChartEvent.WithInt(88200, 88200, 1), null },
        { "Ball", ChartEvent.WithInt(88200, 88200, 27), null },
        { "Ball", ChartEvent.WithText(88200, 88200, "double_up"), null },
        { "Bar", ChartEvent.WithInt(100, 44200, 2), null },
        { "Stage", ChartEvent.WithInt(500, 500, 99), null },
        { "Obstacle", ChartEvent.WithInt(500, 500, 0), null },
        { "Ball", ChartEvent.WithInt(88200, 88200, 5), "Ball at sample 88200: payload 5 makes no note" },
        { "Ball", ChartEvent.WithText(88200, 88200, "triple"), "makes no note" },
        { "Ball", ChartEvent.WithInt(-5, -5, 1), "negative sample" },
        { "Bar", ChartEvent.WithInt(100, 100, 1), "a hold needs a span" },
        { "Bar", ChartEvent.WithInt(100, 200, 3), "payload 3 makes no hold" },
        { "Stage", ChartEvent.WithInt(500, 500, 2), "payload 2 is no stage phase" },
        { "Ball", ChartEvent.WithInt(2_000_000, 2_000_000, 1), "past the song's end" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_event_must_be_one_the_stage_can_play(string suffix, ChartEvent e, string? finding)
    {
        // The song ends at sample 1,000,000, so only the case at 2,000,000 lies past it.
        var problems = ChartChecker.CheckShared(Chart(suffix, e), "Sablet", lengthSamples: 1_000_000);
        // A passing chart must give no findings; a failing one may give several, and one has to
        // contain the text.
        if (finding is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(finding));
    }
}
