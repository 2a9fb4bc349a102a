/*
 * Arrange lays the children out only when called, so call it again after children or settings
 * change.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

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
            // Counts placed children only, so hidden ones leave no gap; Columns must not be zero.
            var (col, row) = (i % Columns, i / Columns);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = Cell;
            // The pivot is the cell's centre: with the defaults, i = 3 gives column 1, row 1 at
            // (162, -72).
            rt.anchoredPosition = new Vector2(Padding + col * (Cell.X + Spacing.X) + Cell.X / 2, -Padding - row * (Cell.Y + Spacing.Y) - Cell.Y / 2);
            i++;
        }
    }
}
