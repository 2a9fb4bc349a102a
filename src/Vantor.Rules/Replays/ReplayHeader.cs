using System.Globalization;
using System.Text;

namespace Vantor.Rules.Replays;

/// <summary>
/// What a replay file says of its run in its header: song, difficulty, the chart's hash, the settings that change
/// judgement, and the result. The header is a block of "# key: value" comments, so the file is a plain script too.
/// </summary>
public sealed record ReplayHeader
{
    public const string Magic = "vantor replay 1";

    public string Song { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public string ChartHash { get; init; } = "";
    public float Rate { get; init; } = 1f;
    public int JudgeOffsetMs { get; init; }
    public bool EarlyLate { get; init; }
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
        Line("recorded", Recorded.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Line("score", Score.ToString(CultureInfo.InvariantCulture));
        Line("level", Level);
        Line("accuracy", F(Accuracy));
        Line("counts", string.Join(' ', new[] { Perfect, Great, Pass, Miss }.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        Line("max-combo", MaxCombo.ToString(CultureInfo.InvariantCulture));
        Line("personal-best", PersonalBest ? "yes" : "no");
        sb.Append("# times: seconds of the song's chart timeline\n");
        return sb.ToString();
    }

    /// <summary>The header of a replay file, or null when the file is not a replay (a hand-written script).</summary>
    public static ReplayHeader? Read(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            return Read(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The header at the start of a replay's text, or null when it is not a replay.</summary>
    public static ReplayHeader? Read(TextReader reader)
    {
        var first = reader.ReadLine();
        if (first is null || first.Trim() != "# " + Magic) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 40; i++)
        {
            var line = reader.ReadLine();
            if (line is null || !line.StartsWith('#')) break;
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            values[line[1..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string V(string key) => values.GetValueOrDefault(key, "");
        int I(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        float Fl(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        var counts = V("counts").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(I).Concat(new int[4]).ToArray();
        DateTime.TryParseExact(V("recorded"), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when);
        return new ReplayHeader
        {
            Song = V("song"), Difficulty = V("difficulty"), ChartHash = V("chart"), Rate = Fl(V("rate")),
            JudgeOffsetMs = I(V("judge-offset-ms")), EarlyLate = V("early-late") == "on", Score = I(V("score")),
            Level = V("level"), Accuracy = Fl(V("accuracy")), Perfect = counts[0], Great = counts[1], Pass = counts[2],
            Miss = counts[3], MaxCombo = I(V("max-combo")), PersonalBest = V("personal-best") == "yes", Recorded = when,
        };
    }
}
