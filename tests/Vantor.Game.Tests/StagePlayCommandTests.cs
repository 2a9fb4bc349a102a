/*
 * Runs songs through StagePlayCommand.Run and checks the exit code, the JSON on standard output
 * and the messages on standard error. Play is the common path: it adds a data folder inside the
 * test's temporary directory, so two calls in one test see the same saved store and log. Charts
 * and input scripts are written there with File and passed by path. Two tests build a StagePlayRun
 * directly, because they read its log, judgements or preferences. Tests that lock a file or folder
 * must unlock it before Dispose deletes the directory.
 */
using System.Text.Json;
using Vantor.Engine.Storage;
using Vantor.Engine.Tests.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests;

/// <summary><c>vantor play</c> through its entry point, on the built-in song with a small chart file.</summary>
public sealed class StagePlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// charts, store or log.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-play-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Four notes a quarter-second apart, alternating lanes from 1 s, and the end at 3 s.</summary>
    private const string SmallChart = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Root>
          <Ball payload="0">44100</Ball>
          <Ball payload="10">55125</Ball>
          <Ball payload="1">66150</Ball>
          <Ball payload="11">77175</Ball>
          <Stage payload="99">132300</Stage>
        </Root>
        """;

    /// <summary>Notes on the song's first sample on both lanes, then two top holds 0.17 s apart, and the end at 3 s.</summary>
    private const string FirstSampleAndBackToBackHolds = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Root>
          <Ball payload="2">0</Ball>
          <Ball payload="12">0</Ball>
          <Bar payload="1" start_sample="22050" end_sample="44100"/>
          <Bar payload="1" start_sample="51597" end_sample="73647"/>
          <Stage payload="99">132300</Stage>
        </Root>
        """;

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why calls to that type are written
    /// out in full. A second call with the same name overwrites the first file.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The data folder goes in after the caller's arguments, which keeps the runs away from a
    /// player's real progress. It is the same path on repeated calls, so a later run finds what an
    /// earlier one left.
    /// </summary>
    private (int code, string output, string errors) Play(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var all = args.Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray();
        var code = StagePlayCommand.Run(all, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Parse throws on anything but one JSON document, so a stray line on standard output fails the
    /// test too.
    /// </summary>
    private static JsonElement Json(string output) => JsonDocument.Parse(output).RootElement;

    [Fact]
    public void AutoPlayCollectsEveryNoteAndHoldsBackToBackHoldsForAFullCombo()
    {
        // The holds run from 22050 / 44100 = 0.5 s to 1 s and from 51597 / 44100 = 1.17 s to 1.67
        // s, so autoplay has 0.17 s to let go and press again.
        var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "easy", "--chart", File("first.xml", FirstSampleAndBackToBackHolds), "--autoplay");
        Assert.Equal(("", 0), (errors, code));
        var r = Json(output);
        // Two notes and two holds give four: a hold adds one Perfect, not one for its start and
        // one for its end.
        Assert.Equal((4, 0), (r.GetProperty("perfect").GetInt32(), r.GetProperty("miss").GetInt32()));
        var flags = r.GetProperty("flags");
        Assert.True(flags.GetProperty("skillball_full_collect").GetBoolean());
        Assert.True(flags.GetProperty("full_combo").GetBoolean());
    }

    [Fact]
    public void AutoPlayGivesAllPerfectAndRunsToTheResults()
    {
        // A rate and a judge offset other than the defaults are given so that the checks below
        // show autoplay still landing within 1 ms, and both values reaching the preferences.
        var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "hard", "--chart", File("small.xml", SmallChart), "--autoplay",
            "--rate", "1.5", "--judge-offset-ms", "-15");

        Assert.Equal("", errors);
        Assert.Equal(0, code);
        var r = Json(output);
        Assert.Equal((4, 0, 0, 0, 4, 100, "S", 0), (r.GetProperty("perfect").GetInt32(), r.GetProperty("great").GetInt32(), r.GetProperty("pass").GetInt32(),
            r.GetProperty("miss").GetInt32(), r.GetProperty("maxCombo").GetInt32(), r.GetProperty("score").GetInt32(), r.GetProperty("level").GetString(),
            r.GetProperty("songId").GetInt32()));
        Assert.True(r.GetProperty("finished").GetBoolean());
        Assert.True(r.GetProperty("flags").GetProperty("full_combo").GetBoolean());
        Assert.False(r.GetProperty("flags").GetProperty("beat_boss").GetBoolean());
        var judged = r.GetProperty("judgements").EnumerateArray().ToList();
        // The chart's payloads 0, 10, 1 and 11 come out in this order: for these notes 0 and 1 are
        // the bottom lane, 10 and 11 the top.
        Assert.Equal(new[] { "bottom", "top", "bottom", "top" }, judged.Select(j => j.GetProperty("lane").GetString()));
        Assert.All(judged, j =>
        {
            Assert.Equal(("note", "perfect", JsonValueKind.Null), (j.GetProperty("object").GetString(), j.GetProperty("result").GetString(), j.GetProperty("mark").ValueKind));
            Assert.InRange(j.GetProperty("offsetMs").GetDouble(), -1, 1);
        });
        // Due at sample / 44100 + the lead time, counted from the timeline's start (one frame of event delivery).
        Assert.InRange(judged[0].GetProperty("time").GetDouble(), 3.0, 3.0 + 1.0 / 60 + 1e-6);
        Assert.Equal(new[] { "self_build_song_scene", "EndScene" }, r.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        var prefs = r.GetProperty("prefs");
        // The types matter as well as the values: GetInt32 throws on a JSON string, so the rate,
        // the offset and the song's difficulty have to be stored as text and the score as a
        // number. The offset went in as -15 ms and is kept in seconds.
        Assert.Equal(("irsa", 3, 0, "3", "1.5", "-0.015", 100), (prefs.GetProperty("MemberName").GetString(), prefs.GetProperty("selected_song_difficulty").GetInt32(),
            prefs.GetProperty("thisSongId").GetInt32(), prefs.GetProperty("song_irsa_0_difficulty").GetString(), prefs.GetProperty("speed_rate").GetString(),
            prefs.GetProperty("settings_judgeOffset").GetString(), prefs.GetProperty("score").GetInt32()));
        Assert.Equal(100f, prefs.GetProperty("accuracy").GetSingle());
    }

    [FileLockFact]
    public void ResultsThatCannotBeSavedAreSaidOnStandardErrorAndInTheExitCode()
    {
        // A store of garbage in a data folder nothing can be written to: it can be neither moved aside nor replaced.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "prefs.db");
        // The garbage has to be in place before the lock, which would refuse this write as well.
        System.IO.File.WriteAllText(store, "not a store at all");
        var chart = File("small.xml", SmallChart);
        FileLock.Set(data, true);
        try
        {
            var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "easy", "--chart", chart, "--autoplay");
            // Failing to save does not cost the player the result: the JSON is still printed, with
            // `saved` false, and the exit code alone tells a script that progress was lost.
            Assert.Equal(StagePlayCommand.NotSaved, code);
            var r = Json(output);
            Assert.False(r.GetProperty("saved").GetBoolean());
            Assert.Equal(4, r.GetProperty("perfect").GetInt32());
            var line = Assert.Single(errors.TrimEnd().Split('\n'));
            Assert.Contains("progress was not saved", line);
            Assert.Contains(data, line);
        }
        finally
        {
            // Unlocking belongs in the finally block: the healthy run below has to write here, and
            // Dispose could not clear a locked folder after a failed assertion.
            FileLock.Set(data, false);
        }
        // The failed run must leave the unreadable store as it found it, since it may be the
        // player's one copy.
        Assert.Equal("not a store at all", System.IO.File.ReadAllText(store));
        var healthy = Play("--song", "Sablet", "--difficulty", "easy", "--chart", chart, "--autoplay");
        Assert.Equal(("", 0), (healthy.errors, healthy.code));
        Assert.True(Json(healthy.output).GetProperty("saved").GetBoolean());
        // With the folder writable again, the same garbage is moved aside under a new name and a
        // fresh store is saved. A single such file shows that the locked run made none.
        Assert.Single(Directory.GetFiles(data, "prefs.db.broken-*"));
    }

    /// <summary>A full disk: the log's file takes no more bytes (it is /dev/full) and the store's file no more commits.</summary>
    [FileLockFact(openFile: true)]
    public void OnAFullDiskThePlayAndRunCommandsPlayOnAndPrintTheirResultsUnsaved()
    {
        // Systems without this device have no way to play the full disk, so the test ends here and
        // counts as passed.
        if (!System.IO.File.Exists("/dev/full")) return;
        var data = Path.Combine(dir, "data");
        var chart = File("small.xml", SmallChart);
        // A normal run comes first so that the store and the log exist: the store is then locked
        // and the log replaced by the link.
        Assert.Equal(0, Play("--song", "Sablet", "--difficulty", "easy", "--chart", chart, "--autoplay").code);
        var log = Path.Combine(data, "vantor.log");
        // A symbolic link cannot be created over an existing file, so the old log goes first.
        System.IO.File.Delete(log);
        System.IO.File.CreateSymbolicLink(log, "/dev/full");
        var store = Path.Combine(data, "prefs.db");
        // Here the store's file is locked and not its folder, unlike the test above, so the
        // failure comes from writing to a store that opens and holds good data.
        FileLock.Set(store, true);
        try
        {
            var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "easy", "--chart", chart, "--inputs", File("keys.txt", "1 tap a\n"));
            Assert.True(code == StagePlayCommand.NotSaved, errors);
            Assert.False(Json(output).GetProperty("saved").GetBoolean());
            // Both the log and the store fail in this run, yet the player is told in one line.
            Assert.Contains("progress was not saved", Assert.Single(errors.TrimEnd().Split('\n')));

            var script = File("run.txt", "0.5 dump start\n");
            var run = new StringWriter();
            var runErrors = new StringWriter();
            // The scene runner gets the same data folder while the lock still holds, and has to
            // report the loss with its own exit code. The script's dump at 0.5 s falls inside the
            // one-second limit.
            code = SceneRunCommand.Run(new[] { "--scene", "SelectSongScene", "--script", script, "--data-dir", data, "--max-seconds", "1" }, run, runErrors);
            Assert.True(code == SceneRunCommand.NotSaved, runErrors.ToString());
            Assert.False(Json(run.ToString()).GetProperty("saved").GetBoolean());
        }
        finally
        {
            FileLock.Set(store, false);
        }
    }

    /// <summary>Inputs files an attacker might give: each refused with one line, having read little of it.</summary>
    [Theory]
    [InlineData("zeros", "line longer than")]
    [InlineData("one-line", "line longer than")]
    [InlineData("old-replay", "version 1, and this game reads version 2 only")]
    [InlineData("endless-header", "header line is longer than 65536 bytes")]
    [InlineData("huge-replay", "larger than a replay can be")]
    [InlineData("bad-input", "line 1 of the inputs is not an input")]
    public void HostileInputsFilesAreRefusedInOneLineWithinBoundedMemory(string kind, string says)
    {
        // The zero device has no end and no line break, so a reader that waits for either would
        // not return. Where the device is missing the case is passed over.
        var path = kind == "zeros" ? "/dev/zero" : Path.Combine(dir, kind + ".txt");
        if (kind == "zeros" && !System.IO.File.Exists(path)) return;
        switch (kind)
        {
            case "one-line":
                // SetLength gives the file 50 MiB without the test having to build that much text
                // in memory.
                using (var f = System.IO.File.OpenWrite(path)) f.SetLength(50L << 20);
                break;
            case "old-replay":
                System.IO.File.WriteAllText(path, "# vantor replay 1\n# song: Sablet\n# difficulty: easy\n0.5 press f\n");
                break;
            case "endless-header":
                using (var f = System.IO.File.OpenWrite(path))
                {
                    // The song header is begun and not ended: the file is stretched to 2 MiB with
                    // no line break written, far past the 65536 bytes a header line may have.
                    f.Write(System.Text.Encoding.UTF8.GetBytes("# vantor replay 2\n# song: "));
                    f.SetLength(2L << 20);
                }
                break;
            case "huge-replay":
                using (var f = System.IO.File.OpenWrite(path))
                {
                    f.Write(System.Text.Encoding.UTF8.GetBytes("# vantor replay 2\n"));
                    // One byte above the limit is the smallest file that has to be refused for its
                    // size.
                    f.SetLength(Vantor.Rules.Replays.ReplayFile.MaxBytes + 1);
                }
                break;
            case "bad-input":
                System.IO.File.WriteAllText(path, "# vantor replay 2\n# song: Sablet\n# difficulty: easy\n0.5 press f\n");
                break;
        }
        // The counter covers this thread and keeps rising even when memory is collected, so the
        // difference is what the run allocated in total, not what it held at once. Reading the 50
        // MiB file into one string would take about 100 MiB at two bytes a character and break the
        // 64 MiB bound.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (code, _, errors) = Play("--inputs", path, "--song", "Sablet", "--difficulty", "easy");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(StagePlayCommand.UsageError, code);
        Assert.Contains(says, Assert.Single(errors.TrimEnd().Split('\n')));
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MB allocated");
    }

    [Fact]
    public void AChartOfManyIdenticalEventsLogsTheFirstFewAndTheRestOnceWithTheirCount()
    {
        // The 500 notes share one sample, 44100 or 1 s, so they fall due together and the spawner
        // has to drop the bulk of them.
        var chart = File("same.xml", "<Root>" + string.Concat(Enumerable.Repeat("<Ball payload=\"0\">44100</Ball>", 500)) + "<Stage payload=\"99\">132300</Stage></Root>");
        using var run = new StagePlayRun(new StagePlayOptions { Song = "Sablet", Difficulty = "easy", ChartFile = chart, AutoPlay = true, DataDir = Path.Combine(dir, "data") });
        run.RunToEnd();
        var lines = run.Host.Engine.Log.Lines;
        // The first drops get a line apiece, up to NoteSpawner.DropsSaid, and the rest share the
        // one line below. Its 479 leaves 500 - 479 = 21 events that were either made or logged
        // singly.
        Assert.Equal(NoteSpawner.DropsSaid, lines.Count(l => l.Contains("not made:", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.Contains("479 more events not made", StringComparison.Ordinal));
    }

    [Fact]
    public void AutoPlayClearsTheWholeHardChartWithoutAMiss()
    {
        // No chart file is named, so the song's own hard chart is played.
        using var run = new StagePlayRun(new StagePlayOptions { Song = "Sablet", Difficulty = "hard", AutoPlay = true, DataDir = Path.Combine(dir, "data") });
        run.RunToEnd();

        Assert.True(run.Finished);
        Assert.DoesNotContain(run.Judgements, j => j.result == JudgementResult.Miss || j.mark != JudgementMark.None);
        // Obstacles are the one exception to Perfect: they are judged Pass, and that does not
        // count as a miss.
        Assert.All(run.Judgements.Where(j => j.result != JudgementResult.Perfect), j => Assert.Equal((JudgedObject.Obstacle, JudgementResult.Pass), (j.kind, j.result)));
        var prefs = run.Host.Engine.PlayerPrefs;
        Assert.Equal(("S", 0, "true", "true"), (prefs.GetString("level"), prefs.GetInt("miss"), prefs.GetString("full_combo"), prefs.GetString("beat_boss")));
    }

    [Theory]
    [InlineData("on", "early")]
    [InlineData("off", null)]
    public void AScriptedEarlyPressGetsAnEarlyMarkWhenMarksAreOn(string earlyLate, string? mark)
    {
        // The first note is due at 1 s + 2 s; pressed 50 ms early (more than half the Perfect window).
        var inputs = File("inputs.txt", """
            # SECONDS press|release KEY
            2.95 press h
            3.00 release h
            """);
        var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "easy", "--chart", File("small.xml", SmallChart), "--inputs", inputs,
            "--early-late", earlyLate);

        Assert.Equal((0, ""), (code, errors));
        var r = Json(output);
        var first = r.GetProperty("judgements")[0];
        Assert.Equal(("bottom", "perfect"), (first.GetProperty("lane").GetString(), first.GetProperty("result").GetString()));
        // GetString returns null for a JSON null, so the case with marks off compares null with
        // null.
        Assert.Equal(mark, first.GetProperty("mark").GetString());
        // The press is 50 ms ahead of the note's exact time, but the note may be delivered up to
        // one frame late, which makes the press look up to 1000 / 60 = 16.7 ms earlier still: from
        // -66.7 to -50.
        Assert.InRange(first.GetProperty("offsetMs").GetDouble(), -50 - 1000.0 / 60, -50 + 1e-3);
        // The script presses once, so the chart's other three notes are missed whether marks are
        // on or off.
        Assert.Equal((mark is null ? 0 : 1, 3), (r.GetProperty("early").GetInt32(), r.GetProperty("miss").GetInt32()));
    }

    [Fact]
    public void InputsFilesTakeEveryScriptLineAndAFailingLineEndsTheRunAfterItsJson()
    {
        var inputs = File("script.txt", """
            2.95 tap h
            3.2 dump stage
            3.2 expect "NO SUCH LABEL"
            """);
        var (code, output, errors) = Play("--song", "Sablet", "--difficulty", "easy", "--chart", File("small.xml", SmallChart), "--inputs", inputs);

        // The tap and the dump come before the failing third line, so their results are in the
        // JSON, while `finished` stays false because the run stops at 3.2 s, ahead of the chart's
        // end.
        Assert.Equal(StagePlayCommand.RunError, code);
        Assert.Contains("line 3: expected \"NO SUCH LABEL\" to be visible", errors);
        var r = Json(output);
        Assert.Equal("perfect", r.GetProperty("judgements")[0].GetProperty("result").GetString());
        Assert.True(r.GetProperty("dumps").GetProperty("stage").GetArrayLength() > 0);
        Assert.StartsWith("line 3:", r.GetProperty("error").GetString());
        Assert.False(r.GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void WithoutAnEndEventTheRunStopsAtItsTimeLimitWithTheCountsSoFar()
    {
        var chart = File("noend.xml", """<Root><Ball payload="0">44100</Ball></Root>""");
        // At 50 frames a second the limit falls on a whole frame, 5 * 50 = 250, so the reported
        // time can be compared to three decimals.
        var (code, output, _) = Play("--song", "Sablet", "--difficulty", "normal", "--chart", chart, "--autoplay", "--max-seconds", "5", "--fps", "50");

        // Reaching the time limit counts as success; `finished` and the missing EndScene are what
        // tell it from a full run.
        Assert.Equal(0, code);
        var r = Json(output);
        Assert.False(r.GetProperty("finished").GetBoolean());
        Assert.Equal(5.0, r.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal((1, 25, 1), (r.GetProperty("perfect").GetInt32(), r.GetProperty("score").GetInt32(), r.GetProperty("maxCombo").GetInt32()));
        Assert.Equal(new[] { "self_build_song_scene" }, r.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
    }

    [Theory]
    [InlineData("--song Sablet", "--difficulty is required")]
    [InlineData("--song Nope --difficulty hard", "unknown song \"Nope\"")]
    [InlineData("--song Sablet --difficulty brutal", "easy, normal or hard")]
    [InlineData("--song Sablet --difficulty hard --fps lots", "--fps")]
    [InlineData("--song Sablet --difficulty hard --chart CHART", "line 3: Ball sample \"soon\" is not a whole number")]
    [InlineData("--song Sablet --difficulty hard --chart MISSING", "cannot read the file")]
    [InlineData("--song Sablet --difficulty hard --inputs INPUTS", "line 2: \"shift\" is not a key name")]
    [InlineData("--song Sablet --difficulty hard --inputs MISSING", "cannot read inputs file")]
    public void BadArgumentsAndUnreadableFilesFailWithAMessageAndNoTrace(string line, string message)
    {
        var chart = File("bad.xml", "<Root>\n<Ball payload=\"0\">44100</Ball>\n<Ball payload=\"1\">soon</Ball>\n</Root>");
        var inputs = File("bad.txt", "1 press h\n2 press shift\n");
        // The line is split before the capital words are swapped for paths, so a temporary path
        // with a space in it stays one argument.
        var args = line.Split(' ').Select(a => a switch { "CHART" => chart, "INPUTS" => inputs, "MISSING" => Path.Combine(dir, "none"), _ => a }).ToArray();

        var (code, output, errors) = Play(args);

        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
        Assert.StartsWith("vantor play: ", errors);
        // Lines of a .NET stack trace begin this way, so the check catches an exception printed
        // whole in place of a message.
        Assert.DoesNotContain("   at ", errors);
    }
}
