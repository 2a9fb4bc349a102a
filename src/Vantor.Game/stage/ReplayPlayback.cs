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
        RunSettings.Of(engine).Choose(noRecords: Reason);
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
        RunSettings.Of(engine).Choose(noRecords: "");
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
