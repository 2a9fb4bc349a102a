using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vantor.Engine;

namespace Vantor.Desktop.Host;

/// <summary>Keyboard, mouse, wheel, typed text, IME composition and touches of the window, for the engine.</summary>
internal sealed class DesktopInput : IInputSource
{
    private readonly GameWindow window;
    private readonly StringBuilder typed = new();
    private readonly HashSet<Keys> tapped = new();
    private readonly HashSet<Keys> suppressed = new();
    private readonly object tapGate = new();
    private int tappedButtons;
    private readonly object compositionGate = new();
    private string composition = "";
    private int lastWheel;
    private int lastHorizontalWheel;
    private bool wheelKnown;

    /// <summary>Where the game is drawn inside the window (set by the window every frame).</summary>
    public PixelRect Area { get; set; } = new(0, 0, 1280, 720);

    /// <summary>When false (screenshot runs) the real devices are not read, so a run does not depend on the desk.</summary>
    public bool ReadDevices { get; set; } = true;

    public DesktopInput(GameWindow window)
    {
        this.window = window;
        window.TextInput += OnTextInput;
        window.KeyDown += (_, e) => tapped.Add(e.Key);
    }

    /// <summary>A mouse button went down (from the event watch); it counts as held for at least one frame.</summary>
    public void MousePressed(int button)
    {
        lock (tapGate) tappedButtons |= 1 << button;
    }

    /// <summary>Hides a key from the game until it is released (the window used it, as for Alt+Enter).</summary>
    public void Suppress(Keys key) => suppressed.Add(key);

    /// <summary>
    /// The keys the game sees held this frame: those down now, plus any pressed since the last frame even if
    /// already released (a short tap still gives the game its press), less those the window kept for itself.
    /// </summary>
    internal static void MergeKeys(HashSet<KeyCode> into, IEnumerable<Keys> downNow, HashSet<Keys> tappedSinceLast, HashSet<Keys> suppressed)
    {
        var down = downNow as ICollection<Keys> ?? downNow.ToList();
        into.Clear();
        foreach (var k in down.Concat(tappedSinceLast))
        {
            if (suppressed.Contains(k)) continue;
            var code = KeyMap.ToKeyCode(k);
            if (code != KeyCode.None) into.Add(code);
        }
        tappedSinceLast.Clear();
        suppressed.RemoveWhere(k => !down.Contains(k));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => AppendTyped(typed, e.Character);

    /// <summary>Typed characters as the engine's input string gives them: backspace as '\b', either line end as '\n'.</summary>
    internal static void AppendTyped(StringBuilder into, char c)
    {
        if (c == '\r' || c == '\n') into.Append('\n');
        else if (c == '\b') into.Append('\b');
        else if (!char.IsControl(c)) into.Append(c);
    }

    public void SetComposition(string text)
    {
        lock (compositionGate) composition = text;
    }

    public void Poll(InputState next, double unscaledTime)
    {
        next.screenWidth = Area.Width;
        next.screenHeight = Area.Height;
        if (!ReadDevices) return;

        MergeKeys(next.keysHeld, Keyboard.GetState().GetPressedKeys(), tapped, suppressed);
        GamepadKeys.Merge(next.keysHeld, GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One));

        var m = Mouse.GetState(window);
        int taps;
        lock (tapGate)
        {
            taps = tappedButtons;
            tappedButtons = 0;
        }
        next.mousePosition = ScreenFit.ToEngine(Area, m.X, m.Y);
        next.mouseButtons[0] = m.LeftButton == ButtonState.Pressed || (taps & 1) != 0;
        next.mouseButtons[1] = m.RightButton == ButtonState.Pressed || (taps & 2) != 0;
        next.mouseButtons[2] = m.MiddleButton == ButtonState.Pressed || (taps & 4) != 0;
        if (!wheelKnown)
        {
            lastWheel = m.ScrollWheelValue;
            lastHorizontalWheel = m.HorizontalScrollWheelValue;
            wheelKnown = true;
        }
        // One notch of the wheel is 120 in the window's units and 1 for the engine.
        next.scroll = new System.Numerics.Vector2((m.HorizontalScrollWheelValue - lastHorizontalWheel) / 120f, (m.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = m.ScrollWheelValue;
        lastHorizontalWheel = m.HorizontalScrollWheelValue;

        next.fingers.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            if (t.State is TouchLocationState.Released or TouchLocationState.Invalid) continue;
            next.fingers[t.Id] = ScreenFit.ToEngine(Area, t.Position.X, t.Position.Y);
        }

        next.typed = typed.ToString();
        typed.Clear();
        lock (compositionGate) next.composition = composition;
    }
}
