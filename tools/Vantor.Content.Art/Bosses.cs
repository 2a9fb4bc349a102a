/*
 * Builds the two boss rigs from code and writes them out, with optional preview sheets of each
 * animation. Striker and Hunter work alike: they add bones, hang a drawn part on each bone except
 * the root, then key the animations through a local helper that sets a whole pose at one time.
 * Bones, parts and keys are tied together only by their name strings, so a rename has to reach all
 * three. Art is drawn round its own bone's origin with y upwards, and several clips begin on the
 * pose where another ends.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The two bosses, both facing left at the runner. The striking boss is a hovering charger with a ram
/// blade; the running boss is a four-legged hunter machine. Root at the ground under the body's centre.
/// </summary>
static class Bosses
{
    static readonly SKColor Hull = SKColor.Parse("#2E2566");
    static readonly SKColor HullLight = SKColor.Parse("#4B3E98");
    static readonly SKColor Plate = SKColor.Parse("#8C86C4");
    static readonly SKColor Trim = Palette.Magenta;
    static readonly SKColor EyeColor = Palette.Miss;

    /// <summary>
    /// Takes left, bottom, right, top, while SKRect takes left, top, right, bottom. The lower y
    /// therefore lands in SKRect.Top, which keeps the height positive although y points up here.
    /// </summary>
    static SKRect Box(float l, float b, float r, float t) => new(l, b, r, t);

    /// <summary>
    /// The outline colour is mixed from the fill and Palette.Rose, so a new fill brings a matching
    /// edge with it.
    /// </summary>
    static void Metal(SKCanvas c, SKPath p, SKColor fill) => CharacterArt.Solid(c, p, fill, Palette.Mix(fill, Palette.Rose, 0.35f), 0.04f);

    public static void Generate(Output o, string? previewDir)
    {
        var strike = Striker();
        var runner = Hunter();
        strike.Write(o);
        runner.Write(o);
        // Both rigs are already written at this point; without a preview folder only the sheets
        // are skipped.
        if (previewDir is null) return;
        var p = new Output(previewDir);
        // Sheets are named after folder and clip, with spaces replaced: "hurt-idle 2" becomes
        // boss_strike/hurt-idle_2.
        foreach (var r in new[] { strike, runner })
            foreach (var a in r.Animations.Keys)
                RigPainter.PreviewSheet(p, $"{r.Folder}/{a.Replace(' ', '_')}", r, "default", a, 9, 45, -3.5f, 3.5f, -0.5f, 4.5f);
    }

    /// <summary>
    /// One name serves for the part and for its art, while the bone is passed separately and must
    /// already exist in the rig under that spelling.
    /// </summary>
    static void Part(Rig r, string name, string bone, int order, PartArt art)
    {
        r.AddPart(name, bone, order, name);
        r.Attach("default", name, name, name, art);
    }

    static Rig Striker()
    {
        // Each bone is added after its parent and placed relative to it: the blade's pivot rests
        // at 1.9 + 0.1 - 0.9 = 1.1 above the ground.
        var r = new Rig("boss_strike_rigwork", "boss_strike");
        r.AddBone("root", null, 0, 0);
        r.AddBone("body", "root", 0, 1.9f);
        r.AddBone("head", "body", -0.9f, 0.35f);
        r.AddBone("arm", "body", -0.3f, 0.1f);
        r.AddBone("blade", "arm", 0, -0.9f);
        r.AddBone("thruster", "body", 1.0f, -0.1f);
        r.AddBone("flame", "thruster", 0.45f, 0);
        r.AddBone("skirt", "body", 0.1f, -0.75f);
        // The flame has the lowest order, behind the thruster. It is drawn from x 0 to 1.3, so
        // scaling its bone lengthens it away from the nozzle instead of growing it both ways.
        Part(r, "flame", "flame", 1, new PartArt(Box(-0.1f, -0.35f, 1.4f, 0.35f), c =>
        {
            using var f = new SKPath();
            f.MoveTo(0, 0.25f); f.QuadTo(0.8f, 0.18f, 1.3f, 0); f.QuadTo(0.8f, -0.18f, 0, -0.25f); f.Close();
            Draw.Halo(c, f, Palette.Magenta, 0.08f, 0.9f);
            using var fill = Draw.Fill(Draw.Linear(0, 0, 1.3f, 0, SKColors.White, Palette.Rose, Palette.Magenta.WithAlpha(0.2f)));
            c.DrawPath(f, fill);
        }));
        Part(r, "thruster", "thruster", 2, new PartArt(Box(-0.4f, -0.45f, 0.55f, 0.45f), c =>
        {
            // Poly takes a flat run of x, y pairs, so the numbers must be added or removed two at
            // a time.
            using var p = Draw.Poly(-0.35f, 0.32f, 0.45f, 0.4f, 0.5f, -0.4f, -0.35f, -0.32f);
            Metal(c, p, Hull);
            using var ring = Draw.Line(0.45f, 0.34f, 0.48f, -0.34f);
            Draw.Neon(c, ring, Trim, 0.04f, 0.08f);
        }));
        Part(r, "skirt", "skirt", 3, new PartArt(Box(-1.2f, -0.5f, 1.2f, 0.3f), c =>
        {
            using var p = Draw.Poly(-1.1f, 0.2f, 1.1f, 0.2f, 0.8f, -0.25f, -0.8f, -0.25f);
            Metal(c, p, Palette.Mix(Hull, Palette.Night, 0.3f));
            using var glow = Draw.Line(-0.75f, -0.3f, 0.75f, -0.3f);
            Draw.Neon(c, glow, Palette.Magenta, 0.05f, 0.14f);
        }));
        Part(r, "body", "body", 4, new PartArt(Box(-1.5f, -0.9f, 1.3f, 1.0f), c =>
        {
            using var hull = Draw.Poly(-1.4f, -0.1f, -0.9f, 0.85f, 0.7f, 0.9f, 1.2f, 0.3f, 1.1f, -0.7f, -0.7f, -0.8f);
            Metal(c, hull, Hull);
            using var plate = Draw.Poly(-0.8f, 0.6f, 0.5f, 0.65f, 0.8f, 0.2f, -0.5f, 0.1f);
            Metal(c, plate, HullLight);
            using var seam = Draw.Line(-1.2f, -0.2f, 0.2f, -0.3f, 1.05f, -0.1f);
            Draw.Neon(c, seam, Trim, 0.035f, 0.07f);
            using var vent = Draw.Stroke(Palette.Night, 0.05f);
            for (var i = 0; i < 3; i++) c.DrawLine(0.3f + i * 0.18f, -0.5f, 0.4f + i * 0.18f, -0.15f, vent);
            // The halo goes down before the small disc, which leaves a clear bright core in the
            // glow.
            Draw.HaloCircle(c, 0.1f, 0.35f, 0.22f, Palette.Magenta, 0.9f);
            using var core = Draw.Fill(Palette.Rose);
            c.DrawCircle(0.1f, 0.35f, 0.08f, core);
        }));
        Part(r, "head", "head", 5, new PartArt(Box(-0.75f, -0.45f, 0.45f, 0.5f), c =>
        {
            using var p = Draw.Poly(-0.7f, 0.05f, -0.3f, 0.42f, 0.35f, 0.4f, 0.4f, -0.3f, -0.45f, -0.35f);
            Metal(c, p, Plate);
            using var visor = Draw.Poly(-0.62f, 0.05f, -0.3f, 0.25f, 0.05f, 0.22f, -0.05f, -0.02f);
            // The dark visor has to be filled before the eye's halo and dot, or it would cover
            // them.
            using (var vf = Draw.Fill(Palette.Night)) c.DrawPath(visor, vf);
            Draw.HaloCircle(c, -0.35f, 0.12f, 0.2f, EyeColor, 1);
            using var eye = Draw.Fill(Palette.Text);
            c.DrawCircle(-0.35f, 0.12f, 0.05f, eye);
        }));
        Part(r, "arm", "arm", 6, new PartArt(Box(-0.35f, -1.05f, 0.35f, 0.3f), c =>
        {
            using var p = Draw.Poly(-0.28f, 0.2f, 0.28f, 0.2f, 0.2f, -0.95f, -0.2f, -0.95f);
            Metal(c, p, Plate);
            // The joint is a circle on the bone's origin, the point the arm turns about, so it
            // hides the pivot at any arm angle.
            using var joint = Draw.Circle(0, 0, 0.18f);
            Metal(c, joint, HullLight);
        }));
        Part(r, "blade", "blade", 7, new PartArt(Box(-0.35f, -1.7f, 0.35f, 0.2f), c =>
        {
            using var b = Draw.Poly(-0.25f, 0.1f, 0.25f, 0.1f, 0.12f, -1.2f, 0, -1.65f, -0.12f, -1.2f);
            // Halo, fill, then neon edge: the fill covers the inner part of the glow and the edge
            // stays crisp on top.
            Draw.Halo(c, b, Palette.Magenta, 0.07f, 0.8f);
            using var f = Draw.Fill(Draw.Linear(0, 0.1f, 0, -1.65f, Palette.Rose, SKColors.White));
            c.DrawPath(b, f);
            Draw.Neon(c, b, Palette.Magenta, 0.025f, 0.05f);
        }));

        var bones = new[] { "body", "head", "arm", "blade", "thruster", "flame", "skirt" };
        void Pose(RigAnimation a, float t, float bodyRot, float bx, float by, float arm, float blade, float flame, float head = 0)
        {
            // Keys all seven moving bones at time t, so no bone drifts between keys set far apart.
            // Thruster and skirt are held at 0, and a call that leaves out head puts the head at 0
            // as well.
            a.Rot("body", (t, bodyRot)).Move("body", (t, bx, by)).Rot("arm", (t, arm)).Rot("blade", (t, blade));
            // The flame's width follows its length only in part: a value of 2.0 gives 2.0 long and
            // 1.3 wide, 0.6 gives 0.6 long and 0.88 wide.
            a.Scale("flame", (t, flame, 0.7f + flame * 0.3f)).Rot("head", (t, head)).Rot("thruster", (t, 0)).Rot("skirt", (t, 0));
        }
        var idle = r.Anim("idle", 1.2f);
        Pose(idle, 0, 0, 0, 0, 15, 0, 0.6f);
        Pose(idle, 0.3f, 1, 0, 0.08f, 12, 0, 0.8f, 2);
        Pose(idle, 0.6f, 0, 0, 0.12f, 15, 0, 0.6f);
        Pose(idle, 0.9f, -1, 0, 0.05f, 18, 0, 0.75f, -2);
        // Repeats the key at time 0, so the clip can loop without a jump. The other clips that end
        // at rest use this same pose.
        Pose(idle, 1.2f, 0, 0, 0, 15, 0, 0.6f);

        // The wind-up draws the body back to x 0.4, away from the runner on the left, and raises
        // the arm to 75. The swing to -80 lies in neither clip but in the change from this one to
        // strike.
        var wind = r.Anim("idle-strike", 0.5f);
        Pose(wind, 0, 0, 0, 0, 15, 0, 0.6f);
        Pose(wind, 0.25f, -14, 0.35f, 0.15f, 60, 20, 1.0f, -6);
        Pose(wind, 0.5f, -16, 0.4f, 0.1f, 75, 25, 1.3f, -8);

        var charge = r.Anim("strike", 0.3f);
        Pose(charge, 0, 16, -0.2f, -0.1f, -80, 10, 1.7f, 8);
        Pose(charge, 0.15f, 18, -0.25f, -0.14f, -84, 8, 2.0f, 9);
        Pose(charge, 0.3f, 16, -0.2f, -0.1f, -80, 10, 1.7f, 8);
        // The event sits at time 0 because the whole wind-up is in idle-strike; delaying it here
        // would separate the signal from the start of the charge.
        charge.Event(0, "strike");

        var side = r.Anim("sidestep", 0.5f);
        // Starts from the opening pose of strike, so a charge can turn into a dodge; only the head
        // differs, at 0 instead of 8. The last key is the rest pose.
        Pose(side, 0, 16, -0.2f, -0.1f, -80, 10, 1.7f);
        Pose(side, 0.15f, -10, 1.0f, 1.0f, 30, 0, 0.8f, -10);
        Pose(side, 0.35f, -4, 0.5f, 0.5f, 20, 0, 0.7f);
        Pose(side, 0.5f, 0, 0, 0, 15, 0, 0.6f);

        var hurt = r.Anim("hurt", 0.4f);
        Pose(hurt, 0, 0, 0, 0, 15, 0, 0.6f);
        Pose(hurt, 0.08f, -22, 0.6f, 0.2f, 50, 20, 0.3f, -18);
        // This end pose is repeated as the first key of the recovery clip below; change both
        // together or the boss will jump between them.
        Pose(hurt, 0.4f, -10, 0.4f, 0.1f, 35, 10, 0.5f, -8);
        // Reads the parts already in the rig, so it must come after the last Part call or later
        // parts would miss the flash. The tint peaks at 0.06 and is back to white when the clip
        // ends.
        foreach (var part in r.Parts.Select(p => p.Name))
            hurt.Tint(part, (0, SKColors.White), (0.06f, SKColor.Parse("#FF7A8A")), (0.4f, SKColors.White));

        var recover = r.Anim("hurt-idle 2", 0.6f);
        Pose(recover, 0, -10, 0.4f, 0.1f, 35, 10, 0.5f, -8);
        Pose(recover, 0.2f, 6, 0.15f, 0.05f, 5, 0, 0.6f, 4);
        Pose(recover, 0.4f, -3, 0.05f, 0, 18, 0, 0.6f, -2);
        Pose(recover, 0.6f, 0, 0, 0, 15, 0, 0.6f);
        _ = bones;
        return r;
    }

    static Rig Hunter()
    {
        var r = new Rig("boss_vyr_rigwork", "boss_vyr");
        r.AddBone("root", null, 0, 0);
        r.AddBone("body", "root", 0, 1.35f);
        r.AddBone("head", "body", -1.05f, 0.3f);
        r.AddBone("jaw", "head", -0.2f, -0.15f);
        r.AddBone("tail", "body", 0.95f, 0.2f);
        // Suffix _b marks the far legs and _f the near ones, set 0.08 to the right so both pairs
        // show. Each leg is an upper bone with a lower one 0.6 below it.
        foreach (var (leg, x) in new[] { ("front_b", -0.7f), ("hind_b", 0.7f), ("front_f", -0.62f), ("hind_f", 0.78f) })
        {
            r.AddBone(leg + "_u", "body", x, -0.2f);
            r.AddBone(leg + "_l", leg + "_u", 0, -0.6f);
        }
        // Back legs get a fill mixed with Palette.Night so that they recede behind the body; the
        // shape is the same for both.
        PartArt Upper(bool back) => new(Box(-0.2f, -0.7f, 0.2f, 0.15f), c =>
        {
            using var p = Draw.Poly(-0.16f, 0.1f, 0.16f, 0.1f, 0.1f, -0.62f, -0.1f, -0.62f);
            Metal(c, p, back ? Palette.Mix(Hull, Palette.Night, 0.35f) : HullLight);
        });
        PartArt Lower(bool back) => new(Box(-0.3f, -0.7f, 0.15f, 0.1f), c =>
        {
            // The heel at -0.55 meets the ground when the legs hang straight: 1.35 - 0.2 - 0.6 -
            // 0.55 = 0. The foot points left, the way the boss faces, and its claw dips to -0.07.
            using var p = Draw.Poly(-0.08f, 0.05f, 0.09f, 0.05f, 0.06f, -0.55f, -0.26f, -0.62f, -0.24f, -0.54f, -0.07f, -0.5f);
            Metal(c, p, back ? Palette.Mix(Plate, Palette.Night, 0.4f) : Plate);
            using var claw = Draw.Line(-0.26f, -0.62f, -0.06f, -0.6f);
            Draw.Neon(c, claw, Trim, 0.025f, 0.05f);
        });
        // The counter follows the order of the Part calls: far legs 1 to 4, tail 5, body 6, near
        // legs 7 to 10, jaw 11, head 12. Moving a call therefore changes what overlaps what.
        var order = 1;
        foreach (var leg in new[] { "front_b", "hind_b" })
        {
            Part(r, leg + "_u", leg + "_u", order++, Upper(true));
            Part(r, leg + "_l", leg + "_l", order++, Lower(true));
        }
        Part(r, "tail", "tail", order++, new PartArt(Box(-0.1f, -0.3f, 1.3f, 0.5f), c =>
        {
            using var p = new SKPath();
            p.MoveTo(0, 0.12f); p.QuadTo(0.6f, 0.45f, 1.25f, 0.3f); p.LineTo(1.1f, 0.2f); p.QuadTo(0.6f, 0.2f, 0, -0.12f); p.Close();
            Metal(c, p, Hull);
            using var tip = Draw.Line(0.9f, 0.3f, 1.25f, 0.3f);
            Draw.Neon(c, tip, Trim, 0.035f, 0.08f);
        }));
        Part(r, "body", "body", order++, new PartArt(Box(-1.3f, -0.55f, 1.15f, 0.6f), c =>
        {
            using var p = Draw.Poly(-1.2f, 0.1f, -0.8f, 0.5f, 0.6f, 0.45f, 1.1f, 0.2f, 0.95f, -0.3f, -0.2f, -0.5f, -1.0f, -0.35f);
            Metal(c, p, Hull);
            using var spine = Draw.Line(-0.8f, 0.42f, 0.6f, 0.38f);
            Draw.Neon(c, spine, Trim, 0.035f, 0.08f);
            using var rib = Draw.Stroke(HullLight, 0.05f);
            for (var i = 0; i < 4; i++) c.DrawLine(-0.5f + i * 0.3f, 0.3f, -0.6f + i * 0.3f, -0.3f, rib);
            Draw.HaloCircle(c, -0.2f, 0.05f, 0.22f, Palette.Magenta, 0.8f);
        }));
        foreach (var leg in new[] { "front_f", "hind_f" })
        {
            Part(r, leg + "_u", leg + "_u", order++, Upper(false));
            Part(r, leg + "_l", leg + "_l", order++, Lower(false));
        }
        Part(r, "jaw", "jaw", order++, new PartArt(Box(-0.65f, -0.25f, 0.15f, 0.1f), c =>
        {
            using var p = Draw.Poly(0.1f, 0.05f, -0.6f, -0.02f, -0.55f, -0.15f, 0.05f, -0.2f);
            Metal(c, p, Plate);
            using var teeth = Draw.Line(-0.55f, 0.0f, -0.45f, 0.06f, -0.38f, 0.0f, -0.3f, 0.06f, -0.22f, 0.0f);
            Draw.Neon(c, teeth, Palette.Text, 0.015f, 0.03f);
        }));
        Part(r, "head", "head", order++, new PartArt(Box(-0.85f, -0.3f, 0.35f, 0.45f), c =>
        {
            using var p = Draw.Poly(-0.8f, 0.0f, -0.4f, 0.3f, 0.0f, 0.42f, 0.3f, 0.3f, 0.25f, -0.15f, -0.7f, -0.15f);
            Metal(c, p, Plate);
            using var ear = Draw.Poly(0.0f, 0.38f, 0.2f, 0.62f, 0.22f, 0.3f);
            Metal(c, ear, HullLight);
            Draw.HaloCircle(c, -0.35f, 0.12f, 0.2f, EyeColor, 1);
            using var eye = Draw.Fill(Palette.Text);
            c.DrawCircle(-0.35f, 0.12f, 0.045f, eye);
        }));

        // This order decides how K reads its last eight numbers: upper then lower for front_f,
        // front_b, hind_f and hind_b.
        string[] legs = ["front_f", "front_b", "hind_f", "hind_b"];
        // A key sets body (rot, x, y), head, jaw, tail and every leg (upper, lower).
        void K(RigAnimation a, float t, float rot, float x, float y, float head, float jaw, float tail, params float[] legRots)
        {
            a.Rot("body", (t, rot)).Move("body", (t, x, y)).Rot("head", (t, head)).Rot("jaw", (t, jaw)).Rot("tail", (t, tail));
            // Leg i takes entries 2i and 2i + 1, so a key needs all eight values; with fewer the
            // index runs out of range. In the crouch, the first pair 30, -50 bends front_f.
            for (var i = 0; i < 4; i++) a.Rot(legs[i] + "_u", (t, legRots[i * 2])).Rot(legs[i] + "_l", (t, legRots[i * 2 + 1]));
        }
        // An array given to a params parameter is passed as it is, so this one rest pose serves
        // the keys that stand still.
        float[] stand = [0, 0, 0, 0, 0, 0, 0, 0];
        var idle = r.Anim("Idle", 1.6f);
        K(idle, 0, 0, 0, 0, 0, 0, 0, stand);
        K(idle, 0.8f, 1.5f, 0, -0.05f, 4, -6, 8, 3, -4, 3, -4, -3, 4, -3, 4);
        K(idle, 1.6f, 0, 0, 0, 0, 0, 0, stand);

        var crouch = r.Anim("Idle-Run", 0.3f);
        K(crouch, 0, 0, 0, 0, 0, 0, 0, stand);
        // The same crouch is the first key of Run-Attack, so the leap can follow from it without a
        // jump.
        K(crouch, 0.3f, 6, 0.1f, -0.25f, -8, 0, 15, 30, -50, 30, -50, -25, 45, -25, 45);

        // Gallop: front pair and hind pair swing in opposition, the body rocks.
        var run = r.Anim("Run", 0.4f);
        // The second argument is a share of the cycle, not seconds: 0.5 for the hind legs would
        // lie outside this 0.4 s clip. Far legs are shifted by a further 0.08 so that each pair
        // doesn't move as one.
        run.CycleRot("front_f_u", 0, -45, -10, 30, 10).CycleRot("front_f_l", 0, 20, 40, 0, -30);
        run.CycleRot("front_b_u", 0.08f, -45, -10, 30, 10).CycleRot("front_b_l", 0.08f, 20, 40, 0, -30);
        run.CycleRot("hind_f_u", 0.5f, 40, 10, -35, -10).CycleRot("hind_f_l", 0.5f, -20, -45, 0, 30);
        run.CycleRot("hind_b_u", 0.58f, 40, 10, -35, -10).CycleRot("hind_b_l", 0.58f, -20, -45, 0, 30);
        // The body rocks once per cycle but bobs twice, once for each pair of legs.
        run.CycleRot("body", 0, -4, 0, 4, 0).CycleMoveY("body", 0, 0.05f, -0.05f, 0.05f, -0.05f);
        run.CycleRot("head", 0.1f, 4, -2, 4, -2).CycleRot("tail", 0.2f, -10, 5, -10, 5).Rot("jaw", (0, -8));
        run.Move("body", (0, 0, 0));

        var leap = r.Anim("Run-Attack", 0.35f);
        K(leap, 0, 6, 0.1f, -0.25f, -8, 0, 15, 30, -50, 30, -50, -25, 45, -25, 45);
        K(leap, 0.15f, 14, -0.8f, 0.7f, 10, -30, -20, -80, 40, -70, 30, 50, -20, 45, -20);
        K(leap, 0.35f, 8, -1.2f, 0.2f, 6, -35, -10, -60, 30, -50, 20, 30, 0, 25, 0);
        // The event shares its time with the key where the body is highest, at y 0.7; if that key
        // moves, the event has to move too.
        leap.Event(0.15f, "pounce");

        var claws = r.Anim("Attack 3", 0.5f);
        // Repeats the last key of Run-Attack, with the body still at x -1.2, so the swipes carry
        // on from the landing.
        K(claws, 0, 8, -1.2f, 0.2f, 6, -35, -10, -60, 30, -50, 20, 30, 0, 25, 0);
        K(claws, 0.12f, 10, -1.3f, 0.1f, 8, -10, 5, -120, 60, -20, 0, 20, 0, 20, 0);
        K(claws, 0.22f, 4, -1.3f, 0.0f, 0, -40, -5, 10, -10, -110, 50, 20, 0, 20, 0);
        K(claws, 0.5f, 0, -1.0f, 0, 0, -10, 0, -20, 0, -20, 0, 10, 0, 10, 0);
        // Each hit falls on the key where one front leg is swung furthest: front_f at -120 at
        // 0.12, then front_b at -110 at 0.22. Event returns the animation, which allows the chain.
        claws.Event(0.12f, "hit").Event(0.22f, "hit");

        var side = r.Anim("Sidestep", 0.5f);
        // Attack 3 ends on this pose, with the body forward at x -1.0, and HIT opens on it too.
        // The dodge then brings the hunter back to its standing place at x 0.
        K(side, 0, 0, -1.0f, 0, 0, -10, 0, -20, 0, -20, 0, 10, 0, 10, 0);
        K(side, 0.2f, -12, 0.2f, 0.9f, -10, 0, 20, 30, -60, 30, -60, 30, -60, 30, -60);
        K(side, 0.5f, 0, 0, 0, 0, 0, 0, stand);

        var hit = r.Anim("HIT", 0.4f);
        K(hit, 0, 0, -1.0f, 0, 0, -10, 0, -20, 0, -20, 0, 10, 0, 10, 0);
        K(hit, 0.08f, -18, -0.3f, 0.3f, -25, -30, 30, 20, -30, 20, -30, 30, -40, 30, -40);
        // Ends slightly hunched at x 0 and not in the stand pose, so a clip that opens on stand
        // has a small step to bridge.
        K(hit, 0.4f, -6, 0, 0, -8, -5, 10, 5, -5, 5, -5, 5, -5, 5, -5);
        // Runs after all parts are in place, since it tints those the rig holds at this moment;
        // the timing is the same as for the other boss.
        foreach (var part in r.Parts.Select(p => p.Name))
            hit.Tint(part, (0, SKColors.White), (0.06f, SKColor.Parse("#FF7A8A")), (0.4f, SKColors.White));
        return r;
    }
}
