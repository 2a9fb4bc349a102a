using System.Globalization;
using System.Text;

namespace Vantor.Rules.Replays;

/// <summary>
/// A replay file: its header, then one line per key or click, "seconds what", timed on the song's chart timeline —
/// the lines a run script reads (the game plays replays with its script player).
/// </summary>
public static class ReplayFile
{
    /// <summary>The file's text: the header, then the lines by time; lines at one time keep the order they came in.</summary>
    public static string Write(ReplayHeader header, IEnumerable<(double At, string Line)> lines)
    {
        var sb = new StringBuilder(header.Write());
        foreach (var (at, line) in lines.Select((l, i) => (l, i)).OrderBy(x => x.l.At).ThenBy(x => x.i).Select(x => x.l))
            sb.Append(at.ToString("0.############", CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>The file name of a replay: recorded time, song and difficulty, and a number from 2 on when the name is taken.</summary>
    public static string Name(ReplayHeader header, int n = 1)
    {
        var stamp = header.Recorded.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return n <= 1 ? $"{stamp}_{Safe(header.Song)}_{Safe(header.Difficulty)}.txt" : $"{stamp}_{Safe(header.Song)}_{Safe(header.Difficulty)}_{n}.txt";
    }

    private static string Safe(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
}
