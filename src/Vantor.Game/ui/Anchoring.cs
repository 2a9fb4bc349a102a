/*
 * Turns a place into a 0-to-1 point of the parent, y up, and pins an element's anchors and pivot
 * to it.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

public static class Anchoring
{
    /// <summary>
    /// A place not listed falls through to the bottom right, (1, 0).
    /// </summary>
    public static Vector2 Fraction(this Place p) => p switch
    {
        Place.TopLeft => new(0, 1), Place.Top => new(0.5f, 1), Place.TopRight => new(1, 1),
        Place.Left => new(0, 0.5f), Place.Centre => new(0.5f, 0.5f), Place.Right => new(1, 0.5f),
        Place.BottomLeft => new(0, 0), Place.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>Pins the element's matching corner or edge to the parent's, <paramref name="offset"/> away (y up).</summary>
    public static RectTransform Anchor(this RectTransform rt, Place place, Vector2 offset = default)
    {
        var f = place.Fraction();
        rt.anchorMin = rt.anchorMax = f;
        // With the pivot on the same fraction, TopRight with offset (-10, -10) sits 10 inside both
        // edges.
        rt.pivot = f;
        rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// Adds a RectTransform if there is none, and returns the component with its own type for
    /// chaining.
    /// </summary>
    public static T Anchor<T>(this T c, Place place, Vector2 offset = default) where T : Component
    {
        (c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>()).Anchor(place, offset);
        return c;
    }
}
