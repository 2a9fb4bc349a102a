using System.Runtime.InteropServices;

namespace Vantor.Server;

/// <summary>
/// Making a rename survive a power cut: the file's data is flushed before the rename, and the folder (which holds
/// the new name) after it. .NET can flush a file but not a folder, so the folder is flushed through libc here.
/// </summary>
static partial class Durable
{
    /// <summary>Flushes a folder's entries to disk (Linux and macOS; elsewhere the file system journals names itself).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, OperatingSystem.IsLinux() ? 0x10000 : 0x100000); // O_RDONLY | O_DIRECTORY
        if (fd < 0) throw new IOException($"cannot open {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"cannot flush {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Flushes a closed file's data to disk.</summary>
    public static void SyncFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite);
        if (OperatingSystem.IsWindows()) return;
        if (Fsync((int)handle.DangerousGetHandle()) != 0) throw new IOException($"cannot flush {path} (errno {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
