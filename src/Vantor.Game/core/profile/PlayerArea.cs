using Vantor.Engine;

namespace Vantor.Game.Core.Profile;

/// <summary>The player card: name, message, portrait, variant played, and which portraits and variants are open.</summary>
public sealed class PlayerArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "player_data_is_ready";
    public const string NameKey = "player_playerName", MessageKey = "player_message";
    /// <summary>Text whole numbers: the portrait shown, the variant on the card, the variant played.</summary>
    public const string HeadKey = "player_head", MemberKey = "player_member", PlayMemberKey = "player_playMember";
    /// <summary>Text: the controlled character's name.</summary>
    public const string ControlPlayerKey = "now_control_player";
    /// <summary>Text "0" until the first Sablet play at easy/normal, hard.</summary>
    public const string SabletEasyLockKey = "player_sabletEasy_isLock", SabletHardLockKey = "player_sabletHard_isLock";
    public const string DefaultName = "Irsa", DefaultControlPlayer = "Vell";

    /// <summary>Text "1" locked, "0" open.</summary>
    public static string HeadLockKey(int n) => $"player_playerHead_{n}_isLock";
    public static string MemberLockKey(int n) => $"player_playerMember_{n}_isLock";
    /// <summary>Text: a variant's shown name.</summary>
    public static string MemberNameKey(int n) => $"player_playerMember_{n}_name";

    /// <summary>What the main track's five rewards open, in order.</summary>
    public static List<string> RewardUnlocks() => new()
    {
        MemberLockKey(1), HeadLockKey(1), HeadLockKey(2), MemberLockKey(2), HeadLockKey(3),
    };

    public string Name { get => Text(NameKey); set => SetText(NameKey, value); }
    public string NameOr(string whenMissing) => Text(NameKey, whenMissing);
    public string Message { get => Text(MessageKey); set => SetText(MessageKey, value); }
    public string HeadText => Text(HeadKey);
    public void SetHead(int n) => SetText(HeadKey, Number(n));
    public string MemberText => Text(MemberKey);
    public void SetMember(int n) => SetText(MemberKey, Number(n));
    public string PlayMemberText => Text(PlayMemberKey);
    public void SetPlayMember(int n) => SetText(PlayMemberKey, Number(n));
    /// <summary>The variant played, or null where the text is no whole number.</summary>
    public int? PlayMember => int.TryParse(PlayMemberText, out var k) ? k : null;
    public string ControlPlayer { get => Text(ControlPlayerKey); set => SetText(ControlPlayerKey, value); }

    public bool HeadLocked(int n) => Text(HeadLockKey(n)) == "1";
    public string MemberLockText(int n) => Text(MemberLockKey(n));
    public string MemberName(int n) => Text(MemberNameKey(n));

    /// <summary>Whether the first Sablet play at that level is still ahead ("0").</summary>
    public string SabletEasyLockText => Text(SabletEasyLockKey);
    public string SabletHardLockText => Text(SabletHardLockKey);
    public bool SabletEasyFirst => Text(SabletEasyLockKey) == "0";
    public bool SabletHardFirst => Text(SabletHardLockKey) == "0";
    public void EndSabletEasyFirst() => SetText(SabletEasyLockKey, "1");
    public void EndSabletHardFirst() => SetText(SabletHardLockKey, "1");

    public static FirstRunGroup FirstRun(GameCatalogue data)
    {
        var g = new GroupBuilder(ReadyKey);
        g.Put(NameKey, DefaultName);
        g.Put(MessageKey, "");
        g.Put(HeadKey, "0");
        g.Put(MemberKey, "0");
        g.Put(PlayMemberKey, "0");
        g.Put(ControlPlayerKey, DefaultControlPlayer);
        g.Put(RewardsArea.HeadGuideKey, "0");
        g.Put(RewardsArea.MemberGuideKey, "0");
        g.Put(SabletEasyLockKey, "0");
        g.Put(SabletHardLockKey, "0");
        for (var n = 0; n < data.PlayerHeadCount; n++) g.Put(HeadLockKey(n), n == 0 ? "0" : "1");
        for (var n = 0; n < data.MemberImgName.Count; n++)
        {
            g.Put(MemberLockKey(n), n == 0 ? "0" : "1");
            g.Put(MemberNameKey(n), data.MemberImgName[n]);
        }
        return g.Build();
    }
}

/// <summary>The characters list: each character's card record, and the unlocked-characters strip.</summary>
public sealed class MembersArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "member_data_is_ready";
    /// <summary>Text fields of "member_" n: names, lock "0"/"1", whole-number counts, float accuracy.</summary>
    public const string Name = "_name", EName = "_eName", IsLock = "_isLock", EasyCount = "_easyCount", NormalCount = "_normalCount",
        HardCount = "_hardCount", MaxEasyCount = "_maxEasyCount", MaxNormalCount = "_maxNormalCount", MaxHardCount = "_maxHardCount",
        Best = "_best", Accuracy = "_accuracy", MaxCombo = "_maxCombo";
    /// <summary>Int, read by the unlocked-characters strip and written by nothing.</summary>
    public const string CountKey = "MemberCount";

    public static string FieldKey(string memberNumber, string field) => "member_" + memberNumber + field;
    public static string StripLockKey(int n) => $"Member{n}IsLock";

    public string Field(string memberNumber, string field) => Text(FieldKey(memberNumber, field));
    public int Count => Store.GetInt(CountKey);
    public int StripLock(int n) => Store.GetInt(StripLockKey(n));

    public static FirstRunGroup FirstRun(GameCatalogue data)
    {
        var g = new GroupBuilder(ReadyKey);
        for (var n = 0; n < data.MemberName.Count; n++)
        {
            void Put(string field, string value) => g.Put(FieldKey(Number(n), field), value);
            Put(Name, data.MemberName[n]);
            Put(EName, n < data.MemberEName.Count ? data.MemberEName[n] : "");
            Put(IsLock, n == 0 ? "0" : "1");
            Put(EasyCount, "0");
            Put(NormalCount, "0");
            Put(HardCount, "0");
            var max = Number(n < data.MemberSongCount.Count ? data.MemberSongCount[n] : 0);
            Put(MaxEasyCount, max);
            Put(MaxNormalCount, max);
            Put(MaxHardCount, max);
            Put(Best, "0");
            Put(Accuracy, "0");
            Put(MaxCombo, "0");
        }
        return g.Build();
    }
}

/// <summary>Where the player is: hub tab, tutorial and first-run steps, announcements, and the song and character chosen.</summary>
public sealed class JourneyArea(PlayerPrefs store) : ProfileArea(store)
{
    /// <summary>Int: hub tab (0 to 3); character highlighted (−1 none); 1 once the tutorial was declined or done.</summary>
    public const string MenuNumKey = "MenuNum", MemberIdKey = "memberId", IsNoviceKey = "isNovice";
    /// <summary>Text "true"/"false", read with "true": the recorder's tutorial is still to be shown.</summary>
    public const string RecorderTutorialKey = "should_have_tutorial";
    /// <summary>Announcements: text, text "true"/"false", text, int.</summary>
    public const string AnnouncementVersionKey = "player_announcement_version",
        NewAnnouncementKey = "should_have_new_tip_for_announcement",
        AnnouncementKey = "player_now_announcement", AnnouncementBottomKey = "player_now_announcement_bottom_value";
    /// <summary>Text: member id of the chosen character ("irsa").</summary>
    public const string MemberNameKey = "MemberName";
    /// <summary>Int: song index last opened in the carousel; int 1 to 3: difficulty it shows; int: song index of the results.</summary>
    public const string ThisSongIdKey = "thisSongId", SelectedDifficultyKey = "selected_song_difficulty", SongIdKey = "songId";

    public int MenuNum { get => Store.GetInt(MenuNumKey); set => Store.SetInt(MenuNumKey, value); }
    public int MemberId { get => Store.GetInt(MemberIdKey); set => Store.SetInt(MemberIdKey, value); }
    public bool Novice { get => Store.GetInt(IsNoviceKey) == 1; set => Store.SetInt(IsNoviceKey, value ? 1 : 0); }

    public bool RecorderTutorial { get => Text(RecorderTutorialKey, "true") == "true"; set => SetWord(RecorderTutorialKey, value); }

    public string AnnouncementVersion { get => Text(AnnouncementVersionKey); set => SetText(AnnouncementVersionKey, value); }
    public bool NewAnnouncement { get => Word(NewAnnouncementKey); set => SetWord(NewAnnouncementKey, value); }
    public string Announcement { get => Text(AnnouncementKey); set => SetText(AnnouncementKey, value); }
    public int AnnouncementBottom { get => Store.GetInt(AnnouncementBottomKey); set => Store.SetInt(AnnouncementBottomKey, value); }

    public string MemberName { get => Text(MemberNameKey); set => SetText(MemberNameKey, value); }
    public int ThisSongId { get => Store.GetInt(ThisSongIdKey); set => Store.SetInt(ThisSongIdKey, value); }
    public int SelectedDifficulty { get => Store.GetInt(SelectedDifficultyKey); set => Store.SetInt(SelectedDifficultyKey, value); }
    public int SongId { get => Store.GetInt(SongIdKey); set => Store.SetInt(SongIdKey, value); }
}
