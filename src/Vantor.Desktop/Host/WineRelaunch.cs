using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantor.Desktop.Host;

/// <summary>
/// Under Wine the .NET runtime dies when it frees the code of a collected dynamic method while its write-xor-execute
/// code mapping is on ("Internal CLR error (0x80131506) at DynamicResolver+DestroyScout.Finalize()"); with that
/// mapping off the Windows build runs as on Windows. The setting is read only when the runtime starts, so under
/// Wine the executable starts itself once more with it off and passes on the exit code. On Windows itself nothing
/// changes.
/// </summary>
public static class WineRelaunch
{
    public const string Setting = "DOTNET_EnableWriteXorExecute";

    /// <summary>True (with the child's exit code) when this process ran the game again in a child and should end.</summary>
    public static bool Relaunched(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (!OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable(Setting) is not null || !UnderWine()) return false;
        var exe = Environment.ProcessPath;
        if (exe is null) return false;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[Setting] = "0";
        using var child = Process.Start(start);
        if (child is null) return false;
        child.WaitForExit();
        exitCode = child.ExitCode;
        return true;
    }

    /// <summary>Wine's ntdll exports its version; Windows' does not.</summary>
    public static bool UnderWine()
    {
        if (!NativeLibrary.TryLoad("ntdll.dll", out var ntdll)) return false;
        return NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);
    }
}
