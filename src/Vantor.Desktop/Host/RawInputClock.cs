using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantor.Engine.Inputs;

namespace Vantor.Desktop.Host;

/// <summary>
/// A thread of its own that hears every key and mouse-button change on the X display as it comes (XInput2 raw
/// events on a connection of its own) and stamps it with the monotonic clock. The window's events arrive only
/// when the game thread pumps them, at best between the parts of a frame; their stamps are taken from here.
/// Without X (Wayland, other systems) it does not start and the pump's stamps stand.
/// </summary>
/// <remarks>Written by hand over Xlib and libXi: no managed library gives raw X input events.</remarks>
internal sealed unsafe class RawInputClock : IDisposable
{
    internal readonly struct Stamp(long ticks, KeyCode key, int button, bool down)
    {
        public readonly long ticks = ticks;
        public readonly KeyCode key = key;
        public readonly int button = button;
        public readonly bool down = down;
    }

    /// <summary>A stamp older than this when the window's event comes belongs to something else (another window's key).</summary>
    private static readonly long MaxAge = Stopwatch.Frequency / 10;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Thread thread;
    private readonly List<Stamp> stamps = new();
    private volatile bool stopping;

    private RawInputClock(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        thread = new Thread(Listen) { IsBackground = true, Name = "raw input clock", Priority = ThreadPriority.Highest };
    }

    /// <summary>Starts listening on the X display, or returns null (with the reason) where there is none or it lacks XInput2.</summary>
    public static RawInputClock? Start(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display";
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = "the X display could not be opened";
                return null;
            }
            int major = 2, minor = 0;
            if (!XQueryExtension(d, "XInputExtension", out var op, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                reason = "the X server has no XInput2";
                return null;
            }
            var mask = stackalloc byte[4];
            foreach (var bit in new[] { XiRawKeyPress, XiRawKeyRelease, XiRawButtonPress, XiRawButtonRelease }) mask[bit >> 3] |= (byte)(1 << (bit & 7));
            var m = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            var clock = new RawInputClock(d, op);
            clock.thread.Start();
            return clock;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The raw stamp of the key change the window reports at <paramref name="seenAt"/> (the pump's stamp): the newest
    /// one of that key and direction, not later than that and not older than a tenth of a second; else <paramref name="seenAt"/>.
    /// A key goes down and up by turns, so an older one of the same kind is a change the window never reported.
    /// </summary>
    public long TimeOf(KeyCode key, int button, bool down, long seenAt)
    {
        lock (stamps) return Take(stamps, key, button, down, seenAt);
    }

    internal static long Take(List<Stamp> stamps, KeyCode key, int button, bool down, long seenAt)
    {
        var from = seenAt - MaxAge;
        stamps.RemoveAll(s => s.ticks < from);
        for (var i = stamps.Count - 1; i >= 0; i--)
        {
            var s = stamps[i];
            if (s.down != down || s.key != key || s.button != button || s.ticks > seenAt) continue;
            stamps.RemoveAt(i);
            stamps.RemoveAll(x => x.down == down && x.key == key && x.button == button && x.ticks < s.ticks);
            return s.ticks;
        }
        return seenAt;
    }

    /// <summary>Adds a raw stamp unless the same change was stamped within the last 2 ms (reported for the device and its keyboard).</summary>
    internal static bool Add(List<Stamp> stamps, Stamp stamp)
    {
        if (stamps.Exists(x => x.key == stamp.key && x.button == stamp.button && x.down == stamp.down &&
                               stamp.ticks - x.ticks < Stopwatch.Frequency / 500)) return false;
        stamps.Add(stamp);
        if (stamps.Count > 256) stamps.RemoveAt(0);
        return true;
    }

    /// <summary>Called on this thread for every key press as it comes (its key and stamp), before any frame reads it.</summary>
    public Action<KeyCode, long>? KeyPressed { get; set; }

    private void Listen()
    {
        var fd = new PollFd { fd = XConnectionNumber(display), events = 1 };
        var ev = stackalloc byte[192];
        while (!stopping)
        {
            if (XPending(display) == 0)
            {
                // Wakes as an event reaches the socket; the timeout only lets the thread see it is stopping.
                fd.revents = 0;
                poll(&fd, 1, 100);
            }
            var now = Stopwatch.GetTimestamp();
            while (!stopping && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != opcode || !XGetEventData(display, cookie)) continue;
                var raw = (XIRawEvent*)cookie->data;
                var kind = cookie->evtype;
                Stamp? s = kind switch
                {
                    XiRawKeyPress or XiRawKeyRelease => new Stamp(now, KeyOf(raw->detail), -1, kind == XiRawKeyPress),
                    XiRawButtonPress or XiRawButtonRelease when raw->detail is >= 1 and <= 3 =>
                        new Stamp(now, KeyCode.None, raw->detail switch { 1 => 0, 3 => 1, _ => 2 }, kind == XiRawButtonPress),
                    _ => null,
                };
                XFreeEventData(display, cookie);
                if (s is not { } stamp || (stamp.key == KeyCode.None && stamp.button < 0)) continue;
                bool added;
                lock (stamps) added = Add(stamps, stamp);
                if (added && stamp.down && stamp.key != KeyCode.None) KeyPressed?.Invoke(stamp.key, stamp.ticks);
            }
        }
    }

    private KeyCode KeyOf(int keycode)
    {
        var sym = (long)XkbKeycodeToKeysym(display, (byte)keycode, 0, 0);
        // Keysyms of the printable keys are their characters, as are the engine's codes of those keys.
        if (sym is >= 0x20 and < 0x7f) return Sdl.ToKeyCode((int)sym, 0);
        return sym switch
        {
            0xff08 => KeyCode.Backspace, 0xff09 => KeyCode.Tab, 0xff0d => KeyCode.Return, 0xff1b => KeyCode.Escape, 0xffff => KeyCode.Delete,
            0xff50 => KeyCode.Home, 0xff51 => KeyCode.LeftArrow, 0xff52 => KeyCode.UpArrow, 0xff53 => KeyCode.RightArrow, 0xff54 => KeyCode.DownArrow,
            0xff55 => KeyCode.PageUp, 0xff56 => KeyCode.PageDown, 0xff57 => KeyCode.End, 0xff63 => KeyCode.Insert,
            >= 0xffbe and <= 0xffc9 => KeyCode.F1 + (int)(sym - 0xffbe),
            >= 0xffb0 and <= 0xffb9 => KeyCode.Keypad0 + (int)(sym - 0xffb0),
            0xff8d => KeyCode.KeypadEnter, 0xffae => KeyCode.KeypadPeriod, 0xffaf => KeyCode.KeypadDivide, 0xffaa => KeyCode.KeypadMultiply,
            0xffad => KeyCode.KeypadMinus, 0xffab => KeyCode.KeypadPlus, 0xffbd => KeyCode.KeypadEquals,
            0xffe1 => KeyCode.LeftShift, 0xffe2 => KeyCode.RightShift, 0xffe3 => KeyCode.LeftControl, 0xffe4 => KeyCode.RightControl,
            0xffe9 => KeyCode.LeftAlt, 0xffea => KeyCode.RightAlt,
            _ => KeyCode.None,
        };
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(500);
        if (!thread.IsAlive) XCloseDisplay(display);
    }

    private const int GenericEvent = 35, XiAllMasterDevices = 1;
    private const int XiRawKeyPress = 13, XiRawKeyRelease = 14, XiRawButtonPress = 15, XiRawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
    [DllImport("libc")] private static extern int poll(PollFd* fds, nuint count, int timeout);
}
