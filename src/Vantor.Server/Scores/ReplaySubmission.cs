using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vantor.Rules.Replays;

namespace Vantor.Server.Scores;

/// <summary>A replay as the server receives it: its header read, and the hash that makes sending it idempotent.</summary>
public sealed record ReplaySubmission(ReplayHeader Header, string Hash)
{
    /// <summary>
    /// The replay's header and hash, or null with the reason it is malformed. The hash is of the replay's meaning
    /// (the header's run fields and the input lines, comments and spacing left out), so the same run sent again,
    /// or copied with a comment changed, is the same replay.
    /// </summary>
    public static ReplaySubmission? Read(byte[] body, out string? refusal)
    {
        refusal = null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            refusal = "the replay is not UTF-8 text";
            return null;
        }
        var header = ReplayHeader.Read(new StringReader(text));
        if (header is null)
        {
            refusal = "not a replay (no replay header)";
            return null;
        }
        if (!Vantor.Rules.Charts.BuiltInSongs.Ids.Contains(header.Song)) refusal = "the replay names no song of the game";
        else if (!Vantor.Rules.Charts.ChartChecker.Difficulties.Contains(header.Difficulty)) refusal = "the replay names no difficulty";
        else if (header.ChartHash.Length is 0 or > 128 || !header.ChartHash.All(c => char.IsAsciiLetterOrDigit(c) || c == ':')) refusal = "the replay names no chart";
        else if (header.Score < 0 || header.Perfect < 0 || header.Great < 0 || header.Pass < 0 || header.Miss < 0 || header.MaxCombo < 0
                 || !float.IsFinite(header.Accuracy) || header.Level.Length > 8)
            refusal = "the replay's result is not a result";
        if (refusal is not null) return null;

        var canon = new StringBuilder();
        canon.Append(header with { Recorded = default, PersonalBest = false }).Append('\n');
        foreach (var raw in text.Split('\n'))
        {
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            canon.AppendJoin(' ', line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).Append('\n');
        }
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canon.ToString())));
        return new ReplaySubmission(header, digest);
    }

    public static string Format(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);
}
