using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a solid rectangle) over the element's rectangle: stretched, nine-sliced by the
/// sprite's border, tiled, or filled to <see cref="fillAmount"/> from <see cref="fillOrigin"/>
/// (horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left).
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    public float pixelsPerUnitMultiplier = 1f;
    private float fill = 1f;
    [ThreadStatic] private static List<DrawQuad>? scratch;

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Also the sprite being shown (kept for code that speaks of an override sprite).</summary>
    public Sprite? overrideSprite
    {
        get => sprite;
        set => sprite = value;
    }

    public override Texture2D? mainTexture => sprite?.texture;

    /// <summary>Sprite pixels per canvas pixel.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            var ppu = sprite?.pixelsPerUnit ?? 100f;
            return ppu / refPpu * Math.Max(pixelsPerUnitMultiplier, 1e-4f);
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        var size = new Vector2(sprite.rect.width, sprite.rect.height) / pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var quads = scratch ??= new List<DrawQuad>(9);
        quads.Clear();
        var s = sprite;
        var r = preserveAspect && s is not null && (type == ImageType.Simple || type == ImageType.Filled) ? FitAspect(rect, s) : rect;
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                SpriteMesh.Sliced(quads, s, r, s.border / pixelsPerUnit, fillCenter, Color.white);
                break;
            case ImageType.Tiled when s is not null:
                SpriteMesh.Tiled(quads, s, r, 1f / pixelsPerUnit, Color.white);
                break;
            case ImageType.Filled:
                if (fillMethod == FillMethod.Radial360) SpriteMesh.FilledRadial(quads, s, r, fillOrigin, fillClockwise, fill, Color.white);
                else SpriteMesh.FilledLinear(quads, s, r, fillMethod == FillMethod.Horizontal, fillOrigin, fill, Color.white);
                break;
            default:
                SpriteMesh.Simple(quads, s, r, Color.white);
                break;
        }
        foreach (var q in quads) mesh.AddDrawQuad(q);
    }

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    private Rect FitAspect(Rect r, Sprite s)
    {
        var aspect = s.rect.width / s.rect.height;
        if (r.height <= 0 || r.width <= 0) return r;
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }
}
