using Vantor.Engine;

namespace Vantor.Game;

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

    public static FirstRunGroup PlayerGroup(GameData data)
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
        for (var n = 0; n < data.player_head_count; n++) Put($"player_playerHead_{n}_isLock", n == 0 ? "0" : "1");
        for (var n = 0; n < data.member_img_name.Count; n++)
        {
            Put($"player_playerMember_{n}_isLock", n == 0 ? "0" : "1");
            Put($"player_playerMember_{n}_name", data.member_img_name[n]);
        }
        return new FirstRunGroup(PlayerReady, v);
    }

    public static FirstRunGroup MemberGroup(GameData data)
    {
        var v = new List<KeyValuePair<string, string>>();
        void Put(string k, string value) => v.Add(new(k, value));
        for (var n = 0; n < data.member_name.Count; n++)
        {
            var p = $"member_{n}_";
            Put(p + "name", data.member_name[n]);
            Put(p + "eName", n < data.member_eName.Count ? data.member_eName[n] : "");
            Put(p + "isLock", n == 0 ? "0" : "1");
            Put(p + "easyCount", "0");
            Put(p + "normalCount", "0");
            Put(p + "hardCount", "0");
            var max = (n < data.member_song_count.Count ? data.member_song_count[n] : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Put(p + "maxEasyCount", max);
            Put(p + "maxNormalCount", max);
            Put(p + "maxHardCount", max);
            Put(p + "best", "0");
            Put(p + "accuracy", "0");
            Put(p + "maxCombo", "0");
        }
        return new FirstRunGroup(MemberReady, v);
    }

    public static FirstRunGroup SongGroup(GameData data)
    {
        var v = new List<KeyValuePair<string, string>>();
        var m = data.member_eName[0];
        for (var s = 0; s < data.irsa_song_name.Count; s++)
        {
            void Put(string suffix, string value) => v.Add(new(SongKey(m, s, suffix), value));
            Put("_songName", data.irsa_song_name[s]);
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

    public static FirstRunGroup FileGroup(GameData data)
    {
        var v = new List<KeyValuePair<string, string>>();
        for (var n = 0; n < data.file_count; n++) v.Add(new(FileLockKey(n), "1"));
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

    /// <summary>Writes a group unless its readiness key reads "1"; the readiness key is written last.</summary>
    public static bool WriteOnce(PlayerPrefs prefs, FirstRunGroup group)
    {
        if (prefs.GetString(group.ReadyKey) == "1") return false;
        foreach (var (key, value) in group.Values) prefs.SetString(key, value);
        prefs.SetString(group.ReadyKey, "1");
        return true;
    }
}
