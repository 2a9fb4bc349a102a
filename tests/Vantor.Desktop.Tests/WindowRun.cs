/*
 * Starts the built program as a child process for the window tests, collects its exit code and
 * log, and decodes the PNG files it leaves. Executable finds the dll by way of RepoRoot, and both
 * ways of running pass it to the dotnet command. Run waits for the process to end by itself, while
 * RunUntil acts on it once a given text shows up in its log. A process that outlives its time
 * limit is killed with its children and reported as a TimeoutException.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Vantor.Desktop.Tests;

/// <summary>Runs the built vantor executable and reads the screenshot it writes.</summary>
internal static class WindowRun
{
    public static string RepoRoot()
    {
        // Climbs from the test output folder, so it works at whatever depth the build puts it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Vantor.sln) is not above the test folder");
    }

    /// <summary>The vantor.dll built with the same configuration as these tests.</summary>
    public static string Executable()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0/
        var dll = Path.Combine(RepoRoot(), "src", "Vantor.Desktop", "bin", configuration, "net10.0", "vantor.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build src/Vantor.Desktop first", dll);
    }

    public static (int exitCode, string output) Run(params string[] args) => Run(null, args);

    /// <summary>Runs vantor with <paramref name="environment"/> added to its own (the native libraries read it there).</summary>
    public static (int exitCode, string output) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Null counts as no additions; a key the child would inherit anyway is overwritten.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs: left unread, a full pipe would block the
        // child and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("vantor did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts vantor, waits for a line of its log, does <paramref name="then"/> to the process and waits for it to end.</summary>
    public static (int exitCode, string output) RunUntil(string logLine, Action<Process> then, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = new System.Text.StringBuilder();
        var seen = new ManualResetEventSlim();
        void OnLine(object _, DataReceivedEventArgs e)
        {
            // A null line marks the end of a stream. The two streams call in from other threads,
            // hence the lock around the shared text.
            if (e.Data is null) return;
            lock (text) text.AppendLine(e.Data);
            if (e.Data.Contains(logLine)) seen.Set();
        }
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // If the line has not come after a minute, the action is skipped and the process still
        // gets its minute to end.
        if (seen.Wait(60_000)) then(p);
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("vantor did not exit after being asked to");
        }
        // The wait with a limit can return before the last output lines are handled; this one also
        // waits for those.
        p.WaitForExit();
        lock (text) return (p.ExitCode, text.ToString());
    }

    /// <summary>
    /// The signal is named without its dash: "TERM" becomes kill -TERM and the process id. It waits
    /// for the kill command, not for the process to end.
    /// </summary>
    public static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", $"-{signal} {p.Id}");
        kill.WaitForExit();
    }

    public static ImageResult ReadPng(string path)
    {
        using var s = File.OpenRead(path);
        // Asking for four channels whatever the file holds is what lets Pixel count four bytes per
        // pixel.
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte r, byte g, byte b) Pixel(ImageResult img, int x, int y)
    {
        // Rows follow each other without gaps: in an image 1280 wide, x 2 and y 1 give (1280 + 2)
        // × 4 = 5128. An x past the width would read from the next row.
        var i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
