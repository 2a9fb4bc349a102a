using Vantor.Engine.Core;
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

/// <summary>A fading layer that blocks the pointer while it is mostly dark, so nothing hidden under it can be pressed.</summary>
public sealed class BlocksWhileDark : Behaviour
{
    public float Threshold = 0.5f;

    protected override void LateUpdate()
    {
        if (GetComponent<Graphic>() is { } g) g.raycastTarget = g.color.a >= Threshold;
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
