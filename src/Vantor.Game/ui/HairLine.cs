using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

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
