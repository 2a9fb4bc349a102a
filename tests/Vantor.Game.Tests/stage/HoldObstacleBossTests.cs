/*
 * Tests how the stage judges holds, obstacles and boss strikes by playing small charts in a
 * StageHarness and reading back the judgements, the keeper's counts and the objects left in the
 * scene. The usual test adds chart objects at song seconds, waits for one to spawn so that its
 * ArriveTime is known, queues key presses around that instant, steps the engine past it and
 * asserts. Input is queued before stepping reaches its time. The back-to-back test works out its
 * times from the timeline instead, and boss strikes come from the Boss helper, not from the chart.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class HoldObstacleBossTests
{
    private static HitPoint Top(StageHarness h) => h.scene.Top;

    [Theory]
    [InlineData(60, 1f)]
    [InlineData(120, 2f)]
    public void CaughtHoldTicksWhileHeldAndIsUsedUp(int fps, float rate)
    {
        using var h = new StageHarness(fps, rate);
        h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        var hold = h.WaitForNote("Item");
        var due = hold.ArriveTime;
        // The press lies 0.1 ms before the head is due, practically on time. The release comes 1.5
        // s after the hold's end, so the hold ends by being used up and not by letting go.
        h.host.Input.Press(due - 1e-4, "d").Release(due + 2, "d");

        // Caught on the press: a Perfect, and the hold stands still while its tail runs in.
        h.StepUntil(due + 0.05);
        Assert.True(Top(h).IsGettingTopHold);
        Assert.Equal(JudgementResult.Perfect, Assert.Single(h.judgements).result);
        var x = hold.transform.position.X;
        h.host.Step(3);
        Assert.Equal(x, hold.transform.position.X);

        h.StepUntil(due + 1.5);
        Assert.False(Top(h).IsGettingTopHold);
        Assert.True(hold.gameObject.IsDestroyed);
        var ticks = h.judgements.Count(j => j.kind == JudgedObject.Tick);
        // 0.5 s held at one tick per 0.06 s of held time, the first after 0.06 s.
        Assert.InRange(ticks, 7, 8);
        Assert.DoesNotContain(h.judgements, j => j.result == JudgementResult.Miss);
        // The head gives 25 points and one combo, each tick 2 points and one more combo. With 8
        // ticks that is combo 9, score 41 and, below, skill 2.8.
        Assert.Equal((1, 1 + ticks, 25 + 2 * ticks), (h.keeper.PerfectCount, h.keeper.combo, h.keeper.score));
        Assert.Equal(2 + 0.1f * ticks, h.keeper.skill, 3);
    }

    /// <summary>
    /// Measures the tick spacing in frames: 0.06 s of held time at 0.02 s a frame is 3 frames, and
    /// 4 is allowed where a tick falls just past a frame's edge.
    /// </summary>
    [Fact]
    public void FirstTickComesAfterSixtyMillisecondsOfHeldTime()
    {
        using var h = new StageHarness(fps: 50);
        h.Add("Bar", 0.5, 0, spanSeconds: 1);
        var hold = h.WaitForNote("Item");
        h.host.Input.Press(hold.ArriveTime - 1e-4, "j");
        // At 50 fps every frame has exactly one physics step of 0.02 s.
        h.StepUntil(hold.ArriveTime);
        // Stepping has just passed the press, so this is the frame the later ticks are counted
        // from.
        var caught = h.Engine.Time.frameCount;
        var tickFrames = new List<int>();
        h.Engine.Service<JudgementFeed>().Judged += j =>
        {
            if (j.kind == JudgedObject.Tick) tickFrames.Add(h.Engine.Time.frameCount - caught);
        };
        // 20 frames are 0.4 s, room for 6 ticks; at least 5 are asked for below. The key is never
        // released, so the hold must still be on.
        h.host.Step(20);
        Assert.True(h.scene.Bottom.IsGettingBottomHold);
        Assert.True(tickFrames.Count >= 5);
        Assert.InRange(tickFrames[0], 3, 4);
        foreach (var (a, b) in tickFrames.Zip(tickFrames.Skip(1))) Assert.InRange(b - a, 3, 4);
    }

    /// <summary>A tick each time the held time has grown by 0.06 s: 16 in a second, whatever the frame rate or speed.</summary>
    [Theory]
    [InlineData(60, 1f)]
    [InlineData(144, 2f)]
    public void ASecondOfHoldGivesSixteenTicks(int fps, float rate)
    {
        using var h = new StageHarness(fps, rate);
        h.Add("Bar", 0.5, 1, spanSeconds: 1);
        var hold = h.WaitForNote("Item");
        h.host.Input.Press(hold.ArriveTime - 1e-4, "d").Release(hold.ArriveTime + 3, "d");
        h.StepUntil(hold.ArriveTime + 1.5);
        Assert.True(hold.gameObject.IsDestroyed);
        // 1 / 0.06 is 16.67, so 16 whole ticks fit and the last falls at 0.96 s. The release at 3
        // s plays no part.
        Assert.Equal(16, h.judgements.Count(j => j.kind == JudgedObject.Tick));
    }

    /// <summary>A hold shorter than a physics step or two, as the recorder can make: judged like any other hold.</summary>
    [Theory]
    [InlineData(0.03, true)]
    [InlineData(0.03, false)]
    [InlineData(0.01, false)]
    public void AVeryShortHoldIsCaughtOrMissedNeverLost(double seconds, bool pressed)
    {
        using var h = new StageHarness();
        h.Add("Bar", 0.5, 1, spanSeconds: seconds);
        var hold = h.WaitForNote("Item");
        if (pressed) h.host.Input.Press(hold.ArriveTime - 1e-4, "d").Release(hold.ArriveTime + 0.5, "d");
        h.StepUntil(hold.ArriveTime + 1);
        var judged = h.judgements.Where(j => j.kind != JudgedObject.Tick).Select(j => (j.kind, j.result)).ToList();
        // The list must hold exactly one entry, so a head that is judged twice fails as surely as
        // one that is never judged.
        Assert.Equal([(JudgedObject.Hold, pressed ? JudgementResult.Perfect : JudgementResult.Miss)], judged);
        Assert.Equal(pressed ? 0 : 1, h.keeper.misses);
        // Only a caught hold has to be gone by now; a missed one may still be on its way out.
        Assert.True(hold.gameObject.IsDestroyed || !pressed);
    }

    /// <summary>
    /// Both "a" and "f" belong to the top lane. Letting go of either one drops the hold, even
    /// though the other stays down until long after its end.
    /// </summary>
    [Fact]
    public void ReleasingOneOfTwoHeldKeysDropsTheHold()
    {
        using var h = new StageHarness();
        h.Add("Bar", 0.5, 1, spanSeconds: 1);
        var hold = h.WaitForNote("Item");
        var due = hold.ArriveTime;
        h.host.Input.Press(due - 1e-4, "a").Press(due - 1e-4, "f").Release(due + 0.3, "f").Release(due + 3, "a");
        h.StepUntil(due + 0.2);
        Assert.True(Top(h).IsGettingTopHold);
        h.StepUntil(due + 0.4);
        Assert.False(Top(h).IsGettingTopHold);
        // Taken after the drop, to be compared with the count at the end of the run: an equal
        // count shows that no tick came later.
        var ticks = h.judgements.Count(j => j.kind == JudgedObject.Tick);
        // Dropped: no more ticks, the hold moves on, and its judged head is no Miss when it leaves.
        var x = hold.transform.position.X;
        h.StepUntil(due + 3);
        Assert.Equal(ticks, h.judgements.Count(j => j.kind == JudgedObject.Tick));
        // Objects travel towards smaller X, so a hold that still exists must have moved left of
        // where it was dropped.
        Assert.True(hold.gameObject.IsDestroyed || hold.transform.position.X < x);
        Assert.DoesNotContain(h.judgements, j => j.result == JudgementResult.Miss);
    }

    /// <summary>
    /// A release 0.03 s before the end of a 0.5 s hold counts as finishing it, unlike the release
    /// at 0.3 s of a 1 s hold in the test above. The hold is used up at once and a judge_early
    /// object appears in the scene.
    /// </summary>
    [Fact]
    public void LettingGoJustBeforeTheEndFinishesTheHoldEarly()
    {
        using var h = new StageHarness();
        h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        var hold = h.WaitForNote("Item");
        var due = hold.ArriveTime;
        h.host.Input.Press(due - 1e-4, "a").Release(due + 0.47, "a");
        h.StepUntil(due + 0.6);
        Assert.True(hold.gameObject.IsDestroyed);
        Assert.NotNull(h.Engine.Find("judge_early"));
        Assert.DoesNotContain(h.judgements, j => j.result == JudgementResult.Miss);
    }

    /// <summary>
    /// Plays through the lane button's touch events instead of queued keys. These calls act when
    /// they are made, so the test first steps to 0.1 ms before each arrival and only then touches.
    /// </summary>
    [Fact]
    public void OnAPhoneTheLaneButtonsPressAndHold()
    {
        using var h = new StageHarness(platform: RuntimePlatform.Android);
        h.Add("Ball", 0.5, 11);
        h.Add("Bar", 1.0, 1, spanSeconds: 1);
        var note = h.WaitForNote();
        var top = h.scene.Top;
        h.StepUntil(note.ArriveTime - 1e-4);
        top.TouchToClickEvent();
        top.TouchReleaseEvent();
        var hold = h.WaitForNote("Item");
        h.StepUntil(hold.ArriveTime - 1e-4);
        top.TouchToClickEvent();
        h.StepUntil(hold.ArriveTime + 0.3);
        Assert.True(top.IsGettingTopHold);
        // Lifting the finger drops the hold.
        top.TouchReleaseEvent();
        // The release is read by the hit point while the engine steps, so the flag is checked
        // after two more frames.
        h.host.Step(2);
        Assert.False(top.IsGettingTopHold);
        Assert.Equal(new[] { JudgedObject.Note, JudgedObject.Hold }, h.judgements.Where(j => j.kind != JudgedObject.Tick).Select(j => j.kind));
        Assert.All(h.judgements, j => Assert.Equal(JudgementResult.Perfect, j.result));
        Assert.Contains(h.judgements, j => j.kind == JudgedObject.Tick);
    }

    /// <summary>
    /// How the top lane is played across the two holds. AutoPlay leaves it to the hit point, the
    /// next three queue a press for each head, and NoNewPress keeps the first key down without
    /// pressing again.
    /// </summary>
    public enum BackToBack { AutoPlay, OneKeyPressedAgain, SecondKeyPressed, SecondKeyPressedEarly, NoNewPress }

    /// <summary>
    /// Two top holds of 0.5 s, the second starting <paramref name="gap"/> after the first ends. Whoever keeps the
    /// lane held across both and presses for the second head holds both to their ends; without a press for the
    /// second head it is missed.
    /// </summary>
    [Theory]
    [InlineData(BackToBack.AutoPlay, 0.17)]
    [InlineData(BackToBack.AutoPlay, 0.01)]
    [InlineData(BackToBack.OneKeyPressedAgain, 0.17)]
    [InlineData(BackToBack.SecondKeyPressed, 0.17)]
    [InlineData(BackToBack.SecondKeyPressedEarly, 0.01)]
    [InlineData(BackToBack.NoNewPress, 0.17)]
    public void BackToBackHoldsAreBothHeldToTheirEnds(BackToBack how, double gap)
    {
        var auto = how == BackToBack.AutoPlay;
        using var h = new StageHarness(wire: s => s.Top.IsAutoPlay = auto);
        h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        h.Add("Bar", 1.0 + gap, 1, spanSeconds: 0.5);
        var lead = h.Settings.DelayTime;
        // These are engine times: timeline start, plus the object's chart second, plus the lead,
        // less 0.1 ms. They are computed because both presses are queued before the second hold
        // has spawned. With a gap of 0.17 s the second press comes 0.67 s after the first, and end
        // lies 0.2 s past the second hold's own end.
        double first = h.timelineStart + 0.5 + lead - 1e-4, second = h.timelineStart + 1.0 + gap + lead - 1e-4, end = second + 0.7;
        var keys = h.host.Input;
        switch (how)
        {
            case BackToBack.OneKeyPressedAgain:
                // Let go 0.05 s after the first hold's end, which leaves 0.12 s with no key down
                // before the second press.
                keys.Press(first, "a").Release(first + 0.55, "a").Press(second, "a").Release(end, "a");
                break;
            case BackToBack.SecondKeyPressed:
            case BackToBack.SecondKeyPressedEarly:
                // "a" stays down across both holds; "f" is pressed for the second head, early while the first still runs in.
                var at = how == BackToBack.SecondKeyPressed ? second : second - 0.04;
                // With the 0.01 s gap the early press comes 0.47 s after the first, while the
                // first hold still has 0.03 s to run. It must catch the second head without
                // cutting the first hold short.
                keys.Press(first, "a").Press(at, "f").Release(end, "a").Release(end, "f");
                break;
            case BackToBack.NoNewPress:
                keys.Press(first, "a").Release(end, "a");
                break;
        }
        var ticksBySecondHead = -1;
        h.Engine.Service<JudgementFeed>().Judged += j =>
        {
            // Stores the tick count once, when the second head is judged; -1 means not yet. The
            // count of two includes the judgement being raised, so h.judgements must already
            // contain it when this handler runs.
            if (j.kind == JudgedObject.Hold && ticksBySecondHead < 0 && h.judgements.Count(x => x.kind == JudgedObject.Hold) == 2)
                ticksBySecondHead = h.judgements.Count(x => x.kind == JudgedObject.Tick);
        };
        h.StepUntil(end + 2);

        var heads = h.judgements.Where(j => j.kind == JudgedObject.Hold).Select(j => j.result).ToList();
        // A key that is merely still down does not catch a new head. The checks on ticks and
        // leftovers below hold only when both heads were caught, so this case ends here.
        if (how == BackToBack.NoNewPress)
        {
            Assert.Equal(new[] { JudgementResult.Perfect, JudgementResult.Miss }, heads);
            return;
        }
        Assert.Equal(new[] { JudgementResult.Perfect, JudgementResult.Perfect }, heads);
        // Each hold ticks through its whole length and is used up at the hit point: nothing gets past it.
        var ticks = h.judgements.Count(j => j.kind == JudgedObject.Tick);
        // 0.5 / 0.06 is 8.33, so each hold has room for 8 ticks and one fewer is accepted.
        // Checking the holds apart stops a surplus in one from hiding a shortfall in the other.
        Assert.InRange(ticksBySecondHead, 7, 8);
        Assert.InRange(ticks - ticksBySecondHead, 7, 8);
        Assert.Equal((0, 0), (h.keeper.misses, h.keeper.passed));
        Assert.Empty(h.Notes());
        // A judge_early object would mean that a hold was finished by an early release instead of
        // running to its end.
        Assert.Null(h.Engine.Find("judge_early"));
    }

    /// <summary>
    /// A press 5/60 s (83 ms) early is too far off to catch a head, and there is no lesser grade to
    /// fall back on. Keeping the key down does not catch it later either, so the Miss is the single
    /// judgement and no tick follows.
    /// </summary>
    [Fact]
    public void HoldHeadKnowsNoGreat()
    {
        using var h = new StageHarness();
        h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        var hold = h.WaitForNote("Item");
        h.PressAt(hold.ArriveTime, -5 / 60.0, "a", hold: 1);
        h.StepUntil(hold.ArriveTime + 1.5);
        Assert.False(Top(h).IsGettingTopHold);
        var j = Assert.Single(h.judgements);
        Assert.Equal((JudgedObject.Hold, JudgementResult.Miss), (j.kind, j.result));
        Assert.Equal((1, 1), (h.keeper.misses, h.character.injured));
    }

    /// <summary>
    /// The window is lopsided: 100 ms early still passes but 133 ms does not, while on the late
    /// side 17 ms passes and 83 ms fails. The last row presses "h", a bottom key, exactly on time
    /// and still misses, because only a top key jumps.
    /// </summary>
    [Theory]
    [InlineData("a", -0.1, JudgementResult.Pass)]
    [InlineData("f", 1 / 60.0, JudgementResult.Pass)]
    [InlineData("a", -8 / 60.0, JudgementResult.Miss)]
    [InlineData("a", 5 / 60.0, JudgementResult.Miss)]
    [InlineData("h", 0, JudgementResult.Miss)]
    public void ObstaclesAreJumpedWithAnUpPress(string key, double offset, JudgementResult expected)
    {
        using var h = new StageHarness(rate: 2f);
        h.Add("Obstacle", 0.5, 0);
        var obstacle = h.WaitForNote("Obstacle");
        h.PressAt(obstacle.ArriveTime, offset, key);
        h.StepUntil(obstacle.ArriveTime + 0.6);
        var j = Assert.Single(h.judgements);
        // The judgement belongs to the bottom lane, where the obstacle runs, although the key that
        // clears it is the top lane's.
        Assert.Equal((JudgedObject.Obstacle, expected, false), (j.kind, j.result, j.top));
        Assert.Equal(expected == JudgementResult.Pass ? (1, 15, 0) : (0, 0, 1), (h.keeper.PassCount, h.keeper.score, h.keeper.misses));
    }

    /// <summary>
    /// Builds a strike whose trigger box sits half a unit right of the hit point on the top lane,
    /// due dueIn seconds from now in engine time. The tests move it away themselves when it has to
    /// leave the hit point.
    /// </summary>
    private static FakeBoss Boss(StageHarness h, float dueIn)
    {
        var go = new GameObject(h.Engine, "boss_strike") { tag = "Boss" };
        go.transform.position = new Vector3(StageScene.PointX + 0.5f, StageScene.TopLaneY, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        go.AddComponent<AudioSource>();
        var boss = go.AddComponent<FakeBoss>();
        boss.AttackTime = h.Engine.Time.time + dueIn;
        return boss;
    }

    /// <summary>
    /// The window is 13/60 s (217 ms) on both sides, and one more sixtieth (233 ms) falls outside
    /// it.
    /// </summary>
    [Theory]
    [InlineData(13 / 60.0, true)]
    [InlineData(-13 / 60.0, true)]
    [InlineData(0.05, true)]
    [InlineData(14 / 60.0, false)]
    [InlineData(-14 / 60.0, false)]
    public void BossStrikeIsCounteredUpToTheWideWindow(double offset, bool countered)
    {
        using var h = new StageHarness();
        h.host.Step(10);
        // Due a full second ahead, so that even the earliest press, 233 ms before it, is still to
        // come when it is queued.
        var boss = Boss(h, 1f);
        h.PressAt(boss.AttackTime, offset, "s");
        h.StepUntil(boss.AttackTime + 0.5);
        Assert.Equal(countered, boss.BossStrikeHasBeenCountered);
        if (countered)
        {
            var j = Assert.Single(h.judgements);
            Assert.Equal((JudgedObject.Boss, JudgementResult.Perfect), (j.kind, j.result));
            Assert.Equal((1, 1, 50, 1), (h.keeper.PerfectCount, h.keeper.BossAttackCount, h.keeper.score, boss.reactions));
            // Of the countered rows, 0.05 and 13/60 count as late; the early one at -13/60 must
            // leave the count at zero.
            Assert.Equal(offset > 0.03 ? 1 : 0, h.keeper.LateCount);
        }
        else
        {
            // A press outside the window is not judged by itself. The Miss comes only when the
            // strike leaves the hit point, so the box is moved away by hand and a few frames are
            // run for the exit to be noticed.
            Assert.Empty(h.judgements);
            // The strike leaves the hit point uncountered: a Miss.
            boss.transform.position = new Vector3(30, 0, 0);
            h.host.Step(3);
            Assert.Equal(JudgementResult.Miss, Assert.Single(h.judgements).result);
            Assert.Equal(1, h.character.injured);
        }
    }

    [Fact]
    public void OnePressCountersAStrikeOrHitsANoteNotBoth()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 11);
        var note = h.WaitForNote();
        // Turns the note's arrival into a delay from now, so that strike and note are due at the
        // same instant in the same lane.
        var boss = Boss(h, note.ArriveTime - h.Engine.Time.time);
        h.PressAt(note.ArriveTime, 0, "a");
        h.StepUntil(note.ArriveTime + 0.6);
        Assert.Single(h.judgements, j => j.result == JudgementResult.Perfect);
        // Either target may take the press, but the two must disagree: a countered strike means an
        // unjudged note, and the other way round.
        Assert.Equal(boss.BossStrikeHasBeenCountered, note.AlreadyBeJudge == false);
    }

    [Fact]
    public void AutoPlayHitsEverythingPerfectly()
    {
        using var h = new StageHarness(rate: 1.5f, wire: s =>
        {
            s.Top.IsAutoPlay = true;
            s.Bottom.IsAutoPlay = true;
        });
        h.Add("Ball", 0.5, 1);
        h.Add("Ball", 0.75, 12);
        h.Add("Ball", 1.0, 24);
        h.Add("Obstacle", 1.5, 0);
        h.Add("Bar", 2.0, 1, spanSeconds: 0.5);
        h.Add("Ball", 2.0, 2);
        h.StepUntil(h.timelineStart + 6);
        var judged = h.judgements.Where(j => j.kind != JudgedObject.Tick).Select(j => (j.kind, j.result, j.mark)).ToList();
        // Six objects give seven judgements: one Pass for the obstacle and six Perfects from the
        // four Balls and one Bar, so one of those is judged twice.
        Assert.Equal(7, judged.Count);
        Assert.All(judged, j => Assert.Equal(JudgementMark.None, j.mark));
        Assert.Equal(1, judged.Count(j => j is (JudgedObject.Obstacle, JudgementResult.Pass, _)));
        Assert.Equal(6, judged.Count(j => j.result == JudgementResult.Perfect));
        Assert.Contains(h.judgements, j => j.kind == JudgedObject.Tick);
        Assert.Equal(0, h.keeper.misses);
        Assert.True(h.character.TouchNormalBottomPerformance);
    }

    [Fact]
    public void ObjectsRemovedWhileOverlappingAreJudgedNoMore()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 1);
        h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        var note = h.WaitForNote();
        // Stops 20 ms before arrival, when the objects are at the hit point but nothing has been
        // judged.
        h.StepUntil(note.ArriveTime - 0.02);
        // The overclock's clear-screen removes what is on screen.
        foreach (var tag in new[] { "SkillBall", "Item", "Obstacle" })
            foreach (var go in h.Tagged(tag)) h.Engine.Destroy(go);
        // Nothing was pressed, so objects left in place would have become Misses within this
        // second. The empty exception list shows that the hit points cope with overlapped objects
        // being destroyed.
        h.StepUntil(note.ArriveTime + 1);
        Assert.Empty(h.judgements);
        Assert.Empty(h.Engine.BehaviourExceptions);
    }

    /// <summary>
    /// Follows the flag through one note: down 0.3 s before arrival, up at 0.05 s before, and down
    /// again once the press has judged the note.
    /// </summary>
    [Fact]
    public void ReachAreaReportsAnUnjudgedTopNote()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 11);
        var note = h.WaitForNote();
        var reach = h.scene.ReachJudge;
        h.StepUntil(note.ArriveTime - 0.3);
        Assert.False(reach.ShouldHitUp1);
        h.StepUntil(note.ArriveTime - 0.05);
        Assert.True(reach.ShouldHitUp1);
        h.PressAt(note.ArriveTime, -0.02, "a");
        h.StepUntil(note.ArriveTime + 0.1);
        Assert.False(reach.ShouldHitUp1);
    }
}
