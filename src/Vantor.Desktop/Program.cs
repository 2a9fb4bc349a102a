/*
 * Starts the desktop build and turns its outcome into a process exit code. Main first lets the
 * Wine relaunch take over, and otherwise hands the arguments to the command line, which gets
 * RunWindow as a callback. RunWindow loads the script, sets up the engine, prepares any song or
 * chart, settles the first scene and only then opens the window, so bad input ends with a usage
 * error and no window. Errors that escape go through TellCrash, which needs the engine for its log
 * and data folder.
 */
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Core;
using Vantor.Game.Runs;
using Vantor.Game.Stage;

namespace Vantor.Desktop;

public static class Program
{
    /// <summary>
    /// A parent that relaunched returns its child's code and never reaches the command line. In the
    /// child the setting is already present, so Relaunched returns false there and the relaunch
    /// cannot loop.
    /// </summary>
    public static int Main(string[] args) =>
        WineRelaunch.Relaunched(args, out var code) ? code : CommandLine.Run(args, RunWindow, Console.Out, Console.Error);

    private static int RunWindow(WindowOptions options)
    {
        Script? script = null;
        // A malformed script is said before any window opens.
        if (options.Script is { } file && (script = Script.TryLoad(file, out var problem, out var unreadable)) is null)
        {
            Console.Error.WriteLine(unreadable ? $"vantor: cannot read script \"{file}\": {problem}" : $"vantor: script \"{file}\": {problem}");
            return CommandLine.UsageError;
        }
        using var engine = new GameEngine(new EngineOptions { DataDir = options.DataDir, Modules = EngineModules.Standard() });
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Covers what the try block below does not, such as exceptions during setup or on
            // other threads. The runtime types the object loosely, hence the check.
            if (e.ExceptionObject is Exception error) TellCrash(engine, options, error);
        };
        engine.Application.FileChooser = DesktopFileChooser.ForThisSystem();
        GameSceneCatalog.RegisterAll(engine);
        // Every stage played in the window can be watched back and re-judged.
        var recorder = ReplayRecorder.Install(engine);
        // A logged-in player's runs go online to be verified; without an account or a server nothing changes.
        Vantor.Game.Online.OnlineScores.Install(engine, () => recorder.LastWritten);
        if (options.Song is not null && !StageLaunch.TryPrepare(engine, options.Song, options.Difficulty!, Console.Error)) return CommandLine.UsageError;
        if (options.Chart is { } chartFile)
        {
            if (Vantor.Game.StagePlayRun.ReadChartFile(options.Song!, chartFile, out var bad) is not { } chart)
            {
                Console.Error.WriteLine($"vantor: chart file \"{chartFile}\": {bad}");
                return CommandLine.UsageError;
            }
            Vantor.Game.StagePlayRun.PlayChart(engine, options.Song!, options.Difficulty!, chart);
        }
        // Filled by the feed while the window runs and written out after it closes; without the
        // judgements option it stays empty.
        var judged = new List<Vantor.Rules.Judging.Judgement>();
        if (options.Judgements is not null)
        {
            engine.Service<JudgementFeed>().Judged += j => judged.Add(j);
            engine.SceneManager.sceneLoaded += name =>
            {
                // Reloading the stage starts the list again: after two loads, the file holds just
                // the second one's judgements.
                if (name == StageLaunch.StageScene) judged.Clear();
            };
        }
        // An explicit scene wins even when a song was prepared; a song alone opens the stage.
        var first = options.Scene ?? (options.Song is not null ? StageLaunch.StageScene : GameSceneCatalog.FirstScene(engine));
        if (!engine.SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"vantor: no scene named \"{first}\" (scenes: {string.Join(", ", engine.SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))})");
            return CommandLine.UsageError;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("vantor: no display (DISPLAY is not set); start it from a desktop session or under Xvfb");
            return 1;
        }

        // Declared after the engine, so it is disposed before the engine it uses.
        using var window = new VantorWindow(engine, options, first, script: script);
        try
        {
            // Judgements are written only if the run returns normally, one JSON object per line.
            // NaN becomes null because the serializer rejects NaN by default. A failed write lands
            // in the catches below.
            window.Run();
            if (options.Judgements is { } judgements)
                File.WriteAllLines(judgements, judged.Select(j => System.Text.Json.JsonSerializer.Serialize(new
                {
                    lane = j.top ? "top" : "bottom", @object = j.kind.ToString(), result = j.result.ToString(), mark = j.mark.ToString(),
                    offset = float.IsNaN(j.offset) ? (double?)null : j.offset,
                    due = double.IsNaN(j.due) ? (double?)null : j.due,
                })));
        }
        catch (FileNotFoundException e)
        {
            // A broken install (fonts missing from assets/) is said plainly rather than as a crash.
            Console.Error.WriteLine($"vantor: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            TellCrash(engine, options, e);
            return 70;
        }
        return window.ExitCode;
    }

    /// <summary>Keeps a report in the data folder and tells the player where it is: on the console, and in a box unless the run is automated.</summary>
    private static void TellCrash(GameEngine engine, WindowOptions options, Exception error)
    {
        // Logged before the report is written, because the report is given the log's lines.
        engine.Log.Error($"stopped on an error: {error.GetType().Name}: {error.Message}");
        var path = CrashReport.Write(engine.Application.persistentDataPath, error, engine.Application.version, engine.Log.Lines, DateTime.Now);
        var message = CrashReport.Message(path);
        Console.Error.WriteLine("vantor: " + message.Replace("\n", " "));
        // Scripted, screenshot and frame-limited runs may have nobody to close a box. If the
        // native library or its function is missing, the console message has to suffice.
        if (options.Script is not null || options.Screenshot is not null || options.Frames is not null) return;
        try { Sdl.ShowError("Vantor", message); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
