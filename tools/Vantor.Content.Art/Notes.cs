/*
 * Draws the notes and the markers around them, as single sprites and as rigs. Generate drives
 * everything: for each pairing of artwork set and lane it writes the drone sprites, one rig and
 * the hold pieces, then the double notes, the obstacle and the markers. NoteRig and DoubleRig
 * differ only in their art; both take bones, effects and animations from BuildNoteSkeleton,
 * AttachFx and NoteAnimations, so the bone and part names in those three must stay in step.
 * Resource names built here are what the manifest lists, so renaming one means editing
 * manifest.txt too.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Note drones, their rigs, double-note halves, the obstacle, hold notes and lock-on markers.</summary>
static class Notes
{
    /// <summary>
    /// Pixels per world unit. The pixel border in Holds depends on it: 32 / 200 = 0.16 units, so
    /// change both together.
    /// </summary>
    const float Ppu = 200;

    /// <summary>
    /// Joined with LaneName this gives names such as "alt_top_0" and "note_alt_top_rigwork"; the
    /// plain set adds nothing.
    /// </summary>
    static string SetName(bool glass) => glass ? "alt_" : "";
    static string LaneName(bool top) => top ? "top" : "bottom";

    public static void Generate(Output o)
    {
        foreach (var glass in new[] { false, true })
            foreach (var top in new[] { true, false })
            {
                foreach (var code in Drones.Codes)
                    World.Sprite(o, $"Image/Notes/{SetName(glass)}{LaneName(top)}_{code}", 1.4f, 1.4f, Ppu, c => Drones.Paint(c, top, code, glass));
                NoteRig(top, glass).Write(o);
                Holds(o, top, glass);
            }
        foreach (var top in new[] { true, false })
            World.Sprite(o, $"Image/Notes/double_{(top ? "up" : "down")}", 2.2f, 1.1f, Ppu, c => Drones.Double(c, top));
        DoubleRig().Write(o);
        World.Sprite(o, "Image/Notes/obstacle", 1.0f, 1.6f, Ppu, Drones.Obstacle, cy: -0.15f);
        Markers(o);
    }

    /// <summary>
    /// Art space has y up, so the rectangle's Top field holds the lowest y. Being symmetric, it has
    /// its middle at 0, 0, which makes Rig.Attach centre the image on its bone.
    /// </summary>
    static SKRect Bounds(float halfW, float halfH) => new(-halfW, -halfH, halfW, halfH);

    /// <summary>
    /// One rig per lane and artwork set; a skin per code ("default" is code 0). "idle" hovers, "hurt" is the hit:
    /// the drone is cut in two along the slash, the halves fly apart and fade.
    /// </summary>
    static Rig NoteRig(bool top, bool glass)
    {
        var name = $"note_{SetName(glass)}{LaneName(top)}";
        var rig = new Rig(name + "_rigwork", name);
        BuildNoteSkeleton(rig);
        var lane = Palette.Lane(top);
        foreach (var code in Drones.Codes)
        {
            // One picture serves both halves. The -25 given to World.Half equals the blade's
            // rotation in AttachFx; change them together or the cut no longer follows the slash.
            var whole = new PartArt(Bounds(0.7f, 0.7f), c => Drones.Paint(c, top, code, glass));
            // Code 0 fills two skins with the same image names, and Rig.Write draws a repeated
            // name once, so the second skin costs no extra files.
            foreach (var skin in code == 0 ? new[] { "default", "0" } : [code.ToString()])
            {
                rig.Attach(skin, "upper", "upper", $"{code}_upper", World.Half(whole, -25, true));
                rig.Attach(skin, "lower", "lower", $"{code}_lower", World.Half(whole, -25, false));
                AttachFx(rig, skin, lane);
            }
        }
        NoteAnimations(rig);
        return rig;
    }

    /// <summary>
    /// Parents come before children because RigPainter.Pose looks up the parent's finished matrix.
    /// "fx" hangs on the root, not on "body", so hovering never moves the effects. "flash" and
    /// "slash" start with no attachment and stay hidden until an animation shows them.
    /// </summary>
    static void BuildNoteSkeleton(Rig rig)
    {
        rig.AddBone("root", null, 0, 0);
        rig.AddBone("body", "root", 0, 0);
        rig.AddBone("upper", "body", 0, 0);
        rig.AddBone("lower", "body", 0, 0);
        rig.AddBone("fx", "root", 0, 0);
        rig.AddPart("lower", "lower", 1, "lower");
        rig.AddPart("upper", "upper", 2, "upper");
        rig.AddPart("flash", "fx", 3, null);
        rig.AddPart("slash", "fx", 4, null);
    }

    static void AttachFx(Rig rig, string skin, SKColor lane)
    {
        // The lane-coloured halo goes first and the smaller white one over it, giving a white
        // centre with a coloured rim.
        rig.Attach(skin, "flash", "flash", "flash", new PartArt(Bounds(0.7f, 0.7f), c =>
        {
            Draw.HaloCircle(c, 0, 0, 0.7f, lane, 0.9f);
            Draw.HaloCircle(c, 0, 0, 0.32f, SKColors.White, 0.9f);
        }));
        rig.Attach(skin, "slash", "slash", "slash", new PartArt(Bounds(0.9f, 0.5f), c =>
        {
            c.Save();
            c.RotateDegrees(-25);
            // Two curves between the same end points enclose the blade. A quadratic curve reaches
            // half its control height, so the middle spans 0.035 down to -0.015, and both ends
            // taper to points.
            using var blade = new SKPath();
            blade.MoveTo(-0.85f, 0);
            blade.QuadTo(0, 0.07f, 0.85f, 0);
            blade.QuadTo(0, -0.03f, -0.85f, 0);
            Draw.Halo(c, blade, lane, 0.05f, 0.9f);
            using var f = Draw.Fill(SKColors.White);
            c.DrawPath(blade, f);
            c.Restore();
        }));
    }

    static void NoteAnimations(Rig rig)
    {
        // Height peaks at 0.3 s, a quarter of the cycle. The tilt's phase of 0.1 delays it by 0.12
        // s, so it peaks at 0.42 s and the drone sways instead of moving stiffly.
        var idle = rig.Anim("idle", 1.2f);
        idle.CycleMoveY("body", 0, 0, 0.05f, 0, -0.05f);
        idle.CycleRot("body", 0.1f, 0, 3, 0, -3);
        idle.Show("flash", (0, null)).Show("slash", (0, null));

        var hurt = rig.Anim("hurt", 0.5f);
        hurt.Show("flash", (0, "flash")).Show("slash", (0, "slash"));
        // Growth ends at 0.3 s, when both effects have faded to alpha 0, so the scale held
        // afterwards is not seen.
        hurt.Scale("fx", (0, 0.4f, 0.4f), (0.12f, 1.3f, 1.3f), (0.3f, 1.6f, 1.6f));
        hurt.Tint("flash", (0, SKColors.White), (0.3f, SKColors.White.WithAlpha(0f)));
        hurt.Tint("slash", (0, SKColors.White), (0.08f, SKColors.White), (0.28f, SKColors.White.WithAlpha(0f)));
        // The halves part slightly in the first 0.06 s and then fly off. Offsets are relative to
        // the set-up pose, in units with y up.
        hurt.Move("upper", (0, 0, 0), (0.06f, 0.04f, 0.05f), (0.5f, 0.45f, 0.55f));
        hurt.Rot("upper", (0, 0), (0.5f, 35));
        hurt.Move("lower", (0, 0, 0), (0.06f, -0.04f, -0.05f), (0.5f, -0.1f, -0.6f));
        hurt.Rot("lower", (0, 0), (0.5f, -40));
        // The first two keys are both opaque white, which holds the halves solid until 0.05 s;
        // alpha then falls evenly to 0 at the end.
        var fade = new[] { (0f, SKColors.White), (0.05f, new SKColor(255, 255, 255)), (0.5f, SKColors.White.WithAlpha(0f)) };
        hurt.Tint("upper", fade).Tint("lower", fade);
        hurt.Event(0, "hit");
    }

    /// <summary>The two halves of a two-lane note share one rig, a skin each ("up" is the default).</summary>
    static Rig DoubleRig()
    {
        var rig = new Rig("note_double_rigwork", "note_double");
        BuildNoteSkeleton(rig);
        foreach (var top in new[] { true, false })
        {
            var whole = new PartArt(Bounds(1.05f, 0.62f), c => Drones.Double(c, top));
            var id = top ? "up" : "down";
            // The upper half is stored under both "default" and "up", so a player that picks no
            // skin still finds art.
            foreach (var skin in top ? new[] { "default", "up" } : ["down"])
            {
                rig.Attach(skin, "upper", "upper", $"{id}_upper", World.Half(whole, -25, true));
                rig.Attach(skin, "lower", "lower", $"{id}_lower", World.Half(whole, -25, false));
                AttachFx(rig, skin, Palette.Lane(top));
            }
        }
        NoteAnimations(rig);
        return rig;
    }

    /// <summary>
    /// Hold-note pieces for one lane: body and core are sliced (their ends keep shape, the middle stretches),
    /// the head cap stretches whole; head and tail are fixed. Body pivots on its left end, core on its right.
    /// </summary>
    static void Holds(Output o, bool top, bool glass)
    {
        var lane = Palette.Lane(top);
        var prefix = $"Image/Hold/{SetName(glass)}{LaneName(top)}_";
        const float h = 0.5f;
        // At 200 pixels per unit the piece is 128 pixels long; two 32 pixel borders leave 64 in
        // the middle to stretch.
        const float len = 0.64f;
        // Border in pixels: 0.16 units at each end keep their rounded shape.
        int[] border = [32, 0, 32, 0];
        World.Sprite(o, prefix + "body", len, h, Ppu, c =>
        {
            var r = new SKRect(0.02f, 0.17f, len - 0.02f, -0.17f);
            // Top and bottom are swapped back here, since Skia treats a rectangle whose top
            // exceeds its bottom as empty.
            using var band = Draw.RoundRect(new SKRect(r.Left, r.Bottom, r.Right, r.Top), 0.14f);
            using var f = Draw.Fill(Draw.Linear(0, 0.17f, 0, -0.17f,
                (glass ? Palette.Violet : lane).WithAlpha(0.6f), Palette.Mix(lane, Palette.Indigo, 0.5f).WithAlpha(0.6f)));
            Draw.Halo(c, band, lane, 0.04f, 0.35f);
            c.DrawPath(band, f);
            using var e = Draw.Stroke(glass ? Palette.Text : lane, 0.025f);
            c.DrawPath(band, e);
        }, cx: len / 2, pivot: [0, 0.5f], border: border);
        // The art runs from -len to 0, so the centre is -len / 2 and the pivot is the right end.
        // The line stops 0.1 units short of each edge, inside the 0.16 border, so its ends are not
        // stretched.
        World.Sprite(o, prefix + "core", len, h, Ppu, c =>
        {
            using var line = Draw.Line(-len + 0.1f, 0, -0.1f, 0);
            Draw.Neon(c, line, glass ? Palette.Ice : Palette.Mix(lane, SKColors.White, 0.3f), 0.05f, 0.09f);
        }, cx: -len / 2, pivot: [1, 0.5f], border: border);
        // No border is passed, so the whole gradient stretches. It fades to alpha 0 at the right
        // edge and leaves no visible seam there.
        World.Sprite(o, prefix + "head_cap", 2.0f, h, 100, c =>
        {
            using var f = Draw.Fill(Draw.Linear(0, 0, 2.0f, 0, SKColors.White.WithAlpha(0.55f), lane.WithAlpha(0.35f), lane.WithAlpha(0f)));
            c.DrawRect(new SKRect(0, -0.19f, 2.0f, 0.19f), f);
        }, cx: 1.0f, pivot: [0, 0.5f]);
        World.Sprite(o, prefix + "head", 1.4f, 1.4f, Ppu, c =>
        {
            // A clamp reaching back into the band, then the lane's drone.
            using var clamp = Draw.Line(0.1f, 0.32f, 0.48f, 0.2f, 0.48f, -0.2f, 0.1f, -0.32f);
            Draw.Neon(c, clamp, lane, 0.04f, 0.06f);
            Drones.Paint(c, top, 0, glass);
        });
        World.Sprite(o, prefix + "tail", 0.8f, 0.8f, Ppu, c =>
        {
            // The lanes differ in shape as well as colour: a four-cornered mark on top, a disc at
            // the bottom.
            using var mark = top ? Draw.Ngon(0, 0, 0.2f, 4, 90) : Draw.Circle(0, 0, 0.17f);
            Draw.Halo(c, mark, lane, 0.06f, 0.7f);
            using var f = Draw.Fill(glass ? Palette.Text : Palette.Mix(lane, SKColors.White, 0.4f));
            c.DrawPath(mark, f);
            using var br = Draw.Line(-0.1f, 0.3f, 0.2f, 0.3f, 0.2f, -0.3f, -0.1f, -0.3f);
            Draw.Neon(c, br, lane, 0.035f, 0.06f);
        });
    }

    /// <summary>Lock-on markers drawn around a note, one look per marker type 0 to 3.</summary>
    static void Markers(Output o)
    {
        var col = Palette.Highlight;
        for (var type = 0; type < 4; type++)
        {
            // A for loop has one variable for all its rounds, so the lambda captures this copy and
            // keeps its own type whenever it runs.
            var t = type;
            World.Sprite(o, $"Image/Marker/lock{t}", 1.5f, 1.5f, Ppu, c =>
            {
                switch (t)
                {
                    case 0:
                        // The sign pairs mirror one corner bracket into all four corners; (1, 1)
                        // runs from (0.62, 0.3) through (0.62, 0.62) to (0.3, 0.62).
                        foreach (var (sx, sy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                        {
                            using var b = Draw.Line(sx * 0.62f, sy * 0.3f, sx * 0.62f, sy * 0.62f, sx * 0.3f, sy * 0.62f);
                            Draw.Neon(c, b, col, 0.045f, 0.08f);
                        }
                        break;
                    case 1:
                        using (var ring = Draw.Circle(0, 0, 0.58f)) Draw.Neon(c, ring, col, 0.03f, 0.07f);
                        for (var i = 0; i < 4; i++)
                        {
                            var a = i * MathF.PI / 2;
                            using var tick = Draw.Line(MathF.Cos(a) * 0.45f, MathF.Sin(a) * 0.45f, MathF.Cos(a) * 0.7f, MathF.Sin(a) * 0.7f);
                            Draw.Neon(c, tick, col, 0.04f, 0.07f);
                        }
                        break;
                    case 2:
                        using (var d = Draw.Ngon(0, 0, 0.68f, 4, 90)) Draw.Neon(c, d, col, 0.035f, 0.07f);
                        // Each arm begins with its own MoveTo, which leaves a gap of 0.16 units at
                        // the centre.
                        using (var cross = new SKPath())
                        {
                            cross.MoveTo(-0.2f, 0); cross.LineTo(-0.08f, 0);
                            cross.MoveTo(0.08f, 0); cross.LineTo(0.2f, 0);
                            cross.MoveTo(0, -0.2f); cross.LineTo(0, -0.08f);
                            cross.MoveTo(0, 0.08f); cross.LineTo(0, 0.2f);
                            Draw.Neon(c, cross, col, 0.03f, 0.05f);
                        }
                        break;
                    default:
                        for (var i = 0; i < 3; i++)
                        {
                            // Chevrons sit at 90, 210 and 330 degrees with their tips inward. For
                            // the first, the line runs from (-0.16, 0.62) through the tip (0,
                            // 0.42) to (0.16, 0.62); px, py is the sideways step, at right angles
                            // to the spoke.
                            var a = (90 + i * 120) * MathF.PI / 180f;
                            float cx = MathF.Cos(a) * 0.62f, cy = MathF.Sin(a) * 0.62f;
                            float ix = MathF.Cos(a) * 0.42f, iy = MathF.Sin(a) * 0.42f;
                            float px = -MathF.Sin(a) * 0.16f, py = MathF.Cos(a) * 0.16f;
                            using var chev = Draw.Line(cx + px, cy + py, ix, iy, cx - px, cy - py);
                            Draw.Neon(c, chev, col, 0.045f, 0.08f);
                        }
                        break;
                }
            });
        }
    }
}
