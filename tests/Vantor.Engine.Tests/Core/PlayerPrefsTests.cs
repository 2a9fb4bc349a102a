/*
 * Exercises the preferences store on real files by closing it and opening it again. A headless
 * host opens the store of a data folder, a stepped frame commits what was set, and disposing the
 * host closes the file so that the next host on that folder reads what reached the disk. In the
 * crash test a separate process does the writing and is killed while running. Folder names carry a
 * fresh GUID, so runs do not meet each other's data.
 */
using System.Diagnostics;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;

namespace Vantor.Engine.Tests.Core;

public class PlayerPrefsTests
{
    [Fact]
    public void TypedValuesDefaultsAndDeletionSurviveAReopen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(dataDir: dir))
        {
            var p = host.Engine.PlayerPrefs;
            p.SetString("MemberName", "irsa");
            p.SetInt("score", 123456);
            p.SetFloat("settings_judgeOffset_f", -0.015f);
            // Keys that differ in case alone must stay two entries, also after the reopen.
            p.SetString("Key", "upper");
            p.SetString("key", "lower");
            p.SetString("gone", "x");
            host.Step();
            // The step before has committed this key, so the delete must remove a stored value and
            // not merely cancel a pending write.
            p.DeleteKey("gone");
            // Reading a key as another type gives the default.
            Assert.Equal(7, p.GetInt("MemberName", 7));
            Assert.Equal("d", p.GetString("score", "d"));
            Assert.Equal(0f, p.GetFloat("missing"));
            host.Step();
        }
        using (var host = new HeadlessHost(dataDir: dir))
        {
            var p = host.Engine.PlayerPrefs;
            Assert.Equal("irsa", p.GetString("MemberName"));
            Assert.Equal(123456, p.GetInt("score"));
            Assert.Equal(-0.015f, p.GetFloat("settings_judgeOffset_f"));
            Assert.Equal("upper", p.GetString("Key"));
            Assert.Equal("lower", p.GetString("key"));
            Assert.False(p.HasKey("gone"));
            Assert.Equal(PrefType.Int, p.TypeOf("score"));
            p.DeleteAll();
            host.Step();
        }
        using (var host = new HeadlessHost(dataDir: dir))
            Assert.Equal(0, host.Engine.PlayerPrefs.Count);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void WritesAreCommittedAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var p = host.Engine.PlayerPrefs;
        p.SetInt("a", 1);
        // Setting a value marks it pending at once; the step below is what commits it.
        Assert.True(p.HasPendingWrites);
        host.Step();
        Assert.False(p.HasPendingWrites);
    }

    [Fact]
    public void AKilledWriterLosesNothingItCommitted()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-crash-" + Guid.NewGuid().ToString("N"));
        var writer = Path.Combine(AppContext.BaseDirectory, "Vantor.StoreCrashWriter.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
        using var proc = Process.Start(psi)!;
        var lastCommitted = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lastCommitted < 200 && DateTime.UtcNow < deadline)
        {
            var line = proc.StandardOutput.ReadLine();
            if (line is null) break;
            // The prefix is ten characters long, so "committed 57" yields 57.
            if (line.StartsWith("committed ")) lastCommitted = int.Parse(line[10..]);
        }
        // The kill gives the writer no chance to close its store. Waiting for the exit makes sure
        // the process is gone before the host opens the same files.
        proc.Kill(entireProcessTree: true);
        proc.WaitForExit();
        Assert.True(lastCommitted >= 200, $"writer committed only {lastCommitted} frames");

        using (var host = new HeadlessHost(dataDir: dir))
        {
            var p = host.Engine.PlayerPrefs;
            var frame = p.GetInt("frame");
            // The writer may commit more frames between the last line read here and the kill, so
            // the stored frame can be ahead of the count but not behind it.
            Assert.True(frame >= lastCommitted, $"store holds frame {frame}, writer had committed {lastCommitted}");
            // Every key of one frame comes from the same transaction.
            Assert.Equal("f" + frame, p.GetString("frame_text"));
            Assert.Equal(frame / 2f, p.GetFloat("frame_half"));
            // The length depends on the frame: frame 730 has 2000 + 230 = 2230 characters, so a
            // blob left from another frame would usually show.
            Assert.Equal(2000 + frame % 500, p.GetString("blob").Length);
        }
        Directory.Delete(dir, true);
    }
}
