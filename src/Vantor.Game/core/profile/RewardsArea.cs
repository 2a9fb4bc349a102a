using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>The reward track: each reward's state and claim, and the one-time guides after a claim.</summary>
public sealed class RewardsArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "irsa_reward_data_is_ready";
    public const string MainTrack = "irsa";
    /// <summary>Rewards on the main character's track.</summary>
    public const int RewardCount = 5;
    /// <summary>Text "0"/"1": the guides after the first portrait and the first variant were shown.</summary>
    public const string HeadGuideKey = "player_rewardGuide_head_isOK", MemberGuideKey = "player_rewardGuide_playerMember_isOK";
    /// <summary>Text "0"/"1", absent on first run: the guides' one-time redirects.</summary>
    public const string HeadFirstUnlockKey = "head_first_onlock", MemberFirstUnlockKey = "member_first_onlock";

    /// <summary>Text "1" out of reach, "0" ready to claim, "2" claimed.</summary>
    public static string StateKey(string track, int i) => $"{track}_reward_{i}_isLock";
    /// <summary>Text "0"/"1": claimed for good.</summary>
    public static string ReceiveKey(string track, int i) => $"{track}_reward_{i}_isReceive";

    public string State(string track, int i) => Text(StateKey(track, i));
    public void SetState(string track, int i, string state) => SetText(StateKey(track, i), state);
    public string Receive(string track, int i) => Text(ReceiveKey(track, i));
    public void SetReceived(string track, int i) => SetText(ReceiveKey(track, i), "1");

    public bool? HeadGuideShown { get => Digit(HeadGuideKey); set => SetDigit(HeadGuideKey, value ?? false); }
    public bool? MemberGuideShown { get => Digit(MemberGuideKey); set => SetDigit(MemberGuideKey, value ?? false); }

    public bool HeadFirstUnlock { get => Text(HeadFirstUnlockKey) == "1"; set => SetDigit(HeadFirstUnlockKey, value); }
    public bool MemberFirstUnlock { get => Text(MemberFirstUnlockKey) == "1"; set => SetDigit(MemberFirstUnlockKey, value); }

    /// <summary>What a claimed reward opens: a key of the player card's locks, set to "0".</summary>
    public void Open(string lockKey) => SetText(lockKey, "0");

    public static FirstRunGroup FirstRun()
    {
        var g = new GroupBuilder(ReadyKey);
        for (var n = 0; n < RewardCount; n++)
        {
            g.Put(StateKey(MainTrack, n), "1");
            g.Put(ReceiveKey(MainTrack, n), "0");
        }
        return g.Build();
    }
}
