/*
 * Checks the scoring arithmetic: what a judgement is worth, how score, combo and skill meter grow,
 * and how accuracy becomes a grade. The ScoreRules methods called here take the running values and
 * return new ones, so each test carries the state from call to call itself. The last test shows
 * StageResult.Of deriving accuracy and grade from the counts.
 */
using Vantor.Rules.Judging;
using Vantor.Rules.Scoring;

namespace Vantor.Rules.Tests.Scoring;

public class ScoreRulesTests
{
    /// <summary>
    /// The three values differ so that a row shows which one was used: a Tick takes Holding, a
    /// passed Obstacle takes Great, and a Boss takes Perfect twice.
    /// </summary>
    static readonly NotePoints P = new(Perfect: 10, Great: 5, Holding: 1);

    [Theory]
    [InlineData(JudgedObject.Note, JudgementResult.Perfect, 10, 2f)]
    [InlineData(JudgedObject.Note, JudgementResult.Great, 5, 1f)]
    [InlineData(JudgedObject.Hold, JudgementResult.Perfect, 10, 2f)]
    [InlineData(JudgedObject.Tick, JudgementResult.Perfect, 1, 0.1f)]
    [InlineData(JudgedObject.Obstacle, JudgementResult.Pass, 5, 1f)]
    [InlineData(JudgedObject.Boss, JudgementResult.Perfect, 20, 2f)]
    [InlineData(JudgedObject.Note, JudgementResult.Miss, 0, 0f)]
    public void Each_judgement_gives_its_points_and_skill(JudgedObject kind, JudgementResult result, int points, float skill)
    {
        Assert.Equal(points, ScoreRules.Points(kind, result, P));
        Assert.Equal(skill, ScoreRules.Skill(kind, result));
    }

    [Theory]
    [InlineData(100, 7, false, 107)]
    [InlineData(100, 7, true, 110)] // 1.5 × 7 = 10.5, rounded down
    [InlineData(0, 1, true, 1)]
    public void An_overclock_raises_points_by_half_rounded_down(int score, int points, bool overclock, int expected)
    {
        Assert.Equal(expected, ScoreRules.AddPoints(score, points, overclock));
    }

    [Fact]
    public void The_combo_grows_and_the_longest_stays_after_a_reset()
    {
        var (combo, max) = (0, 0);
        for (var i = 0; i < 3; i++) (combo, max) = ScoreRules.AddCombo(combo, max);
        Assert.Equal((3, 3), (combo, max));
        (combo, max) = ScoreRules.AddCombo(0, max);
        // The caller makes the reset by passing 0 as the combo; the call then counts one hit, and
        // the maximum of 3 stays because 1 is not above it.
        Assert.Equal((1, 3), (combo, max));
    }

    [Fact]
    public void Fifty_Perfects_fill_the_meter_and_it_does_not_fill_in_an_overclock()
    {
        var skill = 0f;
        // 49 × 2 = 98 is just short of full, and the fiftieth gain below reaches 100.
        for (var i = 0; i < 49; i++) skill = ScoreRules.AddSkill(skill, ScoreRules.Skill(JudgedObject.Note, JudgementResult.Perfect), false);
        Assert.False(ScoreRules.MeterFull(skill));
        skill = ScoreRules.AddSkill(skill, 2f, false);
        Assert.True(ScoreRules.MeterFull(skill));
        Assert.Equal(0f, ScoreRules.AddSkill(0f, 2f, inOverclock: true));
    }

    [Fact]
    public void The_shown_meter_follows_its_target_quickly_and_drains_slowly()
    {
        const float dt = 1 / 60f;
        // Half the way from 0 to 100 means a share of 0.5, so one frame at 60 per second fills
        // about 0.05.
        Assert.Equal(50f, ScoreRules.FollowMeter(0f, 100f, ScoreRules.FillRate(dt) * 10f), 3);
        Assert.Equal(100f, ScoreRules.FollowMeter(0f, 100f, 5f)); // the share is clamped to the whole way
        Assert.True(ScoreRules.FollowMeter(100f, 0f, ScoreRules.DrainRate(dt)) > 99f);
        Assert.False(ScoreRules.MeterSpent(1f));
        Assert.True(ScoreRules.MeterSpent(0.999f));
        Assert.True(ScoreRules.MeterSpent(-0.5f));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0f, "D")]
    [InlineData(10, 0, 0, 0, 100f, "S")]
    [InlineData(0, 10, 0, 0, 50f, "D")]
    [InlineData(3, 2, 5, 0, 90f, "A")]
    [InlineData(19, 0, 0, 1, 95f, "A")] // a grade needs more than its bound
    [InlineData(17, 0, 0, 3, 85f, "B")]
    [InlineData(76, 0, 0, 24, 76f, "B")]
    [InlineData(3, 0, 0, 1, 75f, "C")]
    [InlineData(11, 0, 0, 9, 55f, "D")]
    [InlineData(8, 0, 2, 0, 99.99f, "S")] // only Perfects alone make 100
    [InlineData(99999, 0, 0, 1, 99.99f, "S")] // never shown as 100.00
    public void Accuracy_counts_a_Great_half_and_grades_need_more_than_their_bound(int perfect, int great, int pass, int miss, float accuracy, string grade)
    {
        var a = ScoreRules.Accuracy(perfect, great, pass, miss);
        // For 3 Perfects, 2 Greats and 5 Passes the sum is (3 + 2 × 0.5 + 5) / 10 = 90, so a Pass
        // counts in full.
        Assert.Equal(accuracy, a, 3);
        Assert.Equal(grade, ScoreRules.Grade(a));
    }

    [Fact]
    public void A_result_takes_its_accuracy_and_grade_from_its_counts()
    {
        var r = StageResult.Of(score: 1234, maxCombo: 9, perfect: 9, great: 2, pass: 0, miss: 1, early: 3, late: 4);
        // (9 + 2 × 0.5) of 12 gives 83.33, a B; early and late do not enter it.
        Assert.Equal(new StageResult(1234, "B", 9, 10f * 100f / 12f, 9, 2, 0, 1, 3, 4), r);
    }
}
