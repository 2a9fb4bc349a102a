using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>
/// Moves a card to its place in the carousel, slides its decorations in while it is the open song, and shows the
/// character variant that will play it, with the lock icons and the hint under the variant's name.
/// </summary>
public sealed class CarouselCard : GameBehaviour
{
    public float StartX;
    public Vector3 TargetTrans;
    public float Speed = 100f;
    public bool IsSongChoose;
    public RectTransform? Img1, Img2;
    public Image? StartImg, StartImgGary;
    public bool IsSetTargetTrans = true;
    /// <summary>Strip of variant cells, 100 px each: its width / 100 is the number of variants offered.</summary>
    public RectTransform? MemberPanel;
    public int ThisMember;
    public List<bool> MemberIsReady = new();
    public List<GameObject> MemberLock = new();
    public bool IsOnlock;
    public GameObject? Rbutton;
    public Text? MemberName, OnlockText;
    public float MemberNameTargetY = 60f, OnlockTextTargetY = 45f;

    public const float HintHiddenName = 60f, HintHiddenText = 45f, HintShownName = 66.5f, HintShownText = 0f;

    /// <summary>(60, 45) hides the hint under the variant's name; (66.5, 0) shows it.</summary>
    public void Labels(bool hint) => (MemberNameTargetY, OnlockTextTargetY) = hint ? (HintShownName, HintShownText) : (HintHiddenName, HintHiddenText);

    /// <summary>The name on slot <paramref name="k"/>: a variant's, or past them another member's.</summary>
    public string VariantName(int k)
    {
        if (k >= 0 && k < GameData.MemberCount && k < GameData.ControlPlayerName.Count) return GameData.ControlPlayerName[k];
        return GameData.SlotMember(k) is { } id ? (Strings.Has("member." + id) ? Strings["member." + id] : id) : "";
    }

    private bool VariantLocked(int k) => GameData.SlotMember(k) is { } id
        ? Profile.Members.Locked(GameData.MemberEName.IndexOf(id))
        : Profile.Player.MemberLockText(k) != "0";

    protected override void Start()
    {
        Img1?.gameObject.SetActive(false);
        ThisMember = GameData.SlotOf(Profile.Journey.MemberName, Profile.Player.PlayMember ?? 0);
        if (MemberName is not null) MemberName.text = VariantName(ThisMember);
        MemberIsReady.Clear();
        for (var n = 0; n < GameData.CharacterSlots; n++)
        {
            var ready = !VariantLocked(n);
            MemberIsReady.Add(ready);
            if (n < MemberLock.Count && !ready && !(n == 1 && IsOnlock)) MemberLock[n].SetActive(true);
        }
        Labels(VariantLocked(ThisMember));
    }

    protected override void Update()
    {
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        if (MemberPanel is not null)
        {
            var w = MemberPanel.sizeDelta.X;
            MemberPanel.anchoredPosition = Vector2.Lerp(MemberPanel.anchoredPosition, new Vector2(w * 0.5f - 50f - 100f * ThisMember, 0), f);
        }
        var rt = GetComponent<RectTransform>();
        if (rt is not null)
        {
            var target = new Vector2(TargetTrans.X, TargetTrans.Y);
            var p = Vector2.Lerp(rt.anchoredPosition, target, f);
            if (Math.Abs(p.X - target.X) < 1f) p = target;
            rt.anchoredPosition = p;
        }
        var song = GetComponent<SongCard>();
        if (IsSongChoose)
        {
            Img1?.gameObject.SetActive(true);
            if (Img1 is not null) Img1.anchoredPosition = Vector2.Lerp(Img1.anchoredPosition, new Vector2(0, Img1.anchoredPosition.Y), f);
            if (Img2 is not null) Img2.anchoredPosition = Vector2.Lerp(Img2.anchoredPosition, new Vector2(0, Img2.anchoredPosition.Y), f);
            var locked = song?.ShownDifficultyLocked ?? false;
            Fade(StartImgGary, locked ? 1f : 0f, f);
            Fade(StartImg, locked ? 0f : 1f, f);
        }
        else
        {
            if (Img1 is not null) Img1.anchoredPosition = Vector2.Lerp(Img1.anchoredPosition, new Vector2(-150, Img1.anchoredPosition.Y), f);
            if (Img2 is not null) Img2.anchoredPosition = Vector2.Lerp(Img2.anchoredPosition, new Vector2(150, Img2.anchoredPosition.Y), f);
            Fade(StartImg, 0f, f);
            Fade(StartImgGary, 0f, f);
            if (Img1 is not null && Img1.gameObject.activeSelf && Math.Abs(Img1.anchoredPosition.X + 150) < 0.1f)
            {
                Img1.anchoredPosition = new Vector2(-150, 0);
                if (Img2 is not null) Img2.anchoredPosition = new Vector2(150, 0);
                Img1.gameObject.SetActive(false);
            }
        }
        if (MemberName is not null)
        {
            var m = MemberName.rectTransform;
            m.anchoredPosition = Vector2.Lerp(m.anchoredPosition, new Vector2(20.4f, MemberNameTargetY), f);
        }
        if (OnlockText is not null)
        {
            var o = OnlockText.rectTransform;
            o.anchoredPosition = Vector2.Lerp(o.anchoredPosition, new Vector2(20.4f, OnlockTextTargetY), f);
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
        var w = MemberPanel?.sizeDelta.X ?? 100f;
        ThisMember = w / 100f > ThisMember + 1 ? ThisMember + 1 : 0;
        // Another member's slot changes who plays, not the main character's variant.
        if (ThisMember < GameData.MemberCount) Profile.Player.SetPlayMember(ThisMember);
        var locked = VariantLocked(ThisMember);
        foreach (var card in transform.parent is { } p ? Enumerable.Range(0, p.childCount).Select(p.GetChild) : Enumerable.Empty<Transform>())
        {
            if (card.gameObject.GetComponent<CarouselCard>() is not { } other) continue;
            if (other.MemberName is not null) other.MemberName.text = VariantName(ThisMember);
            other.SlotHint(ThisMember);
            other.Labels(locked);
        }
    }

    /// <summary>Under a locked member: what opens her, as her hub card says it; under a locked variant: where it is won.</summary>
    public void SlotHint(int k)
    {
        if (OnlockText is null || IsOnlock) return;
        OnlockText.text = GameData.SlotMember(k) is { } id && CharacterUnlocks.GoalOf(id) is { } goal && VariantLocked(k)
            ? CharacterUnlocks.Condition(Strings, Profile, GameData, goal)
            : Strings[SongManager.UnlockHint];
    }

    /// <summary>Lock mode of the first "Sablet" play: variant 0 at easy or normal (<paramref name="b"/>), variant 1 at hard.</summary>
    public void MemberLockMode(bool b)
    {
        Rbutton?.SetActive(false);
        IsOnlock = true;
        if (b)
        {
            ThisMember = 0;
            if (MemberLock.Count > 1) MemberLock[1].SetActive(true);
            if (MemberName is not null) MemberName.text = VariantName(0);
            Labels(false);
        }
        else
        {
            ThisMember = 1;
            if (MemberLock.Count > 1) MemberLock[1].SetActive(false);
            if (MemberName is not null) MemberName.text = VariantName(1);
            if (Profile.Player.MemberLockText(1) == "1") Labels(true);
        }
    }

    public void MemberOnlock() => Rbutton?.SetActive(true);

    public void RecordStartX()
    {
        if (GetComponent<RectTransform>() is { } rt) StartX = rt.anchoredPosition.X;
    }
}
