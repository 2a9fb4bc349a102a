/*
 * Guards the player's saved data from three sides. The first test opens a copy of a stored
 * database, reads it through the areas of PlayerProfile, and requires the keys and values read to
 * equal the store's raw entries. The second pins what a fresh store reads as and the text form in
 * which switches are written. The third collects the profile's key constants by reflection and
 * searches the game's source for store calls or key literals elsewhere.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Tests.Core.Profile;

public class ProfileTests
{
    /// <summary>
    /// Finds the folder holding Vantor.sln by climbing from the test binaries. With no such folder
    /// above, d ends as null and the return throws.
    /// </summary>
    private static string Repo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) d = d.Parent;
        return d!.FullName;
    }

    /// <summary>
    /// Round-trip format in the invariant culture, so -0.015f becomes "-0.015" whatever the
    /// machine's decimal sign. Stored and read floats both pass through here, which makes their
    /// texts comparable.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// prefs.db was written by the game before the profile existed: a hard Sablet stage played to the results
    /// (its drawn files unlocked, one read), then settings changed and the player card edited.
    /// </summary>
    [Fact]
    public void AStoreWrittenBeforeTheProfileReadsBackValueForValue()
    {
        // The store is opened on a copy in a folder with a unique name, so the fixture stays as it
        // was and parallel runs don't meet.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "core/profile/Fixtures/prefs.db"), Path.Combine(dir, "prefs.db"));
        try
        {
            // Declared inside the try, the host is disposed before the finally block deletes its
            // folder.
            using var host = new HeadlessHost(dataDir: dir);
            var store = host.Engine.PlayerPrefs;
            var p = PlayerProfile.Of(host.Engine);
            var data = host.Engine.Service<Vantor.Game.Core.GameCatalogue>();
            // Collects key and value as the profile reports them. At the end this map must have
            // exactly the store's keys, so a newly stored key in the fixture needs a Read here,
            // and a Read of a key the fixture lacks fails too.
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            void Read(string key, string value) => read[key] = value;

            var s = p.Settings;
            Read(SettingsArea.JudgeOffsetKey, F(s.JudgeOffset));
            Assert.Equal(-0.015f, s.JudgeOffset);
            // Typed switches are turned back into the text the store holds, here "1" or "0".
            Read(SettingsArea.OperationModeKey, s.ProMode ? "1" : "0");
            for (var i = 1; i <= 3; i++) Read(SettingsArea.VolumeKey(i), s.VolumeText(i));
            // Mute can be null when unset, so the check for true comes before the value is folded
            // into "1" or "0".
            Assert.Equal(true, s.Mute);
            Read(SettingsArea.MuteKey, s.Mute == true ? "1" : "0");
            Read(SettingsArea.RateConfirmKey, s.RateConfirm ? "1" : "0");
            Assert.Equal(1.3f, s.SpeedRate);
            Read(SettingsArea.SpeedRateKey, s.SpeedRateText);
            Read(SettingsArea.HitSoundKey, s.HitSound);
            Read(SettingsArea.LockEnemyKey, s.LockEnemy ? "1" : "0");
            Read(SettingsArea.EarlyLateKey, s.EarlyLate ? "1" : "0");
            Read(SettingsArea.FpsKey, I(s.Fps));
            Read(SettingsArea.LanguageKey, s.Language);
            Read(SettingsArea.LanePaletteKey, s.LanePalette ? "1" : "0");
            // Flashing is nullable; the fixture holds a value, and without one .Value would throw
            // here.
            Read(SettingsArea.FlashingKey, I(s.Flashing!.Value));
            Read(SettingsArea.UiScaleKey, I(s.UiScale));
            Assert.Equal(new Vantor.Game.Core.AccessOptions(true, false, Vantor.Game.Core.Flashing.Soft, 120),
                Vantor.Game.Core.AccessOptions.Read(s));

            var k = p.Keys;
            for (var i = 1; i <= KeysArea.LaneCount; i++)
            {
                Read(KeysArea.UpKey(i), k.Up(i));
                Read(KeysArea.DownKey(i), k.Down(i));
            }
            Assert.Equal(("q", "semicolon"), (k.Up(1), k.Down(4)));
            Read(KeysArea.OverclockKey, k.Overclock());
            Read(KeysArea.ManualOverclockKey, k.ManualOverclock ? "1" : "0");
            // This switch is stored as the words "true" and "false", unlike the "1" and "0" of its
            // neighbours.
            Read(KeysArea.SwapLanesKey, k.SwapLanes ? "true" : "false");
            Read(KeysArea.ReversalKey, k.Reversal ? "1" : "0");

            var pr = p.Progress;
            foreach (var m in new[] { "irsa" })
                for (var song = 0; song < data.IrsaSongName.Count; song++)
                {
                    Read(ProgressArea.SongKey(m, song, ProgressArea.SongName), pr.Song(m, song, ProgressArea.SongName));
                    Read(ProgressArea.SongKey(m, song, ProgressArea.ShownDifficulty), pr.Song(m, song, ProgressArea.ShownDifficulty));
                    foreach (var d in ProgressArea.Difficulties)
                        foreach (var f in ProgressArea.RecordFields)
                            Read(ProgressArea.SongKey(m, song, ProgressArea.Field(d, f)), pr.RecordField(m, song, d, f));
                }
            // Pins song 0 to real values, because the comparison at the end would also pass if
            // both sides held the same blank text.
            Assert.Equal(("100", "S", "3"), (pr.RecordField("irsa", 0, "hard", ProgressArea.Record), pr.RecordField("irsa", 0, "hard", ProgressArea.Class),
                pr.Song("irsa", 0, ProgressArea.ShownDifficulty)));
            // The assertion comes first so that the literal "true" recorded next stands for what
            // the profile really returned; the achievements below follow the same pattern.
            Assert.True(pr.Completed("irsa", 0, 3));
            Read(ProgressArea.CompletedKey("irsa", 0, 3), "true");
            Read(ProgressArea.BestKey("irsa"), I(pr.Best("irsa")));
            Read(ProgressArea.AccuracyKey("irsa"), F(pr.BestAccuracy("irsa")));
            Read(ProgressArea.MaxComboKey("irsa"), I(pr.BestCombo("irsa")));
            foreach (var a in new[] { ProgressArea.AllPerfect, ProgressArea.NotBeHit, ProgressArea.FullCombo, ProgressArea.NoteFullCollect })
            {
                Assert.True(pr.Achieved("Sablet", "_Hard_", a));
                Read(ProgressArea.AchievementKey("Sablet", "_Hard_", a), "true");
            }

            var last = p.LastRun;
            // Four perfect notes and nothing else give a combo of 4 and an accuracy of 100.
            Assert.Equal((100, 4, "S", 100f, 4, 0, 0, 0), (last.Score, last.MaxCombo, last.Level, last.Accuracy, last.Perfect, last.Great, last.Pass, last.Miss));
            Read(LastRunArea.ScoreKey, I(last.Score));
            Read(LastRunArea.MaxComboKey, I(last.MaxCombo));
            Read(LastRunArea.LevelKey, last.Level);
            Read(LastRunArea.AccuracyKey, F(last.Accuracy));
            Read(LastRunArea.PerfectKey, I(last.Perfect));
            Read(LastRunArea.GreatKey, I(last.Great));
            Read(LastRunArea.PassKey, I(last.Pass));
            Read(LastRunArea.MissKey, I(last.Miss));
            Assert.Equal((true, true, false), (last.FullCombo, last.NoteFullCollect, last.BeatBoss));
            // The flags are read by key here, beside the named properties checked above.
            foreach (var flag in LastRunArea.FlagKeys) Read(flag, last.Flag(flag) ? "true" : "false");

            var ar = p.Archive;
            // Filters all file numbers down to the open ones, so an extra unlocked file fails as
            // surely as a missing one.
            var open = Enumerable.Range(0, data.FileCount).Where(ar.Open).ToList();
            Assert.Equal(new[] { 4, 18 }, open);
            // File 18 has been read and file 4 has not, matching the one read file the fixture was
            // made with.
            Assert.Equal((false, true), (ar.Unread(18), ar.Unread(4)));
            for (var n = 0; n < data.FileCount; n++)
            {
                Read(ArchiveArea.LockKey(n), ar.LockText(n));
                // A file with no read mark yields empty text, and its key is left out because an
                // added key would break the comparison of key sets.
                if (ar.ReadText(n).Length > 0) Read(ArchiveArea.ReadKey(n), ar.ReadText(n));
            }
            Assert.False(ar.UnlockPending);
            Read(ArchiveArea.UnlockPendingKey, "false");
            Read(ArchiveArea.UnlockFileIdKey, ar.UnlockFileIdText);
            // The fixture has no such value, so null is expected and no key is recorded for it.
            Assert.Null(ar.DossierNum);

            var rw = p.Rewards;
            for (var n = 0; n < RewardsArea.RewardCount; n++)
            {
                Read(RewardsArea.StateKey(RewardsArea.MainTrack, n), rw.State(RewardsArea.MainTrack, n));
                Read(RewardsArea.ReceiveKey(RewardsArea.MainTrack, n), rw.Receive(RewardsArea.MainTrack, n));
            }
            // Only an explicit false maps to "0"; null would come out as "1" and then be compared
            // with the stored text.
            Read(RewardsArea.HeadGuideKey, rw.HeadGuideShown == false ? "0" : "1");
            Read(RewardsArea.MemberGuideKey, rw.MemberGuideShown == false ? "0" : "1");

            var pl = p.Player;
            Assert.Equal(("Tester", "hello", 0), (pl.Name, pl.Message, pl.PlayMember));
            Read(PlayerArea.NameKey, pl.Name);
            Read(PlayerArea.MessageKey, pl.Message);
            Read(PlayerArea.HeadKey, pl.HeadText);
            Read(PlayerArea.MemberKey, pl.MemberText);
            Read(PlayerArea.PlayMemberKey, pl.PlayMemberText);
            Read(PlayerArea.ControlPlayerKey, pl.ControlPlayer);
            Assert.Equal((true, false), (pl.SabletEasyFirst, pl.SabletHardFirst));
            Read(PlayerArea.SabletEasyLockKey, pl.SabletEasyLockText);
            Read(PlayerArea.SabletHardLockKey, pl.SabletHardLockText);
            // The store keeps a lock per head, so the loop must run over the catalogue's whole
            // count for the key sets to match.
            for (var n = 0; n < data.PlayerHeadCount; n++) Read(PlayerArea.HeadLockKey(n), pl.HeadLocked(n) ? "1" : "0");
            for (var n = 0; n < data.MemberImgName.Count; n++)
            {
                Read(PlayerArea.MemberLockKey(n), pl.MemberLockText(n));
                Read(PlayerArea.MemberNameKey(n), pl.MemberName(n));
            }

            var mb = p.Members;
            string[] fields = { MembersArea.Name, MembersArea.EName, MembersArea.IsLock, MembersArea.EasyCount, MembersArea.NormalCount,
                MembersArea.HardCount, MembersArea.MaxEasyCount, MembersArea.MaxNormalCount, MembersArea.MaxHardCount, MembersArea.Best,
                MembersArea.Accuracy, MembersArea.MaxCombo };
            // Members are addressed by their index as text, so the first member's fields are asked
            // for under "0".
            for (var n = 0; n < data.MemberName.Count; n++)
                foreach (var f in fields) Read(MembersArea.FieldKey(I(n), f), mb.Field(I(n), f));

            var j = p.Journey;
            // Difficulty 3 and song 0 agree with the hard run checked under progress.
            Assert.Equal((2, true, "irsa", 0, 3, 0), (j.MenuNum, j.Novice, j.MemberName, j.ThisSongId, j.SelectedDifficulty, j.SongId));
            Read(JourneyArea.MenuNumKey, I(j.MenuNum));
            Read(JourneyArea.IsNoviceKey, j.Novice ? "1" : "0");
            Read(JourneyArea.MemberNameKey, j.MemberName);
            Read(JourneyArea.ThisSongIdKey, I(j.ThisSongId));
            Read(JourneyArea.SelectedDifficultyKey, I(j.SelectedDifficulty));
            Read(JourneyArea.SongIdKey, I(j.SongId));

            // The ready marks are taken straight from the store. They are listed so that the key
            // sets agree, and their values are not tested through the profile.
            foreach (var ready in new[] { PlayerArea.ReadyKey, MembersArea.ReadyKey, ProgressArea.ReadyKey, SettingsArea.ReadyKey, ArchiveArea.ReadyKey, RewardsArea.ReadyKey })
                Read(ready, store.GetString(ready));

            // Brings typed entries to text with the same formatters as the reads, so an int 1 and
            // a string "1" compare as equal here; the stored type itself isn't checked.
            var stored = store.Entries().ToDictionary(e => e.key, e => e.type switch
            {
                Vantor.Engine.Storage.PrefType.Int => I((int)e.value),
                Vantor.Engine.Storage.PrefType.Float => F((float)e.value),
                _ => (string)e.value,
            }, StringComparer.Ordinal);
            // Compares the sorted keys first, which catches a key missing on either side and makes
            // the lookup read[key] in the next loop certain to succeed.
            Assert.Equal(stored.Keys.Order(StringComparer.Ordinal), read.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, value) in stored) Assert.True(value == read[key], $"{key}: stored \"{value}\", read \"{read[key]}\"");
        }
        finally
        {
            // A folder that is still in use or already gone raises an IOException, which is
            // ignored so that cleanup can't hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void UnsetValuesReadAsTheyAlwaysHave()
    {
        using var host = new HeadlessHost();
        var p = PlayerProfile.Of(host.Engine);
        // An unset Mute stays null, distinct from false, while the other settings fall back to
        // fixed defaults.
        Assert.Equal((null, "1.0", "1", 60, 100, 0f), (p.Settings.Mute, p.Settings.SpeedRateText, p.Settings.HitSound, p.Settings.Fps, p.Settings.UiScale, p.Settings.JudgeOffset));
        // Screens read an unset switch differently: the stage reads pro mode and keyed overclock as on, the pages as off.
        Assert.Equal((true, true, false), (p.Settings.ProMode, p.Keys.ManualOverclock, p.Keys.ManualOverclockShown));
        Assert.True(p.Journey.RecorderTutorial);
        Assert.Equal(("1.0", "0", "1"), p.Settings.ReplayedTexts());
        // From here the typed setters are used and the raw store is read back, which pins the
        // written form.
        p.Settings.Mute = true;
        p.Keys.SwapLanes = true;
        p.Archive.UnlockPending = true;
        p.Journey.Novice = true;
        // The four switches have three forms: text "1", text "true" and the integer 1. Changing
        // one would make values in existing stores read differently.
        Assert.Equal(("1", "true", "true", 1), (host.Engine.PlayerPrefs.GetString(SettingsArea.MuteKey), host.Engine.PlayerPrefs.GetString(KeysArea.SwapLanesKey),
            host.Engine.PlayerPrefs.GetString(ArchiveArea.UnlockPendingKey), host.Engine.PlayerPrefs.GetInt(JourneyArea.IsNoviceKey)));
    }

    /// <summary>Every store key is spelt in core/profile; elsewhere in the game a key literal is a second spelling.</summary>
    [Fact]
    public void NoStoreKeyIsSpeltOutsideTheProfile()
    {
        // Reads the key constants from the types in PlayerProfile's namespace, so a key added
        // there is searched for without being listed here.
        var keys = typeof(PlayerProfile).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(PlayerProfile).Namespace)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal) || f.Name.EndsWith("KeyPrefix", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            // Single words ("score", "level") also name objects and file fields; the store's compound names are its own.
            .Where(k => k.Contains('_'))
            .ToHashSet(StringComparer.Ordinal);
        // A known key must be present; otherwise a broken reflection query could leave the set
        // empty and the search would pass without checking anything.
        Assert.Contains("settings_isMute", keys);
        var game = Path.Combine(Repo(), "src", "Vantor.Game");
        // Matches a store method called on something named PlayerPrefs or prefs, with spaces
        // allowed around the dot. A store held in a variable of another name is not matched.
        var call = new Regex(@"(PlayerPrefs|prefs)\s*\.\s*(GetString|GetInt|GetFloat|SetString|SetInt|SetFloat|HasKey|DeleteKey)\s*\(");
        // Group 1 is the text between the quotes, with escaped characters allowed. It is compared
        // whole, so "settings_isMute" is found but a longer literal that contains it is not.
        var literal = new Regex("\\$?@?\"((?:[^\"\\\\\\n]|\\\\.)*)\"");
        // Text written out for tools, not the store: the headless results use the same names.
        var jsonName = new Regex(@"\bw\.Write\w*\(\s*$");
        // Object names that happen to read like a key.
        var objectNames = new HashSet<string> { "stage/StageControlHud.cs speed_rate" };
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make the folder checks and the objectNames entries work on Windows
            // as well.
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("core/profile/", StringComparison.Ordinal) || rel.Contains("/obj/") || rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            var lines = File.ReadAllLines(file);
            for (var n = 0; n < lines.Length; n++)
            {
                var line = lines[n];
                // Skips lines that begin as comments; a comment after code on the same line is
                // still searched.
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || line.TrimStart().StartsWith("///", StringComparison.Ordinal)) continue;
                if (call.IsMatch(line)) found.Add($"{rel}:{n + 1}: store call outside the profile: {line.Trim()}");
                // A literal counts when it equals a key, the text before it doesn't end in a
                // w.Write call, and its file and text aren't listed as an object name.
                foreach (Match m in literal.Matches(line))
                    if (keys.Contains(m.Groups[1].Value) && !jsonName.IsMatch(line[..m.Index]) && !objectNames.Contains(rel + " " + m.Groups[1].Value))
                        found.Add($"{rel}:{n + 1}: store key \"{m.Groups[1].Value}\" spelt outside the profile");
            }
        }
        // Findings are gathered across all files first, so one failure shows the whole list with
        // file and line.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
