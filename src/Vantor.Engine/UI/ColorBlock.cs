/*
 * Holds a widget's state tints and fade settings as a plain value, with a ready-made set in
 * defaultColorBlock and the choice of tint per state in For.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>Tints of a widget's target graphic per state, faded over <see cref="fadeDuration"/> seconds of real time.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// A state without an arm of its own gets normalColor. The tint comes back as stored:
    /// colorMultiplier is not applied here, so the caller has to do that.
    /// </summary>
    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
