using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>The game's icon (window and desktop entry) and the shape marks that tell the lanes apart without colour.</summary>
static class Icon
{
    public static void Generate(Output o)
    {
        o.Sprite("Image/UI/icon", 256, 256, c =>
        {
            using (var bg = Draw.RoundRect(new SKRect(8, 8, 248, 248), 48))
            {
                using (var f = Draw.Fill(Draw.Linear(0, 8, 0, 248, Palette.DeepViolet, Palette.Night))) c.DrawPath(bg, f);
                using var e = Draw.Stroke(Palette.Lilac, 3);
                c.DrawPath(bg, e);
            }
            // The two lanes, cyan over magenta, running into the hit ring.
            using (var top = Draw.Line(96, 92, 232, 92)) Draw.Neon(c, top, Palette.Cyan, 8, 10);
            using (var bottom = Draw.Line(96, 164, 232, 164)) Draw.Neon(c, bottom, Palette.Magenta, 8, 10);
            using (var ring = Draw.Circle(84, 128, 50)) Draw.Neon(c, ring, Palette.Text, 6, 12);
            Draw.TextCentered(c, "V", 84, 130, 88, Palette.Text, Draw.SansBold, -0.12f, glow: 8, glowColor: Palette.Cyan,
                outline: Palette.Indigo, outlineWidth: 6);
        });
        // Drawn in greys so the lane palette can tint them; the top mark is light, the bottom one dark with a light rim.
        o.Sprite("Image/Stage/lane_shape_top", 64, 64, c =>
        {
            using var tri = Draw.Poly(32, 6, 58, 54, 6, 54);
            using (var f = Draw.Fill(SKColors.White)) c.DrawPath(tri, f);
            using var e = Draw.Stroke(new SKColor(40, 40, 40), 4);
            c.DrawPath(tri, e);
        });
        o.Sprite("Image/Stage/lane_shape_bottom", 64, 64, c =>
        {
            using var sq = Draw.RoundRect(new SKRect(10, 10, 54, 54), 4);
            using (var f = Draw.Fill(new SKColor(70, 70, 70))) c.DrawPath(sq, f);
            using var e = Draw.Stroke(SKColors.White, 6);
            c.DrawPath(sq, e);
        });
    }
}
