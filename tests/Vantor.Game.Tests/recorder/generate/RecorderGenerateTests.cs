/*
 * Presses GENERATE in the recorder and in the legacy editor and follows the result through the
 * interface: progress text, notes, undo, leaving, play and the written file. Each test builds its
 * own run, sends timed clicks and keys with Play, and uses StepUntil where generation takes an
 * unknown number of frames. In the recorder the end of generation shows as a switch to edit mode,
 * in the legacy editor as a status text. The last class also checks the panel layout and starting
 * with Enter.
 */
using Vantor.Game.Recorder;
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
        // The track must start empty, so the count after the undo at the end can be compared with
        // zero.
        Assert.Equal(0, c.NoteTrack!.count);
        r.Play("0.1 click \"GENERATE\"");
        var shown = new List<string>();
        // The condition also records the status text each time it is checked, since the progress
        // message is gone once edit mode opens.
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

        // Ctrl is held across the tap of z, and one undo must take away all the generated notes
        // together.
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
        // Kept before generating, so the file read below is the one of the entry that was selected
        // at the click.
        var entry = c.NowSongName;
        r.Play("0.1 click \"GENERATE\"");
        // The progress text begins with "GENERATING", which does not match this prefix, so the
        // wait ends only on the finished message.
        r.StepUntil(() => c.GenerateStatusText!.text.StartsWith("GENERATED", StringComparison.Ordinal));
        // Said on the panel, by its button, with the difficulty it made.
        Assert.Contains("(NORMAL)", c.GenerateStatusText!.text);
        Assert.Contains("★ ", c.GenerateStatusText.text);
        var doc = new System.Xml.XmlDocument();
        doc.Load(c.ChartPath(entry));
        // Keeps elements only, so white space or comments in the file do not add to the count.
        var notes = doc.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>().ToList();
        Assert.True(notes.Count > 50, $"{notes.Count} elements");
        // Times count from START: the song is heard from 2 s after it, and the first bar is left empty.
        var first = notes.Where(n => n.Name.EndsWith("skillball", StringComparison.Ordinal))
            .Min(n => double.Parse(n.InnerText, System.Globalization.CultureInfo.InvariantCulture));
        // 3.0 is the 2 s lead plus one second, the length of a four-beat bar at 240 bpm; at slower
        // tempos an empty bar lasts longer.
        Assert.True(first >= 3.0, $"first note at {first}");
    }
}

public sealed class RecorderGeneratedChartTests
{
    /// <summary>
    /// Takes the first element whose path ends in the given text and throws if none does. A leading
    /// slash in the argument makes the whole last name match.
    /// </summary>
    private static Vantor.Engine.UI.UiElement Element(RecorderRun r, string pathEnd) =>
        r.run.Tree().Elements.First(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    [Fact]
    public void AGeneratedChartIsAskedAboutOnLeavingAndItsPlayMarkPlaysItJudged()
    {
        using var r = new RecorderRun(song: "Sablet", difficulty: "easy");
        var c = r.Control;
        r.Play("0.1 click \"GENERATE\"");
        r.StepUntil(() => r.Settings.IsInEditMode);
        var notes = c.NoteTrack!.count;

        // Escape pauses edit mode; leaving asks, since the generated chart is not saved.
        r.Play("0.1 tap escape\n0.3 expect \"RESUME\"\n0.4 click \"LEAVE\"\n0.6 expect \"DISCARD\"\n0.7 click \"CANCEL\"\n0.8 click \"RESUME\"\n1.0 dump back");
        Assert.Equal(RecorderScene.Name, r.Engine.SceneManager.activeSceneName);
        Assert.True(r.Settings.IsInEditMode);

        // While editing, the record buttons are not drawn under the edit bar.
        Assert.DoesNotContain(r.run.Tree().Elements, e => e.Visible && e.Path.Contains("self_build_mode_objects", StringComparison.Ordinal));

        // The big play mark plays the chart from the cursor as a stage: lane keys are judged, not recorded.
        var mark = Element(r, "pause_to_triangle_img").Rect;
        // Clicks the centre of the mark. The invariant culture keeps a decimal point in the
        // numbers, as a comma would change the script on some machines.
        r.Play(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0.1 click {mark.x + mark.width / 2} {mark.y + mark.height / 2}") +
            "\n4.0 tap f\n4.5 tap j\n5.0 tap f\n9.0 dump played");
        Assert.False(r.Settings.IsInEditMode);
        Assert.False(c.IsRecorderMode);
        // Had the lane keys been recorded, their taps would have changed this count.
        Assert.Equal(notes, c.NoteTrack.count);
        var keeper = r.Engine.FindObjectOfType<Vantor.Game.Stage.ScoreKeeper>()!;
        // The sum includes misses: it shows that judging ran, not that the taps were on time.
        Assert.True(keeper.PerfectCount + keeper.GreatCount + keeper.PassCount + keeper.MissCount > 0, "nothing was judged");
    }

    [Fact]
    public void EnterPressesStartAndTheModeButtonsStayInsideTheirPanel()
    {
        using var r = new RecorderRun();
        var panel = Element(r, "select_panel").Rect;
        foreach (var name in new[] { "record_mode", "play_mode", "generate" })
        {
            // The slash keeps a longer name with the same ending from being picked instead.
            var b = Element(r, "/" + name).Rect;
            Assert.True(b.xMin >= panel.xMin + 8 && b.xMax <= panel.xMax - 8, $"{name} {b} leaves the panel {panel}");
        }
        r.Play("0.1 click \"RECORD\"\n0.3 tap return\n0.6 dump started");
        Assert.False(r.Control.StartPanel!.activeSelf);
    }
}
