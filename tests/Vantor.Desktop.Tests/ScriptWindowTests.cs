/*
 * Plays timed scripts against the built program through WindowRun and checks the exit code, the
 * log and the files left behind. The runs end with 0 for a finished script, 1 for a failed
 * expectation and 2 for a script refused on reading. Each test keeps its script, shots and data in
 * a temporary folder of its own and deletes it whatever the outcome.
 */
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

public class ScriptWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_script_replays_in_the_window_with_its_screenshots_and_closes_it_at_its_end()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-script-").FullName;
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "settings.txt");
            // Lines may share a time: the shot at 2.5 stands before the drag at 2.5, so it keeps
            // the settings as they were. No quit line is needed.
            File.WriteAllText(script, $"""
                1.0 click "SETTINGS"
                2.5 shot {before}
                2.5 drag "MUSIC" -108 0 0.3
                3.2 click "CLOSE"
                4.0 click "SETTINGS"
                5.5 expect "20"
                5.5 shot {after}
                5.6 dump settings
                """);
            var (code, log) = WindowRun.Run("--scene", "SelectSongScene", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "960x720");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.Contains("script finished", log);
            foreach (var shot in new[] { before, after })
                Assert.Equal((960, 720), (WindowRun.ReadPng(shot).Width, WindowRun.ReadPng(shot).Height));
            // The dump lands beside the screenshots as the UI tree's JSON.
            using (var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))))
                Assert.Contains("\"MUSIC\"", dump.RootElement.GetRawText());

            // The same file is overwritten for a run that must fail, and the log has to name the
            // second line.
            File.WriteAllText(script, "1.0 click \"SETTINGS\"\n2.0 expect \"NO SUCH LABEL\"\n");
            (code, log) = WindowRun.Run("--scene", "SelectSongScene", "--script", script, "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(1, code);
            Assert.Contains("line 2: expected \"NO SUCH LABEL\" to be visible", log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A plain Fact will do, since the run ends before it needs a display.
    /// </summary>
    [Fact]
    public void A_malformed_script_is_refused_with_its_line_before_a_window_opens()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-badscript-").FullName;
        try
        {
            var script = Path.Combine(dir, "bad.txt");
            // 1 followed by 0.5 breaks the rule that times do not go down.
            File.WriteAllText(script, "1 click \"SETTINGS\"\n0.5 tap a\n");
            var (code, log) = WindowRun.Run("--script", script, "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(2, code);
            Assert.Contains("line 2: time 0.5 goes back", log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
