/*
 * Checks how a stage play run is described in text: command-line options parsed into
 * StagePlayOptions, "all" expanded into separate runs, and timed key events parsed by
 * StageInputScript. Bad options come back as a null result with a message, while a bad input file
 * throws an exception carrying its line number. The last test plugs a parsed script into a
 * headless host as its input source and reads the keys back frame by frame.
 */
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Game.Runs;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class StagePlayArgumentsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // Both spellings are mixed on purpose, "--name value" and "--name=value". The "-15" also
        // shows that a value starting with a dash is taken as the value of the option before it,
        // not as an option.
        var o = StagePlayOptions.Parse(
            ["--song", "Sablet", "--difficulty=hard", "--chart", "c.xml", "--inputs", "i.txt", "--autoplay", "--fps", "120",
             "--rate", "1.5", "--judge-offset-ms", "-15", "--early-late", "off", "--data-dir", "d", "--max-seconds", "30.5"],
            out var error, out _);

        Assert.Null(error);
        // Comparing with one fully built options value checks all the fields at once, so a value
        // stored under the wrong option fails here too.
        Assert.Equal(new StagePlayOptions
        {
            Song = "Sablet", Difficulty = "hard", ChartFile = "c.xml", InputsFile = "i.txt", AutoPlay = true, Fps = 120,
            Rate = 1.5f, JudgeOffsetMs = -15, EarlyLate = false, DataDir = "d", MaxSeconds = 30.5,
        }, o);
    }

    /// <summary>
    /// The counts multiply: 4 songs times 3 difficulties gives 12 runs, and a fixed song or
    /// difficulty counts as 1. Adding a song or a difficulty changes these numbers.
    /// </summary>
    [Theory]
    [InlineData("--song all --difficulty hard", 4)]
    [InlineData("--song Sablet --difficulty all", 3)]
    [InlineData("--song all --difficulty all", 12)]
    [InlineData("--song Sablet --difficulty hard", 1)]
    public void AllPlaysEverySongOrDifficultyInTurn(string line, int runs)
    {
        var o = StagePlayOptions.Parse(line.Split(' '), out var error, out _)!;
        Assert.Null(error);
        var all = o.Expand();
        Assert.Equal(runs, all.Count);
        // The right count could still hide a repeated pair, so the pairs must also be distinct.
        Assert.Equal(runs, all.Select(r => (r.Song, r.Difficulty)).Distinct().Count());
        Assert.DoesNotContain(all, r => r.Song == StagePlayOptions.All || r.Difficulty == StagePlayOptions.All);
    }

    /// <summary>
    /// The first two rows show that a chart file or an inputs file needs one named song and
    /// difficulty, so neither goes with "all".
    /// </summary>
    [Theory]
    [InlineData("--song all --difficulty hard --chart c.xml", "not \"all\"")]
    [InlineData("--song Sablet --difficulty all --inputs i.txt", "not \"all\"")]
    [InlineData("--difficulty hard", "--song is required")]
    [InlineData("--song Sablet", "--difficulty is required")]
    [InlineData("--song Sablet --difficulty extreme", "easy, normal or hard")]
    [InlineData("--song Sablet --difficulty hard --fps 0", "--fps")]
    [InlineData("--song Sablet --difficulty hard --rate 2.5", "--rate")]
    [InlineData("--song Sablet --difficulty hard --judge-offset-ms 1.5", "--judge-offset-ms")]
    [InlineData("--song Sablet --difficulty hard --early-late maybe", "on or off")]
    [InlineData("--song Sablet --difficulty hard --max-seconds -1", "--max-seconds")]
    [InlineData("--song Sablet --difficulty hard --song Sablet", "given twice")]
    [InlineData("--song Sablet --difficulty hard --speed 2", "unknown option")]
    [InlineData("--song Sablet --difficulty hard extra", "unexpected argument")]
    [InlineData("--song --difficulty hard", "--song needs a value")]
    [InlineData("--song Sablet --difficulty hard --autoplay=yes", "takes no value")]
    public void BadArgumentsSayWhatIsWrong(string line, string expected)
    {
        Assert.Null(StagePlayOptions.Parse(line.Split(' '), out var error, out _));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("1.0 press a\nsoon press a", 2, "not a time")]
    [InlineData("# only a comment\n\n1 push a", 3, "\"push\" is not an action")]
    [InlineData("1 press", 1, "a key name is missing")]
    [InlineData("1 click 3 4", 1, "only press, release and tap")]
    [InlineData("1 press capslock", 1, "not a key name")]
    [InlineData("-1 press a", 1, "not a time")]
    public void InputFileErrorsNameTheirLine(string text, int line, string message)
    {
        var e = Assert.Throws<StageInputScriptException>(() => StageInputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}:", e.Message);
    }

    [Fact]
    public void ScriptedKeysApplyFromTheTimelineStartInTheFirstFrameThatReachesThem()
    {
        var script = StageInputScript.Parse("""
            # top lane, then a multi-word key name
            0.5 press a   # comment after an event
            0.5 release a
            1.0 press  left   shift
            1.25 release left shift
            """);
        // At 10 frames a second each Step moves the clock by 0.1 s, which gives the frame
        // positions expected below.
        using var host = new HeadlessHost(fps: 10);
        host.Engine.Input.Source = script;
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            var i = host.Engine.Input;
            // One string per frame: A or S for the frame a key goes down, a or s while it is held,
            // ^ for the frame left shift comes up. The release of "a" is not recorded.
            seen.Add($"{(i.GetKeyDown("a") ? "A" : "")}{(i.GetKey("a") ? "a" : "")}{(i.GetKeyDown("left shift") ? "S" : "")}{(i.GetKey("left shift") ? "s" : "")}{(i.GetKeyUp("left shift") ? "^" : "")}");
        }

        // These five frames reach 0.5 s on the host clock, where the first press would fall due,
        // yet nothing may apply until Origin is set.
        for (var k = 0; k < 5; k++) Frame();
        Assert.All(seen, s => Assert.Equal("", s));
        // Script times count from here, so the press at 0.5 falls due at 1.0 s on the host clock,
        // the fifth frame after this. The release at 1.25 lies between two frames and shows in the
        // thirteenth, the first one past it.
        script.Origin = host.Now; // 0.5 s in
        seen.Clear();
        for (var k = 0; k < 15; k++) Frame();

        // Frames at 0.1 s steps after the origin: the press and release at 0.5 share a frame, so the key is held for it.
        Assert.Equal(new[] { "", "", "", "", "Aa", "", "", "", "", "Ss", "s", "s", "^", "", "" }, seen);
    }
}
