using System.Numerics;

namespace Vantor.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// A screen-space overlay canvas: drawn over every camera, its children in hierarchy order (later on top);
/// several root canvases draw by ascending <see cref="sortingOrder"/>. Canvas pixels are window pixels divided by
/// <see cref="scaleFactor"/> (set by a <see cref="CanvasScaler"/> on the same object, else 1).
/// A canvas inside another canvas is an ordinary element of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Sprite pixels per canvas pixel at a sprite's own pixels-per-unit (native size of images).</summary>
    public float referencePixelsPerUnit = 100f;
    private float manualScale = 1f;

    protected override void Awake() => UIUtil.EnsureRect(gameObject);

    protected override void OnEnable() => RenderWorld.Of(engine).canvases.Add(this);

    protected override void OnDisable() => RenderWorld.Of(engine).canvases.Remove(this);

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

    internal Vector2 screenSize => new(Math.Max(1, engine.Input.screenWidth), Math.Max(1, engine.Input.screenHeight));

    /// <summary>Window pixels per canvas pixel.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ComputeScale(screenSize) : manualScale;
        }
        set => manualScale = value > 0 ? value : 1f;
    }

    /// <summary>Size of the canvas in canvas pixels.</summary>
    public Vector2 size => screenSize / scaleFactor;

    /// <summary>Window pixels (origin bottom-left) to canvas pixels.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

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

/// <summary>Fades and disables a subtree: alpha multiplies, interactable and blocksRaycasts combine down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

internal static class UIUtil
{
    /// <summary>Inside or on the edge of the rectangle.</summary>
    public static bool Inside(Rect r, System.Numerics.Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>False when a canvas group above (or on) the object switches interaction off.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
