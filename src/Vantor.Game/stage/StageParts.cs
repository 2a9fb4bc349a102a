using Vantor.Engine.Core;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>The score keeper on "game_manager", as the hit points and the note spawner see it.</summary>
public interface IScoreKeeper
{
    int PerfectCount { get; set; }
    int GreatCount { get; set; }
    int PassCount { get; set; }
    int EarlyCount { get; set; }
    int LateCount { get; set; }
    int NoteCount { get; set; }
    int NoteCountTotal { get; set; }
    int BossAttackCount { get; set; }
    int BossAttackCountTotal { get; set; }
    void ComboUpdate();
    void ScoreUpdate(int points);
    void SkillUpdate(float amount);
    /// <summary>A Miss: combo to 0, one more miss and full-combo breaker.</summary>
    void ResetCombo();
}

/// <summary>The character, as the hit points see it: its lane attack requests and its hurt reaction.</summary>
public interface IStageCharacter
{
    bool TouchNormalTopPerformance { get; set; }
    bool TouchNormalBottomPerformance { get; set; }
    float ClickTopTime { get; set; }
    float ClickBottomTime { get; set; }
    void PlayerInjuredBehaviour();
}

/// <summary>The stage-phase manager, as the note spawner sees it.</summary>
public interface IStagePhases
{
    /// <summary>Track id of the stage phases (song id + "Stage").</summary>
    string StageEvent { get; set; }
}

/// <summary>Every judgement of the running game, in order, for whoever listens (headless runs, tests).</summary>
public sealed class JudgementFeed
{
    public event Action<Judgement>? Judged;

    public void Report(in Judgement j) => Judged?.Invoke(j);
}

/// <summary>Removes its object a set time after it starts (indicators, effects, ghost copies).</summary>
public sealed class SelfDestroy : Behaviour
{
    public float DestroyTime = 1f;

    protected override void Start() => Destroy(gameObject, DestroyTime);
}
