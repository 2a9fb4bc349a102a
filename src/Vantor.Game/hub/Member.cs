/*
 * Builds the hub's list of character cards and handles selecting one of them. MemberManager.Start
 * clones the template for each member, fills the clone's Member data through MemberInit, and then
 * activates it. Member.Start reads results from PlayerPrefs under the member's English name and
 * writes the labels. A click travels from MemberMove.OnClick to MemberManager.MemberOn, which
 * updates the stored selection and calls SetHighlight on the cards. SetHighlight only sets target
 * positions; MemberMove.Update then glides the parts towards them.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>One card of the characters list: the member's cleared songs per difficulty, best score, accuracy and combo.</summary>
public sealed class Member : GameBehaviour
{
    public int id;
    public string memberName = "", memberEnName = "";
    public bool isLock;
    public int easyCount, normalCount, hardCount;
    public int maxEasyCount, maxNormalCount, maxHardCount;
    public int Best;
    public float Accuracy;
    public int MaxCombo;
    public Image? progress_image;
    /// <summary>
    /// Number of cleared song and difficulty pairs found by Start; divided by member_total_progress
    /// it gives the bar's fill.
    /// </summary>
    public float member_now_progress;
    /// <summary>Songs times difficulties the member can finish.</summary>
    public float member_total_progress = 12;
    public Text? easy_count_text, normal_count_text, hard_count_text, best_text, accuracy_text, max_combo_text;

    /// <summary>
    /// Needs memberEnName to be set beforehand, because each key it reads is built from that name;
    /// MemberInit does this before the card is activated.
    /// </summary>
    protected override void Start()
    {
        var p = PlayerPrefs;
        var m = memberEnName;
        // Walks 4 songs by 3 difficulties, the 12 pairs that member_total_progress stands for; 6
        // cleared pairs fill half the bar.
        for (var s = 0; s < 4; s++)
            for (var d = 1; d <= 3; d++)
            {
                if (p.GetString(PlayerStore.CompletedKey(m, s, d)) != "true") continue;
                member_now_progress += 1;
                if (d == 1) easyCount++;
                else if (d == 2) normalCount++;
                else hardCount++;
            }
        // These three reads replace the values that MemberInit parsed from the member's own
        // fields.
        Best = p.GetInt(PlayerStore.MemberBestKey(m));
        Accuracy = p.GetFloat(PlayerStore.MemberAccuracyKey(m));
        MaxCombo = p.GetInt(PlayerStore.MemberMaxComboKey(m));
        Set(easy_count_text, CountText(easyCount));
        Set(normal_count_text, CountText(normalCount));
        Set(hard_count_text, CountText(hardCount));
        Set(best_text, Best.ToString(CultureInfo.InvariantCulture));
        Set(accuracy_text, AccuracyText(Accuracy));
        Set(max_combo_text, MaxCombo.ToString(CultureInfo.InvariantCulture));
        if (progress_image != null) progress_image.fillAmount = member_total_progress > 0 ? member_now_progress / member_total_progress : 0;
    }

    /// <summary>
    /// The zeros are a fixed prefix, so the width holds only for one digit: 3 gives "003/004".
    /// </summary>
    public static string CountText(int count) => "00" + count.ToString(CultureInfo.InvariantCulture) + "/004";

    /// <summary>
    /// Only exactly 100 loses its decimals: 99.5 gives "99.50%", and 99.999 rounds to "100.00%".
    /// </summary>
    public static string AccuracyText(float accuracy) =>
        accuracy == 100f ? "100%" : accuracy.ToString("0.00", CultureInfo.InvariantCulture) + "%";

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}

/// <summary>The characters list: one card per member; at most one highlighted, remembered under "memberId".</summary>
public sealed class MemberManager : GameBehaviour
{
    public GameObject? member;
    public int listCount;
    /// <summary>
    /// Index of the highlighted card, or -1 for none; MemberOn keeps it in step with the stored
    /// value.
    /// </summary>
    public int memberOnNum = -1;
    public GameObject? view;
    public IMenuMusic? BGM;

    /// <summary>
    /// Start stops at the first unreadable member instead of skipping it, so a card's index here
    /// always equals its memberNum.
    /// </summary>
    public readonly List<MemberMove> cards = new();

    public const float CardStep = 209f, CardLeft = 13f, WidthPerCard = 198f, WidthExtra = 35f;

    protected override void Start()
    {
        listCount = GameData.member_name.Count;
        var rt = gameObject.GetComponent<RectTransform>();
        // The width is set from the member count before any card exists: 5 members give 5 * 198 +
        // 35 = 1025, with the last card at x 4 * 209 + 13 = 849.
        if (rt != null) rt.sizeDelta = new Vector2(listCount * WidthPerCard + WidthExtra, rt.sizeDelta.Y);
        if (member == null) return;
        for (var n = 0; n < listCount; n++)
        {
            var card = Instantiate(member, transform);
            card.name = "member_card_" + n;
            var crt = card.GetComponent<RectTransform>()!;
            crt.anchoredPosition = new Vector2(n * CardStep + CardLeft, 0);
            var data = card.GetComponent<Member>()!;
            // A card whose stored counts do not parse stops the list here.
            if (!MemberInit(n.ToString(CultureInfo.InvariantCulture), data))
            {
                Destroy(card);
                break;
            }
            // The template's child order matters: child 0 of the card carries the button and child
            // 1 is the body. Within the body, 0 is the colour, 1 the character picture, 4 the part
            // SetHighlight toggles and 5 the lock overlay.
            var body = card.transform.GetChild(1);
            Picture(body.GetChild(0), "Image/Color" + (n + 1));
            Picture(body.GetChild(1), "Image/Character" + (n + 1));
            var move = card.GetComponent<MemberMove>()!;
            move.memberNum = n;
            move.manager = this;
            if (data.isLock)
            {
                body.GetChild(5).gameObject.SetActive(true);
                if (card.transform.GetChild(0).gameObject.GetComponent<Button>() is { } b) b.interactable = false;
                if (body.GetChild(0).gameObject.GetComponent<Image>() is { } color) color.color = Color.black;
            }
            card.SetActive(true);
            cards.Add(move);
        }
        var stored = PlayerPrefs.GetInt(PlayerStore.MemberId);
        // memberOnNum is still -1 here, so MemberOn highlights the card rather than toggling it
        // off. The range check also covers a list that was cut short.
        if (stored != -1 && stored >= 0 && stored < cards.Count) MemberOn(stored);
    }

    private void Picture(Transform t, string path)
    {
        if (t.gameObject.GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>Loads member <paramref name="id"/>'s card from the store; false when a stored number does not parse.</summary>
    public bool MemberInit(string id, Member member)
    {
        var p = PlayerPrefs;
        // Parsing straight into the field checks the id before it is used to build the keys below.
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out member.id)) return false;
        string K(string suffix) => "member_" + id + suffix;
        member.memberName = p.GetString(K("_name"));
        member.memberEnName = p.GetString(K("_eName"));
        // Only "0" means open; any other text, including an empty one, locks the card.
        member.isLock = p.GetString(K("_isLock")) != "0";
        bool Int(string suffix, out int v) => int.TryParse(p.GetString(K(suffix)), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        // The chain stops at the first field that fails, leaving later fields unread, so the
        // caller must discard the card on false.
        if (!Int("_easyCount", out member.easyCount) || !Int("_normalCount", out member.normalCount) || !Int("_hardCount", out member.hardCount)
            || !Int("_maxEasyCount", out member.maxEasyCount) || !Int("_maxNormalCount", out member.maxNormalCount)
            || !Int("_maxHardCount", out member.maxHardCount) || !Int("_best", out member.Best)
            || !float.TryParse(p.GetString(K("_accuracy")), NumberStyles.Float, CultureInfo.InvariantCulture, out member.Accuracy)
            || !Int("_maxCombo", out member.MaxCombo))
        {
            Log.Error($"characters: member {id}'s stored counts do not read");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Works as a toggle: with card 2 highlighted, MemberOn(2) clears it and stores -1, while
    /// MemberOn(3) moves the highlight and stores 3. An index outside the list is ignored.
    /// </summary>
    public void MemberOn(int a)
    {
        if (a < 0 || a >= cards.Count) return;
        if (a != memberOnNum)
        {
            memberOnNum = a;
            // Clearing every card first means the previous one need not be known, and at most one
            // stays highlighted.
            foreach (var c in cards) c.SetHighlight(false);
            cards[a].SetHighlight(true);
            PlayerPrefs.SetInt(PlayerStore.MemberId, a);
        }
        else
        {
            cards[a].SetHighlight(false);
            PlayerPrefs.SetInt(PlayerStore.MemberId, -1);
            memberOnNum = -1;
        }
    }

    public void PlayAudio() => Music()?.OnClick(0);

    /// <summary>
    /// Keeps the component once found; until then each call searches again.
    /// </summary>
    private IMenuMusic? Music() => BGM ??= Find("Audio")?.GetComponent<IMenuMusic>();
}

/// <summary>
/// A character card's motion: highlighted, its picture rises, its shade sinks and its play bar comes up;
/// each part glides towards its target height.
/// </summary>
public sealed class MemberMove : GameBehaviour
{
    public int memberNum;
    public bool isButtonDown;
    public RectTransform? memberTrans, blackTrans, transparentTrans;
    /// <summary>Per second; the parts move by clamp(speed × frame time, 0, 1) of the distance left.</summary>
    public float speed = 0.01f;
    public Image? play;
    /// <summary>
    /// Start takes the X values from the scene, while SetTargets rewrites only the heights, so the
    /// parts move vertically.
    /// </summary>
    public Vector2 memberTarget, blackTarget, transparentTarget;
    public MemberManager? manager;
    /// <summary>The card's play control, shown while the card is highlighted.</summary>
    public GameObject? playButton;

    public const float MemberUp = 28.5f, BlackDown = -92.5f, BlackRest = -64f, BarRest = -28.5f;

    protected override void Start()
    {
        if (memberTrans != null) memberTarget = memberTrans.anchoredPosition;
        if (blackTrans != null) blackTarget = blackTrans.anchoredPosition;
        if (transparentTrans != null) transparentTarget = transparentTrans.anchoredPosition;
        // Reapplies the heights for the current isButtonDown, so a highlight set before Start is
        // kept when the scene positions are copied in.
        SetTargets();
    }

    public void SetHighlight(bool on)
    {
        isButtonDown = on;
        // The child counts are checked so that a card with fewer parts still changes its state and
        // targets.
        var body = transform.childCount > 1 ? transform.GetChild(1) : null;
        if (body != null && body.childCount > 4) body.GetChild(4).gameObject.SetActive(on);
        playButton?.SetActive(on);
        SetTargets();
    }

    private void SetTargets()
    {
        memberTarget = new Vector2(memberTarget.X, isButtonDown ? MemberUp : 0);
        blackTarget = new Vector2(blackTarget.X, isButtonDown ? BlackDown : BlackRest);
        transparentTarget = new Vector2(transparentTarget.X, isButtonDown ? 0 : BarRest);
    }

    protected override void Update()
    {
        // The clamp keeps a long frame from overshooting the target. With f = 0.5 a picture at 0
        // heading for 28.5 moves to 14.25, then covers half of the rest in the next frame.
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        Glide(memberTrans, memberTarget, f);
        Glide(blackTrans, blackTarget, f);
        Glide(transparentTrans, transparentTarget, f);
        if (play != null) play.color = Color.Lerp(play.color, isButtonDown ? Color.white : new Color(0, 0, 0, 0), f);
    }

    private static void Glide(RectTransform? rt, Vector2 target, float f)
    {
        if (rt == null) return;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = p + (target - p) * f;
    }

    public void OnClick() => manager?.MemberOn(memberNum);

    /// <summary>
    /// The sound follows the highlight state at the moment of the call, so it depends on whether
    /// OnClick has already toggled the card.
    /// </summary>
    public void OnClickAudio() => (manager?.BGM ?? Find("Audio")?.GetComponent<IMenuMusic>())?.OnClick(isButtonDown ? 1 : 2);

    public void AudioOnClick() => manager?.PlayAudio();
}
