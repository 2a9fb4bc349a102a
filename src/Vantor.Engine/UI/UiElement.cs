using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>One element of a <see cref="UiTree"/>: what a player could see of it and do with it.</summary>
public sealed class UiElement
{
    /// <summary>Object path from the root canvas, names joined by '/'.</summary>
    public required string Path { get; init; }

    /// <summary>text, image, button, toggle, slider, dropdown, input, scroll or panel.</summary>
    public required string Kind { get; init; }

    /// <summary>Canvas reference pixels (1280×720), origin top-left.</summary>
    public Rect Rect { get; init; }

    /// <summary>A label's text, a control's first label, a drop-down's caption, an input's text; markup stripped.</summary>
    public string? Text { get; init; }

    /// <summary>An image's resource path, when it has one.</summary>
    public string? Sprite { get; init; }

    /// <summary>A slider's value (float), a toggle's state (bool), a drop-down's chosen option or an input's text (string).</summary>
    public object? Value { get; init; }

    public bool Interactable { get; init; }

    /// <summary>Drawn with alpha above 0, not clipped away, and not covered by something drawn over its centre.</summary>
    public bool Visible { get; internal set; }

    /// <summary>Drawing order over every canvas (later is on top).</summary>
    public int Order { get; init; }

    public required GameObject GameObject { get; init; }

    /// <summary>A control: something a pointer presses, drags or scrolls.</summary>
    public bool IsControl { get; init; }

    internal Vector2 screenCentre;
    internal Rect screenShown;
    internal bool drawn;

    /// <summary>Where a click on it lands: the centre of its unclipped part, in reference pixels from the top-left.</summary>
    public Vector2 Point { get; internal set; }

    public override string ToString() => $"{Kind} {Path} \"{Text}\"";
}
