using Vantor.Game;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

/// <summary>Each member who opens by play, running and striking on the stage in the window at 1280×720.</summary>
public class RunnerScreenshotTests(ITestOutputHelper output)
{
    /// <summary>Where the shots of the last run are kept, to be looked at.</summary>
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "vantor-runner-shots");

    [DisplayTheory]
    // Her hair, the colour only she wears on the stage.
    [InlineData(1, "mavi", 0x3F, 0xB8, 0xC8)]
    [InlineData(2, "tavren", 0xE0, 0x60, 0x3F)]
    [InlineData(3, "kesh", 0xF4, 0xF6, 0xFF)]
    public void Her_own_runner_runs_and_strikes_on_the_stage(int member, string id, int r, int g, int b)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-runner-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            OpenFor(data, member, id);
            Directory.CreateDirectory(ShotDir);
            var run = Path.Combine(ShotDir, id + "_run.png");
            var strike = Path.Combine(ShotDir, id + "_strike.png");
            var script = Path.Combine(dir, "shots.txt");
            File.WriteAllText(script, $"""
                4.0 shot {run}
                4.3 tap j
                4.42 shot {strike}
                4.6 quit
                """);
            var (code, log) = WindowRun.Run("--song", "Sablet", "--difficulty", "easy", "--script", script, "--data-dir", data);
            output.WriteLine(log);
            Assert.Equal(0, code);
            foreach (var shot in new[] { run, strike })
            {
                var img = WindowRun.ReadPng(shot);
                Assert.Equal((1280, 720), (img.Width, img.Height));
                // She stands at x -6.5: about x 60 to 260, y 330 to 560 of the frame.
                var hers = Near(img, 40, 300, 300, 580, (r, g, b), 24);
                output.WriteLine($"{Path.GetFileName(shot)}: {hers} pixels of her colour");
                Assert.True(hers > 150, $"{shot}: {hers} pixels near her colour where she runs");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A store on which member <paramref name="member"/> has joined and is the one chosen to play.</summary>
    private static void OpenFor(string dataDir, int member, string id)
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = "MembersScene", DataDir = dataDir, MaxSeconds = 10 }, GameScenes.Register);
        run.Run("0.2 dump hub");
        var profile = PlayerProfile.Of(run.Engine);
        profile.Members.Write(MembersArea.Opening(member, id, run.Engine.Service<GameCatalogue>(), profile.Progress));
        profile.Journey.MemberName = id;
        run.Prefs.Save();
    }

    private static int Near(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1, (int r, int g, int b) c, int tolerance)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = WindowRun.Pixel(img, x, y);
                if (Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance) n++;
            }
        return n;
    }
}
