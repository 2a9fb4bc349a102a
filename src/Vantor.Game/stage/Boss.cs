using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// The boss: consumes the chart's "BossAttack" track once it is woken. Each strike is announced, then the
/// striking variant winds up and strikes, or the running variant runs up and attacks, so that the strike
/// lands on the hit point <c>DelayTime</c> after its event; a strike the player did not counter ends in a
/// sidestep. Exactly one of the two variants is shown, chosen by song and difficulty.
/// </summary>
public sealed class Boss : GameBehaviour, IBossStrike
{
    /// <summary>World units the boss covers in its run-up.</summary>
    public const float RunLength = 10.5f;
    public const string FsmIdle = "Idle2", FsmRun = "Run", FsmBack = "Back";
    public const string StateRun = "boss_run", StateStrike = "boss_strike", StateSidestep = "boss_sidestep", StateRunnerSidestep = "boss_vyr_sidestep";
    public const string RunSpeedParameter = "boss_run_speed", StrikeSpeedParameter = "boss_strike_speed";

    /// <summary>Drives the boss's movement when the scene puts a state machine below it.</summary>
    public StateMachine? Fsm;
    public SkeletonAnimation? RunnerBossRig;
    public SkeletonAnimation? StrikeBossRig;
    public string BossAttackEvent { get; set; } = "";
    public float AttackTime { get; set; }
    public GameObject? BossAttackTipEffect;
    public Transform? BossAttackTipTransform;
    public GameObject? BossStrikeAttackAni;
    public bool BossStrikeHasBeenCountered { get; set; }
    /// <summary>The scene's timeline player; when not set, the one playing in the scene.</summary>
    public ChartPlayer? ChartPlayer;

    private float RunSeconds => RunLength / Settings.BossRunSpeed;

    private Animator? Animator => GetComponent<Animator>();

    public bool StrikerShown => StrikeBossRig != null && StrikeBossRig.gameObject.activeSelf;

    public bool RunnerShown => RunnerBossRig != null && RunnerBossRig.gameObject.activeSelf;

    /// <summary>The running boss for "Sablet" on hard, "Tallowmere" and "cook"; the striking boss otherwise.</summary>
    public static bool ShowsRunner(string song, string difficulty) => song switch
    {
        "Sablet" => difficulty == "hard",
        "Tallowmere" or "cook" => true,
        _ => false,
    };

    protected override void OnEnable()
    {
        var runner = ShowsRunner(Settings.NowSongName, Settings.NowSongDifficulty);
        RunnerBossRig?.gameObject.SetActive(runner);
        StrikeBossRig?.gameObject.SetActive(!runner);
    }

    protected override void Start()
    {
        Fsm ??= GetComponentInChildren<StateMachine>(true);
        Fsm?.SetFloat("BossRunSpeed", Settings.BossRunSpeed);
        ChartPlayer ??= StageTimeline.Find(engine);
        if (ChartPlayer == null)
        {
            Log.Warn("boss: no timeline player in the scene; it never strikes");
            return;
        }
        ChartPlayer.RegisterForEvents(BossAttackEvent, BossAttack);
    }

    protected override void OnDestroy()
    {
        if (ChartPlayer != null) ChartPlayer.UnregisterForEvents(BossAttackEvent, BossAttack);
    }

    public void BossAttack(ChartEvent e)
    {
        var s = Settings;
        // Due when the music reaches the event, as the notes are: the frame that delivered it came a little after.
        var late = Lateness(e);
        BossStrikeHasBeenCountered = false;
        if (BossAttackTipEffect != null) Instantiate(BossAttackTipEffect, BossAttackTipTransform);
        if (Fsm != null) Invoke(nameof(AttackEvent), s.DelayTime - RunSeconds - late);
        if (StrikerShown)
        {
            Play(StrikeBossRig, "idle-strike", false);
            Queue(StrikeBossRig, "strike", true);
            Invoke(nameof(AttackEvent), s.DelayTime - RunSeconds - late);
        }
        else if (RunnerShown)
        {
            Play(RunnerBossRig, "Idle-Run", false);
            Queue(RunnerBossRig, "Run", true);
            Invoke(nameof(StartRun), 0.4f - late);
        }
        AttackTime = Time.time - late + s.DelayTime;
    }

    /// <summary>Seconds the timeline had already passed the event when it was delivered (at most one long frame).</summary>
    private float Lateness(ChartEvent e)
    {
        var source = ChartPlayer != null ? ChartPlayer.audioSource : null;
        var rate = ChartPlayer != null ? ChartPlayer.GetSampleRate() : 0;
        if (source == null || rate <= 0) return 0f;
        var late = (source.timeSamples - e.startSample) / (float)rate;
        return late >= 0 && late <= Time.maximumDeltaTime ? late : 0f;
    }

    public void StartRun()
    {
        var animator = Animator;
        if (animator == null) return;
        animator.SetFloat(RunSpeedParameter, 0.7f / RunSeconds);
        animator.Play(StateRun);
        Invoke(nameof(AttackEvent), RunSeconds + 0.3f);
    }

    public void AttackEvent()
    {
        if (Fsm != null)
        {
            SetFsmState(Fsm, FsmRun);
            return;
        }
        if (StrikerShown)
        {
            var animator = Animator;
            if (animator != null)
            {
                animator.SetFloat(StrikeSpeedParameter, 0.7f / RunSeconds);
                animator.Play(StateStrike);
            }
            Invoke(nameof(SidestepEvent), RunSeconds + 0.2f);
        }
        else if (RunnerShown)
        {
            Play(RunnerBossRig, "Run-Attack", false);
            Queue(RunnerBossRig, "Attack 3", false);
            Invoke(nameof(SidestepEvent), Settings.DelayTime - RunSeconds);
        }
    }

    public void SidestepEvent()
    {
        if (BossStrikeHasBeenCountered) return;
        if (StrikerShown)
        {
            Play(StrikeBossRig, "sidestep", false);
            Animator?.Play(StateSidestep);
        }
        else if (RunnerShown)
        {
            Play(RunnerBossRig, "Sidestep", false);
            Animator?.Play(StateRunnerSidestep);
        }
    }

    /// <summary>The hit point countered the strike: the state machine goes back and the shown variant reels.</summary>
    public void PlayCounteredReaction()
    {
        SetFsmState(Fsm, FsmBack);
        if (StrikerShown)
        {
            Play(StrikeBossRig, "hurt", false);
            Animator?.Play(StateSidestep);
        }
        else if (RunnerShown)
        {
            Play(RunnerBossRig, "HIT", false);
            Animator?.Play(StateRunnerSidestep);
        }
    }

    // Bound to animation events of the boss's animator.

    public void WhenStrikePlayAttackAni()
    {
        if (BossStrikeAttackAni != null) Instantiate(BossStrikeAttackAni, transform.position, transform.eulerAngles);
    }

    public void WhenSidestepAniEndBackToIdle()
    {
        if (BossStrikeHasBeenCountered)
        {
            if (StrikerShown)
            {
                Queue(StrikeBossRig, "hurt-idle 2", false);
                Queue(StrikeBossRig, "idle", true);
            }
            else if (RunnerShown)
            {
                Queue(RunnerBossRig, "Idle", true);
            }
            BossStrikeHasBeenCountered = false;
            return;
        }
        if (StrikerShown) Queue(StrikeBossRig, "idle", true);
        else if (RunnerShown) Queue(RunnerBossRig, "Idle", true);
    }

    public void EnsureReturnIdle()
    {
        if (StrikerShown) Play(StrikeBossRig, "idle", true);
        else if (RunnerShown) Play(RunnerBossRig, "Idle", true);
    }

    /// <summary>Sets a state the machine has; a machine without it keeps its state.</summary>
    public static void SetFsmState(StateMachine? machine, string state)
    {
        if (machine != null && machine.HasState(state)) machine.SetState(state);
    }

    private static void Play(SkeletonAnimation? rig, string animation, bool loop)
    {
        if (rig != null && rig.valid && rig.skeletonData?.FindAnimation(animation) != null) rig.AnimationState.SetAnimation(0, animation, loop);
    }

    private static void Queue(SkeletonAnimation? rig, string animation, bool loop)
    {
        if (rig != null && rig.valid && rig.skeletonData?.FindAnimation(animation) != null) rig.AnimationState.AddAnimation(0, animation, loop, 0);
    }
}
