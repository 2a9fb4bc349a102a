/*
 * Exercises the first-run store through a headless host whose start scene carries a FirstRunStore
 * component. Loading that scene fills PlayerPrefs in groups, and a readiness key per group records
 * that the group was written. The tests cover the values of a fresh store, the rewriting of a
 * single group after a restart, the key chord that wipes everything, and Init called directly.
 * Hosts given the same data folder share a stored database, so one has to be disposed before the
 * next opens it.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Game.Core;

namespace Vantor.Game.Tests.Core;

public class PlayerStoreTests
{
    /// <summary>
    /// Registers the start scene before loading it, since the load goes by name. The returned host
    /// has already run the first load, so its scene history starts at one, and the caller must
    /// dispose it. A null folder leaves the choice of data folder to HeadlessHost.
    /// </summary>
    private static HeadlessHost StartHost(string? dataDir = null)
    {
        var host = new HeadlessHost(dataDir: dataDir);
        host.Engine.SceneManager.Register(FirstRunStore.StartSceneName,
            e => new GameObject(e, "init").AddComponent<FirstRunStore>());
        host.LoadScene(FirstRunStore.StartSceneName);
        return host;
    }

    [Fact]
    public void FreshStoreHoldsTheFirstRunValues()
    {
        using var host = StartHost();
        var p = host.Engine.PlayerPrefs;
        // A sample from each group, with the first and last index of several lists, so that a loop
        // running one short shows up here.
        var expected = new (string key, string value)[]
        {
            ("song_irsa_0_songName", "Sablet"),
            ("song_irsa_3_songName", "VORTELLIS"),
            ("song_irsa_3_hardClass", "D"),
            ("song_irsa_2_normalRate", "0"),
            ("song_irsa_1_easyIsLock", "0"),
            ("song_irsa_0_difficulty", "1"),
            ("member_0_maxEasyCount", "4"),
            ("member_0_maxHardCount", "4"),
            ("member_1_maxEasyCount", "0"),
            ("member_0_isLock", "0"),
            ("member_3_isLock", "1"),
            ("member_2_eName", "tavren"),
            ("member_3_name", "Kesh"),
            ("file_0_isLock", "1"),
            ("file_24_isLock", "1"),
            ("irsa_reward_4_isLock", "1"),
            ("irsa_reward_0_isReceive", "0"),
            ("player_playerName", "Irsa"),
            ("player_message", ""),
            ("now_control_player", "Vell"),
            ("player_playerMember_0_isLock", "0"),
            ("player_playerMember_3_isLock", "1"),
            ("player_playerMember_2_name", "Tavren"),
            ("player_playerHead_0_isLock", "0"),
            ("player_playerHead_3_isLock", "1"),
            ("speed_rate", "1.0"),
            ("settings_vol_3", "80"),
            ("settings_up_4", "f"),
            ("settings_down_1", "h"),
            ("settings_bulletTime", "space"),
            ("settings_toggle_left_right", "false"),
            ("rate_confirm_open", "1"),
            ("hit_audio_clip_type", "1"),
            ("early_late_on", "1"),
            ("lock_enemy_on", "1"),
            ("settings_judgeOffset", "0"),
        };
        foreach (var (key, value) in expected)
        {
            // Numbers and flags are stored as text too, so the type is checked before the value:
            // "80" and "1.0" must be strings, not an int and a float.
            Assert.True(p.TypeOf(key) == PrefType.String, $"{key} should be text");
            Assert.Equal(value, p.GetString(key));
        }
        foreach (var ready in new[] { PlayerStore.PlayerReady, PlayerStore.MemberReady, PlayerStore.SongReady, PlayerStore.SettingsReady, PlayerStore.FileReady, PlayerStore.RewardReady })
            Assert.Equal("1", p.GetString(ready));
        // Most of these are one past the last index of a list, such as file_25 after files 0 to
        // 24. The rest are keys that a first run must leave unset.
        foreach (var absent in new[] { "file_25_isLock", "member_4_name", "song_irsa_4_songName", "irsa_reward_5_isLock", "player_playerHead_4_isLock", "settings_fps", "isLock", "file_0_isRead" })
            Assert.False(p.HasKey(absent), absent);
        // The key is absent, so the result is the fallback passed in, not a stored value.
        Assert.Equal(60, p.GetInt("settings_fps", 60));
        // Nothing else: player 10 + 4 portraits + 8 card characters; 4 × 12 members; 4 × 29 songs; 22 settings; 25 files; 10 rewards; 6 readiness keys.
        Assert.Equal(22 + 48 + 116 + 22 + 25 + 10 + 6, p.Count);
        Assert.All(p.Entries(), e => Assert.Equal(PrefType.String, e.type));
    }

    /// <summary>
    /// Changes values in several groups but deletes only the settings readiness key, then starts
    /// again on the same folder. Groups that still have their key must keep the player's changes.
    /// </summary>
    [Fact]
    public void GroupsAreWrittenOnceAndEachIndependently()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = StartHost(dir))
            {
                var p = host.Engine.PlayerPrefs;
                p.SetString("player_playerName", "Nadia");
                p.SetString("settings_vol_1", "30");
                p.SetString("settings_up_1", "q");
                // The frame rate is not among the first-run settings, so rewriting that group must
                // leave the 120 alone, while the volume and key changes go back to 80 and "a".
                p.SetInt("settings_fps", 120);
                p.SetString("song_irsa_0_easyRecord", "5000");
                p.SetString("file_3_isLock", "0");
                // Without its readiness key the settings group counts as unwritten at the next
                // start.
                p.DeleteKey(PlayerStore.SettingsReady);
                host.Step();
            }
            // Next start, from the stored database: only the settings group is written again.
            using (var host = StartHost(dir))
            {
                var p = host.Engine.PlayerPrefs;
                Assert.Equal("Nadia", p.GetString("player_playerName"));
                Assert.Equal("80", p.GetString("settings_vol_1"));
                Assert.Equal("a", p.GetString("settings_up_1"));
                Assert.Equal(120, p.GetInt("settings_fps"));
                Assert.Equal("5000", p.GetString("song_irsa_0_easyRecord"));
                Assert.Equal("0", p.GetString("file_3_isLock"));
                // The rewrite must also put the readiness key back, or the settings would be reset
                // at every start.
                Assert.Equal("1", p.GetString(PlayerStore.SettingsReady));

                // Starting the start scene again changes nothing.
                host.LoadScene(FirstRunStore.StartSceneName);
                Assert.Equal("Nadia", p.GetString("player_playerName"));
            }
        }
        finally
        {
            // The folder is scratch space, so a failed delete must not hide the result of the
            // test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    // The chord is Tab and Space held, then Backspace going down.
    [InlineData(new[] { "tab", "backspace" }, false)]
    [InlineData(new[] { "backspace", "tab", "space" }, false)]
    [InlineData(new[] { "tab", "backspace", "space" }, false)]
    [InlineData(new[] { "space", "tab", "backspace" }, true)]
    [InlineData(new[] { "tab", "space", "backspace" }, true)]
    public void ResetChordWipesTheStoreAndRestarts(string[] pressOrder, bool resets)
    {
        using var host = StartHost();
        var p = host.Engine.PlayerPrefs;
        p.SetString("player_playerName", "Nadia");
        p.SetInt("score", 1234);
        // Presses are spaced 0.1 s apart, starting after the current time, so their order is
        // unambiguous. Three keys go down at 0.1, 0.2 and 0.3 s, well within the one second
        // stepped below.
        var t = host.Now + 0.1;
        foreach (var key in pressOrder)
        {
            host.Input.Press(t, key);
            t += 0.1;
        }
        host.StepSeconds(1);
        var loads = host.Engine.SceneManager.LoadedHistory.Count;
        // The load in StartHost counts as one; a reset loads the start scene a second time.
        Assert.Equal(resets ? 2 : 1, loads);
        Assert.Equal(resets ? "Irsa" : "Nadia", p.GetString("player_playerName"));
        // No first-run group contains this key, so it survives only if the store was not wiped.
        Assert.Equal(!resets, p.HasKey("score"));
        // The restarted start scene wrote every group again.
        Assert.Equal("1", p.GetString("file_24_isLock"));
    }

    /// <summary>
    /// Init on its own only empties the store, readiness keys included. The values come back when
    /// the start scene runs again, as the chord test shows.
    /// </summary>
    [Fact]
    public void InitDeletesEveryKey()
    {
        using var host = StartHost();
        host.Engine.FindObjectOfType<FirstRunStore>()!.Init();
        Assert.Equal(0, host.Engine.PlayerPrefs.Count);
    }
}
