/*
 * Draws the judgement words as sprites and builds the stage effects as small animated rigs.
 * Generate is the entry: Judge paints a word straight to an image, while Hit, Counter, BossWarning
 * and BossStrike each return a rig with one animation called "play". Such a rig starts from Fx,
 * which adds the root bone, gets its parts through Layer, and is then animated by part name, so a
 * name used in an animation must match one given to Layer. Ring, Flash and Streak supply shared
 * shapes in rig units around the origin. Generate writes the rigs and also paints one still image
 * of each basic effect.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Judgement indicators and the stage effects (hit, counter, boss warning, boss strike).</summary>
static class Effects
{
    public static void Generate(Output o)
    {
        // The four judgements are 0.56 units high; early and late are 0.34, as smaller side notes
        // to them.
        Judge(o, "perfect", "PERFECT", Palette.Perfect, 0.56f);
        Judge(o, "great", "GREAT", Palette.Great, 0.56f);
        Judge(o, "pass", "PASS", Palette.Pass, 0.56f);
        Judge(o, "miss", "MISS", Palette.Miss, 0.56f);
        Judge(o, "early", "EARLY", Palette.Early, 0.34f);
        Judge(o, "late", "LATE", Palette.Late, 0.34f);
        Hit().Write(o);
        // The other members' hits in their own colours; the main character keeps the gold.
        foreach (var k in Characters.Others) Hit(k.Id, k.Trim).Write(o);
        Counter().Write(o);
        BossWarning().Write(o);
        BossStrike().Write(o);
        foreach (var rig in new[] { Hit(), Counter(), BossWarning(), BossStrike() })
        {
            var anim = rig.Animations["play"];
            // The moment shown in the still image. For most effects it is 30 % of the way in: 0.09
            // s for the hit, 0.18 s for the counter, 0.15 s for the strike. The warning would land
            // on 0.6 s, where its pulse is down to 35 %, so it uses 0.4 s, a full beat.
            var peak = rig.Name.StartsWith("fx_boss_warning", StringComparison.Ordinal) ? 0.4f : anim.Duration * 0.3f;
            // The image name is the rig's folder without its "fx_" prefix, so a rig made here must
            // keep that prefix.
            World.Sprite(o, "Image/Fx/" + rig.Folder["fx_".Length..], 2.6f, 2.6f, 100, c => RigPainter.Paint(c, rig, "default", anim, peak));
        }
    }

    /// <summary>A judgement word: slanted bold capitals, white fading into the judgement colour, with its glow.</summary>
    static void Judge(Output o, string name, string word, SKColor color, float heightUnits)
    {
        // Pixels per unit: a word 0.56 units high is drawn at size 112, one of 0.34 at 68. The
        // same value goes into the sprite's meta below, so changing it alters sharpness but not
        // size on screen.
        const float ppu = 200;
        var size = heightUnits * ppu;
        var b = Draw.TextBounds(word, size, Draw.SansBold, -0.22f);
        // The margins leave room for the glow, which would otherwise be cut off at the edge: 0.9
        // of the text size across, and a height of 1.7 times the size, which gives 190 pixels for
        // size 112.
        var w = (int)(b.Width + size * 0.9f);
        var h = (int)(size * 1.7f);
        o.Sprite($"Image/Judge/{name}", w, h, c =>
        {
            var cx = w / 2f;
            var cy = h / 2f;
            // The underline's ends differ in height, 0.52 and 0.44 of the size below the centre,
            // so it rises to the right along with the slanted letters.
            using var underline = Draw.Line(cx - b.Width * 0.45f, cy + size * 0.52f, cx + b.Width * 0.5f, cy + size * 0.44f);
            Draw.Neon(c, underline, color, size * 0.05f, size * 0.12f);
            using var font = Draw.Font(Draw.SansBold, size, -0.22f);
            font.MeasureText(word, out var tb);
            // Text is placed by its baseline, not its middle, so the middle of the measured box is
            // subtracted to centre the visible letters.
            using var path = font.GetTextPath(word, new SKPoint(cx - tb.MidX, cy - tb.MidY));
            Draw.Halo(c, path, color, size * 0.12f, 0.9f);
            // Drawn before the fill, which then covers the inner half of the stroke and leaves the
            // dark edge only outside the letters.
            using (var outline = Draw.Stroke(Palette.Indigo, size * 0.1f)) c.DrawPath(path, outline);
            using (var fill = Draw.Fill(Draw.Linear(0, cy - tb.Height / 2, 0, cy + tb.Height / 2, Palette.Text, Palette.Mix(color, SKColors.White, 0.15f), color)))
                c.DrawPath(path, fill);
        }, SpriteMeta.Ppu(ppu));
    }

    static SKRect Box(float r) => new(-r, -r, r, r);

    /// <summary>
    /// Starts an effect rig with its root bone. Layer hangs its bones on "root", so this has to
    /// come first.
    /// </summary>
    static Rig Fx(string name)
    {
        var rig = new Rig($"fx_{name}_rigwork", $"fx_{name}");
        rig.AddBone("root", null, 0, 0);
        return rig;
    }

    /// <summary>
    /// Adds one drawn part with a bone of its own. The same name serves for bone, part and
    /// attachment, so an animation can address the piece by that one name; the order number decides
    /// what is drawn over what.
    /// </summary>
    static void Layer(Rig rig, string part, int order, PartArt art, float x = 0, float y = 0, float rotation = 0)
    {
        rig.AddBone(part, "root", x, y, rotation);
        rig.AddPart(part, part, order, part);
        rig.Attach("default", part, part, part, art);
    }

    /// <summary>
    /// The box reaches three line widths past the radius to hold the glow: radius 0.45 with width
    /// 0.035 gives a half side of 0.555.
    /// </summary>
    static PartArt Ring(float r, SKColor color, float width) => new(Box(r + width * 3), c =>
    {
        using var p = Draw.Circle(0, 0, r);
        Draw.Neon(c, p, color, width, width * 2);
    });

    /// <summary>
    /// Two soft circles, the coloured one at full radius and a white core at 45 % of it, so the
    /// centre looks hottest.
    /// </summary>
    static PartArt Flash(float r, SKColor color) => new(Box(r), c =>
    {
        Draw.HaloCircle(c, 0, 0, r, color, 0.85f);
        Draw.HaloCircle(c, 0, 0, r * 0.45f, SKColors.White, 0.95f);
    });

    /// <summary>
    /// A thin blade that starts at the origin, points along +x and is widest at 30 % of its length.
    /// With its tail on the bone, turning the bone aims it and scaling x stretches it away from
    /// that point.
    /// </summary>
    static PartArt Streak(float len, SKColor color, float width) => new(new SKRect(-0.05f, -width * 3, len + 0.05f, width * 3), c =>
    {
        using var p = new SKPath();
        p.MoveTo(0, 0);
        p.LineTo(len * 0.3f, width);
        p.LineTo(len, 0);
        p.LineTo(len * 0.3f, -width);
        p.Close();
        Draw.Halo(c, p, color, width, 0.9f);
        using var f = Draw.Fill(Palette.Mix(color, SKColors.White, 0.6f));
        c.DrawPath(p, f);
    });

    /// <summary>
    /// Changes only the alpha, so a fade to this keeps its hue instead of drifting towards black.
    /// </summary>
    static SKColor Clear(SKColor c) => c.WithAlpha(0f);

    /// <summary>Hit at the hit point: a white flash, an opening ring, four sparks and a cross-cut. 0.3 s.</summary>
    static Rig Hit(string? member = null, SKColor? colour = null)
    {
        // Without a member the rig is "hit"; with one it is "hit_" and the id, so the members'
        // versions do not overwrite the common one.
        var rig = Fx(member is null ? "hit" : "hit_" + member);
        var gold = Palette.Mix(colour ?? Palette.Perfect, SKColors.White, 0.35f);
        Layer(rig, "flash", 1, Flash(0.6f, gold));
        Layer(rig, "ring", 2, Ring(0.45f, gold, 0.035f));
        // Sparks at 20, 110, 200 and 290 degrees, drawn in orders 3 to 6, under the cut at 8.
        for (var i = 0; i < 4; i++) Layer(rig, $"spark{i}", 3 + i, Streak(0.45f, gold, 0.04f), rotation: 20 + i * 90);
        // Starts up and to the left and slopes down by 25 degrees: from (-0.45, 0.2) a length of
        // 0.9 ends near (0.37, -0.18), so the cut passes almost through the hit point.
        Layer(rig, "cut", 8, Streak(0.9f, SKColors.White, 0.035f), x: -0.45f, y: 0.2f, rotation: -25);
        var a = rig.Anim("play", 0.3f);
        a.Scale("flash", (0, 0.5f, 0.5f), (0.08f, 1.3f, 1.3f), (0.3f, 1.5f, 1.5f));
        a.Tint("flash", (0, SKColors.White), (0.3f, Clear(SKColors.White)));
        a.Scale("ring", (0, 0.3f, 0.3f), (0.3f, 1.6f, 1.6f));
        a.Tint("ring", (0, SKColors.White), (0.3f, Clear(SKColors.White)));
        for (var i = 0; i < 4; i++)
        {
            // Must be the same angle as in the layer loop above, so that a spark flies the way it
            // points. Spark 0 ends its move at about (0.47, 0.17).
            var ang = (20 + i * 90) * MathF.PI / 180f;
            a.Move($"spark{i}", (0, 0, 0), (0.3f, MathF.Cos(ang) * 0.5f, MathF.Sin(ang) * 0.5f));
            a.Scale($"spark{i}", (0, 0.4f, 1), (0.1f, 1.1f, 1), (0.3f, 0.6f, 0.6f));
            a.Tint($"spark{i}", (0, SKColors.White), (0.3f, Clear(SKColors.White)));
        }
        a.Scale("cut", (0, 0.1f, 1), (0.06f, 1.1f, 1), (0.2f, 1.2f, 0.3f));
        a.Tint("cut", (0, SKColors.White), (0.06f, SKColors.White), (0.2f, Clear(SKColors.White)));
        return rig;
    }

    /// <summary>Countered boss strike: a gold shock ring, shield shards flung outwards and a hard flash. 0.6 s.</summary>
    static Rig Counter()
    {
        var rig = Fx("counter");
        var gold = Palette.Perfect;
        Layer(rig, "flash", 1, Flash(1.0f, gold));
        Layer(rig, "ring", 2, Ring(0.7f, gold, 0.05f));
        Layer(rig, "ring2", 3, Ring(0.5f, Palette.Cyan, 0.03f));
        // One drawing shared by the six shards; their different looks come from the angle of their
        // bones.
        var shard = new PartArt(new SKRect(-0.16f, -0.12f, 0.16f, 0.12f), c =>
        {
            using var p = Draw.Poly(-0.14f, -0.08f, 0.13f, -0.1f, 0.02f, 0.1f);
            Draw.Halo(c, p, gold, 0.03f, 0.8f);
            using var f = Draw.Fill(Palette.Mix(gold, SKColors.White, 0.5f));
            c.DrawPath(p, f);
        });
        for (var i = 0; i < 6; i++)
        {
            // Shards at 15, 75, 135 and on to 315 degrees, resting on a circle of 0.35. The move
            // below repeats this angle, and the two must stay equal for the shards to fly straight
            // outwards.
            var ang = i * 60f + 15;
            var rad = ang * MathF.PI / 180f;
            Layer(rig, $"shard{i}", 4 + i, shard, MathF.Cos(rad) * 0.35f, MathF.Sin(rad) * 0.35f, ang);
        }
        var a = rig.Anim("play", 0.6f);
        a.Scale("flash", (0, 0.4f, 0.4f), (0.1f, 1.2f, 1.2f), (0.45f, 1.4f, 1.4f));
        a.Tint("flash", (0, SKColors.White), (0.45f, Clear(SKColors.White)));
        a.Scale("ring", (0, 0.2f, 0.2f), (0.5f, 2.0f, 2.0f));
        a.Tint("ring", (0, SKColors.White), (0.5f, Clear(SKColors.White)));
        a.Scale("ring2", (0, 0.2f, 0.2f), (0.1f, 0.4f, 0.4f), (0.6f, 2.4f, 2.4f));
        // The cyan ring is invisible at the start and full only at 0.1 s, so it reads as a second
        // wave behind the gold one.
        a.Tint("ring2", (0, Clear(SKColors.White)), (0.1f, SKColors.White), (0.6f, Clear(SKColors.White)));
        for (var i = 0; i < 6; i++)
        {
            var rad = (i * 60f + 15) * MathF.PI / 180f;
            // The extra -0.2 makes the shards sag as they fly: shard 1, at 75 degrees, ends its
            // move at about (0.26, 0.77) instead of (0.26, 0.97).
            a.Move($"shard{i}", (0, 0, 0), (0.6f, MathF.Cos(rad) * 1.0f, MathF.Sin(rad) * 1.0f - 0.2f));
            // Neighbouring shards spin in opposite directions, so the burst does not look like one
            // turning wheel.
            a.Rot($"shard{i}", (0, 0), (0.6f, i % 2 == 0 ? 160 : -160));
            a.Tint($"shard{i}", (0, SKColors.White), (0.35f, SKColors.White), (0.6f, Clear(SKColors.White)));
        }
        return rig;
    }

    /// <summary>
    /// Boss strike announced: a warning sign with chevrons pointing at the runner, pulsing 2.5 times a second
    /// (between full and 35 % so it never blinks hard) for the 2 s lead time.
    /// </summary>
    static Rig BossWarning()
    {
        var rig = Fx("boss_warning");
        var red = Palette.Miss;
        var orange = Palette.Late;
        Layer(rig, "glow", 1, Flash(1.1f, red));
        Layer(rig, "sign", 2, new PartArt(Box(0.62f), c =>
        {
            using var tri = Draw.Poly(0, 0.52f, 0.56f, -0.44f, -0.56f, -0.44f);
            Draw.Halo(c, tri, red, 0.06f, 0.8f);
            using (var f = Draw.Fill(Palette.Indigo.WithAlpha(0.9f))) c.DrawPath(tri, f);
            Draw.Neon(c, tri, orange, 0.045f, 0.08f);
            // The bar and the dot below it form the exclamation mark, the bar towards the tip of
            // the triangle and the dot towards its base.
            using var bar = Draw.RoundRect(new SKRect(-0.055f, -0.12f, 0.055f, 0.28f), 0.05f);
            using var w = Draw.Fill(Palette.Text);
            c.DrawPath(bar, w);
            c.DrawCircle(0, -0.26f, 0.06f, w);
        }));
        for (var i = 0; i < 3; i++)
        {
            var chevron = new PartArt(new SKRect(-0.2f, -0.3f, 0.2f, 0.3f), c =>
            {
                // The bend of the line lies at the smaller x, so the chevron points to -x, away
                // from the sign.
                using var p = Draw.Line(0.12f, 0.22f, -0.1f, 0, 0.12f, -0.22f);
                Draw.Neon(c, p, orange, 0.05f, 0.08f);
            });
            // The chevrons sit in a row at x -0.8, -1.12 and -1.44, leading away from the sign in
            // the direction they point.
            Layer(rig, $"chevron{i}", 3 + i, chevron, -0.8f - i * 0.32f, 0);
        }
        var a = rig.Anim("play", 2.0f);
        var pulse = new List<(float, SKColor)>();
        // Eleven keys 0.2 s apart: even ones are full, odd ones 35 %. One beat takes 0.4 s, so
        // five fit into the two seconds.
        for (var k = 0; k <= 10; k++) pulse.Add((k * 0.2f, k % 2 == 0 ? SKColors.White : SKColors.White.WithAlpha(0.35f)));
        // The glow follows the same beat at 70 % strength, from 0.7 down to about 0.25, so it
        // stays behind the sign.
        a.Tint("sign", pulse.ToArray()).Tint("glow", pulse.Select(p => (p.Item1, p.Item2.WithAlpha(p.Item2.Alpha / 255f * 0.7f))).ToArray());
        a.Scale("sign", (0, 0.2f, 0.2f), (0.12f, 1.15f, 1.15f), (0.2f, 1, 1));
        for (var i = 0; i < 3; i++)
        {
            var keys = new List<(float, float, float)>();
            for (var k = 0; k <= 5; k++) keys.Add((k * 0.4f, 0, 0));
            // Puts a nudge to the left between each two rest keys. Every insert shifts the later
            // keys by one, hence index k * 2 + 1: 0.2 s goes to index 1, 0.6 s to index 3. The
            // eleven keys end up in time order, in step with the pulse.
            for (var k = 0; k < 5; k++) keys.Insert(k * 2 + 1, (k * 0.4f + 0.2f, -0.12f, 0));
            a.Move($"chevron{i}", keys.ToArray());
            // The chevrons appear one after another, full at 0.1, 0.18 and 0.26 s, and fade out
            // together over the last 0.15 s.
            a.Tint($"chevron{i}", (0, Clear(SKColors.White)), (0.1f + i * 0.08f, SKColors.White), (1.85f, SKColors.White), (2.0f, Clear(SKColors.White)));
        }
        a.Tint("sign", (1.85f, SKColors.White.WithAlpha(0.35f)), (2.0f, Clear(SKColors.White)));
        return rig;
    }

    /// <summary>The moment the boss strikes: a magenta impact star, a shock ring and speed lines. 0.5 s.</summary>
    static Rig BossStrike()
    {
        var rig = Fx("boss_strike");
        var mag = Palette.Magenta;
        Layer(rig, "flash", 1, Flash(1.1f, mag));
        Layer(rig, "star", 2, new PartArt(Box(0.9f), c =>
        {
            var xy = new List<float>();
            // Sixteen corners 22.5 degrees apart, alternating between radius 0.85 and 0.3, make a
            // star with eight points.
            for (var i = 0; i < 16; i++)
            {
                var rr = i % 2 == 0 ? 0.85f : 0.3f;
                var ang = i * MathF.PI / 8;
                xy.Add(MathF.Cos(ang) * rr);
                xy.Add(MathF.Sin(ang) * rr);
            }
            using var star = Draw.Poly(xy.ToArray());
            Draw.Halo(c, star, mag, 0.08f, 0.9f);
            using var f = Draw.Fill(Draw.Radial(0, 0, 0.85f, SKColors.White, Palette.Rose, mag));
            c.DrawPath(star, f);
        }));
        Layer(rig, "ring", 3, Ring(0.6f, Palette.Late, 0.05f));
        // Four parallel lines at heights -0.45, -0.15, 0.15 and 0.45, all starting at x 0.2 and
        // pointing to +x.
        for (var i = 0; i < 4; i++)
            Layer(rig, $"speed{i}", 4 + i, Streak(1.2f, mag, 0.035f), 0.2f, -0.45f + i * 0.3f, 0);
        var a = rig.Anim("play", 0.5f);
        a.Scale("flash", (0, 0.5f, 0.5f), (0.08f, 1.3f, 1.3f), (0.5f, 1.5f, 1.5f));
        a.Tint("flash", (0, SKColors.White), (0.5f, Clear(SKColors.White)));
        // The star is the quick part: it overshoots to 1.2 at 0.06 s and is gone by 0.35 s, while
        // flash, ring and speed lines run on to 0.5 s.
        a.Scale("star", (0, 0.2f, 0.2f), (0.06f, 1.2f, 1.2f), (0.35f, 0.9f, 0.9f));
        a.Rot("star", (0, 0), (0.35f, 25));
        a.Tint("star", (0, SKColors.White), (0.15f, SKColors.White), (0.35f, Clear(SKColors.White)));
        a.Scale("ring", (0, 0.3f, 0.3f), (0.5f, 2.2f, 2.2f));
        a.Tint("ring", (0, SKColors.White), (0.5f, Clear(SKColors.White)));
        for (var i = 0; i < 4; i++)
        {
            // Each line travels a little further than the one before, 0.8, 0.9, 1.0 and 1.1, so
            // they spread instead of moving as one block.
            a.Move($"speed{i}", (0, 0, 0), (0.5f, 0.8f + i * 0.1f, 0));
            a.Scale($"speed{i}", (0, 0.3f, 1), (0.1f, 1, 1), (0.5f, 0.4f, 1));
            a.Tint($"speed{i}", (0, SKColors.White), (0.5f, Clear(SKColors.White)));
        }
        return rig;
    }
}
