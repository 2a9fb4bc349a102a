/*
 * Wraps SkiaSharp in short helpers for paints, paths, gradients, glows and text, and supplies a
 * seeded random generator. The builders of paints, paths and fonts return new objects that the
 * caller disposes of; the drawing methods dispose of the ones they make. Coordinates are in
 * whatever space the canvas has, so the same helpers serve world units and pixels. The typeface
 * fields are shared state read at each call.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Small drawing vocabulary shared by every generator: fills, neon strokes, glass, text.</summary>
static class Draw
{
    /// <summary>
    /// These can be reassigned, and text drawn before that uses the platform's default face.
    /// SansBold is the fallback when a text method gets no face.
    /// </summary>
    public static SKTypeface Sans = SKTypeface.Default;
    public static SKTypeface SansBold = SKTypeface.Default;
    public static SKTypeface Mono = SKTypeface.Default;
    public static SKTypeface Cjk = SKTypeface.Default;

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Blurred(SKPaint p, float sigma)
    {
        // Changes the given paint and returns that same object, so there is still one paint to
        // dispose of. A sigma of zero leaves it sharp.
        if (sigma > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    /// <summary>A neon tube: a soft halo, the coloured tube and a near-white core.</summary>
    public static void Neon(SKCanvas c, SKPath path, SKColor color, float width, float glow = -1)
    {
        // A negative glow means "derive it from the width", while exactly 0 turns the halo off.
        if (glow < 0) glow = width * 2.2f;
        if (glow > 0)
        {
            // For width 2.2 and glow 6 the halo is 8.2 wide with a blur of 3.6, below a tube of
            // 2.2 and a core of about 0.84.
            using var halo = Blurred(Stroke(color.WithAlpha(0.55f), width + glow), glow * 0.6f);
            c.DrawPath(path, halo);
        }
        using var tube = Stroke(color, width);
        c.DrawPath(path, tube);
        using var core = Stroke(Palette.Mix(color, SKColors.White, 0.7f), width * 0.38f);
        c.DrawPath(path, core);
    }

    /// <summary>Soft coloured light behind a shape.</summary>
    public static void Halo(SKCanvas c, SKPath path, SKColor color, float sigma, float alpha = 0.6f)
    {
        using var p = Blurred(Fill(color.WithAlpha(alpha)), sigma);
        c.DrawPath(path, p);
    }

    public static void HaloCircle(SKCanvas c, float x, float y, float r, SKColor color, float alpha = 0.6f)
    {
        // Fades by gradient instead of blur, so the light ends exactly at r. At 45 % of the radius
        // 35 % of the alpha is left.
        using var p = Fill(SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            [color.WithAlpha(alpha), color.WithAlpha(alpha * 0.35f), color.WithAlpha(0f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Dark glass: indigo at the given opacity with a faint top sheen.</summary>
    public static void Glass(SKCanvas c, SKPath path, SKRect bounds, float alpha = 0.8f, SKColor? tint = null)
    {
        var baseColor = tint ?? Palette.Indigo;
        using (var fill = Fill(SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom),
                   [Palette.Mix(baseColor, Palette.Violet, 0.35f).WithAlpha(alpha), baseColor.WithAlpha(alpha)], SKShaderTileMode.Clamp)))
            c.DrawPath(path, fill);
        c.Save();
        // The sheen is drawn as a plain rectangle over the bounds, so without this clip it would
        // show outside rounded corners.
        c.ClipPath(path, antialias: true);
        using (var sheen = Fill(SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Top + bounds.Height * 0.45f),
                   [SKColors.White.WithAlpha(0.10f), SKColors.White.WithAlpha(0f)], SKShaderTileMode.Clamp)))
            c.DrawRect(bounds, sheen);
        c.Restore();
    }

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        // Takes x, y pairs: an empty or odd-length array fails with an index error.
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath Line(params float[] xy)
    {
        // Stays open, unlike Poly, so a stroke does not run back from the last point to the first.
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Arc(float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        var p = new SKPath();
        p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg);
        return p;
    }

    /// <summary>Regular polygon with n corners, first corner at angle <paramref name="startDeg"/>.</summary>
    public static SKPath Ngon(float cx, float cy, float r, int n, float startDeg = -90)
    {
        var xy = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            // Corners are spread evenly: n = 4 from -90 gives -90, 0, 90 and 180 degrees. At least
            // one corner is needed, because Poly reads the first pair.
            var a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            xy[i * 2] = cx + r * MathF.Cos(a);
            xy[i * 2 + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>
    /// No positions are passed, so the colours are spaced evenly, and the end colours continue
    /// beyond the two points.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float x, float y, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(x, y), r, colors, SKShaderTileMode.Clamp);

    public static SKFont Font(SKTypeface face, float size, float skew = 0) =>
        new(face, size) { Edging = SKFontEdging.SubpixelAntialias, Subpixel = true, SkewX = skew };

    /// <summary>Text centred on (cx, cy) by its ink bounds, optionally with a coloured glow.</summary>
    public static void TextCentered(SKCanvas c, string text, float cx, float cy, float size, SKColor color,
        SKTypeface? face = null, float skew = 0, float glow = 0, SKColor? glowColor = null, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = Font(face ?? SansBold, size, skew);
        font.MeasureText(text, out var bounds);
        // The bounds are relative to the text origin. Ink from 2 to 42 has its middle at 22, so
        // for cx 100 the text starts at 78 and its ink fills 80 to 120.
        var x = cx - bounds.MidX;
        var y = cy - bounds.MidY;
        using var path = font.GetTextPath(text, new SKPoint(x, y));
        if (glow > 0) Halo(c, path, glowColor ?? color, glow, 0.85f);
        if (outline is { } o && outlineWidth > 0)
        {
            // The fill is painted afterwards and covers the inner half of this stroke, so about
            // half of outlineWidth stays visible.
            using var op = Stroke(o, outlineWidth);
            c.DrawPath(path, op);
        }
        using var fill = Fill(color);
        c.DrawPath(path, fill);
    }

    public static SKRect TextBounds(string text, float size, SKTypeface? face = null, float skew = 0)
    {
        using var font = Font(face ?? SansBold, size, skew);
        font.MeasureText(text, out var bounds);
        return bounds;
    }

    /// <summary>Deterministic pseudo-random numbers so that every run draws the same pictures.</summary>
    public sealed class Rng(int seed)
    {
        /// <summary>
        /// The added constant gives seed 0 a non-zero state; a state of zero would stay zero
        /// through the shifts in Next.
        /// </summary>
        uint _s = (uint)seed * 2654435761u + 1013904223u;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
        /// <summary>
        /// The cast drops the fraction, so Int(0, 5) gives 0 to 4.
        /// </summary>
        public int Int(int a, int bExclusive) => a + (int)(Next() * (bExclusive - a));
    }
}
