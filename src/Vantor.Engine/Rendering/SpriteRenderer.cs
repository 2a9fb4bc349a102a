using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite at its object's transform in the world. In sliced and tiled mode the sprite covers
/// <see cref="size"/> (world units) around its pivot; in simple mode it is drawn at its own size unless a size
/// was set, which then stretches it.
/// </summary>
public class SpriteRenderer : Behaviour
{
    private Sprite? spriteValue;
    private Vector2? sizeValue;

    public Color color = Color.white;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;
    /// <summary>Layers draw in ascending order before sorting orders are compared.</summary>
    public int sortingLayer;
    public Material? material;

    public Sprite? sprite
    {
        get => spriteValue;
        set => spriteValue = value;
    }

    /// <summary>Drawn size in local units; the sprite's own size until set.</summary>
    public Vector2 size
    {
        get => sizeValue ?? spriteValue?.size ?? Vector2.Zero;
        set => sizeValue = value;
    }

    /// <summary>Forgets a set size, so the sprite draws at its own size again.</summary>
    public void ResetSize() => sizeValue = null;

    public bool hasCustomSize => sizeValue.HasValue;

    protected override void OnEnable() => RenderWorld.Of(engine).sprites.Add(this);

    protected override void OnDisable() => RenderWorld.Of(engine).sprites.Remove(this);

    /// <summary>True when it would draw this frame.</summary>
    public bool isVisible => isActiveAndEnabled && spriteValue is not null;

    /// <summary>World-space bounds of what is drawn (empty without a sprite).</summary>
    public Rect bounds
    {
        get
        {
            if (spriteValue is null) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            var quads = new List<DrawQuad>();
            AppendLocalQuads(quads);
            var m = transform.localToWorldMatrix;
            var first = true;
            var b = default(Rect);
            foreach (var q0 in quads)
            {
                var q = q0;
                q.Transform(m);
                var r = q.Bounds();
                b = first ? r : Rect.MinMax(MathF.Min(b.xMin, r.xMin), MathF.Min(b.yMin, r.yMin), MathF.Max(b.xMax, r.xMax), MathF.Max(b.yMax, r.yMax));
                first = false;
            }
            return b;
        }
    }

    internal Vector2 DrawSize => drawMode == SpriteDrawMode.Simple && !sizeValue.HasValue ? spriteValue?.size ?? Vector2.Zero : size;

    /// <summary>Quads in local units (flips applied, colour white).</summary>
    internal void AppendLocalQuads(List<DrawQuad> into)
    {
        var s = spriteValue;
        if (s is null) return;
        var start = into.Count;
        var ds = DrawSize;
        var r = new Rect(-s.pivot.X * ds.X, -s.pivot.Y * ds.Y, ds.X, ds.Y);
        var border = s.border / s.pixelsPerUnit;
        switch (drawMode)
        {
            case SpriteDrawMode.Sliced when border != Vector4.Zero:
                SpriteMesh.Sliced(into, s, r, border, true, Color.white);
                break;
            case SpriteDrawMode.Tiled:
                SpriteMesh.Tiled(into, s, r, 1f / s.pixelsPerUnit, Color.white);
                break;
            default:
                SpriteMesh.Simple(into, s, r, Color.white);
                break;
        }
        if (!flipX && !flipY) return;
        var fx = flipX ? -1f : 1f;
        var fy = flipY ? -1f : 1f;
        for (var i = start; i < into.Count; i++)
        {
            var q = into[i];
            q.v0 = new Vector3(q.v0.X * fx, q.v0.Y * fy, 0);
            q.v1 = new Vector3(q.v1.X * fx, q.v1.Y * fy, 0);
            q.v2 = new Vector3(q.v2.X * fx, q.v2.Y * fy, 0);
            q.v3 = new Vector3(q.v3.X * fx, q.v3.Y * fy, 0);
            into[i] = q;
        }
    }
}
