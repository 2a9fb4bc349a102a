using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Nine anchor points of a parent's rectangle.</summary>
public enum Place { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

public static class Anchoring
{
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
        rt.pivot = f;
        rt.anchoredPosition = offset;
        return rt;
    }

    public static T Anchor<T>(this T c, Place place, Vector2 offset = default) where T : Component
    {
        (c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>()).Anchor(place, offset);
        return c;
    }
}

public enum StackAxis { Row, Column }

/// <summary>
/// Lays its active children out one after another, left to right (row) or top to bottom (column), with spacing
/// between them and padding inside; across the axis they sit at <see cref="Align"/>. The builder adds children
/// and calls <see cref="Arrange"/> (the kit does so for every child it makes), so screens read as their structure.
/// </summary>
public sealed class Stack : Behaviour
{
    public StackAxis Axis = StackAxis.Column;
    public float Spacing = 12f;
    public float Padding;
    /// <summary>Across the axis: 0 start (left or top), 0.5 centre, 1 end.</summary>
    public float Align = 0.5f;

    public void Arrange()
    {
        var at = Padding;
        for (var c = 0; c < transform.childCount; c++)
        {
            var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var size = rt.sizeDelta;
            if (Axis == StackAxis.Column)
            {
                var x = Align;
                rt.anchorMin = rt.anchorMax = new Vector2(x, 1);
                rt.pivot = new Vector2(x, 1);
                rt.anchoredPosition = new Vector2(Inset(x), -at);
                at += size.Y + Spacing;
            }
            else
            {
                var y = 1 - Align;
                rt.anchorMin = rt.anchorMax = new Vector2(0, y);
                rt.pivot = new Vector2(0, y);
                rt.anchoredPosition = new Vector2(at, Inset(y));
                at += size.X + Spacing;
            }
        }
    }

    private float Inset(float f) => f < 0.5f ? Padding : f > 0.5f ? -Padding : 0;

    /// <summary>Length the children take along the axis, padding included.</summary>
    public float Extent
    {
        get
        {
            float sum = 2 * Padding, n = 0;
            for (var c = 0; c < transform.childCount; c++)
            {
                var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
                sum += Axis == StackAxis.Column ? rt.sizeDelta.Y : rt.sizeDelta.X;
                n++;
            }
            return sum + MathF.Max(0, n - 1) * Spacing;
        }
    }
}

/// <summary>Places its children in cells of <see cref="Cell"/> size, <see cref="Columns"/> to a row, from the top left.</summary>
public sealed class Grid : Behaviour
{
    public int Columns = 2;
    public Vector2 Cell = new(100, 40);
    public Vector2 Spacing = new(12, 12);
    public float Padding;

    public void Arrange()
    {
        var i = 0;
        for (var c = 0; c < transform.childCount; c++)
        {
            var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var (col, row) = (i % Columns, i / Columns);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = Cell;
            rt.anchoredPosition = new Vector2(Padding + col * (Cell.X + Spacing.X) + Cell.X / 2, -Padding - row * (Cell.Y + Spacing.Y) - Cell.Y / 2);
            i++;
        }
    }
}

/// <summary>
/// A thin line (an outline's side) that never gets thinner than one window pixel, so scaled-down canvases keep
/// every side of a frame.
/// </summary>
public sealed class HairLine : Behaviour
{
    /// <summary>Thickness in canvas pixels at the reference size.</summary>
    public float Thickness = 1f;
    public bool Vertical;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var scale = RootScale(gameObject);
        var t = MathF.Max(Thickness, scale > 0 ? 1f / scale : Thickness);
        var want = Vertical ? new Vector2(t, rt.sizeDelta.Y) : new Vector2(rt.sizeDelta.X, t);
        if (rt.sizeDelta != want) rt.sizeDelta = want;
    }

    private static float RootScale(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return c.scaleFactor;
        return 1f;
    }
}
