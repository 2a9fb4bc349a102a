using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Nine anchor points of a parent's rectangle.</summary>
public enum Place { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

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
