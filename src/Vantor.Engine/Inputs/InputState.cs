using System.Numerics;

namespace Vantor.Engine.Inputs;

/// <summary>The state a host (window or test script) hands the engine for one frame.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> keysHeld = new();
    public Vector2 mousePosition;
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 scroll;
    /// <summary>Fingers on the screen, by finger id, with their positions.</summary>
    public readonly Dictionary<int, Vector2> fingers = new();
    public string typed = "";
    public string composition = "";
    public int screenWidth = 1280;
    public int screenHeight = 720;
    /// <summary>
    /// Presses and releases since the last frame with their own times, beside the held state above. A source that
    /// leaves it empty still works: every edge then counts as at the frame's time.
    /// </summary>
    public readonly List<InputEvent> events = new();

    internal void CopyFrom(InputState o)
    {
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
