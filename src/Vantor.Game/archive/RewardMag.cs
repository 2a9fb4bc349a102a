/*
 * Keeps a reward track whose progress lives in PlayerPrefs strings, so it survives scene changes.
 * RewardMag.Start derives each main-track reward's state from the unlocked file count and the
 * receive keys, then builds the icons and the node strip. A claim starts in Reward.UpdateReward,
 * which writes the keys first and then calls RewardMag.UpdateReward to reorder the icons and
 * refresh the DossierRewardNew mark. Icon presses go through RewardMag.OnClick, which may open the
 * RewardGuide panel, and that panel can load the scene where the reward is used.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// The main character's reward track: five rewards earned at 6, 12, 18, 20 and 24 unlocked files, each claimed
/// once to unlock a variant or a portrait; a strip of nodes towards the next threshold and a file counter.
/// </summary>
public sealed class RewardMag : GameBehaviour
{
    public int rewardCount = 5;
    public GameObject? reward;
    public GameObject? node;
    public string rewardName = "irsa";
    public Transform? ProgressBar;
    public Text? fileNum;
    /// <summary>
    /// Index of the icon kept as last sibling, and the slot from which the icons start their slide.
    /// </summary>
    public int highlightReward;
    public GameObject? Blackbg;
    public Text? bgText;
    public string scene = "";
    /// <summary>
    /// Must ascend, because InitProgressBar takes the first threshold above the count; an entry's
    /// index is also the reward's id.
    /// </summary>
    public List<int> nodes = new() { 6, 12, 18, 20, 24 };
    /// <summary>
    /// Parallel to nodes: entry i is the key set to "0" when reward i is claimed, with variants at
    /// 0 and 3.
    /// </summary>
    public List<string> irsaRewardlst = new()
    {
        "player_playerMember_1_isLock", "player_playerHead_1_isLock", "player_playerHead_2_isLock",
        "player_playerMember_2_isLock", "player_playerHead_3_isLock",
    };
    /// <summary>The page's new-reward mark, brought up to date after a claim.</summary>
    public DossierRewardNew? rewardNew;

    public const string MainName = "irsa";
    /// <summary>String ids of the guides after the first portrait and the first variant.</summary>
    public const string HeadGuideText = "rewards.guide_portrait";
    public const string MemberGuideText = "rewards.guide_variant";
    public const string HeadGuideKey = "player_rewardGuide_head_isOK", MemberGuideKey = "player_rewardGuide_playerMember_isOK";

    /// <summary>
    /// Holds "1" while the threshold is not reached, "0" when the reward can be claimed and "2"
    /// once claimed.
    /// </summary>
    public static string StateKey(string name, int i) => $"{name}_reward_{i}_isLock";
    /// <summary>
    /// Holds "0" until the claim and "1" after it; InitReward rebuilds the state from this key.
    /// </summary>
    public static string ReceiveKey(string name, int i) => $"{name}_reward_{i}_isReceive";

    /// <summary>
    /// The division is between integers: for count 5 the step is 12, giving -31.5, -19.5, -7.5, 4.5
    /// and 16.5. A count of 0 would throw.
    /// </summary>
    public static float SlotX(int a, int count) => 63 / count * a - 31.5f;

    protected override void Start()
    {
        InitReward();
        InitProgressBar();
    }

    /// <summary>Unlocked files: "file_" i "_isLock" reading "0".</summary>
    public static int UnlockedFiles(GameEngine engine)
    {
        var n = 0;
        for (var i = 0; i < engine.Service<GameData>().file_count; i++)
            if (engine.PlayerPrefs.GetString(PlayerStore.FileLockKey(i)) == "0") n++;
        return n;
    }

    public void InitReward()
    {
        var p = PlayerPrefs;
        if (rewardName == MainName)
        {
            var n = UnlockedFiles(engine);
            for (var i = 0; i < nodes.Count; i++)
            {
                // With 13 files, rewards 2 to 4 become "1", while 0 and 1 follow their receive
                // keys. A receive key that is neither "0" nor "1" leaves the stored state alone.
                if (n < nodes[i]) p.SetString(StateKey(rewardName, i), "1");
                else if (p.GetString(ReceiveKey(rewardName, i)) == "0") p.SetString(StateKey(rewardName, i), "0");
                else if (p.GetString(ReceiveKey(rewardName, i)) == "1") p.SetString(StateKey(rewardName, i), "2");
            }
        }
        // Finds the first unclaimed reward, reached or not: states 2, 0, 1, 1, 1 give index 1.
        // When the last one is claimed too, it falls back to 0.
        for (var k = 0; k < rewardCount; k++)
        {
            var state = p.GetString(StateKey(rewardName, k));
            if (state is "1" or "0")
            {
                highlightReward = k;
                break;
            }
            if (state == "2" && k == rewardCount - 1) highlightReward = 0;
        }
        if (reward == null) return;
        // Later siblings draw over earlier ones, so the highlighted icon is made last. The others
        // go in descending order, which the index arithmetic in UpdateReward relies on.
        for (var a = rewardCount - 1; a >= 0; a--)
            if (a != highlightReward) MakeIcon(a);
        MakeIcon(highlightReward);
    }

    private void MakeIcon(int a)
    {
        var go = Instantiate(reward!, transform);
        go.name = "reward_" + a;
        var r = go.GetComponent<Reward>()!;
        r.id = a;
        r.member = rewardName;
        r.isFirst = true;
        // The && binds tighter than the ||, so index 0 is a variant on any track and index 3 only
        // on the main one.
        r.rewardClass = a == 0 || a == 3 && rewardName == MainName;
        r.targetPos = new Vector2(SlotX(a, rewardCount), 0);
        r.mag = this;
        var rt = go.GetComponent<RectTransform>()!;
        // Every icon starts on the highlighted slot, and Reward.Update then moves it to its own.
        rt.anchoredPosition = new Vector2(SlotX(highlightReward, rewardCount), 0);
        go.transform.localScale = Vector3.One;
        var state = PlayerPrefs.GetString(StateKey(rewardName, a));
        var folder = state switch { "0" => "stay", "2" => "already", _ => "not" };
        r.isReady = state == "0";
        r.SetSprite(folder);
        // Activated last, after everything the icon's Start and Update read has been set.
        go.SetActive(true);
    }

    /// <summary>After a claim: the old top icon goes back to its place and the first reward still to claim goes on top.</summary>
    public void UpdateReward()
    {
        var t = transform;
        if (t.childCount == 0) return;
        var last = t.GetChild(t.childCount - 1).gameObject.GetComponent<Reward>();
        // In descending order, id n sits at rewardCount - 1 - n. With ids 4, 3, 2, 0, 1 and reward
        // 1 claimed, it moves to index 3, giving 4, 3, 2, 1, 0; if 2 is next, the result is 4, 3,
        // 1, 0, 2. This holds only while the icons are the sole children.
        if (last != null) last.transform.SetSiblingIndex(rewardCount - 1 - last.id);
        for (var p = 0; p < rewardCount; p++)
        {
            var state = PlayerPrefs.GetString(StateKey(rewardName, p));
            // The claimed reward already reads "2" here and is passed over; if none is left,
            // highlightReward keeps its value.
            if (state is not ("1" or "0")) continue;
            highlightReward = p;
            IconOf(p)?.transform.SetAsLastSibling();
            break;
        }
        rewardNew?.Refresh();
    }

    public Reward? IconOf(int id)
    {
        for (var i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.GetComponent<Reward>() is { } r && r.id == id) return r;
        return null;
    }

    /// <summary>The first claimed portrait and the first claimed variant each say once where to use them.</summary>
    public void OnClick(bool isFirst, bool rewardClass)
    {
        var p = PlayerPrefs;
        string text, target;
        // A guide shows only while its key reads "0", and the key is set to "1" below so that it
        // does not show again.
        if (isFirst && !rewardClass && p.GetString(HeadGuideKey) == "0")
        {
            text = Strings[HeadGuideText];
            target = "MembersScene";
            p.SetString(HeadGuideKey, "1");
        }
        else if (isFirst && rewardClass && p.GetString(MemberGuideKey) == "0")
        {
            text = Strings[MemberGuideText];
            target = "SelectSongScene";
            p.SetString(MemberGuideKey, "1");
        }
        else return;
        if (Blackbg == null) return;
        Blackbg.SetActive(true);
        if (Blackbg.transform.childCount > 0 && Blackbg.transform.GetChild(0).gameObject.GetComponent<RewardGuide>() is { } guide)
        {
            // Set in the same call that activates the panel; a guide still marked closed at zero
            // height would hide its parent on its next Update.
            guide.isOpen = true;
            guide.scene = target;
        }
        if (bgText != null) bgText.text = text;
    }

    public void InitProgressBar()
    {
        if (rewardName != MainName) return;
        var n = UnlockedFiles(engine);
        var total = GameData.file_count;
        if (fileNum != null) fileNum.text = n.ToString("00", CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (node == null || ProgressBar == null) return;
        // With 13 files i is 2, so the strip has 18 - 12 = 6 nodes with 1 lit. At exactly 12 it is
        // the same strip with none lit.
        var i = nodes.FindIndex(t => n < t);
        int size, on;
        if (i < 0)
        {
            // All thresholds are reached: the last stretch is shown full, 24 - 20 = 4 nodes. This
            // needs at least two entries in nodes.
            size = nodes[^1] - nodes[^2];
            on = size;
        }
        else
        {
            var before = i == 0 ? 0 : nodes[i - 1];
            size = nodes[i] - before;
            on = n - before;
        }
        for (var k = 0; k < size; k++)
        {
            var go = Instantiate(node, ProgressBar);
            go.name = "node_" + k;
            // Six nodes run from -20.25 to 20.25; a shorter strip starts at the same left edge.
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
    public bool isReady;
    public bool isMove = true;
    public string member = "";
    public Vector2 targetPos;
    public float speed = 10f;
    public int id;
    public bool isFirst;
    public GameObject? button;
    /// <summary>True for a character variant, false for a portrait.</summary>
    public bool rewardClass;
    public RewardMag? mag;

    protected override void Start() => button?.SetActive(isReady);

    protected override void Update()
    {
        if (!isMove || gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        // Covers a share of the remaining way per Update, capped at 1, so the default speed of 10
        // arrives in the first one. Testing X alone is enough for the track's icons, whose start
        // and target both have Y 0.
        rt.anchoredPosition = p + Math.Clamp(speed, 0f, 1f) * (targetPos - p);
        if (MathF.Abs(targetPos.X - rt.anchoredPosition.X) < 0.1f)
        {
            rt.anchoredPosition = targetPos;
            isMove = false;
        }
    }

    /// <summary>Claims the reward: it is received for good and its variant or portrait unlocks.</summary>
    public void UpdateReward()
    {
        var p = PlayerPrefs;
        // Stops a second claim as well as one made before the threshold is reached.
        if (p.GetString(RewardMag.StateKey(member, id)) != "0") return;
        p.SetString(RewardMag.StateKey(member, id), "2");
        p.SetString(RewardMag.ReceiveKey(member, id), "1");
        if (mag != null && id < mag.irsaRewardlst.Count && member == RewardMag.MainName) p.SetString(mag.irsaRewardlst[id], "0");
        isReady = false;
        button?.SetActive(false);
        SetSprite("already");
        // Comes last, because the track reads the state key and the mark reads the receive key
        // written above.
        mag?.UpdateReward();
    }

    public void OnClick() => mag?.OnClick(isFirst, rewardClass);

    public void SetSprite(string folder)
    {
        if (GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>($"Image/Reward/{folder}/{member}{id}");
    }
}

/// <summary>The first-time guide: grows open, closes, or takes the player where the new reward is used.</summary>
public sealed class RewardGuide : GameBehaviour
{
    public bool isOpen;
    public float speed = 10f;
    public string scene = "";

    public const float OpenHeight = 250f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        // The share of the remaining height covered in this frame; at 0.1 s or longer it is 1 and
        // the panel jumps straight to its target.
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        var s = rt.sizeDelta;
        var h = s.Y + ((isOpen ? OpenHeight : 0) - s.Y) * f;
        rt.sizeDelta = new Vector2(s.X, h);
        if (!isOpen && h < 0.1f)
        {
            rt.sizeDelta = new Vector2(s.X, 0);
            // Hiding the parent also stops this Update, until OnClick activates the panel again.
            transform.parent?.gameObject.SetActive(false);
        }
    }

    public void Close() => isOpen = false;

    public void ChangeScene()
    {
        // The flag follows the target scene: the song selection marks the variant, any other scene
        // the portrait.
        PlayerPrefs.SetString(scene == "SelectSongScene" ? PlayerStore.MemberFirstOnlock : PlayerStore.HeadFirstOnlock, "1");
        SceneManager.LoadScene(scene);
    }
}

/// <summary>The mark that tells a reward waits to be claimed.</summary>
public sealed class DossierRewardNew : GameBehaviour
{
    /// <summary>
    /// Has to match the track's nodes in values and order, since the index here also builds the
    /// receive key.
    /// </summary>
    public List<int> irsaNodes = new() { 6, 12, 18, 20, 24 };
    public GameObject? rewardNew;

    protected override void Start()
    {
        if (Waiting()) rewardNew?.SetActive(true);
    }

    public bool Waiting()
    {
        var n = RewardMag.UnlockedFiles(engine);
        // Reads the receive keys instead of the states, so the answer does not depend on
        // InitReward having run. With 13 files and only reward 0 claimed, reward 1 makes it true.
        for (var i = 0; i < irsaNodes.Count; i++)
            if (n >= irsaNodes[i] && PlayerPrefs.GetString(RewardMag.ReceiveKey(RewardMag.MainName, i)) == "0") return true;
        return false;
    }

    /// <summary>After a claim the mark goes once nothing waits.</summary>
    public void Refresh() => rewardNew?.SetActive(Waiting());
}
