/*
 * Builds one complete rig for a look: bones first, then the pictures hung on them, then the
 * animations. Build runs the three steps in that order on one Rig, because the parts name bones
 * and two of the animations look through the parts. Most animations are short lists of whole-body
 * poses, which P and With put together and Keys writes out at given times; the run cycle, the hurt
 * flinch and the overclock pose write their bone tracks directly. The slash picture is a part of
 * its own that the animations switch on and off. The stance tables are shared and only read, so
 * changing one angle changes each animation that uses it.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The runner's rig: a cut-out skeleton whose root is her waist (the game places that point on the lane),
/// her feet 0.95 below it, facing right. Every vertical move is in the animations (the hips rise 3 units to
/// the top lane), so the character object itself never needs to move.
/// </summary>
static class Runner
{
    /// <summary>
    /// Height of the hips above their ground position when she is at the top lane. Jump ends at
    /// this height and Falling starts from it, so the two join without a step; the overhead attacks
    /// and the top hold loop are placed from it too.
    /// </summary>
    public const float Air = 3.0f;

    /// <summary>The animations the stage asks for, by their names in the rig.</summary>
    public static readonly string[] AnimationNames =
    [
        "run", "run_2", "idle", "die", "hurt", "jump", "falling", "attack_up",
        "attack_1", "attack_2", "attack_3", "attack_4",
        "attack_1_overhead", "attack_2_overhead", "attack_3_overhead", "attack_4_overhead",
        "attack_down", "attack_double", "hold_top_loop", "hold_bottom_loop", "overclock",
    ];

    /// <summary>
    /// The bones that Key writes for a pose. A bone name in a pose that is not listed here is never
    /// read, so a misspelt one has no effect and raises no error. The fx bone is left out, so the
    /// slash simply follows the hips.
    /// </summary>
    static readonly string[] KeyBones =
    [
        "torso", "head", "hair", "scarf1", "scarf2", "coat", "arm_b", "forearm_b", "hand_b",
        "arm_f", "forearm_f", "hand_f", "blade", "thigh_b", "shin_b", "foot_b", "thigh_f", "shin_f", "foot_f", "hip",
    ];

    public static Rig Build(Look k, string name, string folder, bool ghost)
    {
        var rig = new Rig(name, folder);
        Skeleton(rig);
        Dress(rig, k, ghost);
        // Must come after Dress: Hurt and Overclock go through r.Parts to tint them, and would
        // find nothing to tint on an undressed rig.
        Animate(rig);
        return rig;
    }

    /// <summary>
    /// Positions are relative to the parent bone with y upwards, and each parent is added before
    /// its children. Down a leg the offsets add up to -0.03 - 0.43 - 0.43 = -0.89, the ankle's
    /// height below the waist. Rotations add up along the chain as well, so a turn of the torso
    /// carries the head, arms and blade with it.
    /// </summary>
    static void Skeleton(Rig r)
    {
        r.AddBone("root", null, 0, 0);
        r.AddBone("hip", "root", 0, 0, 0, 0.1f);
        r.AddBone("torso", "hip", 0, 0.02f, 0, 0.5f);
        r.AddBone("head", "torso", 0.02f, 0.53f, 0, 0.4f);
        r.AddBone("hair", "head", -0.1f, 0.3f, 0, 0.4f);
        r.AddBone("scarf1", "torso", -0.04f, 0.5f, 0, 0.25f);
        r.AddBone("scarf2", "scarf1", -0.24f, 0, 0, 0.3f);
        r.AddBone("coat", "hip", 0, 0, 0, 0.4f);
        // The b limbs are the far ones, which Layout puts below the coat and torso, and the f
        // limbs are the near ones.
        foreach (var s in new[] { "b", "f" })
        {
            var x = s == "b" ? -0.03f : 0.02f;
            r.AddBone($"arm_{s}", "torso", x, 0.46f, 0, 0.27f);
            r.AddBone($"forearm_{s}", $"arm_{s}", 0, -0.27f, 0, 0.245f);
            r.AddBone($"hand_{s}", $"forearm_{s}", 0, -0.245f, 0, 0.08f);
            r.AddBone($"thigh_{s}", "hip", s == "b" ? -0.03f : 0.03f, -0.03f, 0, 0.43f);
            r.AddBone($"shin_{s}", $"thigh_{s}", 0, -0.43f, 0, 0.43f);
            r.AddBone($"foot_{s}", $"shin_{s}", 0, -0.43f, 0, 0.15f);
        }
        // Added after the loop because its parent, hand_f, is made there.
        r.AddBone("blade", "hand_f", 0, -0.04f, 120, 0.8f);
        r.AddBone("fx", "hip", 0, 0);
    }

    /// <summary>
    /// Part, the bone that carries it, and its place in the drawing order, from the back hair at 1
    /// to the slash at 21. The blade comes just before hand_f so that the hand covers the grip.
    /// Each part except slash needs an entry of the same name in Dress, or the lookup there throws.
    /// </summary>
    static readonly (string Part, string Bone, int Order)[] Layout =
    [
        ("hair", "hair", 1), ("arm_b", "arm_b", 2), ("forearm_b", "forearm_b", 3), ("hand_b", "hand_b", 4),
        ("thigh_b", "thigh_b", 5), ("shin_b", "shin_b", 6), ("foot_b", "foot_b", 7), ("coat", "coat", 8),
        ("scarf2", "scarf2", 9), ("scarf1", "scarf1", 10), ("pelvis", "hip", 11), ("torso", "torso", 12),
        ("thigh_f", "thigh_f", 13), ("shin_f", "shin_f", 14), ("foot_f", "foot_f", 15), ("head", "head", 16),
        ("arm_f", "arm_f", 17), ("forearm_f", "forearm_f", 18), ("blade", "blade", 19), ("hand_f", "hand_f", 20),
        ("slash", "fx", 21),
    ];

    static void Dress(Rig r, Look k, bool ghost)
    {
        // The true flag picks the far limb's version, and for the scarf the second piece. A look
        // without a scarf gets null for both pieces, which the loop below turns into parts with no
        // picture.
        var art = new Dictionary<string, PartArt?>
        {
            ["hair"] = CharacterArt.HairBack(k),
            ["arm_b"] = CharacterArt.UpperArm(k, true), ["forearm_b"] = CharacterArt.Forearm(k, true), ["hand_b"] = CharacterArt.Hand(k, true),
            ["thigh_b"] = CharacterArt.Thigh(k, true), ["shin_b"] = CharacterArt.Shin(k, true), ["foot_b"] = CharacterArt.Foot(k, true),
            ["coat"] = CharacterArt.CoatTail(k),
            ["scarf2"] = k.Scarf ? CharacterArt.Scarf(k, true) : null, ["scarf1"] = k.Scarf ? CharacterArt.Scarf(k, false) : null,
            ["pelvis"] = CharacterArt.Pelvis(k), ["torso"] = CharacterArt.Torso(k),
            ["thigh_f"] = CharacterArt.Thigh(k, false), ["shin_f"] = CharacterArt.Shin(k, false), ["foot_f"] = CharacterArt.Foot(k, false),
            ["head"] = CharacterArt.Head(k),
            ["arm_f"] = CharacterArt.UpperArm(k, false), ["forearm_f"] = CharacterArt.Forearm(k, false),
            ["blade"] = CharacterArt.Blade(k), ["hand_f"] = CharacterArt.Hand(k, false),
        };
        foreach (var (part, bone, order) in Layout)
        {
            if (part == "slash")
            {
                // The slash starts with no picture. The four kinds attached below are the names
                // that Show and Trail switch between, so a new trail kind has to be added to this
                // list as well.
                r.AddPart(part, bone, order, null);
                foreach (var kind in new[] { "slash_h", "slash_up", "slash_down", "slash_big" })
                {
                    var a = CharacterArt.Slash(k, kind);
                    r.Attach("default", part, kind, kind, ghost ? CharacterArt.Ghost(a) : a);
                }
                // Leaves before the lookup in art, which has no slash entry and would throw.
                continue;
            }
            var pa = art[part];
            // The part is added even without a picture, so scarfless looks have the same part list
            // and order as the others.
            r.AddPart(part, bone, order, pa is null ? null : part);
            if (pa is not null) r.Attach("default", part, part, part, ghost ? CharacterArt.Ghost(pa) : pa);
        }
    }

    /// <summary>One key pose: bone rotation offsets, the hips' translation, everything else at rest.</summary>
    sealed class Pose(float x, float y, params (string Bone, float Deg)[] rot)
    {
        public readonly float X = x, Y = y;
        /// <summary>
        /// ToDictionary throws when a bone is named twice, so the groups given to one pose must not
        /// overlap. To change an angle that a pose already has, use With.
        /// </summary>
        public readonly Dictionary<string, float> Rot = rot.ToDictionary(p => p.Bone, p => p.Deg);

        /// <summary>
        /// Works on a copy, so the base pose can be used again. Named bones replace or add angles
        /// and the rest carry over: kneel.With(y: -0.47f) keeps x at 0.02 and all of kneel's
        /// rotations.
        /// </summary>
        public Pose With(float? x = null, float? y = null, params (string Bone, float Deg)[] more)
        {
            var p = new Pose(x ?? X, y ?? Y, Rot.Select(kv => (kv.Key, kv.Value)).ToArray());
            foreach (var (b, d) in more) p.Rot[b] = d;
            return p;
        }
    }

    /// <summary>
    /// Writes a key for each listed bone, with 0 for those the pose leaves out, so an unnamed bone
    /// is back at rest at that moment instead of drifting towards its next named angle. In Jump the
    /// hair is unnamed in the crouch, so it goes 0, 25, -5.
    /// </summary>
    static void Key(RigAnimation a, float t, Pose p)
    {
        foreach (var b in KeyBones)
        {
            // A pose's x and y go to the hips alone; the rest of the body follows because it hangs
            // from them.
            if (b == "hip")
            {
                a.Move("hip", (t, p.X, p.Y));
                a.Rot("hip", (t, p.Rot.GetValueOrDefault("hip")));
            }
            else a.Rot(b, (t, p.Rot.GetValueOrDefault(b)));
        }
    }

    /// <summary>
    /// Callers list the poses in rising time, since each is written as it comes. The slash is
    /// hidden from time 0, and Trail afterwards adds the span in which it shows.
    /// </summary>
    static void Keys(RigAnimation a, params (float T, Pose P)[] keys)
    {
        foreach (var (t, p) in keys) Key(a, t, p);
        a.Show("slash", (0, null));
    }

    /// <summary>
    /// Shows one slash picture from one time to the other while it fades from 0.9 to nothing, so it
    /// has already vanished when it is switched off. Two trails in one animation share the same
    /// part, so their spans must follow each other without overlap.
    /// </summary>
    static void Trail(RigAnimation a, string kind, float from, float to)
    {
        a.Show("slash", (from, kind), (to, null));
        a.Tint("slash", (from, SKColors.White.WithAlpha(0.9f)), (to, SKColors.White.WithAlpha(0f)));
    }

    // Stances shared by several animations.
    static readonly (string, float)[] GroundLegs = [("thigh_f", 28), ("shin_f", -35), ("foot_f", 8), ("thigh_b", -22), ("shin_b", -25), ("foot_b", 30)];
    /// <summary>
    /// Positive angles swing a hanging limb forward and negative ones back, while a negative torso
    /// angle leans her forward. Here the thighs come up and the knees fold behind them for the time
    /// in the air.
    /// </summary>
    static readonly (string, float)[] TuckLegs = [("thigh_f", 70), ("shin_f", -110), ("foot_f", 20), ("thigh_b", 30), ("shin_b", -100), ("foot_b", 10)];
    /// <summary>
    /// Thigh, shin and foot add up to the angle of the sole: 55 - 95 + 38 = -2 leaves the front
    /// foot nearly flat, and -10 - 70 + 60 = -20 has the back foot on its toes. Adjust the foot
    /// when changing the thigh or shin.
    /// </summary>
    static readonly (string, float)[] LandLegs = [("thigh_f", 55), ("shin_f", -95), ("foot_f", 38), ("thigh_b", -10), ("shin_b", -70), ("foot_b", 60)];
    /// <summary>
    /// Upper body only, so it can be joined to GroundLegs without naming a bone twice. Several
    /// attacks and the landing end in that pair.
    /// </summary>
    static readonly (string, float)[] Carry = [("torso", -12), ("head", 8), ("arm_f", 15), ("forearm_f", 85), ("arm_b", -20), ("forearm_b", 70), ("hair", 5)];

    static Pose P(float x, float y, params (string, float)[][] groups) => new(x, y, groups.SelectMany(g => g).ToArray());

    /// <summary>
    /// The names made here must match AnimationNames. The pose-based animations have their last key
    /// at the length given here, so a new length needs new key times too; Run and the ground form
    /// of Attack work from the duration themselves.
    /// </summary>
    static void Animate(Rig r)
    {
        Run(r.Anim("run", 0.48f), 1f);
        Run(r.Anim("run_2", 0.62f), 0.55f);
        Idle(r.Anim("idle", 2.0f));
        Hurt(r.Anim("hurt", 0.35f), r);
        Die(r.Anim("die", 1.3f));
        Jump(r.Anim("jump", 0.3f));
        Falling(r.Anim("falling", 0.34f));
        AttackUp(r.Anim("attack_up", 0.62f));
        // The overhead forms are 0.2 s longer because they also have to bring her back down to the
        // ground.
        for (var i = 1; i <= 4; i++)
        {
            Attack(r.Anim($"attack_{i}", 0.42f), i, overhead: false);
            Attack(r.Anim($"attack_{i}_overhead", 0.62f), i, overhead: true);
        }
        AttackDown(r.Anim("attack_down", 0.45f));
        AttackDouble(r.Anim("attack_double", 0.62f));
        HoldLoop(r.Anim("hold_top_loop", 0.24f), Air);
        HoldLoop(r.Anim("hold_bottom_loop", 0.24f), 0);
        Overclock(r.Anim("overclock", 0.7f), r);
    }

    /// <summary>
    /// The overclock pose, upper body only (track 1, over the run): the blade raised high over her head with a
    /// charged glow, held, then lowered. The glow's pulse stays under the flash limit (one rise in 0.7 s).
    /// </summary>
    static void Overclock(RigAnimation a, Rig r)
    {
        (string Bone, float Deg)[] raise = [("torso", 8), ("head", 14), ("arm_f", 175), ("forearm_f", 12), ("blade", 40), ("arm_b", -55), ("forearm_b", 70), ("hair", -8)];
        // Each bone starts and ends at 0, so the pose leaves no offset on the run when it
        // finishes. It is up by 0.12 s and creeps 4% further until 0.5 s, the sword arm from 175
        // to 182 degrees, so that the held pose does not look frozen. Legs and hips get no keys
        // and stay with the run.
        foreach (var (b, d) in raise)
            a.Rot(b, (0, 0), (0.12f, d), (0.5f, d * 1.04f), (0.7f, 0));
        var charge = SKColor.Parse("#FFF4C8");
        foreach (var p in new[] { "blade", "hand_f", "forearm_f" })
            if (r.Parts.Any(x => x.Name == p)) a.Tint(p, (0, SKColors.White), (0.15f, charge), (0.5f, charge), (0.7f, SKColors.White));
        a.Show("slash", (0, null), (0.1f, "slash_up"), (0.45f, null));
        a.Tint("slash", (0.1f, SKColors.White.WithAlpha(0.8f)), (0.45f, SKColors.White.WithAlpha(0f)));
    }

    /// <summary>
    /// Run cycle in eight phases per leg (contact, down, passing, push-off, kick, recovery, knee drive, reach),
    /// the other leg half a cycle later, arms opposite; hips drop on each contact and rise in flight.
    /// </summary>
    static void Run(RigAnimation a, float amp)
    {
        // The five tables are read by column: the same index is the same phase of the stride, so a
        // column has to be edited together. In the 0.48 s run each phase lasts 0.06 s.
        float[] thigh = [38, 20, -5, -35, -42, -8, 42, 55];
        float[] shin = [-12, -32, -18, -12, -70, -115, -95, -45];
        float[] foot = [12, 2, -5, -35, -25, -10, 8, 14];
        float[] arm = [-50, -35, -5, 25, 45, 35, 5, -25];
        float[] fore = [65, 75, 90, 100, 100, 95, 80, 70];
        // Scales the swing around a centre, so the gentler run keeps its bent knees and elbows. At
        // amp 0.55 a thigh of 38 becomes 20.9, and a shin of -115 around -30 becomes -30 - 85 *
        // 0.55 = -76.75. At amp 1 the values are unchanged.
        float[] Amp(float[] v, float centre = 0) => v.Select(x => centre + (x - centre) * amp).ToArray();
        a.CycleRot("thigh_f", 0, Amp(thigh)).CycleRot("shin_f", 0, Amp(shin, -30)).CycleRot("foot_f", 0, Amp(foot));
        a.CycleRot("thigh_b", 0.5f, Amp(thigh)).CycleRot("shin_b", 0.5f, Amp(shin, -30)).CycleRot("foot_b", 0.5f, Amp(foot));
        // The near arm starts at -50, behind her, while the near thigh starts at 38 in front; that
        // is what sets the arms against the legs without a further phase shift.
        a.CycleRot("arm_f", 0, Amp(arm)).CycleRot("forearm_f", 0, Amp(fore, 80));
        a.CycleRot("arm_b", 0.5f, Amp(arm)).CycleRot("forearm_b", 0.5f, Amp(fore, 80));
        // The four heights come twice because one cycle holds two steps. The low points sit in the
        // phase after each contact and the high points two phases later.
        a.CycleMoveY("hip", 0, Amp([0.01f, -0.035f, 0.02f, 0.08f, 0.01f, -0.035f, 0.02f, 0.08f]));
        a.CycleRot("hip", 0, Amp([0, -2, 0, 2, 0, -2, 0, 2]));
        // The lean depends on amp but the small sway does not: the torso moves between -16 and -13
        // degrees in the full run and between -9.7 and -6.7 at 0.55. The head turns the other way,
        // to keep her looking ahead.
        a.CycleRot("torso", 0, -14 * amp - 2, -14 * amp + 1, -14 * amp - 2, -14 * amp + 1);
        a.CycleRot("head", 0.05f, 8 * amp + 2, 8 * amp - 1, 8 * amp + 2, 8 * amp - 1);
        // Hair, coat and scarf start later in the cycle than the body so that they trail behind
        // it, and scarf2 lags scarf1 so that the wave runs towards the loose end.
        a.CycleRot("hair", 0.1f, Amp([2, 14, 6, -6, 2, 14, 6, -6]));
        a.CycleRot("scarf1", 0.1f, Amp([-12, -4, 4, -8]));
        a.CycleRot("scarf2", 0.25f, Amp([10, -8, 14, -4]));
        a.CycleRot("coat", 0.15f, Amp([-18, -8, -18, -8]));
        // These three have no cycle of their own. With them the run has keys for each bone in
        // KeyBones, as the pose-based animations do.
        a.Rot("hand_f", (0, 0)).Rot("hand_b", (0, 0)).Rot("blade", (0, 0));
        a.Move("hip", (0, 0, 0));
        a.Show("slash", (0, null));
        // One step sound cue for each foot's contact: the near foot at 0, the far foot half a
        // cycle later, at 0.24 s in the 0.48 s run.
        a.Event(0, "step").Event(a.Duration / 2, "step");
    }

    static void Idle(RigAnimation a)
    {
        // Both soles are flat: 16 - 14 - 2 = 0 for the front leg and -14 - 8 + 22 = 0 for the back
        // one.
        var stance = P(0, -0.05f, [("thigh_f", 16), ("shin_f", -14), ("foot_f", -2), ("thigh_b", -14), ("shin_b", -8), ("foot_b", 22),
            ("torso", -4), ("head", 3), ("arm_f", 25), ("forearm_f", 45), ("arm_b", -8), ("forearm_b", 25), ("hair", 8), ("coat", -4)]);
        var breathe = stance.With(y: -0.065f, more: [("torso", -2.5f), ("head", 1), ("arm_f", 22), ("forearm_f", 48), ("hair", 11), ("scarf1", 6), ("scarf2", 8)]);
        // Begins and ends on the same pose so that the loop has no visible seam.
        Keys(a, (0, stance), (1.0f, breathe), (2.0f, stance));
    }

    static void Hurt(RigAnimation a, Rig r)
    {
        // Upper body only, so it plays over whatever the legs are doing.
        foreach (var (b, d) in new[] { ("torso", 20f), ("head", 18f), ("arm_f", -35f), ("arm_b", -45f), ("forearm_f", 30f) })
            a.Rot(b, (0, 0), (0.06f, d), (0.35f, 0));
        // The red comes up within 0.05 s and is gone by 0.3 s. The slash is left out because its
        // tint also carries its fade, which a red key would disturb.
        var red = SKColor.Parse("#FF8A9A");
        foreach (var p in r.Parts.Where(p => p.Name != "slash"))
            a.Tint(p.Name, (0, SKColors.White), (0.05f, red), (0.3f, SKColors.White));
        a.Event(0, "hurt");
    }

    static void Die(RigAnimation a)
    {
        var hit = P(-0.05f, 0, [("torso", 16), ("head", 16), ("arm_f", -30), ("forearm_f", 40), ("arm_b", -40), ("forearm_b", 30)]);
        var buckle = P(-0.02f, -0.25f, [("thigh_f", 50), ("shin_f", -100), ("foot_f", 50), ("thigh_b", -10), ("shin_b", -110), ("foot_b", 60),
            ("torso", -10), ("head", -5), ("arm_f", 10), ("forearm_f", 30), ("arm_b", -20), ("forearm_b", 40), ("hair", -10)]);
        var kneel = P(0.02f, -0.44f, [("thigh_f", 80), ("shin_f", -85), ("foot_f", 5), ("thigh_b", 5), ("shin_b", -95), ("foot_b", -40),
            ("torso", -32), ("head", -22), ("arm_f", 28), ("forearm_f", 12), ("blade", -60), ("arm_b", 30), ("forearm_b", 20), ("hair", 20), ("scarf1", 25), ("scarf2", 20), ("coat", 10)]);
        var settle = kneel.With(y: -0.45f, more: [("torso", -30), ("head", -20)]);
        // The hips sink past the kneeling height to -0.47, come back to -0.44 and settle at -0.45,
        // which gives the fall its weight. She stays in the last pose; there is no way back to
        // standing here.
        Keys(a, (0, hit), (0.2f, buckle), (0.42f, kneel.With(y: -0.47f)), (0.55f, kneel), (1.3f, settle));
    }

    static void Jump(RigAnimation a)
    {
        var crouch = P(0, -0.14f, LandLegs, [("torso", -22), ("arm_f", -40), ("forearm_f", 60), ("arm_b", -50), ("forearm_b", 40)]);
        var lift = P(0, 0.6f, [("thigh_f", 20), ("shin_f", -15), ("thigh_b", -25), ("shin_b", -10), ("foot_b", -25), ("torso", -6),
            ("arm_f", 120), ("forearm_f", 30), ("arm_b", 90), ("forearm_b", 30), ("hair", 25), ("scarf1", 20), ("coat", 15)]);
        var apex = P(0, Air, TuckLegs, [("torso", -8), ("arm_f", 60), ("forearm_f", 70), ("arm_b", 40), ("forearm_b", 60), ("hair", -5), ("scarf1", -10), ("scarf2", 6)]);
        Keys(a, (0, crouch), (0.07f, lift), (0.3f, apex));
        a.Event(0.05f, "jump");
    }

    static void Falling(RigAnimation a)
    {
        // Legs, torso, arms and hair match the last pose of Jump. Change both together, or she
        // will twitch when one follows the other.
        var apex = P(0, Air, TuckLegs, [("torso", -8), ("arm_f", 60), ("forearm_f", 70), ("arm_b", 40), ("forearm_b", 60), ("hair", -5)]);
        var drop = P(0, 2.2f, [("thigh_f", 40), ("shin_f", -60), ("foot_f", 10), ("thigh_b", 5), ("shin_b", -50), ("torso", -4),
            ("arm_f", 100), ("forearm_f", 40), ("arm_b", 80), ("forearm_b", 40), ("hair", -25), ("scarf1", -25), ("scarf2", -15), ("coat", -25)]);
        var reach = P(0, 0.5f, [("thigh_f", 25), ("shin_f", -20), ("foot_f", 15), ("thigh_b", -10), ("shin_b", -25), ("foot_b", 10),
            ("arm_f", 70), ("forearm_f", 50), ("arm_b", 60), ("forearm_b", 40), ("hair", -35), ("scarf1", -30), ("coat", -30)]);
        var land = P(0, -0.14f, LandLegs, [("torso", -24), ("arm_f", 30), ("forearm_f", 60), ("arm_b", -30), ("forearm_b", 40), ("hair", 20), ("scarf1", 15)]);
        // The landing dips to -0.14 to take up the fall and then rises to the ground stance. The
        // land event below shares the 0.29 s of that key.
        Keys(a, (0, apex), (0.12f, drop), (0.24f, reach), (0.29f, land), (0.34f, P(0, -0.05f, GroundLegs, Carry)));
        a.Event(0.29f, "land");
    }

    static void AttackUp(RigAnimation a)
    {
        var crouch = P(0, -0.15f, LandLegs, [("torso", -22), ("arm_f", -60), ("forearm_f", 30), ("arm_b", -30), ("forearm_b", 50)]);
        var launch = P(0.05f, 0.9f, [("thigh_f", 25), ("shin_f", -20), ("thigh_b", -30), ("shin_b", -10), ("foot_b", -25), ("torso", -10),
            ("arm_f", -20), ("forearm_f", 20), ("arm_b", 40), ("forearm_b", 40), ("hair", 25), ("scarf1", 25), ("coat", 20)]);
        var strike = P(0.1f, Air - 0.15f, TuckLegs, [("torso", 10), ("head", 10), ("arm_f", 170), ("forearm_f", 10), ("arm_b", -40), ("forearm_b", 60), ("hair", 10)]);
        var follow = P(0.1f, Air + 0.05f, TuckLegs, [("torso", 14), ("head", 6), ("arm_f", 205), ("forearm_f", 30), ("arm_b", -50), ("forearm_b", 60), ("hair", -5)]);
        var hang = P(0.05f, Air, TuckLegs, [("torso", -4), ("arm_f", 120), ("forearm_f", 60), ("arm_b", 30), ("forearm_b", 60), ("hair", -10)]);
        var land = P(0, -0.1f, LandLegs, [("torso", -22), ("arm_f", 40), ("forearm_f", 70), ("arm_b", -30), ("forearm_b", 40), ("hair", 20)]);
        // The extra key at 0.5 s shapes the drop: 1.8 units in the first 0.14 s, then 1.3 in the
        // next 0.08 s, so she speeds up as she falls.
        Keys(a, (0, crouch), (0.06f, launch), (0.13f, strike), (0.2f, follow), (0.36f, hang), (0.5f, hang.With(y: 1.2f, more: [("hair", -35), ("scarf1", -30)])),
            (0.58f, land), (0.62f, land.With(y: -0.06f)));
        Trail(a, "slash_up", 0.09f, 0.24f);
        a.Event(0.13f, "hit");
    }

    /// <summary>
    /// The four ordinary attacks at the bottom lane; the overhead forms do the same moves at the top lane with
    /// legs tucked and drop back to the ground at the end.
    /// </summary>
    static void Attack(RigAnimation a, int kind, bool overhead)
    {
        var legs = overhead ? TuckLegs : GroundLegs;
        // On the ground the strike is a long step forward; in the air there is nothing to push
        // against, so the legs stay tucked.
        var lunge = overhead ? TuckLegs : [("thigh_f", 55), ("shin_f", -55), ("foot_f", 5), ("thigh_b", -42), ("shin_b", -8), ("foot_b", 40)];
        // The heights that let both forms share the keys below: the strike sinks from -0.05 to
        // -0.12 on the ground, but rises from 3 to 3.02 at the top lane.
        var y0 = overhead ? Air : -0.05f;
        var yStrike = overhead ? Air + 0.02f : -0.12f;
        (float T, Pose P)[] keys;
        string trail;
        float t0, t1, hit;
        switch (kind)
        {
            // In each of the four cases hit is the time of the key where the blade arrives, and
            // the trail starts 0.02 or 0.03 s before it. Move these together when retiming a cut.
            // The last key must stay before 0.34 s, where the overhead ending begins.
            case 1: // wide horizontal cut
                keys =
                [
                    (0, P(0, y0, legs, [("torso", 5), ("arm_f", -100), ("forearm_f", 40), ("arm_b", 30), ("forearm_b", 40)])),
                    (0.06f, P(-0.04f, y0, legs, [("torso", 9), ("head", 4), ("arm_f", -130), ("forearm_f", 30), ("arm_b", 40), ("forearm_b", 40)])),
                    (0.12f, P(0.12f, yStrike, lunge, [("torso", -20), ("arm_f", 40), ("forearm_f", 10), ("arm_b", -40), ("forearm_b", 30), ("hair", 12), ("scarf1", 10)])),
                    (0.18f, P(0.15f, yStrike, lunge, [("torso", -25), ("head", -4), ("arm_f", 95), ("forearm_f", 60), ("arm_b", -55), ("forearm_b", 30), ("hair", 6)])),
                ];
                trail = "slash_h"; t0 = 0.09f; t1 = 0.24f; hit = 0.12f;
                break;
            case 2: // rising backhand
                keys =
                [
                    (0, P(0, y0 - 0.04f, legs, [("torso", -10), ("arm_f", 60), ("forearm_f", 110), ("arm_b", -20), ("forearm_b", 50)])),
                    (0.07f, P(-0.02f, y0 - 0.1f, legs, [("torso", -16), ("arm_f", 40), ("forearm_f", 130), ("arm_b", -30), ("forearm_b", 60)])),
                    (0.13f, P(0.08f, y0 + 0.05f, lunge, [("torso", 10), ("head", 8), ("arm_f", 170), ("forearm_f", 10), ("arm_b", -50), ("forearm_b", 40), ("hair", 16)])),
                    (0.2f, P(0.08f, y0 + 0.06f, lunge, [("torso", 12), ("head", 6), ("arm_f", 200), ("forearm_f", 30), ("arm_b", -55), ("forearm_b", 40), ("hair", 4)])),
                ];
                trail = "slash_up"; t0 = 0.1f; t1 = 0.26f; hit = 0.13f;
                break;
            // The hips go 0.22 forward, the furthest of the four, and this is the one kind that
            // turns the blade in the hand, by -30 degrees.
            case 3: // thrust
                keys =
                [
                    (0, P(-0.04f, y0, legs, [("torso", 5), ("arm_f", -40), ("forearm_f", 120), ("arm_b", 40), ("forearm_b", 40)])),
                    (0.08f, P(-0.08f, y0, legs, [("torso", 8), ("arm_f", -60), ("forearm_f", 140), ("arm_b", 50), ("forearm_b", 30)])),
                    (0.13f, P(0.22f, yStrike, lunge, [("torso", -25), ("head", -6), ("arm_f", 85), ("forearm_f", 5), ("blade", -30), ("arm_b", -60), ("forearm_b", 20), ("hair", 14), ("scarf1", 12)])),
                    (0.22f, P(0.22f, yStrike, lunge, [("torso", -24), ("head", -6), ("arm_f", 88), ("forearm_f", 8), ("blade", -30), ("arm_b", -60), ("forearm_b", 20), ("hair", 6)])),
                ];
                trail = "slash_h"; t0 = 0.11f; t1 = 0.22f; hit = 0.13f;
                break;
            // Kind 4, as the caller passes only 1 to 4. The sword arm falls from 160 to 30,
            // gathers, and rises again to 165. The hit event belongs to the first cut; the second
            // has only a trail.
            default: // down and up double cut
                keys =
                [
                    (0, P(0, y0, legs, [("torso", 8), ("arm_f", 160), ("forearm_f", 20), ("arm_b", -30), ("forearm_b", 40)])),
                    (0.1f, P(0.1f, yStrike, lunge, [("torso", -20), ("arm_f", 30), ("forearm_f", 20), ("arm_b", -40), ("forearm_b", 40), ("hair", 12)])),
                    (0.18f, P(0.1f, yStrike, lunge, [("torso", -18), ("arm_f", 20), ("forearm_f", 100), ("arm_b", -40), ("forearm_b", 40)])),
                    (0.27f, P(0.12f, y0 + 0.04f, lunge, [("torso", 8), ("head", 6), ("arm_f", 165), ("forearm_f", 15), ("arm_b", -50), ("forearm_b", 40), ("hair", 14)])),
                ];
                trail = "slash_down"; t0 = 0.07f; t1 = 0.17f; hit = 0.1f;
                break;
        }
        var recover = overhead
            ? P(0.05f, Air, TuckLegs, [("torso", -4), ("arm_f", 110), ("forearm_f", 60), ("arm_b", 30), ("forearm_b", 60)])
            : P(0, -0.04f, GroundLegs, Carry);
        var all = keys.ToList();
        // The overhead ending drops from 3 at 0.34 s through 1.1 at 0.5 s to the landing at 0.57
        // s, then straightens into the ground stance. The ground form only needs to return to its
        // carry pose by the end.
        if (overhead)
        {
            all.Add((0.34f, recover));
            all.Add((0.5f, recover.With(y: 1.1f, more: [("hair", -35), ("scarf1", -30), ("coat", -25)])));
            all.Add((0.57f, P(0, -0.12f, LandLegs, [("torso", -22), ("arm_f", 40), ("forearm_f", 70), ("arm_b", -30), ("forearm_b", 40), ("hair", 20)])));
            all.Add((0.62f, P(0, -0.06f, GroundLegs, Carry)));
        }
        else all.Add((a.Duration, recover));
        Keys(a, all.ToArray());
        Trail(a, trail, t0, t1);
        // The second trail starts at 0.24 s, after the first has ended at 0.17 s, and covers the
        // upward cut that peaks at 0.27 s.
        if (kind == 4) Trail(a, "slash_up", 0.24f, 0.34f);
        a.Event(hit, "hit");
    }

    static void AttackDown(RigAnimation a)
    {
        var top = P(0, Air, TuckLegs, [("torso", 10), ("arm_f", 170), ("forearm_f", 20), ("arm_b", -30), ("forearm_b", 50)]);
        // Passes 3 * 0.45 = 1.35 units at 0.08 s and lands at 0.13 s, so the second part of the
        // dive is the faster one. The first pose is already at the top lane, with no jump up to
        // it.
        var dive = P(0.05f, Air * 0.45f, [("thigh_f", 10), ("shin_f", -15), ("foot_f", 20), ("thigh_b", -15), ("shin_b", -20), ("torso", -15),
            ("arm_f", 110), ("forearm_f", 20), ("arm_b", 30), ("forearm_b", 40), ("hair", -40), ("scarf1", -35), ("scarf2", -20), ("coat", -30)]);
        var land = P(0.1f, -0.17f, LandLegs, [("torso", -32), ("head", -8), ("arm_f", 10), ("forearm_f", 10), ("arm_b", -60), ("forearm_b", 30), ("hair", 25), ("scarf1", 20)]);
        Keys(a, (0, top), (0.08f, dive), (0.13f, land), (0.22f, land.With(y: -0.15f)), (0.45f, P(0, -0.04f, GroundLegs, Carry)));
        Trail(a, "slash_down", 0.06f, 0.2f);
        a.Event(0.13f, "hit");
    }

    static void AttackDouble(RigAnimation a)
    {
        var crouch = P(0, -0.15f, LandLegs, [("torso", -15), ("arm_f", -80), ("forearm_f", 30), ("arm_b", -20), ("forearm_b", 50)]);
        // The hips rise to 1.5, half of Air, so that the one big cut is made midway between the
        // lanes.
        var rise = P(0.05f, 1.5f, TuckLegs, [("torso", 15), ("head", 10), ("arm_f", 190), ("forearm_f", 15), ("arm_b", -40), ("forearm_b", 50), ("hair", 20), ("scarf1", 20)]);
        var cut = P(0.12f, 1.35f, TuckLegs, [("torso", -28), ("head", -6), ("arm_f", 20), ("forearm_f", 0), ("arm_b", -60), ("forearm_b", 30), ("hair", -10)]);
        var follow = P(0.12f, 1.3f, TuckLegs, [("torso", -30), ("arm_f", -20), ("forearm_f", 20), ("arm_b", -60), ("forearm_b", 30)]);
        var land = P(0.05f, -0.14f, LandLegs, [("torso", -24), ("arm_f", 30), ("forearm_f", 60), ("arm_b", -30), ("forearm_b", 40), ("hair", 20)]);
        Keys(a, (0, crouch), (0.1f, rise), (0.2f, cut), (0.3f, follow), (0.5f, follow.With(y: 0.5f, more: [("hair", -30)])), (0.56f, land),
            (0.62f, P(0, -0.05f, GroundLegs, Carry)));
        Trail(a, "slash_big", 0.16f, 0.36f);
        a.Event(0.2f, "hit");
    }

    /// <summary>Held attack: a flurry of short cuts at the lane while the hold is caught.</summary>
    static void HoldLoop(RigAnimation a, float y)
    {
        // The height alone picks the legs: anything above 0 is taken as the top lane and gets them
        // tucked.
        var legs = y > 0 ? TuckLegs : GroundLegs;
        var a1 = P(0.08f, y - 0.02f, legs, [("torso", -12), ("arm_f", 55), ("forearm_f", 40), ("arm_b", -40), ("forearm_b", 50), ("hair", 8), ("scarf1", -6)]);
        var a2 = P(0.1f, y + 0.02f, legs, [("torso", -16), ("arm_f", 125), ("forearm_f", 15), ("arm_b", -45), ("forearm_b", 50), ("hair", 2), ("scarf1", -12)]);
        // The first pose is repeated at 0.24 s to close the loop. The slash stays visible
        // throughout and only pulses between 0.45 and 0.75, with its two ends equal for the same
        // reason.
        Keys(a, (0, a1), (0.12f, a2), (0.24f, a1));
        a.Show("slash", (0, "slash_h"));
        a.Tint("slash", (0, SKColors.White.WithAlpha(0.45f)), (0.12f, SKColors.White.WithAlpha(0.75f)), (0.24f, SKColors.White.WithAlpha(0.45f)));
        a.Event(0, "hit");
    }
}
