using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Stage;

/// <summary>Hands a finished stage's results to the results scene and unlocks the archive files it drew.</summary>
public sealed class ResultsHandover : GameBehaviour
{
    public void DateSave(int score, string level, int maxCombo, float accuracy, int perfect, int early, int late,
        int great, int pass, int miss, int songId, string memberName, List<int> dossierNum)
    {
        var last = Profile.LastRun;
        last.Score = score;
        last.MaxCombo = maxCombo;
        last.Level = level;
        last.Accuracy = accuracy;
        last.Perfect = perfect;
        GameData.EarlyCount = early;
        GameData.LateCount = late;
        last.Great = great;
        last.Pass = pass;
        last.Miss = miss;
        Profile.Journey.SongId = songId;
        Profile.Journey.MemberName = memberName;
        engine.Service<FilesUnlockedThisStage>().Ids.Clear();
        foreach (var id in dossierNum)
        {
            // A file already unlocked (or drawn twice) changes nothing.
            if (!Profile.Archive.Locked(id)) continue;
            Profile.Archive.Unlock(id);
            Profile.Archive.SetRead(id, false);
            Profile.Archive.UnlockPending = true;
            engine.Service<FilesUnlockedThisStage>().Ids.Add(id);
        }
        if (Settings.NoRecordsReason.Length == 0) Profile.Members.Write(CharacterUnlocks.Check(Profile, GameData, Finished(songId, level)));
    }

    /// <summary>The stage as the characters' goals see it; none for a stage outside the built-in songs.</summary>
    private CharacterUnlocks.FinishedStage? Finished(int songId, string level) =>
        GameData.IrsaSongName.Contains(Settings.NowSongName) && songId >= 0
            ? new CharacterUnlocks.FinishedStage(songId, Profile.Journey.SelectedDifficulty, level)
            : null;
}

/// <summary>
/// The writes of a stage's end — the results, records, achievements, archive unlocks and "isLock", the counters — are
/// made over a few frames (the stage's last, the results' first, the reveal's end): the store's commits are held from
/// the stage's end until the results have shown their buttons, or another scene opens, and land in one transaction.
/// </summary>
public sealed class StageEndWrites
{
    private IDisposable? hold;
    private GameEngine? engine;

    public static void Begin(GameEngine engine)
    {
        var w = engine.Service<StageEndWrites>();
        if (w.hold is not null) return;
        if (w.engine is null)
        {
            w.engine = engine;
            engine.SceneManager.sceneLoaded += w.OnSceneLoaded;
        }
        w.hold = engine.PlayerPrefs.HoldCommits();
    }

    /// <summary>The results have written what they write: the held writes are committed.</summary>
    public static void End(GameEngine engine)
    {
        var w = engine.Service<StageEndWrites>();
        var h = w.hold;
        w.hold = null;
        h?.Dispose();
    }

    private void OnSceneLoaded(string name)
    {
        if (name != StartRoutes.Results && engine is not null) End(engine);
    }
}

/// <summary>The archive files the last stage unlocked, in draw order, for its results to name (kept for the run, never stored).</summary>
public sealed class FilesUnlockedThisStage
{
    public readonly List<int> Ids = new();
}
