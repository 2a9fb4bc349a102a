/*
 * Entry point of the window benchmarks: a known first argument hands the rest of the command line
 * to another benchmark, and otherwise the sprite scene is timed here. That run registers the
 * scene, opens a window for a fixed number of frames and gathers times, draw calls and allocations
 * in the FrameTimed callback. Warm-up frames only move the baselines forward; the averages are
 * worked out once window.Run returns.
 */
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Core;

namespace Vantor.Bench.Window;

/// <summary>
/// Frame time of the window, split into update (the engine's tick and end of frame) and render (building the
/// draw list and drawing it, waited for until the GL has finished), with 300 moving sprites and a canvas of
/// text and images at 1280x720.
/// Run: DISPLAY=:99 dotnet run -c Release --project bench/Vantor.Bench.Window [-- --frames 1200 --sprites 300]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The mode word is stripped and its benchmark's return value becomes the exit code.
        // Without a mode word the arguments are read as the options below.
        if (args is ["timing", .. var rest]) return TimingBench.Run(rest);
        if (args is ["stage", .. var stageArgs]) return StageWindowBench.Run(stageArgs);
        if (args is ["tour", .. var tourArgs]) return SceneTourBench.Run(tourArgs);
        if (args is ["hits", .. var hitArgs]) return HeardHitBench.Run(hitArgs);
        if (args is ["all", .. var allArgs]) return AllBench.Run(allArgs);
        var frames = 1200;
        var warmup = 120;
        var sprites = 300;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--sprites": sprites = int.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --frames N --warmup N --sprites N)");
                    return 2;
            }
        }
        // Checked before anything is created, so a missing display gives a clear message and exit
        // code 1 instead of a failure while opening the window.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the window benchmark needs a display: run it under Xvfb (DISPLAY=:99)");
            return 1;
        }

        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-").FullName;
        try
        {
            using var engine = new GameEngine(new EngineOptions { DataDir = dataDir, LogToConsole = false, Modules = EngineModules.Standard() });
            // The scene must be registered before the window is asked to open it by name.
            engine.SceneManager.Register(BenchScene.Name, e => BenchScene.Build(e, sprites));
            var update = new List<double>(frames);
            var render = new List<double>(frames);
            var submit = new List<double>(frames);
            // Warm-up frames are added on top, so the number measured is still --frames: 120 +
            // 1200 gives 1320 frames by default.
            var options = new WindowOptions { Frames = warmup + frames, Width = 1280, Height = 720 };
            using var window = new VantorWindow(engine, options, BenchScene.Name);
            var seen = 0;
            var gcAtStart = 0;
            long bytesAtStart = 0;
            var calls = 0L;
            long updateBytes = 0, renderBytes = 0;
            window.FrameTimed = t =>
            {
                // The baselines are overwritten on each warm-up frame, so the values of the last
                // one stand. With a warm-up of 120, the 121st callback is the first one measured.
                if (seen++ < warmup)
                {
                    gcAtStart = GC.CollectionCount(0);
                    bytesAtStart = GC.GetTotalAllocatedBytes();
                    return;
                }
                update.Add(t.Update);
                render.Add(t.Render);
                submit.Add(t.RenderSubmit);
                calls += t.DrawCalls;
                updateBytes += t.UpdateBytes;
                renderBytes += t.RenderBytes;
            };
            window.Run();

            Console.WriteLine($"window benchmark: {sprites} sprites, a canvas of text and images, 1280x720, {frames} frames after {warmup} warm-up frames");
            Console.WriteLine(FrameStats.Line("update", update));
            Console.WriteLine(FrameStats.Line("render", render));
            Console.WriteLine(FrameStats.Line("  cpu", submit) + "   (draw list and GL calls, before waiting for the GL)");
            // Adds update and render frame by frame, so the percentiles are those of whole frames;
            // percentiles of the two parts could not simply be added.
            Console.WriteLine(FrameStats.Line("frame", update.Zip(render, (a, b) => a + b).ToList()));
            // The divisor is at least 1, so a window closed during warm-up does not divide by
            // zero. The total covers allocations on all threads, the two figures in brackets the
            // game thread. For example, 3,686,400 bytes over 1200 frames is 3072 bytes, printed as
            // 3.0 KiB.
            Console.WriteLine($"draw calls per frame: {calls / Math.Max(1, update.Count)}; allocated per frame: " +
                              $"{(GC.GetTotalAllocatedBytes() - bytesAtStart) / Math.Max(1, update.Count) / 1024.0:0.0} KiB (game thread: {updateBytes / Math.Max(1, update.Count)} B updating, " +
                              $"{renderBytes / Math.Max(1, update.Count)} B drawing); gen-0 collections: {GC.CollectionCount(0) - gcAtStart}");
            return 0;
        }
        finally
        {
            // Runs after the window and then the engine have been disposed at the end of the try
            // block, so they are finished with the folder by now.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
