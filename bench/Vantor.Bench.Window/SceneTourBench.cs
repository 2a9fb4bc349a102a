/*
 * Walks the game through a fixed list of scenes and records memory and load times at the end of
 * each. The whole tour is driven by the FrameTimed callback, a small state machine over step (the
 * current entry) and left (its remaining frames). When left runs out, it collects garbage, writes
 * a row, requests the next scene and resets the counters. After window.Run returns, the rows are
 * printed again and the last title is compared with the first.
 */
using System.Diagnostics;
using Vantor.Desktop.Cli;
using Vantor.Desktop.Host;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Bench.Window;

/// <summary>
/// Memory across scene changes in the window at 1280x720: title, hub, selection, five auto-played stages and the
/// title again. At the end of each step (after a full blocking collection, so the figures repeat) it prints the
/// working set, the GC heap, what the texture cache holds and the sound clips decoded; the last title should come
/// back to the first.
/// Run: DISPLAY=:99 ALSOFT_DRIVERS=null dotnet run -c Release --project bench/Vantor.Bench.Window -- tour [--stage-frames 900] [--difficulty hard]
/// </summary>
public static class SceneTourBench
{
    /// <summary>
    /// Returns 0 when each step was completed, 1 when the window closed early and 2 for an unknown
    /// option.
    /// </summary>
    public static int Run(string[] args)
    {
        var stageFrames = 900;
        var menuFrames = 400;
        var difficulty = "hard";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--stage-frames": stageFrames = int.Parse(args[i + 1]); break;
                case "--menu-frames": menuFrames = int.Parse(args[i + 1]); break;
                case "--difficulty": difficulty = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --stage-frames N --menu-frames N --difficulty D)");
                    return 2;
            }
        }
        var songs = BuiltInSongs.Ids;
        var steps = new List<(string label, string scene, string? song, int frames)>
        {
            ("title", StartRoutes.StartScene, null, menuFrames),
            ("hub", StartRoutes.Hub, null, menuFrames),
            ("selection", StartRoutes.SongSelection, null, menuFrames),
        };
        for (var i = 0; i < 5; i++)
        {
            // Wraps round when there are fewer than five songs: with three, the stages play songs
            // 0, 1, 2, 0, 1.
            var song = songs[i % songs.Count];
            steps.Add(($"stage {i + 1} {song}", StageLaunch.StageScene, song, stageFrames));
        }
        // Must be the same scene as the first step, because the closing comparison sets the last
        // row's figures against the first's.
        steps.Add(("title", StartRoutes.StartScene, null, menuFrames));

        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-tour-").FullName;
        try
        {
            using var engine = new GameEngine(new EngineOptions { DataDir = dataDir, LogToConsole = false, Modules = EngineModules.Standard() });
            GameSceneCatalog.RegisterAll(engine);
            StageLaunch.LoadStore(engine);
            // Each stage load brings new hit points, so auto-play is switched on again every time.
            engine.SceneManager.sceneLoaded += name =>
            {
                if (name != StageLaunch.StageScene) return;
                foreach (var p in engine.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
            };
            // One frame more than the steps need. With the defaults that is four menus of 400 and
            // five stages of 900, 6100 frames, plus 1.
            var total = steps.Sum(s => s.frames) + 1;
            var step = 0;
            var left = steps[0].frames;
            var rows = new List<string>();
            var figures = new List<(long workingSet, long heap)>();
            using var window = new VantorWindow(engine, new WindowOptions { Frames = total, Width = 1280, Height = 720 }, steps[0].scene);
            // The longest frames of a step after its first (which builds the scene): the hand-back of memory shows here.
            double longest = 0, loading = 0;
            var loadingSplit = "";
            var longestAt = 0;
            window.FrameTimed = t =>
            {
                // Frames already finished in this step, 0 on its first callback. Once the tour is
                // over both parts are 0.
                var at = (step < steps.Count ? steps[step].frames : 0) - left;
                // The frame after the request builds the new scene: the freeze a load makes.
                if (at <= 1 && t.Update + t.Render > loading) (loading, loadingSplit) = (t.Update + t.Render, FormattableString.Invariant($"{t.Update:0} updating, {t.Render:0} drawing"));
                if (at > 0 && t.Update + t.Render > longest) (longest, longestAt) = (t.Update + t.Render, at);
                // A step of 400 frames closes on its 400th callback, when left reaches 0. After
                // the last step the first test returns before left is touched.
                if (step >= steps.Count || --left > 0) return;
                var (label, _, _, _) = steps[step];
                // The second collection frees what the finalizers released after the first. The
                // frame's times were taken before this callback, so the collections are not part
                // of them.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                // A Process object caches its memory figures, so a new one is taken for each row.
                using var p = Process.GetCurrentProcess();
                var c = window.TextureCounts;
                var gc = GC.GetGCMemoryInfo();
                // Inactive sources count too, since their clips still hold memory; a clip used by
                // several sources is counted once.
                var clips = engine.FindObjectsOfType<AudioSource>(true).Select(a => a.clip).OfType<AudioClip>().Where(a => a.isDecoded).Distinct().ToList();
                figures.Add((p.WorkingSet64, gc.HeapSizeBytes));
                // Cast to long so that large textures cannot overflow the product. A 1280x720
                // texture at 4 bytes a pixel is 3,686,400 bytes, shown as 3.5 MB.
                var held = window.HeldTextures.Sum(h => (long)h.width * h.height * h.bytesPerPixel);
                rows.Add(FormattableString.Invariant(
                    $"{label,-22} {engine.SceneManager.activeSceneName,-22} working set {p.WorkingSet64 / 1048576.0,4:0} MB ({Rss()})   heap {gc.HeapSizeBytes / 1048576.0,4:0} MB ({gc.TotalCommittedBytes / 1048576.0:0} committed)   textures {c.files,4} files, {c.pages} pages, {c.owned,2} own, {held / 1048576.0,5:0.0} MB   load frame {loading,5:0.0} ms ({loadingSplit}; built in {engine.SceneManager.LastBuildMilliseconds:0} ms)   longest after it {longest,5:0.0} ms (frame {longestAt})   sound {clips.Count} clips, {clips.Sum(a => a.sampleBytes) / 1048576.0:0.0} MB ({string.Join(" ", clips.Select(a => a.name))})"));
                // Shows progress on the error stream while the tour runs; the full table goes to
                // standard output at the end.
                Console.Error.WriteLine(rows[^1]);
                // Names the load by the first word of both labels, as in load_title_to_hub_ms. All
                // moves between stages share load_stage_to_stage_ms, so that name is printed four
                // times. The first step has no step before it and gets no figure.
                if (step > 0) Console.WriteLine(FormattableString.Invariant($"figure load_{steps[step - 1].label.Split(' ')[0]}_to_{label.Split(' ')[0]}_ms {loading:0.0}"));
                loading = 0;
                if (++step >= steps.Count) return;
                var next = steps[step];
                // The song has to be chosen before the stage scene is requested on the next line.
                if (next.song is { } song) StageLaunch.ChooseSong(engine, song, difficulty);
                engine.SceneManager.LoadScene(next.scene);
                left = next.frames;
                longest = 0;
            };
            window.Run();
            Console.WriteLine($"scene tour benchmark: 1280x720, {menuFrames} frames a menu, {stageFrames} frames a stage ({difficulty}, auto-play); figures after a full collection");
            foreach (var r in rows) Console.WriteLine(r);
            // Skipped after an early close, when the last row would not be the returning title.
            if (figures.Count == steps.Count)
            {
                var (ws0, heap0) = figures[0];
                var (ws1, heap1) = figures[^1];
                // The percentage is the growth over the first visit: from 200 MB to 210 MB prints
                // +5.0 %.
                Console.WriteLine(FormattableString.Invariant(
                    $"title after the tour against its first visit: working set {ws1 / 1048576.0:0} MB against {ws0 / 1048576.0:0} MB ({(ws1 - ws0) * 100.0 / ws0:+0.0;-0.0} %), heap {heap1 / 1048576.0:0} MB against {heap0 / 1048576.0:0} MB"));
                Console.WriteLine(FormattableString.Invariant($"figure title_first_mb {ws0 / 1048576.0:0}"));
                Console.WriteLine(FormattableString.Invariant($"figure title_after_tour_mb {ws1 / 1048576.0:0}"));
            }
            return rows.Count == steps.Count ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The working set's anonymous and file-backed parts (Linux): pages of libraries touched count too.</summary>
    private static string Rss()
    {
        // Only Linux has this file; elsewhere the brackets in the row stay empty.
        if (!File.Exists("/proc/self/status")) return "";
        // A line such as "RssAnon:   20480 kB" is cut to 20480 and shown as 20 MB. The kernel
        // lists RssAnon before RssFile, which is why kb[0] is the anonymous part. Unless both
        // lines are found the result is empty.
        var kb = File.ReadLines("/proc/self/status").Where(l => l.StartsWith("RssAnon:") || l.StartsWith("RssFile:"))
            .Select(l => long.Parse(l.Split(':')[1].Trim().Split(' ')[0])).ToArray();
        return kb.Length == 2 ? FormattableString.Invariant($"anon {kb[0] / 1024.0:0}, files {kb[1] / 1024.0:0}") : "";
    }
}
