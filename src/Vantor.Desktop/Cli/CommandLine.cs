/*
 * Turns the program's arguments into one ParsedCommand and acts on it. Parse only decides: a first
 * argument without a dash selects a sub-command, and otherwise the options are gathered into a
 * WindowOptions and checked together at the end. Run then prints help or an error, hands over to
 * the sub-command, or calls the runWindow delegate it was given, and returns the exit status.
 * Parse reports bad arguments as an Error value with the message, and stops at the first one it
 * meets.
 */
using System.Globalization;
using Vantor.Game.Core;

namespace Vantor.Desktop.Cli;

/// <summary>How the window run was asked for on the command line.</summary>
public sealed record WindowOptions
{
    /// <summary>
    /// In the nullable properties null means the option was not given; the checks at the end of
    /// Parse rely on that.
    /// </summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Frames to draw before exiting (with a screenshot, the last one is written); null runs until closed.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// The default size is also written out as text in HelpText, so the two must be changed
    /// together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Song and difficulty of a stage started directly, as the song selection would start it.</summary>
    public string? Song { get; init; }
    public string? Difficulty { get; init; }
    /// <summary>A script played in the window in real time; the window closes at its end.</summary>
    public string? Script { get; init; }
    /// <summary>A chart XML file whose events replace the stage's chart (with --song), as <c>vantor play --chart</c>.</summary>
    public string? Chart { get; init; }
    /// <summary>Where every judgement of the window's last stage is written, one JSON object a line, as the window closes.</summary>
    public string? Judgements { get; init; }
}

/// <summary>What the arguments asked for: help, a window, a sub-command, or an error to print.</summary>
public abstract record ParsedCommand
{
    public sealed record Help : ParsedCommand;
    public sealed record Window(WindowOptions Options) : ParsedCommand;
    /// <summary>
    /// Args leaves out the command's own name.
    /// </summary>
    public sealed record Sub(ISubCommand Command, IReadOnlyList<string> Args) : ParsedCommand;
    public sealed record Error(string Message) : ParsedCommand;
}

public static class CommandLine
{
    public const int UsageError = 2;
    /// <summary>
    /// Used by both Parse and HelpText, so the help shows the value that is really applied.
    /// </summary>
    public const int DefaultScreenshotFrames = 30;

    public static ParsedCommand Parse(IReadOnlyList<string> args) => Parse(args, SubCommands.All);

    /// <summary>
    /// Takes the commands as a parameter, so parsing can run against a set other than
    /// SubCommands.All.
    /// </summary>
    public static ParsedCommand Parse(IReadOnlyList<string> args, IReadOnlyDictionary<string, ISubCommand> commands)
    {
        // Only the first position can name a command. With no arguments at all this is skipped,
        // the loop does nothing and the result is a window with default options.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            // The remaining arguments are passed on unread, because each command parses its own.
            return commands.TryGetValue(args[0], out var cmd)
                ? new ParsedCommand.Sub(cmd, args.Skip(1).ToArray())
                : new ParsedCommand.Error($"unknown command \"{args[0]}\"" + (commands.Count > 0 ? $" (commands: {string.Join(", ", commands.Keys)})" : ""));
        }

        var o = new WindowOptions();
        // Holds option names without their values, so a repeated option is caught even when the
        // two values differ.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = OptionReader.Split(args[i], out var inline);
            // Arguments are handled from left to right, so "--scene a --help" shows the help,
            // while "--bogus --help" reports the unknown option first.
            if (arg is "--help" or "-h") return new ParsedCommand.Help();
            // These names must match the cases of the switch below: a name listed only here would
            // have its value read and then dropped without an error.
            if (arg is not ("--scene" or "--data-dir" or "--screenshot" or "--frames" or "--size" or "--song" or "--difficulty" or "--script" or "--chart" or "--judgements"))
                return new ParsedCommand.Error(arg.StartsWith('-')
                    ? $"unknown option \"{arg}\""
                    : $"unexpected argument \"{arg}\" (a command must come first)");
            if (!seen.Add(arg)) return new ParsedCommand.Error($"{arg} given twice");

            // The index goes in by ref so that a value standing as its own argument is skipped by
            // the loop. Each window option needs a value, so null is an error.
            var value = OptionReader.Value(args, ref i, inline);
            if (value is null) return new ParsedCommand.Error($"{arg} needs a value");

            switch (arg)
            {
                case "--scene":
                    // The record's properties are init-only, so each option replaces o with a
                    // changed copy.
                    o = o with { Scene = value };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--screenshot":
                    // The extension and the folder are checked while parsing, so a bad path fails
                    // before a window opens rather than after the frames are drawn.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return new ParsedCommand.Error($"--screenshot writes a PNG; give a file name ending in .png (got \"{value}\")");
                    // A bare name such as "shot.png" resolves to the current folder. The result is
                    // null only for a root path, which has no parent to check.
                    var dir = Path.GetDirectoryName(Path.GetFullPath(value));
                    if (dir is not null && !Directory.Exists(dir))
                        return new ParsedCommand.Error($"--screenshot: folder \"{dir}\" does not exist");
                    o = o with { Screenshot = value };
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" are
                    // refused. A number too large for an int fails to parse and gets the same
                    // message.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return new ParsedCommand.Error($"--frames needs a whole number of at least 1 (got \"{value}\")");
                    o = o with { Frames = n };
                    break;
                case "--size":
                    // Size returns an error text, or null when the value is good; only then are w
                    // and h used.
                    if (OptionReader.Size(value, out var w, out var h) is { } badSize) return new ParsedCommand.Error(badSize);
                    o = o with { Width = w, Height = h };
                    break;
                case "--song":
                    o = o with { Song = value };
                    break;
                case "--script":
                    o = o with { Script = value };
                    break;
                case "--chart":
                    o = o with { Chart = value };
                    break;
                case "--judgements":
                    o = o with { Judgements = value };
                    break;
                case "--difficulty":
                    // The reader returns a message for a bad difficulty and null for a good one,
                    // so a wrong name is refused here and not when the stage starts.
                    if (OptionReader.Difficulty(value) is { } badDifficulty) return new ParsedCommand.Error(badDifficulty);
                    o = o with { Difficulty = value };
                    break;
            }
        }
        // Checked after the loop, so the order of the options does not matter. It fails when
        // exactly one of the two is set.
        if ((o.Song is null) != (o.Difficulty is null)) return new ParsedCommand.Error("--song and --difficulty go together");
        // By now song and difficulty are both set or both missing, so testing the song alone
        // covers the pair.
        if (o.Chart is not null && o.Song is null) return new ParsedCommand.Error("--chart needs --song and --difficulty");
        // A screenshot needs a last frame to write, so it gets a count if none was given.
        // "--screenshot a.png" draws 30 frames; adding "--frames 5" keeps 5.
        if (o.Screenshot is not null && o.Frames is null) o = o with { Frames = DefaultScreenshotFrames };
        return new ParsedCommand.Window(o);
    }

    /// <summary>
    /// The command list comes from the dictionary, but the option lines are written by hand, so an
    /// option added to Parse needs its line here too.
    /// </summary>
    public static string HelpText(IReadOnlyDictionary<string, ISubCommand> commands)
    {
        var w = new StringWriter();
        w.WriteLine("Usage: vantor [options]");
        w.WriteLine("       vantor COMMAND [arguments]");
        w.WriteLine();
        w.WriteLine("Opens the game window and starts the first scene.");
        w.WriteLine();
        w.WriteLine("Options:");
        w.WriteLine("  --scene NAME        start in the named scene instead of the first one");
        w.WriteLine("  --data-dir DIR      keep preferences, saves and the log in DIR");
        w.WriteLine("                      (default: $VANTOR_DATA_DIR, else the desktop's data folder + /Vantor)");
        w.WriteLine("  --screenshot FILE   draw some frames, write the last one to FILE (.png) and exit");
        w.WriteLine($"  --frames N          how many frames to draw before exiting (default with --screenshot: {DefaultScreenshotFrames})");
        w.WriteLine("  --size WxH          window size in pixels (default 1280x720)");
        w.WriteLine("  --script FILE       play a script of timed player actions in the window (see \"vantor run --help\")");
        w.WriteLine("                      and close it at the script's end; its shot lines write screenshots");
        w.WriteLine("  --song ID --difficulty easy|normal|hard");
        w.WriteLine("                      start that stage directly (in \"self_build_song_scene\" unless --scene says otherwise)");
        w.WriteLine("  --chart FILE.xml    with --song: a chart XML file whose events replace the song's chart");
        w.WriteLine("  --judgements FILE   write every judgement of the last stage to FILE, a JSON object a line, on closing");
        w.WriteLine("  -h, --help          show this text");
        w.WriteLine();
        w.WriteLine("In the window: F11 or Alt+Enter toggles fullscreen.");
        // With no commands registered, the whole section is left out, closing hint included.
        if (commands.Count > 0)
        {
            w.WriteLine();
            w.WriteLine("Commands:");
            // Names are padded to 18 characters so that the summaries line up; a longer name
            // pushes its own summary to the right.
            foreach (var c in commands.Values) w.WriteLine($"  {c.Name,-18}  {c.Summary}");
            w.WriteLine("Run \"vantor COMMAND --help\" for a command's own arguments.");
        }
        return w.ToString();
    }

    /// <summary>Parses and dispatches; <paramref name="runWindow"/> opens the game.</summary>
    public static int Run(IReadOnlyList<string> args, Func<WindowOptions, int> runWindow, TextWriter output, TextWriter errors)
    {
        // The same set serves parsing and help, so the help lists exactly the commands that can be
        // run.
        var commands = SubCommands.All;
        switch (Parse(args, commands))
        {
            case ParsedCommand.Help:
                // Help that was asked for goes to the normal output with status 0, whereas errors
                // go to the error writer with status 2.
                output.Write(HelpText(commands));
                return 0;
            case ParsedCommand.Error e:
                errors.WriteLine($"vantor: {e.Message}");
                errors.WriteLine("Run \"vantor --help\" for the options.");
                return UsageError;
            case ParsedCommand.Sub s:
                // The command's own status is returned unchanged, as is the window's below.
                return s.Command.Run(s.Args, output, errors);
            case ParsedCommand.Window win:
                return runWindow(win.Options);
            // The cases above cover the four records declared in ParsedCommand; the switch still
            // needs a result for anything else.
            default:
                return UsageError;
        }
    }
}
