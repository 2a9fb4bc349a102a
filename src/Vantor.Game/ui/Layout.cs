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
/// between them and padding inside; across the axis they sit at <see cref="align"/>. The builder adds children
/// and calls <see cref="Arrange"/> (the kit does so for every child it makes), so screens read as their structure.
/// </summary>
public sealed class Stack : Behaviour
{
    public StackAxis axis = StackAxis.Column;
    public float spacing = 12f;
    public float padding;
    /// <summary>Across the axis: 0 start (left or top), 0.5 centre, 1 end.</summary>
    public float align = 0.5f;

    public void Arrange()
    {
        var at = padding;
        for (var c = 0; c < transform.childCount; c++)
        {
            var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var size = rt.sizeDelta;
            if (axis == StackAxis.Column)
            {
                var x = align;
                rt.anchorMin = rt.anchorMax = new Vector2(x, 1);
                rt.pivot = new Vector2(x, 1);
                rt.anchoredPosition = new Vector2(Inset(x), -at);
                at += size.Y + spacing;
            }
            else
            {
                var y = 1 - align;
                rt.anchorMin = rt.anchorMax = new Vector2(0, y);
                rt.pivot = new Vector2(0, y);
                rt.anchoredPosition = new Vector2(at, Inset(y));
                at += size.X + spacing;
            }
        }
    }

    private float Inset(float f) => f < 0.5f ? padding : f > 0.5f ? -padding : 0;

    /// <summary>Length the children take along the axis, padding included.</summary>
    public float Extent
    {
        get
        {
            float sum = 2 * padding, n = 0;
            for (var c = 0; c < transform.childCount; c++)
            {
                var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
                sum += axis == StackAxis.Column ? rt.sizeDelta.Y : rt.sizeDelta.X;
                n++;
            }
            return sum + MathF.Max(0, n - 1) * spacing;
        }
    }
}

/// <summary>Places its children in cells of <see cref="cell"/> size, <see cref="columns"/> to a row, from the top left.</summary>
public sealed class Grid : Behaviour
{
    public int columns = 2;
    public Vector2 cell = new(100, 40);
    public Vector2 spacing = new(12, 12);
    public float padding;

    public void Arrange()
    {
        var i = 0;
        for (var c = 0; c < transform.childCount; c++)
        {
            var child = transform.GetChild(c);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var (col, row) = (i % columns, i / columns);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = cell;
            rt.anchoredPosition = new Vector2(padding + col * (cell.X + spacing.X) + cell.X / 2, -padding - row * (cell.Y + spacing.Y) - cell.Y / 2);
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
    public float thickness = 1f;
    public bool vertical;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var scale = RootScale(gameObject);
        var t = MathF.Max(thickness, scale > 0 ? 1f / scale : thickness);
        var want = vertical ? new Vector2(t, rt.sizeDelta.Y) : new Vector2(rt.sizeDelta.X, t);
        if (rt.sizeDelta != want) rt.sizeDelta = want;
    }

    private static float RootScale(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return c.scaleFactor;
        return 1f;
    }
}
