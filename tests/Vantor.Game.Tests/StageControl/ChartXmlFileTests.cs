/*
 * Checks how ChartXmlFile turns an XML chart into events on a ChartResource's tracks, and how it
 * reports a file it cannot finish. ReplaceEvents reads a file in one go and returns null on
 * success or an error with line and message; events read before the fault stay in the chart.
 * AddEventsInSteps does the same work as a routine spread over frames and is compared with the
 * whole read. Write puts each XML text in a temporary file, and Events flattens a track into one
 * string for comparison.
 */
using Vantor.Engine.Timeline;
using Vantor.Game.Charts;

namespace Vantor.Game.Tests.StageControl;

public sealed class ChartXmlFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-chartxml-").FullName;

    /// <summary>
    /// The directory is created together with the instance, so it is there to delete even when a
    /// test writes nothing.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private string Write(string xml)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, xml);
        return path;
    }

    /// <summary>
    /// Each event becomes "start-end:value" in track order, so a single comparison covers
    /// positions, payloads, order and count. An event at one sample shows it twice, as in
    /// "100-100:11".
    /// </summary>
    private static string Events(ChartResource chart, string suffix) =>
        string.Join(" ", chart.GetTrack("Sablet" + suffix).GetAllEvents().Select(e => $"{e.startSample}-{e.endSample}:{e.GetIntValue()}"));

    [Fact]
    public void ReadsEveryTrackInFileOrderAndReplacesWhatTheFrameHeld()
    {
        var chart = new ChartResource("Sablet");
        chart.GetOrAddTrack("SabletBall").AddEvent(ChartEvent.WithInt(5, 5, 3));
        // This track's suffix is not one that the chart file fills, so its event must survive the
        // replacement, while the one on SabletBall must go.
        chart.GetOrAddTrack("SabletOther").AddEvent(ChartEvent.WithInt(5, 5, 3));
        var path = Write("""
            <?xml version="1.0" encoding="UTF-8"?>
            <Root>
              <BossAttack>300</BossAttack>
              <Ball payload="11">100</Ball>
              <Bar payload="1" start_sample="44100" end_sample="88200" />
              <Ball payload="-2"> 50 </Ball>
              <Obstacle>70</Obstacle>
              <Stage payload="99">400</Stage>
              <Unknown payload="1">1</Unknown>
            </Root>
            """);

        Assert.Null(ChartXmlFile.ReplaceEvents(chart, "Sablet", path));

        // The file gives 100 before 50, but the track holds them by sample. The spaces around 50
        // are ignored, and the old event at 5 is gone.
        Assert.Equal("50-50:-2 100-100:11", Events(chart, "Ball"));
        Assert.Equal("44100-88200:1", Events(chart, "Bar"));
        // An Obstacle needs no payload and gets 0, unlike a Ball, where a missing payload is an
        // error.
        Assert.Equal("70-70:0", Events(chart, "Obstacle"));
        Assert.Equal("400-400:99", Events(chart, "Stage"));
        Assert.Equal("300-300:0", Events(chart, "BossAttack"));
        Assert.Equal(1, chart.GetTrack("SabletOther").count);
    }

    [Fact]
    public void ARootAloneIsAnEmptyChart()
    {
        var chart = new ChartResource("Sablet");
        Assert.Null(ChartXmlFile.ReplaceEvents(chart, "Sablet", Write("<Root/>")));
        // The tracks exist even when there is nothing to put in them, so GetTrack can be used
        // without a check.
        Assert.All(ChartXmlFile.TrackSuffixes, s => Assert.Equal(0, chart.GetTrack("Sablet" + s).count));
    }

    /// <summary>
    /// The last column is what the Ball track keeps. In the first case the good third Ball is not
    /// read, because reading ends at the second; 99999999999 is refused because it does not fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("<Root>\n<Ball payload=\"1\">10</Ball>\n<Ball>20</Ball>\n<Ball payload=\"1\">30</Ball>\n</Root>", 3, "no \"payload\"", "10-10:1")]
    [InlineData("<Root>\n<Ball payload=\"1\">10</Ball>\n<Ball payload=\"x\">20</Ball>\n</Root>", 3, "\"x\" is not a whole number", "10-10:1")]
    [InlineData("<Root>\n<Ball payload=\"1\">99999999999</Ball>\n</Root>", 2, "not a whole number", "")]
    [InlineData("<Root>\n<Bar payload=\"1\" start_sample=\"5\"/>\n</Root>", 2, "no \"end_sample\"", "")]
    [InlineData("<Root>\n<Ball payload=\"1\">10</Ball>\n<Ball payload=\"1\">10</Bal>\n</Root>", 3, "not well-formed", "10-10:1")]
    [InlineData("<Chart/>", 1, "must be Root", "")]
    public void ReadingStopsAtTheFirstBadElementAndSaysWhichLine(string xml, int line, string message, string kept)
    {
        var chart = new ChartResource("Sablet");
        var error = ChartXmlFile.ReplaceEvents(chart, "Sablet", Write(xml));

        Assert.NotNull(error);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
        Assert.Equal(kept, Events(chart, "Ball"));
    }

    /// <summary>
    /// Each row holds a file, a part of the expected message, and the Ball events that must remain.
    /// Rows with a good first Ball show that it is kept when the fault comes later.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // 100k open elements: the reading stops at the depth limit instead of building them all.
        { "<Root><Ball payload=\"1\">10</Ball>" + string.Concat(Enumerable.Repeat("<a>", 100_000)), "nested deeper than 32", "10-10:1" },
        { "<Root><Ball payload=\"1\">10</Ball><Ball payload=\"2\">" + string.Concat(Enumerable.Repeat("<b>", 40)) + "20", "nested deeper than 32", "10-10:1" },
        // Past the size limit, inside a huge attribute.
        { "<Root><Ball payload=\"1\">10</Ball><Ball payload=\"" + new string('7', (int)ChartXmlFile.MaxCharacters) + "\">5</Ball></Root>", "larger than 4 M", "10-10:1" },
        { "<!DOCTYPE Root [<!ENTITY a \"aaaa\">]><Root><Ball payload=\"1\">&a;</Ball></Root>", "DTD", "" },
        { "<Root><Ball payload=\"" + new string('x', 100_000) + "\">10</Ball></Root>", "is not a whole number", "" },
        { "<Root><Ball payload=\"1\">10</Ball><Ball payload=\"1\">", "not well-formed", "10-10:1" },
        // Runs of byte-order marks made System.Xml throw instead of reporting.
        { "<?xml version=\"1.0" + string.Concat(Enumerable.Repeat("\uFEFF", 80_000)) + "\" encoding=\"UTF-8\"?><Root/>", "not well-formed", "" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileFilesStopAtTheirFaultKeepTheEventsBeforeAndQuoteLittle(string xml, string message, string kept)
    {
        var chart = new ChartResource("Sablet");
        var error = ChartXmlFile.ReplaceEvents(chart, "Sablet", Write(xml));
        Assert.NotNull(error);
        Assert.Contains(message, error.Message);
        // Some of these files carry attributes of 100,000 characters or more, so a message quoting
        // the value in full would break the limit of 400.
        Assert.InRange(error.ToString().Length, 1, 400);
        Assert.Equal(kept, Events(chart, "Ball"));
    }

    [Fact]
    public void ARoutineReadsALongChartASliceAFrameAndEndsAsTheWholeReadDoes()
    {
        // The final Ball lacks its payload, so both ways of reading must get through all 20,000
        // good events before they meet the same error.
        var xml = "<Root>" + string.Concat(Enumerable.Range(0, 20_000).Select(i => $"<Ball payload=\"{i % 3}\">{i * 441}</Ball>\n")) + "<Ball>1</Ball></Root>";
        var bytes = System.Text.Encoding.UTF8.GetBytes(xml);
        var whole = new ChartResource("Sablet");
        var expected = ChartXmlFile.AddEvents(whole, "Sablet", new MemoryStream(bytes));

        var stepped = new ChartResource("Sablet");
        ChartXmlError? result = null;
        var finished = false;
        // The outcome arrives through the callback, not as a return value. The separate finished
        // flag is needed because a null result would also mean success.
        var routine = ChartXmlFile.AddEventsInSteps(stepped, "Sablet", new MemoryStream(bytes), e => (result, finished) = (e, true), nodesPerFrame: 1000);
        var frames = 0;
        while (routine.MoveNext()) frames++;

        Assert.True(finished);
        // Two nodes an event (element and line break): some forty slices, none of them the whole file.
        Assert.InRange(frames, 35, 45);
        Assert.Equal(expected, result);
        Assert.Contains("no \"payload\"", result!.Message);
        Assert.Equal(20_000, stepped.GetTrack("SabletBall").count);
        Assert.Equal(Events(whole, "Ball"), Events(stepped, "Ball"));
    }

    [Fact]
    public void OnlyTheRootsOwnChildrenAreEvents()
    {
        var chart = new ChartResource("Sablet");
        var path = Write("""
            <!-- a shared chart -->
            <Root><Ball payload="1">10<!-- note -->0</Ball><Group><Ball payload="2">20</Ball></Group><Ball payload="3"><![CDATA[30]]></Ball></Root>
            """);
        // The comment inside the first Ball splits its text, yet "10" and "0" join to 100. The
        // Ball inside Group is passed over without an error, and CDATA is read like plain text.
        Assert.Null(ChartXmlFile.ReplaceEvents(chart, "Sablet", path));
        Assert.Equal("30-30:3 100-100:1", Events(chart, "Ball"));
    }

    [Fact]
    public void AMissingFileIsAnErrorNotAnException()
    {
        // This path is never written, so the failure to open it has to come back as a
        // ChartXmlError.
        var error = ChartXmlFile.ReplaceEvents(new ChartResource(), "Sablet", Path.Combine(dir, "none.xml"));
        Assert.NotNull(error);
        Assert.Contains("cannot read", error.Message);
    }
}
