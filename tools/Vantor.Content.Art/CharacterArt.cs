/*
 * Builds the drawable pieces of a side-view character as PartArt values, each pairing bounds with
 * a paint delegate that captures the Look it was given. Nothing is drawn while a part is built;
 * that happens when its delegate runs on a canvas. Body shapes go through Solid, which adds rim
 * and outline, while lights go through Draw.Neon and the Draw halos. Later draws cover earlier
 * ones, so the order inside a delegate is its layering. Ghost wraps a finished part and calls its
 * delegate, so a change to a part reaches its ghost too.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Cut-out parts of a character, each in its bone's space (world units, y up, limbs hanging along -y).
/// Flat colours with a dark line and a rim of light on the front-top edge: the lit city is ahead of her.
/// </summary>
static class CharacterArt
{
    /// <summary>
    /// In world units like the shapes, so the outline scales with them. The stroke is centred on
    /// the path, which puts 0.006 of it outside the shape.
    /// </summary>
    const float Line = 0.012f;

    /// <summary>
    /// Pulls the far limb's colour towards indigo, so that it reads apart from the near one where
    /// the two cross; the near limb keeps its colour unchanged.
    /// </summary>
    static SKColor Shade(SKColor c, bool back) => back ? Palette.Mix(c, Palette.Indigo, 0.38f) : c;
    /// <summary>
    /// Derives the outline from the fill itself, so a recoloured part keeps a matching dark line.
    /// </summary>
    static SKColor Ink(SKColor c) => Palette.Mix(c, Palette.Night, 0.72f);

    /// <summary>Fills a shape with a rim of <paramref name="rim"/> along its front-top edge and a dark line.</summary>
    public static void Solid(SKCanvas c, SKPath shape, SKColor fill, SKColor? rim = null, float rimSize = 0.022f)
    {
        // The whole shape is painted in the rim colour first; what the shifted fill below leaves
        // uncovered becomes the rim.
        using (var f = Draw.Fill(rim ?? Palette.Mix(fill, SKColors.White, 0.45f))) c.DrawPath(shape, f);
        c.Save();
        // The clip has to come before the move. It then stays on the unshifted shape, and the
        // shifted fill cannot spill past the back and lower edges.
        c.ClipPath(shape, antialias: true);
        // With y up and the front at +x, a shift of (-0.022, -0.022) uncovers a strip along the
        // front and top edges. A larger rimSize widens that strip.
        c.Translate(-rimSize, -rimSize);
        using (var f = Draw.Fill(fill)) c.DrawPath(shape, f);
        c.Restore();
        // Stroked after Restore, so the line is neither shifted nor clipped; inside the clip its
        // outer half would be lost.
        using var line = Draw.Stroke(Ink(fill), Line);
        c.DrawPath(shape, line);
    }

    /// <summary>A rounded limb from (0, 0) down to (0, -length), width w0 at the top and w1 at the bottom.</summary>
    public static SKPath Capsule(float length, float w0, float w1, float x = 0, float y = 0)
    {
        // The caller owns the returned path and disposes of it. The round ends reach past the two
        // centres: length 0.44 with widths 0.165 and 0.12 spans from 0.0825 above y to 0.5 below
        // it.
        var p = new SKPath();
        const int n = 10;
        for (var i = 0; i <= n; i++)
        {
            // Runs from 0 to 180 degrees, so the upper cap goes from the front side over the top
            // to the back.
            var a = MathF.PI * i / n;
            var pt = new SKPoint(x + MathF.Cos(a) * w0 / 2, y + MathF.Sin(a) * w0 / 2);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        for (var i = 0; i <= n; i++)
        {
            // Carries on from 180 to 360 degrees around the lower centre. The first LineTo here
            // therefore draws the straight back side, and Close draws the front one.
            var a = MathF.PI + MathF.PI * i / n;
            p.LineTo(x + MathF.Cos(a) * w1 / 2, y - length + MathF.Sin(a) * w1 / 2);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Puts the lower y into SKRect's Top and the higher y into its Bottom. In y-up space this
    /// keeps Top below Bottom in value and Height positive, so pass the lowest y as the second
    /// argument.
    /// </summary>
    static SKRect Box(float l, float b, float r, float t) => new(l, b, r, t);

    public static PartArt Thigh(Look k, bool back) => new(Box(-0.1f, -0.5f, 0.1f, 0.1f), c =>
    {
        using var s = Capsule(0.44f, 0.165f, 0.12f);
        Solid(c, s, Shade(k.Under, back));
        if (k.Armor)
        {
            // The caps stretch the plate from y -0.045 to -0.4, so the cloth of the thigh, which
            // ends at -0.5, still shows at both joints.
            using var plate = Capsule(0.22f, 0.15f, 0.12f, 0.01f, -0.12f);
            Solid(c, plate, Shade(k.Coat, back));
        }
    });

    public static PartArt Shin(Look k, bool back) => new(Box(-0.09f, -0.5f, 0.09f, 0.08f), c =>
    {
        using var s = Capsule(0.43f, 0.12f, 0.09f);
        Solid(c, s, Shade(k.Under, back));
        // Spans y -0.105 to -0.4925, a little past the shin's own end at -0.475, so the boot hides
        // the lower cap of the leg.
        using var boot = Capsule(0.27f, 0.13f, 0.105f, 0.005f, -0.17f);
        Solid(c, boot, Shade(k.Boot, back));
        // Matches the width of the boot just below its top edge (x -0.06 to 0.07), so it has to
        // move when the boot does.
        using var band = Draw.Line(-0.062f, -0.2f, 0.07f, -0.19f);
        using var bp = Draw.Stroke(Shade(k.Trim, back), 0.02f);
        c.DrawPath(band, bp);
        if (k.Armor)
        {
            using var guard = Draw.Poly(0.02f, -0.05f, 0.085f, -0.1f, 0.08f, -0.3f, 0.03f, -0.34f);
            Solid(c, guard, Shade(k.Coat, back));
        }
    });

    public static PartArt Foot(Look k, bool back) => new(Box(-0.1f, -0.1f, 0.22f, 0.08f), c =>
    {
        using var s = new SKPath();
        // The ankle sits near the origin and the toe points to +x, the way the character faces.
        s.MoveTo(-0.06f, 0.04f);
        s.LineTo(-0.075f, -0.06f);
        s.LineTo(0.19f, -0.065f);
        s.QuadTo(0.21f, -0.02f, 0.15f, 0.0f);
        s.LineTo(0.05f, 0.05f);
        s.Close();
        Solid(c, s, Shade(k.Boot, back));
        using var sole = Draw.Line(-0.07f, -0.06f, 0.19f, -0.065f);
        using var sp = Draw.Stroke(Shade(k.Trim, back), 0.018f);
        c.DrawPath(sole, sp);
    });

    public static PartArt Pelvis(Look k) => new(Box(-0.16f, -0.18f, 0.16f, 0.1f), c =>
    {
        using var s = Draw.RoundRect(new SKRect(-0.13f, -0.15f, 0.125f, 0.07f), 0.06f);
        Solid(c, s, Palette.Mix(k.Under, k.Coat, 0.3f));
        using var belt = Draw.Line(-0.13f, 0.03f, 0.125f, 0.04f);
        using var bp = Draw.Stroke(k.Trim, 0.022f);
        c.DrawPath(belt, bp);
    });

    public static PartArt Torso(Look k) => new(Box(-0.2f, -0.06f, 0.22f, 0.62f), c =>
    {
        using var s = new SKPath();
        // The torso grows upwards from its bone, from y 0 at the waist to 0.55 at the shoulders,
        // where the limbs hang down from theirs.
        s.MoveTo(-0.1f, 0f);
        s.LineTo(0.105f, 0f);
        s.QuadTo(0.17f, 0.2f, 0.145f, 0.36f);
        s.QuadTo(0.14f, 0.48f, 0.08f, 0.53f);
        s.LineTo(-0.06f, 0.55f);
        s.QuadTo(-0.15f, 0.5f, -0.14f, 0.4f);
        s.QuadTo(-0.15f, 0.18f, -0.1f, 0f);
        s.Close();
        Solid(c, s, k.Coat);
        // Front seam and collar.
        using var seam = Draw.Line(0.1f, 0.02f, 0.13f, 0.3f, 0.09f, 0.5f);
        Draw.Neon(c, seam, k.Trim, 0.014f, 0.02f);
        using var collar = Draw.Poly(-0.07f, 0.56f, 0.07f, 0.54f, 0.1f, 0.46f, 0.0f, 0.47f, -0.09f, 0.5f);
        Solid(c, collar, k.CoatShade);
        if (k.Armor)
        {
            using var plate = Draw.Poly(-0.06f, 0.2f, 0.14f, 0.24f, 0.15f, 0.42f, 0.06f, 0.5f, -0.08f, 0.44f);
            Solid(c, plate, Palette.Mix(k.Coat, SKColors.White, 0.25f));
            // Halo and core share the centre (0.06, 0.34) on the plate, so move them together. The
            // halo goes first to leave the small bright core on top of it.
            Draw.HaloCircle(c, 0.06f, 0.34f, 0.06f, k.Trim, 0.9f);
            using var core = Draw.Fill(Palette.Mix(k.Trim, SKColors.White, 0.5f));
            c.DrawCircle(0.06f, 0.34f, 0.025f, core);
        }
    });

    public static PartArt CoatTail(Look k) => new(Box(-0.4f, -0.7f, 0.2f, 0.12f), c =>
    {
        using var s = new SKPath();
        // Both cuts start at the waist and share one bounds box, which is sized for the long one:
        // that reaches y -0.62, the short one only -0.22.
        if (k.LongCoat)
        {
            s.MoveTo(-0.12f, 0.07f);
            s.LineTo(0.08f, 0.05f);
            s.QuadTo(0.02f, -0.3f, -0.08f, -0.62f);
            s.LineTo(-0.22f, -0.58f);
            s.QuadTo(-0.33f, -0.3f, -0.12f, 0.07f);
        }
        else
        {
            s.MoveTo(-0.12f, 0.06f);
            s.LineTo(0.02f, 0.05f);
            s.QuadTo(-0.04f, -0.12f, -0.12f, -0.22f);
            s.LineTo(-0.2f, -0.18f);
            s.QuadTo(-0.2f, -0.05f, -0.12f, 0.06f);
        }
        s.Close();
        Solid(c, s, k.CoatShade);
        // Repeats the two lower corners of whichever cut was drawn above. Changing a corner there
        // means changing it here, or the neon leaves the edge of the cloth.
        using var hem = Draw.Line(k.LongCoat ? -0.08f : -0.12f, k.LongCoat ? -0.62f : -0.22f, k.LongCoat ? -0.22f : -0.2f, k.LongCoat ? -0.58f : -0.18f);
        Draw.Neon(c, hem, k.Trim, 0.014f, 0.02f);
    });

    public static PartArt UpperArm(Look k, bool back) => new(Box(-0.08f, -0.35f, 0.08f, 0.08f), c =>
    {
        using var s = Capsule(0.28f, 0.105f, 0.085f);
        Solid(c, s, Shade(k.Coat, back));
        if (k.Armor)
        {
            using var pad = Draw.RoundRect(new SKRect(-0.075f, -0.1f, 0.075f, 0.07f), 0.05f);
            Solid(c, pad, Shade(Palette.Mix(k.Coat, SKColors.White, 0.25f), back));
        }
    });

    public static PartArt Forearm(Look k, bool back) => new(Box(-0.07f, -0.3f, 0.07f, 0.06f), c =>
    {
        using var s = Capsule(0.25f, 0.085f, 0.07f);
        Solid(c, s, Shade(k.Coat, back));
        using var cuff = Draw.Line(-0.04f, -0.2f, 0.04f, -0.2f);
        // Butt caps end the cuff exactly at x -0.04 and 0.04; round caps would add 0.011 at each
        // end and stick out of the sleeve.
        using var cp = Draw.Stroke(Shade(k.Trim, back), 0.022f, SKStrokeCap.Butt);
        c.DrawPath(cuff, cp);
    });

    public static PartArt Hand(Look k, bool back) => new(Box(-0.07f, -0.1f, 0.07f, 0.04f), c =>
    {
        using var s = Draw.RoundRect(new SKRect(-0.05f, -0.085f, 0.05f, 0.015f), 0.04f);
        Solid(c, s, Shade(k.Armor ? k.Coat : k.Under, back));
    });

    public static PartArt Blade(Look k) => new(Box(-0.1f, -0.95f, 0.1f, 0.12f), c =>
    {
        // Scales only the x values of the edge and the guard. An armoured blade is half as wide
        // again but keeps its tip at y -0.86, and the grip stays the same size for the hand.
        var wide = k.Armor ? 1.5f : 1f;
        using var edge = new SKPath();
        edge.MoveTo(-0.022f * wide, -0.05f);
        edge.LineTo(0.03f * wide, -0.05f);
        edge.LineTo(0.018f * wide, -0.72f);
        edge.LineTo(0f, -0.86f);
        edge.LineTo(-0.03f * wide, -0.7f);
        edge.Close();
        // The glow is painted before the steel, so only the part that spreads beyond the edge
        // remains visible around it.
        Draw.Halo(c, edge, k.Blade, 0.03f, 0.85f);
        using (var f = Draw.Fill(Draw.Linear(0, -0.05f, 0, -0.86f, SKColors.White, Palette.Mix(k.Blade, SKColors.White, 0.45f))))
            c.DrawPath(edge, f);
        using (var e = Draw.Stroke(k.Blade, 0.01f)) c.DrawPath(edge, e);
        using var guard = Draw.RoundRect(new SKRect(-0.055f * wide, -0.06f, 0.055f * wide, -0.025f), 0.015f);
        Solid(c, guard, Palette.Violet, k.Trim, 0.01f);
        using var grip = Draw.RoundRect(new SKRect(-0.018f, -0.03f, 0.018f, 0.09f), 0.012f);
        Solid(c, grip, Palette.DeepViolet, Palette.Lilac, 0.006f);
    });

    public static PartArt Head(Look k) => new(Box(-0.24f, -0.06f, 0.26f, 0.46f), c =>
    {
        // Neck, face, ear, eye, then the hair cap or the helmet.
        using (var neck = Draw.RoundRect(new SKRect(-0.035f, -0.04f, 0.05f, 0.1f), 0.02f)) Solid(c, neck, Palette.Mix(k.Skin, Palette.Violet, 0.2f));
        using var face = new SKPath();
        face.MoveTo(-0.1f, 0.05f);
        face.QuadTo(0.05f, 0.0f, 0.15f, 0.12f);
        face.QuadTo(0.2f, 0.2f, 0.18f, 0.27f);
        face.QuadTo(0.12f, 0.43f, -0.02f, 0.42f);
        face.QuadTo(-0.15f, 0.4f, -0.15f, 0.24f);
        face.QuadTo(-0.15f, 0.1f, -0.1f, 0.05f);
        face.Close();
        Solid(c, face, k.Skin, Palette.Mix(k.Skin, SKColors.White, 0.6f), 0.012f);
        // This branch ends the delegate with its own return, so the eye, mouth and hair below are
        // not painted under a helmet. Neck and face are already drawn, and the face shows beneath
        // the visor.
        if (k.Hair2 == HairStyle.Helmet)
        {
            using var helm = new SKPath();
            helm.MoveTo(-0.17f, 0.1f);
            helm.QuadTo(-0.2f, 0.45f, 0.02f, 0.46f);
            helm.QuadTo(0.19f, 0.45f, 0.2f, 0.3f);
            helm.LineTo(0.2f, 0.2f);
            helm.LineTo(0.05f, 0.2f);
            helm.LineTo(0.0f, 0.08f);
            helm.Close();
            Solid(c, helm, k.Coat);
            using var visor = Draw.Poly(0.06f, 0.22f, 0.21f, 0.22f, 0.2f, 0.31f, 0.08f, 0.32f);
            Draw.Halo(c, visor, k.Eye, 0.02f, 0.9f);
            using (var vf = Draw.Fill(Palette.Mix(k.Eye, SKColors.White, 0.3f))) c.DrawPath(visor, vf);
            using var fin = Draw.Line(-0.08f, 0.44f, -0.2f, 0.5f);
            Draw.Neon(c, fin, k.Trim, 0.014f, 0.02f);
            return;
        }
        // Eye: a slanted almond with the lane-lit iris.
        using (var white = Draw.Fill(Palette.Text))
        using (var eye = Draw.Poly(0.08f, 0.245f, 0.145f, 0.255f, 0.15f, 0.21f, 0.09f, 0.205f))
            c.DrawPath(eye, white);
        using (var iris = Draw.Fill(k.Eye)) c.DrawCircle(0.125f, 0.228f, 0.022f, iris);
        // Centred 0.005 further forward than the iris, which turns the gaze ahead.
        using (var pupil = Draw.Fill(Palette.Night)) c.DrawCircle(0.13f, 0.228f, 0.01f, pupil);
        using (var lash = Draw.Stroke(Palette.Night, 0.012f))
        using (var lashLine = Draw.Line(0.075f, 0.25f, 0.15f, 0.262f, 0.165f, 0.245f))
            c.DrawPath(lashLine, lash);
        using (var mouth = Draw.Stroke(Palette.Mix(k.Skin, Palette.Magenta, 0.5f), 0.008f))
            c.DrawLine(0.13f, 0.1f, 0.155f, 0.105f, mouth);
        using var hair = new SKPath();
        // Each case leaves its outline open, and the Close after the switch joins the last point
        // to the first. Ponytail and Long have no case here: they share the default cap and get
        // their different shapes from HairBack.
        switch (k.Hair2)
        {
            case HairStyle.Spiky:
                hair.MoveTo(-0.16f, 0.12f);
                hair.LineTo(-0.24f, 0.3f); hair.LineTo(-0.14f, 0.36f); hair.LineTo(-0.16f, 0.48f);
                hair.LineTo(-0.02f, 0.45f); hair.LineTo(0.06f, 0.52f); hair.LineTo(0.12f, 0.44f);
                hair.LineTo(0.22f, 0.42f); hair.LineTo(0.18f, 0.32f); hair.LineTo(0.1f, 0.33f);
                hair.LineTo(0.04f, 0.28f); hair.LineTo(-0.04f, 0.3f); hair.LineTo(-0.08f, 0.18f);
                break;
            case HairStyle.Bob:
                hair.MoveTo(-0.19f, 0.02f);
                hair.QuadTo(-0.24f, 0.46f, 0.02f, 0.47f);
                hair.QuadTo(0.2f, 0.47f, 0.21f, 0.3f);
                hair.LineTo(0.15f, 0.29f); hair.LineTo(0.12f, 0.33f); hair.LineTo(0.05f, 0.3f);
                hair.QuadTo(-0.02f, 0.2f, -0.06f, 0.02f);
                break;
            default:
                hair.MoveTo(-0.17f, 0.08f);
                hair.QuadTo(-0.22f, 0.44f, 0.0f, 0.47f);
                hair.QuadTo(0.17f, 0.48f, 0.21f, 0.33f);
                hair.LineTo(0.16f, 0.34f); hair.LineTo(0.17f, 0.27f); hair.LineTo(0.1f, 0.31f);
                hair.LineTo(0.07f, 0.26f); hair.LineTo(0.02f, 0.31f);
                hair.QuadTo(-0.06f, 0.26f, -0.07f, 0.14f);
                break;
        }
        hair.Close();
        Solid(c, hair, k.Hair, k.HairLight, 0.02f);
        using var gleam = Draw.Line(-0.1f, 0.36f, -0.02f, 0.43f, 0.08f, 0.43f);
        using var gp = Draw.Stroke(k.HairLight.WithAlpha(0.8f), 0.012f);
        c.DrawPath(gleam, gp);
    });

    public static PartArt HairBack(Look k) => new(Box(-0.6f, -0.75f, 0.12f, 0.18f), c =>
    {
        using var s = new SKPath();
        // The shapes trail towards -x and down from a root close to the bone's origin. A style
        // without a case, such as Bob, gets the small tuft in the default branch.
        switch (k.Hair2)
        {
            case HairStyle.Ponytail:
                s.MoveTo(0.02f, 0.06f);
                s.QuadTo(-0.2f, 0.12f, -0.48f, -0.2f);
                s.QuadTo(-0.3f, -0.08f, -0.36f, -0.22f);
                s.QuadTo(-0.18f, -0.08f, -0.02f, -0.05f);
                break;
            case HairStyle.Long:
                s.MoveTo(0.04f, 0.08f);
                s.QuadTo(-0.2f, 0.05f, -0.22f, -0.4f);
                s.LineTo(-0.3f, -0.62f);
                s.LineTo(-0.16f, -0.5f);
                s.LineTo(-0.12f, -0.66f);
                s.QuadTo(-0.02f, -0.3f, 0.04f, -0.06f);
                break;
            case HairStyle.Helmet:
                s.MoveTo(0.0f, 0.02f);
                s.LineTo(-0.32f, -0.12f);
                s.LineTo(-0.3f, -0.17f);
                s.LineTo(0.0f, -0.05f);
                break;
            case HairStyle.Spiky:
                s.MoveTo(0.02f, 0.06f);
                s.LineTo(-0.22f, 0.0f); s.LineTo(-0.12f, -0.06f); s.LineTo(-0.26f, -0.16f);
                s.LineTo(-0.04f, -0.1f);
                break;
            default:
                s.MoveTo(0.02f, 0.05f);
                s.QuadTo(-0.12f, 0.0f, -0.1f, -0.14f);
                s.LineTo(0.02f, -0.08f);
                break;
        }
        s.Close();
        // A helmet trails a light instead of hair. Neon strokes the outline and leaves its inside
        // empty, and the return keeps Solid from filling it in hair colours.
        if (k.Hair2 == HairStyle.Helmet)
        {
            Draw.Neon(c, s, k.Trim, 0.012f, 0.02f);
            return;
        }
        Solid(c, s, Palette.Mix(k.Hair, Palette.Indigo, 0.12f), k.HairLight, 0.018f);
    });

    public static PartArt Scarf(Look k, bool tail) => new(Box(-0.36f, -0.12f, 0.05f, 0.1f), c =>
    {
        using var s = new SKPath();
        // The plain segment ends in a straight cut at x -0.26. The tail has a notch at (-0.22,
        // -0.03) between two points, which gives it a forked end. Both begin slightly in front of
        // the origin, so a piece overlaps whatever it joins there.
        if (!tail)
        {
            s.MoveTo(0.03f, 0.045f);
            s.QuadTo(-0.12f, 0.06f, -0.26f, 0.03f);
            s.LineTo(-0.26f, -0.035f);
            s.QuadTo(-0.12f, -0.01f, 0.03f, -0.04f);
        }
        else
        {
            s.MoveTo(0.02f, 0.035f);
            s.QuadTo(-0.14f, 0.04f, -0.32f, -0.04f);
            s.LineTo(-0.22f, -0.03f);
            s.LineTo(-0.3f, -0.09f);
            s.QuadTo(-0.12f, -0.04f, 0.02f, -0.035f);
        }
        s.Close();
        Solid(c, s, Palette.Mix(k.Trim, Palette.Violet, 0.35f), Palette.Mix(k.Trim, SKColors.White, 0.4f), 0.015f);
    });

    /// <summary>Crescent trails of the blade, drawn in the fx bone's space (the runner's centre).</summary>
    public static PartArt Slash(Look k, string kind) => kind switch
    {
        "slash_up" => Crescent(k, 0.2f, 0.7f, 0.95f, -70, 140, 0.16f),
        "slash_big" => Crescent(k, 0.4f, -1.0f, 2.1f, -80, 160, 0.26f),
        "slash_down" => Crescent(k, 0.3f, 0.3f, 1.0f, 60, -150, 0.18f),
        _ => Crescent(k, 0.3f, 0.3f, 0.8f, 75, -150, 0.15f),
    };

    /// <summary>
    /// Angles are in degrees and grow counter-clockwise because y is up: slash_up runs from -70 to
    /// 70, while the default runs from 75 down to -75. The sign of the sweep only sets the order of
    /// the points, since the thickness is symmetric.
    /// </summary>
    static PartArt Crescent(Look k, float cx, float cy, float r, float startDeg, float sweepDeg, float thick)
    {
        // Covers the full circle plus a margin of 0.1 for the glow, whatever the sweep is, so
        // changing the angles needs no change here.
        var bounds = new SKRect(cx - r - 0.1f, cy - r - 0.1f, cx + r + 0.1f, cy + r + 0.1f);
        return new PartArt(bounds, c =>
        {
            // Outer arc at full radius, inner arc offset so the crescent is thickest in the middle.
            using var p = new SKPath();
            var steps = 24;
            for (var i = 0; i <= steps; i++)
            {
                var a = (startDeg + sweepDeg * i / steps) * MathF.PI / 180f;
                var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
            }
            // Walks back from the end to the start, so that the outline closes as one band;
            // running forwards again would make its edges cross.
            for (var i = steps; i >= 0; i--)
            {
                var f = i / (float)steps;
                var a = (startDeg + sweepDeg * f) * MathF.PI / 180f;
                // The sine is 0 at both ends and 1 halfway, so the tips are pointed. For slash_big
                // the inner radius goes from 2.1 to 1.84 in the middle and back to 2.1.
                var rr = r - thick * MathF.Sin(f * MathF.PI);
                p.LineTo(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            }
            p.Close();
            Draw.Halo(c, p, k.Blade, 0.05f, 0.8f);
            // The gradient starts at the circle's centre, yet the crescent covers only its outer
            // end. For slash_big that is from about 88 % of the radius outwards, so the fill is
            // close to white.
            using var f2 = Draw.Fill(Draw.Radial(cx, cy, r, Palette.Mix(k.Blade, SKColors.White, 0.2f).WithAlpha(0.6f), SKColors.White));
            c.DrawPath(p, f2);
        }, 90);
    }

    /// <summary>The same art seen through the ghost filter: blue, translucent, brighter at the edges.</summary>
    public static PartArt Ghost(PartArt a) => new(a.Bounds, Ppu: a.Ppu, Paint: c =>
    {
        // Luminance into a cyan-blue ramp, at 70 % opacity.
        float[] m =
        [
            0.10f, 0.20f, 0.05f, 0, 0.05f,
            0.25f, 0.50f, 0.10f, 0, 0.25f,
            0.30f, 0.55f, 0.15f, 0, 0.45f,
            0, 0, 0, 0.7f, 0,
        ];
        // Each row gives one output channel from red, green, blue, alpha and a constant. Opaque
        // black becomes (0.05, 0.25, 0.45); white becomes (0.4, 1, 1) after clamping. The alpha
        // row has no constant, so empty pixels stay empty.
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(m) };
        // The layer collects the complete part and Restore filters it once. Filtering each draw
        // separately would let the covered shapes show through the translucent ones.
        c.SaveLayer(paint);
        a.Paint(c);
        c.Restore();
    });
}
