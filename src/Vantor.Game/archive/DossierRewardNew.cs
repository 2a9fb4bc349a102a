using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>The mark that tells a reward waits to be claimed.</summary>
public sealed class DossierRewardNew : GameBehaviour
{
    public List<int> IrsaNodes = new() { 6, 12, 18, 20, 24 };
    public GameObject? RewardNew;

    protected override void Start()
    {
        if (Waiting()) RewardNew?.SetActive(true);
    }

    public bool Waiting()
    {
        var n = RewardTrack.UnlockedFiles(engine);
        for (var i = 0; i < IrsaNodes.Count; i++)
            if (n >= IrsaNodes[i] && Profile.Rewards.Receive(RewardTrack.MainName, i) == "0") return true;
        return false;
    }

    /// <summary>After a claim the mark goes once nothing waits.</summary>
    public void Refresh() => RewardNew?.SetActive(Waiting());
}
