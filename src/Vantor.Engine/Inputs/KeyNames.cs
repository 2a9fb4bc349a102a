/*
 * Translates between key names and KeyCode values in both directions. One name table is built when
 * the class is first used, and the reverse table is derived from it, so a new key needs only an
 * entry in Build. Several names may share a code, but a code maps back to a single name.
 */
namespace Vantor.Engine.Inputs;

/// <summary>The names by which the game's settings and bindings speak of keys ("a", "space", "left shift").</summary>
public static class KeyNames
{
    /// <summary>
    /// Must stay above ByCode: static initializers run in textual order, and ByCode reads this
    /// table.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> ByName = Build();
    /// <summary>
    /// Where names share a code, the one enumerated first wins, so Keypad0 gives "keypad 0" and not
    /// "[0]".
    /// </summary>
    private static readonly Dictionary<KeyCode, string> ByCode = ByName
        .GroupBy(kv => kv.Value).ToDictionary(g => g.Key, g => g.First().Key);

    private static Dictionary<string, KeyCode> Build()
    {
        // Ordinal comparison makes names case-sensitive: "space" is found, "Space" is not.
        var d = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // The offsets in these loops need consecutive enum values: "c" becomes KeyCode.A + 2, and
        // "f12" becomes KeyCode.F1 + 11.
        for (var c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyCode.A + (c - 'a');
        for (var c = '0'; c <= '9'; c++) d[c.ToString()] = KeyCode.Alpha0 + (c - '0');
        for (var i = 0; i <= 9; i++) d[$"keypad {i}"] = KeyCode.Keypad0 + i;
        for (var i = 1; i <= 12; i++) d[$"f{i}"] = KeyCode.F1 + (i - 1);
        d["[0]"] = KeyCode.Keypad0;
        // Similar names differ here: "return" and "=" are the main keys, "enter" and "equals" the
        // keypad ones. A repeated name would silently replace the earlier entry.
        foreach (var (name, code) in new (string, KeyCode)[]
        {
            ("space", KeyCode.Space), ("tab", KeyCode.Tab), ("escape", KeyCode.Escape), ("backspace", KeyCode.Backspace),
            ("return", KeyCode.Return), ("enter", KeyCode.KeypadEnter), ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow),
            ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow), ("left shift", KeyCode.LeftShift),
            ("right shift", KeyCode.RightShift), ("left ctrl", KeyCode.LeftControl), ("right ctrl", KeyCode.RightControl),
            ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt), ("delete", KeyCode.Delete), ("home", KeyCode.Home),
            ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown), ("insert", KeyCode.Insert),
            ("-", KeyCode.Minus), ("=", KeyCode.Equals), ("[", KeyCode.LeftBracket), ("]", KeyCode.RightBracket),
            (";", KeyCode.Semicolon), ("'", KeyCode.Quote), (",", KeyCode.Comma), (".", KeyCode.Period), ("/", KeyCode.Slash),
            ("\\", KeyCode.Backslash), ("`", KeyCode.BackQuote), ("[.]", KeyCode.KeypadPeriod), ("[/]", KeyCode.KeypadDivide),
            ("[*]", KeyCode.KeypadMultiply), ("[-]", KeyCode.KeypadMinus), ("[+]", KeyCode.KeypadPlus), ("equals", KeyCode.KeypadEquals),
            ("pad.a", KeyCode.PadA), ("pad.b", KeyCode.PadB), ("pad.x", KeyCode.PadX), ("pad.y", KeyCode.PadY),
            ("pad.start", KeyCode.PadStart), ("pad.back", KeyCode.PadBack), ("pad.lb", KeyCode.PadLB), ("pad.rb", KeyCode.PadRB),
            ("pad.dpad_left", KeyCode.PadDpadLeft), ("pad.dpad_right", KeyCode.PadDpadRight), ("pad.dpad_up", KeyCode.PadDpadUp),
            ("pad.dpad_down", KeyCode.PadDpadDown), ("pad.left_stick_up", KeyCode.PadLeftStickUp),
            ("pad.left_stick_down", KeyCode.PadLeftStickDown), ("pad.left_stick_left", KeyCode.PadLeftStickLeft),
            ("pad.left_stick_right", KeyCode.PadLeftStickRight),
        })
            d[name] = code;
        return d;
    }

    /// <summary>
    /// An unknown name returns false and leaves the default KeyCode in code; a null name throws.
    /// </summary>
    public static bool TryParse(string name, out KeyCode code) => ByName.TryGetValue(name, out code);

    public static KeyCode Parse(string name) =>
        ByName.TryGetValue(name, out var c) ? c : throw new ArgumentException($"unknown key name \"{name}\"");

    /// <summary>
    /// A code without an entry falls back to its lower-cased enum name, which Parse may not accept.
    /// </summary>
    public static string NameOf(KeyCode code) => ByCode.TryGetValue(code, out var n) ? n : code.ToString().ToLowerInvariant();

    /// <summary>
    /// Includes aliases, so a key with two names appears twice.
    /// </summary>
    public static IEnumerable<string> AllNames => ByName.Keys;
}
