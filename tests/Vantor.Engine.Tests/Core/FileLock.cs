using System.Diagnostics;

namespace Vantor.Engine.Tests.Core;

/// <summary>
/// Makes a file or folder unwritable, for tests of stores that cannot be written: by its mode for a normal user,
/// by the immutable flag for root (whom a read-only mode does not stop).
/// </summary>
public static class FileLock
{
    static readonly Lazy<string?> missing = new(() => Probe(openFile: false)), missingForOpenFiles = new(() => Probe(openFile: true));

    /// <summary>Why nothing here can make a file or folder unwritable, or null when it can.</summary>
    public static string? Missing => missing.Value;

    /// <summary>
    /// As <see cref="Missing"/>, and also why the lock would not stop writes to a file someone already has open (as the
    /// store keeps its own): a read-only mode does not; the immutable flag does.
    /// </summary>
    public static string? MissingForOpenFiles => missingForOpenFiles.Value;

    public static void Set(string target, bool on)
    {
        if (TrySet(target, on) is { } why) throw new InvalidOperationException($"cannot {(on ? "lock" : "unlock")} {target}: {why}");
    }

    static bool Root => Environment.UserName == "root";

    static string? TrySet(string target, bool on)
    {
        if (OperatingSystem.IsWindows()) return "Windows has no file modes to take the write permission away with";
        if (!Root)
        {
            var folder = Directory.Exists(target);
            var write = folder ? UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserWrite;
            try
            {
                File.SetUnixFileMode(target, UnixFileMode.UserRead | (folder ? UnixFileMode.UserExecute : 0) | (on ? 0 : write));
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"its mode cannot be set ({e.Message})";
            }
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", target]) { RedirectStandardError = true })!;
            var error = p.StandardError.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"running as root, whom a read-only mode does not stop, and chattr {(on ? "+i" : "-i")} failed ({error})";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "running as root, whom a read-only mode does not stop, and chattr is not installed to make it immutable (apt-get install e2fsprogs)";
        }
    }

    // Locks a scratch file and folder where the tests make theirs, and checks that writes are really refused.
    static string? Probe(bool openFile)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-lock-probe-").FullName;
        var file = Path.Combine(dir, "probe");
        File.WriteAllText(file, "x");
        try
        {
            var missing = Check(file, "file", () => File.AppendAllText(file, "y")) ?? Check(dir, "folder", () => File.WriteAllText(Path.Combine(dir, "new"), "z"));
            if (missing is not null || !openFile) return missing;
            using var open = new FileStream(file, FileMode.Open, FileAccess.Write);
            return Check(file, "file", () => { open.WriteByte(1); open.Flush(); }) is null ? null
                : "a read-only mode does not stop writes to a file already open, as the store's is; that takes the immutable flag (chattr +i), which needs root";
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string? Check(string target, string what, Action write)
    {
        if (TrySet(target, true) is { } why) return $"cannot make a {what} unwritable here: {why}";
        bool written;
        try { write(); written = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = false; }
        if (TrySet(target, false) is { } stuck) return $"a {what} made unwritable here cannot be made writable again: {stuck}";
        return written ? $"a {what} made unwritable could still be written here{(Root ? " (running as root)" : "")}" : null;
    }
}

/// <summary>A test that needs <see cref="FileLock"/>: skipped, with the reason, where nothing can make a file unwritable.</summary>
public sealed class FileLockFactAttribute : FactAttribute
{
    /// <param name="openFile">The test locks a file the code under test already has open.</param>
    public FileLockFactAttribute(bool openFile = false)
    {
        if ((openFile ? FileLock.MissingForOpenFiles : FileLock.Missing) is { } why) Skip = why;
    }
}

public sealed class FileLockTheoryAttribute : TheoryAttribute
{
    public FileLockTheoryAttribute()
    {
        if (FileLock.Missing is { } why) Skip = why;
    }
}
