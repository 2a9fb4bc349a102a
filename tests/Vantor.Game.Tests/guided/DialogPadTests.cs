/*
 * Checks how dialog text names lane controls for keyboard and pad players, and how the engine's
 * input decides which of the two devices was used last.
 */
using Vantor.Engine.Headless;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Guided;

namespace Vantor.Game.Tests.Guided;

public sealed class DialogPadTests
{
    /// <summary>
    /// Bindings of the device in use are named alone: on a pad, a, pad.a, s, pad.dpad_down gives
    /// A/D-pad↓. If that device has none, the other device's are named, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "a", "pad.a", "s", "pad.dpad_down" }, "a/s")]
    [InlineData(true, new[] { "a", "pad.a", "s", "pad.dpad_down" }, "A/D-pad↓")]
    [InlineData(true, new[] { "a", "s", "d", "f" }, "a/s/d/f")]
    [InlineData(false, new[] { "pad.lb", "pad.left_stick_up" }, "LB/L-stick↑")]
    public void A_lane_placeholder_names_the_controls_of_the_device_in_use(bool pad, string[] bindings, string shown)
    {
        var s = new LaneControls(bindings, KeysArea.DownDefaults, false);
        Assert.Equal($"<color={DialogText.LaneColour}>{shown}</color>键", DialogText.ExpandAll("{", s, touchScreen: false, false, pad));
    }

    [Fact]
    public void The_latest_press_tells_whether_the_player_is_on_a_pad()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Engine.Input.lastPressWasPad);
        // A frame runs between press and release, so that the press is seen by itself.
        void Tap(string key)
        {
            host.Input.Press(host.Now, key);
            host.Step();
            host.Input.Release(host.Now, key);
            host.Step();
        }
        Tap("pad.a");
        Assert.True(host.Engine.Input.lastPressWasPad);
        Tap("a");
        Assert.False(host.Engine.Input.lastPressWasPad);
        Tap("pad.dpad_up");
        Assert.True(host.Engine.Input.lastPressWasPad);
    }
}
