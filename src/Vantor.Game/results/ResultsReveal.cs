/*
 * Runs the results animation as a chain of phases, each a bool flag that Update tests while
 * IsActive is set. A phase eases its objects toward their end values, then snaps them to the exact
 * values and clears its own flag. From the frame lines on, the next phase can start before the
 * current one has ended, and the begun flags keep it from being started twice. ResultsPanel.Start
 * sets IsActive, and ResultsExtras waits for IsRevealOver.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Results;

/// <summary>
/// Reveals the results panel piece by piece once <see cref="IsActive"/> is set: the member art, the frame
/// lines, three groups of numbers, the grade, then the buttons (with the unlock banner when a file was unlocked).
/// </summary>
public sealed class ResultsReveal : GameBehaviour
{
    public Image? Member, MemberS, Background, Line, Border1, Border2;
    public float Speed1 = 0.1f, Speed2 = 0.1f, Speed3 = 3f;
    public bool IsActive;
    public Text? Score, Best, Combo, Accuracy, Perfect, Great, Pass, Miss, Dif;
    public Image? ClassImg;
    public Button? Back, Again;
    public UnlockMove? Unlock;
    public IMenuMusic? BgMusic;
    public bool IsStart = true, IsHeight, IsNum1, IsNum2, IsNum3, IsImg, IsButton;

    public static readonly Color DifferenceColour = new(0.898f, 1f, 0.153f, 1f);
    private static readonly Vector2 LinePosition = new(-35.5f, -10.6f), LineSize = new(1, 132);
    private static readonly Vector2 Border1Position = new(0, EndScene.GlassY), Border2Position = new(4.4f, EndScene.GlassY);

    private readonly Dictionary<Text, Color> finalColour = new();
    private bool begunNum1, begunNum2, begunNum3, begunImg, buttonsShown;

    /// <summary>Every phase has run; the buttons are fully shown.</summary>
    public bool IsRevealOver { get; private set; }

    protected override void Start()
    {
        BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        foreach (var t in new[] { Score, Best }) Remember(t, Color.white);
        Remember(Dif, DifferenceColour);
        // These texts keep their own red, green and blue and only get full alpha as their goal, so
        // the reveal fades them in without changing their hue.
        foreach (var t in new[] { Combo, Accuracy, Perfect, Great, Pass, Miss })
            if (t != null) Remember(t, new Color(t.color.r, t.color.g, t.color.b, 1f));
    }

    private void Remember(Text? t, Color c)
    {
        if (t != null) finalColour[t] = c;
    }

    /// <summary>
    /// The clamp keeps a long frame from overshooting: a speed of 3 with a frame of 0.5 s gives
    /// 1.5, which becomes 1 and lands exactly on the target.
    /// </summary>
    private static float Approach(float x, float y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Vector2 Approach(Vector2 x, Vector2 y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Vector3 Approach(Vector3 x, Vector3 y, float f) => x + (y - x) * Math.Clamp(f, 0f, 1f);

    private static Color Approach(Color x, Color y, float f) => Color.Lerp(x, y, Math.Clamp(f, 0f, 1f));

    protected override void Update()
    {
        if (!IsActive) return;
        var dt = Time.deltaTime;
        if (IsStart) RevealMember();
        if (IsHeight) RevealFrame(Speed2 * dt);
        var f3 = Speed3 * dt;
        // The tests stand in phase order, so a phase switched on by the one before it takes its
        // first step in the same frame. The text passed before the callback is the lead, whose
        // alpha decides when the group hands on and when it ends.
        if (IsNum1) RevealGroup(f3, ref IsNum1, Score, () => Begin(ref begunNum2, ref IsNum2), Score, Best, Dif);
        if (IsNum2) RevealGroup(f3, ref IsNum2, Combo, () => Begin(ref begunNum3, ref IsNum3), Combo, Accuracy);
        if (IsNum3) RevealGroup(f3, ref IsNum3, Pass, () => Begin(ref begunImg, ref IsImg), Perfect, Great, Miss, Pass);
        if (IsImg) RevealGrade(f3);
        if (IsButton) RevealButtons(f3);
    }

    /// <summary>
    /// Callers reach this on each frame past their threshold, so without begun a phase that had
    /// already finished would be set running again.
    /// </summary>
    private static void Begin(ref bool begun, ref bool phase)
    {
        if (begun) return;
        begun = true;
        phase = true;
    }

    private void RevealMember()
    {
        // Speed1 is a share per frame, without the frame time: at 0.1, an alpha that starts at 0
        // passes 0.9 on the 22nd frame.
        foreach (var img in new[] { Member, MemberS, Background })
            if (img != null) img.color = Approach(img.color, Color.white, Speed1);
        // Only Member's alpha is watched, and without a Member the phase completes at once.
        if (Member != null && Member.color.a <= 0.9f) return;
        foreach (var img in new[] { Member, MemberS, Background })
            if (img != null) img.color = Color.white;
        IsStart = false;
        IsHeight = true;
    }

    private void RevealFrame(float f)
    {
        var lineRect = Line?.GetComponent<RectTransform>();
        if (lineRect != null)
        {
            lineRect.anchoredPosition = Approach(lineRect.anchoredPosition, LinePosition, f);
            lineRect.sizeDelta = Approach(lineRect.sizeDelta, LineSize, f);
            // The borders wait here until the line's height is within 30 of its final 132.
            if (MathF.Abs(lineRect.sizeDelta.Y - LineSize.Y) > 30f) return;
        }
        var b1 = Border1?.GetComponent<RectTransform>();
        var b2 = Border2?.GetComponent<RectTransform>();
        if (b1 != null) b1.anchoredPosition = Approach(b1.anchoredPosition, Border1Position, f);
        if (b2 != null) b2.anchoredPosition = Approach(b2.anchoredPosition, Border2Position, f);
        // The x of Border2 drives the rest: past -20.3 the first numbers begin, and past 4.3 both
        // borders snap into place, just short of the 4.4 that easing only creeps toward. Without a
        // Border2, x is 4.4 and both happen at once.
        var x = b2?.anchoredPosition.X ?? Border2Position.X;
        if (x > -20.3f) Begin(ref begunNum1, ref IsNum1);
        if (x <= 4.3f) return;
        if (b1 != null) b1.anchoredPosition = Border1Position;
        if (b2 != null) b2.anchoredPosition = Border2Position;
        IsHeight = false;
    }

    private void RevealGroup(float f, ref bool phase, Text? lead, Action beginNext, params Text?[] texts)
    {
        foreach (var t in texts)
        {
            if (t == null) continue;
            t.color = Approach(t.color, Final(t), f);
            if (t.GetComponent<TextSpacing>() is { } sp) sp.Spacing = Approach(sp.Spacing, 0f, f);
        }
        // A missing lead counts as fully visible, so the group hands on and ends in one frame
        // instead of stalling the chain.
        var a = lead?.color.a ?? 1f;
        if (a > 0.6f) beginNext();
        if (a <= 0.99f) return;
        foreach (var t in texts)
        {
            if (t == null) continue;
            t.color = Final(t);
            if (t.GetComponent<TextSpacing>() is { } sp) sp.Spacing = 0f;
        }
        phase = false;
    }

    private Color Final(Text t) => finalColour.TryGetValue(t, out var c) ? c : Color.white;

    private void RevealGrade(float f)
    {
        if (ClassImg != null)
        {
            ClassImg.transform.localScale = Approach(ClassImg.transform.localScale, Vector3.One, f);
            ClassImg.color = Approach(ClassImg.color, Color.white, f);
        }
        var a = ClassImg?.color.a ?? 1f;
        if (a > 0.6f) ShowButtons();
        if (a <= 0.99f) return;
        if (ClassImg != null)
        {
            ClassImg.transform.localScale = Vector3.One;
            ClassImg.color = Color.white;
        }
        IsImg = false;
    }

    private void ShowButtons()
    {
        // RevealGrade calls this on each frame its alpha is above 0.6, so the guard lets the
        // sound, the banner and StageEndWrites.End run once.
        if (buttonsShown) return;
        buttonsShown = true;
        Back?.gameObject.SetActive(true);
        Again?.gameObject.SetActive(true);
        IsButton = true;
        if (Profile.Archive.UnlockPending)
        {
            BgMusic?.OnClick(5);
            if (Unlock != null) Unlock.IsLock = true;
            Profile.Archive.UnlockPending = false;
        }
        Vantor.Game.Stage.StageEndWrites.End(engine);
    }

    private void RevealButtons(float f)
    {
        var backImg = Back?.GetComponent<Image>();
        var againImg = Again?.GetComponent<Image>();
        if (backImg != null) backImg.color = Approach(backImg.color, Color.white, f);
        if (againImg != null) againImg.color = Approach(againImg.color, Color.white, f);
        // Back's alpha decides for both buttons, and a missing Back image counts as fully shown.
        if ((backImg?.color.a ?? 1f) <= 0.99f) return;
        if (backImg != null) backImg.color = Color.white;
        if (againImg != null) againImg.color = Color.white;
        IsButton = false;
        IsRevealOver = true;
    }
}
