using System.Globalization;
using System.Numerics;
using Vantor.Engine;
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

/// <summary>One reward of the track: slides to its slot, and shows its claim control while it waits.</summary>
public sealed class Reward : GameBehaviour
{
    public bool IsReady;
    public bool IsMove = true;
    public string Member = "";
    public Vector2 TargetPos;
    public float Speed = 10f;
    public int Id;
    public bool IsFirst;
    public GameObject? Button;
    /// <summary>True for a character variant, false for a portrait.</summary>
    public bool RewardClass;
    public RewardTrack? Mag;

    protected override void Start() => Button?.SetActive(IsReady);

    protected override void Update()
    {
        if (!IsMove || gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = p + Math.Clamp(Speed, 0f, 1f) * (TargetPos - p);
        if (MathF.Abs(TargetPos.X - rt.anchoredPosition.X) < 0.1f)
        {
            rt.anchoredPosition = TargetPos;
            IsMove = false;
        }
    }

    /// <summary>Claims the reward: it is received for good and its variant or portrait unlocks.</summary>
    public void UpdateReward()
    {
        var p = Profile.Rewards;
        if (p.State(Member, Id) != "0") return;
        p.SetState(Member, Id, "2");
        p.SetReceived(Member, Id);
        if (Mag != null && Id < Mag.IrsaRewardlst.Count && Member == RewardTrack.MainName) p.Open(Mag.IrsaRewardlst[Id]);
        IsReady = false;
        Button?.SetActive(false);
        SetSprite("already");
        Mag?.UpdateReward();
    }

    public void OnClick() => Mag?.OnClick(IsFirst, RewardClass);

    public void SetSprite(string folder)
    {
        if (GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>($"Image/Reward/{folder}/{Member}{Id}");
    }
}

/// <summary>The first-time guide: grows open, closes, or takes the player where the new reward is used.</summary>
public sealed class RewardGuide : GameBehaviour
{
    public bool IsOpen;
    public float Speed = 10f;
    public string Scene = "";

    public const float OpenHeight = 250f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        var s = rt.sizeDelta;
        var h = s.Y + ((IsOpen ? OpenHeight : 0) - s.Y) * f;
        rt.sizeDelta = new Vector2(s.X, h);
        if (!IsOpen && h < 0.1f)
        {
            rt.sizeDelta = new Vector2(s.X, 0);
            transform.parent?.gameObject.SetActive(false);
        }
    }

    public void Close() => IsOpen = false;

    public void ChangeScene()
    {
        if (Scene == "SelectSongScene") Profile.Rewards.MemberFirstUnlock = true;
        else Profile.Rewards.HeadFirstUnlock = true;
        SceneManager.LoadScene(Scene);
    }
}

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
