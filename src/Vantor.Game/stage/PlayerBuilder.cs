using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rigs;
using Vantor.Game.Stage;

namespace Vantor.Game.Stage;

/// <summary>
/// Puts the character on the stage's player object: the character component with its animation names and
/// sounds, her entry run from the left edge, and the blue ghost templates of every runner.
/// </summary>
public static class PlayerBuilder
{
    public const float EntrySeconds = 1f;
    /// <summary>She is in place a little before the entry ends, so the last pose written is exactly the ground.</summary>
    public const float EntryRunSeconds = 0.9f;
    public const float EntryFromX = -10.5f;
    /// <summary>How long an attacking ghost stays (its attack lasts 0.42 s).</summary>
    public const float GhostSeconds = 0.45f;
    public const float GhostAlpha = 0.85f;
    public const int RigSortingOrder = 10;
    /// <summary>Blend between her actions: short, since a jump lasts 0.3 s and each action queues the next at its end minus the blend.</summary>
    public const float ActionMix = 0.08f;

    private static readonly string[] VariantIds = ["irsa_vell", "irsa_quen", "irsa_dovrik", .. Runner.MemberRunners];

    /// <summary>Adds the character to a built stage scene and returns the scene for the next builder.</summary>
    public static StageSceneObjects Build(GameEngine engine, StageSceneObjects stage)
    {
        AddCharacter(engine, stage.Player, stage.TopPoint, stage.BottomPoint, stage.Reach, stage.SelfShadow, stage.StaticShadow);
        return stage;
    }

    /// <summary>
    /// Puts the character on <paramref name="player"/> (which holds an audio source, a body and a box collider)
    /// beside the two hit points and the reach area; the recorder's and the guided stages' scenes use it too.
    /// </summary>
    public static Runner AddCharacter(GameEngine engine, GameObject player, GameObject topPoint, GameObject bottomPoint,
        GameObject reach, GameObject? selfShadow, GameObject? staticShadow)
    {
        RegisterGhostTemplates(engine);
        var ground = Runner.GroundPosition;

        // Built inactive so the character's fields are set before it wakes and loads its rig.
        var wasActive = player.activeSelf;
        player.SetActive(false);
        var c = player.AddComponent<Runner>();
        c.TopPoint = topPoint;
        c.BottomPoint = bottomPoint;
        c.ShouldHitUpJudge = reach;
        c.SelfShadow = selfShadow;
        c.StaticShadow = staticShadow;
        c.PlayerAudio = player.GetComponent<AudioSource>();
        c.JumpAudioClip = engine.Resources.Load<AudioClip>("Audio/SFX/jump");
        c.HitUpAudioClip = engine.Resources.Load<AudioClip>("Audio/SFX/hit_up");
        c.HitDownAudioClip = engine.Resources.Load<AudioClip>("Audio/SFX/hit_down");
        c.DoubleAttackJudgeTime = 0.1f;
        c.ShouldMoveRoot = false;

        var entry = new AnimationClip("entry", EntrySeconds)
            .Position("", (0, new Vector3(EntryFromX, ground.Y, 0)), (EntryRunSeconds, ground))
            .Event(EntrySeconds, nameof(Runner.DisableAnimatorWhenEnd));
        var animator = player.AddComponent<Animator>();
        animator.controller = new AnimatorController("player_entry").State("entry", entry);
        player.transform.position = new Vector3(EntryFromX, ground.Y, 0);
        player.SetActive(wasActive);

        if (c.IrsaRig != null && c.IrsaRig.valid)
        {
            c.IrsaRig.sortingOrder = RigSortingOrder;
            c.IrsaRig.AnimationState.Data.DefaultMix = ActionMix;
            // She runs in during the entry; the character queues the run again a second in, when it starts.
            if (c.IrsaRig.Skeleton.Data.FindAnimation(c.RunAnimationName) != null)
                c.IrsaRig.AnimationState.SetAnimation(0, c.RunAnimationName, true);
        }
        return c;
    }

    /// <summary>
    /// The ghost templates by their resource paths (register them before a character loads them): the rig in blue at the lane it serves, with a fading
    /// animator and a self-removal the character switches on for an attack. The lower template's root sits
    /// 1.5 below the ground so that its rig stands where she does.
    /// </summary>
    public static void RegisterGhostTemplates(GameEngine engine)
    {
        foreach (var id in VariantIds)
        {
            var up = Runner.UpGhostPath(id);
            var down = Runner.DownGhostPath(id);
            engine.Resources.RegisterTemplate(up, e => Ghost(e, up, Runner.AirPosition, Vector3.Zero, null));
            var lift = Runner.GroundPosition - Runner.LastingGhostPosition;
            engine.Resources.RegisterTemplate(down, e => Ghost(e, down, Runner.LastingGhostPosition, lift, "hold_bottom_loop"));
        }
    }

    private static GameObject Ghost(GameEngine engine, string path, Vector3 at, Vector3 rigOffset, string? pose)
    {
        var ghost = GameObject.CreateTemplate(engine, path["Rigwork/".Length..]);
        ghost.transform.position = at;
        var rigObj = GameObject.CreateChild(ghost, "rig");
        rigObj.transform.localPosition = rigOffset;
        var rig = rigObj.AddComponent<SkeletonAnimation>();
        rig.skeletonData = engine.Resources.Load<RigData>(path);
        rig.skeletonDataPath = path;
        rig.startingAnimation = pose;
        rig.loop = true;
        // An attack replaces the pose at once.
        rig.defaultMix = 0;
        rig.color = new Color(1, 1, 1, GhostAlpha);
        rig.sortingOrder = RigSortingOrder - 1;

        var fade = new AnimationClip("fade", GhostSeconds).Curve("rig", nameof(SkeletonAnimation), "color.a", (0, GhostAlpha), (GhostSeconds * 0.6f, GhostAlpha), (GhostSeconds, 0));
        var animator = ghost.AddComponent<Animator>();
        animator.controller = new AnimatorController("ghost").State("fade", fade);
        animator.enabled = false;
        var removal = ghost.AddComponent<SelfDestroy>();
        removal.DestroyTime = GhostSeconds;
        removal.enabled = false;
        return ghost;
    }
}
