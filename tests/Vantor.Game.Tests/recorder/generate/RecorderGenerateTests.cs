using Vantor.Game.Tests.Recorder;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Recorder.Generate;

public sealed class RecorderGenerateTests
{
    [Fact]
    public void GenerateShowsProgressThenOpensTheChartInEditModeAndCanBeUndone()
    {
        using var r = new RecorderRun(song: "Sablet", difficulty: "normal");
        var c = r.Control;
        Assert.Equal(0, c.NoteTrack!.count);
        r.Play("0.1 click \"GENERATE\"");
        var shown = new List<string>();
        r.StepUntil(() =>
        {
            shown.Add(c.GenerateStatusText!.text);
            return r.Settings.IsInEditMode;
        });
        Assert.Contains(shown, t => t.StartsWith("GENERATING FROM THE MUSIC", StringComparison.Ordinal));
        Assert.True(c.NoteTrack.count > 100, $"{c.NoteTrack.count} notes");
        Assert.StartsWith("GENERATED FROM THE MUSIC:", c.EditStatusText!.text);
        Assert.Contains("★ ", c.EditStatusText.text);

        // What it made is a chart the stage plays, on the song's own frame.
        var chart = c.ChartPlayer!.chart!.charts[0];
        Assert.Empty(ChartChecker.CheckShared(chart, "Sablet", chart.length));

        r.Play("0.05 press left ctrl\n0.1 tap z\n0.15 release left ctrl\n0.2 dump undone");
        Assert.Equal(0, c.NoteTrack.count);
    }
}

public sealed class LegacyEditorGenerateTests
{
    [Fact]
    public void GenerateFillsTheEntrysChartFileFromItsAudio()
    {
        using var r = new LegacyEditorRun();
        var c = r.Control;
        var entry = c.NowSongName;
        r.Play("0.1 click \"GENERATE\"");
        r.StepUntil(() => c.StatusText!.text.StartsWith("GENERATED", StringComparison.Ordinal));
        Assert.Contains("★ ", c.StatusText!.text);
        var doc = new System.Xml.XmlDocument();
        doc.Load(c.ChartPath(entry));
        var notes = doc.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>().ToList();
        Assert.True(notes.Count > 50, $"{notes.Count} elements");
        // Times count from START: the song is heard from 2 s after it, and the first bar is left empty.
        var first = notes.Where(n => n.Name.EndsWith("skillball", StringComparison.Ordinal))
            .Min(n => double.Parse(n.InnerText, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(first >= 3.0, $"first note at {first}");
    }
}
