/*
 * Translates the window library's key values to engine key codes through a 256-entry array, filled
 * once by Build when the class is initialised and only read afterwards. DesktopInput uses
 * ToKeyCode to merge held keys, suppress a key and test whether a code is still down.
 */
using Microsoft.Xna.Framework.Input;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Host;

/// <summary>The window's keys as the engine's key codes.</summary>
public static class KeyMap
{
    private static readonly KeyCode[] Table = Build();

    /// <summary>
    /// Entries left unassigned keep the enum's zero value, which must be KeyCode.None for callers
    /// to drop unmapped keys.
    /// </summary>
    private static KeyCode[] Build()
    {
        var t = new KeyCode[256];
        // The offset arithmetic needs both enums to number each run consecutively and in the same
        // order: Keys.C is 2 past Keys.A, so it becomes KeyCode.A + 2.
        for (var k = Keys.A; k <= Keys.Z; k++) t[(int)k] = KeyCode.A + (k - Keys.A);
        for (var k = Keys.D0; k <= Keys.D9; k++) t[(int)k] = KeyCode.Alpha0 + (k - Keys.D0);
        for (var k = Keys.NumPad0; k <= Keys.NumPad9; k++) t[(int)k] = KeyCode.Keypad0 + (k - Keys.NumPad0);
        for (var k = Keys.F1; k <= Keys.F12; k++) t[(int)k] = KeyCode.F1 + (k - Keys.F1);
        // OemPipe and OemBackslash share one code, so the mapping cannot be reversed to a single
        // key.
        foreach (var (key, code) in new (Keys, KeyCode)[]
        {
            (Keys.Space, KeyCode.Space), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return), (Keys.Escape, KeyCode.Escape),
            (Keys.Back, KeyCode.Backspace), (Keys.Delete, KeyCode.Delete), (Keys.Insert, KeyCode.Insert),
            (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End), (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Equals), (Keys.OemOpenBrackets, KeyCode.LeftBracket),
            (Keys.OemCloseBrackets, KeyCode.RightBracket), (Keys.OemSemicolon, KeyCode.Semicolon), (Keys.OemQuotes, KeyCode.Quote),
            (Keys.OemComma, KeyCode.Comma), (Keys.OemPeriod, KeyCode.Period), (Keys.OemQuestion, KeyCode.Slash),
            (Keys.OemPipe, KeyCode.Backslash), (Keys.OemBackslash, KeyCode.Backslash), (Keys.OemTilde, KeyCode.BackQuote),
            (Keys.Decimal, KeyCode.KeypadPeriod), (Keys.Divide, KeyCode.KeypadDivide), (Keys.Multiply, KeyCode.KeypadMultiply),
            (Keys.Subtract, KeyCode.KeypadMinus), (Keys.Add, KeyCode.KeypadPlus),
        })
            t[(int)key] = code;
        return t;
    }

    /// <summary>
    /// The range check comes before the index, so a value such as 300 gives None instead of
    /// throwing.
    /// </summary>
    public static KeyCode ToKeyCode(Keys key) => (int)key is >= 0 and < 256 ? Table[(int)key] : KeyCode.None;
}
