using Vantor.Engine.Core;
using Vantor.Game;
using Vantor.Game.Stage;

// A child process for the store's crash tests, killed at random moments by its parent.
//   DIR                         writes a consistent group of keys every frame and reports each committed frame
//   stage DIR CHART INPUTS [N]  plays a stage of Sablet easy on CHART (events XML) with INPUTS (a script) and reports
//                               each frame and its scene; with N it stops by itself after frame N
if (args[0] == "stage") return Stage(args[1], args[2], args[3], args.Length > 4 ? int.Parse(args[4]) : int.MaxValue);

var dir = args[0];
using var engine = new GameEngine(new EngineOptions { DataDir = dir, LogToConsole = false });
for (var i = 1; ; i++)
{
    engine.Tick(1.0 / 60);
    engine.PlayerPrefs.SetInt("frame", i);
    engine.PlayerPrefs.SetString("frame_text", "f" + i);
    engine.PlayerPrefs.SetFloat("frame_half", i / 2f);
    engine.PlayerPrefs.SetString("blob", new string('x', 2000 + i % 500));
    engine.EndFrame();
    Console.WriteLine($"committed {i}");
    Console.Out.Flush();
}

static int Stage(string dir, string chart, string inputs, int stopAfter)
{
    var script = Vantor.Game.Runs.Script.Load(inputs);
    using var run = new StagePlayRun(new StagePlayOptions { Song = "Sablet", Difficulty = "easy", ChartFile = chart, DataDir = dir, Fps = 60 }, script);
    // The archive's draws are the same in every run, so every finished run writes the same keys.
    var random = typeof(ScoreKeeper).GetField("Random", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
    for (var frame = 1; frame <= stopAfter && run.Step(); frame++)
    {
        if (frame == 1)
            foreach (var k in run.Host.Engine.FindObjectsOfType<ScoreKeeper>()) random.SetValue(k, new Random(7));
        Console.WriteLine($"frame {frame} {run.Host.Engine.SceneManager.activeSceneName}");
        Console.Out.Flush();
        // About a frame's time of a slow machine, so a kill aimed at a frame lands near it.
        Thread.Sleep(2);
    }
    Console.WriteLine("done");
    return 0;
}
