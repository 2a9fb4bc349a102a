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
        foreach (var id in dossierNum)
        {
            // A file already unlocked (or drawn twice) changes nothing.
            if (!Profile.Archive.Locked(id)) continue;
            Profile.Archive.Unlock(id);
            Profile.Archive.SetRead(id, false);
            Profile.Archive.UnlockPending = true;
        }
        if (Settings.NoRecordsReason.Length == 0) Profile.Members.Write(CharacterUnlocks.Check(Profile, GameData, Finished(songId, level)));
    }

    /// <summary>The stage as the characters' goals see it; none for a stage outside the built-in songs.</summary>
    private CharacterUnlocks.FinishedStage? Finished(int songId, string level) =>
        GameData.IrsaSongName.Contains(Settings.NowSongName) && songId >= 0
            ? new CharacterUnlocks.FinishedStage(songId, Profile.Journey.SelectedDifficulty, level)
            : null;
}
