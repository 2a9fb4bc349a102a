using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Desktop.Host;

/// <summary>The few calls into the SDL library that ships with the window (clipboard, IME composition).</summary>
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

    // The window's event loop drops IME composition (SDL_TEXTEDITING) and keeps only the latest mouse state,
    // so an event watch reads composition text and every button press, even one released within a frame.
    private const uint TextEditing = 0x302;
    private const uint MouseButtonDown = 0x401;
    private static Action<string>? compositionChanged;
    private static Action<int>? mousePressed;

    /// <summary>Watches IME composition text and mouse presses (engine button numbers: 0 left, 1 right, 2 middle).</summary>
    public static void Watch(Action<string> onComposition, Action<int> onMousePressed)
    {
        compositionChanged = onComposition;
        mousePressed = onMousePressed;
        SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
    }

    public static void StopWatching()
    {
        SDL_DelEventWatch(&OnEvent, IntPtr.Zero);
        compositionChanged = null;
        mousePressed = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        // SDL_TextEditingEvent: Uint32 type, timestamp, windowID; char text[32]; Sint32 start, length.
        var type = *(uint*)ev;
        if (type == MouseButtonDown)
        {
            // SDL_MouseButtonEvent: Uint32 type, timestamp, windowID, which; Uint8 button (1 left, 2 middle, 3 right).
            var button = ((byte*)ev)[16];
            var engineButton = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (engineButton >= 0) mousePressed?.Invoke(engineButton);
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
