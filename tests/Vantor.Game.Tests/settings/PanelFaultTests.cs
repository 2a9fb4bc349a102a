/*
 * Opens the settings panel through SettingsStage, acts on it with pointer and key input, and then
 * reads back stored preferences, state flags and canvas rectangles. Each test builds its own
 * stage, and the stage is disposed at the end of the test. The stage writes its default settings
 * first and only then runs the test's callback, so values given there are in the store before the
 * panel is built and opened.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Settings;

/// <summary>Faults a new player met on the settings and calibration panels.</summary>
public class PanelFaultTests
{
    /// <summary>
    /// The row number is the one-based number in the preference key; the panel's slider list starts
    /// at zero, hence n - 1 below.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PressingAHandleWithoutMovingItKeepsThatSlidersVolume(int n)
    {
        // Three different volumes make a value written under the wrong key, or one slider
        // overwriting another, show up in the comparison.
        using var s = new SettingsStage(p =>
        {
            p.SetString("settings_vol_1", "30");
            p.SetString("settings_vol_2", "60");
            p.SetString("settings_vol_3", "90");
        });
        var handle = s.panel.Sliders[n - 1].handleRect!;
        s.MoveTo(handle.canvasRect.center);
        s.Pointer(true);
        // Holding the button for three more frames gives a drag handler time to write a value even
        // though the pointer stays still.
        s.host.Step(3);
        s.Pointer(false);
        Assert.Equal(new[] { "30", "60", "90" }, new[] { 1, 2, 3 }.Select(i => s.Prefs.GetString("settings_vol_" + i)));
    }

    [Fact]
    public void OpeningTheCalibrationEndsAKeyCaptureSoTapsRebindNothing()
    {
        // ShowTab steps 90 frames, so the key slots have scrolled into place before Click works
        // out where to press.
        using var s = new SettingsStage().ShowTab(2);
        s.Click(s.panel.UpSlots[0]);
        Assert.True(s.panel.Keys.IsCheck);
        s.Click(s.panel.Calibration.OpenButton);
        Assert.False(s.panel.Keys.IsCheck);
        // If the capture were still running, this "d" could land in the first up slot, which has
        // to keep its "a".
        s.Press("d");
        s.Press("space");
        Assert.Equal(new[] { "a", "s", "d", "f" }, s.Up);
        Assert.Equal("space", s.Prefs.GetString("settings_bulletTime"));
    }

    [Fact]
    public void TheCalibrationCoversTheSettingsWithItsTitleAndBackInsideAndOneUnit()
    {
        using var s = new SettingsStage();
        s.Click(s.panel.Calibration.OpenButton);
        var cal = s.panel.Calibration.GetComponent<Vantor.Game.Ui.Modal>()!;
        var panel = cal.Panel.canvasRect;
        var settingsGlass = s.panel.Modal.Panel.canvasRect;
        Assert.True(panel.xMin <= settingsGlass.xMin && panel.xMax >= settingsGlass.xMax && panel.yMin <= settingsGlass.yMin && panel.yMax >= settingsGlass.yMax,
            $"calibration {panel} does not cover the settings {settingsGlass}");
        // Full alpha keeps the settings underneath from showing through.
        Assert.Equal(1f, cal.Panel.GetComponent<Image>()!.color.a);
        foreach (var inside in new[] { cal.Title!.rectTransform.canvasRect, s.panel.Calibration.Back.rectTransform.canvasRect })
            Assert.True(inside.xMin >= panel.xMin && inside.xMax <= panel.xMax && inside.yMin >= panel.yMin && inside.yMax <= panel.yMax, $"{inside} outside {panel}");
        // Nothing of the settings under it can be pressed.
        s.Click(s.panel.CloseButton);
        // The click goes to the close button's own position, which the calibration now covers, so
        // the settings root must stay active.
        Assert.True(s.panel.Root.activeSelf);
        var adjust = s.panel.Calibration.Adjust;
        Assert.EndsWith("ms", adjust.AverageValueText!.text);
        Assert.EndsWith("ms", adjust.JudgeOffsetValueText!.text);
    }
}
