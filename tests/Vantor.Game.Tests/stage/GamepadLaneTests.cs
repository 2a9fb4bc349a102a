using Vantor.Game.Stage;
namespace Vantor.Game.Tests.Stage;

public class GamepadLaneTests
{
    [Theory]
    [InlineData("pad.a")]
    [InlineData("pad.dpad_down")]
    [InlineData("pad.rb")]
    public void APadButtonBoundToALaneJudgesLikeAKey(string button)
    {
        using var h = new StageHarness(before: s =>
        {
            s.Settings.keycode_control_to_down.Clear();
            s.Settings.keycode_control_to_down.AddRange(new[] { button, "j", "k", "l" });
        });
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        h.PressAt(note.arrive_time, 0, button);
        h.StepUntil(note.arrive_time + 0.4);
        var j = Assert.Single(h.judgements);
        Assert.Equal((JudgementResult.Perfect, false), (j.result, j.top));
    }
}
