using Vantor.Engine;

namespace Vantor.Game;

/// <summary>Hands a finished stage's results to the results scene and unlocks the archive files it drew.</summary>
public sealed class SongDateSave : GameBehaviour
{
    public void DateSave(int score, string level, int maxCombo, float accuracy, int perfect, int early, int late,
        int great, int pass, int miss, int songId, string memberName, List<int> dossierNum)
    {
        var prefs = PlayerPrefs;
        prefs.SetInt("score", score);
        prefs.SetInt("maxCombo", maxCombo);
        prefs.SetString("level", level);
        prefs.SetFloat("accuracy", accuracy);
        prefs.SetInt("perfect", perfect);
        GameData.early_count = early;
        GameData.late_count = late;
        prefs.SetInt("great", great);
        prefs.SetInt("pass", pass);
        prefs.SetInt("miss", miss);
        prefs.SetInt("songId", songId);
        prefs.SetString("MemberName", memberName);
        foreach (var id in dossierNum)
        {
            // A file already unlocked (or drawn twice) changes nothing.
            if (prefs.GetString(PlayerStore.FileLockKey(id)) != "1") continue;
            prefs.SetString(PlayerStore.FileLockKey(id), "0");
            prefs.SetString(PlayerStore.FileReadKey(id), "0");
            prefs.SetString("isLock", "true");
        }
    }
}
