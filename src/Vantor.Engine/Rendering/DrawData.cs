using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Engine.Rendering;

/// <summary>
/// One textured quadrilateral, corners in the order bottom-left, top-left, top-right, bottom-right
/// (draw it as the triangles 0-1-2 and 2-3-0). Texture coordinates have (0, 0) at the top-left texel of the
/// image file and (1, 1) at its bottom-right, as a GPU texture uploaded from the file uses them.
/// World quads are in world units; canvas quads are in canvas pixels (origin bottom-left, y up).
/// </summary>
public struct DrawQuad
{
    public Vector3 v0, v1, v2, v3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color c0, c1, c2, c3;

    public static DrawQuad Axis(float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Color c) => new()
    {
        v0 = new Vector3(x0, y0, 0), v1 = new Vector3(x0, y1, 0), v2 = new Vector3(x1, y1, 0), v3 = new Vector3(x1, y0, 0),
        uv0 = new Vector2(u0, vBottom), uv1 = new Vector2(u0, vTop), uv2 = new Vector2(u1, vTop), uv3 = new Vector2(u1, vBottom),
        c0 = c, c1 = c, c2 = c, c3 = c,
    };

    public readonly Vector3 this[int i] => i switch { 0 => v0, 1 => v1, 2 => v2, _ => v3 };

    internal void Transform(in Matrix4x4 m)
    {
        v0 = Vector3.Transform(v0, m);
        v1 = Vector3.Transform(v1, m);
        v2 = Vector3.Transform(v2, m);
        v3 = Vector3.Transform(v3, m);
    }

    internal void Tint(Color c)
    {
        c0 *= c; c1 *= c; c2 *= c; c3 *= c;
    }

    /// <summary>Axis-aligned bounds of the four corners (x, y only).</summary>
    public readonly Rect Bounds()
    {
        var minX = MathF.Min(MathF.Min(v0.X, v1.X), MathF.Min(v2.X, v3.X));
        var maxX = MathF.Max(MathF.Max(v0.X, v1.X), MathF.Max(v2.X, v3.X));
        var minY = MathF.Min(MathF.Min(v0.Y, v1.Y), MathF.Min(v2.Y, v3.Y));
        var maxY = MathF.Max(MathF.Max(v0.Y, v1.Y), MathF.Max(v2.Y, v3.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }
}

public enum UIDrawKind
{
    /// <summary>Textured (or, without a texture, solid) quads: images, raw images, carets.</summary>
    Quads,
    /// <summary>Glyphs of a text label: draw each glyph's character at its quad's top-left corner.</summary>
    Text,
}

/// <summary>
/// A character of a text item. <see cref="quad"/> is its cell (line-high, advance-wide, after mesh modifiers) in
/// canvas pixels; the host draws <see cref="codepoint"/> with its top-left at <c>quad.v1</c> at <see cref="fontSize"/>.
/// </summary>
public struct UIGlyph
{
    public int codepoint;
    public DrawQuad quad;
    public Color color;
    public int fontSize;
    public FontStyle style;
}

/// <summary>
/// A whole frame to draw: first every camera by ascending depth (world sprites), then every canvas by ascending
/// sorting order on top. Filled by <see cref="RenderWorld.BuildFrame"/>; reuse one instance across frames.
/// </summary>
public sealed class RenderFrame
{
    public int screenWidth, screenHeight;
    public readonly List<CameraView> cameras = new();
    /// <summary>Quads of all sprite items, in world units.</summary>
    public readonly List<DrawQuad> worldQuads = new();
    public readonly List<CanvasDrawList> canvases = new();
    internal readonly List<CameraView> cameraPool = new();
    internal readonly List<CanvasDrawList> canvasPool = new();
}
