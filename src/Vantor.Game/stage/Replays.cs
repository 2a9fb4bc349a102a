using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>
/// Records every stage as a replay: the lanes' presses and releases and the auto-play switch, each at the instant of
/// the chart timeline the stage judged it (<see cref="StageInputs"/>), written when the results open to "replays/" in
/// the data folder (or to the file a headless run names). The last <see cref="Keep"/> replays are kept, and every one
/// that was a personal best when it was played.
/// </summary>
public sealed class ReplayRecorder
{
    public const string Folder = "replays";
    public const int Keep = 50;

    private readonly GameEngine engine;
    private bool recording;
    private string song = "", difficulty = "", chartHash = "";
    private float rate = 1f;
    private int offsetMs;
    private bool earlyLate;
    private double latencyMs;
    private IReadOnlyList<ReplayEvent>? pending;

    private ReplayRecorder(GameEngine engine) => this.engine = engine;

    /// <summary>The last replay written, for the results screen and tests.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Where the next replay is written instead of "replays/" (<c>vantor play --replay FILE</c>).</summary>
    public string? NextPath { get; set; }

    public static ReplayRecorder? Of(GameEngine engine) => engine.TryGetService<ReplayRecorder>(out var r) ? r : null;

    public static ReplayRecorder Install(GameEngine engine)
    {
        if (Of(engine) is { } existing) return existing;
        var r = new ReplayRecorder(engine);
        engine.SetService(r);
        engine.SceneManager.sceneLoaded += r.OnSceneLoaded;
        return r;
    }

    /// <summary>The next stage plays these inputs in place of the keys (a replay watched or re-judged), and records none.</summary>
    public static void PlayNext(GameEngine engine, IReadOnlyList<ReplayEvent> events) => Install(engine).pending = events;

    public string FolderPath => Path.Combine(engine.Application.persistentDataPath, Folder);

    private void OnSceneLoaded(string name)
    {
        var inputs = engine.Service<StageInputs>();
        if (name == StageLaunch.StageScene)
        {
            inputs.Begin(pending);
            LastWritten = null;
            // A replay being played is not played again into a replay; a practice run keeps none.
            recording = pending is null && !ReplayPlayback.Watching(engine) && RunSettings.Of(engine).NoRecordsReason != PracticePlan.Reason;
            pending = null;
            NoteSettings();
            return;
        }
        if (name == StartRoutes.Results)
        {
            if (recording) Write(inputs);
        }
        else
        {
            // Any other stage (the cooking stage, the recorder's) starts from no inputs and no auto-play.
            inputs.Begin(null);
            pending = null;
        }
        recording = false;
    }

    private void NoteSettings()
    {
        var s = RunSettings.Of(engine);
        song = s.NowSongName;
        difficulty = s.NowSongDifficulty;
        var chart = song.Length > 0 && difficulty.Length > 0 ? engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(song, difficulty)) : null;
        chartHash = chart is null ? "" : ChartHash.Of(chart, song);
        var stored = PlayerProfile.Of(engine).Settings;
        rate = stored.SpeedRate;
        offsetMs = (int)MathF.Round(s.JudgeOffset * 1000f);
        earlyLate = stored.EarlyLate;
        latencyMs = engine.Audio.outputLatency * 1000.0;
    }

    private void Write(StageInputs inputs)
    {
        var last = PlayerProfile.Of(engine).LastRun;
        var dir = FolderPath;
        var score = last.Score;
        var best = inputs.AutoPlayUsed ? int.MaxValue : BestKept(dir);
        var header = new ReplayHeader
        {
            Song = song, Difficulty = difficulty, ChartHash = chartHash, Rate = rate, JudgeOffsetMs = offsetMs, EarlyLate = earlyLate,
            LatencyMs = latencyMs, AutoPlay = inputs.AutoPlayUsed,
            Score = score, Level = last.Level, Accuracy = last.Accuracy, Perfect = last.Perfect,
            Great = last.Great, Pass = last.Pass, Miss = last.Miss, MaxCombo = last.MaxCombo,
            PersonalBest = score > best, Recorded = DateTime.Now,
        };
        var text = ReplayFile.Write(header, inputs.Recorded);
        try
        {
            string path;
            if (NextPath is { } named)
            {
                path = Path.GetFullPath(named);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            else
            {
                Directory.CreateDirectory(dir);
                path = Path.Combine(dir, ReplayFile.Name(header));
                for (var n = 2; File.Exists(path); n++) path = Path.Combine(dir, ReplayFile.Name(header, n));
            }
            var temp = path + ".writing";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            LastWritten = path;
            engine.Log.Info($"replay: written to {path}");
            if (NextPath is null) Prune(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"replay: could not be written: {e.Message}");
        }
    }

    private int BestKept(string dir)
    {
        if (!Directory.Exists(dir)) return -1;
        var best = -1;
        foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
            if (ReplayHeader.Read(f) is { } h && !h.AutoPlay && h.Song == song && h.Difficulty == difficulty && h.ChartHash == chartHash)
                best = Math.Max(best, h.Score);
        return best;
    }

    /// <summary>Drops the oldest replays beyond the newest <see cref="Keep"/>, never a personal best.</summary>
    private void Prune(string dir)
    {
        var files = Directory.EnumerateFiles(dir, "*.txt").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var f in files.Skip(Keep))
        {
            if (ReplayHeader.Read(f) is { PersonalBest: true }) continue;
            try { File.Delete(f); } catch (IOException) { }
        }
    }
}
