/*
 * Checks how chart events drive the end of a stage and the boss: when it wakes, which variant is
 * shown, how a strike runs and when a press counters it. A test writes its events before the scene
 * loads, then steps the host and reads the boss, its rig and the judgements. The times hang
 * together: a Stage event takes effect one lead time, 2 s, after its position, and a strike is due
 * one lead time after the boss takes its BossAttack event. So the Stage event that wakes the boss
 * must come early enough, or the strike is lost.
 */
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class StagePhaseAndBossTests
{
    /// <summary>
    /// The chart is filled through the before callback, so its events exist by the time the scene
    /// loads.
    /// </summary>
    private static StageControlHarness Stage(string song = "Sablet", string difficulty = "easy", Action<StageControlHarness>? chart = null) =>
        new(song, difficulty, before: h => chart?.Invoke(h));

    /// <summary>Records the game time at which the results scene is loaded (−1 until then).</summary>
    private static Func<double> EndTime(StageControlHarness h)
    {
        // The handler and the returned function share this variable, so a caller can ask at any
        // time; call EndTime before the stage can end, or the load is missed.
        var at = -1.0;
        h.Engine.SceneManager.sceneLoaded += name =>
        {
            if (name == "EndScene") at = h.Engine.Time.timeAsDouble;
        };
        return () => at;
    }
    /// <summary>The boss, woken or not (the stage-phase manager holds it).</summary>
    private static Boss BossOf(StageControlHarness h) => h.Engine.FindObjectOfType<StagePhases>()!.Boss!.GetComponent<Boss>()!;

    /// <summary>Runs until the boss has taken a strike event; returns the game time it did.</summary>
    private static double UntilStrike(StageControlHarness h)
    {
        // AttackTime stays 0 until a strike is taken, so a value above 0 marks that moment.
        Assert.True(h.host.RunUntil(() => BossOf(h).AttackTime > 0, 20));
        // AttackTime is when the strike lands; taking off the delay gives the time of its event,
        // from which the tests measure the steps of the strike.
        return BossOf(h).AttackTime - h.Settings.DelayTime;
    }

    [Fact]
    public void EventNinetyNineEndsTheStageTwiceTheLeadTimeLater()
    {
        using var h = Stage(chart: x => x.Add("Stage", 1.0, 99));
        var ended = EndTime(h);
        var player = h.Engine.Find("player")!;
        var start = h.host.Now - h.host.FrameSeconds;
        h.host.StepSeconds(1.1);
        // Just 0.1 s after the event the ending has begun: the character is out of the player's
        // control and on the ground, though the results are still about 4 s away.
        Assert.True(h.Engine.FindObjectOfType<StagePhases>()!.IsEnding);
        Assert.False(player.GetComponent<Runner>()!.enabled);
        Assert.False(player.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(StagePhases.CharacterGround, player.transform.position);
        Assert.True(h.Engine.FindObjectOfType<StagePhases>()!.NormalBackground!.GetComponent<Animator>()!.enabled);

        h.host.StepSeconds(5);
        // The event is taken in the first frame past 1 s of timeline; the end follows 4 s of game clock later.
        Assert.InRange(ended() - start, 5.0, 5.0 + 2 * h.host.FrameSeconds + 1e-6);
    }

    [Fact]
    public void WithoutAStageTrackTheBossNeverWakesAndTheStageNeverEnds()
    {
        using var h = Stage(chart: x => x.Add("BossAttack", 1.0, 0));
        var ended = EndTime(h);
        // Twelve seconds are far more than the 1 s event plus any lead would need.
        h.host.StepSeconds(12);
        Assert.False(BossOf(h).gameObject.activeSelf);
        Assert.Equal(-1, ended());
    }

    [Fact]
    public void TheBossWakesWhenTheMusicReachesItsEventAndIgnoresStrikesBeforeThat()
    {
        using var h = Stage(chart: x =>
        {
            // The event at 0.5 s takes effect at 2.5 s, which the looks at 2.4 s and 2.6 s
            // enclose.
            x.Add("Stage", 0.5, 1);
            x.Add("BossAttack", 1.0, 0);
            x.Add("BossAttack", 4.0, 0);
        });
        var bossObj = BossOf(h).gameObject;
        h.host.StepSeconds(2.4);
        Assert.False(bossObj.activeSelf);
        h.host.StepSeconds(0.2);
        Assert.True(bossObj.activeSelf);
        Assert.True(bossObj.GetComponent<Animator>()!.enabled);

        // The strike at 1 s came before the boss listened; the one at 4 s is taken.
        Assert.Equal(0f, BossOf(h).AttackTime);
        Assert.InRange(UntilStrike(h), 4.0, 4.05);
    }

    [Theory]
    [InlineData("Sablet", "easy", false)]
    [InlineData("Sablet", "normal", false)]
    [InlineData("Sablet", "hard", true)]
    [InlineData("Tallowmere", "easy", true)]
    [InlineData("cook", "normal", true)]
    [InlineData("Quorvane", "hard", false)]
    [InlineData("VORTELLIS", "easy", false)]
    public void ExactlyOneBossVariantIsShownBySongAndDifficulty(string song, string difficulty, bool runner)
    {
        using var h = Stage(song, difficulty, x => x.Add("Stage", 0, 1));
        // The wake event at 0 takes effect at 2 s, so by 2.2 s the boss is up.
        h.host.StepSeconds(2.2);
        var boss = BossOf(h);
        Assert.True(boss.isActiveAndEnabled);
        Assert.Equal((runner, !runner), (boss.RunnerShown, boss.StrikerShown));
        // The static rule has to agree with what the scene shows, as both are compared with the
        // same expected value.
        Assert.Equal(runner, Boss.ShowsRunner(song, difficulty));
    }

    /// <summary>When, after the strike event, the shown variant reaches each step of its strike.</summary>
    [Theory]
    [InlineData("easy", "boss_strike", 1.3, "sidestep", 2.2)]
    [InlineData("hard", "boss_run", 0.4, "Sidestep", 2.7)]
    public void AnUncounteredStrikeRunsOnTimeAndEndsInASidestep(string difficulty, string animatorState, double stateAt, string sidestep, double sidestepAt)
    {
        using var h = Stage(difficulty: difficulty, chart: x =>
        {
            x.Add("Stage", 0, 1);
            x.Add("BossAttack", 3.0, 0);
        });
        var at = UntilStrike(h);
        var boss = BossOf(h);
        var animator = boss.GetComponent<Animator>()!;
        // Just the rig of the variant on show plays the strike, so the animation names are read
        // from that one.
        var rig = boss.StrikerShown ? boss.StrikeBossRig! : boss.RunnerBossRig!;
        // Each stays null until its step is first seen, so the first frame of a step is the one
        // that counts. The attack is checked for the running variant alone.
        double? stateSeen = null, sidestepSeen = null, attackSeen = null;
        h.host.RunUntil(() =>
        {
            var t = h.Engine.Time.timeAsDouble - at;
            if (stateSeen is null && animator.GetCurrentAnimatorStateInfo(0).IsName(animatorState)) stateSeen = t;
            if (attackSeen is null && rig.AnimationName == "Run-Attack") attackSeen = t;
            if (sidestepSeen is null && rig.AnimationName == sidestep) sidestepSeen = t;
            return sidestepSeen is not null;
        }, 4);

        // A step is seen at most one frame late; the small extra absorbs rounding.
        var frame = h.host.FrameSeconds + 1e-4;
        Assert.InRange(stateSeen!.Value, stateAt, stateAt + frame);
        Assert.InRange(sidestepSeen!.Value, sidestepAt, sidestepAt + frame);
        if (difficulty == "hard") Assert.InRange(attackSeen!.Value, 1.4, 1.4 + frame);
        h.host.StepSeconds(0.5);
        // Single also proves that the strike is judged once, not again when the sidestep comes.
        Assert.Equal((JudgedObject.Boss, JudgementResult.Miss), h.judgements.Select(j => (j.kind, j.result)).Single());
    }

    /// <summary>
    /// The striking boss calls its sidestep 0.2 s after the strike is due, so a counter later than that still
    /// counts but comes after the sidestep has begun (a press is judged at the next physics step).
    /// </summary>
    [Theory]
    [InlineData("easy", -0.21, true, false)]
    [InlineData("easy", 0.0, true, false)]
    [InlineData("easy", 0.15, true, false)]
    [InlineData("easy", 0.21, true, true)]
    [InlineData("easy", -0.3, false, true)]
    [InlineData("easy", 0.3, false, true)]
    [InlineData("hard", -0.21, true, false)]
    [InlineData("hard", 0.21, true, false)]
    [InlineData("hard", 0.3, false, true)]
    public void AStrikeIsCounteredWithinTheWindowAndThenNeverSidesteps(string difficulty, double offset, bool countered, bool sidesteps)
    {
        // Presses 0.21 s early or late still counter and those 0.3 s off do not. On easy the
        // sidestep comes 2.2 s after the event, 0.2 s past due, so a press at 0.21 meets both; on
        // hard it comes at 2.7 s, well after that press.
        using var h = Stage(difficulty: difficulty, chart: x =>
        {
            x.Add("Stage", 0, 1);
            x.Add("BossAttack", 3.0, 0);
        });
        // The strike must be taken first, because the press is scheduled from its AttackTime,
        // still about 2 s ahead.
        UntilStrike(h);
        var boss = BossOf(h);
        h.host.Input.Tap(boss.AttackTime + offset, "j");
        var sidestep = difficulty == "hard" ? "Sidestep" : "sidestep";
        var rig = boss.StrikerShown ? boss.StrikeBossRig! : boss.RunnerBossRig!;
        var sidestepped = false;
        // Returning false keeps this running for the full 3.5 s, past the latest sidestep at 2.7
        // s, so an absent sidestep is really absent.
        h.host.RunUntil(() =>
        {
            sidestepped |= rig.AnimationName == sidestep;
            return false;
        }, 3.5);

        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgedObject.Boss, j.kind);
        Assert.Equal(countered ? JudgementResult.Perfect : JudgementResult.Miss, j.result);
        Assert.Equal(sidesteps, sidestepped);
        Assert.False(j.top);
    }

    [Fact]
    public void AStateMachineBelowTheBossIsWokenSentRunningAndSentBack()
    {
        StateMachine? fsm = null;
        var entered = new List<string>();
        using var h = Stage(chart: x =>
        {
            x.Add("Stage", 0, 1);
            x.Add("BossAttack", 3.0, 0);
        });
        var bossObj = BossOf(h).gameObject;
        // Attached while the boss is still asleep, so the machine is there when the strike reaches
        // the boss.
        fsm = GameObject.CreateChild(bossObj, "fsm").AddComponent<StateMachine>();
        foreach (var s in new[] { "Idle2", "Run", "Back" }) fsm.State(s, enter: m => entered.Add(m.activeStateName!));

        var at = UntilStrike(h);
        Assert.Equal(15f, fsm.GetFloat("BossRunSpeed"));
        Assert.Equal(["Idle2"], entered);
        h.host.RunUntil(() => entered.Count > 1, 3);
        // Run is entered 1.3 s after the event, the same delay as the striking variant's own
        // boss_strike state.
        Assert.InRange(h.Engine.Time.timeAsDouble - at, 1.3, 1.3 + h.host.FrameSeconds + 1e-4);
        // The reaction is called directly, so the way back is tested without depending on a press
        // or its judgement.
        BossOf(h).PlayCounteredReaction();
        Assert.Equal(["Idle2", "Run", "Back"], entered);
    }
    /// <summary>
    /// A strike and a note from events at the same sample are due at the same moment, however late in its frame
    /// the event was delivered: a press exactly on the music is on time for both.
    /// </summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    public void AStrikeIsDueWhenTheMusicReachesItsEventAsANoteIs(double frames)
    {
        // Puts the event part of the way through a frame: 0.2 gives 3 + 0.2 / 60, about 3.0033 s,
        // and the frame that delivers it ends 0.8 of a frame later.
        var at = 3.0 + frames / 60;
        using var h = Stage(chart: x =>
        {
            x.Add("Stage", 0, 1);
            x.Add("BossAttack", at, 0);
            x.Add("Ball", at, 11);
        });
        UntilStrike(h);
        var note = h.Engine.FindObjectsOfType<Note>().Single(b => b.CompareTag("SkillBall"));
        // If just one of the two took its due time from the delivering frame, they would differ by
        // about 13 ms in the 0.2 case, far more than the 0.1 ms allowed.
        Assert.Equal(note.ArriveTime, BossOf(h).AttackTime, 1e-4);
    }
}
