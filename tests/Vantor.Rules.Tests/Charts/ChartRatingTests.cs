/*
 * Tests the difficulty rating and the note statistics of charts. Taps makes evenly spaced
 * synthetic charts, and most rating checks compare two of them that differ in one property, so
 * they pin the order of ratings and not their values. The built-in songs are loaded from the
 * repository's assets, which RepoRoot finds, and must rate in order of difficulty.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public sealed class ChartRatingTests
{
    const string Song = "S";

    static string RepoRoot()
    {
        // Tests run from a build output folder, so the search climbs from there to the folder
        // holding the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A chart of taps from <paramref name="from"/> s, every <paramref name="spacing"/> s, alternating lanes when asked.</summary>
    static ChartResource Taps(int count, double spacing, bool alternate = false, double from = 2)
    {
        var chart = new ChartResource(Song);
        var ball = chart.GetOrAddTrack(Song + "Ball");
        for (var i = 0; i < count; i++)
        {
            // Times become samples at 44100 a second: with the defaults and a spacing of 0.25, tap
            // 1 is at 2.25 s, sample 99225.
            var at = (int)Math.Round((from + i * spacing) * 44100);
            ball.AddEvent(ChartEvent.WithInt(at, at, alternate && i % 2 == 1 ? 10 : 0));
        }
        return chart;
    }

    [Fact]
    public void MoreToDoRatesHigher()
    {
        var single = Taps(100, 0.25);
        Assert.True(ChartRating.Of(Taps(200, 0.25), Song) > ChartRating.Of(single, Song), "twice the notes at the same spacing");
        Assert.True(ChartRating.Of(Taps(100, 0.125), Song) > ChartRating.Of(single, Song), "the same notes twice as dense");
        Assert.True(ChartRating.Of(Taps(100, 0.25, alternate: true), Song) > ChartRating.Of(single, Song), "quick lane changes");
        Assert.True(ChartRating.Of(single, Song, speed: 2) > ChartRating.Of(single, Song), "faster notes");

        var doubles = Taps(100, 0.25);
        // Payload 20 turns the same hundred taps into doubles, leaving times and count alone.
        foreach (var e in doubles.GetTrack(Song + "Ball").GetAllEvents()) e.SetIntPayload(20);
        Assert.True(ChartRating.Of(doubles, Song) > ChartRating.Of(single, Song), "doubles");

        var underHold = Taps(100, 0.25);
        // The taps run from 2 s to 26.75 s, so this hold covers them all. The other hold is just
        // as long, 25 s, but starts after the last tap, so only the overlap differs.
        underHold.GetOrAddTrack(Song + "Bar").AddEvent(ChartEvent.WithInt(2 * 44100, 27 * 44100, 1));
        var besideHold = Taps(100, 0.25);
        besideHold.GetOrAddTrack(Song + "Bar").AddEvent(ChartEvent.WithInt(28 * 44100, 53 * 44100, 1));
        Assert.True(ChartRating.Of(underHold, Song) > ChartRating.Of(besideHold, Song), "notes under a hold");
    }

    [Fact]
    public void EmptyOrUnplayableChartsRateZero()
    {
        Assert.Equal(0, ChartRating.Of(new ChartResource(Song), Song));
        var stray = new ChartResource(Song);
        // Payload 55 makes no playable note, so a chart holding an event can still rate zero.
        stray.GetOrAddTrack(Song + "Ball").AddEvent(ChartEvent.WithInt(44100, 44100, 55));
        Assert.Equal(0, ChartRating.Of(stray, Song));
        Assert.Equal("★ 3.4", ChartRating.Label(3.4));
    }

    [Fact]
    public void BuiltInSongsRateEasyBelowNormalBelowHard()
    {
        foreach (var song in BuiltInSongs.Ids)
        {
            // The comparison below relies on Difficulties being listed from easiest to hardest.
            var r = ChartChecker.Difficulties.Select(d =>
                ChartRating.Of(ChartFormat.Load(Path.Combine(RepoRoot(), "assets", "MyChartwright", $"{song}_{d}", $"{song}_{d}.chart"))!, song)).ToArray();
            Assert.True(r[0] < r[1] && r[1] < r[2], $"{song}: {string.Join(" / ", r)}");
        }
    }

    [Fact]
    public void StatsCountNotesHoldsAndThePeak()
    {
        var chart = Taps(9, 0.25);
        chart.GetOrAddTrack(Song + "Bar").AddEvent(ChartEvent.WithInt(10 * 44100, 11 * 44100, 0));
        var s = ChartStats.Of(chart, Song);
        // The hold counts as a note too, hence ten, and the length runs from sample zero to the
        // hold's end at 11 s.
        Assert.Equal((10, 1, 11.0), (s.Notes, s.Holds, s.LengthSeconds));
        // The nine taps span exactly 2 s, from 2 s to 4 s. A window leaves out one of its edges,
        // so it holds eight, and 8 / 2 = 4.
        Assert.Equal(4.0, s.PeakNotesPerSecond); // eight taps in any two seconds
    }

    /// <summary>Evenly spaced taps put a window's edge on a note: the peak must still hold the mean.</summary>
    [Theory]
    [InlineData(30, 1 / 3.0)]
    [InlineData(3, 1.05)]
    [InlineData(2, 1.99)]
    [InlineData(200, 0.15)]
    public void PeakIsNeverBelowTheMean(int count, double spacing)
    {
        // At a spacing of 1/3 s the seventh tap falls exactly 2 s after the first, where a
        // rounding slip could drop or add a note.
        var s = ChartStats.Of(Taps(count, spacing), Song);
        Assert.True(s.PeakNotesPerSecond >= s.MeanNotesPerSecond, $"peak {s.PeakNotesPerSecond}, mean {s.MeanNotesPerSecond}");
    }
}
