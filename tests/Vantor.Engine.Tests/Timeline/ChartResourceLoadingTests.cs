/*
 * Writes chart files to a temporary assets folder and loads them by resource name through a
 * headless host. A good chart must come back with its events, and a broken one must give null and
 * a single log line that names the file and the faulty line.
 */
using Vantor.Engine.Headless;
using Vantor.Rules.Charts;

namespace Vantor.Engine.Tests.Timeline;

/// <summary>The engine loads chart files through its resources.</summary>
public class ChartResourceLoadingTests
{
    /// <summary>
    /// The events are out of sample order on purpose of coverage: 99225 stands before 88200. They
    /// also mix text, int and none values, a span, a trailing comment and a # inside text.
    /// SabletBall holds five events; the sixth belongs to SabletStage.
    /// </summary>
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
    public void ResourcesLoadChartsAndABrokenFileLogsOneLineNamingIt()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-assets-");
        try
        {
            var dir = Path.Combine(assets.FullName, "MyChartwright", "Sablet_easy");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "Sablet_easy.chart"), Example);
            File.WriteAllText(Path.Combine(dir, "Broken.chart"), "vantor-chart 1\nclip A\ntrack T\nevent x 1 none\n");
            using var host = new HeadlessHost(assetsDir: assets.FullName);

            var chart = host.Engine.Resources.Load<ChartResource>("MyChartwright/Sablet_easy/Sablet_easy");
            Assert.Equal(5, chart!.GetTrack("SabletBall").count);

            // Counting the lines first keeps start-up and the good load out of the check, so
            // Assert.Single sees just what the failed load wrote.
            var before = host.Engine.Log.Lines.Count;
            Assert.Null(host.Engine.Resources.Load<ChartResource>("MyChartwright/Sablet_easy/Broken"));
            var line = Assert.Single(host.Engine.Log.Lines.Skip(before));
            Assert.Contains("Broken.chart", line);
            Assert.Contains("line 4", line);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its assets
            // folder is deleted, even when an assertion fails.
            assets.Delete(true);
        }
    }
}
