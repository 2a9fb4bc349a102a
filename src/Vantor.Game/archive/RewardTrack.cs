using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Archive;

/// <summary>
/// The main character's reward track: five rewards earned at 6, 12, 18, 20 and 24 unlocked files, each claimed
/// once to unlock a variant or a portrait; a strip of nodes towards the next threshold and a file counter.
/// </summary>
public sealed class RewardTrack : GameBehaviour
{
    public int RewardCount = 5;
    public GameObject? Reward;
    public GameObject? Node;
    public string RewardName = "irsa";
    public Transform? ProgressBar;
    public Text? FileNum;
    public int HighlightReward;
    public GameObject? Blackbg;
    public Text? BgText;
    public string Scene = "";
    public List<int> Nodes = new() { 6, 12, 18, 20, 24 };
    public List<string> IrsaRewardlst = PlayerArea.RewardUnlocks();
    /// <summary>The page's new-reward mark, brought up to date after a claim.</summary>
    public DossierRewardNew? RewardNew;

    public const string MainName = RewardsArea.MainTrack;
    /// <summary>String ids of the guides after the first portrait and the first variant.</summary>
    public const string HeadGuideText = "rewards.guide_portrait";
    public const string MemberGuideText = "rewards.guide_variant";
    public const string HeadGuideKey = RewardsArea.HeadGuideKey, MemberGuideKey = RewardsArea.MemberGuideKey;

    public static string StateKey(string name, int i) => RewardsArea.StateKey(name, i);
    public static string ReceiveKey(string name, int i) => RewardsArea.ReceiveKey(name, i);

    public static float SlotX(int a, int count) => 63 / count * a - 31.5f;

    protected override void Start()
    {
        InitReward();
        InitProgressBar();
    }

    /// <summary>
    /// The rewards lie stacked like cards: only the one on top shows its claim control, so two waiting rewards never
    /// print their controls over each other; once it is claimed the next waiting one comes on top with its own.
    /// </summary>
    protected override void LateUpdate()
    {
        var top = transform.childCount - 1;
        for (var i = 0; i <= top; i++)
            if (transform.GetChild(i).gameObject.GetComponent<Reward>() is { Button: { } button } r)
            {
                var shown = r.IsReady && i == top;
                if (button.activeSelf != shown) button.SetActive(shown);
            }
    }

    /// <summary>Unlocked files: "file_" i "_isLock" reading "0".</summary>
    public static int UnlockedFiles(GameEngine engine)
    {
        return PlayerProfile.Of(engine).Archive.OpenCount(engine.Service<GameCatalogue>().FileCount);
    }

    public void InitReward()
    {
        var p = Profile.Rewards;
        if (RewardName == MainName)
        {
            var n = UnlockedFiles(engine);
            for (var i = 0; i < Nodes.Count; i++)
            {
                if (n < Nodes[i]) p.SetState(RewardName, i, "1");
                else if (p.Receive(RewardName, i) == "0") p.SetState(RewardName, i, "0");
                else if (p.Receive(RewardName, i) == "1") p.SetState(RewardName, i, "2");
            }
        }
        for (var k = 0; k < RewardCount; k++)
        {
            var state = p.State(RewardName, k);
            if (state is "1" or "0")
            {
                HighlightReward = k;
                break;
            }
            if (state == "2" && k == RewardCount - 1) HighlightReward = 0;
        }
        if (Reward == null) return;
        for (var a = RewardCount - 1; a >= 0; a--)
            if (a != HighlightReward) MakeIcon(a);
        MakeIcon(HighlightReward);
    }

    private void MakeIcon(int a)
    {
        var go = Instantiate(Reward!, transform);
        go.name = "reward_" + a;
        var r = go.GetComponent<Reward>()!;
        r.Id = a;
        r.Member = RewardName;
        r.IsFirst = true;
        r.RewardClass = a == 0 || a == 3 && RewardName == MainName;
        r.TargetPos = new Vector2(SlotX(a, RewardCount), 0);
        r.Mag = this;
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(SlotX(HighlightReward, RewardCount), 0);
        go.transform.localScale = Vector3.One;
        var state = Profile.Rewards.State(RewardName, a);
        var folder = state switch { "0" => "stay", "2" => "already", _ => "not" };
        r.IsReady = state == "0";
        r.SetSprite(folder);
        go.SetActive(true);
    }

    /// <summary>After a claim: the old top icon goes back to its place and the first reward still to claim goes on top.</summary>
    public void UpdateReward()
    {
        var t = transform;
        if (t.childCount == 0) return;
        var last = t.GetChild(t.childCount - 1).gameObject.GetComponent<Reward>();
        if (last != null) last.transform.SetSiblingIndex(RewardCount - 1 - last.Id);
        for (var p = 0; p < RewardCount; p++)
        {
            var state = Profile.Rewards.State(RewardName, p);
            if (state is not ("1" or "0")) continue;
            HighlightReward = p;
            IconOf(p)?.transform.SetAsLastSibling();
            break;
        }
        RewardNew?.Refresh();
    }

    public Reward? IconOf(int id)
    {
        for (var i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.GetComponent<Reward>() is { } r && r.Id == id) return r;
        return null;
    }

    /// <summary>The first claimed portrait and the first claimed variant each say once where to use them.</summary>
    public void OnClick(bool isFirst, bool rewardClass)
    {
        var p = Profile.Rewards;
        string text, target;
        if (isFirst && !rewardClass && p.HeadGuideShown == false)
        {
            text = Strings[HeadGuideText];
            target = "MembersScene";
            p.HeadGuideShown = true;
        }
        else if (isFirst && rewardClass && p.MemberGuideShown == false)
        {
            text = Strings[MemberGuideText];
            target = "SelectSongScene";
            p.MemberGuideShown = true;
        }
        else return;
        if (Blackbg == null) return;
        Blackbg.SetActive(true);
        if (Blackbg.transform.childCount > 0 && Blackbg.transform.GetChild(0).gameObject.GetComponent<RewardGuide>() is { } guide)
        {
            guide.IsOpen = true;
            guide.Scene = target;
        }
        if (BgText != null) BgText.text = text;
    }

    public void InitProgressBar()
    {
        if (RewardName != MainName) return;
        var n = UnlockedFiles(engine);
        var total = GameData.FileCount;
        if (FileNum != null) FileNum.text = n.ToString("00", CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (Node == null || ProgressBar == null) return;
        var i = Nodes.FindIndex(t => n < t);
        int size, on;
        if (i < 0)
        {
            size = Nodes[^1] - Nodes[^2];
            on = size;
        }
        else
        {
            var before = i == 0 ? 0 : Nodes[i - 1];
            size = Nodes[i] - before;
            on = n - before;
        }
        for (var k = 0; k < size; k++)
        {
            var go = Instantiate(Node, ProgressBar);
            go.name = "node_" + k;
            go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(k * 8.1f - 20.25f, 0);
            go.transform.localScale = Vector3.One;
            go.GetComponent<Image>()!.sprite = Resources.Load<Sprite>(k < on ? "Image/NodeOn" : "Image/NodeOff");
            go.SetActive(true);
        }
    }
}
