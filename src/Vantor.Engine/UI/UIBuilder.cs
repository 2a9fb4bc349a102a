using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Builds the usual widget trees in code (what scene builders and tests need): every element is anchored at its
/// parent's centre unless the call says otherwise, positions and sizes in canvas pixels.
/// </summary>
public static partial class UIBuilder
{
    /// <summary>A root canvas scaled from a reference resolution (1280×720 unless told), matching width (0) or height (1).</summary>
    public static Canvas CreateCanvas(GameEngine engine, string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0f,
        Vector2? referenceResolution = null)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        // Asking for a blend of width and height is asking not to fit the whole layout.
        scaler.fitWhole = matchWidthOrHeight == 0f;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform CreateRect(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>An element filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform CreateStretched(GameObject parent, string name, float inset = 0)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    public static Image CreateImage(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    public static RawImage CreateRawImage(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, Texture2D? texture = null)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var img = rt.gameObject.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    public static Text CreateText(GameObject parent, string name, string text, Vector2 anchoredPosition, Vector2 size, int fontSize = 24,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: an image with a centred label child named "Text" (no label when <paramref name="label"/> is null).</summary>
    public static Button CreateButton(GameObject parent, string name, string? label, Vector2 anchoredPosition, Vector2 size, Sprite? sprite = null)
    {
        var img = CreateImage(parent, name, anchoredPosition, size, Color.white, sprite);
        if (sprite is not null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label is not null)
        {
            var t = CreateText(img.gameObject, "Text", label, Vector2.Zero, size, 24, TextAnchor.MiddleCenter, Color.black);
            t.rectTransform.Stretch();
        }
        return button;
    }
}
