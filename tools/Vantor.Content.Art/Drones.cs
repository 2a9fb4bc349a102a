/*
 * Draws one lane drone, or the bottom-lane obstacle, as vector shapes on a SkiaSharp canvas whose
 * y axis the caller has already turned up. Paint picks Top or Bottom, and both work back to front:
 * attachments chosen by the type code, then the core, then facets and overlays, with the eye last
 * so that it sits on the bodywork. Solid parts go through Body for their glow, fill and rim, while
 * thin lines go to Draw.Neon. Drone measures pass through S as fractions of R, but Obstacle uses
 * world units directly. No state is kept between calls.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The note drones, drawn in world units with y up, centred on the origin, facing left (towards the runner).
/// Top-lane drones are built on a diamond with swept wings, bottom-lane drones on a round body, so the lanes
/// read by shape as well as by colour. The second set (the armoured variant's notes) is cut glass: faceted,
/// with white edges.
/// </summary>
static class Drones
{
    /// <summary>
    /// Drone measures are multiples of this, so changing it resizes a drone evenly, line widths
    /// included. Obstacle has fixed sizes of its own and would not follow.
    /// </summary>
    public const float R = 0.40f;

    /// <summary>
    /// Paint does not check a code against this list. 5 and 6 are absent: if passed in, they would
    /// give the default wings on the top lane and a round body without attachments on the bottom
    /// one.
    /// </summary>
    public static readonly int[] Codes = [0, 1, 2, 3, 4, 7, 8, 9];

    /// <summary>
    /// Turns drone units into world units: S(0.5f) is 0.5 * 0.40 = 0.2. Apply it once per value,
    /// because a length that is already scaled would shrink again.
    /// </summary>
    static float S(float v) => v * R;

    public static void Paint(SKCanvas c, bool top, int code, bool glass)
    {
        if (top) Top(c, code, glass); else Bottom(c, code, glass);
    }

    static SKColor Dark(bool top, bool glass) => glass ? Palette.Mix(Palette.Violet, Palette.Lane(top), 0.25f) : Palette.Mix(Palette.Indigo, Palette.Lane(top), 0.18f);

    /// <summary>
    /// Paints glow, fill and rim in that order, so the fill covers the inner part of the glow and
    /// the rim stays crisp. The caller keeps ownership of the path and disposes it.
    /// </summary>
    static void Body(SKCanvas c, SKPath shape, bool top, bool glass)
    {
        var lane = Palette.Lane(top);
        var b = shape.Bounds;
        Draw.Halo(c, shape, lane, S(0.16f), 0.45f);
        if (glass)
        {
            // The gradient runs corner to corner of this shape's own bounds, so a small part shows
            // the full colour range just as a large one does. The alpha below 1 lets parts painted
            // earlier shine through.
            using var f = Draw.Fill(Draw.Linear(b.Left, b.Top, b.Right, b.Bottom,
                Palette.Mix(lane, SKColors.White, 0.35f).WithAlpha(0.85f), Palette.Violet.WithAlpha(0.85f), Palette.Mix(lane, Palette.Indigo, 0.5f).WithAlpha(0.9f)));
            c.DrawPath(shape, f);
            using var e = Draw.Stroke(Palette.Text, S(0.05f));
            c.DrawPath(shape, e);
        }
        else
        {
            // With y up, Bounds.Top is the smallest y and so the visually lower edge: the first,
            // lane-tinted colour sits at the bottom of the part and the dark one at its top.
            using var f = Draw.Fill(Draw.Linear(0, b.Top, 0, b.Bottom, Palette.Mix(Dark(top, glass), lane, 0.35f), Dark(top, glass)));
            c.DrawPath(shape, f);
            using var e = Draw.Stroke(lane, S(0.07f));
            c.DrawPath(shape, e);
        }
    }

    /// <summary>
    /// Position and radius are world units here, so callers scale them with S first, whereas Wing
    /// takes drone units and scales them itself.
    /// </summary>
    static void Eye(SKCanvas c, float x, float y, float r, bool top, bool glass)
    {
        var lane = Palette.Lane(top);
        Draw.HaloCircle(c, x, y, r * 2.6f, lane, 0.8f);
        using var white = Draw.Fill(glass ? Palette.Text : Palette.Mix(lane, SKColors.White, 0.55f));
        if (glass)
        {
            using var hex = Draw.Ngon(x, y, r, 6, 0);
            c.DrawPath(hex, white);
        }
        else c.DrawCircle(x, y, r, white);
        using var pupil = Draw.Fill(Palette.Indigo);
        // Shifted left by a quarter of the radius so that the drone looks towards the runner. Its
        // far edge lies at 0.25 + 0.42 = 0.67 of the radius, still inside the white.
        c.DrawCircle(x - r * 0.25f, y, r * 0.42f, pupil);
    }

    /// <summary>
    /// Draws n evenly spaced cut lines from a centre in world units; 4 lines from 45 degrees run at
    /// 45, 135, 225 and 315.
    /// </summary>
    static void Facets(SKCanvas c, SKPath clip, float cx, float cy, int n, float startDeg)
    {
        c.Save();
        // The lines below are made longer than the core on purpose and this clip ends them at its
        // edge. The Restore after the loop is needed, or the eye and overlays would be cut to the
        // same shape.
        c.ClipPath(clip, antialias: true);
        using var line = Draw.Stroke(Palette.Text.WithAlpha(0.45f), S(0.03f));
        for (var i = 0; i < n; i++)
        {
            var a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            c.DrawLine(cx, cy, cx + MathF.Cos(a) * S(2), cy + MathF.Sin(a) * S(2), line);
        }
        c.Restore();
    }

    /// <summary>
    /// Measures are in drone units. A larger sweep moves the tip further back, and rootX shifts the
    /// whole wing along the body without changing its shape.
    /// </summary>
    static void Wing(SKCanvas c, bool up, float len, float sweep, float width, bool top, bool glass, float rootX = 0.05f)
    {
        // A swept wing from the core towards the back (+x), mirrored for the lower wing.
        var sy = up ? 1 : -1;
        // With len 0.9, sweep 0.5, width 0.3 and the default root, the upper wing's corners are
        // (-0.15, 0.12), (0.55, 0.9), (0.85, 0.8) and (0.4, 0.1) before scaling.
        using var p = Draw.Poly(S(rootX - 0.2f), sy * S(0.12f), S(rootX + sweep), sy * S(len), S(rootX + sweep + width), sy * S(len - 0.1f), S(rootX + 0.35f), sy * S(0.10f));
        Body(c, p, top, glass);
        if (!glass)
        {
            // Retraces the outer edge between the second and third corners of the wing, so both
            // places must change together if the outline does.
            using var tip = Draw.Line(S(rootX + sweep), sy * S(len), S(rootX + sweep + width), sy * S(len - 0.1f));
            Draw.Neon(c, tip, Palette.Lane(top), S(0.05f), S(0.08f));
        }
    }

    /// <summary>
    /// Code 0 has no case of its own and takes the default wings. Wings and tails come before the
    /// core so that the diamond overlaps their inner ends.
    /// </summary>
    static void Top(SKCanvas c, int code, bool glass)
    {
        // Used for the ring and the plate only; Body, Wing and Eye ask Palette.Lane(top) instead,
        // so a change of lane colour has to reach both.
        var lane = Palette.Cyan;
        switch (code)
        {
            case 1:
                Wing(c, true, 0.95f, 0.55f, 0.35f, true, glass);
                Wing(c, false, 0.95f, 0.55f, 0.35f, true, glass);
                Wing(c, true, 0.6f, 0.85f, 0.3f, true, glass, 0.2f);
                Wing(c, false, 0.6f, 0.85f, 0.3f, true, glass, 0.2f);
                break;
            case 2:
                Wing(c, true, 0.8f, 0.35f, 0.55f, true, glass);
                Wing(c, false, 0.8f, 0.35f, 0.55f, true, glass);
                break;
            case 3:
                Wing(c, true, 1.0f, 0.9f, 0.2f, true, glass, 0.2f);
                Wing(c, false, 1.0f, 0.9f, 0.2f, true, glass, 0.2f);
                break;
            case 4:
                Wing(c, true, 0.9f, 0.5f, 0.3f, true, glass);
                Wing(c, false, 0.9f, 0.5f, 0.3f, true, glass);
                using (var tail = Draw.Poly(S(0.4f), S(0.08f), S(1.05f), 0, S(0.4f), -S(0.08f)))
                    Body(c, tail, true, glass);
                break;
            case 7:
                Wing(c, true, 0.9f, 0.6f, 0.3f, true, glass);
                Wing(c, false, 0.9f, 0.6f, 0.3f, true, glass);
                using (var ring = Draw.Circle(0, 0, S(0.78f)))
                    Draw.Neon(c, ring, lane, S(0.05f), S(0.1f));
                break;
            case 8:
                using (var hookUp = new SKPath())
                {
                    hookUp.MoveTo(S(-0.1f), S(0.15f));
                    hookUp.QuadTo(S(0.3f), S(1.05f), S(-0.35f), S(0.95f));
                    hookUp.QuadTo(S(0.05f), S(0.7f), S(0.3f), S(0.12f));
                    hookUp.Close();
                    Body(c, hookUp, true, glass);
                    // The lower hook is a flipped copy, since Transform changes the path it is
                    // called on. The scale of -1 mirrors it about the drone's centre line.
                    using var hookDown = new SKPath(hookUp);
                    hookDown.Transform(SKMatrix.CreateScale(1, -1));
                    Body(c, hookDown, true, glass);
                }
                break;
            case 9:
                Wing(c, true, 0.85f, 0.5f, 0.3f, true, glass);
                Wing(c, false, 0.85f, 0.5f, 0.3f, true, glass);
                // Three spikes on the upper side at x = -0.22, 0 and 0.22, with tips at 0.67, 0.82
                // and 0.67, so the middle one stands tallest.
                for (var i = -1; i <= 1; i++)
                    using (var spike = Draw.Poly(S(i * 0.22f - 0.08f), S(0.45f), S(i * 0.22f), S(0.82f - Math.Abs(i) * 0.15f), S(i * 0.22f + 0.08f), S(0.45f)))
                        Body(c, spike, true, glass);
                break;
            default:
                Wing(c, true, 0.9f, 0.5f, 0.3f, true, glass);
                Wing(c, false, 0.9f, 0.5f, 0.3f, true, glass);
                break;
        }
        // The diamond core, wider for the heavy drone and slimmer for the needle.
        var (w, h) = code switch { 2 => (0.72f, 0.62f), 3 => (0.62f, 0.34f), _ => (0.6f, 0.48f) };
        // The rear point is pulled in to 0.85 of the front one, which stretches the nose towards
        // the runner: the standard core reaches 0.24 to the left and 0.204 to the right in world
        // units.
        using var core = Draw.Poly(-S(w), 0, 0, S(h), S(w * 0.85f), 0, 0, -S(h));
        Body(c, core, true, glass);
        if (glass) Facets(c, core, 0, 0, 4, 45);
        if (code == 2)
        {
            using var plate = Draw.Poly(-S(0.3f), S(0.22f), S(0.25f), S(0.3f), S(0.25f), -S(0.3f), -S(0.3f), -S(0.22f));
            using var pf = Draw.Stroke(lane.WithAlpha(0.7f), S(0.05f));
            c.DrawPath(plate, pf);
        }
        Eye(c, -S(0.2f), 0, S(code == 3 ? 0.12f : 0.16f), true, glass);
    }

    /// <summary>
    /// The first switch draws what the body should overlap, the second what must lie on or around
    /// it. Code 4 therefore appears only in the second, and 0, 7, 8 and 9 only in the first.
    /// </summary>
    static void Bottom(SKCanvas c, int code, bool glass)
    {
        var lane = Palette.Magenta;
        var r = code == 3 ? 0.6f : 0.72f;
        // Behind the body: rotors, spikes, tendrils or halo.
        switch (code)
        {
            case 0: case 1: case 2:
                foreach (var sy in new[] { 1f, -1f })
                {
                    // The corner radius equals half the height, which makes the pod a capsule.
                    // Subtracting the half height first keeps Top below Bottom for both signs, so
                    // the rectangle stays ordered.
                    using var pod = Draw.RoundRect(new SKRect(S(0.05f), sy * S(0.62f) - S(0.14f), S(0.75f), sy * S(0.62f) + S(0.14f)), S(0.14f));
                    Body(c, pod, false, glass);
                }
                break;
            case 3:
                using (var ant = Draw.Line(S(0.1f), S(0.5f), S(0.35f), S(1.0f)))
                    Draw.Neon(c, ant, lane, S(0.05f), S(0.08f));
                Draw.HaloCircle(c, S(0.35f), S(1.0f), S(0.22f), lane, 0.9f);
                break;
            case 7:
                for (var i = 0; i < 3; i++)
                {
                    using var t = new SKPath();
                    var x0 = S(-0.3f + i * 0.3f);
                    // Starts inside the body, whose radius is 0.72, so the circle drawn later
                    // hides the joint.
                    t.MoveTo(x0, -S(0.5f));
                    t.CubicTo(x0 + S(0.2f), -S(0.8f), x0 - S(0.15f), -S(0.9f), x0 + S(0.12f), -S(1.05f));
                    Draw.Neon(c, t, lane, S(0.05f), S(0.08f));
                }
                break;
            case 8:
                for (var i = 0; i < 8; i++)
                {
                    // The 22.5 degree offset keeps spikes off the axes: the two nearest the front
                    // point at 157.5 and 202.5 degrees, leaving the space ahead of the eye open.
                    var a = (i * 45f + 22.5f) * MathF.PI / 180f;
                    // da is in radians, and 0.25 is about 14 degrees to each side. The spike's
                    // base at 0.6 lies under the body and its tip at 1.0 stands clear of it.
                    float Px(float rr, float da) => MathF.Cos(a + da) * S(rr);
                    float Py(float rr, float da) => MathF.Sin(a + da) * S(rr);
                    using var sp = Draw.Poly(Px(0.6f, -0.25f), Py(0.6f, -0.25f), Px(1.0f, 0), Py(1.0f, 0), Px(0.6f, 0.25f), Py(0.6f, 0.25f));
                    Body(c, sp, false, glass);
                }
                break;
            case 9:
                using (var halo = new SKPath())
                {
                    halo.AddOval(new SKRect(-S(0.5f), S(0.78f), S(0.5f), S(1.0f)));
                    Draw.Neon(c, halo, lane, S(0.05f), S(0.1f));
                }
                break;
        }
        using var body = Draw.Circle(0, 0, S(r));
        Body(c, body, false, glass);
        if (glass)
        {
            using var hex = Draw.Ngon(0, 0, S(r * 0.8f), 6, 0);
            using var hs = Draw.Stroke(Palette.Text.WithAlpha(0.5f), S(0.035f));
            c.DrawPath(hex, hs);
            Facets(c, body, 0, 0, 6, 0);
        }
        switch (code)
        {
            case 1:
                using (var band = Draw.Arc(0, 0, S(r * 0.72f), 100, 160))
                    Draw.Neon(c, band, lane, S(0.05f), S(0.08f));
                break;
            case 2:
                // Two arcs on opposite sides, 60 to 120 and 240 to 300 degrees, at 1.12 of the
                // body radius so that they float just outside the rim.
                foreach (var start in new[] { 60f, 240f })
                    using (var arc = Draw.Arc(0, 0, S(r * 1.12f), start, 60))
                        Draw.Neon(c, arc, lane, S(0.08f), S(0.1f));
                break;
            case 4:
                using (var wheel = Draw.Circle(0, 0, S(r * 1.18f)))
                    Draw.Neon(c, wheel, lane, S(0.05f), S(0.1f));
                using (var sp = Draw.Stroke(lane.WithAlpha(0.8f), S(0.04f)))
                    for (var i = 0; i < 6; i++)
                    {
                        var a = i * MathF.PI / 3f;
                        // Each spoke bridges only the gap between the body's rim and the wheel, so
                        // the face stays free.
                        c.DrawLine(MathF.Cos(a) * S(r), MathF.Sin(a) * S(r), MathF.Cos(a) * S(r * 1.18f), MathF.Sin(a) * S(r * 1.18f), sp);
                    }
                break;
        }
        // A lit band across the front and the eye.
        using (var visor = Draw.Arc(0, 0, S(r * 0.55f), 130, 100))
            Draw.Neon(c, visor, lane, S(0.04f), S(0.06f));
        // The offset follows r, so the eye keeps its place on the smaller body of code 3, where
        // its own radius is reduced as well.
        Eye(c, -S(r * 0.42f), S(0.05f), S(code == 3 ? 0.13f : 0.17f), false, glass);
        if (code == 1) Eye(c, -S(r * 0.1f), -S(0.28f), S(0.1f), false, glass);
    }

    /// <summary>A half of a two-lane note: the lane's drone framed by white brackets that say "both lanes".</summary>
    public static void Double(SKCanvas c, bool top)
    {
        var lane = Palette.Lane(top);
        if (top) Top(c, 0, false); else Bottom(c, 0, false);
        // Brackets above and below, mirror-symmetric so the half reads the same when turned over.
        foreach (var sy in new[] { 1f, -1f })
        {
            // An open line through four points: up one side, across at 1.05 and down the other,
            // leaving the drone's sides uncovered. The negative sign gives the lower bracket.
            using var br = Draw.Line(-S(0.95f), sy * S(0.55f), -S(0.95f), sy * S(1.05f), S(0.95f), sy * S(1.05f), S(0.95f), sy * S(0.55f));
            Draw.Neon(c, br, Palette.Text, S(0.06f), S(0.12f));
            using var pip = Draw.Ngon(0, sy * S(1.05f), S(0.16f), 4, 90);
            using var pf = Draw.Fill(Palette.Mix(lane, SKColors.White, 0.5f));
            Draw.Halo(c, pip, lane, S(0.1f));
            c.DrawPath(pip, pf);
        }
    }

    /// <summary>The obstacle on the bottom lane: a low glass barrier with warning stripes, to be jumped over.</summary>
    public static void Obstacle(SKCanvas c)
    {
        // Its foot line sits 0.75 below the obstacle's centre, on the runner's ground.
        var frame = new SKRect(-0.42f, -0.68f, 0.42f, 0.45f);
        using var slab = Draw.RoundRect(frame, 0.06f);
        Draw.Halo(c, slab, Palette.Magenta, 0.06f, 0.5f);
        // Top and Bottom are swapped on purpose: with y up, the visually upper edge has the larger
        // y, and this hands it over as Top.
        Draw.Glass(c, slab, new SKRect(frame.Left, frame.Bottom, frame.Right, frame.Top), 0.85f);
        c.Save();
        c.ClipPath(slab, antialias: true);
        using (var stripe = Draw.Fill(Palette.Late.WithAlpha(0.85f)))
            for (var i = -4; i < 5; i++)
            {
                // Stripes are 0.22 apart and lean right by up to 0.12. Only those for i = -2 to 1
                // touch the slab, and the clip trims their overhang at its edges.
                var x = i * 0.22f;
                using var s = Draw.Poly(x, 0.12f, x + 0.11f, 0.12f, x + 0.23f, 0.32f, x + 0.12f, 0.32f);
                c.DrawPath(s, stripe);
            }
        // The clip must end here, or the outer glow of the neon edge and the feet below the slab
        // would be cut away.
        c.Restore();
        using var edge = Draw.RoundRect(frame, 0.06f);
        Draw.Neon(c, edge, Palette.Magenta, 0.022f, 0.05f);
        using var bar = Draw.Line(-0.3f, -0.15f, 0.3f, -0.15f);
        Draw.Neon(c, bar, Palette.Late, 0.03f, 0.06f);
        // Feet resting on the ground.
        using var feet = Draw.Fill(Palette.Violet);
        c.DrawRect(new SKRect(-0.38f, -0.75f, -0.22f, -0.68f), feet);
        c.DrawRect(new SKRect(0.22f, -0.75f, 0.38f, -0.68f), feet);
    }
}
