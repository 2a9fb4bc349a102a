using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Rigs;

/// <summary>One image of a posed rig, ready to draw.</summary>
public readonly struct RigDrawItem
{
    public RigDrawItem(RigBehaviour owner, Slot slot, RigAttachment attachment, Sprite? sprite, Matrix4x4 world, Color color, int order)
    {
        Owner = owner;
        Slot = slot;
        Attachment = attachment;
        Sprite = sprite;
        World = world;
        Color = color;
        Order = order;
    }

    public RigBehaviour Owner { get; }
    public Slot Slot { get; }
    public RigAttachment Attachment { get; }
    /// <summary>Sprite resource path of the image ("Rigwork/irsa_vell/torso").</summary>
    public string Image => Attachment.Image;
    /// <summary>The image as loaded, or null when its file is missing (the item is then not drawn).</summary>
    public Sprite? Sprite { get; }
    public Texture2D? Texture => Sprite?.texture;
    /// <summary>
    /// Maps the unit square centred on the origin (x right, y up, the image's top edge at y = +0.5) onto the
    /// image's rectangle in world space (canvas pixels for <see cref="SkeletonGraphic"/>).
    /// </summary>
    public Matrix4x4 World { get; }
    /// <summary>Tint: the component's colour × the skeleton's × the part's.</summary>
    public Color Color { get; }
    /// <summary>Position within the rig, back to front.</summary>
    public int Order { get; }

    /// <summary>Corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        corners[0] = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), World);
        corners[1] = Vector3.Transform(new Vector3(0.5f, -0.5f, 0), World);
        corners[2] = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), World);
        corners[3] = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), World);
    }

    /// <summary>The item as a textured, tinted quad in the same space as <see cref="World"/>.</summary>
    public DrawQuad ToQuad()
    {
        var (u0, u1, vb, vt) = SpriteMesh.Uv(Sprite);
        var q = DrawQuad.Axis(-0.5f, -0.5f, 0.5f, 0.5f, u0, vb, u1, vt, Color);
        q.Transform(World);
        return q;
    }
}
