/*
 * Renders four short clips in code and stores each as PNG sheets of 4 x 4 frames plus a JSON
 * description for playback. Generate gives Clip a frame count and a callback that draws one frame
 * by index; Clip lays the frames out, writes the files and registers the clip. Backdrop paints the
 * moving city for both loops and the intro, and Smooth times the fades and movements. The intro
 * keeps its runner rig in _runner from one frame to the next.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Video clips as frame sheets: the logo, the intro and the looping stage and tutorial backgrounds.</summary>
static class Video
{
    const int W = 640, H = 360, Cols = 4, Rows = 4;
    const float Fps = 12;

    public static void Generate(Output o)
    {
        Clip(o, "logo", 36, false, Logo);
        Clip(o, "intro", 96, false, Intro);
        // The divisor must equal the frame count. Phase then runs from 0 to 71/72 and never
        // reaches 1, which would repeat the first frame.
        Clip(o, "stage_background", 72, true, (c, i) => Backdrop(c, i / 72f, City.Night, 5, false));
        Clip(o, "tutorial_background", 48, true, (c, i) => Backdrop(c, i / 48f, Backdrops.SongMood("tutorial"), 8, true));
    }

    static void Clip(Output o, string name, int frames, bool loop, Action<SKCanvas, int> frame)
    {
        var perSheet = Cols * Rows;
        var sheets = new JsonArray();
        // 36 frames make three sheets; the last holds four, and its other cells stay black.
        for (var s = 0; s * perSheet < frames; s++)
        {
            using var surface = SKSurface.Create(new SKImageInfo(W * Cols, H * Rows, SKColorType.Rgba8888, SKAlphaType.Premul))!;
            var c = surface.Canvas;
            c.Clear(SKColors.Black);
            for (var k = 0; k < perSheet && s * perSheet + k < frames; k++)
            {
                c.Save();
                // Frame 6 of a sheet goes to column 2, row 1, at (1280, 360). The callback draws
                // as if its frame began at (0, 0), and the clip keeps it out of neighbouring
                // cells.
                c.Translate(k % Cols * W, k / Cols * H);
                c.ClipRect(new SKRect(0, 0, W, H));
                frame(c, s * perSheet + k);
                c.Restore();
            }
            using var image = surface.Snapshot();
            o.WritePng($"Video/{name}_{s}", image);
            sheets.Add($"{name}_{s}.png");
        }
        o.Json($"Video/{name}.vclip.json", new JsonObject
        {
            ["format"] = "vantor-vclip 1", ["fps"] = Fps, ["width"] = W, ["height"] = H, ["frames"] = frames,
            ["loop"] = loop, ["columns"] = Cols, ["rows"] = Rows, ["sheets"] = sheets,
        });
        o.Clips.Add($"Video/{name}");
    }

    /// <summary>
    /// Eases from 0 to 1 between a and b, which must differ; a quarter of the way gives 0.156. The
    /// pattern only names the clamped value and always matches, so the final 0 is never returned.
    /// </summary>
    static float Smooth(float a, float b, float t) => Math.Clamp((t - a) / (b - a), 0, 1) is var x ? x * x * (3 - 2 * x) : 0;

    /// <summary>A looping city: each layer moves a whole number of tiles per loop, so the last frame meets the first.</summary>
    static void Backdrop(SKCanvas c, float phase, City.Mood m, int seed, bool grid)
    {
        City.Sky(c, W, H, m, 0.7f, seed);
        var layers = new[] { (0.9f, 0.22f, 0), (0.6f, 0.34f, 1), (0.3f, 0.5f, 2) };
        foreach (var (depth, top, tiles) in layers)
        {
            var off = phase * tiles * W;
            c.Save();
            c.Translate(-off, 0);
            // At the end of a loop the view has moved by tiles * W, so copies up to tiles + 1 are
            // needed to cover its right side. All copies in a layer use the same seed and
            // therefore match.
            for (var k = 0; k <= tiles + 1; k++)
            {
                City.Skyline(c, W, Math.Min(H, H * (0.7f + 0.4f * (1 - depth))), H * top, depth, m, seed + (int)(depth * 100), 0.9f - depth * 0.35f);
                c.Translate(W, 0);
            }
            c.Restore();
        }
        c.Save();
        // The walkway shifts by ten steps of 128 px per loop, wrapped to one step; the extra 256
        // px of width covers the gap on the right.
        c.Translate(-(phase * 10 * 128 % 128), H * 0.8f);
        City.Walkway(c, W + 256, H * 0.2f, m);
        c.Restore();
        if (grid)
        {
            // Training ground: a holographic grid on the floor.
            using var g = Draw.Stroke(m.Accent.WithAlpha(0.25f), 1);
            for (var i = 0; i < 8; i++) c.DrawLine(0, H * 0.84f + i * i * 1.2f, W, H * 0.84f + i * i * 1.2f, g);
        }
    }

    static void Emblem(SKCanvas c, float cx, float cy, float r, float draw)
    {
        using var circle = Draw.Arc(cx, cy, r, -90, 360 * draw);
        Draw.Neon(c, circle, Palette.Magenta, r * 0.05f, r * 0.12f);
        // The diamond waits until draw passes about 0.23 and finishes together with the circle at
        // 1.
        var d = Math.Clamp(draw * 1.3f - 0.3f, 0, 1);
        if (d <= 0) return;
        using var diamond = new SKPath();
        var pts = new[] { new SKPoint(cx, cy - r * 0.7f), new SKPoint(cx + r * 0.55f, cy), new SKPoint(cx, cy + r * 0.7f), new SKPoint(cx - r * 0.55f, cy), new SKPoint(cx, cy - r * 0.7f) };
        diamond.MoveTo(pts[0]);
        var segs = d * 4;
        for (var i = 1; i < pts.Length && i - 1 < segs; i++)
        {
            // Draws the last side only in part: d = 0.625 gives segs = 2.5, two whole sides and
            // half of the third.
            var f = Math.Min(1, segs - (i - 1));
            diamond.LineTo(pts[i - 1].X + (pts[i].X - pts[i - 1].X) * f, pts[i - 1].Y + (pts[i].Y - pts[i - 1].Y) * f);
        }
        Draw.Neon(c, diamond, Palette.Cyan, r * 0.05f, r * 0.12f);
    }

    static void Logo(SKCanvas c, int i)
    {
        var t = i / Fps;
        // Clear respects the clip set in Clip, so it wipes only this frame's cell.
        c.Clear(Palette.Night);
        Emblem(c, W / 2f, H * 0.42f, 70, Smooth(0.1f, 1.3f, t));
        var a = Smooth(1.1f, 1.8f, t) * (1 - Smooth(2.5f, 3.0f, t));
        if (a > 0)
        {
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha(a) };
            c.SaveLayer(layer);
            Draw.TextCentered(c, "VANTOR", W / 2f, H * 0.78f, 44, Palette.Text, Draw.SansBold, -0.12f, glow: 6, glowColor: Palette.Cyan);
            c.Restore();
        }
        var fade = Smooth(2.5f, 3.0f, t);
        using var black = Draw.Fill(SKColors.Black.WithAlpha(fade));
        c.DrawRect(0, 0, W, H, black);
    }

    static Rig? _runner;

    static void Intro(SKCanvas c, int i)
    {
        var t = i / Fps;
        Backdrop(c, t / 8f * 0.5f, City.Night, 21, false);
        // The runner comes in from the left along the walkway and holds the centre.
        _runner ??= Runner.Build(Look.Vell, "intro", "intro", ghost: false);
        var x = 80 + (W * 0.42f - 80) * Smooth(1.0f, 3.5f, t);
        var run = _runner.Animations["run"];
        c.Save();
        // The negative y scale turns the rig's upward y into the canvas's downward y. At 80 px per
        // unit, rig height -0.955 lands on the walkway line at 0.8 H.
        c.Translate(x, H * 0.8f - 0.955f * 80);
        c.Scale(80, -80);
        RigPainter.Paint(c, _runner, "default", run, t % run.Duration, SKColors.White.WithAlpha(Smooth(0.8f, 1.4f, t)));
        c.Restore();
        var title = Smooth(4.5f, 6.0f, t);
        if (title > 0)
        {
            using var veil = Draw.Fill(Palette.Night.WithAlpha(title * 0.45f));
            c.DrawRect(0, 0, W, H, veil);
            // The layer fades the word, glow and outline as one.
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha(title) };
            c.SaveLayer(layer);
            Draw.TextCentered(c, "VANTOR", W / 2f, H * 0.34f, 96, Palette.Text, Draw.SansBold, -0.16f, glow: 10, glowColor: Palette.Cyan, outline: Palette.Indigo, outlineWidth: 6);
            c.Restore();
        }
        var fadeIn = 1 - Smooth(0, 1.0f, t);
        using var black = Draw.Fill(SKColors.Black.WithAlpha(fadeIn));
        c.DrawRect(0, 0, W, H, black);
    }
}
