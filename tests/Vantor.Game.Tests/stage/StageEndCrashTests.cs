/*
 * Kills a child process at random moments around the end of a stage and checks that its store
 * holds either the old results or the new ones, with no mixture. Two undisturbed runs come first:
 * a full one gives the state after the end, and one stopped two frames before the results scene
 * gives the state before it. The keys that differ between the two are the measure for 200 killed
 * runs, each in its own data directory. The child reports its progress as "frame number scene"
 * lines on standard output, which the test follows to time the kill.
 */
using System.Diagnostics;
using Vantor.Engine.Headless;

namespace Vantor.Game.Tests.Stage;

/// <summary>A stage's end reaches the store whole or not at all, whenever the game is killed around it.</summary>
public sealed class StageEndCrashTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-stage-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Vantor.StoreCrashWriter.dll");

    private string Chart => Path.Combine(dir, "chart.xml");
    private string Inputs => Path.Combine(dir, "inputs.txt");

    /// <summary>
    /// The paths are quoted so that spaces in them survive; without stopAfter the last argument is
    /// left out and the child runs to its end. Redirecting the output requires UseShellExecute to
    /// be false.
    /// </summary>
    private ProcessStartInfo Start(string data, int? stopAfter = null) =>
        new("dotnet", $"\"{Child}\" stage \"{data}\" \"{Chart}\" \"{Inputs}\"{(stopAfter is { } n ? $" {n}" : "")}")
        { RedirectStandardOutput = true, UseShellExecute = false };

    /// <summary>Runs the child to its end (or its own stop): the frame the results opened at, and the last frame.</summary>
    private (int end, int last) RunWhole(string data, int? stopAfter = null)
    {
        using var p = Process.Start(Start(data, stopAfter))!;
        int end = 0, last = 0;
        // Reading until the stream closes comes before WaitForExit, since a child with a full
        // output pipe would block and never exit.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts[0] != "frame") continue;
            last = int.Parse(parts[1]);
            // 0 means not seen yet, so later EndScene frames don't move the value.
            if (end == 0 && parts[2] == "EndScene") end = last;
        }
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return (end, last);
    }

    private static Dictionary<string, string> Store(string data)
    {
        using var host = new HeadlessHost(dataDir: data);
        // The type goes into the text, so a key that keeps its value but changes its type counts
        // as different.
        return host.Engine.PlayerPrefs.Entries().ToDictionary(e => e.key, e => $"{e.type}:{e.value}");
    }

    [Fact]
    public void AStageKilledAtRandomAroundItsEndLeavesEveryResultKeyFromBeforeOrEveryOneFromAfter()
    {
        // Positions are in samples: 44100 is 1 s, 66150 is 1.5 s, and the closing event 99 stands
        // at 3 s.
        File.WriteAllText(Chart, "<Root><Ball payload=\"0\">44100</Ball><Ball payload=\"1\">66150</Ball><Obstacle payload=\"0\">88200</Obstacle>"
            + "<Stage payload=\"99\">132300</Stage></Root>");
        File.WriteAllText(Inputs, "1 tap a\n1.5 tap h\n2 tap w\n");
        var (end, last) = RunWhole(Path.Combine(dir, "after"));
        Assert.True(end > 0 && last > end, $"results at frame {end} of {last}");
        RunWhole(Path.Combine(dir, "before"), end - 2);
        var before = Store(Path.Combine(dir, "before"));
        var after = Store(Path.Combine(dir, "after"));
        // A key missing on one side reads as null and so counts as different. Keys equal in both
        // states are dropped, as they can't tell which state was kept.
        var keys = before.Keys.Union(after.Keys).Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k)).ToList();
        // The end of a stage writes its results, records, achievements, the unlocked files and their flags.
        Assert.True(keys.Count > 8, string.Join(", ", keys));

        var random = new Random(26);
        var outcomes = new int[2];
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var data = Path.Combine(dir, "kill" + i);
            int target;
            double pause;
            // Random is not thread-safe, so the parallel runs take turns drawing.
            lock (random)
            {
                // The upper bound is exclusive: with end 300 and last 330 the targets run from 296
                // to 331. A target beyond the last frame lets the child finish its output by
                // itself.
                target = random.Next(end - 4, last + 2);
                pause = random.NextDouble() * 3;
            }
            using (var p = Process.Start(Start(data))!)
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    if (parts[0] == "frame" && int.Parse(parts[1]) >= target) break;
                }
                // At a random instant inside the frame that follows.
                Thread.Sleep(TimeSpan.FromMilliseconds(pause));
                // The child may have ended by itself already, which is no failure here.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                // The store is opened just after the process is gone, so nothing is still writing
                // to it.
                p.WaitForExit();
            }
            var kept = Store(data);
            // Each key differs between the two states, so at most one count can reach keys.Count;
            // a partly written end leaves both below it.
            var fromBefore = keys.Count(k => kept.GetValueOrDefault(k) == before.GetValueOrDefault(k));
            var fromAfter = keys.Count(k => kept.GetValueOrDefault(k) == after.GetValueOrDefault(k));
            Assert.True(fromBefore == keys.Count || fromAfter == keys.Count,
                $"kill {i} at frame {target}: {fromBefore} of {keys.Count} keys from before, {fromAfter} from after: "
                + string.Join(", ", keys.Where(k => kept.GetValueOrDefault(k) != after.GetValueOrDefault(k))));
            lock (outcomes) outcomes[fromAfter == keys.Count ? 1 : 0]++;
            Directory.Delete(data, true);
        });
        // Both outcomes were met: the kills did land around the end.
        Assert.True(outcomes[0] > 10 && outcomes[1] > 10, $"{outcomes[0]} before, {outcomes[1]} after");
    }
}
