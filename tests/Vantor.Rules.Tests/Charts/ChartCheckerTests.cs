/*
 * Checks ChartChecker against the charts in the repository and against small charts written as
 * text. The first tests read the files under assets/; the others start from Good, a short chart
 * without problems, or from a local function that builds one, and vary it. Check takes a chart's
 * text and a ChartExpectation, which gives its kind, song and difficulty, and returns a list of
 * problem texts. A sound chart must give an empty list, a faulty one a problem that contains a
 * given fragment.
 */
using Vantor.Rules.Charts;

namespace Vantor.Rules.Tests.Charts;

public class ChartCheckerTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Vantor.sln, so the
    /// tests do not depend on the working directory. Throws if no folder on the way up has it.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_committed_chart_passes()
    {
        var (problems, count) = ChartChecker.CheckAssets(Path.Combine(RepoRoot(), "assets"));
        // A search that finds no charts would also give no problems, so the count is checked
        // first.
        Assert.True(count > 0, "no charts under assets/");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Song_charts_together_use_every_code_the_stage_knows()
    {
        var assets = Path.Combine(RepoRoot(), "assets");
        var used = new HashSet<string>();
        // Codes are gathered over all songs, so no single chart has to use them all.
        // ExpectationFor judges by folder names, hence the path relative to assets; a file that is
        // not a song chart adds nothing. Features gets the song's id, with which track names
        // begin.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, "MyChartwright"), "*.chart", SearchOption.AllDirectories))
            if (ChartChecker.ExpectationFor(Path.GetRelativePath(assets, file)) is { Kind: ChartKind.Song } e)
                used.UnionWith(ChartChecker.Features(ChartChecker.Parse(File.ReadAllText(file)), e.SongId));
        var missing = ChartChecker.RequiredFeatures().Where(f => !used.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "unused: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_committed_chart_loads_in_the_engine()
    {
        var assets = Path.Combine(RepoRoot(), "assets");
        var refused = new List<string>();
        // Parse signals a refusal by null; the loop collects them all, so that one failed run
        // lists each file with its error.
        foreach (var file in Directory.EnumerateFiles(assets, "*.chart", SearchOption.AllDirectories))
            if (ChartFormat.Parse(File.ReadAllText(file), out var error) is null)
                refused.Add($"{Path.GetRelativePath(assets, file)}: {error}");
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    // 120 BPM: a beat is 22050 samples. Taps at 2 s and 2.5 s, a top hold from 3 s to 4 s, the end at 6 s.
    const string Good = """
        vantor-chart 1
        clip T
        frequency 44100
        tempo 0 120 4
        track TBall
        event 88200 88200 int 0
        event 110250 110250 int 10
        track TBar
        event 132300 176400 int 1
        track TStage
        event 264600 264600 int 99
        """;

    static readonly ChartExpectation EasySong = new(ChartKind.Song, "T", "easy");

    [Fact]
    public void A_sound_chart_passes()
    {
        Assert.Empty(ChartChecker.Check(Good, EasySong));
    }

    public static TheoryData<string, string, string> BadCharts => new()
    {
        { "one sample off the grid", Good.Replace("event 88200 88200", "event 88201 88201"), "off the grid" },
        { "hold end off the grid", Good.Replace("132300 176400", "132300 176399"), "end 176399 is off the grid" },
        { "two holds on a lane overlap", Good.Replace("track TStage", "event 154350 198450 int 2\ntrack TStage"), "overlap" },
        { "tap inside a hold on its lane", Good.Replace("event 110250 110250 int 10", "event 110250 110250 int 10\nevent 154350 154350 int 11"), "inside the hold" },
        { "taps closer than a lane allows", Good.Replace("event 110250 110250 int 10", "event 90405 90405 int 3"), "less than 0.1 s" },
        { "end event too soon after the last note", Good.Replace("264600 264600 int 99", "198450 198450 int 99"), "less than 2 s after the last note" },
        { "no end event", Good.Replace("event 264600 264600 int 99", ""), "expected one end event" },
        { "tap code the stage has no note for", Good.Replace("int 10", "int 15"), "makes no note" },
        { "stray text payload on a tap", Good.Replace("int 10", "text double_left"), "makes no note" },
        { "hold lane 3", Good.Replace("176400 int 1", "176400 int 3"), "makes no hold" },
        { "stage phase 7", Good.Replace("int 99", "int 7"), "no stage phase" },
        { "boss strike without a wake event", Good.Replace("track TStage", "track TBossAttack\nevent 198450 198450 int 0\ntrack TStage").Replace("264600 264600", "286650 286650"), "no wake event" },
        { "boss strike on top of a note", Good.Replace("track TStage", "track TBossAttack\nevent 99225 99225 int 0\ntrack TStage\nevent 0 0 int 1"), "too close to the boss strike" },
        { "note during the boss's run-up", Good.Replace("track TStage", "track TBossAttack\nevent 220500 220500 int 0\ntrack TStage\nevent 0 0 int 1").Replace("176400 int 1", "198450 int 1").Replace("264600 264600", "330750 330750"), "too close to the boss strike" },
        { "track of another song", Good.Replace("track TBar", "track XBar"), "unknown track" },
        { "unknown directive", Good.Replace("tempo 0 120 4", "tempo 0 120 4\nspeed 2"), "does not parse" },
        // The checker reads with the game's own reader: what the game cannot load does not parse, and findings keep their lines.
        { "a line the game refuses", Good.Replace("frequency 44100", "frequency 44100\nfrequency 44100"), "does not parse: line 4: second frequency line" },
        { "an event that ends before it starts", Good.Replace("132300 176400", "176400 132300"), "does not parse: line 9" },
        { "no frequency line", Good.Replace("frequency 44100\n", ""), "frequency 0, expected 44100" },
        { "a grid the recorder has no steps for", Good.Replace("tempo 0 120 4", "tempo 0 120 4\ngrid 6"), "does not parse: line 5: bad grid" },
        { "taps out of order", Good.Replace("event 88200 88200 int 0\nevent 110250 110250 int 10", "event 110250 110250 int 10\nevent 88200 88200 int 0"), "TBall line 7: not sorted by start" },
        { "a tap past the clip's end", Good.Replace("frequency 44100", "frequency 44100\nlength 100000"), "TBall line 8: past the clip's end" },
    };

    [Theory]
    [MemberData(nameof(BadCharts))]
    public void Faulty_charts_are_refused(string fault, string chart, string expected)
    {
        // Other problems may turn up beside the expected one: the tap at 90405 is 0.05 s after the
        // one at 88200, but it is off the grid too.
        var problems = ChartChecker.Check(chart, EasySong);
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected a problem containing '{expected}', got: {string.Join(" | ", problems)}");
    }

    [Theory]
    [InlineData("easy", true)]
    [InlineData("normal", false)] // 2 notes in 8 bars (16 s) is far under normal's 2 per second
    [InlineData("hard", false)]
    public void Density_ladder_bounds_both_ways(string difficulty, bool passes)
    {
        var problems = ChartChecker.Check(Good, new ChartExpectation(ChartKind.Song, "T", difficulty));
        // Only messages about the densest stretch count here, so other rules cannot change the
        // outcome.
        Assert.Equal(passes, !problems.Any(p => p.Contains("densest", StringComparison.Ordinal)));
    }

    [Fact]
    public void Too_dense_easy_chart_is_refused()
    {
        // eighths at 120 BPM on alternating lanes for four bars: 4 notes per second in the densest eight bars
        var taps = string.Join("\n", Enumerable.Range(0, 64).Select(i => $"event {i * 11025} {i * 11025} int {(i % 2 == 0 ? 0 : 10)}"));
        // The last tap is at 63 * 11025 = 694575, or 15.75 s, and the end at 18 s, so the two
        // seconds required before the end are kept.
        var chart = $"vantor-chart 1\nclip T\nfrequency 44100\ntempo 0 120 4\ntrack TBall\n{taps}\ntrack TStage\nevent 793800 793800 int 99\n";
        Assert.Contains(ChartChecker.Check(chart, EasySong), p => p.Contains("densest", StringComparison.Ordinal));
    }

    [Fact]
    public void Grid_points_round_half_away_from_zero()
    {
        // at 128 BPM a sixteenth is 5167.96875 samples; the 16th one falls on 82687.5
        string Chart(int sample) => $"vantor-chart 1\nclip T\nfrequency 44100\ntempo 0 128 4\ntrack TBall\nevent {sample} {sample} int 0\ntrack TStage\nevent 826875 826875 int 99\n";
        // The exact point 82687.5 becomes 82688; cutting off the fraction would give 82687, which
        // is refused. The end at 826875 is exactly 160 sixteenths, so a grid message can come only
        // from the tap.
        Assert.DoesNotContain(ChartChecker.Check(Chart(82688), EasySong), p => p.Contains("grid", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Chart(82687), EasySong), p => p.Contains("grid", StringComparison.Ordinal));
    }

    [Fact]
    public void Triplet_grid_accepts_triplets_and_refuses_sixteenths()
    {
        // 120 BPM with grid 12: a triplet eighth is 7350 samples
        string Chart(int sample) => $"vantor-chart 1\nclip T\nfrequency 44100\ntempo 0 120 4\ngrid 12\ntrack TBall\nevent {sample} {sample} int 0\ntrack TStage\nevent 294000 294000 int 99\n";
        // Grid 12 divides the four-beat bar of 88200 samples into 12 steps of 7350. Step 5 is
        // 36750 and passes; 5512, about a sixteenth, falls between 0 and 7350. The end, 294000, is
        // step 40.
        Assert.Empty(ChartChecker.Check(Chart(7350 * 5), EasySong));
        Assert.Contains(ChartChecker.Check(Chart(5512), EasySong), p => p.Contains("off the grid", StringComparison.Ordinal));
    }

    [Fact]
    public void Tutorial_script_needs_every_step_in_order_and_no_note_before_control()
    {
        const string script = "track tutorial_stage\nevent 44100 44100 int 1\nevent 88200 88200 int 2\nevent 132300 132300 int 3\nevent 264600 264600 int 4\nevent 308700 308700 int 5\nevent 352800 352800 int 99\n";
        string Chart(int tap) => $"vantor-chart 1\nclip tutorial\nfrequency 44100\ntempo 0 120 4\ntrack tutorialBall\nevent {tap} {tap} int 0\n" + script;
        var tutorial = new ChartExpectation(ChartKind.Tutorial, "tutorial", null);
        // The tap at 176400 (4 s) comes after step 3 and 2 s before step 4 at 264600. At 22050 it
        // comes before even step 1, and at 220500 it is only 1 s ahead of step 4, which is
        // refused.
        Assert.Empty(ChartChecker.Check(Chart(176400), tutorial));
        Assert.Contains(ChartChecker.Check(Chart(22050), tutorial), p => p.Contains("before the player gets control", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Chart(220500), tutorial), p => p.Contains("step 4", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Chart(176400).Replace("event 88200 88200 int 2\n", ""), tutorial), p => p.Contains("no step 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_hold_no_notes_and_frames_hold_nothing()
    {
        // The ball text is put straight before the next track line, so it must be empty or end in
        // a line break; otherwise the two would run together.
        string Frame(string stage, string ball) =>
            $"vantor-chart 1\nclip T\nfrequency 44100\ntempo 0 120 4\ntrack TBall\n{ball}track TObstacle\ntrack TBar\ntrack TBossAttack\ntrack TStage\n{stage}";
        const string stages = "event 88200 88200 int 1\nevent 264600 264600 int 99\n";
        var template = new ChartExpectation(ChartKind.Template, "T", "easy");
        var frame = new ChartExpectation(ChartKind.Frame, "T", null);
        // A template keeps its stage events, one wake and one end, and no notes; a frame may not
        // hold even those.
        Assert.Empty(ChartChecker.Check(Frame(stages, ""), template));
        Assert.Contains(ChartChecker.Check(Frame(stages, "event 0 0 int 0\n"), template), p => p.Contains("must be empty", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Frame("event 88200 88200 int 1\n", ""), template), p => p.Contains("one wake (1) and one end (99)", StringComparison.Ordinal));
        Assert.Empty(ChartChecker.Check(Frame("", ""), frame));
        Assert.Contains(ChartChecker.Check(Frame(stages, ""), frame), p => p.Contains("empty in a frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Calibration_chart_needs_beats_and_one_replay_at_the_end()
    {
        string Chart(string replay) => "vantor-chart 1\nclip adjust\nfrequency 44100\ntempo 0 120 4\ntrack generate_ball_event\nevent 0 0 none\nevent 22050 22050 none\ntrack replay_music_event\n" + replay;
        var calibration = new ChartExpectation(ChartKind.Calibration, "adjust", null);
        // Beats are 22050 samples apart. With balls at 0 and 22050, a replay at 88200 closes the
        // chart; one at 11025 leaves the second ball after it, and a ball at 11025 lies half a
        // beat off.
        Assert.Empty(ChartChecker.Check(Chart("event 88200 88200 none\n"), calibration));
        Assert.Contains(ChartChecker.Check(Chart("event 88200 88200 none\nevent 99225 99225 none\n"), calibration), p => p.Contains("one replay", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Chart("event 11025 11025 none\n"), calibration), p => p.Contains("after the replay", StringComparison.Ordinal));
        Assert.Contains(ChartChecker.Check(Chart("event 88200 88200 none\n").Replace("event 22050 22050", "event 11025 11025"), calibration), p => p.Contains("not on a beat", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MyChartwright/Sablet_hard/Sablet_hard.chart", ChartKind.Song, "Sablet", "hard")]
    [InlineData("MyChartwright/tutorial/tutorial.chart", ChartKind.Tutorial, "tutorial", null)]
    [InlineData("MyChartwright/cook/cook", ChartKind.Cook, "cook", null)]
    [InlineData("MyChartwright/adjust/adjust.chart", ChartKind.Calibration, "adjust", null)]
    [InlineData("self_build_Chartwright/Quorvane_easy/Quorvane_easy.chart", ChartKind.Template, "Quorvane", "easy")]
    [InlineData("temp_self_build_Chartwright/VORTELLIS/VORTELLIS.chart", ChartKind.Frame, "VORTELLIS", null)]
    public void Chart_paths_map_to_what_they_must_satisfy(string path, ChartKind kind, string song, string? difficulty)
    {
        // The kind follows from the top folder and, for tutorial, cook and adjust, from the name
        // below it; a difficulty is split off at the underscore. The comparison with a new
        // ChartExpectation relies on equality by value.
        Assert.Equal(new ChartExpectation(kind, song, difficulty), ChartChecker.ExpectationFor(path));
    }

    [Theory]
    [InlineData("MyChartwright/Sablet_extreme/Sablet_extreme.chart")]
    [InlineData("MyChartwright/Sablet_hard/Other.chart")]
    [InlineData("Audio/Sablet.chart")]
    public void Paths_the_game_never_loads_are_not_charts_of_ours(string path)
    {
        // Null is the answer for a difficulty outside the known ones, a file named unlike its
        // folder, and a top folder that holds no charts.
        Assert.Null(ChartChecker.ExpectationFor(path));
    }
}
