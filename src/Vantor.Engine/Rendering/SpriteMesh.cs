using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>Quads that draw a sprite over a local rectangle: stretched, nine-sliced, tiled or partly filled.</summary>
internal static class SpriteMesh
{
    private const int MaxTilesPerAxis = 256;

    /// <summary>Texture coordinates of the sprite (u left, u right, v of its bottom edge, v of its top edge).</summary>
    public static (float u0, float u1, float vb, float vt) Uv(Sprite? s)
    {
        if (s is null) return (0, 1, 1, 0);
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        var r = s.rect;
        return (r.x / tw, r.xMax / tw, 1 - r.y / th, 1 - r.yMax / th);
    }

    public static void Simple(List<DrawQuad> into, Sprite? s, Rect r, Color c)
    {
        var (u0, u1, vb, vt) = Uv(s);
        into.Add(DrawQuad.Axis(r.xMin, r.yMin, r.xMax, r.yMax, u0, vb, u1, vt, c));
    }

    /// <summary>Borders are in local units (left, bottom, right, top); they shrink evenly when the rectangle is too small.</summary>
    public static void Sliced(List<DrawQuad> into, Sprite s, Rect r, Vector4 localBorder, bool fillCenter, Color c)
    {
        Span<float> xs = stackalloc float[4], us = stackalloc float[4], ys = stackalloc float[4], vs = stackalloc float[4];
        Axis3(xs, us, r.xMin, r.xMax, localBorder.X, localBorder.Z, s.border.X, s.border.Z, s.rect.x, s.rect.xMax, s.texture.width, false);
        Axis3(ys, vs, r.yMin, r.yMax, localBorder.Y, localBorder.W, s.border.Y, s.border.W, s.rect.y, s.rect.yMax, s.texture.height, true);
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !fillCenter) continue;
            if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
            into.Add(DrawQuad.Axis(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c));
        }
    }

    /// <summary>Corners fixed, edges and centre repeated at the sprite's own size (<paramref name="unitsPerPixel"/>).</summary>
    public static void Tiled(List<DrawQuad> into, Sprite s, Rect r, float unitsPerPixel, Color c)
    {
        // Tiled sprites are rebuilt every frame they are drawn: the segment lists are kept, not made anew.
        var cols = tileCols ??= new List<(float, float, float, float)>();
        var rows = tileRows ??= new List<(float, float, float, float)>();
        var b = s.border * unitsPerPixel;
        TileAxis(cols, r.xMin, r.xMax, b.X, b.Z, s.border.X, s.border.Z, s.rect.x, s.rect.xMax, s.texture.width, unitsPerPixel, false);
        TileAxis(rows, r.yMin, r.yMax, b.Y, b.W, s.border.Y, s.border.W, s.rect.y, s.rect.yMax, s.texture.height, unitsPerPixel, true);
        foreach (var (y0, y1, v0, v1) in rows)
        foreach (var (x0, x1, u0, u1) in cols)
            into.Add(DrawQuad.Axis(x0, y0, x1, y1, u0, v0, u1, v1, c));
    }

    [ThreadStatic] private static List<(float a, float b, float ta, float tb)>? tileCols;
    [ThreadStatic] private static List<(float a, float b, float ta, float tb)>? tileRows;

    private static void Axis3(Span<float> pos, Span<float> tex, float a0, float a1, float lowLocal, float highLocal, float lowPx, float highPx,
        float px0, float px1, int texSize, bool vertical)
    {
        var len = a1 - a0;
        var sum = lowLocal + highLocal;
        if (sum > len && sum > 0)
        {
            var k = len / sum;
            lowLocal *= k;
            highLocal *= k;
        }
        pos[0] = a0;
        pos[1] = a0 + lowLocal;
        pos[2] = a1 - highLocal;
        pos[3] = a1;
        tex[0] = px0;
        tex[1] = px0 + lowPx;
        tex[2] = px1 - highPx;
        tex[3] = px1;
        for (var i = 0; i < 4; i++) tex[i] = vertical ? 1 - tex[i] / texSize : tex[i] / texSize;
    }

    private static void TileAxis(List<(float a, float b, float ta, float tb)> segs, float a0, float a1, float lowLocal, float highLocal,
        float lowPx, float highPx, float px0, float px1, int texSize, float unitsPerPixel, bool vertical)
    {
        segs.Clear();
        float T(float px) => vertical ? 1 - px / texSize : px / texSize;
        var len = a1 - a0;
        var sum = lowLocal + highLocal;
        if (sum > len && sum > 0)
        {
            var k = len / sum;
            lowLocal *= k;
            highLocal *= k;
        }
        if (lowLocal > 0) segs.Add((a0, a0 + lowLocal, T(px0), T(px0 + lowPx)));
        var m0 = a0 + lowLocal;
        var m1 = a1 - highLocal;
        var centrePx = px1 - px0 - lowPx - highPx;
        var tile = centrePx * unitsPerPixel;
        var c0 = px0 + lowPx;
        if (m1 > m0)
        {
            if (tile <= 0 || (m1 - m0) / tile > MaxTilesPerAxis)
                segs.Add((m0, m1, T(c0), T(c0 + Math.Max(centrePx, 0))));
            else
            {
                for (var x = m0; x < m1 - 1e-6f; x += tile)
                {
                    var end = MathF.Min(x + tile, m1);
                    segs.Add((x, end, T(c0), T(c0 + centrePx * (end - x) / tile)));
                }
            }
        }
        if (highLocal > 0) segs.Add((a1 - highLocal, a1, T(px1 - highPx), T(px1)));
    }

    /// <summary>A fraction of the sprite from one edge: horizontal (origin 0 left, 1 right) or vertical (0 bottom, 1 top).</summary>
    public static void FilledLinear(List<DrawQuad> into, Sprite? s, Rect r, bool horizontal, int origin, float amount, Color c)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        var (u0, u1, vb, vt) = Uv(s);
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        if (horizontal)
        {
            if (origin == 1) { x0 = x1 - r.width * amount; u0 = u1 - (u1 - u0) * amount; }
            else { x1 = x0 + r.width * amount; u1 = u0 + (u1 - u0) * amount; }
        }
        else
        {
            if (origin == 1) { y0 = y1 - r.height * amount; vb = vt + (vb - vt) * amount; }
            else { y1 = y0 + r.height * amount; vt = vb + (vt - vb) * amount; }
        }
        into.Add(DrawQuad.Axis(x0, y0, x1, y1, u0, vb, u1, vt, c));
    }

    /// <summary>
    /// A pie of the sprite around its centre, starting at an edge (origin 0 bottom, 1 right, 2 top, 3 left) and
    /// sweeping amount × 360° clockwise or counter-clockwise. Angles are measured in the rectangle's normalised
    /// square, so a quarter reaches exactly a corner. Emitted as triangles (quads whose last two corners coincide).
    /// </summary>
    public static void FilledRadial(List<DrawQuad> into, Sprite? s, Rect r, int origin, bool clockwise, float amount, Color c)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        var (u0, u1, vb, vt) = Uv(s);
        var start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        var sweep = amount * 360f * (clockwise ? -1 : 1);
        // The fan: centre, the start point, every square corner passed, the end point. At most four corners are
        // passed in one turn, so the points fit on the stack (a meter redraws its fill every frame).
        Span<Vector2> pts = stackalloc Vector2[24];
        Span<float> at = stackalloc float[22];
        var n = 0;
        pts[0] = Edge(start);
        var stepDir = MathF.Sign(sweep);
        for (var corner = 0; corner < 4; corner++)
        {
            var k = 45f + 90f * corner;
            for (var turn = -2; turn <= 2; turn++)
            {
                var a = k + 360f * turn;
                var t = (a - start) * stepDir;
                if (!(t > 1e-4f && t < MathF.Abs(sweep) - 1e-4f)) continue;
                // Insertion by angle travelled.
                var i = n++;
                while (i > 0 && at[i - 1] > t)
                {
                    at[i] = at[i - 1];
                    pts[i + 1] = pts[i];
                    i--;
                }
                at[i] = t;
                pts[i + 1] = Edge(a);
            }
        }
        pts[n + 1] = Edge(start + sweep);
        var count = n + 2;

        DrawQuad Vertex(Vector2 n0, Vector2 n1, Vector2 n2)
        {
            var q = new DrawQuad();
            q.v0 = Pos(n0); q.v1 = Pos(n1); q.v2 = Pos(n2); q.v3 = q.v2;
            q.uv0 = Tex(n0); q.uv1 = Tex(n1); q.uv2 = Tex(n2); q.uv3 = q.uv2;
            q.c0 = q.c1 = q.c2 = q.c3 = c;
            return q;
        }
        Vector3 Pos(Vector2 n) => new(r.xMin + (n.X + 1) / 2 * r.width, r.yMin + (n.Y + 1) / 2 * r.height, 0);
        Vector2 Tex(Vector2 n) => new(u0 + (n.X + 1) / 2 * (u1 - u0), vb + (n.Y + 1) / 2 * (vt - vb));

        for (var i = 0; i + 1 < count; i++)
        {
            // Keep every triangle counter-clockwise so hosts that cull back faces still draw it.
            if (clockwise) into.Add(Vertex(Vector2.Zero, pts[i + 1], pts[i]));
            else into.Add(Vertex(Vector2.Zero, pts[i], pts[i + 1]));
        }
    }

    private static Vector2 Edge(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}
