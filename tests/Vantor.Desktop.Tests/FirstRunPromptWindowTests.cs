using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

/// <summary>The first-run question as a new player reads it in the window, with the window's own font.</summary>
public class FirstRunPromptWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Each_line_of_the_first_run_prompt_stays_on_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-prompt-").FullName;
        try
        {
            var shot = Path.Combine(dir, "prompt.png");
            var script = Path.Combine(dir, "prompt.txt");
            File.WriteAllText(script, $"29 shot {shot}\n29.1 quit\n");
            var (code, log) = WindowRun.Run(new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "en_US.UTF-8" },
                "--script", script, "--data-dir", Path.Combine(dir, "data"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            var img = WindowRun.ReadPng(shot);
            // The gap under "FIRST ENTRY BY THIS COMMANDER DETECTED": a wrapped line leaves its closing arrows there.
            var lit = 0;
            for (var y = 285; y < 305; y++)
                for (var x = 430; x < 560; x++)
                {
                    var (r, g, b) = WindowRun.Pixel(img, x, y);
                    if (r > 150 && g > 150 && b > 150) lit++;
                }
            Assert.True(lit == 0, $"{lit} text pixels between the fourth and fifth lines of the prompt");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
