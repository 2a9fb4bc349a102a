using System.Globalization;
using System.Text;
using Vantor.Engine.Inputs;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>
/// The replay's input in place of the player's: the source it replaced still runs, so its clock and its own lines go
/// on (a test's script, the window's devices), but what it gives goes nowhere.
/// </summary>
internal sealed class ReplayInput(IInputSource replay, IInputSource? replaced) : IInputSource
{
    private readonly InputState aside = new();

    public void Poll(InputState next, double unscaledTime)
    {
        if (replaced is not null)
        {
            replaced.Poll(aside, unscaledTime);
            // The window's size still comes from the window.
            next.screenWidth = aside.screenWidth;
            next.screenHeight = aside.screenHeight;
        }
        aside.events.Clear();
        aside.typed = "";
        aside.scroll = default;
        replay.Poll(next, unscaledTime);
    }
}
