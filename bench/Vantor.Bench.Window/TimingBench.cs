/*
 * Measures how exactly the window stamps key events and how evenly the heard audio clock advances.
 * Run opens a paced window on a scene of sprites, where a Probe component records the events and
 * clock readings of each frame. After 60 frames the FrameTimed callback starts a thread that runs
 * Inject, and it closes the window at the deadline. ReportInput and ReportClock then work on the
 * recorded lists. Both threads take their instants from Stopwatch ticks, which is what makes sent
 * and received times comparable.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;

namespace Vantor.Bench.Window;

/// <summary>
/// Timing of the window at a paced frame rate. A second thread presses and releases a key through the X server
/// (XTest) at known instants; the game's stamps for those events are compared with the instants. Each frame
/// the heard audio clock is read, to give its frame-to-frame step against the frame's length and its drift from
/// the monotonic clock and from the device's own reports. For the device path run it with ALSOFT_DRIVERS=null.
/// Run: DISPLAY=:99 ALSOFT_DRIVERS=null dotnet run -c Release --project bench/Vantor.Bench.Window -- timing --fps 60 --seconds 20
/// </summary>
public static class TimingBench
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Set from the FrameTimed callback, because the scene builder that adds the probe is
        /// registered before the window exists.
        /// </summary>
        public VantorWindow? window;
        /// <summary>
        /// The frame's start in ticks is kept beside its engine time in seconds; ReportInput needs
        /// the pair to turn an event's engine time into ticks.
        /// </summary>
        public readonly List<(long frameStart, double unscaled, InputEvent e)> events = new();
        public readonly List<(long frameStart, double heard, double device)> clock = new();

        protected override void Update()
        {
            // Read once, so that the events, the clock entry and the device query of a frame all
            // refer to the same instant.
            var start = window!.FrameStartTicks;
            foreach (var e in Input.events) events.Add((start, Time.unscaledTimeAsDouble, e));
            clock.Add((start, Audio.heardTime, Audio.DeviceHeardTime(start)));
        }
    }

    /// <summary>
    /// The ulong parameters stand for C's unsigned long, which is 64 bits wide on 64-bit Linux, and
    /// bool is marshalled as the four-byte integer that Xlib uses for Bool.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    public static int Run(string[] args)
    {
        // Holds for this thread, which also prints the reports, so their numbers have a decimal
        // point whatever the system's locale.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var fps = 60;
        var seconds = 20.0;
        var presses = 200;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--fps": fps = int.Parse(args[i + 1]); break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--presses": presses = int.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --fps N --seconds S --presses N)");
                    return 2;
            }
        }
        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-").FullName;
        try
        {
            using var engine = new GameEngine(new EngineOptions { DataDir = dataDir, LogToConsole = false, Modules = EngineModules.Standard() });
            engine.Application.targetFrameRate = fps;
            // With vertical sync off the pace comes from the target frame rate, not from the
            // display's refresh.
            engine.Application.vSync = false;
            // Filled in when the scene is built, and read by the frame callback and the reports.
            Probe? probe = null;
            engine.SceneManager.Register(BenchScene.Name, e =>
            {
                BenchScene.Build(e, 300);
                probe = new GameObject(e, "timing probe").AddComponent<Probe>();
            });
            using var window = new VantorWindow(engine, new WindowOptions { Width = 1280, Height = 720 }, BenchScene.Name);
            var injected = new List<(long before, long after, bool down)>();
            var started = false;
            var frames = 0;
            var deadline = 0L;
            DesktopAudio? audio = null;
            Exception? injectFailed = null;
            window.FrameTimed = _ =>
            {
                frames++;
                // Asked for on each frame until there is a device, then kept for ReportClock; it
                // stays null when there is none.
                audio ??= window.Audio;
                if (probe != null) probe.window = window;
                // Start-up frames are let pass first, about a second at 60 frames/s. The deadline
                // counts from here, so slow loading does not shorten the measured time, and the
                // flag keeps the thread from being started twice.
                if (!started && frames > 60)
                {
                    started = true;
                    deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                    new Thread(() =>
                    {
                        // Sending is planned to end about a second early, so the last events can
                        // still reach a frame. An exception that left the thread would end the
                        // process, so it is kept and printed, and the clock report still appears.
                        try { Inject(injected, presses, seconds - 1); }
                        catch (Exception e) { injectFailed = e; }
                    }) { IsBackground = true }.Start();
                }
                // Checked once a frame, so the run ends on the first frame past the deadline.
                if (started && Stopwatch.GetTimestamp() > deadline) window.Exit();
            };
            window.Run();

            Console.WriteLine($"timing benchmark: {fps} frames/s paced, {frames} frames, {seconds:0.#} s, 300 sprites, 1280x720");
            if (injectFailed != null) Console.WriteLine($"input: could not inject key events: {injectFailed.Message}");
            ReportInput(probe!, injected);
            ReportClock(probe!, audio);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Presses and releases "a" at random instants, half a second to 60 ms apart, recording each instant.</summary>
    private static void Inject(List<(long, long, bool)> log, int presses, double seconds)
    {
        // A null name takes the display from the DISPLAY variable. The injector has a connection
        // of its own, apart from the window's.
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        // The keyboard goes to the window under the pointer (no window manager): the middle of the screen.
        XTestFakeMotionEvent(d, -1, 960, 540, 0);
        XSync(d, false);
        // XTest takes keycodes, so the keysym is looked up in the server's keyboard mapping.
        var key = XKeysymToKeycode(d, 0x61);
        // The fixed seed repeats the same factors on each run, while the varying gaps let events
        // fall at different points of a frame.
        var rng = new Random(7);
        // The mean time between two events, as each press needs a release. For 19 s and 200
        // presses it is 19 / 200 / 2 = 47.5 ms, and the factor of 0.5 to 1.5 below spreads the
        // sleeps from about 24 to 71 ms.
        var gap = seconds / presses / 2;
        Thread.Sleep(200);
        // Even turns press and odd ones release, so the last event is a release and the key is not
        // left down.
        for (var i = 0; i < presses * 2; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(gap * (0.5 + rng.NextDouble())));
            var before = Stopwatch.GetTimestamp();
            XTestFakeKeyEvent(d, key, i % 2 == 0, 0);
            // Returns only when the server has handled the request, so the instants on either side
            // of it enclose the event.
            XSync(d, false);
            var after = Stopwatch.GetTimestamp();
            // The main thread may copy the list while this one is still adding to it.
            lock (log) log.Add((before, after, i % 2 == 0));
        }
        XCloseDisplay(d);
    }

    private static void ReportInput(Probe probe, List<(long before, long after, bool down)> injected)
    {
        // The "or" belongs to the pattern, so the key test applies to presses and releases alike.
        var stamped = probe.events.Where(x => x.e.code == (int)KeyCode.A && x.e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp).ToList();
        List<(long before, long after, bool down)> sent;
        lock (injected) sent = injected.ToList();
        var errors = new List<double>();
        var perFrame = new List<double>();
        // Each stamp against the sent event of its direction nearest to it (the window may drop a change it takes
        // for auto-repeat, so the lists need not pair up one to one).
        foreach (var s in stamped)
        {
            // The event lies as far before the frame's start as its engine time lies before the
            // frame's. With a frame at 5.000 s and an event at 4.990 s, that is 10 ms of ticks
            // before the start.
            var at = s.frameStart - (s.unscaled - s.e.time) * Stopwatch.Frequency;
            var down = s.e.kind == InputEventKind.KeyDown;
            var best = sent.Where(x => x.down == down).OrderBy(x => Math.Abs(at - x.after)).FirstOrDefault();
            // When nothing was sent in this direction the search yields a default tuple, whose
            // zero instant no real event has.
            if (best.after == 0) continue;
            // Sent is between `before` and `after` (the server's round trip): the error is measured from the nearer end.
            var err = at < best.before ? at - best.before : at > best.after ? at - best.after : 0;
            // Negative means stamped before the send began, positive after it was confirmed. For a
            // send between 100.0 and 100.2 ms, a stamp at 100.5 gives +0.3, one at 99.9 gives
            // -0.1, and one at 100.1 gives 0.
            errors.Add(err * 1000.0 / Stopwatch.Frequency);
            perFrame.Add((s.frameStart - best.after) * 1000.0 / Stopwatch.Frequency);
        }
        // Signs are dropped so that early and late stamps do not cancel in the mean. In the output
        // DefaultIfEmpty turns an empty list into a single 0, since Average and Max would throw.
        var abs = errors.Select(Math.Abs).ToList();
        var rtt = sent.Select(x => (x.after - x.before) * 1000.0 / Stopwatch.Frequency).ToList();
        Console.WriteLine((
            $"input: {sent.Count} events sent, {stamped.Count} stamped; stamp error mean {abs.DefaultIfEmpty().Average():0.000} ms, " +
            $"p99 {FrameStats.Percentile(abs, 99):0.000} ms, max {abs.DefaultIfEmpty().Max():0.000} ms " +
            $"(X round trip p50 {FrameStats.Percentile(rtt, 50):0.000} ms); a frame-time stamp would be late by mean {perFrame.DefaultIfEmpty().Average():0.0} ms, " +
            $"max {perFrame.DefaultIfEmpty().Max():0.0} ms"));
    }

    private static void ReportClock(Probe probe, DesktopAudio? audio)
    {
        if (audio is null)
        {
            Console.WriteLine("audio: no device (run with ALSOFT_DRIVERS=null for the device path); the clock follows the frames");
            return;
        }
        // Frames without a device time are dropped. A step across such a gap still compares equal
        // spans, because both clocks are differenced between the same two entries.
        var c = probe.clock.Where(x => !double.IsNaN(x.device)).ToList();
        var steps = new List<double>();
        // Zero means the audio clock moved exactly as far as the frame lasted. If it moves 17.0 ms
        // over a frame of 16.7 ms, the step is +0.3 ms.
        for (var i = 1; i < c.Count; i++)
            steps.Add(((c[i].heard - c[i - 1].heard) - (c[i].frameStart - c[i - 1].frameStart) / (double)Stopwatch.Frequency) * 1000);
        var within = steps.Count(s => Math.Abs(s) <= 1.0) / (double)Math.Max(1, steps.Count);
        // Positive where the smoothed clock is ahead of the device's own report.
        var vsDevice = c.Select(x => (x.heard - x.device) * 1000).ToList();
        var first = c[0];
        var last = c[^1];
        // Equals the sum of all steps, so jitter that cancels out disappears and a steady bias
        // adds up: 0.01 ms a frame over 1200 frames makes 12 ms.
        var drift = ((last.heard - first.heard) - (last.frameStart - first.frameStart) / (double)Stopwatch.Frequency) * 1000;
        var span = (last.frameStart - first.frameStart) / (double)Stopwatch.Frequency;
        Console.WriteLine((
            $"audio clock: frame-to-frame step minus frame length p1 {FrameStats.Percentile(steps, 1):0.000} ms, p99 {FrameStats.Percentile(steps, 99):0.000} ms, " +
            $"{within:P1} within ±1 ms; smooth minus device p1 {FrameStats.Percentile(vsDevice, 1):0.00} ms, p99 {FrameStats.Percentile(vsDevice, 99):0.00} ms; " +
            $"drift from the monotonic clock {drift:0.0} ms over {span:0.0} s; device underruns {audio.Underruns}; latency {audio.LastLatency * 1000:0.0} ms"));
    }
}
