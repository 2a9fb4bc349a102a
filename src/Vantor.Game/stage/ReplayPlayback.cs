using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>
/// Watches a replay in the window: the stage of its song and difficulty runs with its judging settings, the hit points
/// taking its inputs at their instants on the chart timeline instead of the player's keys; it keeps no records, shows
/// the lanes it holds, and gives the player's settings back once the results are left.
/// </summary>
public sealed class ReplayPlayback
{
    public const string Reason = "replay";

    private readonly GameEngine engine;
    private (string rate, string offset, string marks) saved;
    private bool active, resultsShown;

    private ReplayPlayback(GameEngine engine) => this.engine = engine;

    public static bool Watching(GameEngine engine) => engine.TryGetService<ReplayPlayback>(out var p) && p!.active;

    private static ReplayPlayback Of(GameEngine engine)
    {
        if (engine.TryGetService<ReplayPlayback>(out var p)) return p!;
        var r = new ReplayPlayback(engine);
        engine.SetService(r);
        engine.SceneManager.sceneLoaded += r.OnSceneLoaded;
        return r;
    }

    /// <summary>
    /// The replay in a file, checked against the chart it names as this game has it; null with one line saying why
    /// when it cannot be played.
    /// </summary>
    public static Replay? Load(GameEngine engine, string path, out string? problem)
    {
        var replay = ReplayFile.Read(path, out problem);
        if (replay is null)
        {
            problem = $"{Path.GetFileName(path)}: {problem}";
            return null;
        }
        var h = replay.Header;
        if (StageLaunch.Check(engine, h.Song, h.Difficulty, externalChart: false) is { } bad)
        {
            problem = bad;
            return null;
        }
        var chart = engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(h.Song, h.Difficulty));
        if (chart is null || ChartHash.Of(chart, h.Song) != h.ChartHash)
        {
            problem = $"the replay was recorded on another chart of {h.Song} {h.Difficulty}";
            return null;
        }
        return replay;
    }

    /// <summary>Starts the replay's stage; false, with the reason logged, when the file cannot be played on this chart.</summary>
    public static bool Watch(GameEngine engine, string path, out string? problem)
    {
        var replay = Load(engine, path, out problem);
        if (replay is null)
        {
            engine.Log.Warn($"replay: {problem}");
            return false;
        }
        Of(engine).Start(replay);
        return true;
    }

    public static bool Watch(GameEngine engine, string path) => Watch(engine, path, out _);

    private void Start(Replay replay)
    {
        var header = replay.Header;
        var stored = PlayerProfile.Of(engine).Settings;
        saved = stored.ReplayedTexts();
        StageLaunch.ChooseSong(engine, header.Song, header.Difficulty);
        StageLaunch.SetSpeedRate(engine, header.Rate);
        StageLaunch.SetJudgeOffset(engine, header.JudgeOffsetMs / 1000f);
        stored.EarlyLate = header.EarlyLate;
        RunSettings.Of(engine).Choose(noRecords: Reason);
        ReplayRecorder.PlayNext(engine, replay.Events);
        active = true;
        resultsShown = false;
        engine.Log.Info($"replay: watching {header.Song} {header.Difficulty} ({header.Score})");
        engine.SceneManager.LoadScene(StageLaunch.StageScene);
    }

    private void OnSceneLoaded(string name)
    {
        if (!active) return;
        if (name == StageLaunch.StageScene && !resultsShown)
        {
            ReplayKeysShow.Build(engine);
            return;
        }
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
        PlayerProfile.Of(engine).Settings.RestoreReplayed(saved);
        StageLaunch.SetSpeedRate(engine, float.TryParse(saved.rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 1f);
        StageLaunch.SetJudgeOffset(engine, float.TryParse(saved.offset, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) ? o : 0f);
        RunSettings.Of(engine).Choose(noRecords: "");
    }
}
