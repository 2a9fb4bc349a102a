using System.Diagnostics;

namespace Vantor.Game.Tests.Core;

/// <summary>Makes a file or folder unwritable, even for root (immutable), for tests of stores that cannot be written.</summary>
public static class FileLock
{
    /// <summary>False when nothing here can lock it (the test then has nothing to check).</summary>
    public static bool Set(string target, bool on)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.UserName != "root")
        {
            var write = Directory.Exists(target) ? UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserWrite;
            File.SetUnixFileMode(target, UnixFileMode.UserRead | (Directory.Exists(target) ? UnixFileMode.UserExecute : 0) | (on ? 0 : write));
            return true;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", target]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
