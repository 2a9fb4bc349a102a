/*
 * Drives whole scenes through SceneRun scripts and through the SceneRunCommand entry point, then
 * checks dumps, stored preferences, JSON and exit codes. Most tests use a small probe screen built
 * by RegisterProbe, whose layout is chosen so that positions and visibility can be worked out by
 * hand; others play the real song selection or stage. Script errors surface as ScriptException
 * when SceneRun is used directly, and as an exit code with text on standard error when the command
 * is used. Each test works in its own data directory, which Dispose removes.
 */
using System.Numerics;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Tests.Core;
using Vantor.Engine.UI;
using Vantor.Game.Runs;

namespace Vantor.Game.Tests;

public sealed class SceneRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a store. The directory is
    /// only named here; a test that writes files itself has to create it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only parse arguments never create the directory, so its absence is no
        // failure.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    private const string Probe = "probe_scene";

    /// <summary>
    /// A small screen: a counter button, a slider beside its caption, a hidden and a faded button, a list clipped by
    /// its scroll view, and a modal cover with its own button that starts hidden and opens with OPEN.
    /// </summary>
    private static void RegisterProbe(GameEngine engine)
    {
        // The game's scenes are registered beside the probe because one command script moves on
        // from it to SelectSongScene.
        GameScenes.Register(engine);
        engine.SceneManager.Register(Probe, e =>
        {
            var canvas = UIBuilder.CreateCanvas(e, "Canvas").gameObject;
            var count = UIBuilder.CreateText(canvas, "count", "0", new Vector2(0, 300), new Vector2(200, 40));
            var add = UIBuilder.CreateButton(canvas, "add", "ADD", new Vector2(-400, 200), new Vector2(160, 50));
            // The label is itself the counter: each click parses the text and writes it back one
            // higher, so tests read the number of clicks from the screen. The text must stay a
            // whole number.
            add.onClick.AddListener(() => count.text = (int.Parse(count.text) + 1).ToString());
            var row = UIBuilder.CreateRect(canvas, "row", new Vector2(0, 100), new Vector2(800, 40)).gameObject;
            UIBuilder.CreateText(row, "caption", "VOLUME", new Vector2(-300, 0), new Vector2(160, 30));
            var slider = UIBuilder.CreateSlider(row, "slider", new Vector2(0, 0), new Vector2(400, 20), 0, 100, wholeNumbers: true);
            // A second row of the same shape, so that a drag by caption has a wrong slider it
            // could pick.
            var other = UIBuilder.CreateRect(canvas, "row2", new Vector2(0, 50), new Vector2(800, 40)).gameObject;
            UIBuilder.CreateText(other, "caption", "OTHER", new Vector2(-300, 0), new Vector2(160, 30));
            UIBuilder.CreateSlider(other, "slider", new Vector2(0, 0), new Vector2(400, 20), 0, 100, wholeNumbers: true);
            UIBuilder.CreateButton(canvas, "hidden", "HIDDEN", new Vector2(400, 200), new Vector2(160, 50)).gameObject.SetActive(false);
            var faded = UIBuilder.CreateButton(canvas, "faded", "FADED", new Vector2(400, 120), new Vector2(160, 50));
            // Alpha 0 leaves the button active. It therefore stays in the dump as not visible,
            // whereas the deactivated HIDDEN button is missing from it.
            faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
            // The view is 100 high over content 400 high. At the top it shows content heights 100
            // to 200, so the row centred at 175 (155 to 195) is inside and the one at -175 is
            // clipped.
            var scroll = UIBuilder.CreateScrollView(canvas, "list", new Vector2(0, -150), new Vector2(300, 100), 400);
            UIBuilder.CreateText(scroll.content!.gameObject, "first", "FIRST ROW", new Vector2(0, 175), new Vector2(280, 40));
            UIBuilder.CreateText(scroll.content.gameObject, "last", "LAST ROW", new Vector2(0, -175), new Vector2(280, 40));

            // The cover fills the 1280×720 canvas. It is partly transparent, yet what lies under
            // it must still count as not visible.
            var modal = UIBuilder.CreateImage(canvas, "modal", Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.7f));
            var close = UIBuilder.CreateButton(modal.gameObject, "close", "CLOSE", new Vector2(0, -250), new Vector2(160, 50));
            close.onClick.AddListener(() => modal.gameObject.SetActive(false));
            modal.gameObject.SetActive(false);
            var open = UIBuilder.CreateButton(canvas, "open", "OPEN", new Vector2(-400, -300), new Vector2(160, 50));
            // OPEN is created after the modal and would be drawn over it. Moved to the first place
            // it lies beneath, which leaves CLOSE as the only visible label once the modal is
            // open.
            open.transform.SetSiblingIndex(0);
            open.onClick.AddListener(() => modal.gameObject.SetActive(true));
            // The preference is written only when the value changes, so finding it in the store
            // shows that the drag reached the slider's listener.
            slider.onValueChanged.AddListener(v => e.PlayerPrefs.SetInt("probe_volume", (int)v));
        });
    }

    private SceneRun Probe0() => new(new SceneRunOptions { Scene = Probe, DataDir = dataDir }, RegisterProbe);

    /// <summary>
    /// Single throws when the path is missing or occurs twice, so each lookup also checks that
    /// exactly one element has that path.
    /// </summary>
    private static UiElement Element(UiTree tree, string path) => tree.Elements.Single(e => e.Path == path);

    [Fact]
    public void ClicksAndDragsByLabelWorkTheControlsAndTheDumpShowsWhatAPlayerSees()
    {
        using var run = Probe0();
        run.Run("""
            0.1 click "ADD"
            0.1 click "ADD"
            0.5 drag "VOLUME" -100 0 0.2
            1.0 dump probe
            """);
        var tree = run.Dumps["probe"];
        Assert.Equal("2", Element(tree, "Canvas/count").Text);
        // From the slider's centre (50) a quarter of its 400 pixels to the left.
        Assert.Equal(25, run.Prefs.GetInt("probe_volume"));
        var slider = Element(tree, "Canvas/row/slider");
        Assert.Equal(("slider", 25f, true, true), (slider.Kind, (float)slider.Value!, slider.Interactable, slider.Visible));
        // Rectangles are in window pixels from the top left. The centre is at (640, 360 - 100 =
        // 260), and taking off half of 400×20 gives (440, 250).
        Assert.Equal(new Rect(440, 250, 400, 20), slider.Rect);
        // The untouched second slider shows that the drag by "VOLUME" stayed within the caption's
        // own row.
        Assert.Equal(0f, (float)Element(tree, "Canvas/row2/slider").Value!);

        var add = Element(tree, "Canvas/add");
        Assert.Equal(("button", "ADD", true, true), (add.Kind, add.Text, add.Interactable, add.Visible));
        Assert.DoesNotContain(tree.Elements, e => e.Path == "Canvas/hidden");
        Assert.False(Element(tree, "Canvas/faded").Visible);
        Assert.True(Element(tree, "Canvas/list/Viewport/Content/first").Visible);
        Assert.False(Element(tree, "Canvas/list/Viewport/Content/last").Visible);
        Assert.Equal("scroll", Element(tree, "Canvas/list").Kind);
        // In drawing order; OPEN is drawn first, under everything.
        Assert.Equal(new[] { "OPEN", "2", "ADD", "VOLUME", "OTHER", "FIRST ROW" }, tree.VisibleLabels());
    }

    [Fact]
    public void AModalCoverHidesWhatIsUnderItFromClicksAndExpectations()
    {
        using var run = Probe0();
        run.Run("""
            0.1 click "OPEN"
            0.3 expect "CLOSE"
            0.3 expect-not "ADD"
            0.3 dump open
            """);
        var open = run.Dumps["open"];
        Assert.False(Element(open, "Canvas/add").Visible);
        Assert.True(Element(open, "Canvas/modal").Visible);

        var e = Assert.Throws<ScriptException>(() => run.Run("0.1 click \"ADD\""));
        // Script lines are counted from 1 within the text handed to this call.
        Assert.Equal(1, e.Line);
        Assert.Contains("no visible, interactable control labelled \"ADD\"", e.Message);
        Assert.Contains("visible labels: \"CLOSE\"", e.Message);
        // The run can still be inspected after the exception, and the count of 0 proves that the
        // refused click did not get through to the covered button.
        Assert.Equal("0", run.Tree().Elements.Single(x => x.Path == "Canvas/count").Text);

        run.Run("0.1 click \"CLOSE\"\n0.3 click \"ADD\"\n0.5 expect \"1\"");
        var wrong = Assert.Throws<ScriptException>(() => run.Run("# a label that is not there\n0.2 expect \"MUSIC\""));
        // The comment line counts too, so the reported number matches the line in the script's
        // text.
        Assert.Equal(2, wrong.Line);
        Assert.Contains("expected \"MUSIC\" to be visible", wrong.Message);
    }

    [Fact]
    public void TheSettingsOfTheSongSelectionKeepAMusicVolumeDraggedToTwenty()
    {
        // Written from the screen: the dump shows the MUSIC slider 360 px wide at x 650, so 20 lies at 722,
        // 108 px left of its centre.
        using var run = new SceneRun(new SceneRunOptions { Scene = "SelectSongScene", DataDir = dataDir });
        // Closing and reopening the panel before the dump makes the value come from what was kept,
        // not from a slider still showing the drag.
        run.Run("""
            1.0 click "SETTINGS"
            2.5 drag "MUSIC" -108 0 0.3
            3.2 click "CLOSE"
            4.0 click "SETTINGS"
            5.5 expect "20"
            5.5 dump reopened
            """);
        var tree = run.Dumps["reopened"];
        var caption = tree.Elements.Single(e => e.Visible && e.Text == "MUSIC");
        var value = tree.Elements.Single(e => e.Visible && e.Kind == "text" && e.Text == "20");
        // A "20" within 5 pixels of the caption's height belongs to the MUSIC row and not to some
        // other setting.
        Assert.InRange(value.Rect.y, caption.Rect.y - 5, caption.Rect.y + 5);
        Assert.Equal("20", run.Prefs.GetString("settings_vol_1"));
        // The settings open inside the song selection; a scene load on the way would add an entry
        // here.
        Assert.Equal(new[] { "SelectSongScene" }, run.Engine.SceneManager.LoadedHistory);
    }

    /// <summary>
    /// Runs the command in this process with both outputs captured. RegisterProbe is passed along
    /// so that "--scene" can name the probe.
    /// </summary>
    private (int code, string stdout, string stderr) Command(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = SceneRunCommand.Run(args, o, e, RegisterProbe);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Scripts go into the data directory, created here if needed, so Dispose removes them too. The
    /// random name keeps several scripts of one test apart.
    /// </summary>
    private string ScriptFile(string text)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheCommandPrintsScenesStoreDumpsAndLogAndFailsLoudlyOnABadLine()
    {
        var script = ScriptFile("0.1 click \"OPEN\"\n0.3 dump open\n0.4 click \"CLOSE\"\n0.6 shot a.png\n0.7 scene SelectSongScene\n1.5 quit\n");
        var (code, stdout, stderr) = Command("--scene", Probe, "--script", script, "--data-dir", dataDir);
        // Standard error is the assertion's message, so a failing run explains itself.
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.True(root.GetProperty("finished").GetBoolean());
        Assert.Equal(new[] { Probe, "SelectSongScene" }, root.GetProperty("scenes").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        var close = root.GetProperty("dumps").GetProperty("open").EnumerateArray().Single(x => x.GetProperty("path").GetString() == "Canvas/modal/close");
        Assert.Equal("button", close.GetProperty("kind").GetString());
        // The button's centre is at (640, 360 + 250 = 610); less half of 160×50, that gives 560
        // and 585.
        Assert.Equal(new[] { 560.0, 585, 160, 50 }, close.GetProperty("rect").EnumerateArray().Select(x => x.GetDouble()));
        Assert.True(close.GetProperty("visible").GetBoolean());
        // A screenshot is noted in the log as skipped and does not stop the script.
        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("shot a.png skipped"));
        // The quit at 1.5 s ends the run, with up to a tenth of a second allowed for the frame
        // that carries it out.
        Assert.InRange(root.GetProperty("seconds").GetDouble(), 1.5, 1.6);

        // A line that cannot run: the JSON so far, then the line on standard error and a failing exit.
        var failing = ScriptFile("0.1 click \"OPEN\"\n0.3 click \"ADD\"\n5 quit\n");
        (code, stdout, stderr) = Command("--scene", Probe, "--script", failing, "--data-dir", dataDir);
        Assert.Equal(SceneRunCommand.RunError, code);
        using var doc2 = JsonDocument.Parse(stdout);
        Assert.False(doc2.RootElement.GetProperty("finished").GetBoolean());
        Assert.StartsWith("line 2: no visible, interactable control labelled \"ADD\"", doc2.RootElement.GetProperty("error").GetString());
        Assert.Contains("line 2:", stderr);

        // A malformed script is refused before anything runs.
        var fresh = Path.Combine(dataDir, "never");
        (code, stdout, stderr) = Command("--scene", Probe, "--script", ScriptFile("0 tap a\n1 clack 3 4\n"), "--data-dir", fresh);
        Assert.Equal(SceneRunCommand.UsageError, code);
        Assert.Equal("", stdout);
        Assert.Contains("line 2: \"clack\" is not an action", stderr);
        // The script file itself lies in dataDir, so only the command could have created this
        // directory. Its absence shows that the script was checked before the store was opened.
        Assert.False(Directory.Exists(fresh));

        (code, _, stderr) = Command("--scene", "nowhere", "--data-dir", dataDir);
        Assert.Equal(SceneRunCommand.UsageError, code);
        Assert.Contains("no scene named \"nowhere\"", stderr);
    }

    /// <summary>
    /// The three cases give the order of choice: a named scene wins, a song alone leads to the
    /// stage, and with neither the run begins at StartScene.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--song", "Sablet", "--difficulty", "easy" }, "self_build_song_scene")]
    [InlineData(new[] { "--song", "Sablet", "--difficulty", "easy", "--scene", "SelectSongScene" }, "SelectSongScene")]
    [InlineData(new[] { "--fps", "30" }, "StartScene")]
    public void ASongWithNoSceneNamedStartsTheStage(string[] args, string scene)
    {
        var o = SceneRunCommand.Parse(args, out var error, out _);
        Assert.Null(error);
        Assert.Equal(scene, o!.Scene);
    }

    [Fact]
    public void AStageThatReachesTheResultsGivesTheStageRunsResultFields()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = "self_build_song_scene", Song = "Sablet", Difficulty = "easy", DataDir = dataDir });
        // No key is pressed in the whole song, so the notes are missed and the stage plays through
        // to its results within the 180 s.
        run.Run("180 expect \"SCORE\"");
        var r = JsonDocument.Parse(run.Json()).RootElement;
        Assert.Equal(new[] { "self_build_song_scene", "EndScene" }, r.GetProperty("scenes").EnumerateArray().Select(x => x.GetString()));
        var misses = r.GetProperty("miss").GetInt32();
        // The lower bound guards against a run that ended early with hardly any notes judged; the
        // next check would pass even with zero of both.
        Assert.True(misses > 50);
        Assert.Equal(misses, r.GetProperty("judgements").GetArrayLength());
        Assert.Equal("D", r.GetProperty("level").GetString());
        Assert.False(r.GetProperty("flags").GetProperty("full_combo").GetBoolean());
    }

    [FileLockFact]
    public void ARunWhoseStoreCannotKeepItsWritesSaysSoAfterItsJson()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.db"), "not a store at all");
        var script = ScriptFile("0.1 click \"ADD\"\n");
        // The broken store and the script are written before the lock goes on, and the finally
        // block lifts it before Dispose deletes the directory.
        FileLock.Set(dataDir, true);
        try
        {
            var (code, stdout, stderr) = Command("--scene", Probe, "--script", script, "--data-dir", dataDir);
            // The run itself completes and still prints its JSON; only the exit code, the "saved"
            // field and standard error tell of the lost writes.
            Assert.Equal(SceneRunCommand.NotSaved, code);
            Assert.False(JsonDocument.Parse(stdout).RootElement.GetProperty("saved").GetBoolean());
            Assert.Contains("progress was not saved", stderr);
        }
        finally
        {
            FileLock.Set(dataDir, false);
        }
    }

    [Fact]
    public void WithoutAScriptTheSceneRunsToTheClockAndTheJsonCanGoToAFile()
    {
        var outFile = Path.Combine(dataDir, "out.json");
        Directory.CreateDirectory(dataDir);
        var (code, stdout, stderr) = Command("--scene", Probe, "--data-dir", dataDir, "--max-seconds", "0.5", "--fps", "30", "--out", outFile);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
        using var doc = JsonDocument.Parse(File.ReadAllText(outFile));
        Assert.True(doc.RootElement.GetProperty("finished").GetBoolean());
        // Half a second at 30 fps is exactly 15 frames, so the clock can be compared to three
        // decimals.
        Assert.Equal(0.5, doc.RootElement.GetProperty("seconds").GetDouble(), 3);
    }
}
