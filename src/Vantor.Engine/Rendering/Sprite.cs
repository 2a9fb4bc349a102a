using System.Numerics;
using System.Text.Json;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn in the world or on a canvas: pivot (0..1 of the rectangle), pixels per world
/// unit, and a border in pixels (left, bottom, right, top) that sliced drawing keeps unstretched.
/// The rectangle is in texture pixels with its origin at the bottom-left.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; }
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.width}x{texture.height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.name);
    }

    /// <summary>The whole texture, pivot at the centre unless told otherwise.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The local rectangle the sprite covers, in world units, relative to its pivot.</summary>
    public Rect bounds
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override string ToString() => $"Sprite {name} {rect}";
}
