/*
 * Checks that problems found in a shared chart read one way in ToString and another in the
 * player's chosen language. A small chart is built with known mistakes, run through
 * ChartChecker.FindShared, and its findings are then put into words from the Strings tables of a
 * headless engine.
 */
using Vantor.Engine.Headless;
using Vantor.Game.Core.Lang;
using Vantor.Game.Recorder;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Content;

/// <summary>The shared check's findings in the player's language.</summary>
public class SharedChartWordsTests
{
    /// <summary>
    /// Adds a track for every note suffix first, so that a missing track cannot add findings of its
    /// own beside those the event causes.
    /// </summary>
    static ChartResource Chart(string suffix, ChartEvent e)
    {
        var chart = new ChartResource("Sablet");
        foreach (var s in ChartChecker.NoteSuffixes) chart.GetOrAddTrack("Sablet" + s);
        chart.GetOrAddTrack("Sablet" + suffix).AddEvent(e);
        return chart;
    }

    [Fact]
    public void A_player_reads_the_findings_in_the_games_language_and_the_server_in_its_own()
    {
        var chart = Chart("Ball", ChartEvent.WithInt(-5, -5, 5));
        chart.GetTrack("SabletBar").AddEvent(ChartEvent.WithInt(100, 100, 1));
        var findings = ChartChecker.FindShared(chart, "Sablet", lengthSamples: 1_000_000);
        // The Ball event breaks two rules and gives two findings; the Bar event starts and ends at
        // 100, so it has no span.
        Assert.Equal(new[] { "Ball at sample -5: negative sample", "Ball at sample -5: payload 5 makes no note", "Bar at sample 100: a hold needs a span" },
            findings.Select(f => f.ToString()));

        using var host = new HeadlessHost();
        var strings = Strings.Of(host.Engine);
        strings.Set(Strings.English);
        Assert.Equal("note at sample -5: payload 5 makes no note", findings[1].Say(strings));
        strings.Set(Strings.Chinese);
        var zh = findings.Select(f => f.Say(strings)).ToList();
        Assert.Equal("第 -5 采样处的音符：数值 5 不构成音符", zh[1]);
        // No Latin letter may remain, which also proves that track kinds such as Ball are
        // translated.
        Assert.All(zh, z => Assert.DoesNotMatch("[A-Za-z]", z));
        // Every finding and every kind of event has its words in both tables.
        foreach (var language in Strings.Languages)
        {
            strings.Set(language);
            foreach (var id in ChartFinding.Ids.Concat(ChartChecker.NoteSuffixes.Select(ChartFinding.KindId))) Assert.True(strings.Has(id), $"{language}: {id}");
        }
    }
}

