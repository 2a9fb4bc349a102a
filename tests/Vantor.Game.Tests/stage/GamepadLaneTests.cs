/*
 * Checks that a gamepad button bound to a lane is judged as a key is: one press on the note's
 * arrival gives one Perfect.
 */
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;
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
            PlayerProfile.Of(s.Engine).Keys.SetDown(1, button);
        });
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        h.PressAt(note.ArriveTime, 0, button);
        h.StepUntil(note.ArriveTime + 0.4);
        var j = Assert.Single(h.judgements);
        // The false is for top: the button was bound with SetDown, so the bottom lane must judge.
        Assert.Equal((JudgementResult.Perfect, false), (j.result, j.top));
    }
}
