using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;

namespace Vantor.Game.Runs;

/// <summary>
/// Plays a <see cref="Script"/> into an engine as its input source, headless or in the window. Keys apply by their
/// times alone; pointer gestures, dumps, expectations, scene loads and the rest run in the script's order, each in the
/// first frame its time has come and the gesture before it has let go of the button. Everything happens at the start
/// of a frame, so a dump shows what the last frame drew and a click is routed in the frame it is made.
/// </summary>
public sealed class ScriptPlayer : IInputSource
{
    private readonly GameEngine engine;
    private readonly List<ScriptStep> steps;
    private readonly Dictionary<string, UiTree> dumps = new(StringComparer.Ordinal);
    private int next;
    private Gesture? gesture;
    private bool releasedThisFrame;

    public ScriptPlayer(GameEngine engine, Script script)
    {
        this.engine = engine;
        Script = script;
        steps = script.Steps.Where(s => s.Verb is not (ScriptVerb.Press or ScriptVerb.Release or ScriptVerb.Tap)).ToList();
        Keys = new StageInputScript(KeyChanges(script));
    }

    public Script Script { get; }

    /// <summary>The key lines, as the stage's own scripted keys (a tap is a press and a release at one time: down one frame).</summary>
    public StageInputScript Keys { get; }

    /// <summary>Unscaled engine time at which the script started; null until then (nothing applies).</summary>
    public double? Origin
    {
        get => Keys.Origin;
        set => Keys.Origin = value;
    }

    /// <summary>Start at the first frame polled, when no one sets <see cref="Origin"/>.</summary>
    public bool StartAtFirstFrame { get; set; }

    /// <summary>Screen size handed to the engine; null leaves what the state holds.</summary>
    public (int width, int height)? ScreenSize { get; set; }

    /// <summary>Writes a screenshot at the end of this frame (the window); null where there is none.</summary>
    public Action<string>? Shot { get; set; }

    /// <summary>Told of each dump as it is taken (the window writes it to a file); null where the dumps are only kept.</summary>
    public Action<string, UiTree>? Dumped { get; set; }

    public IReadOnlyDictionary<string, UiTree> Dumps => dumps;
    public ScriptException? Error { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Every line has run and the last gesture has let go (or the script quit).</summary>
    public bool Finished => QuitRequested || (next >= steps.Count && gesture is null && Keys.Applied >= Keys.Keys.Count && Error is null);

    /// <summary>Seconds of the script's own clock at the last frame.</summary>
    public double Now { get; private set; }

    private static IEnumerable<ScriptedKey> KeyChanges(Script script)
    {
        foreach (var s in script.Steps)
        {
            switch (s.Verb)
            {
                case ScriptVerb.Press:
                    yield return new ScriptedKey(s.At, true, s.Key, s.Line);
                    break;
                case ScriptVerb.Release:
                    yield return new ScriptedKey(s.At, false, s.Key, s.Line);
                    break;
                case ScriptVerb.Tap:
                    yield return new ScriptedKey(s.At, true, s.Key, s.Line);
                    yield return new ScriptedKey(s.At, false, s.Key, s.Line);
                    break;
            }
        }
    }

    public void Poll(InputState state, double unscaledTime)
    {
        if (ScreenSize is { } size)
        {
            state.screenWidth = size.width;
            state.screenHeight = size.height;
        }
        if (Origin is null && StartAtFirstFrame) Origin = unscaledTime;
        if (Error is not null || QuitRequested) return;
        Keys.Poll(state, unscaledTime);
        if (Origin is not { } origin) return;
        var now = unscaledTime - origin + 1e-9;
        Now = now;

        releasedThisFrame = false;
        if (gesture is not null) ContinueGesture(state, now);
        while (next < steps.Count && steps[next].At <= now && Error is null && !QuitRequested)
        {
            var s = steps[next];
            if (IsPointer(s.Verb) && (gesture is not null || releasedThisFrame)) break;
            next++;
            try
            {
                Run(s, state, now);
            }
            catch (ScriptException e)
            {
                Error = e;
            }
        }
    }

    private static bool IsPointer(ScriptVerb v) => v is ScriptVerb.ClickAt or ScriptVerb.ClickLabel or ScriptVerb.DragAt or ScriptVerb.DragLabel;

    private sealed class Gesture
    {
        public Vector2 From, To;
        public double Start, Duration;
        public bool Drag;
        public bool Arrived;
    }

    private Vector2 Screen(Vector2 reference, InputState state) => UiTree.ToScreen(reference, state.screenWidth, state.screenHeight);

    private void ContinueGesture(InputState state, double now)
    {
        var g = gesture!;
        if (g.Drag && !g.Arrived)
        {
            var k = g.Duration <= 0 ? 1 : Math.Clamp((now - g.Start) / g.Duration, 0, 1);
            state.mousePosition = Screen(Vector2.Lerp(g.From, g.To, (float)k), state);
            g.Arrived = k >= 1;
            return;
        }
        state.mouseButtons[0] = false;
        gesture = null;
        releasedThisFrame = true;
    }

    private void Begin(InputState state, Vector2 from, Vector2 to, double now, double duration, bool drag)
    {
        state.mousePosition = Screen(from, state);
        state.mouseButtons[0] = true;
        gesture = new Gesture { From = from, To = to, Start = now, Duration = Math.Max(0, duration), Drag = drag };
    }

    private void Run(ScriptStep s, InputState state, double now)
    {
        switch (s.Verb)
        {
            case ScriptVerb.ClickAt:
                Begin(state, new Vector2(s.X, s.Y), new Vector2(s.X, s.Y), now, 0, drag: false);
                break;
            case ScriptVerb.ClickLabel:
            {
                var p = Control(s).Point;
                Begin(state, p, p, now, 0, drag: false);
                break;
            }
            case ScriptVerb.DragAt:
                Begin(state, new Vector2(s.X, s.Y), new Vector2(s.X2, s.Y2), now, s.Duration, drag: true);
                break;
            case ScriptVerb.DragLabel:
            {
                var p = Control(s).Point;
                Begin(state, p, p + new Vector2(s.X, s.Y), now, s.Duration, drag: true);
                break;
            }
            case ScriptVerb.Wheel:
                state.scroll += new Vector2(0, s.Amount);
                break;
            case ScriptVerb.Type:
                state.typed += s.Text;
                break;
            case ScriptVerb.Dump:
                dumps[s.Text] = UiTree.Capture(engine);
                Dumped?.Invoke(s.Text, dumps[s.Text]);
                break;
            case ScriptVerb.Expect:
            {
                var tree = UiTree.Capture(engine);
                if (!tree.IsLabelVisible(s.Text))
                    throw new ScriptException($"expected \"{Script.Quote(s.Text)}\" to be visible; {Visible(tree)}", s.Line);
                break;
            }
            case ScriptVerb.ExpectNot:
            {
                var tree = UiTree.Capture(engine);
                if (tree.IsLabelVisible(s.Text))
                    throw new ScriptException($"expected \"{Script.Quote(s.Text)}\" not to be visible, but it is", s.Line);
                break;
            }
            case ScriptVerb.Shot:
                if (Shot is { } shot) shot(s.Text);
                else engine.Log.Warn($"script line {s.Line}: shot {s.Text} skipped (no window)");
                break;
            case ScriptVerb.Scene:
                if (!engine.SceneManager.IsRegistered(s.Text))
                    throw new ScriptException($"no scene named \"{Script.Quote(s.Text)}\" (scenes: {string.Join(", ", engine.SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))})", s.Line);
                engine.SceneManager.LoadScene(s.Text);
                break;
            case ScriptVerb.Quit:
                QuitRequested = true;
                break;
        }
    }

    private UiElement Control(ScriptStep s)
    {
        var tree = UiTree.Capture(engine);
        return tree.FindControl(s.Text)
            ?? throw new ScriptException($"no visible, interactable control labelled \"{Script.Quote(s.Text)}\"; {Visible(tree)}", s.Line);
    }

    private static string Visible(UiTree tree)
    {
        var labels = tree.VisibleLabels();
        return labels.Count == 0 ? "no labels are visible" : "visible labels: " + string.Join(", ", labels.Select(l => $"\"{Script.Quote(l)}\""));
    }
}
