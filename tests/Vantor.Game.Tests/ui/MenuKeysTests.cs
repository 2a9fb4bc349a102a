/*
 * Drives the song selection and the settings through simulated keys, pad buttons and clicks, and
 * checks which layer answers. Each test loads a stage, sends input with Press or Click, and reads
 * the open panels, the focus or the list of loaded scenes. A back key closes only what is open on
 * top, and leaves the screen only when nothing is. Keys that a capture or the calibration practice
 * uses must not act on the menu as well.
 */
using Vantor.Game.Core.Profile;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Settings;
using Vantor.Game.Tests.Selection;
using Vantor.Game.Tests.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Ui;

/// <summary>The song selection and settings played with the keyboard alone, and with a pad.</summary>
public class MenuKeysTests
{
    /// <summary>
    /// The key goes down in one frame and up in a later one, then 20 frames pass so that the menu
    /// can react before the caller looks.
    /// </summary>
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
        // Going back loads this scene by name, so it is registered, with one bare object, before
        // Load.
        s.Engine.SceneManager.Register("MembersScene", e => new Vantor.Engine.Core.GameObject(e, "members"));
        s.Load();
        Press(s, next);
        Assert.Equal(2, s.Manager.SongCount);
        var difficulty = s.Centred.Difficulty;
        Press(s, "up");
        Assert.NotEqual(difficulty, s.Centred.Difficulty);
        Press(s, confirm);
        Assert.True(s.Manager.IsSongChoose);
        Press(s, back);
        Assert.False(s.Manager.IsSongChoose);
        Assert.DoesNotContain("MembersScene", s.loaded);
        Press(s, back);
        Assert.Contains("MembersScene", s.loaded);
    }

    [Fact]
    public void EnterOnAnOpenSongStartsItAndEscapeClosesTheSettingsFirst()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.SettingsButton);
        Assert.True(s.scene.Settings.Root.activeSelf);
        Press(s, "escape");
        Assert.False(s.scene.Settings.Root.activeSelf);
        Assert.DoesNotContain("MembersScene", s.loaded);
        Press(s, "return"); // opens the centred song
        Press(s, "return"); // its start, then the speed preview's START
        Press(s, "return");
        // Starting the stage takes a while, so 240 more frames are stepped before the loaded
        // scenes are read.
        s.host.Step(240);
        Assert.Contains(SelectStage.Stage, s.loaded);
    }

    [Fact]
    public void TabShowsAFocusRingOnAReachableControlAndArrowsMoveIt()
    {
        using var s = new SelectStage().Load();
        var nav = s.scene.Navigator;
        Assert.False(nav.Ring.gameObject.activeSelf);
        Press(s, "tab");
        var first = nav.Focused;
        Assert.NotNull(first);
        Assert.True(nav.Ring.gameObject.activeSelf);
        var ring = nav.Ring.rectTransform.canvasRect;
        var rect = first!.rectTransform.canvasRect;
        Assert.True(ring.xMin < rect.xMin && ring.xMax > rect.xMax, "the ring frames the focused control");
        Press(s, "tab");
        Assert.NotSame(first, nav.Focused);
        // With the settings open, focus stays inside them.
        s.Click(s.scene.SettingsButton);
        Press(s, "tab");
        Assert.True(nav.Focused!.transform.IsChildOf(s.scene.Settings.Root.transform));
    }

    [Fact]
    public void AKeyCaptureTakesPadButtonsAndTheMenuLeavesThemAlone()
    {
        using var s = new SettingsStage().ShowTab(2);
        var nav = Vantor.Game.Ui.KitNavigation.Navigator(s.Engine);
        s.host.Step();
        s.Click(s.panel.UpSlots[0]);
        // With the slot waiting for a key, pad.b is stored as the binding and the panel stays
        // open. After KeysDone the same press closes the panel.
        s.Press("pad.b");
        Assert.Equal("pad.b", s.Up[0]);
        Assert.True(s.panel.Root.activeSelf);
        s.Click(s.panel.KeysDone);
        s.Press("pad.b");
        Assert.False(s.panel.Root.activeSelf);
    }

    [Fact]
    public void EscapeClosesTheCalibrationFirstAndItsLaneKeysPressNothing()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.SettingsButton);
        s.Click(s.scene.Settings.Calibration.OpenButton);
        var cal = s.scene.Settings.Calibration;
        Assert.True(cal.IsOpen);
        // Tab, arrows, Space and A stay with the practice: no focus moves, nothing is pressed.
        PlayerProfile.Of(s.Engine).Keys.SetDown(1, "pad.b");
        // pad.b is in this list because it is bound to a lane here; unbound it closes the
        // calibration, as the part after the rebinding shows.
        foreach (var key in new[] { "tab", "down", "space", "pad.a", "pad.b" }) Press(s, key);
        Assert.Null(s.scene.Navigator.Focused);
        Assert.True(cal.IsOpen);
        Press(s, "escape");
        Assert.False(cal.IsOpen);
        // B closes it when no lane is bound to B.
        PlayerProfile.Of(s.Engine).Keys.SetDown(1, "h");
        s.Click(cal.OpenButton);
        // One press closes one layer: the settings under the calibration stay open until the next
        // escape.
        Press(s, "pad.b");
        Assert.False(cal.IsOpen);
        Assert.True(s.scene.Settings.Root.activeSelf);
        Press(s, "escape");
        Assert.False(s.scene.Settings.Root.activeSelf);
    }
}
