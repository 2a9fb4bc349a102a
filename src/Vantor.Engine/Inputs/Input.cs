using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Inputs;

public enum RuntimePlatform { Desktop, Android, IPhone }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
    /// <summary>Unscaled time the finger went down or up (Began, Ended), else the frame's.</summary>
    public double time;
}

public enum InputEventKind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, TouchDown, TouchUp }

/// <summary>
/// One press or release as it reached the game, stamped on the engine's unscaled clock (the clock a host's
/// <see cref="IInputSource.Poll"/> is given). <see cref="code"/> is the key, the mouse button or the finger id.
/// </summary>
public readonly record struct InputEvent(double time, InputEventKind kind, int code)
{
    public static InputEvent Key(double time, KeyCode key, bool down) =>
        new(time, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key);
}

/// <summary>Whatever feeds input: the window host or a test script. Called once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="next"/> (which holds the previous frame's state) with this frame's state.</summary>
    void Poll(InputState next, double unscaledTime);
}

/// <summary>Keys, mouse and touches of the current frame, with pressed and released edges.</summary>
public sealed class Input
{
    private readonly GameEngine engine;
    private readonly InputState current = new();
    private readonly InputState previous = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly Dictionary<KeyCode, double> downAt = new();
    private readonly HashSet<KeyCode> eventHeld = new();
    private readonly Dictionary<KeyCode, double> upAt = new();
    private readonly double[] buttonDownAt = new double[3];
    private double frameTime;
    private double pointerDownAt;

    public IInputSource? Source { get; set; }
    public RuntimePlatform platform { get; set; }

    internal Input(GameEngine engine)
    {
        this.engine = engine;
        platform = RuntimePlatform.Desktop;
    }

    internal void BeginFrame(double now)
    {
        previous.CopyFrom(current);
        current.scroll = Vector2.Zero;
        current.typed = "";
        current.events.Clear();
        Source?.Poll(current, now);
        frameTime = now;

        down.Clear();
        up.Clear();
        downAt.Clear();
        upAt.Clear();
        foreach (var k in current.keysHeld)
            if (!previous.keysHeld.Contains(k)) down.Add(k);
        foreach (var k in previous.keysHeld)
            if (!current.keysHeld.Contains(k)) up.Add(k);
        buttonDownAt[0] = buttonDownAt[1] = buttonDownAt[2] = now;
        pointerDownAt = double.NaN;
        var fingerAt = (Dictionary<int, double>?)null;
        if (current.events.Count > 0)
        {
            eventHeld.Clear();
            eventHeld.UnionWith(previous.keysHeld);
        }
        foreach (var e in current.events)
        {
            // An event is never later than the frame that reports it.
            var t = Math.Min(e.time, now);
            switch (e.kind)
            {
                case InputEventKind.KeyDown:
                {
                    // Replayed against the held state, so a press released within the frame still gives its edge
                    // and a repeated down of a held key gives none.
                    var k = (KeyCode)e.code;
                    if (eventHeld.Contains(k)) break;
                    eventHeld.Add(k);
                    down.Add(k);
                    downAt.TryAdd(k, t);
                    break;
                }
                case InputEventKind.KeyUp:
                {
                    var k = (KeyCode)e.code;
                    if (!eventHeld.Remove(k)) break;
                    up.Add(k);
                    upAt.TryAdd(k, t);
                    break;
                }
                case InputEventKind.ButtonDown:
                    if (e.code is >= 0 and < 3 && buttonDownAt[e.code] == now) buttonDownAt[e.code] = t;
                    if (double.IsNaN(pointerDownAt)) pointerDownAt = t;
                    break;
                case InputEventKind.TouchDown:
                case InputEventKind.TouchUp:
                    fingerAt ??= new Dictionary<int, double>();
                    fingerAt.TryAdd(e.code * 2 + (e.kind == InputEventKind.TouchUp ? 1 : 0), t);
                    if (e.kind == InputEventKind.TouchDown && double.IsNaN(pointerDownAt)) pointerDownAt = t;
                    break;
            }
        }
        if (double.IsNaN(pointerDownAt)) pointerDownAt = now;

        touches.Clear();
        foreach (var kv in current.fingers)
        {
            var had = previous.fingers.TryGetValue(kv.Key, out var was);
            var delta = had ? kv.Value - was : Vector2.Zero;
            touches.Add(new Touch
            {
                fingerId = kv.Key,
                position = kv.Value,
                deltaPosition = delta,
                phase = !had ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                time = !had && fingerAt != null && fingerAt.TryGetValue(kv.Key * 2, out var at) ? at : now,
            });
        }
        foreach (var kv in previous.fingers)
            if (!current.fingers.ContainsKey(kv.Key))
                touches.Add(new Touch
                {
                    fingerId = kv.Key, position = kv.Value, phase = TouchPhase.Ended,
                    time = fingerAt != null && fingerAt.TryGetValue(kv.Key * 2 + 1, out var at) ? at : now,
                });

        foreach (var k in down) padInUse = k >= KeyCode.PadA;
        if (current.mouseButtons[0] && !previous.mouseButtons[0]) padInUse = false;
    }

    private bool padInUse;

    /// <summary>True when the player's latest press came from a gamepad (texts that name controls follow it).</summary>
    public bool lastPressWasPad => padInUse;

    /// <summary>This frame's presses and releases with their own times (unscaled seconds).</summary>
    public IReadOnlyList<InputEvent> events => current.events;

    /// <summary>Unscaled time the key went down this frame: its event's own time, else the frame's.</summary>
    public double GetKeyDownTime(KeyCode code) => downAt.TryGetValue(code, out var t) ? t : frameTime;

    public double GetKeyDownTime(string name) => KeyNames.TryParse(name, out var c) ? GetKeyDownTime(c) : frameTime;

    /// <summary>Unscaled time the key went up this frame: its event's own time, else the frame's.</summary>
    public double GetKeyUpTime(KeyCode code) => upAt.TryGetValue(code, out var t) ? t : frameTime;

    /// <summary>Unscaled time the mouse button went down this frame, else the frame's.</summary>
    public double GetMouseButtonDownTime(int button) => button is >= 0 and < 3 ? buttonDownAt[button] : frameTime;

    /// <summary>Unscaled time of this frame's first mouse press or finger down (what a touch button was pressed by), else the frame's.</summary>
    public double pointerDownTime => pointerDownAt;

    /// <summary>
    /// An unscaled event time on the game clock: as many real seconds before <see cref="Time.time"/> as the event
    /// came before the frame, at the clock's time scale (a slowed practice run slows the music with it). Not clamped
    /// like a frame's step, so after a long frame a press keeps its distance from the music rather than from the
    /// shortened game step.
    /// </summary>
    public float ToGameTime(double unscaledTime) =>
        (float)(engine.Time.timeAsDouble - Math.Max(0, engine.Time.unscaledTimeAsDouble - unscaledTime) * engine.Time.timeScale);

    public bool GetKey(string name) => KeyNames.TryParse(name, out var c) ? current.keysHeld.Contains(c) : UnknownKey(name);
    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out var c) ? down.Contains(c) : UnknownKey(name);
    public bool GetKeyUp(string name) => KeyNames.TryParse(name, out var c) ? up.Contains(c) : UnknownKey(name);
    public bool GetKey(KeyCode code) => current.keysHeld.Contains(code);
    public bool GetKeyDown(KeyCode code) => down.Contains(code);
    public bool GetKeyUp(KeyCode code) => up.Contains(code);

    private bool UnknownKey(string name)
    {
        if (name.Length > 0) engine.Log.Warn($"input: unknown key name \"{name}\"");
        return false;
    }

    public bool anyKey => current.keysHeld.Count > 0 || current.mouseButtons[0] || current.mouseButtons[1] || current.mouseButtons[2];
    public bool anyKeyDown => down.Count > 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
    public IReadOnlyCollection<KeyCode> keysDown => down;
    public IReadOnlyCollection<KeyCode> keysHeld => current.keysHeld;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && current.mouseButtons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && current.mouseButtons[button] && !previous.mouseButtons[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !current.mouseButtons[button] && previous.mouseButtons[button];

    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 mousePosition => current.mousePosition;
    public Vector2 mouseScrollDelta => current.scroll;

    public float GetAxis(string axis) => axis switch
    {
        "Mouse ScrollWheel" => current.scroll.Y * 0.1f,
        _ => 0f,
    };

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> touchList => touches;

    public string inputString => current.typed;
    public string compositionString => current.composition;

    public int screenWidth => current.screenWidth;
    public int screenHeight => current.screenHeight;
}
