using Vantor.Game.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Guided;

/// <summary>
/// The control placeholders of conversation texts: one text serves desktop and phone and follows the player's
/// key bindings and touch layout. "@" colours the next character, "#" names the screen or the keys, "{" and "}"
/// name the top and the bottom lane's controls: the lane's keys, or its pad buttons while the player plays on a pad.
/// </summary>
/// <summary>What the lane placeholders name: each lane's bindings and the touch layout.</summary>
public sealed record LaneControls(IReadOnlyList<string> Up, IReadOnlyList<string> Down, bool ProMode)
{
    public static LaneControls Of(RunSettings s) => new(s.KeycodeControlToUp, s.KeycodeControlToDown, s.IsProMode);
}

public static class DialogText
{
    public const char HighlightMark = '@', DeviceMark = '#', TopLaneMark = '{', BottomLaneMark = '}';
    public const string HighlightColour = "#54DDD3", LaneColour = "#FF7878";

    /// <summary>What the placeholder at <paramref name="index"/> types, and how many raw characters it uses.</summary>
    public static (string text, int used) Expand(string raw, int index, LaneControls settings, bool touchScreen, bool swapped,
        bool pad = false, Strings? strings = null)
    {
        var c = raw[index];
        // Without the engine's strings the words are the game's own Chinese ones.
        string W(string id, string chinese) => strings?[id] ?? chinese;
        switch (c)
        {
            case HighlightMark when index + 1 < raw.Length:
            {
                // A Latin word is coloured whole; a Chinese character is a word of its own.
                var end = index + 2;
                if (char.IsAsciiLetterOrDigit(raw[index + 1]))
                    while (end < raw.Length && (char.IsAsciiLetterOrDigit(raw[end]) || raw[end] == '-')) end++;
                return ($"<color={HighlightColour}>{raw[(index + 1)..end]}</color>", end - index);
            }
            case DeviceMark:
                return (touchScreen ? W("dialog.screen", "屏幕") : W("dialog.keys", "按键"), 1);
            case TopLaneMark:
                return (touchScreen ? Red(settings.ProMode ? W("dialog.upper_half", "上半屏幕") : swapped ? W("dialog.right_half", "右半屏幕") : W("dialog.left_half", "左半屏幕"))
                    : Red(Controls(settings.Up, pad)) + W("dialog.key_suffix", "键"), 1);
            case BottomLaneMark:
                return (touchScreen ? Red(settings.ProMode ? W("dialog.lower_half", "下半屏幕") : swapped ? W("dialog.left_half", "左半屏幕") : W("dialog.right_half", "右半屏幕"))
                    : Red(Controls(settings.Down, pad)) + W("dialog.key_suffix", "键"), 1);
            default:
                return (c.ToString(), 1);
        }
    }

    /// <summary>The whole text as the panel ends up showing it.</summary>
    public static string ExpandAll(string raw, LaneControls settings, bool touchScreen, bool swapped, bool pad = false, Strings? strings = null)
    {
        var b = new System.Text.StringBuilder();
        for (var i = 0; i < raw.Length;)
        {
            var (text, used) = Expand(raw, i, settings, touchScreen, swapped, pad, strings);
            b.Append(text);
            i += used;
        }
        return b.ToString();
    }

    /// <summary>The index of an "@" with nothing after it to colour, or −1.</summary>
    public static int DanglingMark(string raw)
    {
        for (var i = 0; i < raw.Length; i++)
            if (raw[i] == HighlightMark)
            {
                if (i + 1 >= raw.Length) return i;
                i++;
            }
        return -1;
    }

    private static string Red(string s) => $"<color={LaneColour}>{s}</color>";

    private const string PadPrefix = "pad.";

    /// <summary>A lane's bindings of the device in use (the other device's when it has none there), pad buttons by their printed names.</summary>
    public static string Controls(IReadOnlyList<string> bindings, bool pad)
    {
        var pads = bindings.Where(b => b.StartsWith(PadPrefix, StringComparison.Ordinal)).ToList();
        var keys = bindings.Where(b => !b.StartsWith(PadPrefix, StringComparison.Ordinal)).ToList();
        var shown = pad ? (pads.Count > 0 ? pads : keys) : (keys.Count > 0 ? keys : pads);
        return string.Join("/", shown.Select(PadName));
    }

    /// <summary>"pad.lb" as "LB", "pad.dpad_up" as "D-pad↑"; keys as they are.</summary>
    public static string PadName(string binding)
    {
        if (!binding.StartsWith(PadPrefix, StringComparison.Ordinal)) return binding;
        var b = binding[PadPrefix.Length..];
        static string Arrow(string dir) => dir switch { "up" => "↑", "down" => "↓", "left" => "←", "right" => "→", _ => dir };
        if (b.StartsWith("dpad_", StringComparison.Ordinal)) return "D-pad" + Arrow(b["dpad_".Length..]);
        if (b.StartsWith("left_stick_", StringComparison.Ordinal)) return "L-stick" + Arrow(b["left_stick_".Length..]);
        return b.ToUpperInvariant();
    }
}
