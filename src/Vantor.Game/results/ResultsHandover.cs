/*
 * Copies a finished run into PlayerPrefs, except for the early and late counts, which go to
 * GameData, where ResultsPanel reads them for the bracket after the Perfect count. It then flips
 * the lock flag of the drawn archive files that are still locked.
 */
using Vantor.Engine;
using Vantor.Game.Core;

namespace Vantor.Game.Results;

/// <summary>Hands a finished stage's results to the results scene and unlocks the archive files it drew.</summary>
public sealed class ResultsHandover : GameBehaviour
{
    public void DateSave(int score, string level, int maxCombo, float accuracy, int perfect, int early, int late,
        int great, int pass, int miss, int songId, string memberName, List<int> dossierNum)
    {
        var prefs = PlayerPrefs;
        prefs.SetInt(PlayerStore.Score, score);
        prefs.SetInt(PlayerStore.MaxCombo, maxCombo);
        prefs.SetString(PlayerStore.Level, level);
        prefs.SetFloat(PlayerStore.Accuracy, accuracy);
        prefs.SetInt(PlayerStore.Perfect, perfect);
        GameData.EarlyCount = early;
        GameData.LateCount = late;
        prefs.SetInt(PlayerStore.Great, great);
        prefs.SetInt(PlayerStore.Pass, pass);
        prefs.SetInt(PlayerStore.Miss, miss);
        prefs.SetInt(PlayerStore.SongId, songId);
        prefs.SetString(PlayerStore.MemberName, memberName);
        foreach (var id in dossierNum)
        {
            // A file already unlocked (or drawn twice) changes nothing.
            if (prefs.GetString(PlayerStore.FileLockKey(id)) != "1") continue;
            // The lock flag is what makes a repeated id harmless: with ids 4 and 4, the first pass
            // turns "1" into "0" and the second finds "0" and skips.
            prefs.SetString(PlayerStore.FileLockKey(id), "0");
            prefs.SetString(PlayerStore.FileReadKey(id), "0");
            prefs.SetString(PlayerStore.IsLock, "true");
        }
    }
}
