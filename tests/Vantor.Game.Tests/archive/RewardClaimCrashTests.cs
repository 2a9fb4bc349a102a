/*
 * Runs a child process that claims rewards, kills it at a random frame, then opens the same data
 * directory in a fresh headless host and checks what was stored. Two hundred such runs go in
 * parallel, each in its own folder under one temporary root. The runs share the random source and
 * the tally of claimed counts, and both are used under a lock. The last assertion reads the tally
 * to prove that the kills were spread widely enough to mean something.
 */
using System.Diagnostics;
using Vantor.Engine.Headless;
using Vantor.Game.Tests.Hub;

namespace Vantor.Game.Tests.Archive;

/// <summary>A reward's claim reaches the store whole or not at all, whenever the game is killed.</summary>
public sealed class RewardClaimCrashTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-claim-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void ClaimsKilledAtRandomLeaveEachRewardEitherWaitingOrClaimedWithItsUnlock()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Vantor.StoreCrashWriter.dll");
        var random = new Random(26);
        // Indexed by how many rewards a run found claimed, 0 to 5, hence six slots for five
        // rewards.
        var claimedSeen = new int[6];
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var data = Path.Combine(dir, "kill" + i);
            int target;
            double pause;
            // Random is not thread-safe, and one lock over both draws keeps a run's frame and
            // pause together.
            lock (random)
            {
                target = random.Next(1, 500);
                pause = random.NextDouble() * 3;
            }
            string[] keys = [];
            using (var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{child}\" claim \"{data}\" \"{HubRun.Fixture}\"") { RedirectStandardOutput = true, UseShellExecute = false })!)
            {
                // ReadLine gives null once the child closes its output, so a child that finishes
                // before the target frame also ends the loop.
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith("keys ", StringComparison.Ordinal)) keys = line[5..].Split(' ');
                    if (line.StartsWith("frame ", StringComparison.Ordinal) && int.Parse(line[6..]) >= target) break;
                }
                Thread.Sleep(TimeSpan.FromMilliseconds(pause));
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                // The child must be gone before the host below opens the same data.
                p.WaitForExit();
            }
            Assert.Equal(5, keys.Length);
            using (var host = new HeadlessHost(dataDir: data))
            {
                var prefs = host.Engine.PlayerPrefs;
                var claimed = 0;
                for (var r = 0; r < 5; r++)
                {
                    var state = prefs.GetString($"irsa_reward_{r}_isLock");
                    Assert.True(state is "0" or "2", $"kill {i}: reward {r} is \"{state}\"");
                    // Claimed exactly when it is received, and then what it unlocks is open (another reward may open it too).
                    var received = prefs.GetString($"irsa_reward_{r}_isReceive");
                    Assert.True((state == "2") == (received == "1"), $"kill {i} at frame {target}: reward {r} \"{state}\", received \"{received}\"");
                    // An implication: an unclaimed reward passes whatever its key holds.
                    Assert.True(state != "2" || prefs.GetString(keys[r]) == "0", $"kill {i} at frame {target}: reward {r} claimed, {keys[r]} \"{prefs.GetString(keys[r])}\"");
                    if (state == "2") claimed++;
                }
                lock (claimedSeen) claimedSeen[claimed]++;
            }
            Directory.Delete(data, true);
        });
        // The kills landed before, between and after the claims.
        Assert.True(claimedSeen[0] > 0 && claimedSeen[5] > 0 && claimedSeen.Skip(1).Take(4).Sum() > 20, string.Join(" ", claimedSeen));
    }
}
