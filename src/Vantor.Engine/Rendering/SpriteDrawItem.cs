using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>One sprite renderer as a camera sees it this frame.</summary>
public struct SpriteDrawItem
{
    public SpriteRenderer renderer;
    public Sprite sprite;
    public Texture2D texture;
    public Material? material;
    /// <summary>Final tint of the renderer.</summary>
    public Color color;
    /// <summary>The object's transform, world units.</summary>
    public Matrix4x4 localToWorld;
    /// <summary>Size drawn in local units (the sprite's own size in simple mode, <see cref="SpriteRenderer.size"/> otherwise).</summary>
    public Vector2 drawSize;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode;
    public int sortingLayer, sortingOrder;
    /// <summary>The renderer's quads in world units: <see cref="RenderFrame.worldQuads"/>[quadStart .. quadStart+quadCount).</summary>
    public int quadStart, quadCount;
}
