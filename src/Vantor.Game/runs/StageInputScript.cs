using Vantor.Engine.Inputs;
using Vantor.Game.Runs;

namespace Vantor.Game.Runs;

/// <summary>One scripted key change: at <see cref="At"/> seconds after the chart timeline started.</summary>
public readonly record struct ScriptedKey(double At, bool Press, KeyCode Key, int Line);

/// <summary>A line of an inputs file that could not be read.</summary>
public sealed class StageInputScriptException(string message, int line) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Key presses and releases of a headless stage run, timed in real (unscaled) seconds from the moment the
/// chart timeline started playing, so a pause can be scripted and undone. Until <see cref="Origin"/> is set
/// nothing applies; afterwards each change applies in the first frame whose time reaches it. A key released
/// in the frame it was pressed is held for that frame, so the press is seen.
/// </summary>
public sealed class StageInputScript : IInputSource
{
    private readonly List<ScriptedKey> keys;
    private readonly HashSet<KeyCode> pressedThisFrame = new();
    private int next;

    public StageInputScript(IEnumerable<ScriptedKey> keys)
    {
        // Stable: equal times keep the file's order.
        this.keys = keys.OrderBy(static k => k.At).ToList();
    }

    public IReadOnlyList<ScriptedKey> Keys => keys;

    /// <summary>Unscaled engine time at which the timeline started; null before it has.</summary>
    public double? Origin { get; set; }

    public int Applied => next;

    public void Poll(InputState state, double unscaledTime)
    {
        pressedThisFrame.Clear();
        if (Origin is not { } origin) return;
        var now = unscaledTime - origin + 1e-9;
        while (next < keys.Count && keys[next].At <= now)
        {
            var k = keys[next];
            // Each change carries its scripted time, so it is judged at that time, not at its frame's.
            if (k.Press)
            {
                state.keysHeld.Add(k.Key);
                pressedThisFrame.Add(k.Key);
                state.events.Add(InputEvent.Key(origin + k.At, k.Key, true));
            }
            else
            {
                if (pressedThisFrame.Contains(k.Key)) break;
                state.keysHeld.Remove(k.Key);
                state.events.Add(InputEvent.Key(origin + k.At, k.Key, false));
            }
            next++;
        }
    }

    /// <summary>Reads key lines of a script: <c>SECONDS press|release|tap KEY</c>; <c>#</c> starts a comment.</summary>
    /// <exception cref="StageInputScriptException">A line is not a key line of a script (the message names the line).</exception>
    public static StageInputScript Parse(string text)
    {
        Runs.Script script;
        try
        {
            script = Runs.Script.Parse(text);
        }
        catch (Runs.ScriptException e)
        {
            throw new StageInputScriptException(e.Message[(e.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..], e.Line);
        }
        var keys = new List<ScriptedKey>();
        foreach (var step in script.Steps)
        {
            switch (step.Verb)
            {
                case Runs.ScriptVerb.Press or Runs.ScriptVerb.Tap:
                    keys.Add(new ScriptedKey(step.At, true, step.Key, step.Line));
                    if (step.Verb == Runs.ScriptVerb.Tap) keys.Add(new ScriptedKey(step.At, false, step.Key, step.Line));
                    break;
                case Runs.ScriptVerb.Release:
                    keys.Add(new ScriptedKey(step.At, false, step.Key, step.Line));
                    break;
                default:
                    throw new StageInputScriptException("only press, release and tap lines give keys", step.Line);
            }
        }
        return new StageInputScript(keys);
    }
}
