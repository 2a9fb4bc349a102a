using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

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

/// <summary>Fades and disables a subtree: alpha multiplies, interactable and blocksRaycasts combine down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
