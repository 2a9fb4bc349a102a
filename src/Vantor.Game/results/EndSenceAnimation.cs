/*
 * Runs the results reveal as a chain of phases, each switched on by a bool field and advanced by
 * Update once per frame. A phase typically eases its elements towards fixed targets, starts its
 * successor once a lead element has come far enough, then snaps into place and clears its own
 * flag. Update tests the flags in running order, so a phase can take its first step in the very
 * frame that starts it. Nothing moves until EndSlicesManager has filled the panel and set
 * isActive.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Results;

/// <summary>
/// Reveals the results panel piece by piece once <see cref="isActive"/> is set: the member art, the frame
/// lines, three groups of numbers, the grade, then the buttons (with the unlock banner when a file was unlocked).
/// </summary>
public sealed class EndSenceAnimation : GameBehaviour
{
    public Image? member, memberS, background, line, border1, border2;
    /// <summary>
    /// speed1 is a fraction per call, while speed2 and speed3 are rates per second that Update
    /// multiplies by deltaTime.
    /// </summary>
    public float speed1 = 0.1f, speed2 = 0.1f, speed3 = 3f;
    public bool isActive;
    public Text? score, best, combo, accuracy, perfect, great, pass, miss, dif;
    public Image? classImg;
    public Button? back, again;
    public UnlockMove? unlock;
    public IMenuMusic? bgMusic;
    public bool isStart = true, isHeight, isNum1, isNum2, isNum3, isImg, isButton;

    public static readonly Color DifferenceColour = new(0.898f, 1f, 0.153f, 1f);
    private static readonly Vector2 LinePosition = new(-35.5f, -10.6f), LineSize = new(1, 132);
    private static readonly Vector2 Border1Position = new(0, -10), Border2Position = new(4.4f, -10);

    private readonly Dictionary<Text, Color> finalColour = new();
    /// <summary>
    /// Latches that stay set after their phase has ended, unlike the is... flags, which are
    /// cleared.
    /// </summary>
    private bool begunNum1, begunNum2, begunNum3, begunImg, buttonsShown;

    /// <summary>Every phase has run; the buttons are fully shown.</summary>
    public bool is_reveal_over { get; private set; }

    protected override void Start()
    {
        bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        foreach (var t in new[] { score, best }) Remember(t, Color.white);
        Remember(dif, DifferenceColour);
        // These keep the red, green and blue they have at start and only gain full alpha as their
        // target.
        foreach (var t in new[] { combo, accuracy, perfect, great, pass, miss })
            if (t != null) Remember(t, new Color(t.color.r, t.color.g, t.color.b, 1f));
    }

    private void Remember(Text? t, Color c)
    {
        if (t != null) finalColour[t] = c;
    }

    /// <summary>
    /// Moves by a fraction of the remaining distance: 0 to 1 with f = 0.05 gives 0.05, then 0.0975.
    /// It slows near the target, so the phases end on a threshold and snap. The clamp keeps a long
    /// frame from overshooting.
    /// </summary>
    private static float Approach(float x, float y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Vector2 Approach(Vector2 x, Vector2 y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Vector3 Approach(Vector3 x, Vector3 y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Color Approach(Color x, Color y, float f) => Color.Lerp(x, y, Math.Clamp(f, 0f, 1f));

    protected override void Update()
    {
        if (!isActive) return;
        var dt = Time.deltaTime;
        if (isStart) RevealMember();
        if (isHeight) RevealFrame(speed2 * dt);
        var f3 = speed3 * dt;
        if (isNum1) RevealGroup(f3, ref isNum1, score, () => Begin(ref begunNum2, ref isNum2), score, best, dif);
        if (isNum2) RevealGroup(f3, ref isNum2, combo, () => Begin(ref begunNum3, ref isNum3), combo, accuracy);
        if (isNum3) RevealGroup(f3, ref isNum3, pass, () => Begin(ref begunImg, ref isImg), perfect, great, miss, pass);
        if (isImg) RevealGrade(f3);
        if (isButton) RevealButtons(f3);
    }

    /// <summary>
    /// A phase calls this on every frame past its threshold, so only the first call may pass.
    /// Otherwise a successor that ended early, say because its lead text is missing, would be
    /// switched on again.
    /// </summary>
    private static void Begin(ref bool begun, ref bool phase)
    {
        if (begun) return;
        begun = true;
        phase = true;
    }

    private void RevealMember()
    {
        foreach (var img in new[] { member, memberS, background })
            if (img != null) img.color = Approach(img.color, Color.white, speed1);
        // Only member is waited for; without it the phase ends at once. From alpha 0 with speed1
        // at 0.1, the 22nd call passes 0.9.
        if (member != null && member.color.a <= 0.9f) return;
        foreach (var img in new[] { member, memberS, background })
            if (img != null) img.color = Color.white;
        isStart = false;
        isHeight = true;
    }

    private void RevealFrame(float f)
    {
        var lineRect = line?.GetComponent<RectTransform>();
        if (lineRect != null)
        {
            lineRect.anchoredPosition = Approach(lineRect.anchoredPosition, LinePosition, f);
            lineRect.sizeDelta = Approach(lineRect.sizeDelta, LineSize, f);
            // The borders wait until the line's height is within 30 of 132; a missing line holds
            // nothing up.
            if (MathF.Abs(lineRect.sizeDelta.Y - LineSize.Y) > 30f) return;
        }
        var b1 = border1?.GetComponent<RectTransform>();
        var b2 = border2?.GetComponent<RectTransform>();
        if (b1 != null) b1.anchoredPosition = Approach(b1.anchoredPosition, Border1Position, f);
        if (b2 != null) b2.anchoredPosition = Approach(b2.anchoredPosition, Border2Position, f);
        // border2 sets the pace, coming from the left: past -20.3 the numbers start, past 4.3 the
        // frame is done. If it is missing, its target 4.4 stands in and both happen at once.
        var x = b2?.anchoredPosition.X ?? Border2Position.X;
        if (x > -20.3f) Begin(ref begunNum1, ref isNum1);
        if (x <= 4.3f) return;
        if (b1 != null) b1.anchoredPosition = Border1Position;
        if (b2 != null) b2.anchoredPosition = Border2Position;
        isHeight = false;
    }

    private void RevealGroup(float f, ref bool phase, Text? lead, Action beginNext, params Text?[] texts)
    {
        foreach (var t in texts)
        {
            if (t == null) continue;
            t.color = Approach(t.color, Final(t), f);
            if (t.GetComponent<TextSpacing>() is { } sp) sp.spacing = Approach(sp.spacing, 0f, f);
        }
        // A missing lead counts as opaque, so the chain cannot stall. With f = 0.05 from alpha 0,
        // the next phase starts on the 18th call and this one snaps on the 90th.
        var a = lead?.color.a ?? 1f;
        if (a > 0.6f) beginNext();
        if (a <= 0.99f) return;
        foreach (var t in texts)
        {
            if (t == null) continue;
            t.color = Final(t);
            if (t.GetComponent<TextSpacing>() is { } sp) sp.spacing = 0f;
        }
        phase = false;
    }

    private Color Final(Text t) => finalColour.TryGetValue(t, out var c) ? c : Color.white;

    private void RevealGrade(float f)
    {
        if (classImg != null)
        {
            classImg.transform.localScale = Approach(classImg.transform.localScale, Vector3.One, f);
            classImg.color = Approach(classImg.color, Color.white, f);
        }
        var a = classImg?.color.a ?? 1f;
        if (a > 0.6f) ShowButtons();
        if (a <= 0.99f) return;
        if (classImg != null)
        {
            classImg.transform.localScale = Vector3.One;
            classImg.color = Color.white;
        }
        isImg = false;
    }

    private void ShowButtons()
    {
        // RevealGrade calls this on each frame from alpha 0.6 until it ends, so the work is
        // guarded to run once.
        if (buttonsShown) return;
        buttonsShown = true;
        back?.gameObject.SetActive(true);
        again?.gameObject.SetActive(true);
        isButton = true;
        if (PlayerPrefs.GetString("isLock") != "true") return;
        bgMusic?.OnClick(5);
        if (unlock != null) unlock.isLock = true;
        // Clearing the mark keeps the same unlock from being announced again on the next results.
        PlayerPrefs.SetString("isLock", "false");
    }

    private void RevealButtons(float f)
    {
        var backImg = back?.GetComponent<Image>();
        var againImg = again?.GetComponent<Image>();
        if (backImg != null) backImg.color = Approach(backImg.color, Color.white, f);
        if (againImg != null) againImg.color = Approach(againImg.color, Color.white, f);
        // The back button alone decides the end; again is snapped along with it.
        if ((backImg?.color.a ?? 1f) <= 0.99f) return;
        if (backImg != null) backImg.color = Color.white;
        if (againImg != null) againImg.color = Color.white;
        isButton = false;
        is_reveal_over = true;
    }
}
