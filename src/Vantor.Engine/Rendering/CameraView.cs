using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>What one camera draws: clear, then its sprites back to front.</summary>
public sealed class CameraView
{
    public Camera camera = null!;
    /// <summary>The viewport in window pixels, origin bottom-left (clipped to the window).</summary>
    public Rect pixelRect;
    /// <summary>The same viewport with origin top-left and y down, as window APIs take it.</summary>
    public Rect windowRect;
    public bool clear;
    public Color background;
    /// <summary>World units to window pixels, origin bottom-left, y up.</summary>
    public Matrix4x4 worldToScreen;
    /// <summary>World units to window pixels, origin top-left, y down (use for a GPU projection).</summary>
    public Matrix4x4 worldToWindow;
    /// <summary>Sprites in drawing order: sorting layer, sorting order, then far to near in z, then age.</summary>
    public readonly List<SpriteDrawItem> sprites = new();
}
