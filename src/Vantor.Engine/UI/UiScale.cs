using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// The player's interface scale of one engine. Smaller than 1 it shrinks every scaled canvas; larger than 1 the
/// canvases keep the size their layouts are made for (a screen laid out for the whole window would otherwise run
/// off it), and the panels that may grow (see the game's kit) grow by it as far as they still fit.
/// </summary>
public sealed class UiScale
{
    public const float Min = 0.9f, Max = 1.5f;
    private float current = 1f;

    /// <summary>1 is the layout's own size; kept within <see cref="Min"/> and <see cref="Max"/>.</summary>
    public float factor
    {
        get => current;
        set => current = float.IsFinite(value) ? Math.Clamp(value, Min, Max) : 1f;
    }

    public float Apply(float fitted) => current <= 1f ? fitted * current : fitted;
}
