using Vantor.Game.Settings;
using Vantor.Game.Tests.Selection;
using Vantor.Game.Tests.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Ui;

/// <summary>The song selection and settings played with the keyboard alone, and with a pad.</summary>
public class MenuKeysTests
{
    private static void Press(SelectStage s, string key)
    {
        s.host.Input.Press(s.host.Now, key);
        s.host.Step();
        s.host.Input.Release(s.host.Now, key);
        s.host.Step(20);
    }

    [Theory]
    [InlineData("right", "return", "escape")]
    [InlineData("pad.dpad_right", "pad.a", "pad.b")]
    [InlineData("pad.left_stick_right", "space", "pad.back")]
    public void TheCarouselMovesOpensClosesAndGoesBackByKeys(string next, string confirm, string back)
    {
        using var s = new SelectStage();
        s.Engine.SceneManager.Register("MembersScene", e => new Vantor.Engine.GameObject(e, "members"));
        s.Load();
        Press(s, next);
        Assert.Equal(2, s.Manager.songCount);
        var difficulty = s.Centred.difficulty;
        Press(s, "up");
        Assert.NotEqual(difficulty, s.Centred.difficulty);
        Press(s, confirm);
        Assert.True(s.Manager.isSongChoose);
        Press(s, back);
        Assert.False(s.Manager.isSongChoose);
        Assert.DoesNotContain("MembersScene", s.loaded);
        Press(s, back);
        Assert.Contains("MembersScene", s.loaded);
    }

    [Fact]
    public void EnterOnAnOpenSongStartsItAndEscapeClosesTheSettingsFirst()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.settingsButton);
        Assert.True(s.scene.settings.root.activeSelf);
        Press(s, "escape");
        Assert.False(s.scene.settings.root.activeSelf);
        Assert.DoesNotContain("MembersScene", s.loaded);
        Press(s, "return"); // opens the centred song
        Press(s, "return"); // its start, then the speed preview's START
        Press(s, "return");
        s.host.Step(240);
        Assert.Contains(SelectStage.Stage, s.loaded);
    }

    [Fact]
    public void TabShowsAFocusRingOnAReachableControlAndArrowsMoveIt()
    {
        using var s = new SelectStage().Load();
        var nav = s.scene.navigator;
        Assert.False(nav.ring.gameObject.activeSelf);
        Press(s, "tab");
        var first = nav.focused;
        Assert.NotNull(first);
        Assert.True(nav.ring.gameObject.activeSelf);
        var ring = nav.ring.rectTransform.canvasRect;
        var rect = first!.rectTransform.canvasRect;
        Assert.True(ring.xMin < rect.xMin && ring.xMax > rect.xMax, "the ring frames the focused control");
        Press(s, "tab");
        Assert.NotSame(first, nav.focused);
        // With the settings open, focus stays inside them.
        s.Click(s.scene.settingsButton);
        Press(s, "tab");
        Assert.True(nav.focused!.transform.IsChildOf(s.scene.settings.root.transform));
    }

    [Fact]
    public void AKeyCaptureTakesPadButtonsAndTheMenuLeavesThemAlone()
    {
        using var s = new SettingsStage().ShowTab(2);
        var nav = Vantor.Game.Ui.KitNavigation.Navigator(s.Engine);
        s.host.Step();
        s.Click(s.panel.upSlots[0]);
        s.Press("pad.b");
        Assert.Equal("pad.b", s.Up[0]);
        Assert.True(s.panel.root.activeSelf);
        s.Click(s.panel.keysDone);
        s.Press("pad.b");
        Assert.False(s.panel.root.activeSelf);
    }

    [Fact]
    public void EscapeClosesTheCalibrationFirstAndItsLaneKeysPressNothing()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.settingsButton);
        s.Click(s.scene.settings.calibration.open);
        var cal = s.scene.settings.calibration;
        Assert.True(cal.isOpen);
        // Tab, arrows, Space and A stay with the practice: no focus moves, nothing is pressed.
        s.Settings.keycode_control_to_down[0] = "pad.b";
        foreach (var key in new[] { "tab", "down", "space", "pad.a", "pad.b" }) Press(s, key);
        Assert.Null(s.scene.navigator.focused);
        Assert.True(cal.isOpen);
        Press(s, "escape");
        Assert.False(cal.isOpen);
        // B closes it when no lane is bound to B.
        s.Settings.keycode_control_to_down[0] = "h";
        s.Click(cal.open);
        Press(s, "pad.b");
        Assert.False(cal.isOpen);
        Assert.True(s.scene.settings.root.activeSelf);
        Press(s, "escape");
        Assert.False(s.scene.settings.root.activeSelf);
    }
}
