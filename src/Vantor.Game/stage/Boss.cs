using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;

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
    public StateMachine? fsm;
    public SkeletonAnimation? runner_boss_rig;
    public SkeletonAnimation? strike_boss_rig;
    public string bossAttackEvent { get; set; } = "";
    public float attack_time { get; set; }
    public GameObject? boss_attack_tip_effect;
    public Transform? boss_attack_tip_transform;
    public GameObject? boss_strike_attack_ani;
    public bool boss_strike_has_been_countered { get; set; }
    /// <summary>The scene's timeline player; when not set, the one playing in the scene.</summary>
    public ChartPlayer? chart_player;

    private float RunSeconds => RunLength / Settings.BossRunSpeed;

    private Animator? Animator => GetComponent<Animator>();

    public bool StrikerShown => strike_boss_rig != null && strike_boss_rig.gameObject.activeSelf;

    public bool RunnerShown => runner_boss_rig != null && runner_boss_rig.gameObject.activeSelf;

    /// <summary>The running boss for "Sablet" on hard, "Tallowmere" and "cook"; the striking boss otherwise.</summary>
    public static bool ShowsRunner(string song, string difficulty) => song switch
    {
        "Sablet" => difficulty == "hard",
        "Tallowmere" or "cook" => true,
        _ => false,
    };

    protected override void OnEnable()
    {
        var runner = ShowsRunner(Settings.now_song_name, Settings.now_song_difficulty);
        runner_boss_rig?.gameObject.SetActive(runner);
        strike_boss_rig?.gameObject.SetActive(!runner);
    }

    protected override void Start()
    {
        fsm ??= GetComponentInChildren<StateMachine>(true);
        fsm?.SetFloat("BossRunSpeed", Settings.BossRunSpeed);
        chart_player ??= StageTimeline.Find(engine);
        if (chart_player == null)
        {
            Log.Warn("boss: no timeline player in the scene; it never strikes");
            return;
        }
        chart_player.RegisterForEvents(bossAttackEvent, BossAttack);
    }

    protected override void OnDestroy()
    {
        if (chart_player != null) chart_player.UnregisterForEvents(bossAttackEvent, BossAttack);
    }

    public void BossAttack(ChartEvent e)
    {
        var s = Settings;
        // Due when the music reaches the event, as the notes are: the frame that delivered it came a little after.
        var late = Lateness(e);
        boss_strike_has_been_countered = false;
        if (boss_attack_tip_effect != null) Instantiate(boss_attack_tip_effect, boss_attack_tip_transform);
        if (fsm != null) Invoke(nameof(AttackEvent), s.DelayTime - RunSeconds - late);
        if (StrikerShown)
        {
            Play(strike_boss_rig, "idle-strike", false);
            Queue(strike_boss_rig, "strike", true);
            Invoke(nameof(AttackEvent), s.DelayTime - RunSeconds - late);
        }
        else if (RunnerShown)
        {
            Play(runner_boss_rig, "Idle-Run", false);
            Queue(runner_boss_rig, "Run", true);
            Invoke(nameof(start_run), 0.4f - late);
        }
        attack_time = Time.time - late + s.DelayTime;
    }

    /// <summary>Seconds the timeline had already passed the event when it was delivered (at most one long frame).</summary>
    private float Lateness(ChartEvent e)
    {
        var source = chart_player != null ? chart_player.audioSource : null;
        var rate = chart_player != null ? chart_player.GetSampleRate() : 0;
        if (source == null || rate <= 0) return 0f;
        var late = (source.timeSamples - e.startSample) / (float)rate;
        return late >= 0 && late <= Time.maximumDeltaTime ? late : 0f;
    }

    public void start_run()
    {
        var animator = Animator;
        if (animator == null) return;
        animator.SetFloat(RunSpeedParameter, 0.7f / RunSeconds);
        animator.Play(StateRun);
        Invoke(nameof(AttackEvent), RunSeconds + 0.3f);
    }

    public void AttackEvent()
    {
        if (fsm != null)
        {
            SetFsmState(fsm, FsmRun);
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
            Invoke(nameof(sidestep_event), RunSeconds + 0.2f);
        }
        else if (RunnerShown)
        {
            Play(runner_boss_rig, "Run-Attack", false);
            Queue(runner_boss_rig, "Attack 3", false);
            Invoke(nameof(sidestep_event), Settings.DelayTime - RunSeconds);
        }
    }

    public void sidestep_event()
    {
        if (boss_strike_has_been_countered) return;
        if (StrikerShown)
        {
            Play(strike_boss_rig, "sidestep", false);
            Animator?.Play(StateSidestep);
        }
        else if (RunnerShown)
        {
            Play(runner_boss_rig, "Sidestep", false);
            Animator?.Play(StateRunnerSidestep);
        }
    }

    /// <summary>The hit point countered the strike: the state machine goes back and the shown variant reels.</summary>
    public void play_countered_reaction()
    {
        SetFsmState(fsm, FsmBack);
        if (StrikerShown)
        {
            Play(strike_boss_rig, "hurt", false);
            Animator?.Play(StateSidestep);
        }
        else if (RunnerShown)
        {
            Play(runner_boss_rig, "HIT", false);
            Animator?.Play(StateRunnerSidestep);
        }
    }

    // Bound to animation events of the boss's animator.

    public void when_strike_play_attack_ani()
    {
        if (boss_strike_attack_ani != null) Instantiate(boss_strike_attack_ani, transform.position, transform.eulerAngles);
    }

    public void when_sidestep_ani_end_back_to_idle()
    {
        if (boss_strike_has_been_countered)
        {
            if (StrikerShown)
            {
                Queue(strike_boss_rig, "hurt-idle 2", false);
                Queue(strike_boss_rig, "idle", true);
            }
            else if (RunnerShown)
            {
                Queue(runner_boss_rig, "Idle", true);
            }
            boss_strike_has_been_countered = false;
            return;
        }
        if (StrikerShown) Queue(strike_boss_rig, "idle", true);
        else if (RunnerShown) Queue(runner_boss_rig, "Idle", true);
    }

    public void ensure_return_idle()
    {
        if (StrikerShown) Play(strike_boss_rig, "idle", true);
        else if (RunnerShown) Play(runner_boss_rig, "Idle", true);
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
