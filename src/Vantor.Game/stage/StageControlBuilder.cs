using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Engine.Video;
using Vantor.Game.Stage;

namespace Vantor.Game.Stage;

/// <summary>
/// Adds to a built stage scene its control ("self_build_control" and the song start on the music), the
/// stage-phase manager, the boss with both variants, and the scrolling background that slows at the end.
/// </summary>
public static class StageControlBuilder
{
    public const string ControlName = "self_build_control";
    public const string BossColliderName = "boss_collider";
    /// <summary>Where the boss waits: its run of 10.5 units ends on the hit points.</summary>
    public static readonly Vector3 BossHome = new(StageScene.PointX + Boss.RunLength, -2.3f, 0);
    /// <summary>The boss's collider sits on the bottom lane, inside the bottom point's trigger only.</summary>
    public static readonly Vector2 BossColliderOffset = new(0, 1.5f), BossColliderSize = new(1.5f, 1.4f);
    public const string BackgroundRun = "background_run", BackgroundSlowDown = "background_slow_down_at_end";

    public static StageControlObjects Build(GameEngine engine, StageSceneObjects stage)
    {
        var music = stage.BackgroundMusic.AddComponent<MusicController>();
        music.MusicGeneratorContol = stage.SkillGenerator;

        // Built inactive: the controller loads the chart when it wakes, which needs its references set.
        var obj = new GameObject(engine, ControlName);
        obj.SetActive(false);
        var control = obj.AddComponent<MainStageControl>();
        control.BackgroundMusic = stage.BackgroundMusic;
        control.BackgroundMusicGeneratorControl = stage.SkillGenerator;
        control.PlayerObjectInPlayMode = stage.Player;
        control.TopPointInPlayMode = stage.TopPoint;
        control.BottomPointInPlayMode = stage.BottomPoint;
        control.GameManager = stage.GameManager;
        control.BaseChartPlayer = stage.BaseChartPlayer;
        control.PlayerAudio = stage.Player.GetComponent<AudioSource>();
        var background = Background(stage.Camera.gameObject);
        control.BackgroundVideo = background;

        var (phases, boss, shake) = PhasesAndBoss(engine, stage, background);
        var widgets = StageControlHud.Build(engine, stage, control);
        obj.SetActive(true);

        return new StageControlObjects
        {
            RecorderControl = obj, Control = control, MusicController = music, StageManager = phases, Boss = boss, NormalBackground = background,
            CameraShake = shake,
            Widgets = widgets,
        };
    }

    /// <summary>The stage-phase manager, the boss with both variants and the camera shake of its strikes (the guided stages use them too).</summary>
    public static (StagePhases phases, Boss boss, CameraShake shake) PhasesAndBoss(GameEngine engine, StageSceneObjects stage, GameObject background)
    {
        var phases = stage.StageManager.AddComponent<StagePhases>();
        phases.Boss = stage.Boss;
        phases.GameManager = stage.GameManager;
        phases.NormalBackground = background;
        phases.PlayerObject = stage.Player;
        var shake = stage.Camera.gameObject.AddComponent<CameraShake>();
        shake.CameraToShake = stage.Camera;
        shake.ShakeDelta *= Vantor.Game.Core.AccessOptions.Read(engine).FlashStrength;
        shake.enabled = false;
        var boss = BuildBoss(engine, stage.Boss);
        stage.Boss.AddComponent<BossStrikeShake>().Shake = shake;
        return (phases, boss, shake);
    }

    /// <summary>
    /// The looping stage clip, drawn behind everything by the camera that carries it; at the end of the song
    /// its animator slows it to a stop.
    /// </summary>
    private static GameObject Background(GameObject go)
    {
        var video = go.AddComponent<VideoPlayer>();
        video.url = "stage_background";
        video.isLooping = true;
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController("background")
            .State(BackgroundRun, new AnimationClip(BackgroundRun, 1, loop: true))
            .State(BackgroundSlowDown, new AnimationClip(BackgroundSlowDown).Curve("", nameof(VideoPlayer), "playbackSpeed", (0, 1), (2, 0)));
        animator.enabled = false;
        return go;
    }

    /// <summary>
    /// The boss: both variants as rigs below it, its animator carrying it along the bottom lane (the strike
    /// lands on the hit point 0.7 s into "boss_strike" and 1.6 s into "boss_run" at speed 1), a collider
    /// tagged "Boss", the warning and strike effects and the counter sound.
    /// </summary>
    private static Boss BuildBoss(GameEngine engine, GameObject bossObj)
    {
        bossObj.transform.position = BossHome;
        var striker = Rig(bossObj, "boss_strike", "Rigwork/boss_strike_rigwork", "idle");
        var runner = Rig(bossObj, "boss_vyr", "Rigwork/boss_vyr_rigwork", "Idle");

        var collider = GameObject.CreateChild(bossObj, BossColliderName);
        collider.tag = "Boss";
        var box = collider.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.offset = BossColliderOffset;
        box.size = BossColliderSize;

        var counter = bossObj.AddComponent<AudioSource>();
        counter.clip = engine.Resources.Load<AudioClip>("Audio/SFX/boss_counter");
        Vantor.Game.Core.SoundLevels.Effect(engine, counter);

        var tipAnchor = GameObject.CreateChild(bossObj, "boss_attack_tip");
        tipAnchor.transform.localPosition = new Vector3(-1.5f, 3.5f, 0);

        var animator = bossObj.AddComponent<Animator>();
        animator.controller = BossController();
        animator.enabled = false;

        var boss = bossObj.AddComponent<Boss>();
        boss.StrikeBossRig = striker;
        boss.RunnerBossRig = runner;
        boss.BossAttackTipTransform = tipAnchor.transform;
        boss.BossAttackTipEffect = Effect(engine, "boss_attack_tip_effect", "Rigwork/fx_boss_warning_rigwork", 1.2f, null);
        boss.BossStrikeAttackAni = Effect(engine, "boss_strike_attack_ani", "Rigwork/fx_boss_strike_rigwork", 0.6f,
            engine.Resources.Load<AudioClip>("Audio/SFX/boss_strike"));
        return boss;
    }

    /// <summary>States "boss_idle", "boss_strike", "boss_run", "boss_sidestep" and "boss_vyr_sidestep", in local positions of the boss.</summary>
    public static AnimatorController BossController()
    {
        var home = BossHome;
        var point = home with { X = StageScene.PointX };
        var c = new AnimatorController("boss")
            .Float(Boss.RunSpeedParameter, 1)
            .Float(Boss.StrikeSpeedParameter, 1)
            .State("boss_idle", new AnimationClip("boss_idle", 1, loop: true).Position("", (0, home)))
            .State(Boss.StateStrike, new AnimationClip(Boss.StateStrike, 1.5f)
                .Position("", (0, home), (0.7f, point), (1.5f, point))
                .Event(0.7f, nameof(Boss.WhenStrikePlayAttackAni))
                .Event(0.7f, nameof(BossStrikeShake.ShakeCamera)), speedParameter: Boss.StrikeSpeedParameter)
            .State(Boss.StateRun, new AnimationClip(Boss.StateRun, 2.6f)
                .Position("", (0, home), (0.9f, home), (1.6f, point), (2.6f, point))
                .Event(1.6f, nameof(Boss.WhenStrikePlayAttackAni))
                .Event(1.6f, nameof(BossStrikeShake.ShakeCamera)), speedParameter: Boss.RunSpeedParameter)
            .State(Boss.StateSidestep, Sidestep(Boss.StateSidestep, point, home, 0.6f))
            // Longer than the wait from the latest counter to the runner's sidestep call, so a countered strike is still marked countered then.
            .State(Boss.StateRunnerSidestep, Sidestep(Boss.StateRunnerSidestep, point, home, 1.0f));
        c.baseLayer.defaultState = "boss_idle";
        c.Transition(Boss.StateSidestep, "boss_idle").ExitTime(1);
        c.Transition(Boss.StateRunnerSidestep, "boss_idle").ExitTime(1);
        return c;
    }

    /// <summary>Back home, dipping below the lane rather than rising into the top point's trigger.</summary>
    private static AnimationClip Sidestep(string name, Vector3 start, Vector3 home, float seconds) =>
        new AnimationClip(name, seconds)
            .Position("", (0, start), (0.15f, start with { Y = start.Y - 0.6f }), (seconds, home))
            .Event(seconds, nameof(Boss.WhenSidestepAniEndBackToIdle));

    private static SkeletonAnimation Rig(GameObject parent, string name, string path, string idle)
    {
        var go = GameObject.CreateChild(parent, name);
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = path;
        rig.startingAnimation = idle;
        rig.loop = true;
        return rig;
    }

    private static GameObject Effect(GameEngine engine, string name, string rigPath, float seconds, AudioClip? sound)
    {
        var t = GameObject.CreateTemplate(engine, name);
        t.AddComponent<SelfDestroy>().DestroyTime = seconds;
        var rig = t.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = rigPath;
        rig.startingAnimation = "play";
        rig.loop = false;
        Vantor.Game.Stage.SoftFlash.Add(t);
        if (sound != null)
        {
            var source = t.AddComponent<AudioSource>();
            source.clip = sound;
            source.playOnAwake = true;
            Vantor.Game.Core.SoundLevels.Effect(engine, source);
        }
        return t;
    }
}
