/*
 * Each frame eases a carousel card and its parts toward stored targets: Start reads the chosen
 * variant and the lock flags from PlayerPrefs, other methods change only fields, texts and active
 * flags, and Update does the movement. The open flag isSongChoose decides whether the side images
 * slide to the centre and a start image fades in, or the reverse. Cards under one parent share the
 * variant label, so a switch on one card rewrites its siblings too. A second behaviour derives a
 * decoration's opacity from its horizontal offset, after the movement of that frame.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>
/// Moves a card to its place in the carousel, slides its decorations in while it is the open song, and shows the
/// character variant that will play it, with the lock icons and the hint under the variant's name.
/// </summary>
public sealed class SongMove : GameBehaviour
{
    public float startX;
    public Vector3 targetTrans;
    public float speed = 100f;
    public bool isSongChoose;
    public RectTransform? img1, img2;
    public Image? startImg, startImgGary;
    public bool isSetTargetTrans = true;
    /// <summary>Strip of variant cells, 100 px each: its width / 100 is the number of variants offered.</summary>
    public RectTransform? memberPanel;
    public int thisMember;
    /// <summary>
    /// Filled once in Start, one entry per variant in index order; true means the variant was
    /// unlocked at that moment.
    /// </summary>
    public List<bool> memberIsReady = new();
    public List<GameObject> memberLock = new();
    public bool isOnlock;
    public GameObject? Rbutton;
    public Text? memberName, onlockText;
    public float memberNameTargetY = 60f, onlockTextTargetY = 45f;

    public const float HintHiddenName = 60f, HintHiddenText = 45f, HintShownName = 66.5f, HintShownText = 0f;

    /// <summary>(60, 45) hides the hint under the variant's name; (66.5, 0) shows it.</summary>
    public void Labels(bool hint) => (memberNameTargetY, onlockTextTargetY) = hint ? (HintShownName, HintShownText) : (HintHiddenName, HintHiddenText);

    /// <summary>
    /// An index outside the name list gives an empty label instead of an exception.
    /// </summary>
    public string VariantName(int k) => k >= 0 && k < GameData.control_player_name.Count ? GameData.control_player_name[k] : "";

    /// <summary>
    /// Only the exact text "0" counts as unlocked; any other stored text reads as locked.
    /// </summary>
    private bool VariantLocked(int k) => PlayerPrefs.GetString($"player_playerMember_{k}_isLock") != "0";

    protected override void Start()
    {
        img1?.gameObject.SetActive(false);
        thisMember = int.TryParse(PlayerPrefs.GetString("player_playMember"), out var k) ? k : 0;
        if (memberName is not null) memberName.text = VariantName(thisMember);
        memberIsReady.Clear();
        for (var n = 0; n < GameData.member_count; n++)
        {
            var ready = !VariantLocked(n);
            memberIsReady.Add(ready);
            // Variant 1 is skipped once isOnlock is set, because memberLockMode then decides that
            // icon and this loop must not switch it back on.
            if (n < memberLock.Count && !ready && !(n == 1 && isOnlock)) memberLock[n].SetActive(true);
        }
        Labels(VariantLocked(thisMember));
    }

    protected override void Update()
    {
        // The clamp keeps a long frame from overshooting the target. At the default speed of 100,
        // a frame of 0.01 s or more gives 1 and the move completes at once; smaller speeds ease.
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        if (memberPanel is not null)
        {
            var w = memberPanel.sizeDelta.X;
            // Centres the chosen 100 px cell: a 300 px strip sits at x = 100, 0 and -100 for
            // variants 0, 1 and 2.
            memberPanel.anchoredPosition = Vector2.Lerp(memberPanel.anchoredPosition, new Vector2(w * 0.5f - 50f - 100f * thisMember, 0), f);
        }
        var rt = GetComponent<RectTransform>();
        if (rt is not null)
        {
            var target = new Vector2(targetTrans.X, targetTrans.Y);
            var p = Vector2.Lerp(rt.anchoredPosition, target, f);
            // Lerp only approaches its target, so the last pixel is snapped. Only X is tested, but
            // Y snaps along with it.
            if (Math.Abs(p.X - target.X) < 1f) p = target;
            rt.anchoredPosition = p;
        }
        var song = GetComponent<Song>();
        if (isSongChoose)
        {
            img1?.gameObject.SetActive(true);
            if (img1 is not null) img1.anchoredPosition = Vector2.Lerp(img1.anchoredPosition, new Vector2(0, img1.anchoredPosition.Y), f);
            if (img2 is not null) img2.anchoredPosition = Vector2.Lerp(img2.anchoredPosition, new Vector2(0, img2.anchoredPosition.Y), f);
            // A card without a Song component counts as unlocked and shows startImg.
            var locked = song?.ShownDifficultyLocked ?? false;
            Fade(startImgGary, locked ? 1f : 0f, f);
            Fade(startImg, locked ? 0f : 1f, f);
        }
        else
        {
            if (img1 is not null) img1.anchoredPosition = Vector2.Lerp(img1.anchoredPosition, new Vector2(-150, img1.anchoredPosition.Y), f);
            if (img2 is not null) img2.anchoredPosition = Vector2.Lerp(img2.anchoredPosition, new Vector2(150, img2.anchoredPosition.Y), f);
            Fade(startImg, 0f, f);
            Fade(startImgGary, 0f, f);
            // The images stay active until they have slid out, so closing is visible. The left
            // image decides for both: within 0.1 of -150 the pair is snapped to its closed places
            // and img1 is switched off, which also stops this block from running again until the
            // card reopens.
            if (img1 is not null && img1.gameObject.activeSelf && Math.Abs(img1.anchoredPosition.X + 150) < 0.1f)
            {
                img1.anchoredPosition = new Vector2(-150, 0);
                if (img2 is not null) img2.anchoredPosition = new Vector2(150, 0);
                img1.gameObject.SetActive(false);
            }
        }
        if (memberName is not null)
        {
            var m = memberName.rectTransform;
            m.anchoredPosition = Vector2.Lerp(m.anchoredPosition, new Vector2(20.4f, memberNameTargetY), f);
        }
        if (onlockText is not null)
        {
            var o = onlockText.rectTransform;
            o.anchoredPosition = Vector2.Lerp(o.anchoredPosition, new Vector2(20.4f, onlockTextTargetY), f);
        }
    }

    private static void Fade(Image? img, float alpha, float f)
    {
        if (img is null) return;
        img.color = Color.Lerp(img.color, new Color(1, 1, 1, alpha), f);
    }

    /// <summary>Next variant the strip offers, wrapping to the first; every card shows its name.</summary>
    public void MemberSwitch()
    {
        var w = memberPanel?.sizeDelta.X ?? 100f;
        // A 300 px strip steps 0, 1, 2, 0. Without a strip the width falls back to 100, one cell,
        // so the result is 0.
        thisMember = w / 100f > thisMember + 1 ? thisMember + 1 : 0;
        PlayerPrefs.SetString("player_playMember", thisMember.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var locked = VariantLocked(thisMember);
        // Goes through the parent's children, this card among them, and passes over those without
        // a SongMove. With no parent, no label changes.
        foreach (var card in transform.parent is { } p ? Enumerable.Range(0, p.childCount).Select(p.GetChild) : Enumerable.Empty<Transform>())
        {
            if (card.gameObject.GetComponent<SongMove>() is not { } other) continue;
            if (other.memberName is not null) other.memberName.text = VariantName(thisMember);
            other.Labels(locked);
        }
    }

    /// <summary>Lock mode of the first "Sablet" play: variant 0 at easy or normal (<paramref name="b"/>), variant 1 at hard.</summary>
    public void memberLockMode(bool b)
    {
        // Hides the button that memberOnlock shows again. The variant set here lives in the field
        // only; the stored choice is left alone.
        Rbutton?.SetActive(false);
        isOnlock = true;
        if (b)
        {
            thisMember = 0;
            if (memberLock.Count > 1) memberLock[1].SetActive(true);
            if (memberName is not null) memberName.text = VariantName(0);
            Labels(false);
        }
        else
        {
            thisMember = 1;
            if (memberLock.Count > 1) memberLock[1].SetActive(false);
            if (memberName is not null) memberName.text = VariantName(1);
            // The hint is raised only for the exact text "1"; otherwise the label targets stay as
            // they were.
            if (PlayerPrefs.GetString("player_playerMember_1_isLock") == "1") Labels(true);
        }
    }

    public void memberOnlock() => Rbutton?.SetActive(true);

    public void RecordStartX()
    {
        if (GetComponent<RectTransform>() is { } rt) startX = rt.anchoredPosition.X;
    }
}

/// <summary>Fades a sliding card decoration with its distance from where it rests open, so a closed card shows none.</summary>
public sealed class SongSideFade : Behaviour
{
    /// <summary>
    /// Matches the 150 px that SongMove slides its side images: at x = -75 the alpha is 0.5, at
    /// -150 it is 0.
    /// </summary>
    public float travel = 150f;

    /// <summary>
    /// LateUpdate runs after every Update, so the alpha follows the position set in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var group = GetComponent<CanvasGroup>();
        if (rt is null || group is null) return;
        group.alpha = Math.Clamp(1f - Math.Abs(rt.anchoredPosition.X) / travel, 0f, 1f);
    }
}
