using Vantor.Engine;

namespace Vantor.Game.Stage;

/// <summary>The score keeper on "game_manager", as the hit points and the note spawner see it.</summary>
public interface IScoreKeeper
{
    int perfect_count { get; set; }
    int great_count { get; set; }
    int pass_count { get; set; }
    int early_count { get; set; }
    int late_count { get; set; }
    int skillball_count { get; set; }
    int skillball_count_total { get; set; }
    int boss_attack_count { get; set; }
    int boss_attack_count_total { get; set; }
    void combo_update();
    void ScoreUpdate(int points);
    void SkillUpdate(float amount);
    /// <summary>A Miss: combo to 0, one more miss and full-combo breaker.</summary>
    void reset_combo();
}

/// <summary>The character, as the hit points see it: its lane attack requests and its hurt reaction.</summary>
public interface IStageCharacter
{
    bool touch_normal_top_performance { get; set; }
    bool touch_normal_bottom_performance { get; set; }
    float click_top_time { get; set; }
    float click_bottom_time { get; set; }
    void player_injured_behaviour();
}

/// <summary>The boss, as the note spawner and the hit points see it. Its collider is tagged "Boss".</summary>
public interface IBossStrike
{
    /// <summary>Track id of the boss's strikes (song id + "BossAttack").</summary>
    string bossAttackEvent { get; set; }
    /// <summary>Game-clock time at which the current strike is due at the hit point.</summary>
    float attack_time { get; }
    bool boss_strike_has_been_countered { get; set; }
    /// <summary>
    /// The boss's own reaction to a counter: its state machine (if any) goes to "Back", and the shown
    /// variant plays its hurt animation with the matching sidestep of the boss animator.
    /// </summary>
    void play_countered_reaction();
}

/// <summary>The stage-phase manager, as the note spawner sees it.</summary>
public interface IStagePhases
{
    /// <summary>Track id of the stage phases (song id + "Stage").</summary>
    string stageEvent { get; set; }
}

public enum JudgedObject { Note, Hold, Tick, Obstacle, Boss }

public enum JudgementResult { Perfect, Great, Pass, Miss }

public enum JudgementMark { None, Early, Late }

/// <summary>
/// One judgement of a hit point. <see cref="offset"/> is press time minus due time in seconds (0 for hold
/// ticks, NaN for a Miss).
/// </summary>
public readonly record struct Judgement(float time, bool top, JudgedObject kind, JudgementResult result, JudgementMark mark, float offset);

/// <summary>Every judgement of the running game, in order, for whoever listens (headless runs, tests).</summary>
public sealed class JudgementFeed
{
    public event Action<Judgement>? judged;

    public void Report(in Judgement j) => judged?.Invoke(j);
}

/// <summary>Removes its object a set time after it starts (indicators, effects, ghost copies).</summary>
public sealed class destory_object_itself : Behaviour
{
    public float destory_time = 1f;

    protected override void Start() => Destroy(gameObject, destory_time);
}
