using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Textured, coloured quads with any 2D transform (sprites, glyphs, image slices), batched per texture and
/// clip rectangle. Colours are premultiplied, as the textures are.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    private readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState unclipped = new() { CullMode = CullMode.None };
    private Texture2D? texture;
    private SamplerState sampler = SamplerState.LinearClamp;
    private BlendState blend = BlendState.AlphaBlend;
    private int quads;
    private Rectangle? clip;
    private bool begun;

    public GraphicsDevice GraphicsDevice => device;
    public Texture2D White { get; }

    /// <summary>Draw calls issued since the counter was last reset (for the benchmark).</summary>
    public int DrawCalls { get; set; }

    public QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            indices[i] = (short)v;
            indices[i + 1] = (short)(v + 1);
            indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)(v + 1);
            indices[i + 4] = (short)(v + 3);
            indices[i + 5] = (short)(v + 2);
        }
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
    }

    /// <summary>Starts a pass whose coordinates <paramref name="toClip"/> maps to clip space; <paramref name="scissor"/> is in window pixels.</summary>
    public void Begin(Matrix toClip, Rectangle? scissor = null)
    {
        if (begun) End();
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = toClip;
        clip = scissor;
        blend = BlendState.AlphaBlend;
        sampler = SamplerState.LinearClamp;
        begun = true;
    }

    public void SetClip(Rectangle? scissor)
    {
        if (scissor == clip) return;
        Flush();
        clip = scissor;
    }

    public Rectangle? Clip => clip;

    /// <summary>How the next quads sample their texture (point for pixel art, wrap for repeating noise).</summary>
    public SamplerState Sampler
    {
        get => sampler;
        set
        {
            if (ReferenceEquals(value, sampler)) return;
            Flush();
            sampler = value;
        }
    }

    /// <summary>Fills a rectangle of window pixels with an opaque colour, far cheaper than blending a quad over it.</summary>
    public void ClearRect(Rectangle r, Color opaque)
    {
        Flush();
        var old = device.Viewport;
        device.Viewport = new Viewport(r);
        device.Clear(opaque);
        device.Viewport = old;
    }

    /// <summary>How the next quads combine with what is drawn (opaque fills skip the blending work).</summary>
    public BlendState Blend
    {
        get => blend;
        set
        {
            if (ReferenceEquals(value, blend)) return;
            Flush();
            blend = value;
        }
    }

    public void End()
    {
        Flush();
        begun = false;
    }

    /// <summary>A quad given by its four corners (in the pass's coordinates) and the texture's UV rectangle.</summary>
    public void Draw(Texture2D tex, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        float u0, float v0, float u1, float v1, Color premultiplied)
    {
        if (texture != tex || quads == MaxQuads)
        {
            Flush();
            texture = tex;
        }
        var i = quads * 4;
        vertices[i] = new VertexPositionColorTexture(new Vector3(topLeft, 0), premultiplied, new Vector2(u0, v0));
        vertices[i + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), premultiplied, new Vector2(u1, v0));
        vertices[i + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), premultiplied, new Vector2(u0, v1));
        vertices[i + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), premultiplied, new Vector2(u1, v1));
        quads++;
    }

    /// <summary>An axis-aligned rectangle in the pass's coordinates.</summary>
    public void DrawRect(Texture2D tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color premultiplied) =>
        Draw(tex, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x0, y1), new Vector2(x1, y1), u0, v0, u1, v1, premultiplied);

    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (texture != tex || quads == MaxQuads)
        {
            Flush();
            texture = tex;
        }
        var i = quads * 4;
        vertices[i] = topLeft;
        vertices[i + 1] = topRight;
        vertices[i + 2] = bottomLeft;
        vertices[i + 3] = bottomRight;
        quads++;
    }

    private void Flush()
    {
        if (quads == 0 || texture is null) return;
        device.BlendState = blend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = sampler;
        if (clip is { } c)
        {
            device.RasterizerState = clipped;
            device.ScissorRectangle = c;
        }
        else device.RasterizerState = unclipped;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        }
        DrawCalls++;
        quads = 0;
    }

    public static Color Premultiply(Vantor.Engine.Core.Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        effect.Dispose();
        White.Dispose();
        clipped.Dispose();
        unclipped.Dispose();
    }
}
