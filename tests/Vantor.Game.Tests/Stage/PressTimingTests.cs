/*
 * Checks that presses are judged by their own timestamps and not by the frame that picks them up.
 * Each test adds notes to a StageHarness, queues input around a note's arrive_time or turns on
 * auto play, steps past the due time and reads the collected judgements.
 */
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class PressTimingTests
{
    // Presses between frames are judged at their own time, not at the frame that saw them: at 30 fps a
    // frame is 33 ms, far coarser than the offsets below.
    [Theory]
    [InlineData(30, 0.0123)]
    [InlineData(30, -0.0277)]
    [InlineData(60, 0.0009)]
    [InlineData(144, -0.0041)]
    public void APressIsJudgedAtItsOwnTime(int fps, double offset)
    {
        using var h = new StageHarness(fps);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.arrive_time;
        h.host.Input.Press(due + offset, "h").Release(due + offset + 0.05, "h");
        h.StepUntil(due + 0.6);
        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgementResult.Perfect, j.result);
        // Four decimals is a tenth of a millisecond, far finer than any frame length used here.
        Assert.Equal(offset, j.offset, 4);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameStillHits()
    {
        using var h = new StageHarness(30);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.arrive_time;
        // The key is down for only 6 ms of a 33 ms frame, so looking at its state once per frame
        // could miss it.
        h.host.Input.Press(due + 0.002, "h").Release(due + 0.008, "h");
        h.StepUntil(due + 0.6);
        var j = Assert.Single(h.judgements);
        Assert.Equal((JudgementResult.Perfect, 0.002), (j.result, Math.Round(j.offset, 4)));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void AutoPlayPressesAtTheDueTime(int fps)
    {
        using var h = new StageHarness(fps, wire: s => s.top.is_auto_play = s.bottom.is_auto_play = true);
        // A spacing of 0.137 s is about 4.1 frames at 30 fps, so due times drift against the frame
        // grid.
        for (var i = 0; i < 6; i++) h.Add("Ball", 0.5 + i * 0.137, i % 2 == 0 ? 1 : 11);
        h.StepUntil(h.timelineStart + 4);
        Assert.Equal(6, h.judgements.Count);
        Assert.All(h.judgements, j => Assert.InRange(j.offset, -1e-3, 1e-3));
    }
}
