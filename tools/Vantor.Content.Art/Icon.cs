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
            // The title's mark: a cyan diamond inside a magenta ring.
            using (var ring = Draw.Circle(128, 128, 88)) Draw.Neon(c, ring, Palette.Magenta, 9, 12);
            using (var diamond = Draw.Poly(128, 64, 176, 128, 128, 192, 80, 128)) Draw.Neon(c, diamond, Palette.Cyan, 8, 10);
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
