using System.Diagnostics;

namespace Vantor.Game.Tests.Fuzz;

public class FuzzTests
{
    /// <summary>
    /// A few thousand seeded mutations of the committed charts and audio fixtures (the full 100k:
    /// <c>dotnet run --project tests/Vantor.Fuzz -- --long</c>); any crash, hang over a second, failure
    /// without a reason or stack trace on standard error fails.
    /// </summary>
    [Fact]
    public async Task MutatedChartsAndAudioFilesAreReadWithoutCrashHangOrSilentFailure()
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "Vantor.Fuzz.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { harness, "--cases", "3000" }) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await proc.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            proc.Kill(entireProcessTree: true);
            Assert.Fail("the fuzzing harness did not finish in 3 minutes:\n" + await stdout);
        }
        var report = await stdout;
        Assert.Equal("", await stderr);
        Assert.True(proc.ExitCode == 0, report);
        Assert.Contains("3000 cases", report);
    }
}
