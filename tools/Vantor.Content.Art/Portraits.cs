using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Character pictures painted from the rigs themselves, posed and drawn at poster size: list pictures,
/// card characters and their shadows, portraits, and the reward icons.
/// </summary>
static class Portraits
{
    static readonly Dictionary<string, Rig> Rigs = new();

    static Rig RigOf(Look k)
    {
        if (!Rigs.TryGetValue(k.Id, out var r)) Rigs[k.Id] = r = Runner.Build(k, "picture", "picture", ghost: false);
        return r;
    }

    /// <summary>Paints a look in a pose with its waist at (x, y) pixels and <paramref name="ppu"/> pixels per unit.</summary>
    static void Figure(SKCanvas c, Look k, string anim, float t, float x, float y, float ppu, SKColor? tint = null)
    {
        var rig = RigOf(k);
        c.Save();
        c.Translate(x, y);
        c.Scale(ppu, -ppu);
        RigPainter.Paint(c, rig, "default", rig.Animations[anim], t, tint);
        c.Restore();
    }

    static SKPoint HeadCentre(Look k, string anim, float t)
    {
        var rig = RigOf(k);
        var m = RigPainter.Pose(rig, rig.Animations[anim], t)["head"];
        return m.MapPoint(0.02f, 0.22f);
    }

    /// <summary>A head-and-shoulders portrait centred in a circle of radius r at (cx, cy).</summary>
    static void Head(SKCanvas c, Look k, float cx, float cy, float r, bool dim = false)
    {
        using var disc = Draw.Circle(cx, cy, r);
        using (var f = Draw.Fill(Draw.Radial(cx, cy - r * 0.3f, r * 1.2f, Palette.Mix(Palette.Violet, k.Trim, 0.25f), Palette.Indigo)))
            c.DrawPath(disc, f);
        c.Save();
        c.ClipPath(disc, antialias: true);
        var h = HeadCentre(k, "idle", 0);
        var ppu = r * 2.3f;
        Figure(c, k, "idle", 0, cx - h.X * ppu, cy + h.Y * ppu + r * 0.15f, ppu, dim ? new SKColor(70, 70, 110) : null);
        c.Restore();
        Draw.Neon(c, disc, dim ? Palette.Lilac.WithAlpha(0.6f) : k.Trim, r * 0.03f, r * 0.06f);
    }

    public static void Generate(Output o)
    {
        for (var n = 0; n < 4; n++)
        {
            var k = Look.Members[n];
            var id = n + 1;
            o.Sprite($"Image/Color{id}", 320, 640, c => Figure(c, k, "idle", 0.5f, 150, 360, 260));
            o.Sprite($"Image/Character{id}", 320, 480, c =>
            {
                var mood = new City.Mood(Palette.Night, Palette.Indigo, Palette.Mix(Palette.Violet, k.Trim, 0.2f), k.Trim, k.Eye);
                using var card = Draw.RoundRect(new SKRect(0, 0, 320, 480), 20);
                c.Save();
                c.ClipPath(card, antialias: true);
                City.Scene(c, 320, 480, mood, 90 + n);
                Figure(c, k, "idle", 0.5f, 150, 300, 210);
                using var band = Draw.Fill(Draw.Linear(0, 380, 0, 480, Palette.Night.WithAlpha(0f), Palette.Night.WithAlpha(0.85f)));
                c.DrawRect(0, 380, 320, 100, band);
                c.Restore();
                Draw.TextCentered(c, Names[n], 160, 445, 40, Palette.Text, Draw.SansBold, -0.12f, glow: 5, glowColor: k.Trim);
                Draw.Neon(c, card, k.Trim, 2.5f, 5);
            });
            // Wide enough for the whole slash: the blade's arc reaches x 461 of the figure drawn at 160.
            o.Sprite($"Image/ShareMember{id}", 480, 600, c => Figure(c, k, "attack_1", 0.2f, 160, 330, 230));
            o.Sprite($"Image/ShareMemberShadow{id}", 480, 600, c =>
                Figure(c, k, "attack_1", 0.2f, 172, 340, 230, Palette.Violet.WithAlpha(0.55f)));
            o.Sprite($"Image/MemHeadImg{id}", 256, 256, c => Head(c, k, 128, 128, 120));
        }
    }

    static readonly string[] Names = ["IRSA", "MAVI", "TAVREN", "KESH"];

    /// <summary>Reward icon: rewards 0 and 3 are the variants Quen and Dovrik, 1, 2 and 4 portraits 2 to 4.</summary>
    public static void RewardIcon(SKCanvas c, int id, string state)
    {
        var look = id switch { 0 => Look.Quen, 3 => Look.Dovrik, 1 => Look.Mavi, 2 => Look.Tavren, _ => Look.Kesh };
        var dim = state == "not";
        Head(c, look, 80, 80, 62, dim);
        if (dim) Ui.Padlock(c, 122, 124, 22, Palette.Lilac);
        else if (state == "stay")
        {
            using var ring = Draw.Circle(80, 80, 72);
            Draw.Neon(c, ring, Palette.Perfect, 3, 8);
            using var badge = Draw.Circle(128, 32, 16);
            using (var f = Draw.Fill(Palette.Perfect)) c.DrawPath(badge, f);
            Draw.TextCentered(c, "!", 128, 32, 24, Palette.Indigo, Draw.SansBold);
        }
        else
        {
            using var badge = Draw.Circle(126, 126, 18);
            using (var f = Draw.Fill(Palette.Indigo)) c.DrawPath(badge, f);
            Draw.Neon(c, badge, Palette.Pass, 2, 3);
            using var tick = Draw.Line(117, 127, 124, 134, 136, 119);
            Draw.Neon(c, tick, Palette.Pass, 3, 3);
        }
        // The tag's colour tells a variant (magenta) from a portrait (cyan); the list under the track says it in words,
        // in the player's language, so the picture carries none.
        using var kind = Draw.RoundRect(new SKRect(10, 140, 58, 158), 6);
        using (var kf = Draw.Fill((id is 0 or 3 ? Palette.Magenta : Palette.Cyan).WithAlpha(dim ? 0.4f : 0.9f))) c.DrawPath(kind, kf);
    }
}
