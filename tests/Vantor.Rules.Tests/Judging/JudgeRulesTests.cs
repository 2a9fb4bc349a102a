/*
 * Pins the edges of the judging rules in seconds: taps, hold heads, obstacles, boss strikes, early
 * and late marks, hold ticks and items too close together. The rules take a time difference,
 * negative for early, and the windows to judge it by. Values lie on an edge and just beyond it,
 * which fixes whether the edge itself counts.
 */
using Vantor.Rules.Judging;

namespace Vantor.Rules.Tests.Judging;

public class JudgeRulesTests
{
    /// <summary>
    /// The edges tested against these windows are 0.06 s for Perfect and 0.12 s for Great.
    /// </summary>
    static readonly JudgeWindows W = JudgeWindows.Default;

    [Theory]
    [InlineData(0f, JudgementResult.Perfect)]
    [InlineData(0.06f, JudgementResult.Perfect)]
    [InlineData(-0.06f, JudgementResult.Perfect)]
    [InlineData(0.0601f, JudgementResult.Great)]
    [InlineData(-0.12f, JudgementResult.Great)]
    [InlineData(0.12f, JudgementResult.Great)]
    [InlineData(0.1201f, null)]
    [InlineData(-0.1201f, null)]
    public void A_tap_is_Perfect_then_Great_with_both_edges_inside(float d, JudgementResult? expected)
    {
        // Null means the tap is outside both windows and hits nothing, which differs from a poor
        // judgement.
        Assert.Equal(expected, JudgeRules.Tap(d, W));
    }

    [Theory]
    [InlineData(0.06f, true)]
    [InlineData(-0.06f, true)]
    [InlineData(0.0601f, false)]
    public void A_hold_head_is_caught_only_within_the_Perfect_window(float d, bool caught)
    {
        // There is no Great for a hold head: 0.0601 would still be a Great tap but does not catch
        // the hold.
        Assert.Equal(caught, JudgeRules.CatchesHoldHead(d, W));
    }

    [Theory]
    [InlineData(-0.1199f, true)]
    [InlineData(-0.12f, false)]
    [InlineData(0.0599f, true)]
    [InlineData(0.06f, false)]
    public void An_obstacle_is_jumped_from_a_Great_window_before_to_a_Perfect_window_after_edges_out(float d, bool jumped)
    {
        // The range is lopsided and open: more than -0.12 and less than 0.06. Both edges count as
        // not jumped, unlike the tap's edges, which are inside.
        Assert.Equal(jumped, JudgeRules.JumpsObstacle(d, W));
    }

    [Theory]
    [InlineData(0.22f, true)]
    [InlineData(-0.22f, true)]
    [InlineData(0.2201f, false)]
    public void A_boss_strike_is_countered_a_tenth_beyond_the_Great_window(float d, bool countered)
    {
        // The edge is 0.12 + 0.1 = 0.22 s on either side, and it is included.
        Assert.Equal(countered, JudgeRules.CountersBoss(d, W));
    }

    [Theory]
    [InlineData(0.03f, JudgementMark.None)]
    [InlineData(-0.03f, JudgementMark.None)]
    [InlineData(0.0301f, JudgementMark.Late)]
    [InlineData(-0.0301f, JudgementMark.Early)]
    public void Early_and_late_start_past_half_the_Perfect_window(float d, JudgementMark mark)
    {
        // Half of 0.06 is 0.03, and exactly 0.03 still has no mark. A Perfect tap can thus be
        // marked early or late.
        Assert.Equal(mark, JudgeRules.Mark(d, W));
    }

    [Fact]
    public void A_narrower_Perfect_window_moves_every_edge_that_follows_it()
    {
        // With Perfect at 0.03, a difference of 0.04 drops to Great and misses a hold head, and
        // the mark's edge halves to 0.015, so 0.02 is late.
        var narrow = new JudgeWindows(0.03f, 0.12f);
        Assert.Equal(JudgementResult.Great, JudgeRules.Tap(0.04f, narrow));
        Assert.False(JudgeRules.CatchesHoldHead(0.04f, narrow));
        Assert.Equal(JudgementMark.Late, JudgeRules.Mark(0.02f, narrow));
    }

    /// <summary>A tick every 0.06 s held from the catch; one that falls on the hold's end is not given.</summary>
    [Theory]
    [InlineData(0.0599, 1.0, 0)]
    [InlineData(0.06, 1.0, 1)]
    [InlineData(0.12, 1.0, 2)]
    [InlineData(5.0, 1.0, 16)]
    [InlineData(5.0, 0.6, 9)]
    [InlineData(5.0, 0.600005, 9)]
    [InlineData(5.0, 0.6001, 10)]
    [InlineData(5.0, 0.61, 10)]
    [InlineData(-1.0, 1.0, 0)]
    public void Hold_ticks_come_every_sixty_milliseconds_held_before_the_end(double held, double length, int ticks) =>
        Assert.Equal(ticks, JudgeRules.HoldTicks(held, length));

    [Theory]
    [InlineData(0.0599, 0.06f, true)]
    [InlineData(-0.0599, 0.06f, true)]
    [InlineData(0.06, 0.06f, false)]
    [InlineData(0.04, 0.03f, false)]
    [InlineData(0.04, 0.05f, true)]
    public void Items_on_a_lane_closer_than_the_Perfect_window_are_too_close_to_play(double gap, float perfect, bool tooClose)
    {
        // The sign of the gap does not matter, and a gap equal to the window is playable. A gap of
        // 0.04 is too close at a window of 0.05 but not at 0.03.
        Assert.Equal(tooClose, JudgeRules.TooCloseToPlay(gap, new JudgeWindows(perfect, 0.12f)));
    }
}
