using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Host;

/// <summary>The few calls into the SDL library that ships with the window (clipboard, IME composition, window icon, error box).</summary>
internal static unsafe class Sdl
{
    private const string Lib = NativeLibs.Sdl;

    static Sdl() => NativeLibs.Install();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText(byte* text);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* SDL_GetClipboardText();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(void* mem);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* SDL_GetError();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_PumpEvents();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(void* pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_ShowSimpleMessageBox(uint flags, byte* title, byte* message, IntPtr window);

    /// <summary>Bytes R, G, B, A in memory order.</summary>
    private const uint PixelFormatRgba32 = 0x16762004;

    /// <summary>Gives the window an icon from straight RGBA pixels (SDL keeps its own copy).</summary>
    public static bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(p, width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero) return false;
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
            return true;
        }
    }

    /// <summary>A blocking error box; works without a window.</summary>
    public static bool ShowError(string title, string message)
    {
        var t = Encoding.UTF8.GetBytes(title + "\0");
        var m = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* tp = t)
        fixed (byte* mp = m)
            return SDL_ShowSimpleMessageBox(0x10, tp, mp, IntPtr.Zero) == 0;
    }

    /// <summary>Moves the system's pending events into SDL's queue, so the event watch stamps them now (game thread only).</summary>
    public static void PumpEvents() => SDL_PumpEvents();

    public static string LastError()
    {
        var p = SDL_GetError();
        return p is null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>Sets the system clipboard; false (with SDL's reason) when it could not.</summary>
    public static bool SetClipboard(string text, out string error)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        fixed (byte* p = bytes)
        {
            var ok = SDL_SetClipboardText(p) == 0;
            error = ok ? "" : LastError();
            return ok;
        }
    }

    public static string GetClipboard()
    {
        var p = SDL_GetClipboardText();
        if (p is null) return "";
        try
        {
            return Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        }
        finally
        {
            SDL_free(p);
        }
    }

    // The window's event loop drops IME composition (SDL_TEXTEDITING), keeps only the latest mouse state and
    // hands keys over once a frame, so an event watch reads composition text and every key, button and finger
    // change, stamped with the monotonic clock as it reaches the game (the watch runs as events are pumped).
    private const uint KeyDown = 0x300, KeyUp = 0x301, TextEditing = 0x302;
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701;
    private static Action<string>? compositionChanged;
    private static Action<InputEvent>? inputEvent;

    /// <summary>
    /// Watches IME composition text and presses and releases of keys, mouse buttons (engine numbers: 0 left,
    /// 1 right, 2 middle) and fingers; an event's time is its <see cref="System.Diagnostics.Stopwatch"/> timestamp in ticks.
    /// </summary>
    public static void Watch(Action<string> onComposition, Action<InputEvent> onInput)
    {
        compositionChanged = onComposition;
        inputEvent = onInput;
        SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
    }

    public static void StopWatching()
    {
        SDL_DelEventWatch(&OnEvent, IntPtr.Zero);
        compositionChanged = null;
        inputEvent = null;
    }

    /// <summary>An SDL key (its keycode, or its scancode for keys without a character) as the engine's key code.</summary>
    internal static KeyCode ToKeyCode(int sym, int scancode)
    {
        // Keys with a character have it as their keycode, and the engine's codes for those are the same characters.
        if (sym is > 0 and < 128)
            return sym is 8 or 9 or 13 or 27 or 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 91 and <= 93) or (>= 96 and <= 122) or 127
                ? (KeyCode)sym : KeyCode.None;
        return scancode switch
        {
            >= 58 and <= 69 => KeyCode.F1 + (scancode - 58),
            73 => KeyCode.Insert, 74 => KeyCode.Home, 75 => KeyCode.PageUp, 76 => KeyCode.Delete, 77 => KeyCode.End, 78 => KeyCode.PageDown,
            79 => KeyCode.RightArrow, 80 => KeyCode.LeftArrow, 81 => KeyCode.DownArrow, 82 => KeyCode.UpArrow,
            84 => KeyCode.KeypadDivide, 85 => KeyCode.KeypadMultiply, 86 => KeyCode.KeypadMinus, 87 => KeyCode.KeypadPlus, 88 => KeyCode.KeypadEnter,
            >= 89 and <= 97 => KeyCode.Keypad1 + (scancode - 89),
            98 => KeyCode.Keypad0, 99 => KeyCode.KeypadPeriod, 103 => KeyCode.KeypadEquals,
            224 => KeyCode.LeftControl, 225 => KeyCode.LeftShift, 226 => KeyCode.LeftAlt,
            228 => KeyCode.RightControl, 229 => KeyCode.RightShift, 230 => KeyCode.RightAlt,
            _ => KeyCode.None,
        };
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        // SDL_TextEditingEvent: Uint32 type, timestamp, windowID; char text[32]; Sint32 start, length.
        var type = *(uint*)ev;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (type is KeyDown or KeyUp)
        {
            // SDL_KeyboardEvent: Uint32 type, timestamp, windowID; Uint8 state, repeat, 2 padding; SDL_Keysym { Sint32 scancode, keycode; ... }.
            if (((byte*)ev)[13] != 0) return 1;
            var code = ToKeyCode(*(int*)((byte*)ev + 20), *(int*)((byte*)ev + 16));
            if (code != KeyCode.None) inputEvent?.Invoke(InputEvent.Key(now, code, type == KeyDown));
        }
        else if (type is MouseButtonDown or MouseButtonUp)
        {
            // SDL_MouseButtonEvent: Uint32 type, timestamp, windowID, which; Uint8 button (1 left, 2 middle, 3 right).
            var button = ((byte*)ev)[16];
            var engineButton = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (engineButton >= 0)
                inputEvent?.Invoke(new InputEvent(now, type == MouseButtonDown ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, engineButton));
        }
        else if (type is FingerDown or FingerUp)
        {
            // SDL_TouchFingerEvent: Uint32 type, timestamp; Sint64 touchId (at 8), fingerId (at 16).
            var finger = (int)*(long*)((byte*)ev + 16);
            inputEvent?.Invoke(new InputEvent(now, type == FingerDown ? InputEventKind.TouchDown : InputEventKind.TouchUp, finger));
        }
        else if (type == TextEditing)
        {
            var text = (byte*)ev + 12;
            var len = 0;
            while (len < 32 && text[len] != 0) len++;
            compositionChanged?.Invoke(Encoding.UTF8.GetString(text, len));
        }
        return 1;
    }
}
