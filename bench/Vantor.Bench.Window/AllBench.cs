using System.Diagnostics;
using System.Globalization;

namespace Vantor.Bench.Window;

/// <summary>
/// Every figure of the heard hit and the frames in one command: for each run, the stage auto-played at 30, 60 and
/// 144 frames/s and played by key presses through the X server at 60 and 144, each through the wave device, then the
/// scene tour (load freezes and memory). Each in a process of its own; at the end min/median/max of each figure over
/// the runs.
/// Run: DISPLAY=:91 dotnet run -c Release --project bench/Vantor.Bench.Window -- all [--runs 3] [--seconds 60] [--buffers 6]
/// </summary>
public static class AllBench
{
    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var runs = 3;
        var seconds = "60";
        var extra = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1]); break;
                case "--seconds": seconds = args[i + 1]; break;
                case "--buffers": extra.AddRange(["--buffers", args[i + 1]]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (options: --runs N --seconds S --buffers N)");
                    return 2;
            }
        }
        var parts = new List<string[]>();
        foreach (var fps in new[] { 30, 60, 144 }) parts.Add(["hits", "--fps", fps.ToString(), "--seconds", seconds, .. extra]);
        foreach (var fps in new[] { 60, 144 }) parts.Add(["hits", "--fps", fps.ToString(), "--seconds", seconds, "--press", "keys", .. extra]);
        parts.Add(["tour"]);
        var figures = new Dictionary<string, List<double>>();
        for (var run = 1; run <= runs; run++)
        {
            var thisRun = new Dictionary<string, double>();
            foreach (var part in parts)
            {
                Console.WriteLine($"== run {run}: {string.Join(' ', part)}");
                foreach (var line in RunSelf(part))
                {
                    Console.WriteLine(line);
                    var f = line.Split(' ');
                    if (f is ["figure", var name, var value] && double.TryParse(value, CultureInfo.InvariantCulture, out var v))
                        thisRun[name] = thisRun.TryGetValue(name, out var had) ? Math.Max(had, v) : v;
                }
            }
            foreach (var (name, v) in thisRun)
            {
                if (!figures.TryGetValue(name, out var list)) figures[name] = list = new List<double>();
                list.Add(v);
            }
        }
        Console.WriteLine($"== {runs} runs: min / median / max");
        foreach (var (name, list) in figures.OrderBy(f => f.Key))
        {
            var sorted = list.Order().ToList();
            Console.WriteLine($"{name,-36} {sorted[0],9:0.00} {sorted[sorted.Count / 2],9:0.00} {sorted[^1],9:0.00}   ({list.Count} runs)");
        }
        return 0;
    }

    private static IEnumerable<string> RunSelf(string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host: the benchmark's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(AllBench).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line) yield return line;
        p.WaitForExit();
    }
}
