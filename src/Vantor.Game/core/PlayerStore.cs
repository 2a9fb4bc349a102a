using Vantor.Engine.Storage;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// The first-run groups and key names of the preferences store under their older names; the keys themselves
/// are spelt in the profile's areas (<see cref="PlayerProfile"/>), which is what the game reads and writes through.
/// </summary>
public static class PlayerStore
{
    public const string PlayerReady = PlayerArea.ReadyKey, MemberReady = MembersArea.ReadyKey, SongReady = ProgressArea.ReadyKey,
        SettingsReady = SettingsArea.ReadyKey, FileReady = ArchiveArea.ReadyKey, RewardReady = RewardsArea.ReadyKey;

    public const int RewardCount = RewardsArea.RewardCount;
    public static string[] Difficulties => ProgressArea.Difficulties;

    public static string SongKey(string memberId, int songIndex, string suffix) => ProgressArea.SongKey(memberId, songIndex, suffix);
    public static string FileLockKey(int n) => ArchiveArea.LockKey(n);
    public static string FileReadKey(int n) => ArchiveArea.ReadKey(n);

    public const string MemberName = JourneyArea.MemberNameKey, MemberId = JourneyArea.MemberIdKey, MenuNum = JourneyArea.MenuNumKey,
        IsNovice = JourneyArea.IsNoviceKey, IsLock = ArchiveArea.UnlockPendingKey,
        PlayerAnnouncementVersion = JourneyArea.AnnouncementVersionKey, ShouldHaveNewTipForAnnouncement = JourneyArea.NewAnnouncementKey,
        PlayerNowAnnouncement = JourneyArea.AnnouncementKey, PlayerNowAnnouncementBottomValue = JourneyArea.AnnouncementBottomKey;
    public const string SpeedRateDefault = SettingsArea.SpeedRateDefault, HitAudioClipTypeDefault = SettingsArea.HitSoundDefault,
        RecorderPlayerNameDefault = "一名路过的指挥官";

    public static FirstRunGroup PlayerGroup(GameCatalogue data) => PlayerArea.FirstRun(data);
    public static FirstRunGroup MemberGroup(GameCatalogue data) => MembersArea.FirstRun(data);
    public static FirstRunGroup SongGroup(GameCatalogue data) => ProgressArea.FirstRun(data);
    public static FirstRunGroup SettingsGroup() => SettingsArea.FirstRun();
    public static FirstRunGroup FileGroup(GameCatalogue data) => ArchiveArea.FirstRun(data);
    public static FirstRunGroup RewardGroup() => RewardsArea.FirstRun();

    /// <summary>A float as the store keeps it in text: general form, a point, at most seven significant digits ("1.1", "2", "-0.015").</summary>
    public static string FloatText(float value) => value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes a group unless its readiness key reads "1"; the readiness key is written last.</summary>
    public static bool WriteOnce(PlayerPrefs prefs, FirstRunGroup group) => new PlayerProfile(prefs).WriteOnce(group);
}
