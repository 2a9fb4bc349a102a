/*
 * Typed access to the last run's figures in the player's store. Nothing is cached here: getters
 * read the store and setters write it, so one run's values replace the previous one's.
 * SongDateSave writes the score, level, accuracy and judgement counts under the same literal keys,
 * so a renamed key or changed value type must change there too.
 */
using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>The stage's hand-off to the results: the last finished run and its end flags.</summary>
public sealed class LastRunArea(PlayerPrefs store) : ProfileArea(store)
{
    /// <summary>Int, except "level" (text) and "accuracy" (float).</summary>
    public const string ScoreKey = "score", MaxComboKey = "maxCombo", LevelKey = "level", AccuracyKey = "accuracy",
        PerfectKey = "perfect", GreatKey = "great", PassKey = "pass", MissKey = "miss";
    /// <summary>Text "false"/"true", written at every stage end.</summary>
    public const string NoteFullCollectKey = "skillball_full_collect", FullComboKey = "full_combo", BeatBossKey = "beat_boss";
    /// <summary>
    /// Keys to pass to Flag when going through the end flags; a new flag must be added here to be
    /// included.
    /// </summary>
    public static readonly string[] FlagKeys = { NoteFullCollectKey, FullComboKey, BeatBossKey };

    public int Score { get => Store.GetInt(ScoreKey); set => Store.SetInt(ScoreKey, value); }
    public int MaxCombo { get => Store.GetInt(MaxComboKey); set => Store.SetInt(MaxComboKey, value); }
    public string Level { get => Text(LevelKey); set => SetText(LevelKey, value); }
    public float Accuracy { get => Store.GetFloat(AccuracyKey); set => Store.SetFloat(AccuracyKey, value); }
    public int Perfect { get => Store.GetInt(PerfectKey); set => Store.SetInt(PerfectKey, value); }
    public int Great { get => Store.GetInt(GreatKey); set => Store.SetInt(GreatKey, value); }
    public int Pass { get => Store.GetInt(PassKey); set => Store.SetInt(PassKey, value); }
    public int Miss { get => Store.GetInt(MissKey); set => Store.SetInt(MissKey, value); }

    public bool NoteFullCollect { get => Word(NoteFullCollectKey); set => SetWord(NoteFullCollectKey, value); }
    public bool FullCombo { get => Word(FullComboKey); set => SetWord(FullComboKey, value); }
    public bool BeatBoss { get => Word(BeatBossKey); set => SetWord(BeatBossKey, value); }
    /// <summary>
    /// Same reading as the named properties: Flag("full_combo") equals FullCombo.
    /// </summary>
    public bool Flag(string key) => Word(key);
}
