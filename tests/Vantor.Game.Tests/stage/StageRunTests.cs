using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>The whole stage as a player meets it: the character, the menu audio around it, pausing mid-song.</summary>
public class StageRunTests
{
    private static Note WaitForNote(StageControlHarness h, string tag = "SkillBall")
    {
        Note? found = null;
        Assert.True(h.host.RunUntil(() =>
        {
            found = h.Engine.FindObjectsOfType<Note>().FirstOrDefault(n => n.CompareTag(tag) && n.LeaveTime > 0);
            return found is not null;
        }, 10), $"no {tag} spawned");
        return found!;
    }

    private static string? CharacterAnimation(StageControlHarness h) =>
        h.Engine.Find("player")!.GetComponent<Runner>()!.IrsaRig!.AnimationState.GetCurrent(0)?.Animation.Name;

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
        h.host.Input.Tap(note.ArriveTime - 0.1 - 1e-4, "a", 0.05);
        h.host.RunUntil(() => h.judgements.Count > 0, 3);
        h.host.Step();
        Assert.Equal(JudgementResult.Great, Assert.Single(h.judgements).result);
        Assert.NotEqual("jump", CharacterAnimation(h));
        Assert.StartsWith("attack", CharacterAnimation(h));
    }
    public enum WayOut { End, Retreat, RestartThenEnd }

    /// <summary>
    /// However the stage is left, the menu music and every interface sound are muted exactly as they were before
    /// it: a player who muted the menu stays muted, one who did not hears the results and every click.
    /// </summary>
    [Theory]
    [InlineData(false, WayOut.End)]
    [InlineData(false, WayOut.Retreat)]
    [InlineData(false, WayOut.RestartThenEnd)]
    [InlineData(true, WayOut.End)]
    [InlineData(true, WayOut.Retreat)]
    public void LeavingTheStageGivesTheMenuAudioBackAsItWas(bool playerMuted, WayOut way)
    {
        using var h = new StageControlHarness(load: false);
        h.Engine.PlayerPrefs.SetString("settings_isMute", playerMuted ? "1" : "0");
        var menu = MenuAudio.CreateObject(h.Engine);
        var sources = menu.GetComponents<AudioSource>();
        foreach (var source in sources) source.mute = playerMuted;
        h.host.LoadScene(StageLaunch.StageScene);
        h.host.Step(30);
        Assert.All(sources, source => Assert.True(source.mute));

        if (way == WayOut.RestartThenEnd)
        {
            h.Tap("tab", "escape");
            h.host.Step(30);
            Assert.All(sources, source => Assert.True(source.mute));
        }
        if (way == WayOut.Retreat) h.Control.Retreat(MainStageControl.SelectSongScene);
        else h.Tap("tab", "backspace");
        h.host.Step(3);

        Assert.Equal(way == WayOut.Retreat ? MainStageControl.SelectSongScene : "EndScene", h.Engine.SceneManager.activeSceneName);
        Assert.All(sources, source => Assert.Equal(playerMuted, source.mute));
    }
    /// <summary>A lane key let go of while paused lets go of the hold when play goes on.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHoldLetGoOfWhilePausedIsDroppedOnResume(bool released)
    {
        using var h = new StageControlHarness();
        h.Add("Bar", 3.0, 1, spanSeconds: 2);
        var hold = WaitForNote(h, "Item");
        // No pause yet: the game clock and the input clock agree.
        h.host.Input.Press(hold.ArriveTime - 1e-4, "d");
        h.host.RunUntil(() => h.Engine.Time.time > hold.ArriveTime + 0.3, 3);
        var top = h.Control.TopPointInPlayMode!.GetComponent<HitPoint>()!;
        Assert.True(top.IsGettingTopHold);

        h.Tap("escape");
        if (released) h.host.Input.Release(h.host.Now + 0.2, "d");
        h.host.StepSeconds(1);
        h.ResumeAfterCount();
        var ticks = h.judgements.Count(j => j.kind == JudgedObject.Tick);
        h.host.StepSeconds(0.5);

        Assert.Equal(!released, top.IsGettingTopHold);
        Assert.Equal(!released, h.judgements.Count(j => j.kind == JudgedObject.Tick) > ticks);
        if (!released) h.host.Input.Release(h.host.Now, "d");
    }
    /// <summary>
    /// In manual mode a touch-only player starts the overclock with the on-screen button once the meter is full;
    /// while it runs a badge says so, in either mode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOverclockHasAnOnScreenButtonInManualModeAndABadgeWhileItRuns(bool manual)
    {
        using var h = new StageControlHarness(before: x => PlayerProfile.Of(x.Engine).Keys.ManualOverclock = manual);
        var keeper = h.Engine.FindObjectOfType<ScoreKeeper>()!;
        var show = h.Engine.FindObjectOfType<OverclockShow>()!;
        var (button, badge) = (show.OverclockButton!, show.OverclockBadgeText!);
        h.host.Step(2);
        Assert.Equal(manual, button.isActiveAndEnabled);
        Assert.False(badge.isActiveAndEnabled);

        keeper.CurSkill = keeper.MaxSkill - 2;
        h.host.Step(2);
        if (manual)
        {
            Assert.False(button.interactable);
            Click(h, button);
            keeper.SkillUpdate(2);
            h.host.Step(3);
            // A press before the meter was full does not start the overclock once it is.
            Assert.False(keeper.IsInOverclock);
            Assert.True(button.interactable);
            Click(h, button);
        }
        h.host.Step(2);
        if (!manual) keeper.SkillUpdate(2);
        h.host.Step(2);
        Assert.True(keeper.IsInOverclock);
        Assert.True(badge.isActiveAndEnabled);
        Assert.Equal("OVERCLOCK ×1.5", badge.text);
        Assert.False(button.isActiveAndEnabled);

        Assert.True(h.host.RunUntil(() => !keeper.IsInOverclock, 20));
        h.host.Step();
        Assert.False(badge.isActiveAndEnabled);
        Assert.Equal(manual, button.isActiveAndEnabled);
    }

    private static void Click(StageControlHarness h, Component c)
    {
        var p = c.GetComponent<RectTransform>()!.canvasRect.center;
        h.host.Input.MouseMove(h.host.Now, p).MouseButton(h.host.Now + 0.01, 0, true).MouseButton(h.host.Now + 0.03, 0, false);
        h.host.Step(3);
    }
}
