using System.Runtime.InteropServices;

namespace Vantor.Engine.Platform;

/// <summary>Direct calls of the Windows common file dialogs in "Comdlg32.dll"; true when the player confirmed a file.</summary>
public static partial class LocalDialog
{
    [DllImport("Comdlg32.dll", SetLastError = true, ThrowOnUnmappableChar = true, CharSet = CharSet.Unicode, EntryPoint = "GetOpenFileNameW")]
    private static extern bool GetOpenFileNameNative([In, Out] OpenFileName ofn);

    [DllImport("Comdlg32.dll", SetLastError = true, ThrowOnUnmappableChar = true, CharSet = CharSet.Unicode, EntryPoint = "GetSaveFileNameW")]
    private static extern bool GetSaveFileNameNative([In, Out] OpenFileName ofn);

    public static bool GetOpenFileName(OpenFileName ofn) => OperatingSystem.IsWindows() && GetOpenFileNameNative(ofn);

    public static bool GetSaveFileName(OpenFileName ofn) => OperatingSystem.IsWindows() && GetSaveFileNameNative(ofn);
}
