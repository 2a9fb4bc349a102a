/*
 * Plays the stage in a real window and prints what a frame of it costs in time, allocation,
 * memory, textures and sound. Run reads the options, builds an engine on a temporary data
 * directory and hooks three callbacks: a scene load turns on auto-play, each timed frame is
 * recorded, and the window's exit captures texture and clip figures. The callbacks share Run's
 * locals, which pass in order through lead frames, warm-up frames and measured frames. The report
 * is printed once the window's loop has returned.
 */
using System.Diagnostics;
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Stage;

namespace Vantor.Bench.Window;

/// <summary>
/// The real stage in the window at 1280x720, auto-played at a fixed step: update and render times, bytes
/// allocated per frame (all threads), and the process's memory (working set and GC heap) on the stage.
/// Without a sound card the song is never decoded; ALSOFT_DRIVERS=null gives the device path a player has, song samples held.
/// Run: DISPLAY=:99 ALSOFT_DRIVERS=null dotnet run -c Release --project bench/Vantor.Bench.Window -- stage [--song Sablet] [--difficulty hard] [--frames 3600]
///      [--before StartScene] [--types]
/// </summary>
public static class StageWindowBench
{
    public static int Run(string[] args)
    {
        var song = "Sablet";
        var difficulty = "hard";
        var frames = 3600;
        var warmup = 300;
        string? before = null;
        var beforeFrames = 600;
        var types = false;
        // The loop below reads names and values in pairs, so this lone flag is taken out first;
        // left in, it would shift every pair after it by one.
        if (args.Contains("--types"))
        {
            types = true;
            args = args.Where(a => a != "--types").ToArray();
        }
        // Options go two at a time, and a last name without a value is not looked at: "--song"
        // alone leaves Sablet in place.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--song": song = args[i + 1]; break;
                case "--difficulty": difficulty = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--before": before = args[i + 1]; break;
                case "--before-frames": beforeFrames = int.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --song S --difficulty D --frames N --before SCENE --before-frames N --types)");
                    return 2;
            }
        }
        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-stage-").FullName;
        try
        {
            // Null without --types, hence the null checks around each later use.
            using var sampler = types ? new AllocationTypes() : null;
            using var engine = new GameEngine(new EngineOptions { DataDir = dataDir, LogToConsole = false, Modules = EngineModules.Standard() });
            GameSceneCatalog.RegisterAll(engine);
            if (!StageLaunch.TryPrepare(engine, song, difficulty, Console.Error)) return 2;
            // Hooked before the window is built, so it catches the stage whether that is the first
            // scene or follows the one given by --before.
            engine.SceneManager.sceneLoaded += name =>
            {
                if (name != StageLaunch.StageScene) return;
                foreach (var p in engine.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
            };
            long updateBytes = 0, renderBytes = 0;
            // Bytes of frames that loaded no picture: what every frame of a stage costs once its art is in.
            var steadyUpdate = new List<double>(frames);
            var steadyRender = new List<double>(frames);
            // No file count equals -1, so the first measured frame, which has no earlier frame to
            // compare with, is kept out of the steady lists.
            var filesBefore = -1;
            var update = new List<double>(frames);
            var render = new List<double>(frames);
            var seen = 0;
            long bytesAtStart = 0;
            var gcAtStart = 0;
            var gc2AtStart = 0;
            long peakWorkingSet = 0, lastWorkingSet = 0;
            long heapAtEnd = 0;
            // Frames still to show of the scene given by --before; zero without one, when the
            // window opens on the stage itself.
            var lead = before is null ? 0 : beforeFrames;
            // The three phases are added up so that the measured part keeps its full length: 0 +
            // 300 + 3600 = 3900 frames by default, 600 + 300 + 3600 = 4500 with --before.
            using var window = new VantorWindow(engine, new WindowOptions { Frames = lead + warmup + frames, Width = 1280, Height = 720 }, before ?? StageLaunch.StageScene);
            window.FrameTimed = t =>
            {
                // A screen shown first (the title and its videos), as a player comes to the stage.
                if (lead > 0)
                {
                    // The load is asked for on the last lead frame, and the return keeps that
                    // frame out of the warm-up count, so the cost of changing scenes falls before
                    // the measured frames.
                    if (--lead == 0) engine.SceneManager.LoadScene(StageLaunch.StageScene);
                    return;
                }
                // The old value is compared, so exactly 300 frames enter with the default warm-up.
                // Each one overwrites the baselines, and those of the last warm-up frame are the
                // ones that stay.
                if (seen++ < warmup)
                {
                    // The count has already gone up here, so this is true on the last warm-up
                    // frame alone and sampling starts together with the measured frames.
                    if (sampler is not null) sampler.Counting = seen == warmup;
                    // Passing true asks for an exact total, which is slow to gather; it is read
                    // only in the warm-up and after the run, outside the measured frames.
                    bytesAtStart = GC.GetTotalAllocatedBytes(true);
                    gcAtStart = GC.CollectionCount(0);
                    gc2AtStart = GC.CollectionCount(2);
                    return;
                }
                update.Add(t.Update);
                render.Add(t.Render);
                updateBytes += t.UpdateBytes;
                renderBytes += t.RenderBytes;
                var files = window.TextureCounts.files;
                // A changed file count marks a frame that loaded a picture. With counts of 40, 41,
                // 41 the second frame is left out and the third is steady.
                if (files == filesBefore)
                {
                    steadyUpdate.Add(t.UpdateBytes);
                    steadyRender.Add(t.RenderBytes);
                }
                filesBefore = files;
                // Querying the process costs time and memory of its own, so it is done on one
                // frame in 60. After 300 warm-up frames the first sample is at 360, the 60th
                // measured frame; a shorter run reports zeros.
                if (seen % 60 == 0)
                {
                    using var p = Process.GetCurrentProcess();
                    lastWorkingSet = p.WorkingSet64;
                    peakWorkingSet = Math.Max(peakWorkingSet, lastWorkingSet);
                    // This is the heap size as the latest collection recorded it, not the size at
                    // this instant.
                    heapAtEnd = GC.GetGCMemoryInfo().HeapSizeBytes;
                }
            };
            (int pages, int owned, int files) counts = default;
            List<(string kind, string name, int width, int height, int bytesPerPixel)> held = new();
            var sounds = "";
            // The figures are taken while the window is closing and kept in locals for the report
            // after Run. Sources without a clip are dropped, and a clip shared by several sources
            // counts once.
            window.Exiting += (_, _) =>
            {
                // Samples the sources of the stage hold decoded (the menu's music counts if it is still around).
                var clips = engine.FindObjectsOfType<AudioSource>().Select(a => a.clip).OfType<AudioClip>().Where(c => c.isDecoded).Distinct().ToList();
                sounds = $"{clips.Count} clips decoded, {clips.Sum(c => c.sampleBytes) / 1048576.0:0.0} MB of samples; largest " +
                         string.Join(", ", clips.OrderByDescending(c => c.samples).Take(3).Select(c => $"{c.name} {c.length:0} s"));
                counts = window.TextureCounts;
                held = window.HeldTextures;
            };
            window.Run();
            // Stopped before the report is built, so that the strings made below do not enter the
            // counts by type.
            if (sampler is not null) sampler.Counting = false;
            // Covers the whole process since the last warm-up frame, including work between frames
            // and the memory sampling above, so it can exceed the game thread's two figures
            // together. The divisor is at least 1 in case no frame was measured.
            var perFrame = (GC.GetTotalAllocatedBytes(true) - bytesAtStart) / (double)Math.Max(1, update.Count);
            Console.WriteLine($"stage window benchmark: {song} {difficulty}, auto-play, 1280x720, {update.Count} frames after {warmup} warm-up frames" +
                              $"{(before is null ? "" : $" and {beforeFrames} frames of {before}")} (scene: {engine.SceneManager.activeSceneName})");
            Console.WriteLine(FrameStats.Line("update", update));
            Console.WriteLine(FrameStats.Line("render", render));
            Console.WriteLine($"allocated per frame: {perFrame / 1024.0:0.00} KiB in all, on the game thread {updateBytes / 1024.0 / Math.Max(1, update.Count):0.00} KiB updating " +
                              $"and {renderBytes / 1024.0 / Math.Max(1, update.Count):0.00} KiB drawing; gen-0 collections: {GC.CollectionCount(0) - gcAtStart}, gen-2 {GC.CollectionCount(2) - gc2AtStart}; " +
                              $"working set on the stage peak {peakWorkingSet / 1048576.0:0} MB, last {lastWorkingSet / 1048576.0:0} MB; GC heap {heapAtEnd / 1048576.0:0} MB");
            Console.WriteLine($"frames that loaded no picture ({steadyRender.Count} of {update.Count}), bytes on the game thread: " +
                              $"drawing mean {Mean(steadyRender):0} B, p50 {FrameStats.Percentile(steadyRender, 50):0}, p99 {FrameStats.Percentile(steadyRender, 99):0}, max {Max(steadyRender):0}; " +
                              $"updating mean {Mean(steadyUpdate):0} B, p50 {FrameStats.Percentile(steadyUpdate, 50):0}, p99 {FrameStats.Percentile(steadyUpdate, 99):0}, max {Max(steadyUpdate):0}");
            Console.WriteLine($"textures: {counts.files} files, {counts.pages} atlas pages of 2048x2048, {counts.owned} pictures in textures of their own");
            Console.WriteLine($"sound: {sounds}");
            // The cast comes before the product and makes the sum a long. A 2048x2048 page at 4
            // bytes a pixel is 16 MB, and 128 such pages already pass the range of an int.
            Console.WriteLine("texture memory: " + string.Join(", ", held.GroupBy(h => h.kind).Select(g =>
                $"{g.Key} {g.Count()} × = {g.Sum(h => (long)h.width * h.height * h.bytesPerPixel) / 1048576.0:0.0} MB")));
            // Atlas pages share one size and are covered by the totals above, so only the other
            // textures are listed, ordered by pixel area and not by bytes.
            foreach (var h in held.Where(h => h.kind != "atlas").OrderByDescending(h => (long)h.width * h.height).Take(12))
                Console.WriteLine($"  {h.kind} {h.width}x{h.height}x{h.bytesPerPixel} {Path.GetFileName(h.name)}");
            if (sampler is not null)
            {
                Console.WriteLine("allocated during the measured frames, by type (sampled every 100 KB, all threads):");
                foreach (var line in sampler.Top(25)) Console.WriteLine(line);
            }
            return 0;
        }
        finally
        {
            // The engine and window are disposed as the try block ends, before this delete. An
            // IOException only leaves the directory behind and does not replace the result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Average and Max throw on an empty list, and the steady lists are empty if the file count
    /// changed on every measured frame; NaN is printed then.
    /// </summary>
    private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();
    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();
}
