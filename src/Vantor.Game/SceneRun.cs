using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game;

/// <summary>What a headless scene run was asked for.</summary>
public sealed record SceneRunOptions
{
    public const string DefaultScene = "StartScene";
    public const double DefaultMaxSeconds = 600;

    public string Scene { get; init; } = DefaultScene;
    public string? ScriptFile { get; init; }
    public string? DataDir { get; init; }
    public int Fps { get; init; } = 60;
    /// <summary>Seconds of the run's own clock after which it stops.</summary>
    public double MaxSeconds { get; init; } = DefaultMaxSeconds;
    public string? Song { get; init; }
    public string? Difficulty { get; init; }
    public string? OutFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
}

/// <summary>A scene run that cannot start: an unknown scene or song.</summary>
public sealed class SceneRunException(string message) : Exception(message);

/// <summary>
/// Any registered scene run headless on the fixed-rate clock with a script as the player: the scenes it loads, the
/// store it leaves, the UI trees it dumps, the warnings of its log and, for a stage that reached the results, the
/// same results a stage run gives. Tests drive screens through it a few script lines at a time.
/// </summary>
public sealed class SceneRun : IDisposable
{
    private readonly SceneRunOptions options;
    private readonly Dictionary<string, UiTree> dumps = new(StringComparer.Ordinal);
    private readonly List<Judgement> judgements = new();
    private readonly int firstLogLine;
    private double gameTimeAtStart;
    private bool timelineSeen;

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public PlayerPrefs Prefs => Host.Engine.PlayerPrefs;

    /// <summary>The script now playing (the last one given).</summary>
    public ScriptPlayer? Player { get; private set; }

    public IReadOnlyDictionary<string, UiTree> Dumps => dumps;
    public ScriptException? Error { get; private set; }

    /// <summary>The script reached its end or quit.</summary>
    public bool Finished { get; private set; }

    public double Seconds => Host.Now;

    /// <param name="register">Registers the scenes the run may load (the game's, and the host's own).</param>
    /// <exception cref="SceneRunException">The scene or song cannot be run.</exception>
    public SceneRun(SceneRunOptions options, Action<GameEngine>? register = null)
    {
        this.options = options;
        Host = new HeadlessHost(options.Fps, options.DataDir ?? Application.DefaultDataDir(), rethrow: false);
        try
        {
            var engine = Host.Engine;
            firstLogLine = engine.Log.Lines.Count;
            Host.Input.ScreenWidth = options.Width;
            Host.Input.ScreenHeight = options.Height;
            (register ?? GameScenes.Register)(engine);
            if (!engine.SceneManager.IsRegistered(options.Scene))
                throw new SceneRunException($"no scene named \"{options.Scene}\" (scenes: {string.Join(", ", engine.SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))})");
            if (options.Song is not null)
            {
                var problem = StageLaunch.Check(engine, options.Song, options.Difficulty ?? "", externalChart: false);
                if (problem is not null) throw new SceneRunException(problem);
                StageLaunch.LoadStore(engine);
                StageLaunch.ChooseSong(engine, options.Song, options.Difficulty!);
            }
            engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
            engine.SceneManager.sceneLoaded += name =>
            {
                if (name != StageLaunch.StageScene) return;
                judgements.Clear();
                timelineSeen = false;
            };
            engine.SceneManager.LoadSceneNow(options.Scene);
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    /// <summary>Starts <paramref name="script"/> now: its times count from this frame.</summary>
    public void Play(Script script)
    {
        Player = new ScriptPlayer(Engine, script)
        {
            Origin = Host.Now,
            ScreenSize = (options.Width, options.Height),
        };
        Engine.Input.Source = Player;
        Finished = false;
        Error = null;
    }

    /// <summary>Runs one frame; false once the script has finished or failed, or the clock reached its limit.</summary>
    public bool Step()
    {
        if (Error is not null || Finished) return false;
        if (Host.Now >= options.MaxSeconds - 1e-9 || Engine.Application.quitRequested)
        {
            // With no script there is nothing left undone when the clock runs out or the game quits.
            if (Player is null) Finished = true;
            return false;
        }
        if (Player is { } p && p.Finished)
        {
            Finished = true;
            return false;
        }
        Host.Step();
        NoteTimeline();
        if (Player is { } q)
        {
            foreach (var (name, tree) in q.Dumps) dumps[name] = tree;
            if (q.Error is not null) Error = q.Error;
            else if (q.Finished) Finished = true;
        }
        return Error is null && !Finished;
    }

    public void RunToEnd()
    {
        while (Step()) { }
    }

    /// <summary>
    /// Plays a few script lines from now to their end (tests). Fails with the script's own message when a line
    /// cannot run or the run's clock ends first.
    /// </summary>
    /// <exception cref="ScriptException">The script is malformed or a line failed.</exception>
    public SceneRun Run(string script)
    {
        Play(Script.Parse(script));
        RunToEnd();
        if (Error is not null) throw Error;
        if (!Finished) throw new ScriptException($"the run's clock reached {options.MaxSeconds} s before the script's end", 0);
        return this;
    }

    /// <summary>The UI tree now.</summary>
    public UiTree Tree() => UiTree.Capture(Engine);

    private void NoteTimeline()
    {
        if (timelineSeen || Engine.SceneManager.activeSceneName != StageLaunch.StageScene) return;
        var timeline = StageTimeline.Find(Engine);
        if (timeline == null || !timeline.audioSource.isPlaying) return;
        timelineSeen = true;
        gameTimeAtStart = Engine.Time.timeAsDouble;
    }

    /// <summary>Warning and error lines the run wrote to the log.</summary>
    public IReadOnlyList<string> LogProblems()
    {
        var lines = Engine.Log.Lines;
        var list = new List<string>();
        for (var i = Math.Min(firstLogLine, lines.Count); i < lines.Count; i++)
            if (lines[i].Contains(" [warn] ", StringComparison.Ordinal) || lines[i].Contains(" [error] ", StringComparison.Ordinal))
                list.Add(lines[i]);
        return list;
    }

    public string Json()
    {
        var engine = Engine;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("finished", Finished);
            w.WriteBoolean("saved", engine.PlayerPrefs.ProgressSaved);
            w.WriteNumber("seconds", Math.Round(Host.Now, 6));
            if (Error is not null) w.WriteString("error", Error.Message);
            RunJson.WriteScenes(w, engine);
            RunJson.WritePrefs(w, engine.PlayerPrefs);
            RunJson.WriteDumps(w, dumps);
            w.WriteStartArray("log");
            foreach (var line in LogProblems()) w.WriteStringValue(line);
            w.WriteEndArray();
            if (engine.SceneManager.LoadedHistory.Contains(StagePlayRun.EndScene))
            {
                RunJson.WriteStageResults(w, engine);
                RunJson.WriteStageDetails(w, engine, judgements, gameTimeAtStart);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose() => Host.Dispose();
}

/// <summary><c>vantor run</c>: parses the arguments, runs the scene and its script headless, prints the JSON.</summary>
public static class SceneRunCommand
{
    public const int UsageError = 2;
    public const int RunError = 1;

    /// <summary>The run went through and its JSON was printed, but the store could not keep what it wrote.</summary>
    public const int NotSaved = StagePlayCommand.NotSaved;

    public const string Usage =
        "Usage: vantor run [--scene NAME] [--script FILE] [--data-dir DIR] [--fps N] [--max-seconds S]\n" +
        "                  [--song ID --difficulty D] [--size WxH] [--out FILE.json]\n" +
        "\n" +
        "Runs a scene with no window and no sound, the script playing the player, and prints one JSON object:\n" +
        "finished, seconds, scenes, prefs, dumps, log, and for a stage that reached the results its results.\n" +
        "  --scene NAME        the scene to start in (default StartScene)\n" +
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
        "  --out FILE.json     write the JSON there instead of printing it\n";

    private static readonly string[] Valued = { "--scene", "--script", "--data-dir", "--fps", "--max-seconds", "--song", "--difficulty", "--size", "--out" };

    public static SceneRunOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        var o = new SceneRunOptions();
        error = OptionReader.Walk(args, Valued, Array.Empty<string>(), (arg, value) =>
        {
            switch (arg)
            {
                case "--scene":
                    o = o with { Scene = value! };
                    break;
                case "--script":
                    o = o with { ScriptFile = value };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--fps":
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
            }
            return null;
        }, out help);
        if (error is not null || help) return null;
        if ((o.Song is null) != (o.Difficulty is null)) return Fail(out error, "--song and --difficulty go together");
        return o;
    }

    private static SceneRunOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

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
        if (options.ScriptFile is { } file && (script = Script.TryLoad(file, out var problem, out var unreadable)) is null)
        {
            errors.WriteLine(unreadable ? $"vantor run: cannot read script \"{file}\": {problem}" : $"vantor run: script \"{file}\": {problem}");
            return UsageError;
        }

        try
        {
            using var run = new SceneRun(options, register);
            if (script is not null) run.Play(script);
            run.RunToEnd();
            var prefs = run.Prefs;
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
                    output.WriteLine(json);
                    errors.WriteLine($"vantor run: cannot write \"{outFile}\": {e.Message}");
                    return RunError;
                }
            }
            else output.WriteLine(json);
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
            errors.WriteLine($"vantor run: the run failed: {e.GetType().Name}: {e.Message}");
            return RunError;
        }
    }
}
