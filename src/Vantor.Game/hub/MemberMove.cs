using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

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
    /// <summary>The picture's height at rest; highlighted it rises <see cref="MemberUp"/> above it.</summary>
    public float MemberRest;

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
        MemberTarget = new Vector2(MemberTarget.X, MemberRest + (IsButtonDown ? MemberUp : 0));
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
