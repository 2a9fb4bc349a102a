using System.Globalization;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>What a headless stage run was asked to play, and how.</summary>
public sealed record StagePlayOptions
{
    public string Song { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public string? ChartFile { get; init; }
    /// <summary>An audio file the chart is played over, as an imported song is; the song's stage stands in for its scene.</summary>
    public string? AudioFile { get; init; }
    public string? InputsFile { get; init; }
    /// <summary>Where the run's replay is written (default: the data folder's replays/).</summary>
    public string? ReplayFile { get; init; }
    public bool AutoPlay { get; init; }
    /// <summary>
    /// The default is also written out by hand in the usage text, so the two change together.
    /// </summary>
    public int Fps { get; init; } = 60;
    /// <summary>Speed rate (1 to 2); null keeps the stored "speed_rate".</summary>
    public float? Rate { get; init; }
    /// <summary>Judge offset in milliseconds; null keeps the stored one.</summary>
    public int? JudgeOffsetMs { get; init; }
    /// <summary>The "early_late_on" preference; null keeps the stored one.</summary>
    public bool? EarlyLate { get; init; }
    /// <summary>
    /// Null makes StagePlayRun use Application.DefaultDataDir().
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>A replay's chart hash: the run refuses a chart whose events differ from those it was recorded on.</summary>
    public string? ExpectedChartHash { get; init; }
    /// <summary>Seconds of the run's real (unscaled) clock after which it stops, finished or not.</summary>
    public double MaxSeconds { get; init; } = DefaultMaxSeconds;

    public const double DefaultMaxSeconds = 600;

    /// <summary>
    /// The run is only judged (a server's re-judge): it is over once the stage has handed its results over, without
    /// the results' reveal, and the song is decoded once a process. Animators and rigs still run: a boss strike's
    /// timing follows its animation.
    /// </summary>
    public bool JudgeOnly { get; init; }

    /// <summary>The word that, given as the song or the difficulty, plays every one in turn in one process.</summary>
    public const string All = "all";

    /// <summary>The runs asked for: one, or every built-in song and/or difficulty where "all" was given.</summary>
    public IReadOnlyList<StagePlayOptions> Expand()
    {
        var songs = Song == All ? new GameCatalogue().IrsaSongName : new List<string> { Song };
        var difficulties = Difficulty == All ? PlayerStore.Difficulties : new[] { Difficulty };
        return songs.SelectMany(s => difficulties.Select(d => this with { Song = s, Difficulty = d })).ToList();
    }

    public bool Several => Song == All || Difficulty == All;

    public const string Usage =
        "Usage: vantor play --song ID --difficulty easy|normal|hard [--chart FILE.xml] [--inputs FILE] [--replay FILE]\n" +
        "                   [--autoplay] [--fps N] [--rate R] [--judge-offset-ms N] [--early-late on|off]\n" +
        "                   [--data-dir DIR] [--max-seconds S]\n" +
        "\n" +
        "Plays one stage with no window and no sound and prints the results as one JSON object; judgement\n" +
        "times in it are game-clock seconds since the chart timeline started. With \"all\" as the song or the\n" +
        "difficulty, every one is played in turn and the results are a JSON array of {song, difficulty, result}.\n" +
        "  --song ID              built-in song id (Sablet, ...), or all\n" +
        "  --difficulty D         easy, normal or hard, or all\n" +
        "  --chart FILE.xml       a chart XML file whose events replace the song's chart\n" +
        "  --audio FILE           with --chart: the chart is played over this audio file (OGG, MP3, WAV);\n" +
        "                         --song and --difficulty may then be left out; the run keeps no records,\n" +
        "                         goals, archive draws or unlocks (\"saved\": false, \"noRecords\": \"imported\")\n" +
        "  --inputs FILE          scripted input: one \"SECONDS press|release|tap KEY\" per line, # comments,\n" +
        "                         or any line of \"vantor run\" scripts (clicks, dumps, expect ...);\n" +
        "                         seconds of real time since the chart timeline started; a replay from\n" +
        "                         the data folder's replays/ gives song, difficulty, rate, judge offset\n" +
        "                         and marks itself, and is refused when the chart has changed; its inputs are\n" +
        "                         judged at the instants of the chart timeline it keeps\n" +
        "  --replay FILE          write the run's replay to FILE (default: a new file in the data folder's replays/)\n" +
        "  --autoplay             the hit points press by themselves\n" +
        "  --fps N                frames per second (default 60)\n" +
        "  --rate R               speed rate from 1 to 2 (default: the stored one)\n" +
        "  --judge-offset-ms N    judge offset in milliseconds (default: the stored one)\n" +
        "  --early-late on|off    Early/Late marks (default: the stored setting)\n" +
        "  --data-dir DIR         preferences store folder (default: the game's data folder)\n" +
        "  --max-seconds S        stop after S seconds of the run's clock (default 600)\n" +
        "\n" +
        "Exit status: 0 when the results were printed and saved; 3 when they were printed (\"saved\": false)\n" +
        "but the preferences store could not keep them; 2 for bad arguments or files; 1 when the run failed.\n";

    private static readonly string[] Valued = { "--song", "--difficulty", "--chart", "--audio", "--inputs", "--replay", "--fps", "--rate", "--judge-offset-ms",
        "--early-late", "--data-dir", "--max-seconds" };

    /// <summary>Parses the arguments after "play"; on failure <paramref name="error"/> says why and null is returned.</summary>
    public static StagePlayOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        var o = new StagePlayOptions();
        error = OptionReader.Walk(args, Valued, new[] { "--autoplay" }, (arg, value) =>
        {
            if (arg == "--autoplay")
            {
                o = o with { AutoPlay = true };
                return null;
            }
            switch (arg)
            {
                case "--song":
                    o = o with { Song = value! };
                    break;
                case "--difficulty":
                    if (value != All && !Array.Exists(PlayerStore.Difficulties, d => d == value))
                        return $"--difficulty must be easy, normal or hard, or all for each in turn (got \"{value}\")";
                    o = o with { Difficulty = value! };
                    break;
                case "--chart":
                    o = o with { ChartFile = value };
                    break;
                case "--audio":
                    o = o with { AudioFile = value };
                    break;
                case "--inputs":
                    o = o with { InputsFile = value };
                    break;
                case "--replay":
                    o = o with { ReplayFile = value };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--fps":
                    if (OptionReader.Fps(value!, out var fps) is { } badFps) return badFps;
                    o = o with { Fps = fps };
                    break;
                case "--rate":
                    if (!TryNumber(value!, out var rate) || rate is < 1 or > 2)
                        return $"--rate needs a number from 1 to 2 (got \"{value}\")";
                    o = o with { Rate = (float)rate };
                    break;
                case "--judge-offset-ms":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms) || ms is < -1000 or > 1000)
                        return $"--judge-offset-ms needs a whole number of milliseconds from -1000 to 1000 (got \"{value}\")";
                    o = o with { JudgeOffsetMs = ms };
                    break;
                case "--early-late":
                    if (value is not ("on" or "off")) return $"--early-late must be on or off (got \"{value}\")";
                    o = o with { EarlyLate = value == "on" };
                    break;
                case "--max-seconds":
                    if (OptionReader.MaxSeconds(value!, out var max) is { } badMax) return badMax;
                    o = o with { MaxSeconds = max };
                    break;
            }
            return null;
        }, out help);
        if (error is not null || help) return null;
        if (o.AudioFile is not null && o.ChartFile is null) return Fail(out error, "--audio plays a chart over it: give --chart FILE.xml too");
        // Any audio is played on the first song's stage, as the recorder plays an imported song.
        if (o.AudioFile is not null && o.Song.Length == 0) o = o with { Song = Vantor.Rules.Charts.BuiltInSongs.Ids[0] };
        if (o.AudioFile is not null && o.Difficulty.Length == 0) o = o with { Difficulty = "hard" };
        if (o.Song.Length == 0) return Fail(out error, "--song is required");
        if (o.Difficulty.Length == 0) return Fail(out error, "--difficulty is required");
        if (o.Several && (o.ChartFile is not null || o.InputsFile is not null || o.ReplayFile is not null))
            return Fail(out error, "--chart, --inputs and --replay play one song at one difficulty, not \"all\"");
        return o;
    }

    /// <summary>
    /// Exponents and decimal commas are refused whatever the system's culture. The finite test
    /// matters because NaN parses as a double and would slip past a check for below 1 or above 2,
    /// both comparisons being false.
    /// </summary>
    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// Sets the error and gives the null result together, so a failed check is a single return
    /// statement.
    /// </summary>
    private static StagePlayOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
