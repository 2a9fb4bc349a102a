using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Engine.Rendering;

/// <summary>
/// One drawing step of a canvas. Geometry is in canvas pixels; <see cref="CanvasDrawList.canvasToWindow"/> maps it
/// to window pixels. When <see cref="clipped"/> is set, nothing outside <see cref="windowClip"/> may show.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind kind;
    public Graphic graphic;
    /// <summary>Null draws the quads in their vertex colours (a solid rectangle).</summary>
    public Texture2D? texture;
    public Material? material;
    /// <summary>Final colour of the graphic (its colour, tint and the alpha of its canvas groups).</summary>
    public Color color;
    /// <summary>The graphic's own rectangle, axis-aligned bounds in canvas pixels.</summary>
    public Rect rect;
    public bool clipped;
    /// <summary>Clip rectangle in canvas pixels.</summary>
    public Rect clipRect;
    /// <summary>Clip rectangle in window pixels, origin top-left (a scissor rectangle).</summary>
    public RectInt windowClip;
    /// <summary>Range of <see cref="CanvasDrawList.quads"/>.</summary>
    public int quadStart, quadCount;
    /// <summary>Range of <see cref="CanvasDrawList.glyphs"/> (text only).</summary>
    public int glyphStart, glyphCount;
    /// <summary>Font of a text item: name (null for the default face) and size in canvas pixels.</summary>
    public string? font;
    public int fontSize;
    public FontStyle fontStyle;
}
