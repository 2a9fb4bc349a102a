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
