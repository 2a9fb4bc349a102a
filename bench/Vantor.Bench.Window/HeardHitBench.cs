/*
 * Measures how late hit sounds are heard by playing the real stage while the audio device writes
 * to a file, then comparing that file with the chart. Run points OpenAL at the file through
 * environment variables before it builds the engine and window. A Probe added when the stage loads
 * logs each frame's song position, and the FrameTimed callback logs frame times and collections.
 * In key mode KeyPresser.Plan queues due times on the game thread and a second thread sends them,
 * the two sharing the locked due set. The window must be disposed before HeardFile.Measure reads
 * the file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Game.Stage;

namespace Vantor.Bench.Window;

/// <summary>
/// A stage in the window at a paced frame rate with OpenAL's wave device writing what is heard to a file, played
/// by auto-play or by key presses sent through the X server at the instants the game hears each note due. Then,
/// from the file: the song is found in it by correlation, taken away, and each isolated note's hit sound onset is
/// measured against the note's beat as heard. Also frame times and hitches by song position, gen-2 collections and
/// the device's underruns. Prints "figure NAME VALUE" lines for bench/latency.sh.
/// Run: DISPLAY=:91 dotnet run -c Release --project bench/Vantor.Bench.Window -- hits --fps 144 [--press auto|keys]
///      [--song Sablet] [--difficulty hard] [--seconds 60] [--buffers 6]
/// </summary>
public static class HeardHitBench
{
    /// <summary>
    /// Sits on an object in the stage scene, so its Update runs inside the game's own frame. Run
    /// sets its fields from outside and reads positions both during the run and after it.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public VantorWindow? window;
        public ChartPlayer? player;
        public readonly List<(long frameStart, int songSample)> positions = new();
        /// <summary>
        /// Stays null under auto-play; in key mode it is KeyPresser.Plan, which therefore runs on
        /// the game thread, where scene objects can be searched.
        /// </summary>
        public Action<Probe>? each;

        protected override void Update()
        {
            // The search repeats each frame until a player turns up, and the found one is then
            // kept.
            player ??= FindObjectOfType<ChartPlayer>();
            // A sample of -1 marks a frame without a playing song. Report and the collection count
            // both test for >= 0, so loading frames stay out of the figures.
            positions.Add((window!.FrameStartTicks, player is { } p && p.audioSource.isPlaying ? p.GetCurrentSample() : -1));
            each?.Invoke(this);
        }
    }

    /// <summary>
    /// Calls libc directly because on Unix Environment.SetEnvironmentVariable changes only .NET's
    /// own copy, which a native library reading getenv does not see.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// Returns 0 after a measurement, 1 when there is no song or no heard file to measure, and 2
    /// for an unknown option or a stage that could not be prepared.
    /// </summary>
    public static int Run(string[] args)
    {
        // The interpolated console lines below follow the thread's culture, so this keeps a
        // decimal point in them on any machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var fps = 60;
        var song = "Sablet";
        var difficulty = "hard";
        var seconds = 60.0;
        var press = "auto";
        // Options are read as name and value pairs, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--fps": fps = int.Parse(args[i + 1]); break;
                case "--song": song = args[i + 1]; break;
                case "--difficulty": difficulty = args[i + 1]; break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--press": press = args[i + 1]; break;
                case "--buffers": DesktopAudio.Buffers = int.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --fps N --song S --difficulty D --seconds S --press auto|keys --buffers N)");
                    return 2;
            }
        }
        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-hits-").FullName;
        var wave = Path.Combine(dataDir, "heard.wav");
        try
        {
            // The device as the game sets it up, writing to a file.
            File.WriteAllText(Path.Combine(dataDir, "alsoft.conf"), $"[general]\nfrequency = 44100\nperiod_size = 256\nperiods = 2\n[wave]\nfile={wave}\n");
            // Both variables must be set before the audio device is opened, since OpenAL Soft
            // reads them when it starts.
            SetEnv("ALSOFT_DRIVERS", "wave", 1);
            SetEnv("ALSOFT_CONF", Path.Combine(dataDir, "alsoft.conf"), 1);
            using var engine = new GameEngine(new EngineOptions { DataDir = dataDir, LogToConsole = false, Modules = EngineModules.Standard() });
            engine.Application.targetFrameRate = fps;
            // With vertical sync off, the target frame rate alone paces the window, so --fps can
            // exceed the display's refresh rate.
            engine.Application.vSync = false;
            GameSceneCatalog.RegisterAll(engine);
            if (!StageLaunch.TryPrepare(engine, song, difficulty, Console.Error)) return 2;
            // The stage paces itself at the player's frame rate setting.
            Vantor.Game.Core.Profile.PlayerProfile.Of(engine).Settings.Fps = fps;
            Probe? probe = null;
            var keys = press == "keys" ? new KeyPresser() : null;
            // Subscribed before the window is given the stage scene, so the first load is not
            // missed.
            engine.SceneManager.sceneLoaded += name =>
            {
                if (name != StageLaunch.StageScene) return;
                // Exactly one source of hits is active: auto-play when there is no key presser,
                // the sent keys otherwise.
                foreach (var p in engine.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = keys is null;
                probe = new GameObject(engine, "hit probe").AddComponent<Probe>();
                if (keys is not null) probe.each = keys.Plan;
            };
            var window = new VantorWindow(engine, new WindowOptions { Width = 1280, Height = 720 }, StageLaunch.StageScene);
            var frames = new List<(double work, double interval, int songSample)>();
            var last = 0L;
            // Below zero means the song has not started; afterwards it holds the gen-2 count at
            // the first playing frame, so collections made while loading are not charged to the
            // song.
            var gc2 = -1;
            var seenGc2 = GC.CollectionCount(2);
            var gc2At = new List<string>();
            // The time limit runs from here, so loading the stage counts towards --seconds.
            var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            DesktopAudio? audio = null;
            window.FrameTimed = t =>
            {
                audio ??= window.Audio;
                if (probe is null) return;
                probe.window = window;
                // Called on each frame, but Start does nothing once its thread exists.
                keys?.Start(window);
                var now = Stopwatch.GetTimestamp();
                var at = probe.positions.Count > 0 ? probe.positions[^1].songSample : -1;
                if (at >= 0 && gc2 < 0) gc2 = GC.CollectionCount(2);
                // seenGc2 is refreshed on each frame, so a difference here means a collection
                // happened since the last callback.
                if (gc2 >= 0 && GC.CollectionCount(2) != seenGc2)
                {
                    // This describes the latest collection of any kind, which may be a younger one
                    // that followed the gen-2; the text then says "gen N" instead of naming the
                    // gen-2 mode.
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    gc2At.Add(FormattableString.Invariant($"{at / 44100.0:0.00} s ({(info.Generation == 2 ? info.Compacted ? "compacting" : info.Concurrent ? "background" : "blocking" : $"gen {info.Generation}")}, pause {info.PauseDurations[0].TotalMilliseconds:0.0} ms)"));
                }
                seenGc2 = GC.CollectionCount(2);
                // The interval runs from one callback to the next, so the first frame has none and
                // is left out.
                if (last != 0) frames.Add((t.Update + t.Render, (now - last) * 1000.0 / Stopwatch.Frequency, at));
                last = now;
                if (now > deadline || engine.SceneManager.activeSceneName != StageLaunch.StageScene) window.Exit();
            };
            window.Run();
            // Ends the sending thread before Sent is read for the report.
            keys?.Stop();
            var audio0 = audio;
            // Read while the device is still open, because the Dispose below closes it.
            var (underruns, latency) = audio is null ? (0, 0.0) : (audio.Underruns, audio.LastLatency);
            // Inactive notes are included, so pooled or finished ones still give their clip; notes
            // without a source or clip drop out, and a clip shared by many notes is listed once.
            var hitClips = engine.FindObjectsOfType<Note>(true).Select(n => n.GetComponentInChildren<AudioSource>(true)?.clip).OfType<AudioClip>().Distinct().ToList();
            // Closing the window closes the device, which finishes the file.
            window.Dispose();
            var gen2 = gc2 < 0 ? 0 : GC.CollectionCount(2) - gc2;
            var budget = 1000.0 / fps;
            var chart = probe?.player?.chart;
            var clip = probe?.player?.clip;
            Console.WriteLine($"heard hit benchmark: {song} {difficulty}, {(keys is null ? "auto-play" : "key presses through the X server")}, {fps} frames/s, 1280x720, " +
                              $"{DesktopAudio.Buffers} buffers of {DesktopAudio.BufferFrames} frames");
            Report(frames, budget, fps);
            Console.WriteLine($"gen-2 collections while the song played: {gen2}{(gc2At.Count == 0 ? "" : " at " + string.Join(", ", gc2At))}; GC latency mode at the end {System.Runtime.GCSettings.LatencyMode}");
            Figure($"gen2_{fps}", gen2);
            if (audio0 is not null)
            {
                Console.WriteLine($"device: {underruns} underruns, stated latency from mixing to hearing {latency * 1000:0.0} ms");
                Figure($"underruns_{fps}", underruns);
                Figure("device_latency_ms", latency * 1000);
            }
            if (keys is not null) Console.WriteLine($"keys: {keys.Sent} presses sent");
            if (chart is null || clip is null || !File.Exists(wave))
            {
                Console.WriteLine("no song or no heard file: nothing to measure");
                return 1;
            }
            var median = HeardFile.Measure(wave, clip, chart, hitClips, probe!.positions, keys is null ? $"auto_{fps}" : $"keys_{fps}");
            // Presses on the heard beat: what the hit takes beyond the device's own latency is the game's.
            if (keys is not null && audio0 is not null && !double.IsNaN(median))
            {
                Console.WriteLine($"heard hit after an on-time press, less the stated device latency: {median - latency * 1000:0.00} ms");
                Figure($"hit_keys_{fps}_beyond_latency_ms", median - latency * 1000);
            }
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted must not replace the run's result, so an IOException
            // is dropped.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Up to three decimals with trailing zeros cut, in the invariant culture, so a script can
    /// parse it: 12.5 prints as "figure NAME 12.5".
    /// </summary>
    internal static void Figure(string name, double value) => Console.WriteLine(FormattableString.Invariant($"figure {name} {value:0.###}"));

    private static void Report(List<(double work, double interval, int songSample)> frames, double budget, int fps)
    {
        // Only frames with a song position count, and with none of them the whole report is
        // skipped.
        var playing = frames.Where(f => f.songSample >= 0).ToList();
        if (playing.Count == 0) return;
        var work = playing.Select(f => f.work).ToList();
        var interval = playing.Select(f => f.interval).ToList();
        Console.WriteLine(FrameStats.Line("work", work) + "   (update and drawing, waited for the GL)");
        Console.WriteLine(FrameStats.Line("interval", interval) + "   (start to start, paced)");
        // A hitch is judged by work, not by interval, so time spent waiting for the pace does not
        // count. At 144 frames/s the budget is 6.94 ms and a hitch is anything above 13.89 ms. All
        // are counted, but only the first 20 are listed.
        var hitches = playing.Where(f => f.work > 2 * budget).ToList();
        Console.WriteLine($"frames over twice the {budget:0.00} ms budget while the song played: {hitches.Count} of {playing.Count}" +
                          (hitches.Count == 0 ? "" : ": " + string.Join(", ", hitches.Take(20).Select(h => FormattableString.Invariant($"{h.work:0.0} ms at {h.songSample / 44100.0:0.00} s")))));
        Figure($"frame_p99_{fps}_ms", FrameStats.Percentile(work, 99));
        Figure($"frame_max_{fps}_ms", work.Max());
        Figure($"hitches_{fps}", hitches.Count);
    }

    /// <summary>
    /// Presses each lane's key through the X server at the instant the game's heard clock says its next note is
    /// due: what a player who presses on the beat they hear does. Lanes: "a" the top, "h" the bottom (the defaults).
    /// </summary>
    private sealed class KeyPresser
    {
        /// <summary>
        /// Ordered by time, so Min is the next press. Plan adds on the game thread and Send reads
        /// and removes on its own, so each access takes the lock. Two notes with the same tick and
        /// lane become one press.
        /// </summary>
        private readonly SortedSet<(long at, bool top)> due = new();
        /// <summary>
        /// Notes already queued, so that a note seen on many frames is pressed once. Only Plan
        /// touches it, so it needs no lock.
        /// </summary>
        private readonly HashSet<Note> planned = new();
        private Thread? thread;
        /// <summary>
        /// Volatile so that the sending loop sees the change made by Stop on another thread.
        /// </summary>
        private volatile bool stopping;
        public int Sent;

        public void Start(VantorWindow window)
        {
            if (thread is not null) return;
            thread = new Thread(Send) { IsBackground = true, Name = "key presser", Priority = ThreadPriority.Highest };
            thread.Start();
        }

        public void Stop()
        {
            stopping = true;
            // Waits at most a second; as a background thread it cannot keep the process alive
            // after that.
            thread?.Join(1000);
        }

        /// <summary>Each frame: the notes on the stage, each due at its arrival on the game clock, mapped to the monotonic clock.</summary>
        public void Plan(Probe probe)
        {
            var start = probe.window!.FrameStartTicks;
            var time = probe.Time;
            // Game seconds are divided by the time scale to give real seconds: a note 1.0 s ahead
            // at scale 2 is due in 0.5 s. A scale of zero or less counts as 1, which avoids
            // dividing by zero.
            var scale = time.timeScale > 0 ? time.timeScale : 1f;
            foreach (var n in probe.FindObjectsOfType<Note>())
            {
                if (planned.Contains(n) || n.AlreadyBeJudge) continue;
                var ahead = (n.ArriveTime - time.timeAsDouble) / scale;
                // A note further than 1.5 s away is left for a later frame, when its due time is
                // estimated from a closer clock reading. One nearer than 50 ms is passed over, as
                // there may be too little time left to queue it.
                if (ahead < 0.05 || ahead > 1.5) continue;
                planned.Add(n);
                var top = n.transform.position.Y > 0;
                // Counted from the frame's start tick rather than from now, so the time Plan
                // itself takes does not shift the press. With 1,000,000,000 ticks a second, 0.2 s
                // ahead adds 200,000,000 ticks.
                lock (due) due.Add((start + (long)(ahead * Stopwatch.Frequency), top));
            }
        }

        private void Send()
        {
            // A null name makes Xlib use the DISPLAY variable. Without a display the thread ends
            // and Sent stays 0.
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            // The pointer goes to half of 1280x720, because when no window holds the X focus, keys
            // go to the one under the pointer.
            XTestFakeMotionEvent(d, -1, 640, 360, 0);
            XSync(d, false);
            var top = XKeysymToKeycode(d, 'a');
            var bottom = XKeysymToKeycode(d, 'h');
            var held = new List<(long until, uint key)>();
            while (!stopping)
            {
                (long at, bool top) next = default;
                // Only looks at the entry; it is removed after the wait, by value, so an earlier
                // note added meanwhile is not taken in its place. An empty set leaves at as 0,
                // which the test below reads as nothing due.
                lock (due) if (due.Count > 0) next = due.Min;
                var now = Stopwatch.GetTimestamp();
                foreach (var h in held.Where(h => h.until <= now).ToList())
                {
                    XTestFakeKeyEvent(d, h.key, false, 0);
                    XSync(d, false);
                    held.Remove(h);
                }
                // Sleeping is too coarse for the press itself, so the thread sleeps 1 ms at a time
                // until the press is within 2 ms, then spins to the exact tick. The short sleeps
                // also let due key releases go out.
                if (next.at == 0 || next.at - now > Stopwatch.Frequency / 500)
                {
                    Thread.Sleep(1);
                    continue;
                }
                while (Stopwatch.GetTimestamp() < next.at) Thread.SpinWait(20);
                lock (due) due.Remove(next);
                var key = next.top ? top : bottom;
                // A key still down from the last note must come up first, or the server would see
                // no new press. Its old release is dropped too, as it would cut the new press
                // short.
                if (held.Any(h => h.key == key))
                {
                    XTestFakeKeyEvent(d, key, false, 0);
                    held.RemoveAll(h => h.key == key);
                }
                var sent = Stopwatch.GetTimestamp();
                XTestFakeKeyEvent(d, key, true, 0);
                XSync(d, false);
                Sent++;
                // Each key is held for 40 ms, a twenty-fifth of a second, and released at the top
                // of the loop.
                held.Add((sent + Stopwatch.Frequency / 25, key));
            }
        }
    }
}
