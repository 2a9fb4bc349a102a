using System.Globalization;
using System.Text;

namespace Vantor.Rules.Replays;

/// <summary>
/// What a replay file says of its run in its header: the chart it was played on (song, difficulty, the chart's hash),
/// everything judging used besides the inputs (rate, judge offset, Early/Late marks, the output latency the heard
/// clock took off), how it was played (auto-play at any moment, practice) and the result it claims. The header is a
/// block of "# key: value" lines.
/// </summary>
public sealed record ReplayHeader
{
    public const int Version = 2;
    public const string MagicPrefix = "vantor replay ";
    public static readonly string Magic = MagicPrefix + Version.ToString(CultureInfo.InvariantCulture);

    public string Song { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public string ChartHash { get; init; } = "";
    public float Rate { get; init; } = 1f;
    public int JudgeOffsetMs { get; init; }
    public bool EarlyLate { get; init; }
    /// <summary>Milliseconds the heard clock ran behind the mixer (the sound output's latency) while the run was played.</summary>
    public double LatencyMs { get; init; }
    /// <summary>Auto-play was on at some moment: the run kept no records.</summary>
    public bool AutoPlay { get; init; }
    public bool Practice { get; init; }
    public int Score { get; init; }
    public string Level { get; init; } = "";
    public float Accuracy { get; init; }
    public int Perfect { get; init; }
    public int Great { get; init; }
    public int Pass { get; init; }
    public int Miss { get; init; }
    public int MaxCombo { get; init; }
    public bool PersonalBest { get; init; }
    public DateTime Recorded { get; init; }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(Magic).Append('\n');
        void Line(string key, string value) => sb.Append("# ").Append(key).Append(": ").Append(value).Append('\n');
        Line("song", Song);
        Line("difficulty", Difficulty);
        Line("chart", ChartHash);
        Line("rate", F(Rate));
        Line("judge-offset-ms", JudgeOffsetMs.ToString(CultureInfo.InvariantCulture));
        Line("early-late", EarlyLate ? "on" : "off");
        Line("latency-ms", LatencyMs.ToString("0.###", CultureInfo.InvariantCulture));
        Line("auto-play", AutoPlay ? "yes" : "no");
        Line("practice", Practice ? "yes" : "no");
        Line("recorded", Recorded.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Line("score", Score.ToString(CultureInfo.InvariantCulture));
        Line("level", Level);
        Line("accuracy", F(Accuracy));
        Line("counts", string.Join(' ', new[] { Perfect, Great, Pass, Miss }.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        Line("max-combo", MaxCombo.ToString(CultureInfo.InvariantCulture));
        Line("personal-best", PersonalBest ? "yes" : "no");
        sb.Append("# times: seconds of the song's chart timeline at which the stage judged each input\n");
        return sb.ToString();
    }

    /// <summary>The header of a replay file; null with <paramref name="problem"/> when it is not one this game reads.</summary>
    public static ReplayHeader? Read(string path, out string? problem)
    {
        try
        {
            using var stream = ReplayFile.OpenBounded(path, out problem);
            if (stream is null) return null;
            return Read(new BoundedLineReader(stream), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The header of a replay file, or null when the file is not a replay this game reads.</summary>
    public static ReplayHeader? Read(string path) => Read(path, out _);

    /// <summary>The header at the start of a replay's text (at most <see cref="ReplayFile.MaxBytes"/> of it read), or null when it is not one.</summary>
    public static ReplayHeader? Read(TextReader reader)
    {
        var buffer = new char[(int)Math.Min(ReplayFile.MaxBytes, 1 << 20)];
        var text = new StringBuilder();
        int n;
        while (text.Length < ReplayFile.MaxBytes && (n = reader.ReadBlock(buffer, 0, (int)Math.Min(buffer.Length, ReplayFile.MaxBytes - text.Length))) > 0)
            text.Append(buffer, 0, n);
        return Read(new BoundedLineReader(new MemoryStream(Encoding.UTF8.GetBytes(text.ToString()))), out _);
    }

    internal static ReplayHeader? Read(BoundedLineReader reader, out string? problem)
    {
        problem = null;
        var first = reader.ReadLine(out var tooLong);
        if (tooLong || first is null || !first.TrimStart().StartsWith("# " + MagicPrefix, StringComparison.Ordinal))
        {
            problem = tooLong ? $"its first line is longer than {BoundedLineReader.MaxLine} bytes" : "it is not a replay";
            return null;
        }
        var version = first.Trim()[("# " + MagicPrefix).Length..];
        if (version != Version.ToString(CultureInfo.InvariantCulture))
        {
            problem = $"it is a replay of version {version}, and this game reads version {Version} only";
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 40; i++)
        {
            var line = reader.PeekIsComment() ? reader.ReadLine(out tooLong) : null;
            if (tooLong)
            {
                problem = $"a header line is longer than {BoundedLineReader.MaxLine} bytes";
                return null;
            }
            if (line is null) break;
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            values[line[1..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string V(string key) => values.GetValueOrDefault(key, "");
        int I(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        float Fl(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;
        double D(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && double.IsFinite(f) ? f : 0;
        var counts = V("counts").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(I).Concat(new int[4]).ToArray();
        DateTime.TryParseExact(V("recorded"), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when);
        return new ReplayHeader
        {
            Song = V("song"), Difficulty = V("difficulty"), ChartHash = V("chart"), Rate = Fl(V("rate")),
            JudgeOffsetMs = I(V("judge-offset-ms")), EarlyLate = V("early-late") == "on", LatencyMs = D(V("latency-ms")),
            AutoPlay = V("auto-play") == "yes", Practice = V("practice") == "yes", Score = I(V("score")),
            Level = V("level"), Accuracy = Fl(V("accuracy")), Perfect = counts[0], Great = counts[1], Pass = counts[2],
            Miss = counts[3], MaxCombo = I(V("max-combo")), PersonalBest = V("personal-best") == "yes", Recorded = when,
        };
    }
}
