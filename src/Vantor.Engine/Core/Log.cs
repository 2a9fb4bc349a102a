namespace Vantor.Engine;

/// <summary>The debug log: console and a file in the persistent folder. Callers never pass secrets.</summary>
public sealed class Log : IDisposable
{
    private readonly List<string> lines = new();
    private StreamWriter? file;
    private readonly object gate = new();

    public bool EchoToConsole { get; set; } = true;

    /// <summary>Every line written since start (tests read it).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Write("warn", $"log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > 10000) lines.RemoveRange(0, 5000);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        if (EchoToConsole) Console.Error.WriteLine(line);
    }

    public bool Contains(string fragment)
    {
        lock (gate) return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
