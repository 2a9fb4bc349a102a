using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>
/// A panel that grows with the player's interface size above 100 %, about its own pivot, as far as it still fits its
/// canvas with a small margin; the screen around it keeps the layout it is made for.
/// </summary>
public sealed class GrowsWithInterface : Behaviour
{
    public const float Margin = 8;
    private readonly System.Numerics.Vector3[] corners = new System.Numerics.Vector3[4];

    protected override void LateUpdate()
    {
        var factor = engine.Service<UiScale>().factor;
        var grown = 1f;
        if (factor > 1f && GetComponent<RectTransform>() is { } rt && GetComponentInParent<Canvas>() is { } canvas)
        {
            var now = transform.localScale.X > 0 ? transform.localScale.X : 1f;
            rt.GetWorldCorners(corners);
            float minX = corners[0].X, maxX = corners[0].X, minY = corners[0].Y, maxY = corners[0].Y;
            foreach (var c in corners)
            {
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
            }
            var px = minX + (maxX - minX) * rt.pivot.X;
            var py = minY + (maxY - minY) * rt.pivot.Y;
            var size = canvas.size;
            grown = factor;
            static float Room(float room, float extent) => extent > 0.5f ? room / extent : float.MaxValue;
            grown = MathF.Min(grown, Room(px - Margin, (px - minX) / now));
            grown = MathF.Min(grown, Room(size.X - Margin - px, (maxX - px) / now));
            grown = MathF.Min(grown, Room(py - Margin, (py - minY) / now));
            grown = MathF.Min(grown, Room(size.Y - Margin - py, (maxY - py) / now));
            grown = MathF.Max(grown, 1f);
        }
        if (MathF.Abs(transform.localScale.X - grown) > 0.001f) transform.localScale = new System.Numerics.Vector3(grown, grown, 1);
    }
}
