using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// The noise effect of a material ("_NoiseStrength", "_NoiseSeed"): a grain of random grey over the
/// graphic, shifted by the seed every time it changes and as opaque as the strength. Without shaders of
/// our own this is drawn as a repeating noise texture on top of the graphic's quads.
/// </summary>
internal sealed class NoiseOverlay : IDisposable
{
    public const string StrengthProperty = "_NoiseStrength";
    public const string SeedProperty = "_NoiseSeed";
    private const int Size = 128;
    private readonly Microsoft.Xna.Framework.Graphics.Texture2D texture;

    public NoiseOverlay(GraphicsDevice device)
    {
        var rng = new Random(7);
        var data = new XnaColor[Size * Size];
        for (var i = 0; i < data.Length; i++)
        {
            var v = (byte)rng.Next(256);
            data[i] = new XnaColor(v, v, v, (byte)255);
        }
        texture = new Microsoft.Xna.Framework.Graphics.Texture2D(device, Size, Size);
        texture.SetData(data);
    }

    public static float Strength(Material? m) => m is null ? 0f : Math.Clamp(m.GetFloat(StrengthProperty), 0f, 1f);

    /// <summary>Noise over one quad of a sprite (world units mapped by <paramref name="toWindow"/>).</summary>
    public void Draw(QuadBatch b, in DrawQuad q, in Matrix4x4 toWindow, float strength, float seed)
    {
        var bl = Vector3.Transform(q.v0, toWindow);
        var tl = Vector3.Transform(q.v1, toWindow);
        var tr = Vector3.Transform(q.v2, toWindow);
        var br = Vector3.Transform(q.v3, toWindow);
        Emit(b, tl, tr, bl, br, strength, seed);
    }

    /// <summary>Noise over a canvas rectangle (canvas pixels mapped by <paramref name="toWindow"/>).</summary>
    public void DrawRect(QuadBatch b, Rect r, in Matrix4x4 toWindow, float strength, float seed)
    {
        var bl = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), toWindow);
        var tl = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), toWindow);
        var tr = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), toWindow);
        var br = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), toWindow);
        Emit(b, tl, tr, bl, br, strength, seed);
    }

    private void Emit(QuadBatch b, Vector3 tl, Vector3 tr, Vector3 bl, Vector3 br, float strength, float seed)
    {
        // One noise texel per window pixel, offset by the seed so each new seed shows new grain.
        var w = Vector3.Distance(tl, tr) / Size;
        var h = Vector3.Distance(tl, bl) / Size;
        var u0 = seed * 37.17f % 1f;
        var v0 = seed * 91.31f % 1f;
        var a = strength * 0.6f;
        var c = new XnaColor(a, a, a, a);
        var vtl = new VertexPositionColorTexture(new XnaVector3(tl.X, tl.Y, 0), c, new XnaVector2(u0, v0));
        var vtr = new VertexPositionColorTexture(new XnaVector3(tr.X, tr.Y, 0), c, new XnaVector2(u0 + w, v0));
        var vbl = new VertexPositionColorTexture(new XnaVector3(bl.X, bl.Y, 0), c, new XnaVector2(u0, v0 + h));
        var vbr = new VertexPositionColorTexture(new XnaVector3(br.X, br.Y, 0), c, new XnaVector2(u0 + w, v0 + h));
        var previous = b.Sampler;
        b.Sampler = SamplerState.PointWrap;
        b.DrawQuad(texture, ref vtl, ref vtr, ref vbl, ref vbr);
        b.Sampler = previous;
    }

    public void Dispose() => texture.Dispose();
}
