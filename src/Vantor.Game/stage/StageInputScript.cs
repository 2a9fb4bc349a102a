using System.Globalization;
using Vantor.Engine;

namespace Vantor.Game.Stage;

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

    /// <summary>Reads an inputs file: one <c>SECONDS press|release KEY</c> per line; <c>#</c> starts a comment.</summary>
    /// <exception cref="StageInputScriptException">A line is not of that form (the message names the line).</exception>
    public static StageInputScript Parse(string text)
    {
        var list = new List<ScriptedKey>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var n = i + 1;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) throw new StageInputScriptException($"expected \"SECONDS press|release KEY\", got \"{line}\"", n);
            if (!double.TryParse(parts[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at))
                throw new StageInputScriptException($"\"{parts[0]}\" is not a time in seconds (a number of at least 0)", n);
            var press = parts[1] switch
            {
                "press" => true,
                "release" => false,
                _ => throw new StageInputScriptException($"\"{parts[1]}\" is neither press nor release", n),
            };
            // Key names may hold a space ("left shift"); inner runs of blanks count as one.
            var name = string.Join(' ', parts[2].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            if (!KeyNames.TryParse(name, out var code)) throw new StageInputScriptException($"\"{name}\" is not a key name", n);
            list.Add(new ScriptedKey(at, press, code, n));
        }
        return new StageInputScript(list);
    }
}
