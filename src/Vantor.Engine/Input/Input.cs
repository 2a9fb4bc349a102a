/*
 * Turns the state that an input source reports each frame into held, pressed and released queries
 * for keys, mouse buttons and touches. BeginFrame saves the last state in previous, lets the
 * source update current, then compares the two to rebuild the key edges and the touch list. The
 * queries read those results, so their answers hold until the next BeginFrame. Mouse button edges
 * are compared when asked for, not stored.
 */
using System.Numerics;

namespace Vantor.Engine;

public enum RuntimePlatform { Desktop, Android, IPhone }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>The state a host (window or test script) hands the engine for one frame.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> keysHeld = new();
    public Vector2 mousePosition;
    /// <summary>
    /// Three buttons, a size that CopyFrom and the range checks in Input repeat as a literal.
    /// </summary>
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 scroll;
    /// <summary>Fingers on the screen, by finger id, with their positions.</summary>
    public readonly Dictionary<int, Vector2> fingers = new();
    public string typed = "";
    public string composition = "";
    public int screenWidth = 1280;
    public int screenHeight = 720;

    internal void CopyFrom(InputState o)
    {
        // Contents are copied, not references. If both states shared a set, the source's changes
        // would appear in the previous frame too and no edge would be found.
        keysHeld.Clear();
        keysHeld.UnionWith(o.keysHeld);
        mousePosition = o.mousePosition;
        Array.Copy(o.mouseButtons, mouseButtons, 3);
        scroll = o.scroll;
        fingers.Clear();
        foreach (var kv in o.fingers) fingers[kv.Key] = kv.Value;
        typed = o.typed;
        composition = o.composition;
        screenWidth = o.screenWidth;
        screenHeight = o.screenHeight;
    }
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

    public IInputSource? Source { get; set; }
    public RuntimePlatform platform { get; set; }

    internal Input(GameEngine engine)
    {
        this.engine = engine;
        platform = RuntimePlatform.Desktop;
    }

    internal void BeginFrame(double now)
    {
        // Must come before Poll, which modifies current in place.
        previous.CopyFrom(current);
        // Scroll and typed text belong to one frame and are cleared, while keys, buttons, fingers
        // and composition carry over until the source changes them. With no source, held keys
        // therefore stay held and give no new edges.
        current.scroll = Vector2.Zero;
        current.typed = "";
        Source?.Poll(current, now);

        down.Clear();
        up.Clear();
        // Edges come from the held sets alone: going from A, B to B, C puts C in down and A in up.
        foreach (var k in current.keysHeld)
            if (!previous.keysHeld.Contains(k)) down.Add(k);
        foreach (var k in previous.keysHeld)
            if (!current.keysHeld.Contains(k)) up.Add(k);

        touches.Clear();
        foreach (var kv in current.fingers)
        {
            // A finger missing from the previous frame has just begun and gets a zero delta. One
            // going from (10, 10) to (15, 10) is Moved with delta (5, 0).
            var had = previous.fingers.TryGetValue(kv.Key, out var was);
            var delta = had ? kv.Value - was : Vector2.Zero;
            touches.Add(new Touch
            {
                fingerId = kv.Key,
                position = kv.Value,
                deltaPosition = delta,
                phase = !had ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            });
        }
        // A lifted finger is reported as Ended for one frame at its last known position; by the
        // next frame it is gone from previous as well.
        foreach (var kv in previous.fingers)
            if (!current.fingers.ContainsKey(kv.Key))
                touches.Add(new Touch { fingerId = kv.Key, position = kv.Value, phase = TouchPhase.Ended });
    }

    /// <summary>
    /// Name lookups parse the name on each call, and an unknown name answers false through
    /// UnknownKey instead of throwing.
    /// </summary>
    public bool GetKey(string name) => KeyNames.TryParse(name, out var c) ? current.keysHeld.Contains(c) : UnknownKey(name);
    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out var c) ? down.Contains(c) : UnknownKey(name);
    public bool GetKeyUp(string name) => KeyNames.TryParse(name, out var c) ? up.Contains(c) : UnknownKey(name);
    public bool GetKey(KeyCode code) => current.keysHeld.Contains(code);
    public bool GetKeyDown(KeyCode code) => down.Contains(code);
    public bool GetKeyUp(KeyCode code) => up.Contains(code);

    private bool UnknownKey(string name)
    {
        // An empty name is accepted silently as no key; other unknown names log a warning on each
        // query.
        if (name.Length > 0) engine.Log.Warn($"input: unknown key name \"{name}\"");
        return false;
    }

    /// <summary>
    /// Mouse buttons count as keys here, as they do in anyKeyDown, but touches do not.
    /// </summary>
    public bool anyKey => current.keysHeld.Count > 0 || current.mouseButtons[0] || current.mouseButtons[1] || current.mouseButtons[2];
    public bool anyKeyDown => down.Count > 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
    /// <summary>
    /// This is the live set, cleared and refilled by BeginFrame, so copy it to keep it beyond the
    /// frame.
    /// </summary>
    public IReadOnlyCollection<KeyCode> keysDown => down;
    public IReadOnlyCollection<KeyCode> keysHeld => current.keysHeld;

    /// <summary>
    /// A button outside 0 to 2 answers false rather than indexing past the array.
    /// </summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && current.mouseButtons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && current.mouseButtons[button] && !previous.mouseButtons[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !current.mouseButtons[button] && previous.mouseButtons[button];

    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 mousePosition => current.mousePosition;
    public Vector2 mouseScrollDelta => current.scroll;

    /// <summary>
    /// A vertical scroll of 1 reads as 0.1. Other axis names give 0 without a warning.
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse ScrollWheel" => current.scroll.Y * 0.1f,
        _ => 0f,
    };

    public int touchCount => touches.Count;
    /// <summary>
    /// The index is a place in this frame's list, not a finger id, and throws outside 0 to
    /// touchCount - 1. Follow a finger across frames by its fingerId.
    /// </summary>
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> touchList => touches;

    public string inputString => current.typed;
    public string compositionString => current.composition;

    public int screenWidth => current.screenWidth;
    public int screenHeight => current.screenHeight;
}
