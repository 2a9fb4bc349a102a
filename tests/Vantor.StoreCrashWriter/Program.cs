using Vantor.Engine.Core;
using Vantor.Game;
using Vantor.Game.Stage;

// A child process for the store's crash tests, killed at random moments by its parent.
//   DIR                         writes a consistent group of keys every frame and reports each committed frame
//   stage DIR CHART INPUTS [N]  plays a stage of Sablet easy on CHART (events XML) with INPUTS (a script) and reports
//                               each frame and its scene; with N it stops by itself after frame N
//   claim DIR FIXTURE           opens the archive with every file unlocked and claims the five rewards one by one,
//                               reporting each frame; first it names the keys each reward unlocks ("keys K0 K1 …")
if (args[0] == "claim") return Claim(args[1], args[2]);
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

static int Claim(string dir, string fixture)
{
    using var run = new SceneRun(new SceneRunOptions { Scene = "MembersScene", DataDir = dir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 60 }, e =>
    {
        GameScenes.Register(e);
        e.Resources.Register(Vantor.Game.Archive.ArchiveCatalogue.ResourcePath, Vantor.Game.Archive.ArchiveCatalogue.FromFile(fixture)!);
        e.PlayerPrefs.SetInt("MenuNum", 1);
    });
    var save = new Vantor.Engine.Core.GameObject(run.Engine, "stage_end").AddComponent<ResultsHandover>();
    save.DateSave(0, "D", 0, 0, 0, 0, 0, 0, 0, 0, 0, "irsa", Enumerable.Range(0, 25).ToList());
    run.Engine.PlayerPrefs.SetString(Vantor.Game.Core.PlayerStore.IsLock, "false");
    run.Run("0.1 scene MembersScene\n0.6 dump archive");
    Console.WriteLine("keys " + string.Join(' ', run.Engine.FindObjectOfType<Vantor.Game.Archive.RewardTrack>()!.IrsaRewardlst));
    var script = string.Concat(Enumerable.Range(0, 5).Select(i => $"{0.1 + i * 1.5:0.0} click \"CLAIM\"\n{0.5 + i * 1.5:0.0} tap escape\n")) + "8 quit\n";
    run.Play(Vantor.Game.Runs.Script.Parse(new StringReader(script)));
    for (var frame = 1; run.Step(); frame++)
    {
        Console.WriteLine($"frame {frame}");
        Console.Out.Flush();
        Thread.Sleep(2);
    }
    Console.WriteLine("done");
    return 0;
}
