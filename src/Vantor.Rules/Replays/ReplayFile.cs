using System.Globalization;
using System.Text;

namespace Vantor.Rules.Replays;

/// <summary>What a replay line says happened.</summary>
public enum ReplayAction
{
    PressTop,
    ReleaseTop,
    PressBottom,
    ReleaseBottom,
    AutoPlayOn,
    AutoPlayOff,
}

/// <summary>One input of a replay, at the instant of the chart timeline (seconds of the song) the stage judged it.</summary>
public readonly record struct ReplayEvent(double At, ReplayAction Action)
{
    public bool Top => Action is ReplayAction.PressTop or ReplayAction.ReleaseTop;
    public bool IsPress => Action is ReplayAction.PressTop or ReplayAction.PressBottom;
    public bool IsRelease => Action is ReplayAction.ReleaseTop or ReplayAction.ReleaseBottom;

    public static string Word(ReplayAction a) => a switch
    {
        ReplayAction.PressTop => "press top",
        ReplayAction.ReleaseTop => "release top",
        ReplayAction.PressBottom => "press bottom",
        ReplayAction.ReleaseBottom => "release bottom",
        ReplayAction.AutoPlayOn => "auto-play on",
        _ => "auto-play off",
    };

    public static ReplayAction? Parse(string word) => word switch
    {
        "press top" => ReplayAction.PressTop,
        "release top" => ReplayAction.ReleaseTop,
        "press bottom" => ReplayAction.PressBottom,
        "release bottom" => ReplayAction.ReleaseBottom,
        "auto-play on" => ReplayAction.AutoPlayOn,
        "auto-play off" => ReplayAction.AutoPlayOff,
        _ => null,
    };
}

/// <summary>A whole replay: its header and its inputs by time.</summary>
public sealed record Replay(ReplayHeader Header, IReadOnlyList<ReplayEvent> Events);

/// <summary>
/// A replay file: its header, then one line per input, "SECONDS WHAT", timed on the song's chart timeline. Every read
/// is bounded before it allocates: the file's size, each line, the number of inputs.
/// </summary>
public static class ReplayFile
{
    /// <summary>No replay of a song is this large (a ten-minute song pressed twenty times a second is well under a megabyte).</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    public const int MaxEvents = 250_000;

    /// <summary>The file's text: the header, then the inputs by time; inputs at one time keep the order they came in.</summary>
    public static string Write(ReplayHeader header, IEnumerable<ReplayEvent> events)
    {
        var sb = new StringBuilder(header.Write());
        foreach (var e in events.Select((e, i) => (e, i)).OrderBy(x => x.e.At).ThenBy(x => x.i).Select(x => x.e))
            sb.Append(e.At.ToString("0.#########", CultureInfo.InvariantCulture)).Append(' ').Append(ReplayEvent.Word(e.Action)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The file name of a replay: recorded time, song and difficulty, and a number from 2 on when the name is taken.</summary>
    public static string Name(ReplayHeader header, int n = 1)
    {
        var stamp = header.Recorded.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return n <= 1 ? $"{stamp}_{Safe(header.Song)}_{Safe(header.Difficulty)}.txt" : $"{stamp}_{Safe(header.Song)}_{Safe(header.Difficulty)}_{n}.txt";
    }

    private static string Safe(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>The file opened for reading, or null with the reason when it is larger than a replay can be (or not a plain file).</summary>
    internal static Stream? OpenBounded(string path, out string? problem)
    {
        problem = null;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
        // A device or pipe (/dev/zero) has no length to trust: at most MaxBytes of it are read either way.
        if (stream.CanSeek && stream.Length > MaxBytes)
        {
            stream.Dispose();
            problem = $"it is larger than a replay can be ({MaxBytes / (1024 * 1024)} MB)";
            return null;
        }
        return stream;
    }

    /// <summary>The replay in a file; null with one line saying why when it is not a replay this game reads.</summary>
    public static Replay? Read(string path, out string? problem)
    {
        try
        {
            using var stream = OpenBounded(path, out problem);
            return stream is null ? null : Read(stream, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The replay in a stream, read at most <see cref="MaxBytes"/> of it; null with the reason when it is not one.</summary>
    public static Replay? Read(Stream stream, out string? problem)
    {
        var reader = new BoundedLineReader(stream, MaxBytes);
        var header = ReplayHeader.Read(reader, out problem);
        if (header is null) return null;
        var events = new List<ReplayEvent>();
        for (var n = 1; ; n++)
        {
            var line = reader.ReadLine(out var tooLong);
            if (tooLong) return Fail(out problem, $"line {n} of the inputs is longer than {BoundedLineReader.MaxLine} bytes");
            if (line is null) break;
            line = line.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (events.Count >= MaxEvents) return Fail(out problem, $"it has more than {MaxEvents} inputs");
            var space = line.IndexOf(' ');
            if (space < 0 || !double.TryParse(line[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at))
                return Fail(out problem, $"line {n} of the inputs has no time: \"{Short(line)}\"");
            if (ReplayEvent.Parse(line[(space + 1)..].Trim()) is not { } action)
                return Fail(out problem, $"line {n} of the inputs is not an input: \"{Short(line)}\"");
            if (events.Count > 0 && at < events[^1].At) return Fail(out problem, $"line {n} of the inputs goes back in time: \"{Short(line)}\"");
            events.Add(new ReplayEvent(at, action));
        }
        if (reader.Truncated) return Fail(out problem, $"it is larger than a replay can be ({MaxBytes / (1024 * 1024)} MB)");
        return new Replay(header, events);
    }

    private static string Short(string s) => s.Length <= 60 ? s : s[..60] + "…";

    private static Replay? Fail(out string? problem, string message)
    {
        problem = message;
        return null;
    }
}

/// <summary>
/// Reads UTF-8 lines of at most <see cref="MaxLine"/> bytes, and at most a given number of bytes in all, so a file with
/// no line end (or with no end, as a device) is refused after that much rather than read whole. Written by hand:
/// <see cref="StreamReader.ReadLine"/> has no bound.
/// </summary>
public sealed class BoundedLineReader(Stream stream, long maxBytes = ReplayFile.MaxBytes)
{
    public const int MaxLine = 64 * 1024;

    private readonly byte[] buffer = new byte[8192];
    private int start, end;
    private long total;
    private bool done;

    /// <summary>More than the byte limit was there: reading stopped at it.</summary>
    public bool Truncated { get; private set; }

    private bool Fill()
    {
        if (done) return false;
        if (total >= maxBytes)
        {
            // One byte more tells a file of exactly the limit from a longer one.
            Truncated = stream.Read(buffer, 0, 1) > 0;
            done = true;
            return false;
        }
        var n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes - total));
        if (n <= 0)
        {
            done = true;
            return false;
        }
        total += n;
        start = 0;
        end = n;
        return true;
    }

    public bool PeekIsComment()
    {
        if (start >= end && !Fill()) return false;
        return buffer[start] == (byte)'#';
    }

    /// <summary>The next line without its end; null at the end; <paramref name="tooLong"/> when a line passes the limit.</summary>
    public string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        var line = new MemoryStream();
        var any = false;
        while (true)
        {
            if (start >= end && !Fill()) break;
            any = true;
            var nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            var stop = nl < 0 ? end : nl;
            if (line.Length + (stop - start) > MaxLine)
            {
                tooLong = true;
                return null;
            }
            line.Write(buffer, start, stop - start);
            start = nl < 0 ? end : nl + 1;
            if (nl >= 0) break;
        }
        if (!any) return null;
        var bytes = line.ToArray();
        var length = bytes.Length > 0 && bytes[^1] == (byte)'\r' ? bytes.Length - 1 : bytes.Length;
        return Encoding.UTF8.GetString(bytes, 0, length);
    }
}
