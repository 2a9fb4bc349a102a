using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>Clips everything below it to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>
/// Clips everything below it to the rectangle of its object; its own graphic draws unless
/// <see cref="showMaskGraphic"/> is off. The clip is the rectangle, not the sprite's shape.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}
