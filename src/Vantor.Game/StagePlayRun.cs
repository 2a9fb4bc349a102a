using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Results;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;
using Vantor.Rules.Replays;

namespace Vantor.Game;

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

    /// <summary>
    /// Why a chart over outside audio keeps no records: the song's stage only stands in for the imported song's,
    /// so the built-in song's records, goals, archive draws and unlocks are left as they were.
    /// </summary>
    public const string OutsideAudioReason = "imported";

    private readonly StagePlayOptions options;
    private readonly ScriptPlayer? player;
    private readonly StageInputScript script;
    private readonly Script? fullScript;
    private readonly List<Judgement> judgements = new();
    private double gameTimeAtStart;

    public HeadlessHost Host { get; }
    public IReadOnlyList<Judgement> Judgements => judgements;
    public StageInputScript Script => script;

    /// <summary>The script playing the run's input, when it was given as a whole script.</summary>
    public ScriptPlayer? Player => player;

    /// <summary>The results scene has revealed its whole panel.</summary>
    public bool Finished { get; private set; }

    /// <summary>Unscaled seconds of the run.</summary>
    public double Seconds => Host.Now;

    /// <exception cref="StagePlayException">The song, difficulty or chart file cannot be played.</exception>
    public StagePlayRun(StagePlayOptions options, StageInputScript? script = null)
        : this(options, script, null)
    {
    }

    /// <summary>A run whose input is a whole script (keys, and pointer, dumps or expectations), timed from the timeline's start.</summary>
    public StagePlayRun(StagePlayOptions options, Script script)
        : this(options, null, script)
    {
    }

    /// <summary>A run whose lanes play a replay's inputs at their instants on the chart timeline.</summary>
    public StagePlayRun(StagePlayOptions options, Replay replay)
        : this(options, null, null, replay)
    {
    }

    private readonly Replay? replay;

    /// <summary>The run's own replay, once the results have opened.</summary>
    public string? ReplayWritten => ReplayRecorder.Of(Host.Engine)?.LastWritten;

    private StagePlayRun(StagePlayOptions options, StageInputScript? keys, Script? whole, Replay? replay = null)
    {
        this.replay = replay;
        this.options = options;
        fullScript = whole;
        this.script = keys ?? new StageInputScript(Array.Empty<ScriptedKey>());
        // Said before anything is created, so a mistyped song leaves no data folder behind.
        var songs = new GameCatalogue().IrsaSongName;
        if (!songs.Contains(options.Song)) throw new StagePlayException($"unknown song \"{options.Song}\" (songs: {string.Join(", ", songs)})");
        ChartResource? external = null;
        if (options.ChartFile is { } file)
        {
            // Read once before anything is created, so a bad file leaves no trace.
            external = new ChartResource();
            var error = ChartXmlFile.ReplaceEvents(external, options.Song, file);
            if (error is not null) throw new StagePlayException($"chart file \"{file}\": {error}");
        }

        AudioClip? audio = null;
        if (options.AudioFile is { } audioFile)
        {
            // Decoded before anything is created, so unreadable audio is one line and leaves no trace.
            using var log = new Log { EchoToConsole = false };
            audio = File.Exists(audioFile) ? AudioDecoder.FromFile(audioFile, log) : null;
            if (audio is null || audio.samples == 0)
            {
                var why = File.Exists(audioFile) ? log.Lines.LastOrDefault() is { } line ? line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..] : "it holds no sound" : "no such file";
                throw new StagePlayException($"cannot read audio \"{audioFile}\": {why}");
            }
            audio.name = options.Song;
        }
        Host = new HeadlessHost(options.Fps, options.DataDir ?? Application.DefaultDataDir(), rethrow: false);
        if (whole is not null)
        {
            player = new ScriptPlayer(Host.Engine, whole);
            script = player.Keys;
        }
        try
        {
            Setup(external, audio);
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    // A process that re-judges (a server's verifier) decodes each song once: a stage only reads its clip.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> judgedSongs = new();

    private static AudioClip? JudgedSong(GameEngine engine, string song)
    {
        if (judgedSongs.TryGetValue(song, out var known)) return known;
        var clip = engine.Resources.Load<AudioClip>("Audio/" + song);
        return clip is null ? null : judgedSongs.GetOrAdd(song, clip);
    }

    private void Setup(ChartResource? external, AudioClip? audio)
    {
        var engine = Host.Engine;
        GameScenes.Register(engine);
        if (audio is not null) engine.Resources.Register("Audio/" + options.Song, audio);
        else if (options.JudgeOnly && JudgedSong(engine, options.Song) is { } song) engine.Resources.Register("Audio/" + options.Song, song);
        var problem = StageLaunch.Check(engine, options.Song, options.Difficulty, external is not null);
        if (problem is not null) throw new StagePlayException(problem);

        StageLaunch.LoadStore(engine);
        StageLaunch.ChooseSong(engine, options.Song, options.Difficulty);
        if (options.Rate is { } rate) StageLaunch.SetSpeedRate(engine, rate);
        if (options.JudgeOffsetMs is { } ms) StageLaunch.SetJudgeOffset(engine, ms / 1000f);
        if (options.EarlyLate is { } on) PlayerProfile.Of(engine).Settings.EarlyLate = on;
        if (audio is not null) RunSettings.Of(engine).Choose(noRecords: OutsideAudioReason);

        if (external is not null) PlayChart(engine, options.Song, options.Difficulty, external);
        if (options.ExpectedChartHash is { Length: > 0 } expected
            && engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(options.Song, options.Difficulty)) is { } played)
        {
            var now = ChartHash.Of(played, options.Song);
            if (now != expected)
                throw new StagePlayException($"the replay was recorded on another chart of {options.Song} {options.Difficulty} ({expected}; this one is {now})");
        }

        engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        var recorder = ReplayRecorder.Install(engine);
        recorder.NextPath = options.ReplayFile;
        if (replay is not null) ReplayRecorder.PlayNext(engine, replay.Events);
        engine.SceneManager.sceneLoaded += OnSceneLoaded;
        engine.Input.Source = player ?? (IInputSource)script;
        // Where nothing points or clicks, the pointer system has nothing to do.
        var pointer = engine.GetFrameSystem<Vantor.Engine.UI.EventSystem>();
        if (pointer != null && fullScript?.HasPointerSteps != true) pointer.enabled = false;
        Host.LoadScene(StageLaunch.StageScene);
        NoteTimelineStart();
    }

    /// <summary>As a shared chart is played: the song's empty frame, filled from <paramref name="external"/>, stands in for its chart.</summary>
    public static void PlayChart(GameEngine engine, string song, string difficulty, ChartResource external)
    {
        var frame = engine.Resources.Load<ChartResource>(StageLaunch.FramePath(song))!;
        foreach (var suffix in ChartXmlFile.TrackSuffixes)
        {
            var into = frame.GetOrAddTrack(song + suffix);
            into.RemoveAllEvents();
            foreach (var e in external.GetTrack(song + suffix).GetAllEvents()) into.AddEvent(e.Clone());
        }
        engine.Resources.Register(StageLaunch.ChartPath(song, difficulty), frame);
    }

    /// <summary>A chart XML file read for <paramref name="song"/>; null with the reason when it does not read.</summary>
    public static ChartResource? ReadChartFile(string song, string file, out string? problem)
    {
        var chart = new ChartResource();
        var error = ChartXmlFile.ReplaceEvents(chart, song, file);
        problem = error?.ToString();
        return error is null ? chart : null;
    }

    private void OnSceneLoaded(string name)
    {
        if (name != StageLaunch.StageScene || !options.AutoPlay) return;
        foreach (var p in Host.Engine.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
    }

    private void NoteTimelineStart()
    {
        if (script.Origin is not null) return;
        var timeline = StageTimeline.Find(Host.Engine);
        if (timeline == null || !timeline.audioSource.isPlaying) return;
        script.Origin = Host.Now;
        gameTimeAtStart = Host.Engine.Time.timeAsDouble;
    }

    /// <summary>Runs one frame; false once the run is over (results shown, out of time, the script quit or failed).</summary>
    public bool Step()
    {
        if (Finished || Host.Now >= options.MaxSeconds - 1e-9) return false;
        if (player is not null && (player.Error is not null || player.QuitRequested)) return false;
        Host.Step();
        NoteTimelineStart();
        if (Host.Engine.SceneManager.activeSceneName == EndScene)
        {
            var end = Host.Engine.FindObjectOfType<ResultsReveal>();
            if (end == null || end.IsRevealOver || options.JudgeOnly) Finished = true;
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
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            RunJson.WriteStageResults(w, engine);
            w.WriteBoolean("finished", Finished);
            // "saved" says the run's records were stored; a run that keeps none says why instead.
            var noRecords = RunSettings.Of(engine).NoRecordsReason;
            w.WriteBoolean("saved", engine.PlayerPrefs.ProgressSaved && noRecords.Length == 0);
            if (noRecords.Length > 0) w.WriteString("noRecords", noRecords);
            w.WriteNumber("seconds", Math.Round(Host.Now, 6));
            if (player?.Error is { } error) w.WriteString("error", error.Message);
            RunJson.WriteStageDetails(w, engine, judgements, gameTimeAtStart);
            if (player is not null) RunJson.WriteDumps(w, player.Dumps);
            RunJson.WriteScenes(w, engine);
            RunJson.WritePrefs(w, engine.PlayerPrefs);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
