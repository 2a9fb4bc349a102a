using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// Scales a canvas with the window: at the reference resolution one canvas pixel is one window pixel; otherwise
/// the scale follows the width (match 0), the height (match 1) or a logarithmic blend of both.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight;
    /// <summary>
    /// The whole reference layout fits the screen: the smaller of the width and height ratios wins, so a window
    /// wider than the reference (21:9) keeps every screen's height on it, and a narrower one (4:3) its width.
    /// Off, <see cref="matchWidthOrHeight"/> blends the two.
    /// </summary>
    public bool fitWhole = true;
    /// <summary>The scale in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var logW = MathF.Log2(screen.X / referenceResolution.X);
        var logH = MathF.Log2(screen.Y / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var fitted = fitWhole ? MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y) : MathF.Pow(2, logW + (logH - logW) * m);
        return engine.Service<UiScale>().Apply(fitted);
    }
}
