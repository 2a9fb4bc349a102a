using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>
/// A panel over a dimmed backdrop that catches the pointer, so nothing under it reacts while it is open. The
/// screen that owns it sets <see cref="Close"/> when closing means more than hiding (stopping a practice, ending
/// a key capture); Escape and the pad's B ask the topmost open modal to close.
/// </summary>
public sealed class Modal : Behaviour
{
    public Image Backdrop = null!;
    public RectTransform Panel = null!;
    public Text? Title;
    /// <summary>What closing does; hiding when unset.</summary>
    public Action? Close;
    /// <summary>
    /// Set while the modal listens to keys of its own (a practice on the lane keys): then only Escape, and the pad's B
    /// when this does not take it, reach the menu.
    /// </summary>
    public Func<string, bool>? TakesKey;
    /// <summary>While true, no key at all reaches the menu (a key is being captured).</summary>
    public Func<bool>? CapturesKeys;

    public bool IsOpen => gameObject.activeInHierarchy;

    public void Open() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void RequestClose()
    {
        if (Close is not null) Close();
        else Hide();
    }
}

/// <summary>A message that shows for a few seconds of real time, then hides.</summary>
public sealed class Toast : Behaviour
{
    public Text Text = null!;
    public float Seconds = 2.5f;
    private float left;

    public void Show(string message, float? duration = null)
    {
        Text.text = message;
        left = duration ?? Seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0) gameObject.SetActive(false);
    }
}

/// <summary>A fading layer that blocks the pointer while it is mostly dark, so nothing hidden under it can be pressed.</summary>
public sealed class BlocksWhileDark : Behaviour
{
    public float Threshold = 0.5f;

    protected override void LateUpdate()
    {
        if (GetComponent<Graphic>() is { } g) g.raycastTarget = g.color.a >= Threshold;
    }
}

/// <summary>Fades a panel (and everything on it) with another graphic: fully shown when that one reaches <see cref="Full"/> alpha.</summary>
public sealed class FadeWith : Behaviour
{
    public Graphic Source = null!;
    public float Full = 1f;

    protected override void LateUpdate()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = Math.Clamp(Source.color.a / Full, 0f, 1f);
    }
}

/// <summary>Shows another label's text, so two places on a screen say the same thing.</summary>
public sealed class MirrorText : Behaviour
{
    public Text? Source;
    public Text Target = null!;

    protected override void LateUpdate()
    {
        if (Source is not null && Target.text != Source.text) Target.text = Source.text;
    }
}
