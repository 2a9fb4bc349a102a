using SkiaSharp;

namespace Vantor.Content.Art;

static class World
{
    /// <summary>
    /// A sprite drawn in world units (y up). The picture spans w x h units around (cx, cy); the pivot is put on
    /// the world origin unless given, so the art's origin is where the object stands.
    /// </summary>
    public static void Sprite(Output o, string resource, float w, float h, float ppu, Action<SKCanvas> paint,
        float cx = 0, float cy = 0, float[]? pivot = null, int[]? border = null)
    {
        var wp = (int)MathF.Round(w * ppu);
        var hp = (int)MathF.Round(h * ppu);
        pivot ??= [(w / 2 - cx) / w, (h / 2 - cy) / h];
        var meta = new SpriteMeta(
            Pivot: Math.Abs(pivot[0] - 0.5f) < 1e-4f && Math.Abs(pivot[1] - 0.5f) < 1e-4f ? null : pivot,
            PixelsPerUnit: Math.Abs(ppu - 100) < 1e-4f ? null : ppu,
            Border: border);
        o.Sprite(resource, wp, hp, c =>
        {
            c.Translate(wp / 2f, hp / 2f);
            c.Scale(ppu, -ppu);
            c.Translate(-cx, -cy);
            paint(c);
        }, meta);
    }

    /// <summary>Art limited to one side of the line through the origin at the given angle.</summary>
    public static PartArt Half(PartArt whole, float angleDeg, bool upper)
    {
        var a = angleDeg * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a), nx = -dy, ny = dx;
        var s = upper ? 1 : -1;
        const float big = 10;
        return new PartArt(whole.Bounds, c =>
        {
            using var clip = Draw.Poly(-dx * big, -dy * big, dx * big, dy * big,
                dx * big + s * nx * big, dy * big + s * ny * big, -dx * big + s * nx * big, -dy * big + s * ny * big);
            c.Save();
            c.ClipPath(clip, antialias: true);
            whole.Paint(c);
            c.Restore();
        });
    }
}
