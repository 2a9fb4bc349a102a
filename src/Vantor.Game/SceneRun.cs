using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game;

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

    /// <summary>The judgements of the last stage played.</summary>
    public IReadOnlyList<Judgement> Judgements => judgements;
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
            // Every stage a run plays keeps its replay, as in the window.
            ReplayRecorder.Install(engine).NextPath = options.ReplayFile;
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
