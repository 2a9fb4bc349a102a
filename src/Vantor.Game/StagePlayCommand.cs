using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;
using Vantor.Rules.Replays;

namespace Vantor.Game;

/// <summary><c>vantor play</c>: parses the arguments, runs the stage headless and prints the results.</summary>
public static class StagePlayCommand
{
    /// <summary>
    /// A replay given as the inputs names its song, difficulty and judging settings: they fill in what the
    /// command line leaves out. A file that starts as a replay but is not one this game reads is refused in one line.
    /// </summary>
    private static IReadOnlyList<string> WithReplayDefaults(IReadOnlyList<string> args, out Replay? replay, out string? problem)
    {
        replay = null;
        problem = null;
        var given = new HashSet<string>(StringComparer.Ordinal);
        string? inputs = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = OptionReader.Split(args[i], out var inline);
            given.Add(name);
            if (name == "--inputs") inputs = inline ?? (i + 1 < args.Count ? args[i + 1] : null);
        }
        if (inputs is null || !File.Exists(inputs) || !LooksLikeReplay(inputs)) return args;
        replay = ReplayFile.Read(inputs, out var why);
        if (replay is null)
        {
            problem = $"replay \"{inputs}\": {why}";
            return args;
        }
        var header = replay.Header;
        var all = args.ToList();
        void Add(string option, string value)
        {
            if (!given.Contains(option) && value.Length > 0) all.AddRange(new[] { option, value });
        }
        Add("--song", header.Song);
        Add("--difficulty", header.Difficulty);
        Add("--rate", header.Rate.ToString("R", CultureInfo.InvariantCulture));
        Add("--judge-offset-ms", header.JudgeOffsetMs.ToString(CultureInfo.InvariantCulture));
        Add("--early-late", header.EarlyLate ? "on" : "off");
        return all;
    }

    /// <summary>The file starts as a replay does (its first bytes only are read).</summary>
    private static bool LooksLikeReplay(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var start = new byte[32];
            var n = f.Read(start, 0, start.Length);
            return Encoding.UTF8.GetString(start, 0, n).TrimStart().StartsWith("# " + ReplayHeader.MagicPrefix, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public const int UsageError = 2;
    public const int RunError = 1;

    /// <summary>The stage ran and its results were printed, but the store could not keep them.</summary>
    public const int NotSaved = 3;

    /// <summary>Every run asked for, in one process (the code compiled once serves them all), as one JSON array.</summary>
    private static int RunAll(StagePlayOptions options, TextWriter output)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var one in options.Expand())
            {
                using var run = new StagePlayRun(one);
                run.RunToEnd();
                w.WriteStartObject();
                w.WriteString("song", one.Song);
                w.WriteString("difficulty", one.Difficulty);
                w.WritePropertyName("result");
                w.WriteRawValue(run.ResultJson());
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return 0;
    }

    /// <summary>
    /// For a headless command that has printed its results (with <c>"saved"</c> from <see cref="PlayerPrefs.ProgressSaved"/>):
    /// 0 when the store holds them, else one line on <paramref name="errors"/> with the reason and <see cref="NotSaved"/>.
    /// Call <see cref="PlayerPrefs.Save"/> first.
    /// </summary>
    public static int SavingOutcome(PlayerPrefs prefs, TextWriter errors, string command)
    {
        if (prefs.ProgressSaved) return 0;
        errors.WriteLine($"{command}: progress was not saved: {prefs.SaveProblem ?? "the store did not take the last writes"}");
        return NotSaved;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = StagePlayOptions.Parse(WithReplayDefaults(args, out var replay, out var replayProblem), out var error, out var help);
        if (options is not null && replay is not null) options = options with { ExpectedChartHash = replay.Header.ChartHash };
        if (help)
        {
            output.Write(StagePlayOptions.Usage);
            return 0;
        }
        if (options is null)
        {
            errors.WriteLine($"vantor play: {error}");
            errors.WriteLine("Run \"vantor play --help\" for the options.");
            return UsageError;
        }

        if (replayProblem is not null)
        {
            errors.WriteLine($"vantor play: {replayProblem}");
            return UsageError;
        }
        Script? script = null;
        if (replay is null && options.InputsFile is { } inputs && (script = Runs.Script.TryLoad(inputs, out var problem, out var unreadable)) is null)
        {
            errors.WriteLine(unreadable ? $"vantor play: cannot read inputs file \"{inputs}\": {problem}" : $"vantor play: inputs file \"{inputs}\": {problem}");
            return UsageError;
        }

        try
        {
            if (options.Several) return RunAll(options, output);
            using var run = replay is not null ? new StagePlayRun(options, replay)
                : script is null ? new StagePlayRun(options) : new StagePlayRun(options, script);
            run.RunToEnd();
            var prefs = run.Host.Engine.PlayerPrefs;
            prefs.Save();
            output.WriteLine(run.ResultJson());
            if (run.Player?.Error is { } failed)
            {
                errors.WriteLine($"vantor play: inputs file \"{options.InputsFile}\": {failed.Message}");
                return RunError;
            }
            return SavingOutcome(prefs, errors, "vantor play");
        }
        catch (StagePlayException e)
        {
            errors.WriteLine($"vantor play: {e.Message}");
            return UsageError;
        }
        catch (Exception e)
        {
            // Whatever went wrong is said in one line; the run's log in the data folder has the details.
            errors.WriteLine($"vantor play: the run failed: {e.GetType().Name}: {e.Message}");
            return RunError;
        }
    }
}
