using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Desktop.Host;

/// <summary>A short text report of an error that stopped the game, written to the data folder for the player to send.</summary>
internal static class CrashReport
{
    private const int LogLines = 30;

    /// <summary>Writes the report and returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string dataDir, Exception error, string version, IReadOnlyList<string> recentLog, DateTime now)
    {
        var text = new StringBuilder()
            .AppendLine($"Vantor {version} stopped on an error at {now:yyyy-MM-dd HH:mm:ss}.")
            .AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}")
            .AppendLine()
            .AppendLine(error.ToString());
        if (recentLog.Count > 0)
        {
            text.AppendLine().AppendLine("Last lines of the log:");
            foreach (var line in recentLog.Skip(Math.Max(0, recentLog.Count - LogLines))) text.AppendLine(line);
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, $"crash-{now:yyyyMMdd-HHmmss}.txt");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"crash-{now:yyyyMMdd-HHmmss}-{n}.txt");
            File.WriteAllText(path, text.ToString());
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What the player is told.</summary>
    public static string Message(string? path) => path is null
        ? "Vantor stopped on an unexpected error, and the report could not be saved."
        : $"Vantor stopped on an unexpected error.\nA short report is in:\n{path}";
}
