/*
 * Paints a night city in pixels with y down, from the back to the front. Scene is the full path:
 * Sky fills the canvas, Skyline draws three layers that scroll at different speeds, and Walkway
 * can add a floor. The layers can also be drawn on their own. All randomness comes from Draw.Rng
 * with a given seed, so equal arguments give the same picture; adding or reordering a random draw
 * changes what follows it in that sequence.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The night city: a sky and layers of skyline that repeat exactly every <c>width</c> pixels, so two copies
/// side by side scroll without a seam. Deeper layers are darker and hazier; nearer ones carry more lights.
/// </summary>
static class City
{
    public sealed record Mood(SKColor SkyTop, SKColor SkyMid, SKColor Horizon, SKColor Accent, SKColor Accent2);

    public static readonly Mood Night = new(Palette.Night, Palette.Indigo, Palette.Violet, Palette.Cyan, Palette.Magenta);

    public static void Sky(SKCanvas c, float w, float h, Mood m, float horizon = 0.72f, int seed = 1, bool stars = true)
    {
        using (var p = Draw.Fill(Draw.Linear(0, 0, 0, h, m.SkyTop, m.SkyMid, Palette.Mix(m.Horizon, m.Accent2, 0.25f))))
            c.DrawRect(0, 0, w, h, p);
        // Glow of the city on the haze at the horizon.
        using (var glow = Draw.Fill(Draw.Linear(0, h * (horizon - 0.3f), 0, h * horizon,
                   m.Accent2.WithAlpha(0f), m.Accent2.WithAlpha(0.28f))))
            c.DrawRect(0, h * (horizon - 0.3f), w, h * 0.3f, glow);
        // Only the stars are left to draw from here on, so the gradient and the glow are painted
        // either way.
        if (!stars) return;
        var rng = new Draw.Rng(seed);
        using var star = Draw.Fill(Palette.Text);
        // One star for each 9000 square pixels, rounded up: 960 by 540 gives 57.6, so 58 stars.
        for (var i = 0; i < w * h / 9000; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h * horizon * 0.7f);
            star.Color = Palette.Text.WithAlpha(rng.Range(0.15f, 0.7f));
            c.DrawCircle(x, y, rng.Range(0.6f, 1.6f) * h / 540, star);
        }
    }

    /// <summary>One skyline layer between <paramref name="top"/> and <paramref name="baseY"/>, wrapping at w.</summary>
    public static void Skyline(SKCanvas c, float w, float baseY, float top, float depth, Mood m, int seed, float scale = 1)
    {
        var rng = new Draw.Rng(seed);
        var body = Palette.Mix(Palette.Mix(Palette.Night, Palette.Violet, 0.55f - depth * 0.35f), m.Horizon, depth * 0.35f);
        var edge = Palette.Mix(body, m.Accent, 0.35f + (1 - depth) * 0.25f).WithAlpha(0.6f + (1 - depth) * 0.3f);
        var x = 0f;
        var buildings = new List<(float X, float W, float Top, int Kind)>();
        while (x < w)
        {
            var bw = rng.Range(40, 120) * scale;
            // Trims the last building to end exactly at w, so that nothing crosses the seam; it
            // can come out very narrow.
            if (x + bw > w) bw = w - x;
            // The roof lies in the upper three quarters of the range, so a building keeps at least
            // a quarter of the full height.
            var bt = top + rng.Range(0, (baseY - top) * 0.75f);
            buildings.Add((x, bw, bt, rng.Int(0, 5)));
            x += bw + rng.Range(0, 12) * scale;
        }
        // Buildings lie within 0 to w, so the shifted copies matter at the seam: they add the half
        // of an outline that spills over from the neighbouring tile. The window generator is
        // seeded from the unshifted bx, which gives a building the same windows in each copy.
        foreach (var shift in new[] { -w, 0f, w })
            foreach (var (bx, bw, bt, kind) in buildings)
            {
                var l = bx + shift;
                if (l > w || l + bw < 0) continue;
                using var shape = new SKPath();
                shape.MoveTo(l, baseY);
                switch (kind)
                {
                    case 0: // stepped top
                        shape.LineTo(l, bt + 18 * scale); shape.LineTo(l + bw * 0.2f, bt + 18 * scale); shape.LineTo(l + bw * 0.2f, bt);
                        shape.LineTo(l + bw * 0.8f, bt); shape.LineTo(l + bw * 0.8f, bt + 18 * scale); shape.LineTo(l + bw, bt + 18 * scale);
                        break;
                    case 1: // slanted roof
                        shape.LineTo(l, bt + 24 * scale); shape.LineTo(l + bw, bt);
                        break;
                    case 2: // spire
                        shape.LineTo(l, bt); shape.LineTo(l + bw * 0.45f, bt); shape.LineTo(l + bw * 0.5f, bt - 40 * scale);
                        shape.LineTo(l + bw * 0.55f, bt); shape.LineTo(l + bw, bt);
                        break;
                    default:
                        shape.LineTo(l, bt); shape.LineTo(l + bw, bt);
                        break;
                }
                shape.LineTo(l + bw, baseY);
                shape.Close();
                using (var f = Draw.Fill(body)) c.DrawPath(shape, f);
                using (var e = Draw.Stroke(edge, Math.Max(1, 1.5f * scale * (1 - depth * 0.5f)))) c.DrawPath(shape, e);
                // Lit windows in rows and columns; a few rooftop signs in the accent colours.
                var wr = new Draw.Rng(seed * 31 + (int)bx);
                var cell = 9 * scale;
                using var win = Draw.Fill(SKColors.White);
                // Windows start below the 18-unit shoulder of the stepped top and below the sign,
                // which ends at 16. A building narrower than 12 * scale gets none.
                for (var wy = bt + 22 * scale; wy < baseY - 6 * scale; wy += cell)
                    for (var wx = l + 6 * scale; wx < l + bw - 6 * scale; wx += cell * 0.9f)
                    {
                        // The share of lit windows falls with depth, from 28 % at depth 0 to about
                        // 17 % at 0.9.
                        if (wr.Next() > 0.28f - depth * 0.12f) continue;
                        // Half of the lit windows take Accent, a quarter Accent2 and a quarter
                        // Perfect; the second number is drawn only if the first test fails.
                        var lit = wr.Next() < 0.5f ? m.Accent : wr.Next() < 0.5f ? m.Accent2 : Palette.Perfect;
                        win.Color = Palette.Mix(body, lit, 0.35f + (1 - depth) * 0.35f);
                        c.DrawRect(wx, wy, 3.5f * scale, 4.5f * scale, win);
                    }
                // Kinds 3 and 4 share the flat roof, and only 4 carries a sign. In Scene the depth
                // limit leaves out the farthest layer, at 0.9.
                if (kind == 4 && depth < 0.7f)
                {
                    var sign = wr.Next() < 0.5f ? m.Accent : m.Accent2;
                    using var s = Draw.RoundRect(new SKRect(l + bw * 0.2f, bt + 6 * scale, l + bw * 0.8f, bt + 16 * scale), 3 * scale);
                    Draw.Neon(c, s, sign.WithAlpha(0.9f - depth * 0.4f), 1.6f * scale, 4 * scale);
                }
            }
    }

    /// <summary>The lit ground of the stage: a glass walkway with lane lines and markers every 128 px.</summary>
    public static void Walkway(SKCanvas c, float w, float h, Mood m)
    {
        using (var f = Draw.Fill(Draw.Linear(0, 0, 0, h, Palette.Mix(Palette.Violet, Palette.Indigo, 0.3f), Palette.Night)))
            c.DrawRect(0, 0, w, h, f);
        using (var rim = Draw.Line(0, 2, w, 2)) Draw.Neon(c, rim, m.Accent, 2.2f, 6);
        using var grid = Draw.Stroke(m.Accent.WithAlpha(0.18f), 1.5f);
        for (var x = 0f; x < w; x += 128)
        {
            c.DrawLine(x, 6, x - 40, h, grid);
            using var mark = Draw.RoundRect(new SKRect(x + 40, 14, x + 88, 20), 3);
            using var mf = Draw.Fill(m.Accent2.WithAlpha(0.55f));
            c.DrawPath(mark, mf);
        }
        c.DrawLine(0, h * 0.55f, w, h * 0.55f, grid);
    }

    /// <summary>A whole city picture (sky, three skylines, optional walkway) for backdrops and clips.</summary>
    public static void Scene(SKCanvas c, float w, float h, Mood m, int seed, float scroll = 0, bool walkway = false, float horizon = 0.72f)
    {
        Sky(c, w, h, m, horizon, seed);
        var s = h / 540f;
        // Depth, top as a fraction of h, and scroll speed, listed far to near because later layers
        // cover earlier ones.
        var layers = new[] { (0.9f, 0.25f, 0.1f), (0.6f, 0.35f, 0.3f), (0.3f, 0.5f, 0.65f) };
        foreach (var (depth, topFrac, speed) in layers)
        {
            var tile = w;
            // Expects scroll to be zero or more, since % keeps the sign. With w 960, scroll 1000
            // and speed 0.65, off is -650: the first copy covers -650 to 310 and the second 310 to
            // 1270.
            var off = -(scroll * speed % tile);
            c.Save();
            c.Translate(off, 0);
            for (var k = 0; k < 2; k++)
            {
                // Nearer layers stand lower and larger: with the default horizon the bases are at
                // 0.76, 0.88 and 1.0 of h. Both copies need the same seed, or the seam would show.
                Skyline(c, tile, Math.Min(h, h * (horizon + 0.4f * (1 - depth))), h * topFrac, depth, m, seed + (int)(depth * 100), s * (1.3f - depth * 0.6f));
                c.Translate(tile, 0);
            }
            c.Restore();
        }
        if (walkway)
        {
            c.Save();
            // Wrapping at 128 matches the spacing of the markers, so the jump back is invisible.
            // The extra 256 of width covers the shift of up to 128.
            c.Translate(-(scroll % 128), h * 0.82f);
            Walkway(c, w + 256, h * 0.18f, m);
            c.Restore();
        }
    }
}
