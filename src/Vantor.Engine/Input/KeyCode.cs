/*
 * Gives keys, mouse buttons and gamepad controls one set of numbers and converts between those
 * numbers and the text names used in settings. Two static tables do the work: Build fills the
 * name-to-key table, and the key-to-name table is derived by inverting it. TryParse and Parse read
 * the first and differ in how they treat an unknown name, while NameOf reads the second and falls
 * back to the enum's own name.
 */
namespace Vantor.Engine;

/// <summary>
/// Members without a number count on from the last explicit one, and some runs leave no gap:
/// KeypadEquals is 272 and UpArrow 273, PageDown is 281 and F1 282. A member inserted inside such a
/// run shifts those after it and makes two names share a value.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
    // Gamepad buttons and the left stick's four directions, held like keys.
    PadA = 400, PadB, PadX, PadY, PadStart, PadBack, PadLB, PadRB,
    /// <summary>
    /// Gamepad entries must stay at the end, because Input takes any code from PadA up as a gamepad
    /// press.
    /// </summary>
    PadDpadLeft, PadDpadRight, PadDpadUp, PadDpadDown,
    PadLeftStickUp, PadLeftStickDown, PadLeftStickLeft, PadLeftStickRight,
}

/// <summary>The names by which the game's settings and bindings speak of keys ("a", "space", "left shift").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();
    /// <summary>
    /// Must stay below ByName, since static fields are initialized in textual order. Grouping is
    /// needed because Keypad0 has two names, which ToDictionary would reject as a duplicate key;
    /// the first name of a group wins.
    /// </summary>
    private static readonly Dictionary<KeyCode, string> ByCode = ByName
        .GroupBy(kv => kv.Value).ToDictionary(g => g.Key, g => g.First().Key);

    private static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // These loops rely on consecutive enum values: 'c' gives A + 2, which is 99.
        for (var c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyCode.A + (c - 'a');
        for (var c = '0'; c <= '9'; c++) d[c.ToString()] = KeyCode.Alpha0 + (c - '0');
        for (var i = 0; i <= 9; i++) d[$"keypad {i}"] = KeyCode.Keypad0 + i;
        for (var i = 1; i <= 12; i++) d[$"f{i}"] = KeyCode.F1 + (i - 1);
        d["[0]"] = KeyCode.Keypad0;
        // "return" and "=" are the main keys, while "enter" and "equals" mean the keypad ones.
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
    /// Matching is ordinal, so "Space" is not found; on failure the code is None.
    /// </summary>
    public static bool TryParse(string name, out KeyCode code) => ByName.TryGetValue(name, out code);

    public static KeyCode Parse(string name) =>
        ByName.TryGetValue(name, out var c) ? c : throw new ArgumentException($"unknown key name \"{name}\"");

    /// <summary>
    /// A key missing from the table gets its lowercased enum name: Mouse0 gives "mouse0", which
    /// TryParse does not know.
    /// </summary>
    public static string NameOf(KeyCode code) => ByCode.TryGetValue(code, out var n) ? n : code.ToString().ToLowerInvariant();

    public static IEnumerable<string> AllNames => ByName.Keys;
}
