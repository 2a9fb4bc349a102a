using System.Diagnostics;
using Vantor.Engine.Core;
using Vantor.Game;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Bench;

/// <summary>
/// A whole hard stage played headless with auto-play, from the first frame of the stage to the revealed
/// results: game time over wall time, and bytes allocated per frame (over the whole run; over the stage's own
/// frames, which leave out the results scene being built; and over the frames that create no object, which
/// leave out the copies of notes, effects and judgement words).
/// </summary>
public static class StageRunBench
{
    // dotnet run -c Release --project bench/Vantor.Bench -- stage [song] [difficulty] [fps]
    public static void Run(string[] args)
    {
        var song = args.Length > 0 ? args[0] : "Sablet";
        var difficulty = args.Length > 1 ? args[1] : "hard";
        var fps = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;

        Console.WriteLine($"whole stage: {song} {difficulty}, auto-play, {fps} frames/s headless");
        // Two warm-up runs: tiered compilation needs about that long to settle on its optimised code.
        for (var i = 0; i < 2; i++) Measure(song, difficulty, fps, report: false);
        for (var i = 0; i < 5; i++) Measure(song, difficulty, fps, report: true);
    }

    private static void Measure(string song, string difficulty, int fps, bool report)
    {
        var dataDir = Directory.CreateTempSubdirectory("vantor-bench-stage-").FullName;
        try
        {
            using var run = new StagePlayRun(new StagePlayOptions { Song = song, Difficulty = difficulty, AutoPlay = true, Fps = fps, DataDir = dataDir });
            var engine = run.Host.Engine;
            var game0 = engine.Time.timeAsDouble;
            long frames = 0, stageFrames = 0, stageBytes = 0, quietFrames = 0, quietBytes = 0;
            var clock = Stopwatch.StartNew();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var gc0 = GC.CollectionCount(0);
            while (true)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var onStage = engine.SceneManager.activeSceneName == StageLaunch.StageScene;
                var behaviours = engine.BehaviourCount;
                var more = run.Step();
                frames++;
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (onStage && engine.SceneManager.activeSceneName == StageLaunch.StageScene)
                {
                    stageFrames++;
                    stageBytes += spent;
                    if (engine.BehaviourCount == behaviours)
                    {
                        quietFrames++;
                        quietBytes += spent;
                    }
                }
                if (!more) break;
            }
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            var game = engine.Time.timeAsDouble - game0;
            if (!report) return;
            var j = run.Judgements;
            Console.WriteLine(
                $"  {game,7:0.00} s of game in {clock.Elapsed.TotalMilliseconds,8:0.0} ms wall = {game / clock.Elapsed.TotalSeconds,7:0}x real time; " +
                $"{frames} frames, {bytes / (double)frames,7:0} B/frame overall, {stageBytes / (double)Math.Max(1, stageFrames),6:0} B/frame on the stage, " +
                $"{quietBytes / (double)Math.Max(1, quietFrames),5:0} B/frame in the {quietFrames} frames that create nothing; " +
                $"gen0 GCs {GC.CollectionCount(0) - gc0}; {j.Count} judgements, {j.Count(x => x.result == JudgementResult.Perfect)} perfect; finished {run.Finished}");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
