/*
 * Drives one headless scene run from command line to exit code. Run hands the arguments to Parse,
 * which folds them into an immutable SceneRunOptions, then loads the script, builds a SceneRun,
 * plays it to its end, saves the preferences and only then emits the JSON. Results go to the
 * output writer and problems to the errors writer, so the JSON can be piped on its own. No state
 * is kept between calls; the saving verdict and its exit code are shared with StagePlayCommand.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Runs;
using Vantor.Rules.Judging;

namespace Vantor.Game;

/// <summary><c>vantor run</c>: parses the arguments, runs the scene and its script headless, prints the JSON.</summary>
public static class SceneRunCommand
{
    /// <summary>
    /// Returned for bad arguments, for a script that does not load, and for a SceneRunException.
    /// </summary>
    public const int UsageError = 2;
    public const int RunError = 1;

    /// <summary>The run went through and its JSON was printed, but the store could not keep what it wrote.</summary>
    public const int NotSaved = StagePlayCommand.NotSaved;

    /// <summary>
    /// The defaults quoted here are plain text, not taken from SceneRunOptions, so a changed
    /// default has to be edited in both places.
    /// </summary>
    public const string Usage =
        "Usage: vantor run [--scene NAME] [--script FILE] [--data-dir DIR] [--fps N] [--max-seconds S]\n" +
        "                  [--song ID --difficulty D] [--size WxH] [--out FILE.json] [--replay FILE]\n" +
        "\n" +
        "Runs a scene with no window and no sound, the script playing the player, and prints one JSON object:\n" +
        "finished, seconds, scenes, prefs, dumps, log, and for a stage that reached the results its results.\n" +
        "  --scene NAME        the scene to start in (default StartScene; with --song, the stage)\n" +
        "  --script FILE       timed player actions, one per line (# comments); times are seconds since the start:\n" +
        "                        T press|release|tap KEY       T click X Y   T click \"LABEL\"\n" +
        "                        T drag X1 Y1 X2 Y2 DURATION   T drag \"LABEL\" DX DY DURATION\n" +
        "                        T wheel N   T type \"TEXT\"     T dump NAME   T expect \"LABEL\"   T expect-not \"LABEL\"\n" +
        "                        T shot FILE.png (window only)  T scene NAME  T quit\n" +
        "                      X, Y are canvas reference pixels (1280x720, origin top-left)\n" +
        "  --data-dir DIR      preferences store folder (default: the game's data folder)\n" +
        "  --fps N             frames per second (default 60)\n" +
        "  --max-seconds S     stop after S seconds of the run's clock (default 600)\n" +
        "  --song ID --difficulty easy|normal|hard   the song chosen, as the song selection would\n" +
        "  --size WxH          screen size the scenes see (default 1280x720)\n" +
        "  --out FILE.json     write the JSON there instead of printing it\n" +
        "  --replay FILE       write the replay of a stage played to its results to FILE (default: the data\n" +
        "                      folder's replays/, as every stage is kept)\n";

    /// <summary>
    /// A new option needs its name here, a case in Parse's switch and a line in Usage. The switch
    /// has no default branch, so a name listed here without a case would be dropped silently.
    /// </summary>
    private static readonly string[] Valued = { "--scene", "--script", "--data-dir", "--fps", "--max-seconds", "--song", "--difficulty", "--size", "--out", "--replay" };

    /// <summary>
    /// Returns null both for an error and for a help request, so the caller has to look at help
    /// before treating null as a mistake.
    /// </summary>
    public static SceneRunOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        var o = new SceneRunOptions();
        // Scene is never null, so this flag is what tells an explicit "--scene StartScene" from
        // the default once a song is given.
        var sceneGiven = false;
        // The callback replaces the captured record for each option and returns null to accept it,
        // or a message that ends up as the error.
        error = OptionReader.Walk(args, Valued, Array.Empty<string>(), (arg, value) =>
        {
            switch (arg)
            {
                case "--scene":
                    o = o with { Scene = value! };
                    sceneGiven = true;
                    break;
                case "--script":
                    o = o with { ScriptFile = value };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--fps":
                    // The checker returns a message on failure and null on success, so the out
                    // value is stored only after the text has passed.
                    if (OptionReader.Fps(value!, out var fps) is { } badFps) return badFps;
                    o = o with { Fps = fps };
                    break;
                case "--max-seconds":
                    if (OptionReader.MaxSeconds(value!, out var max) is { } badMax) return badMax;
                    o = o with { MaxSeconds = max };
                    break;
                case "--song":
                    o = o with { Song = value };
                    break;
                case "--difficulty":
                    // Only the text is checked; the option keeps it as typed, with no conversion.
                    if (OptionReader.Difficulty(value!) is { } badDifficulty) return badDifficulty;
                    o = o with { Difficulty = value };
                    break;
                case "--size":
                    if (OptionReader.Size(value!, out var w, out var h) is { } badSize) return badSize;
                    o = o with { Width = w, Height = h };
                    break;
                case "--out":
                    o = o with { OutFile = value };
                    break;
                case "--replay":
                    o = o with { ReplayFile = value };
                    break;
            }
            return null;
        }, out help);
        if (error is not null || help) return null;
        // True when exactly one of the two is present: "--song X" alone gives true != false and is
        // refused, while both or neither pass.
        if ((o.Song is null) != (o.Difficulty is null)) return Fail(out error, "--song and --difficulty go together");
        // A song with no scene named is played, as the window's --song plays it.
        if (o.Song is not null && !sceneGiven) o = o with { Scene = Stage.StageLaunch.StageScene };
        return o;
    }

    private static SceneRunOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Returns 0, RunError, UsageError or NotSaved. The optional register callback is handed to the
    /// SceneRun constructor, inside the try, so what it throws there becomes an error line and an
    /// exit code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Action<GameEngine>? register = null)
    {
        var options = Parse(args, out var error, out var help);
        if (help)
        {
            output.Write(Usage);
            return 0;
        }
        if (options is null)
        {
            errors.WriteLine($"vantor run: {error}");
            errors.WriteLine("Run \"vantor run --help\" for the options.");
            return UsageError;
        }

        Script? script = null;
        // Loaded before the SceneRun exists, so a bad script stops the command before any scene
        // starts. The unreadable flag only picks the wording; both cases return UsageError.
        if (options.ScriptFile is { } file && (script = Script.TryLoad(file, out var problem, out var unreadable)) is null)
        {
            errors.WriteLine(unreadable ? $"vantor run: cannot read script \"{file}\": {problem}" : $"vantor run: script \"{file}\": {problem}");
            return UsageError;
        }

        try
        {
            using var run = new SceneRun(options, register);
            // The script has to be attached before RunToEnd, which does not return until the run
            // is over.
            if (script is not null) run.Play(script);
            run.RunToEnd();
            var prefs = run.Prefs;
            // Saving comes before the JSON and before SavingOutcome, which reads ProgressSaved and
            // expects Save to have been called.
            prefs.Save();
            var json = run.Json();
            if (options.OutFile is { } outFile)
            {
                try
                {
                    File.WriteAllText(outFile, json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The finished run's JSON is printed instead, so an unwritable path does not
                    // lose it. This return comes ahead of the script and saving checks, so neither
                    // is reported in this case.
                    output.WriteLine(json);
                    errors.WriteLine($"vantor run: cannot write \"{outFile}\": {e.Message}");
                    return RunError;
                }
            }
            else output.WriteLine(json);
            // A failed script still gets its JSON out first. It also outranks the saving check: a
            // run with both problems returns 1, not 3.
            if (run.Error is { } failed)
            {
                errors.WriteLine($"vantor run: script \"{options.ScriptFile}\": {failed.Message}");
                return RunError;
            }
            return StagePlayCommand.SavingOutcome(prefs, errors, "vantor run");
        }
        catch (SceneRunException e)
        {
            errors.WriteLine($"vantor run: {e.Message}");
            return UsageError;
        }
        catch (Exception e)
        {
            // Reduces any other exception to its type and message on one line, without a stack
            // trace.
            errors.WriteLine($"vantor run: the run failed: {e.GetType().Name}: {e.Message}");
            return RunError;
        }
    }
}
