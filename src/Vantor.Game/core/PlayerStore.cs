using Vantor.Engine;

namespace Vantor.Game.Core;

/// <summary>One first-run group of the preferences store: its readiness key and every key it writes.</summary>
public sealed record FirstRunGroup(string ReadyKey, IReadOnlyList<KeyValuePair<string, string>> Values);

/// <summary>
/// Names and first-run values of the preferences store. The store's keys, types and value texts are a
/// persisted format shared by every screen, so they are spelt here once. Every first-run value is text.
/// </summary>
public static class PlayerStore
{
    public const string PlayerReady = "player_data_is_ready";
    public const string MemberReady = "member_data_is_ready";
    public const string SongReady = "song_data_is_ready";
    public const string SettingsReady = "settings_data_is_ready";
    public const string FileReady = "file_data_is_ready";
    public const string RewardReady = "irsa_reward_data_is_ready";

    /// <summary>Rewards on the main character's track.</summary>
    public const int RewardCount = 5;

    public static readonly string[] Difficulties = { "easy", "normal", "hard" };

    /// <summary>"song_" m "_" s + suffix: one song's best runs.</summary>
    public static string SongKey(string memberId, int songIndex, string suffix) => $"song_{memberId}_{songIndex}{suffix}";

    public static string FileLockKey(int n) => $"file_{n}_isLock";
    public static string FileReadKey(int n) => $"file_{n}_isRead";

    // Keys no first-run group writes, with the type each is always used with.

    /// <summary>Results hand-off of the last finished stage: int, except "level" (text) and "accuracy" (float).</summary>
    public const string Score = "score", MaxCombo = "maxCombo", Level = "level", Accuracy = "accuracy",
        Perfect = "perfect", Great = "great", Pass = "pass", Miss = "miss", SongId = "songId";
    /// <summary>Text: member id of the chosen character ("irsa").</summary>
    public const string MemberName = "MemberName";
    /// <summary>Int: song index last opened in the carousel; int 1 to 3: difficulty it shows.</summary>
    public const string ThisSongId = "thisSongId", SelectedSongDifficulty = "selected_song_difficulty";
    /// <summary>Text "false"/"true", written at every stage end.</summary>
    public const string NoteFullCollect = "skillball_full_collect", FullCombo = "full_combo", BeatBoss = "beat_boss";
    /// <summary>Text "false"/"true": an unlock waits to be announced. Int "dossierNum"; text integer "unlock_file_id".</summary>
    public const string IsLock = "isLock", DossierNum = "dossierNum", UnlockFileId = "unlock_file_id";
    /// <summary>Int, read with <see cref="SettingsFpsDefault"/>: 60, 90 or 120. Text "0"/"1" "reversal".</summary>
    public const string SettingsFps = "settings_fps", Reversal = "reversal";
    public const int SettingsFpsDefault = 60;
    /// <summary>Int: hub tab (0 to 3); character highlighted (−1 none); 1 once the tutorial was declined or done.</summary>
    public const string MenuNum = "MenuNum", MemberId = "memberId", IsNovice = "isNovice";
    /// <summary>Text "true"/"false", read with <see cref="ShouldHaveTutorialDefault"/>.</summary>
    public const string ShouldHaveTutorial = "should_have_tutorial";
    public const string ShouldHaveTutorialDefault = "true";
    /// <summary>Text "0"/"1", absent on first run: the reward guides' one-time redirects.</summary>
    public const string HeadFirstOnlock = "head_first_onlock", MemberFirstOnlock = "member_first_onlock";
    /// <summary>Announcements: text, text "true"/"false", text, int.</summary>
    public const string PlayerAnnouncementVersion = "player_announcement_version",
        ShouldHaveNewTipForAnnouncement = "should_have_new_tip_for_announcement",
        PlayerNowAnnouncement = "player_now_announcement", PlayerNowAnnouncementBottomValue = "player_now_announcement_bottom_value";
    /// <summary>Read defaults named by the catalogue.</summary>
    public const string SpeedRateDefault = "1.0", HitAudioClipTypeDefault = "1", RecorderPlayerNameDefault = "一名路过的指挥官";
    /// <summary>Level words of the per-song achievement keys, by difficulty number 1 to 3.</summary>
    public static readonly string[] LevelWords = { "_Easy_", "_Normal_", "_Hard_" };

    /// <summary>Text "true": member <paramref name="memberId"/> finished song <paramref name="songIndex"/> at difficulty 1 to 3.</summary>
    public static string CompletedKey(string memberId, int songIndex, int difficulty) => $"{memberId}_{songIndex}_{difficulty}_completed";
    /// <summary>Int best score, float best accuracy, int best combo of a member.</summary>
    public static string MemberBestKey(string memberId) => memberId + "_Best";
    public static string MemberAccuracyKey(string memberId) => memberId + "_Accuracy";
    public static string MemberMaxComboKey(string memberId) => memberId + "_MaxCombo";
    /// <summary>Text "true": a per-song achievement, e.g. "Song_Sablet_Hard_full_combo".</summary>
    public static string AchievementKey(string songId, string levelWord, string achievement) => "Song_" + songId + levelWord + achievement;
    /// <summary>Int, read by the unlocked-characters strip and written by nothing.</summary>
    public const string MemberCount = "MemberCount";
    public static string MemberIsLockKey(int n) => $"Member{n}IsLock";

    public static FirstRunGroup PlayerGroup(GameCatalogue data)
    {
        var v = new List<KeyValuePair<string, string>>();
        void Put(string k, string value) => v.Add(new(k, value));
        Put("player_playerName", "Irsa");
        Put("player_message", "");
        Put("player_head", "0");
        Put("player_member", "0");
        Put("player_playMember", "0");
        Put("now_control_player", "Vell");
        Put("player_rewardGuide_head_isOK", "0");
        Put("player_rewardGuide_playerMember_isOK", "0");
        Put("player_sabletEasy_isLock", "0");
        Put("player_sabletHard_isLock", "0");
        for (var n = 0; n < data.PlayerHeadCount; n++) Put($"player_playerHead_{n}_isLock", n == 0 ? "0" : "1");
        for (var n = 0; n < data.MemberImgName.Count; n++)
        {
            Put($"player_playerMember_{n}_isLock", n == 0 ? "0" : "1");
            Put($"player_playerMember_{n}_name", data.MemberImgName[n]);
        }
        return new FirstRunGroup(PlayerReady, v);
    }

    public static FirstRunGroup MemberGroup(GameCatalogue data)
    {
        var v = new List<KeyValuePair<string, string>>();
        void Put(string k, string value) => v.Add(new(k, value));
        for (var n = 0; n < data.MemberName.Count; n++)
        {
            var p = $"member_{n}_";
            Put(p + "name", data.MemberName[n]);
            Put(p + "eName", n < data.MemberEName.Count ? data.MemberEName[n] : "");
            Put(p + "isLock", n == 0 ? "0" : "1");
            Put(p + "easyCount", "0");
            Put(p + "normalCount", "0");
            Put(p + "hardCount", "0");
            var max = (n < data.MemberSongCount.Count ? data.MemberSongCount[n] : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Put(p + "maxEasyCount", max);
            Put(p + "maxNormalCount", max);
            Put(p + "maxHardCount", max);
            Put(p + "best", "0");
            Put(p + "accuracy", "0");
            Put(p + "maxCombo", "0");
        }
        return new FirstRunGroup(MemberReady, v);
    }

    public static FirstRunGroup SongGroup(GameCatalogue data)
    {
        var v = new List<KeyValuePair<string, string>>();
        var m = data.MemberEName[0];
        for (var s = 0; s < data.IrsaSongName.Count; s++)
        {
            void Put(string suffix, string value) => v.Add(new(SongKey(m, s, suffix), value));
            Put("_songName", data.IrsaSongName[s]);
            Put("_difficulty", "1");
            foreach (var d in Difficulties)
            {
                Put($"_{d}Record", "0");
                Put($"_{d}Rate", "0");
                Put($"_{d}Combo", "0");
                Put($"_{d}Perfect", "0");
                Put($"_{d}Great", "0");
                Put($"_{d}Pass", "0");
                Put($"_{d}Miss", "0");
                Put($"_{d}Class", "D");
                Put($"_{d}IsLock", "0");
            }
        }
        return new FirstRunGroup(SongReady, v);
    }

    public static FirstRunGroup SettingsGroup()
    {
        var v = new List<KeyValuePair<string, string>>();
        void Put(string k, string value) => v.Add(new(k, value));
        Put("settings_judgeOffset", "0");
        Put("settings_operationMode", "0");
        Put("settings_vol_1", "80");
        Put("settings_vol_2", "80");
        Put("settings_vol_3", "80");
        string[] up = { "a", "s", "d", "f" }, down = { "h", "j", "k", "l" };
        for (var i = 0; i < 4; i++) Put($"settings_up_{i + 1}", up[i]);
        for (var i = 0; i < 4; i++) Put($"settings_down_{i + 1}", down[i]);
        Put("settings_bulletTime", "space");
        Put("settings_isBulletTime", "0");
        Put("settings_toggle_left_right", "false");
        Put("settings_isMute", "0");
        Put("rate_confirm_open", "1");
        Put("speed_rate", "1.0");
        Put("hit_audio_clip_type", "1");
        Put("lock_enemy_on", "1");
        Put("early_late_on", "1");
        return new FirstRunGroup(SettingsReady, v);
    }

    public static FirstRunGroup FileGroup(GameCatalogue data)
    {
        var v = new List<KeyValuePair<string, string>>();
        for (var n = 0; n < data.FileCount; n++) v.Add(new(FileLockKey(n), "1"));
        return new FirstRunGroup(FileReady, v);
    }

    public static FirstRunGroup RewardGroup()
    {
        var v = new List<KeyValuePair<string, string>>();
        for (var n = 0; n < RewardCount; n++)
        {
            v.Add(new($"irsa_reward_{n}_isLock", "1"));
            v.Add(new($"irsa_reward_{n}_isReceive", "0"));
        }
        return new FirstRunGroup(RewardReady, v);
    }

    /// <summary>A float as the store keeps it in text: general form, a point, at most seven significant digits ("1.1", "2", "-0.015").</summary>
    public static string FloatText(float value) => value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes a group unless its readiness key reads "1"; the readiness key is written last.</summary>
    public static bool WriteOnce(PlayerPrefs prefs, FirstRunGroup group)
    {
        if (prefs.GetString(group.ReadyKey) == "1") return false;
        foreach (var (key, value) in group.Values) prefs.SetString(key, value);
        prefs.SetString(group.ReadyKey, "1");
        return true;
    }
}
