/*
 * Maps the logical library names used in this assembly's DllImport declarations to file names that
 * differ by platform. Install has to run before the first native call that needs the mapping; the
 * runtime then calls Resolve.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vantor.Desktop.Host;

/// <summary>Finds the native libraries that ship with the window (SDL, OpenAL) under their per-platform names.</summary>
internal static class NativeLibs
{
    public const string Sdl = "SDL2";
    public const string OpenAl = "openal";
    private static int installed;

    public static void Install()
    {
        // Exchange returns the old value, so only the first caller registers; a second resolver
        // for the same assembly would throw.
        if (Interlocked.Exchange(ref installed, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(NativeLibs).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Other names get no candidates and end at IntPtr.Zero, which hands them back to the
        // runtime's default lookup.
        string[] candidates = name switch
        {
            Sdl => OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib"] : ["libSDL2-2.0.so.0"],
            OpenAl => OperatingSystem.IsWindows() ? ["openal.dll", "soft_oal.dll"] : OperatingSystem.IsMacOS() ? ["libopenal.dylib"] : ["libopenal.so", "libopenal.so.1"],
            _ => [],
        };
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, assembly, path, out var h)) return h;
            // Tried only after the normal search for this candidate fails.
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native") })
                if (NativeLibrary.TryLoad(Path.Combine(dir, c), out h)) return h;
        }
        return IntPtr.Zero;
    }

    /// <summary>
    /// Gives names such as "linux-x64"; macOS uses one folder for all architectures.
    /// </summary>
    private static string RuntimeFolder() =>
        OperatingSystem.IsMacOS() ? "osx"
        : (OperatingSystem.IsWindows() ? "win-" : "linux-") + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
}
