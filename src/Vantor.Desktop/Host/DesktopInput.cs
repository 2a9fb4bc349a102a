using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Host;

/// <summary>
/// Keyboard, mouse, wheel, typed text, IME composition and touches of the window, for the engine. With the
/// window's event watch on, keys are held by the watched presses and releases, and every press and release
/// reaches the engine stamped with the moment the watch saw it (the window pumps events between frames).
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private readonly object eventGate = new();
    private readonly List<InputEvent> pending = new();
    private readonly HashSet<KeyCode> heldByEvents = new();
    private readonly HashSet<KeyCode> liveHeld = new();
    private readonly HashSet<KeyCode> suppressedCodes = new();

    /// <summary>Whether the event watch feeds this input (else keys are read from the window once a frame).</summary>
    public bool Watched { get; set; }

    /// <summary>The display's own input thread, whose stamps replace the pump's where it heard the same change.</summary>
    public RawInputClock? RawClock { get; set; }

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> timestamp of the current frame's start (set by the window before each tick).</summary>
    public long FrameStart { get; set; }

    /// <summary>A watched event, its time in Stopwatch ticks (called on the game thread while events are pumped).</summary>
    public void Watch(InputEvent e)
    {
        if (RawClock is { } raw && e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.ButtonDown or InputEventKind.ButtonUp)
        {
            var key = e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp;
            var down = e.kind is InputEventKind.KeyDown or InputEventKind.ButtonDown;
            e = e with { time = raw.TimeOf(key ? (KeyCode)e.code : KeyCode.None, key ? -1 : e.code, down, (long)e.time) };
        }
        lock (eventGate)
        {
            var code = (KeyCode)e.code;
            if (e.kind == InputEventKind.KeyDown) liveHeld.Add(code);
            else if (e.kind == InputEventKind.KeyUp) liveHeld.Remove(code);
            // Alt+Enter belongs to the window (fullscreen): the game never sees that Enter.
            if (e.kind == InputEventKind.KeyDown && code == KeyCode.Return && (liveHeld.Contains(KeyCode.LeftAlt) || liveHeld.Contains(KeyCode.RightAlt)))
                suppressedCodes.Add(code);
            pending.Add(e);
        }
        // A short click still counts as held for a frame.
        if (e.kind == InputEventKind.ButtonDown) MousePressed(e.code);
    }

    private readonly object anchorGate = new();
    private long anchorTicks;
    private double anchorTime = double.NaN;

    /// <summary>
    /// A Stopwatch stamp on the engine's unscaled clock as the last frame's input saw it (any thread): the clock the
    /// next frame will give that press, within the frames' jitter. NaN before the first frame.
    /// </summary>
    public double UnscaledAt(long ticks)
    {
        lock (anchorGate) return anchorTime + (ticks - anchorTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>The window lost focus: nothing it watched stays held.</summary>
    public void ReleaseAll()
    {
        lock (eventGate)
        {
            heldByEvents.Clear();
            liveHeld.Clear();
        }
    }

    /// <summary>
    /// Replays watched events onto the held keys and hands them to the engine on its clock: as many seconds before
    /// <paramref name="frameTime"/> as they came before the frame's start (never after it).
    /// </summary>
    internal static void Drain(List<InputEvent> watched, HashSet<KeyCode> held, HashSet<KeyCode> suppressed, long frameStart, double frameTime,
        InputState into)
    {
        into.keysHeld.Clear();
        foreach (var e in watched)
        {
            var t = frameTime - Math.Max(0, frameStart - (long)e.time) / (double)System.Diagnostics.Stopwatch.Frequency;
            var isKey = e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp;
            if (isKey && suppressed.Contains((KeyCode)e.code)) continue;
            if (e.kind == InputEventKind.KeyDown)
            {
                // A press released before the frame is still held in it, so the game sees the press.
                if (!held.Add((KeyCode)e.code)) continue;
                into.keysHeld.Add((KeyCode)e.code);
            }
            else if (e.kind == InputEventKind.KeyUp && !held.Remove((KeyCode)e.code)) continue;
            into.events.Add(new InputEvent(t, e.kind, e.code));
        }
        watched.Clear();
        into.keysHeld.UnionWith(held);
    }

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
    public void Suppress(Keys key)
    {
        suppressed.Add(key);
        var code = KeyMap.ToKeyCode(key);
        if (code == KeyCode.None) return;
        lock (eventGate)
        {
            suppressedCodes.Add(code);
            heldByEvents.Remove(code);
        }
    }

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

    private static bool IsDown(KeyboardState state, KeyCode code)
    {
        foreach (var k in state.GetPressedKeys())
            if (KeyMap.ToKeyCode(k) == code) return true;
        return false;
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

        if (Watched)
        {
            lock (eventGate)
            {
                Drain(pending, heldByEvents, suppressedCodes, FrameStart, unscaledTime, next);
                lock (anchorGate) (anchorTicks, anchorTime) = (FrameStart, unscaledTime);
                // A key the window used is hidden until it has been released.
                var downNow = Keyboard.GetState();
                suppressedCodes.RemoveWhere(c => !heldByEvents.Contains(c) && !IsDown(downNow, c));
            }
            tapped.Clear();
        }
        else MergeKeys(next.keysHeld, Keyboard.GetState().GetPressedKeys(), tapped, suppressed);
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
