using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Headless;
using Vantor.Engine.Timeline;
using Vantor.Game.Charts;
using Vantor.Game.Scenes;

namespace Vantor.Game.Stage;

/// <summary>A run that cannot start: an unknown song, a chart or inputs file that does not read.</summary>
public sealed class StagePlayException(string message) : Exception(message);

/// <summary>
/// One stage played headless, as if the player had come through the hub and the carousel: the store in the
/// data folder (first-run groups written when missing), the song and difficulty chosen, then
/// "self_build_song_scene" at a fixed frame rate with scripted input or auto-play, until the results scene
/// has revealed its panel or the run's clock reaches its limit.
/// </summary>
public sealed class StagePlayRun : IDisposable
{
    public const string EndScene = "EndScene";

    private readonly StagePlayOptions options;
    private readonly StageInputScript script;
    private readonly List<Judgement> judgements = new();
    private double gameTimeAtStart;

    public HeadlessHost Host { get; }
    public IReadOnlyList<Judgement> Judgements => judgements;
    public StageInputScript Script => script;

    /// <summary>The results scene has revealed its whole panel.</summary>
    public bool Finished { get; private set; }

    /// <summary>Unscaled seconds of the run.</summary>
    public double Seconds => Host.Now;

    /// <exception cref="StagePlayException">The song, difficulty or chart file cannot be played.</exception>
    public StagePlayRun(StagePlayOptions options, StageInputScript? script = null)
    {
        this.options = options;
        this.script = script ?? new StageInputScript(Array.Empty<ScriptedKey>());
        // Said before anything is created, so a mistyped song leaves no data folder behind.
        var songs = new GameData().irsa_song_name;
        if (!songs.Contains(options.Song)) throw new StagePlayException($"unknown song \"{options.Song}\" (songs: {string.Join(", ", songs)})");
        ChartResource? external = null;
        if (options.ChartFile is { } file)
        {
            // Read once before anything is created, so a bad file leaves no trace.
            external = new ChartResource();
            var error = ChartXmlFile.ReplaceEvents(external, options.Song, file);
            if (error is not null) throw new StagePlayException($"chart file \"{file}\": {error}");
        }

        Host = new HeadlessHost(options.Fps, options.DataDir ?? Application.DefaultDataDir(), rethrow: false);
        try
        {
            Setup(external);
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    private void Setup(ChartResource? external)
    {
        var engine = Host.Engine;
        GameScenes.Register(engine);
        var problem = StageLaunch.Check(engine, options.Song, options.Difficulty, external is not null);
        if (problem is not null) throw new StagePlayException(problem);

        StageLaunch.LoadStore(engine);
        StageLaunch.ChooseSong(engine, options.Song, options.Difficulty);
        if (options.Rate is { } rate) StageLaunch.SetSpeedRate(engine, rate);
        if (options.JudgeOffsetMs is { } ms) StageLaunch.SetJudgeOffset(engine, ms / 1000f);
        if (options.EarlyLate is { } on) engine.PlayerPrefs.SetString("early_late_on", on ? "1" : "0");

        if (external is not null)
        {
            // As a shared chart is played: the song's empty frame, filled from the file, stands in for its chart.
            var frame = engine.Resources.Load<ChartResource>(StageLaunch.FramePath(options.Song))!;
            foreach (var suffix in ChartXmlFile.TrackSuffixes)
            {
                var into = frame.GetOrAddTrack(options.Song + suffix);
                into.RemoveAllEvents();
                foreach (var e in external.GetTrack(options.Song + suffix).GetAllEvents()) into.AddEvent(e.Clone());
            }
            engine.Resources.Register(StageLaunch.ChartPath(options.Song, options.Difficulty), frame);
        }

        engine.Service<JudgementFeed>().judged += j => judgements.Add(j);
        engine.SceneManager.sceneLoaded += OnSceneLoaded;
        engine.Input.Source = script;
        // Nothing points or clicks in a scripted run, so the pointer system has nothing to do.
        var pointer = engine.GetFrameSystem<Vantor.Engine.UI.EventSystem>();
        if (pointer != null) pointer.enabled = false;
        Host.LoadScene(StageLaunch.StageScene);
        NoteTimelineStart();
    }

    private void OnSceneLoaded(string name)
    {
        if (name != StageLaunch.StageScene || !options.AutoPlay) return;
        foreach (var p in Host.Engine.FindObjectsOfType<point_in_self_build_scene>()) p.is_auto_play = true;
    }

    private void NoteTimelineStart()
    {
        if (script.Origin is not null) return;
        var timeline = StageTimeline.Find(Host.Engine);
        if (timeline == null || !timeline.audioSource.isPlaying) return;
        script.Origin = Host.Now;
        gameTimeAtStart = Host.Engine.Time.timeAsDouble;
    }

    /// <summary>Runs one frame; false once the run is over (results shown, or out of time).</summary>
    public bool Step()
    {
        if (Finished || Host.Now >= options.MaxSeconds - 1e-9) return false;
        Host.Step();
        NoteTimelineStart();
        if (Host.Engine.SceneManager.activeSceneName == EndScene)
        {
            var end = Host.Engine.FindObjectOfType<EndSenceAnimation>();
            if (end == null || end.is_reveal_over) Finished = true;
        }
        return !Finished;
    }

    public void RunToEnd()
    {
        while (Step()) { }
    }

    public void Dispose() => Host.Dispose();

    // Output

    /// <summary>The results of the run as one JSON object.</summary>
    public string ResultJson()
    {
        var engine = Host.Engine;
        var prefs = engine.PlayerPrefs;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            var keeper = engine.FindObjectOfType<game_manager_in_self_build_scene>();
            if (keeper != null && engine.SceneManager.activeSceneName == StageLaunch.StageScene)
            {
                // Still on the stage (out of time): the counts so far, graded as the end of the stage would.
                var accuracy = game_manager_in_self_build_scene.Accuracy(keeper.perfect_count, keeper.great_count, keeper.pass_count, keeper.miss_count);
                var judged = keeper.perfect_count + keeper.great_count + keeper.pass_count + keeper.miss_count;
                w.WriteNumber("score", keeper.scoreNum);
                w.WriteNumber("maxCombo", keeper.max_combo);
                w.WriteString("level", judged == 0 ? "D" : game_manager_in_self_build_scene.Grade(accuracy));
                w.WriteNumber("accuracy", Exact(accuracy));
                w.WriteNumber("perfect", keeper.perfect_count);
                w.WriteNumber("great", keeper.great_count);
                w.WriteNumber("pass", keeper.pass_count);
                w.WriteNumber("miss", keeper.miss_count);
                w.WriteNumber("early", keeper.early_count);
                w.WriteNumber("late", keeper.late_count);
                w.WriteNumber("songId", engine.Service<Settings>().now_song_count - 1);
            }
            else
            {
                var data = engine.Service<GameData>();
                w.WriteNumber("score", prefs.GetInt("score"));
                w.WriteNumber("maxCombo", prefs.GetInt("maxCombo"));
                w.WriteString("level", prefs.GetString("level"));
                w.WriteNumber("accuracy", Exact(prefs.GetFloat("accuracy")));
                w.WriteNumber("perfect", prefs.GetInt("perfect"));
                w.WriteNumber("great", prefs.GetInt("great"));
                w.WriteNumber("pass", prefs.GetInt("pass"));
                w.WriteNumber("miss", prefs.GetInt("miss"));
                w.WriteNumber("early", data.early_count);
                w.WriteNumber("late", data.late_count);
                w.WriteNumber("songId", prefs.GetInt("songId"));
            }
            w.WriteBoolean("finished", Finished);
            w.WriteBoolean("saved", prefs.ProgressSaved);
            w.WriteNumber("seconds", Math.Round(Host.Now, 6));

            w.WriteStartObject("flags");
            foreach (var flag in new[] { "skillball_full_collect", "full_combo", "beat_boss" })
                w.WriteBoolean(flag, prefs.GetString(flag) == "true");
            w.WriteEndObject();

            w.WriteStartArray("judgements");
            foreach (var j in judgements)
            {
                w.WriteStartObject();
                // Game-clock seconds since the timeline started: the inputs file's time while nothing pauses.
                w.WriteNumber("time", Math.Round(j.time - gameTimeAtStart, 6));
                w.WriteString("lane", j.top ? "top" : "bottom");
                w.WriteString("object", j.kind.ToString().ToLowerInvariant());
                w.WriteString("result", j.result.ToString().ToLowerInvariant());
                if (j.mark == JudgementMark.None) w.WriteNull("mark");
                else w.WriteString("mark", j.mark.ToString().ToLowerInvariant());
                if (float.IsFinite(j.offset)) w.WriteNumber("offsetMs", Math.Round(j.offset * 1000.0, 3));
                else w.WriteNull("offsetMs");
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("scenes");
            foreach (var s in engine.SceneManager.LoadedHistory) w.WriteStringValue(s);
            w.WriteEndArray();

            w.WriteStartObject("prefs");
            foreach (var (key, type, value) in prefs.Entries())
            {
                switch (type)
                {
                    case PrefType.Int:
                        w.WriteNumber(key, (int)value);
                        break;
                    case PrefType.Float:
                        var f = (float)value;
                        if (float.IsFinite(f)) w.WriteNumber(key, Exact(f));
                        else w.WriteString(key, f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString(key, (string)value);
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A float as the shortest decimal that reads back as it (83.33333, not 83.33333587646484).</summary>
    private static double Exact(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

/// <summary><c>vantor play</c>: parses the arguments, runs the stage headless and prints the results.</summary>
public static class StagePlayCommand
{
    public const int UsageError = 2;
    public const int RunError = 1;

    /// <summary>The stage ran and its results were printed, but the store could not keep them.</summary>
    public const int NotSaved = 3;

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
        var options = StagePlayOptions.Parse(args, out var error, out var help);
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

        StageInputScript? script = null;
        if (options.InputsFile is { } inputs)
        {
            try
            {
                script = StageInputScript.Parse(File.ReadAllText(inputs));
            }
            catch (StageInputScriptException e)
            {
                errors.WriteLine($"vantor play: inputs file \"{inputs}\": {e.Message}");
                return UsageError;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"vantor play: cannot read inputs file \"{inputs}\": {e.Message}");
                return UsageError;
            }
        }

        try
        {
            using var run = new StagePlayRun(options, script);
            run.RunToEnd();
            var prefs = run.Host.Engine.PlayerPrefs;
            prefs.Save();
            output.WriteLine(run.ResultJson());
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
