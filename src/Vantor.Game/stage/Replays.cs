using System.Globalization;
using System.Text;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>
/// Records every stage as a replay: the keys and clicks of the player, timed in seconds of the chart timeline (the
/// times <c>vantor play --inputs</c> plays them at), written when the results open to "replays/" in the data folder.
/// The last <see cref="Keep"/> replays are kept, and every one that was a personal best when it was played.
/// </summary>
public sealed class ReplayRecorder : IFrameSystem
{
    public const string Folder = "replays";
    public const int Keep = 50;

    private readonly GameEngine engine;
    private readonly List<(double at, string line)> lines = new();
    private readonly HashSet<KeyCode> held = new();
    private bool recording;
    private double? origin;
    private string song = "", difficulty = "", chartHash = "";
    private float rate = 1f;
    private int offsetMs;
    private bool earlyLate;

    private ReplayRecorder(GameEngine engine) => this.engine = engine;

    public int Order => 5;

    /// <summary>The last replay written, for the results screen and tests.</summary>
    public string? LastWritten { get; private set; }

    public static ReplayRecorder Install(GameEngine engine)
    {
        if (engine.GetFrameSystem<ReplayRecorder>() is { } existing) return existing;
        var r = new ReplayRecorder(engine);
        engine.RegisterFrameSystem(r);
        engine.SceneManager.sceneLoaded += r.OnSceneLoaded;
        return r;
    }

    public string FolderPath => Path.Combine(engine.Application.persistentDataPath, Folder);

    private void OnSceneLoaded(string name)
    {
        if (name == StageLaunch.StageScene)
        {
            // A replay being watched is not played again into a replay; a practice run keeps none.
            recording = !ReplayPlayback.Watching(engine) && RunSettings.Of(engine).NoRecordsReason != PracticePlan.Reason;
            origin = null;
            lines.Clear();
            held.Clear();
            return;
        }
        if (name == StartRoutes.Results && recording && origin is not null) Write();
        recording = false;
    }

    public void OnFrame(FramePhase phase)
    {
        if (!recording) return;
        if (phase == FramePhase.EndOfFrame)
        {
            if (origin is null) NoteStart();
            return;
        }
        if (phase != FramePhase.AfterInput || origin is not { } o) return;
        var input = engine.Input;
        foreach (var k in input.keysDown) Add(input.GetKeyDownTime(k) - o, $"press {KeyNames.NameOf(k)}");
        foreach (var k in held)
            if (!input.GetKey(k)) Add(input.GetKeyUpTime(k) - o, $"release {KeyNames.NameOf(k)}");
        held.Clear();
        foreach (var k in input.keysHeld) held.Add(k);
        if (input.GetMouseButtonDown(0))
        {
            var p = input.mousePosition;
            var x = p.X * Vantor.Engine.UI.UiTree.ReferenceWidth / Math.Max(1, input.screenWidth);
            var y = (input.screenHeight - p.Y) * Vantor.Engine.UI.UiTree.ReferenceHeight / Math.Max(1, input.screenHeight);
            Add(input.GetMouseButtonDownTime(0) - o, FormattableString.Invariant($"click {x:0.#} {y:0.#}"));
        }
    }

    private void Add(double at, string what) => lines.Add((Math.Max(0, at), what));

    /// <summary>The frame whose end first finds the timeline playing is the replay's origin, as for a headless stage run.</summary>
    private void NoteStart()
    {
        var timeline = StageTimeline.Find(engine);
        if (timeline == null || !timeline.audioSource.isPlaying || timeline.chart is null) return;
        origin = engine.Time.unscaledTimeAsDouble;
        var s = RunSettings.Of(engine);
        song = s.NowSongName;
        difficulty = s.NowSongDifficulty;
        chartHash = ChartHash.Of(timeline.chart, song);
        var stored = PlayerProfile.Of(engine).Settings;
        rate = stored.SpeedRate;
        offsetMs = (int)MathF.Round(s.JudgeOffset * 1000f);
        earlyLate = stored.EarlyLate;
        held.Clear();
        foreach (var k in engine.Input.keysHeld) held.Add(k);
    }

    private void Write()
    {
        var last = PlayerProfile.Of(engine).LastRun;
        var dir = FolderPath;
        var score = last.Score;
        var best = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.txt").Select(ReplayHeader.Read)
                .Where(h => h is not null && h.Song == song && h.Difficulty == difficulty && h.ChartHash == chartHash)
                .Select(h => h!.Score).DefaultIfEmpty(-1).Max()
            : -1;
        var header = new ReplayHeader
        {
            Song = song, Difficulty = difficulty, ChartHash = chartHash, Rate = rate, JudgeOffsetMs = offsetMs, EarlyLate = earlyLate,
            Score = score, Level = last.Level, Accuracy = last.Accuracy, Perfect = last.Perfect,
            Great = last.Great, Pass = last.Pass, Miss = last.Miss, MaxCombo = last.MaxCombo,
            PersonalBest = score > best, Recorded = DateTime.Now,
        };
        var text = ReplayFile.Write(header, lines);
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, ReplayFile.Name(header));
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(dir, ReplayFile.Name(header, n));
            var temp = path + ".writing";
            File.WriteAllText(temp, text);
            File.Move(temp, path);
            LastWritten = path;
            engine.Log.Info($"replay: written to {path}");
            Prune(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"replay: could not be written: {e.Message}");
        }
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
