/*
 * Tests reading charts from XML and writing them back. Most tests write a small file into a
 * temporary folder, read it into a chart for the song Sablet, and compare a track's events as
 * short text made by Events. Reading reports a fault as a returned error, null meaning success,
 * and keeps the events read before the fault. Further tests drive the sliced reader beside the
 * whole read, and check that written output matches what was read.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public sealed class ChartXmlFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case has its own folder
    /// and Dispose can delete it with all its files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-chartxml-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Write(string xml)
    {
        // A random name lets one test write several files without overwriting.
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, xml);
        return path;
    }

    /// <summary>
    /// Gives start-end:payload for each event in track order, such as "50-50:-2 100-100:11", so one
    /// string comparison covers count, order, times and payloads. An empty or missing track gives
    /// an empty string.
    /// </summary>
    private static string Events(ChartResource chart, string suffix) =>
        string.Join(" ", chart.GetTrack("Sablet" + suffix).GetAllEvents().Select(e => $"{e.startSample}-{e.endSample}:{e.GetIntValue()}"));

    [Fact]
    public void ReadsEveryTrackInFileOrderAndReplacesWhatTheFrameHeld()
    {
        var chart = new ChartResource("Sablet");
        // This event must be gone after the read, while the one in SabletOther must stay, since
        // that track is not among those the file format covers.
        chart.GetOrAddTrack("SabletBall").AddEvent(ChartEvent.WithInt(5, 5, 3));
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

        // The file has 100 before 50, but the track sorts by start. The blanks around 50 are
        // trimmed, and a negative payload is accepted.
        Assert.Equal("50-50:-2 100-100:11", Events(chart, "Ball"));
        Assert.Equal("44100-88200:1", Events(chart, "Bar"));
        // Obstacle and BossAttack elements may leave out the payload, which then reads as 0. A
        // Ball without one is an error.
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
        // Reading an empty root is a success, not a fault, and leaves every chart track without
        // events.
        Assert.All(ChartXmlFile.TrackSuffixes, s => Assert.Equal(0, chart.GetTrack("Sablet" + s).count));
    }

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
        // Only the Ball track is compared, so the Bar row expects an empty string here.
        Assert.Equal(kept, Events(chart, "Ball"));
    }

    /// <summary>
    /// Each entry holds the file's text, a part of the expected message, and the Ball events that
    /// must survive. Where a good Ball comes before the fault it is kept as 10-10:1; a fault in the
    /// prolog or in the first Ball leaves nothing.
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
        // Some inputs carry a bad value of 100,000 characters or more, so the message must shorten
        // what it quotes.
        Assert.InRange(error.ToString().Length, 1, 400);
        Assert.Equal(kept, Events(chart, "Ball"));
    }

    [Fact]
    public void ARoutineReadsALongChartASliceAFrameAndEndsAsTheWholeReadDoes()
    {
        // The last Ball has no payload, so both readings end in an error after 20,000 good events.
        // That lets the test compare the error as well as the events.
        var xml = "<Root>" + string.Concat(Enumerable.Range(0, 20_000).Select(i => $"<Ball payload=\"{i % 3}\">{i * 441}</Ball>\n")) + "<Ball>1</Ball></Root>";
        var bytes = System.Text.Encoding.UTF8.GetBytes(xml);
        var whole = new ChartResource("Sablet");
        // The whole read gives the reference that the sliced one must match.
        var expected = ChartXmlFile.AddEvents(whole, "Sablet", new MemoryStream(bytes));

        var stepped = new ChartResource("Sablet");
        ChartXmlError? result = null;
        var finished = false;
        // The routine hands its result to the callback, as an iterator has no return value for it.
        // The finished flag tells a null result from a callback that was not called.
        var routine = ChartXmlFile.AddEventsInSteps(stepped, "Sablet", new MemoryStream(bytes), e => (result, finished) = (e, true), nodesPerFrame: 1000);
        var frames = 0;
        while (routine.MoveNext()) frames++;

        Assert.True(finished);
        // Two nodes an event (element and line break): some forty slices, none of them the whole file.
        Assert.InRange(frames, 35, 45);
        Assert.Equal(expected, result);
        // Guards against both readings agreeing on null or on some other error.
        Assert.Contains("no \"payload\"", result!.Message);
        Assert.Equal(20_000, stepped.GetTrack("SabletBall").count);
        Assert.Equal(Events(whole, "Ball"), Events(stepped, "Ball"));
    }

    [Fact]
    public void OnlyTheRootsOwnChildrenAreEvents()
    {
        var chart = new ChartResource("Sablet");
        // Covers three cases: a comment inside the text is skipped, so 10 and 0 join to 100; a
        // Ball inside Group is ignored; and CDATA reads as plain text.
        var path = Write("""
            <!-- a shared chart -->
            <Root><Ball payload="1">10<!-- note -->0</Ball><Group><Ball payload="2">20</Ball></Group><Ball payload="3"><![CDATA[30]]></Ball></Root>
            """);
        Assert.Null(ChartXmlFile.ReplaceEvents(chart, "Sablet", path));
        Assert.Equal("30-30:3 100-100:1", Events(chart, "Ball"));
    }

    [Fact]
    public void AMissingFileIsAnErrorNotAnException()
    {
        // The folder exists but the file does not, so opening it fails and must come back as an
        // error.
        var error = ChartXmlFile.ReplaceEvents(new ChartResource(), "Sablet", Path.Combine(dir, "none.xml"));
        Assert.NotNull(error);
        Assert.Contains("cannot read", error.Message);
    }

    /// <summary>
    /// Already in the writer's own form, which the byte comparison needs: tracks in the order Ball,
    /// Bar, Obstacle, Stage, BossAttack, two blanks of indent, payload left out for Obstacle and
    /// BossAttack, and no line break at the end.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Root>
          <Ball payload="11">0</Ball>
          <Ball payload="3">88200</Ball>
          <Bar payload="1" start_sample="132300" end_sample="176400" />
          <Obstacle>150000</Obstacle>
          <Stage payload="1">3307500</Stage>
          <Stage payload="99">5064609</Stage>
          <BossAttack>4000000</BossAttack>
        </Root>
        """;

    [Fact]
    public void WritingWhatWasReadGivesTheSameFileByteForByte()
    {
        var chart = new ChartResource("Sablet");
        Assert.Null(ChartXmlFile.ReplaceEvents(chart, "Sablet", Write(Sample)));
        using var written = new MemoryStream();
        // The length lies beyond the last event at 5064609, so nothing is cut off.
        ChartXmlFile.Write(chart, "Sablet", 5181750, written);
        // A raw string takes the line endings of its source file, while the writer uses \n, so a
        // checkout with \r\n would fail without the replacement. Decoding keeps a byte-order mark,
        // so the writer must not emit one.
        Assert.Equal(Sample.Replace("\r\n", "\n"), System.Text.Encoding.UTF8.GetString(written.ToArray()));
    }

    [Fact]
    public void WritingKeepsTheSongsRangeAndTracksInOrderWithTextPayloadsAsZero()
    {
        var chart = new ChartResource("Sablet");
        // Stage is added before Ball and Bar, so the order checked below comes from the writer and
        // not from the chart.
        chart.GetOrAddTrack("SabletStage").AddEvent(ChartEvent.WithInt(10, 10, 99));
        chart.GetOrAddTrack("SabletBall").AddEvent(ChartEvent.WithText(20, 20, "double_up"));
        chart.GetOrAddTrack("SabletBall").AddEvent(ChartEvent.WithInt(200000, 200000, 1));
        chart.GetOrAddTrack("SabletBall").AddEvent(ChartEvent.WithInt(-5, -5, 1));
        chart.GetOrAddTrack("TallowmereBall").AddEvent(ChartEvent.WithInt(30, 30, 1));
        var bar = ChartEvent.WithInt(44100, 88200, 1);
        chart.GetOrAddTrack("SabletBar").AddEvent(bar);
        var path = Path.Combine(dir, "out.xml");
        // With a length of 100000, the events at 200000 and -5 fall outside the song and are left
        // out.
        Assert.Null(ChartXmlFile.Write(chart, "Sablet", 100000, path));
        var text = File.ReadAllText(path);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\"?>", text);
        Assert.True(text.IndexOf("<Ball", StringComparison.Ordinal) < text.IndexOf("<Bar", StringComparison.Ordinal));
        Assert.True(text.IndexOf("<Bar", StringComparison.Ordinal) < text.IndexOf("<Stage", StringComparison.Ordinal));
        Assert.DoesNotContain("200000", text);
        Assert.DoesNotContain("-5", text);

        var back = new ChartResource("Sablet");
        Assert.Null(ChartXmlFile.ReplaceEvents(back, "Sablet", path));
        // The text payload double_up has no number to write, so it comes back as 0.
        Assert.Equal("20-20:0", Events(back, "Ball"));
        Assert.Equal("44100-88200:1", Events(back, "Bar"));
        Assert.Equal("10-10:99", Events(back, "Stage"));
        // Tracks of another song in the same chart are not written.
        Assert.Equal(0, back.GetTrack("TallowmereBall").count);
    }

    [Fact]
    public void AnEmptyChartWritesOnlyTheRoot()
    {
        using var written = new MemoryStream();
        ChartXmlFile.Write(new ChartResource("Sablet"), "Sablet", 1000, written);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root />", System.Text.Encoding.UTF8.GetString(written.ToArray()));
    }
}
