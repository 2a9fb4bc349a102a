namespace Vantor.Engine.Core;

/// <summary>
/// The debug log: console and a file in the persistent folder. Callers never pass secrets. The file rolls over to
/// "NAME.1" (one old file kept) when it passes <see cref="MaxFileBytes"/>, so a long-lived install never fills a disk.
/// A file that cannot be written (a full disk) stops being written, said once: the log never fails the game.
/// </summary>
public sealed class Log : IDisposable
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    private readonly List<string> lines = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;
    private readonly object gate = new();

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public bool EchoToConsole { get; set; } = true;

    /// <summary>Why the file stopped being written, once it has; the lines go on to the console and memory.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>Raised once, when the file stops being written.</summary>
    public event Action<string>? FileStopped;

    /// <summary>Every line written since start (tests read it).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void OpenFile(string path)
    {
        string? problem;
        lock (gate)
        {
            Drop();
            filePath = path;
            problem = Open(roll: File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes);
        }
        if (problem is not null) Write("warn", $"log file {path} cannot be opened: {problem}");
    }

    /// <summary>Lets go of a file that failed, without the flush of what it still buffers failing again.</summary>
    private void Drop()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Opens the file for appending, first moving a full one aside; the reason when it cannot.</summary>
    private string? Open(bool roll)
    {
        file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath!))!);
            if (roll) File.Move(filePath!, filePath + ".1", overwrite: true);
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        string? stopped = null;
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > 10000) lines.RemoveRange(0, 5000);
            if (file is not null)
            {
                try
                {
                    file.WriteLine(line);
                    fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                    if (fileBytes >= MaxFileBytes)
                    {
                        Drop();
                        stopped = Open(roll: true);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stopped = e.Message;
                }
                if (stopped is not null)
                {
                    Drop();
                    FileProblem = stopped;
                    var notice = $"{DateTime.Now:HH:mm:ss.fff} [warn] log file {filePath} is no longer written: {stopped}";
                    lines.Add(notice);
                    if (EchoToConsole) Console.Error.WriteLine(notice);
                }
            }
        }
        if (EchoToConsole) Console.Error.WriteLine(line);
        if (stopped is not null) FileStopped?.Invoke(stopped);
    }

    public bool Contains(string fragment)
    {
        lock (gate) return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate) Drop();
    }
}
