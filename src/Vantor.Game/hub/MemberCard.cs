using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Hub;

/// <summary>One card of the characters list: the member's cleared songs per difficulty, best score, accuracy and combo.</summary>
public sealed class MemberCard : GameBehaviour
{
    public int Id;
    public string MemberName = "", MemberEnName = "";
    public bool IsLock;
    public int EasyCount, NormalCount, HardCount;
    public int MaxEasyCount, MaxNormalCount, MaxHardCount;
    public int Best;
    public float Accuracy;
    public int MaxCombo;
    public Image? ProgressImage;
    public float MemberNowProgress;
    /// <summary>Songs times difficulties the member can finish.</summary>
    public float MemberTotalProgress = 12;
    public Text? EasyCountText, NormalCountText, HardCountText, BestText, accuracy_text, MaxComboText;

    protected override void Start()
    {
        var progress = Profile.Progress;
        var m = MemberEnName;
        for (var s = 0; s < 4; s++)
            for (var d = 1; d <= 3; d++)
            {
                if (!progress.Completed(m, s, d)) continue;
                MemberNowProgress += 1;
                if (d == 1) EasyCount++;
                else if (d == 2) NormalCount++;
                else HardCount++;
            }
        Best = progress.Best(m);
        Accuracy = progress.BestAccuracy(m);
        MaxCombo = progress.BestCombo(m);
        Set(EasyCountText, CountText(EasyCount));
        Set(NormalCountText, CountText(NormalCount));
        Set(HardCountText, CountText(HardCount));
        Set(BestText, Best.ToString(CultureInfo.InvariantCulture));
        Set(accuracy_text, AccuracyText(Accuracy));
        Set(MaxComboText, MaxCombo.ToString(CultureInfo.InvariantCulture));
        if (ProgressImage != null) ProgressImage.fillAmount = MemberTotalProgress > 0 ? MemberNowProgress / MemberTotalProgress : 0;
    }

    public static string CountText(int count) => "00" + count.ToString(CultureInfo.InvariantCulture) + "/004";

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
    public GameObject? Member;
    public int ListCount;
    public int MemberOnNum = -1;
    public GameObject? View;
    public IMenuMusic? BGM;

    public readonly List<MemberMove> Cards = new();

    public const float CardStep = 209f, CardLeft = 13f, WidthPerCard = 198f, WidthExtra = 35f;

    protected override void Start()
    {
        ListCount = GameData.MemberName.Count;
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta = new Vector2(ListCount * WidthPerCard + WidthExtra, rt.sizeDelta.Y);
        if (Member == null) return;
        for (var n = 0; n < ListCount; n++)
        {
            var card = Instantiate(Member, transform);
            card.name = "member_card_" + n;
            var crt = card.GetComponent<RectTransform>()!;
            crt.anchoredPosition = new Vector2(n * CardStep + CardLeft, 0);
            var data = card.GetComponent<MemberCard>()!;
            // A card whose stored counts do not parse stops the list here.
            if (!MemberInit(n.ToString(CultureInfo.InvariantCulture), data))
            {
                Destroy(card);
                break;
            }
            var body = card.transform.GetChild(1);
            Picture(body.GetChild(0), "Image/Color" + (n + 1));
            Picture(body.GetChild(1), "Image/Character" + (n + 1));
            var move = card.GetComponent<MemberMove>()!;
            move.MemberNum = n;
            move.Manager = this;
            if (data.IsLock)
            {
                body.GetChild(5).gameObject.SetActive(true);
                if (card.transform.GetChild(0).gameObject.GetComponent<Button>() is { } b) b.interactable = false;
                if (body.GetChild(0).gameObject.GetComponent<Image>() is { } color) color.color = Color.black;
            }
            card.SetActive(true);
            Cards.Add(move);
        }
        var stored = Profile.Journey.MemberId;
        if (stored != -1 && stored >= 0 && stored < Cards.Count) MemberOn(stored);
    }

    private void Picture(Transform t, string path)
    {
        if (t.gameObject.GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>Loads member <paramref name="id"/>'s card from the store; false when a stored number does not parse.</summary>
    public bool MemberInit(string id, MemberCard member)
    {
        var members = Profile.Members;
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out member.Id)) return false;
        member.MemberName = members.Field(id, MembersArea.Name);
        member.MemberEnName = members.Field(id, MembersArea.EName);
        member.IsLock = members.Field(id, MembersArea.IsLock) != "0";
        bool Int(string suffix, out int v) => int.TryParse(members.Field(id, suffix), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        if (!Int(MembersArea.EasyCount, out member.EasyCount) || !Int(MembersArea.NormalCount, out member.NormalCount) || !Int(MembersArea.HardCount, out member.HardCount)
            || !Int(MembersArea.MaxEasyCount, out member.MaxEasyCount) || !Int(MembersArea.MaxNormalCount, out member.MaxNormalCount)
            || !Int(MembersArea.MaxHardCount, out member.MaxHardCount) || !Int(MembersArea.Best, out member.Best)
            || !float.TryParse(members.Field(id, MembersArea.Accuracy), NumberStyles.Float, CultureInfo.InvariantCulture, out member.Accuracy)
            || !Int(MembersArea.MaxCombo, out member.MaxCombo))
        {
            Log.Error($"characters: member {id}'s stored counts do not read");
            return false;
        }
        return true;
    }

    public void MemberOn(int a)
    {
        if (a < 0 || a >= Cards.Count) return;
        if (a != MemberOnNum)
        {
            MemberOnNum = a;
            foreach (var c in Cards) c.SetHighlight(false);
            Cards[a].SetHighlight(true);
            Profile.Journey.MemberId = a;
        }
        else
        {
            Cards[a].SetHighlight(false);
            Profile.Journey.MemberId = -1;
            MemberOnNum = -1;
        }
    }

    public void PlayAudio() => Music()?.OnClick(0);

    private IMenuMusic? Music() => BGM ??= Find("Audio")?.GetComponent<IMenuMusic>();
}

/// <summary>
/// A character card's motion: highlighted, its picture rises, its shade sinks and its play bar comes up;
/// each part glides towards its target height.
/// </summary>
public sealed class MemberMove : GameBehaviour
{
    public int MemberNum;
    public bool IsButtonDown;
    public RectTransform? MemberTrans, BlackTrans, TransparentTrans;
    /// <summary>Per second; the parts move by clamp(speed × frame time, 0, 1) of the distance left.</summary>
    public float Speed = 0.01f;
    public Image? Play;
    public Vector2 MemberTarget, BlackTarget, TransparentTarget;
    public MemberManager? Manager;
    /// <summary>The card's play control, shown while the card is highlighted.</summary>
    public GameObject? PlayButton;

    public const float MemberUp = 28.5f, BlackDown = -92.5f, BlackRest = -64f, BarRest = -28.5f;

    protected override void Start()
    {
        if (MemberTrans != null) MemberTarget = MemberTrans.anchoredPosition;
        if (BlackTrans != null) BlackTarget = BlackTrans.anchoredPosition;
        if (TransparentTrans != null) TransparentTarget = TransparentTrans.anchoredPosition;
        SetTargets();
    }

    public void SetHighlight(bool on)
    {
        IsButtonDown = on;
        var body = transform.childCount > 1 ? transform.GetChild(1) : null;
        if (body != null && body.childCount > 4) body.GetChild(4).gameObject.SetActive(on);
        PlayButton?.SetActive(on);
        SetTargets();
    }

    private void SetTargets()
    {
        MemberTarget = new Vector2(MemberTarget.X, IsButtonDown ? MemberUp : 0);
        BlackTarget = new Vector2(BlackTarget.X, IsButtonDown ? BlackDown : BlackRest);
        TransparentTarget = new Vector2(TransparentTarget.X, IsButtonDown ? 0 : BarRest);
    }

    protected override void Update()
    {
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        Glide(MemberTrans, MemberTarget, f);
        Glide(BlackTrans, BlackTarget, f);
        Glide(TransparentTrans, TransparentTarget, f);
        if (Play != null) Play.color = Color.Lerp(Play.color, IsButtonDown ? Color.white : new Color(0, 0, 0, 0), f);
    }

    private static void Glide(RectTransform? rt, Vector2 target, float f)
    {
        if (rt == null) return;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = p + (target - p) * f;
    }

    public void OnClick() => Manager?.MemberOn(MemberNum);

    public void OnClickAudio() => (Manager?.BGM ?? Find("Audio")?.GetComponent<IMenuMusic>())?.OnClick(IsButtonDown ? 1 : 2);

    public void AudioOnClick() => Manager?.PlayAudio();
}
