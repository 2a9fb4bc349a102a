/*
 * Adds the first gamepad's pressed controls to the set of held keys, so the game reads pad and
 * keyboard alike. DesktopInput.Poll calls it each time it reads devices, after the keyboard step
 * has cleared and refilled that set; run earlier, its keys would be wiped.
 */
using Microsoft.Xna.Framework.Input;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Host;

/// <summary>The first gamepad's buttons, D-pad and left-stick directions, held like keys ("pad.a", "pad.left_stick_up").</summary>
internal static class GamepadKeys
{
    /// <summary>How far the stick must lean before its direction counts as held.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>
    /// Only adds, so a released button disappears because the caller rebuilds the set, not through
    /// any removal here.
    /// </summary>
    public static void Merge(HashSet<KeyCode> held, GamePadState pad)
    {
        if (!pad.IsConnected) return;
        void If(bool on, KeyCode k)
        {
            if (on) held.Add(k);
        }
        var b = pad.Buttons;
        If(b.A == ButtonState.Pressed, KeyCode.PadA);
        If(b.B == ButtonState.Pressed, KeyCode.PadB);
        If(b.X == ButtonState.Pressed, KeyCode.PadX);
        If(b.Y == ButtonState.Pressed, KeyCode.PadY);
        If(b.Start == ButtonState.Pressed, KeyCode.PadStart);
        If(b.Back == ButtonState.Pressed, KeyCode.PadBack);
        If(b.LeftShoulder == ButtonState.Pressed, KeyCode.PadLB);
        If(b.RightShoulder == ButtonState.Pressed, KeyCode.PadRB);
        var d = pad.DPad;
        If(d.Left == ButtonState.Pressed, KeyCode.PadDpadLeft);
        If(d.Right == ButtonState.Pressed, KeyCode.PadDpadRight);
        If(d.Up == ButtonState.Pressed, KeyCode.PadDpadUp);
        If(d.Down == ButtonState.Pressed, KeyCode.PadDpadDown);
        // Each axis is tested alone and the threshold itself counts: X 0.6 with Y 0.5 holds both
        // right and up.
        var s = pad.ThumbSticks.Left;
        If(s.Y >= StickThreshold, KeyCode.PadLeftStickUp);
        If(s.Y <= -StickThreshold, KeyCode.PadLeftStickDown);
        If(s.X <= -StickThreshold, KeyCode.PadLeftStickLeft);
        If(s.X >= StickThreshold, KeyCode.PadLeftStickRight);
    }
}
