using Vantor.Engine;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.StageControl;

/// <summary>The whole stage as a player meets it: the character, the menu audio around it, pausing mid-song.</summary>
public class StageRunTests
{
    private static SkillBall WaitForNote(StageControlHarness h, string tag = "SkillBall")
    {
        SkillBall? found = null;
        Assert.True(h.host.RunUntil(() =>
        {
            found = h.Engine.FindObjectsOfType<SkillBall>().FirstOrDefault(n => n.CompareTag(tag) && n.leave_time > 0);
            return found is not null;
        }, 10), $"no {tag} spawned");
        return found!;
    }

    private static string? CharacterAnimation(StageControlHarness h) =>
        h.Engine.Find("player")!.GetComponent<player_in_self_build_scene>()!.irsa_rig!.AnimationState.GetCurrent(0)?.Animation.Name;

    /// <summary>An early Great on the top lane shows an attack at every speed rate, never a jump past the note.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AnEarlyGreatOnTheTopLaneShowsAnAttack(float rate)
    {
        using var h = new StageControlHarness(before: x =>
        {
            x.Settings.SetSpeedRate(rate);
            x.Add("Ball", 3.0, 11);
        });
        var note = WaitForNote(h);
        h.host.Input.Tap(note.arrive_time - 0.1 - 1e-4, "a", 0.05);
        h.host.RunUntil(() => h.judgements.Count > 0, 3);
        h.host.Step();
        Assert.Equal(JudgementResult.Great, Assert.Single(h.judgements).result);
        Assert.NotEqual("jump", CharacterAnimation(h));
        Assert.StartsWith("attack", CharacterAnimation(h));
    }
}
