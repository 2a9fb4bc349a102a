using Vantor.Engine.Inputs;

namespace Vantor.Game.Stage;

/// <summary>The keys that pause and resume a stage: Escape on the keyboard, Start on a pad (never a lane key).</summary>
public static class StagePause
{
    public static bool Pressed(Input input) => input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.PadStart);
}
