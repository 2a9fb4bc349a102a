using Vantor.Engine.Storage;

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
