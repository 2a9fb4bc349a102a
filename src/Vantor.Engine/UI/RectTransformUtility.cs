using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>Window points (pixels, origin bottom-left) against canvas rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in <paramref name="rect"/>'s local units under a window point. The camera is not needed by
    /// screen-space canvases and is ignored. False only when the rectangle's transform cannot be inverted.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var canvas = rect.canvas;
        var p = canvas is null ? screenPoint : canvas.ScreenToCanvas(screenPoint);
        if (!Matrix4x4.Invert(rect.localToCanvasMatrix, out var inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var l = Vector3.Transform(new Vector3(p, 0), inv);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && UIUtil.Inside(rect.rect, local);

    /// <summary>The canvas point (canvas pixels) of a window point, for <paramref name="rect"/>'s canvas.</summary>
    public static Vector2 ScreenToCanvasPoint(RectTransform rect, Vector2 screenPoint) =>
        rect.canvas is { } c ? c.ScreenToCanvas(screenPoint) : screenPoint;
}
