/*
 * Sets up practice as a player would, with timed scripts of taps and clicks run against the whole
 * selection scene. A script can save the interface under a name with "dump"; the test then reads
 * labels from that dump or takes click positions from it. Later scripts carry on in the same run,
 * with their times counted afresh. The long test depends on this order: it chooses song and
 * difficulty, adjusts the loop and then enters the stage.
 */
using System.Globalization;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Selection;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Selection;

public sealed class PracticeSelectionTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so each gets its own data directory and no
    /// stored values carry over.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-practice-ui-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Turns an element of a dump into script lines that click its centre, repeated as often as
    /// asked. The dump must show the panel in the place it still has when the script runs, and
    /// First throws if no path ends in the name. The invariant culture keeps number formatting
    /// independent of the machine.
    /// </summary>
    private static string Click(UiTree tree, string name, int times)
    {
        var e = tree.Elements.First(x => x.Path.EndsWith("/" + name, StringComparison.Ordinal));
        var c = e.Rect.center;
        return string.Concat(Enumerable.Repeat(string.Create(CultureInfo.InvariantCulture, $"0.05 click {c.X:0} {c.Y:0}\n"), times));
    }

    [Fact]
    public void TheSpeedPreviewCoversThePracticeControl()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = SelectSongScene.Name, DataDir = dir, MaxSeconds = 60 });
        run.Run("1 tap return\n2 expect \"PRACTICE\"\n2 tap return\n3 expect \"SPEED PREVIEW\"\n3 expect-not \"PRACTICE\"");
        // The script runner refuses to click a label that is covered, and that refusal is what the
        // test wants.
        Assert.Throws<Vantor.Game.Runs.ScriptException>(() => run.Run("0.1 click \"PRACTICE\""));
        Assert.False(run.Tree().IsLabelVisible("START PRACTICE"));
    }

    [Fact]
    public void APlayerSetsUpALoopAtThreeQuartersFromTheSelectionAndThePracticeStageRunsIt()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = SelectSongScene.Name, DataDir = dir, MaxSeconds = 120 });
        // Three taps right reach the fourth song and two taps up go from easy to hard. Escape must
        // close the panel alone, leaving the song open with PRACTICE still there to click.
        run.Run("1 tap right\n1.6 tap right\n2.2 tap right\n3 tap up\n3.6 tap up\n4.5 tap return\n5.5 expect \"PRACTICE\"\n5.6 click \"PRACTICE\"\n6 tap escape\n6.5 expect-not \"START PRACTICE\"\n6.5 expect \"PRACTICE\"\n6.6 click \"PRACTICE\"\n7 dump panel");
        var s = RunSettings.Of(run.Engine);
        Assert.Equal(("VORTELLIS", "hard"), (s.NowSongName, s.NowSongDifficulty));
        var panel = run.Dumps["panel"];
        Assert.Contains(panel.Elements, e => e.Visible && e.Text == "VORTELLIS · HARD · 100 BARS");
        Assert.Contains(panel.Elements, e => e.Visible && e.Text == "0.75×");

        // Bar 17 to bar 20, at 0.80 then back to 0.75; turning the loop off and on again keeps the end bar.
        run.Run(Click(panel, "from_plus", 16) + Click(panel, "to_minus", 4) + "0.05 click \"FASTER\"\n0.05 click \"LOOP UP TO A BAR\"\n2 dump off\n" +
            "2 click \"LOOP UP TO A BAR\"\n2 click \"SLOWER\"\n2.5 dump on");
        // With the loop off, END stands in place of the end bar, yet 20 is back once the loop is
        // on again.
        Assert.Contains(run.Dumps["off"].Elements, e => e.Visible && e.Text == "END");
        Assert.Contains(run.Dumps["off"].Elements, e => e.Visible && e.Text == "0.80×");
        var on = run.Dumps["on"];
        Assert.Contains(on.Elements, e => e.Visible && e.Path.EndsWith("/from_value", StringComparison.Ordinal) && e.Text == "17");
        Assert.Contains(on.Elements, e => e.Visible && e.Path.EndsWith("/to_value", StringComparison.Ordinal) && e.Text == "20");
        // A bar of this song lasts 4/3 seconds. Bar 17 starts after 16 bars, at 21.3, and bar 20
        // ends at 26.7; the times are those of the song, not stretched by the 0.75 rate.
        Assert.Contains(on.Elements, e => e.Visible && e.Text == "0:21.3 – 0:26.7 · LOOP · ONE-BAR COUNT-IN OR MORE");

        run.Run("0.2 click \"START PRACTICE\"\n8 dump stage");
        Assert.Equal(StageLaunch.StageScene, run.Engine.SceneManager.activeSceneName);
        var practice = StagePractice.Of(run.Engine)!;
        Assert.Equal((17, 20, 0.75f, PracticePlan.Reason), (practice.Plan.FromBar, practice.Plan.ToBar, practice.Plan.Rate, s.NoRecordsReason));
        // The slower rate is applied to the engine's clock.
        Assert.Equal(0.75f, run.Engine.Time.timeScale);
        Assert.Contains(run.Dumps["stage"].Elements, e => e.Visible && e.Text == "PRACTICE 0.75× · BARS 17–20 LOOP · LAP 1");
    }
}
