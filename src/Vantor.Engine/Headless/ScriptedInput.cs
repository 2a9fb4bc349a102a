using System.Numerics;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.Headless;

/// <summary>
/// Input scripted by time: key presses and releases, pointer moves and buttons, touches and typed text,
/// each applied in the first frame whose unscaled time reaches it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(double at, int seq, Action<InputState> apply)> events = new();
    private int seq;
    private int next;
    private bool sorted = true;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public ScriptedInput At(double time, Action<InputState> apply)
    {
        events.Add((time, seq++, apply));
        sorted = false;
        return this;
    }

    // Presses and releases carry their own fractional times, so a press at 1.2345 s is judged at 1.2345 s
    // whatever frame it lands in.
    public ScriptedInput Press(double time, string key) => At(time, s =>
    {
        var k = KeyNames.Parse(key);
        s.keysHeld.Add(k);
        s.events.Add(InputEvent.Key(time, k, true));
    });

    public ScriptedInput Release(double time, string key) => At(time, s =>
    {
        var k = KeyNames.Parse(key);
        s.keysHeld.Remove(k);
        s.events.Add(InputEvent.Key(time, k, false));
    });

    public ScriptedInput Tap(double time, string key, double hold = 0.05) => Press(time, key).Release(time + hold, key);

    public ScriptedInput MouseMove(double time, Vector2 position) => At(time, s => s.mousePosition = position);

    public ScriptedInput MouseButton(double time, int button, bool down) => At(time, s =>
    {
        s.mouseButtons[button] = down;
        s.events.Add(new InputEvent(time, down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button));
    });

    public ScriptedInput Click(double time, Vector2 position, double hold = 0.05) =>
        MouseMove(time, position).MouseButton(time, 0, true).MouseButton(time + hold, 0, false);

    public ScriptedInput Scroll(double time, float amount) => At(time, s => s.scroll = new Vector2(0, amount));

    public ScriptedInput TouchDown(double time, int finger, Vector2 position) => At(time, s =>
    {
        if (!s.fingers.ContainsKey(finger)) s.events.Add(new InputEvent(time, InputEventKind.TouchDown, finger));
        s.fingers[finger] = position;
    });

    public ScriptedInput TouchUp(double time, int finger) => At(time, s =>
    {
        if (s.fingers.Remove(finger)) s.events.Add(new InputEvent(time, InputEventKind.TouchUp, finger));
    });

    public ScriptedInput Type(double time, string text) => At(time, s => s.typed += text);

    public void Poll(InputState next, double unscaledTime)
    {
        next.screenWidth = ScreenWidth;
        next.screenHeight = ScreenHeight;
        if (!sorted)
        {
            var done = events.Take(this.next).ToList();
            var rest = events.Skip(this.next).OrderBy(e => e.at).ThenBy(e => e.seq).ToList();
            events.Clear();
            events.AddRange(done);
            events.AddRange(rest);
            sorted = true;
        }
        // A little tolerance so that a press scripted at k/fps lands in frame k despite rounding.
        while (this.next < events.Count && events[this.next].at <= unscaledTime + 1e-9)
        {
            events[this.next].apply(next);
            this.next++;
        }
    }
}
