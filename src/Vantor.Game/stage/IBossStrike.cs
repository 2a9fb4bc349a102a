using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>The boss, as the note spawner and the hit points see it. Its collider is tagged "Boss".</summary>
public interface IBossStrike
{
    /// <summary>Track id of the boss's strikes (song id + "BossAttack").</summary>
    string BossAttackEvent { get; set; }
    /// <summary>Game-clock time at which the current strike is due at the hit point.</summary>
    float AttackTime { get; }
    bool BossStrikeHasBeenCountered { get; set; }
    /// <summary>
    /// The boss's own reaction to a counter: its state machine (if any) goes to "Back", and the shown
    /// variant plays its hurt animation with the matching sidestep of the boss animator.
    /// </summary>
    void PlayCounteredReaction();
}
