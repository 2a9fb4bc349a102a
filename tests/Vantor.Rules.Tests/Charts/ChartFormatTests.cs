/*
 * Checks how ChartFormat turns chart text into a ChartResource and back. Parse returns the chart
 * and a null error, or null and an error text that names the line where there is one; Write gives
 * the text and throws FormatException on what the format cannot hold. One example covers the
 * syntax, a round trip covers extreme values, and the remaining tests cover refusals on both
 * sides.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public class ChartFormatTests
{
    private const string Example = """
        vantor-chart 1
        clip Sablet                  # audio clip resource
        frequency 44100
        length 5071500
        tempo 0 128 4
        tempo 1000000 97.5 3

        # the note track
        track SabletBall
        event 99225 99225 text double_up
        event 88200 88200 int 1
        event 120000 140000 int 0    # a span
        event 150000 150000 none
        event 160000 160000 text two words#not-a-comment
        track SabletStage
        event 4000000 4000000 int -99
        """;

    [Fact]
    public void TheDocumentedExampleParses()
    {
        var chart = ChartFormat.Parse(Example, out var error);

        Assert.Null(error);
        Assert.NotNull(chart);
        // The example has no grid line, so 16 is the default.
        Assert.Equal(("Sablet", 44100, 5071500, 16), (chart.clipName, chart.frequency, chart.length, chart.grid));
        Assert.Equal([new TempoSection(0, 128, 4), new TempoSection(1000000, 97.5, 3)], chart.tempoSections);
        Assert.Equal(["SabletBall", "SabletStage"], chart.GetTrackIds());
        var ball = chart.GetTrack("SabletBall").GetAllEvents();
        // The file has 99225 before 88200; the track returns its events in order of start, and the
        // indexes below follow that order, not the file's.
        Assert.Equal([88200, 99225, 120000, 150000, 160000], ball.Select(e => e.startSample));
        Assert.Equal(1, ball[0].GetIntValue());
        Assert.Equal("double_up", ball[1].GetTextValue());
        Assert.False(ball[1].HasIntPayload());
        // Asking a text event for its number gives 0 and no error, so HasIntPayload is needed to
        // tell it from a real 0.
        Assert.Equal(0, ball[1].GetIntValue());
        Assert.Equal((false, 20000), (ball[2].IsOneOff(), ball[2].span));
        Assert.Equal((false, false, true), (ball[3].HasIntPayload(), ball[3].HasTextPayload(), ball[3].IsOneOff()));
        // A # begins a comment only at the start of a line or after a space, so the one inside a
        // word stays in the text.
        Assert.Equal("two words#not-a-comment", ball[4].GetTextValue());
        Assert.Equal(-99, chart.GetTrack("SabletStage").GetAllEvents()[0].GetIntValue());
        Assert.Same(chart, chart.charts[0]);
    }

    [Fact]
    public void WritingAndReadingGiveTheSameChart()
    {
        var chart = new ChartResource("Le Song") { frequency = 48000, length = 123456, grid = 12 };
        chart.tempoSections.Add(new TempoSection(0, 133.333, 4));
        var a = chart.GetOrAddTrack("Le SongBall");
        // The events are picked for the edges: the ends of the int range, a negative start, text
        // with leading spaces, a # inside a word, empty text, and two events that share start 7.
        // They are not added in order of start.
        a.AddEvent(ChartEvent.WithInt(int.MaxValue, int.MaxValue, int.MinValue));
        a.AddEvent(ChartEvent.WithText(-5, 10, "  leading spaces, 中文 and a#b"));
        a.AddEvent(ChartEvent.WithText(7, 7, ""));
        a.AddEvent(new ChartEvent(7, 9));
        chart.GetOrAddTrack("Empty");

        var text = ChartFormat.Write(chart);
        var back = ChartFormat.Parse(text, out var error);

        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(text, ChartFormat.Write(back));
        Assert.Equal((chart.clipName, 48000, 123456, 12), (back.clipName, back.frequency, back.length, back.grid));
        Assert.Equal(chart.tempoSections, back.tempoSections);
        Assert.Equal(
            a.GetAllEvents().Select(e => e.ToString()),
            back.GetTrack("Le SongBall").GetAllEvents().Select(e => e.ToString()));
        Assert.Equal(0, back.FindTrack("Empty")!.count);
    }

    [Theory]
    [InlineData("vantor-chart 2\nclip A", "line 1")]
    [InlineData("clip A", "line 1")]
    [InlineData("", "empty")]
    [InlineData("vantor-chart 1\ntrack T", "no clip")]
    [InlineData("vantor-chart 1\nclip A\nspeed 3", "line 3: unknown directive")]
    [InlineData("vantor-chart 1\nclip A\nevent 1 1 int 1", "line 3: event before the first track")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 1 int", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 1 int 1 2", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 1 int 1.5", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 1 none extra", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 1 float 1", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 2147483648 2147483648 none", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 10 5 none", "line 4: event ends before it starts")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\nevent 1 none", "line 4")]
    [InlineData("vantor-chart 1\nclip A\ntrack T\ntrack T", "line 4: second track")]
    [InlineData("vantor-chart 1\nclip A\ntempo 0 0 4", "line 3")]
    [InlineData("vantor-chart 1\nclip A\ntempo 0 120", "line 3")]
    [InlineData("vantor-chart 1\nclip A\nfrequency -1", "line 3")]
    [InlineData("vantor-chart 1\nclip A\nclip B", "line 3: second clip")]
    public void AMalformedLineFailsTheWholeFile(string text, string expected)
    {
        // Parse gives no partial chart. Lines count from 1, the header included; 2147483648 is
        // refused for being one above int.MaxValue, and a missing clip has no line to name.
        Assert.Null(ChartFormat.Parse(text, out var error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("vantor-chart 1\nclip A\n{0}")]
    [InlineData("vantor-chart 1\nclip A\ntrack {0}\ntrack {0}")]
    public void ErrorsQuoteAtMost200CharactersOfTheFile(string template)
    {
        Assert.Null(ChartFormat.Parse(string.Format(template, new string('w', 1_000_000)), out var error));
        // The range fits a quote of 200 characters and up to 100 around it; the whole name of a
        // million would exceed it.
        Assert.InRange(error!.Length, 200, 300);
    }

    [Theory]
    [InlineData("two\nlines")]
    [InlineData("trailing ")]
    [InlineData("a #comment")]
    [InlineData("#start")]
    public void TextsTheFileCannotHoldAreRefusedWhenWriting(string text)
    {
        var chart = new ChartResource("A");
        chart.GetOrAddTrack("T").AddEvent(ChartEvent.WithText(0, 0, text));
        // The event itself takes the text; only Write refuses it. A line break would split the
        // event line, and a space at the end or a # after a space would not survive reading.
        Assert.Throws<FormatException>(() => ChartFormat.Write(chart));
    }
}
