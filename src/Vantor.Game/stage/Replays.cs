using System.Globalization;
using System.Text;
using Vantor.Engine;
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
            recording = !ReplayPlayback.Watching(engine) && engine.Service<RunSettings>().NoRecordsReason != PracticePlan.Reason;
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
        var s = engine.Service<RunSettings>();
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

/// <summary>
/// Watches a replay in the window: the stage of its song and difficulty runs with its judging settings from the
/// file's keys and clicks instead of the player's, keeps no records, shows the keys it presses, and hands the
/// player's input and settings back once the results are left.
/// </summary>
public sealed class ReplayPlayback : IFrameSystem
{
    public const string Reason = "replay";

    private readonly GameEngine engine;
    private Runs.ScriptPlayer? player;
    private IInputSource? previous;
    private ReplayInput? input;
    private (string rate, string offset, string marks) saved;
    private bool active, onStage, resultsShown;

    private ReplayPlayback(GameEngine engine) => this.engine = engine;

    public int Order => 4;

    public static bool Watching(GameEngine engine) => engine.GetFrameSystem<ReplayPlayback>()?.active == true;

    private static ReplayPlayback Of(GameEngine engine)
    {
        if (engine.GetFrameSystem<ReplayPlayback>() is { } p) return p;
        var r = new ReplayPlayback(engine);
        engine.RegisterFrameSystem(r);
        engine.SceneManager.sceneLoaded += r.OnSceneLoaded;
        return r;
    }

    /// <summary>Starts the replay's stage; false, with the reason logged, when the file cannot be played on this chart.</summary>
    public static bool Watch(GameEngine engine, string path, out string? problem)
    {
        problem = null;
        var header = ReplayHeader.Read(path);
        if (header is null) problem = $"{Path.GetFileName(path)} is not a replay";
        Runs.Script? script = null;
        if (problem is null)
        {
            try
            {
                script = Runs.Script.Load(path);
            }
            catch (Exception e) when (e is Runs.ScriptException or IOException or UnauthorizedAccessException)
            {
                problem = $"{Path.GetFileName(path)} cannot be read: {e.Message}";
            }
        }
        if (problem is null && StageLaunch.Check(engine, header!.Song, header.Difficulty, externalChart: false) is { } bad) problem = bad;
        if (problem is null)
        {
            var chart = engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(header!.Song, header.Difficulty));
            if (chart is null || ChartHash.Of(chart, header.Song) != header.ChartHash)
                problem = $"the replay was recorded on another chart of {header.Song} {header.Difficulty}";
        }
        if (problem is not null)
        {
            engine.Log.Warn($"replay: {problem}");
            return false;
        }
        Of(engine).Start(header!, script!);
        return true;
    }

    public static bool Watch(GameEngine engine, string path) => Watch(engine, path, out _);

    private void Start(ReplayHeader header, Runs.Script script)
    {
        var stored = PlayerProfile.Of(engine).Settings;
        saved = stored.ReplayedTexts();
        StageLaunch.ChooseSong(engine, header.Song, header.Difficulty);
        StageLaunch.SetSpeedRate(engine, header.Rate);
        StageLaunch.SetJudgeOffset(engine, header.JudgeOffsetMs / 1000f);
        stored.EarlyLate = header.EarlyLate;
        engine.Service<RunSettings>().NoRecordsReason = Reason;
        player = new Runs.ScriptPlayer(engine, script);
        previous = engine.Input.Source;
        input = new ReplayInput(player, previous);
        active = true;
        resultsShown = false;
        engine.Log.Info($"replay: watching {header.Song} {header.Difficulty} ({header.Score})");
        engine.SceneManager.LoadScene(StageLaunch.StageScene);
    }

    private void OnSceneLoaded(string name)
    {
        if (!active) return;
        onStage = name == StageLaunch.StageScene;
        if (onStage && !resultsShown)
        {
            engine.Input.Source = input;
            ReplayKeysShow.Build(engine, player!);
            return;
        }
        GiveInputBack();
        // The results of a watched replay read the flag as they open; anything after them ends the watching.
        if (name == StartRoutes.Results && !resultsShown)
        {
            resultsShown = true;
            return;
        }
        Finish();
    }

    private void Finish()
    {
        active = false;
        onStage = false;
        GiveInputBack();
        PlayerProfile.Of(engine).Settings.RestoreReplayed(saved);
        StageLaunch.SetSpeedRate(engine, float.TryParse(saved.rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 1f);
        StageLaunch.SetJudgeOffset(engine, float.TryParse(saved.offset, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) ? o : 0f);
        engine.Service<RunSettings>().NoRecordsReason = "";
    }

    /// <summary>The input the replay took over comes back, unless someone has set another since.</summary>
    private void GiveInputBack()
    {
        if (ReferenceEquals(engine.Input.Source, input)) engine.Input.Source = previous;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || !active || !onStage || player is null || player.Origin is not null) return;
        var timeline = StageTimeline.Find(engine);
        if (timeline != null && timeline.audioSource.isPlaying) player.Origin = engine.Time.unscaledTimeAsDouble;
    }
}

/// <summary>
/// The replay's input in place of the player's: the source it replaced still runs, so its clock and its own lines go
/// on (a test's script, the window's devices), but what it gives goes nowhere.
/// </summary>
internal sealed class ReplayInput(IInputSource replay, IInputSource? replaced) : IInputSource
{
    private readonly InputState aside = new();

    public void Poll(InputState next, double unscaledTime)
    {
        if (replaced is not null)
        {
            replaced.Poll(aside, unscaledTime);
            // The window's size still comes from the window.
            next.screenWidth = aside.screenWidth;
            next.screenHeight = aside.screenHeight;
        }
        aside.events.Clear();
        aside.typed = "";
        aside.scroll = default;
        replay.Poll(next, unscaledTime);
    }
}

/// <summary>While a replay plays, the keys it holds, shown at the foot of the stage.</summary>
public sealed class ReplayKeysShow : GameBehaviour
{
    public Vantor.Engine.UI.Text Label = null!;
    private readonly StringBuilder sb = new();

    public static void Build(GameEngine engine, Runs.ScriptPlayer player)
    {
        var canvas = Vantor.Engine.UI.UIBuilder.CreateCanvas(engine, "replay_canvas", sortingOrder: 50);
        var text = Ui.Kit.Label(canvas.gameObject, "replay_keys", "@replay.label", Ui.TypeScale.Body, Ui.Palette.Highlight,
            Vantor.Engine.UI.TextAnchor.MiddleCenter, new System.Numerics.Vector2(600, 30));
        text.rectTransform.anchorMin = text.rectTransform.anchorMax = new System.Numerics.Vector2(0.5f, 0);
        text.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 28);
        canvas.gameObject.AddComponent<ReplayKeysShow>().Label = text;
    }

    protected override void Update()
    {
        sb.Clear().Append(Strings["replay.label"]);
        var s = Settings;
        foreach (var k in Input.keysHeld)
        {
            var name = KeyNames.NameOf(k);
            var top = s.KeycodeControlToUp.Contains(name);
            if (!top && !s.KeycodeControlToDown.Contains(name)) continue;
            sb.Append("   ").Append(top ? "▲ " : "▼ ").Append(name.ToUpperInvariant());
        }
        Label.text = sb.ToString();
    }
}
