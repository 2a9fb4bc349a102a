using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Records per song and difficulty, completions, a character's bests and the per-song achievements.</summary>
public sealed class ProgressArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "song_data_is_ready";
    public static readonly string[] Difficulties = { "easy", "normal", "hard" };
    /// <summary>Level words of the achievement keys, by difficulty number 1 to 3.</summary>
    public static readonly string[] LevelWords = { "_Easy_", "_Normal_", "_Hard_" };

    /// <summary>Text fields of a song record: its name, the difficulty shown (1 to 3), then per difficulty.</summary>
    public const string SongName = "_songName", ShownDifficulty = "_difficulty";
    /// <summary>Per-difficulty fields, text: whole numbers except Rate (float) and Class (grade letter); IsLock "0"/"1".</summary>
    public const string Record = "Record", Rate = "Rate", Combo = "Combo", Perfect = "Perfect", Great = "Great",
        Pass = "Pass", Miss = "Miss", Class = "Class", IsLock = "IsLock";
    public static readonly string[] RecordFields = { Record, Rate, Combo, Perfect, Great, Pass, Miss, Class, IsLock };

    /// <summary>Achievement names of the per-song keys; the first three are also the stage's end flags.</summary>
    public const string NoteFullCollect = LastRunArea.NoteFullCollectKey, FullCombo = LastRunArea.FullComboKey,
        BeatBoss = LastRunArea.BeatBossKey, NotBeHit = "achievement_not_be_hit", ComboReach = "skillball_combo_reach",
        AllPerfect = "achievement_all_perfect";

    /// <summary>"song_" m "_" s + suffix: one song's best runs.</summary>
    public static string SongKey(string memberId, int songIndex, string suffix) => $"song_{memberId}_{songIndex}{suffix}";
    /// <summary>The suffix of a per-difficulty field, e.g. "_hardRecord".</summary>
    public static string Field(string difficulty, string field) => "_" + difficulty + field;

    /// <summary>A song record's stored text.</summary>
    public string Song(string memberId, int songIndex, string suffix, string whenMissing = "") =>
        Text(SongKey(memberId, songIndex, suffix), whenMissing);
    /// <summary>One field of a song's record at a difficulty ("easy", "normal", "hard").</summary>
    public string RecordField(string memberId, int songIndex, string difficulty, string field, string whenMissing = "") =>
        Song(memberId, songIndex, Field(difficulty, field), whenMissing);
    public bool HasSong(string memberId, int songIndex, string suffix) => Store.HasKey(SongKey(memberId, songIndex, suffix));
    public void SetSong(string memberId, int songIndex, string suffix, string value) => SetText(SongKey(memberId, songIndex, suffix), value);
    public void SetRecordField(string memberId, int songIndex, string difficulty, string field, string value) =>
        SetSong(memberId, songIndex, Field(difficulty, field), value);

    /// <summary>The difficulty (1 to 3) a song shows in the carousel.</summary>
    public void SetShownDifficulty(string memberId, int songIndex, int number) => SetSong(memberId, songIndex, ShownDifficulty, Number(number));

    public static string CompletedKey(string memberId, int songIndex, int difficulty) => $"{memberId}_{songIndex}_{difficulty}_completed";
    public bool Completed(string memberId, int songIndex, int difficulty) => Word(CompletedKey(memberId, songIndex, difficulty));
    public void SetCompleted(string memberId, int songIndex, int difficulty) => SetWord(CompletedKey(memberId, songIndex, difficulty), true);

    /// <summary>Int best score, float best accuracy, int best combo of a character.</summary>
    public static string BestKey(string memberId) => memberId + "_Best";
    public static string AccuracyKey(string memberId) => memberId + "_Accuracy";
    public static string MaxComboKey(string memberId) => memberId + "_MaxCombo";
    public int Best(string memberId) => Store.GetInt(BestKey(memberId));
    public void SetBest(string memberId, int score) => Store.SetInt(BestKey(memberId), score);
    public float BestAccuracy(string memberId) => Store.GetFloat(AccuracyKey(memberId));
    public void SetBestAccuracy(string memberId, float accuracy) => Store.SetFloat(AccuracyKey(memberId), accuracy);
    public int BestCombo(string memberId) => Store.GetInt(MaxComboKey(memberId));
    public void SetBestCombo(string memberId, int combo) => Store.SetInt(MaxComboKey(memberId), combo);

    /// <summary>Text "true": e.g. "Song_Sablet_Hard_full_combo".</summary>
    public static string AchievementKey(string songId, string levelWord, string achievement) => "Song_" + songId + levelWord + achievement;
    public bool Achieved(string songId, string levelWord, string achievement) => Word(AchievementKey(songId, levelWord, achievement));
    public void SetAchieved(string songId, string levelWord, string achievement) => SetWord(AchievementKey(songId, levelWord, achievement), true);

    /// <summary>Every song record of the main character, as a first run writes it.</summary>
    public static FirstRunGroup FirstRun(GameCatalogue data) => new(ReadyKey, FirstRunOf(data.MemberEName[0], data));

    /// <summary>A member's song records as they start: every built-in song shown at EASY, nothing played.</summary>
    public static List<KeyValuePair<string, string>> FirstRunOf(string m, GameCatalogue data)
    {
        var g = new List<KeyValuePair<string, string>>();
        for (var s = 0; s < data.IrsaSongName.Count; s++)
        {
            g.Add(new(SongKey(m, s, SongName), data.IrsaSongName[s]));
            g.Add(new(SongKey(m, s, ShownDifficulty), "1"));
            foreach (var d in Difficulties)
                foreach (var f in RecordFields)
                    g.Add(new(SongKey(m, s, Field(d, f)), f == Class ? "D" : "0"));
        }
        return g;
    }

    public bool Has(string key) => Store.HasKey(key);
}
