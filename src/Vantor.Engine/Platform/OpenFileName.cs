using System.Runtime.InteropServices;

namespace Vantor.Engine.Platform;

/// <summary>
/// The open-file-name record of the Windows common dialog library, marshalled in and out of
/// GetOpenFileName and GetSaveFileName; 152 bytes on 64-bit Windows.
/// </summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class OpenFileName
{
    public int structSize;
    public IntPtr dlgOwner = IntPtr.Zero;
    public IntPtr instance = IntPtr.Zero;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData = IntPtr.Zero;
    public IntPtr hook = IntPtr.Zero;
    public string? templateName;
    public IntPtr reservedPtr = IntPtr.Zero;
    public int reservedInt;
    public int flagsEx;

    /// <summary>Explorer-style dialog, file and path must exist, the working folder stays.</summary>
    public const int DefaultFlags = 0x80000 | 0x1000 | 0x800 | 0x8;

    public OpenFileName() => structSize = Marshal.SizeOf(this);

    /// <summary>The record the song importer shows: one filter for <paramref name="type"/>, 256 and 64 character buffers.</summary>
    public static OpenFileName ForType(string type, string initialDir, string title)
    {
        var ofn = new OpenFileName
        {
            // Entries are display text and pattern, each ending in a NUL, the list ending in another.
            filter = "文件(*." + type + ")\0*." + type + "\0\0",
            file = new string('\0', 256),
            maxFile = 256,
            fileTitle = new string('\0', 64),
            maxFileTitle = 64,
            initialDir = initialDir.Replace('/', '\\'),
            title = title,
            flags = DefaultFlags,
        };
        return ofn;
    }
}
