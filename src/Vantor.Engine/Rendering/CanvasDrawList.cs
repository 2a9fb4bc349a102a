using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Rendering;

/// <summary>Everything one screen-space canvas draws, in hierarchy order (later items on top).</summary>
public sealed class CanvasDrawList
{
    public Canvas canvas = null!;
    public int sortingOrder;
    /// <summary>Window pixels per canvas pixel.</summary>
    public float scaleFactor;
    /// <summary>Canvas pixels (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    public Matrix4x4 canvasToWindow;
    public readonly List<UIDrawItem> items = new();
    public readonly List<DrawQuad> quads = new();
    public readonly List<UIGlyph> glyphs = new();

    internal void Clear()
    {
        items.Clear();
        quads.Clear();
        glyphs.Clear();
    }
}
