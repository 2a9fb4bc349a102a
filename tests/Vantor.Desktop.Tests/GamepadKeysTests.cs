using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vantor.Desktop.Host;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Tests;

public class GamepadKeysTests
{
    private static HashSet<KeyCode> Held(GamePadState pad)
    {
        var held = new HashSet<KeyCode>();
        GamepadKeys.Merge(held, pad);
        return held;
    }

    [Fact]
    public void ButtonsDPadAndALeaningStickAreHeldUnderTheirKeyNames()
    {
        var pad = new GamePadState(new GamePadThumbSticks(new Vector2(0.8f, -0.2f), Vector2.Zero), new GamePadTriggers(0, 0),
            new GamePadButtons(Buttons.A | Buttons.Start | Buttons.RightShoulder), new GamePadDPad(ButtonState.Released, ButtonState.Pressed,
                ButtonState.Released, ButtonState.Released));
        var names = Held(pad).Select(KeyNames.NameOf).Order().ToArray();
        Assert.Equal(new[] { "pad.a", "pad.dpad_down", "pad.left_stick_right", "pad.rb", "pad.start" }, names);
    }

    [Fact]
    public void ADisconnectedPadHoldsNothing() => Assert.Empty(Held(GamePadState.Default));
}
