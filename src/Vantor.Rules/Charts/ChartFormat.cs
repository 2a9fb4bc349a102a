/*
 * Converts between chart text and a ChartResource. Load reads a file and hands its text to Parse,
 * which walks it line by line: cut the comment, find the token positions, act on the first word.
 * Save stores what Write renders. Line order matters in two places: the header must precede other
 * content, and an event belongs to the nearest track line above it. Writing is stricter than plain
 * printing, because names and texts are first tested against the same comment rule that reading
 * applies. No state outlives a call.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Rules.Charts;

/// <summary>
/// Reader and writer of the line-based chart file (".chart"):
/// <code>
/// vantor-chart 1
/// clip Sablet
/// frequency 44100
/// length 5071500
/// tempo 0 128 4
/// track SabletBall
/// event 88200 88200 int 1
/// event 99225 99225 text double_up
/// event 150000 150000 none
/// </code>
/// '#' starts a comment at the start of a line or after whitespace. Any malformed line fails the whole file.
/// </summary>
public static class ChartFormat
{
    public const string Extension = ".chart";
    public const string Header = "vantor-chart 1";

    /// <summary>
    /// Numbers are read and written with this culture, so a file means the same on a machine whose
    /// locale writes 128,5 for 128.5.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Reads a chart file; null and one warning naming the file (and line) when it cannot be read or parsed.</summary>
    public static ChartResource? Load(string path, Action<string>? warn = null)
    {
        string text;
        try
        {
            // Exceptions other than the two kinds caught below, such as the ArgumentException for
            // an empty path, reach the caller.
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"timeline: cannot read chart {path}: {e.Message}");
            return null;
        }
        var chart = Parse(text, out var error);
        if (chart is null)
        {
            warn?.Invoke($"timeline: chart {path} does not parse: {error}");
            return null;
        }
        // Parse knows no path, so a chart parsed straight from text keeps an empty name.
        chart.name = path;
        return chart;
    }

    /// <summary>
    /// Parses chart text; on failure returns null with <paramref name="error"/> naming the line. <paramref name="lines"/>,
    /// when given, learns where each event and one-off line stood.
    /// </summary>
    public static ChartResource? Parse(string text, out string? error, ChartLines? lines = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chart = new ChartResource();
        ChartTrack? track = null;
        var sawHeader = false;
        var sawClip = false;
        // Holds the one-off words met so far. Tempo lines may repeat and are not entered here;
        // repeated tracks are caught through FindTrack.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        // Tokens are kept as positions rather than strings, so that names and text payloads can be
        // sliced from the line with their inner spacing intact. The one list is refilled for each
        // line.
        var tokens = new List<(int start, int end)>();
        // A byte-order mark is not whitespace, so it would stick to the first word and make the
        // header comparison fail.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            // Splitting at '\n' leaves a '\r' on lines from CRLF files; TrimEnd removes it, along
            // with spaces left in front of a cut comment.
            var line = StripComment(rawLine).TrimEnd();
            Tokenise(line, tokens);
            // Blank and comment lines are skipped after lineNo has counted them, so messages give
            // the line an editor shows.
            if (tokens.Count == 0) continue;
            string Tok(int i) => line[tokens[i].start..tokens[i].end];
            // Takes all that follows the first word, so a clip name or track id may contain
            // spaces.
            string Rest() => line[tokens[0].end..].Trim();
            string? Fail(string why) => $"line {lineNo}: {why}";

            var word = Tok(0);
            if (!sawHeader)
            {
                if (tokens.Count != 2 || Tok(0) != "vantor-chart" || Tok(1) != "1")
                {
                    error = Fail($"expected \"{Header}\" first");
                    return null;
                }
                sawHeader = true;
                continue;
            }
            string? problem = null;
            switch (word)
            {
                case "clip":
                case "frequency":
                case "length":
                case "grid":
                    if (!seen.Add(word)) { problem = $"second {word} line"; break; }
                    // Recorded before the value is checked, so after a failed parse the entry can
                    // still point at the faulty line.
                    if (lines is not null) lines.Directives[word] = lineNo;
                    if (word == "clip")
                    {
                        var name = Rest();
                        if (name.Length == 0) problem = "clip needs a name";
                        else { chart.clipName = name; sawClip = true; }
                    }
                    else if (tokens.Count != 2 || !int.TryParse(Tok(1), NumberStyles.None, Inv, out var n))
                        problem = $"{word} needs one whole number";
                    else if (word == "frequency")
                    {
                        // NumberStyles.None admits digits only, so a minus sign has already failed
                        // to parse and 0 is what this test stops.
                        if (n <= 0) problem = "frequency must be positive";
                        else chart.frequency = n;
                    }
                    else if (word == "length") chart.length = n;
                    else if (n <= 0) problem = "grid must be positive";
                    else chart.grid = n;
                    break;
                case "tempo":
                    // The start sample may be negative, but the tempo takes neither sign nor
                    // exponent. TryParse can still yield NaN or infinity: NaN fails every
                    // comparison, so !(bpm > 0) catches it where bpm <= 0 would not, and IsFinite
                    // stops infinity.
                    if (tokens.Count != 4
                        || !int.TryParse(Tok(1), NumberStyles.AllowLeadingSign, Inv, out var from)
                        || !double.TryParse(Tok(2), NumberStyles.AllowDecimalPoint, Inv, out var bpm)
                        || !int.TryParse(Tok(3), NumberStyles.None, Inv, out var beats))
                        problem = "tempo needs: from-sample beats-per-minute beats-per-bar";
                    else if (!(bpm > 0) || !double.IsFinite(bpm) || beats <= 0)
                        problem = "tempo needs a positive tempo and beats per bar";
                    else chart.tempoSections.Add(new TempoSection(from, bpm, beats));
                    break;
                case "track":
                    var id = Rest();
                    if (id.Length == 0) problem = "track needs an id";
                    else if (chart.FindTrack(id) is not null) problem = $"second track \"{Quote(id)}\"";
                    else
                    {
                        // Receives the event lines from here to the next track line. FindTrack has
                        // just ruled out a duplicate id, so the result of AddTrack can be ignored.
                        track = new ChartTrack(id);
                        chart.AddTrack(track);
                    }
                    break;
                case "event":
                    if (track is null) { problem = "event before the first track"; break; }
                    if (tokens.Count < 4
                        || !int.TryParse(Tok(1), NumberStyles.AllowLeadingSign, Inv, out var s)
                        || !int.TryParse(Tok(2), NumberStyles.AllowLeadingSign, Inv, out var e))
                    {
                        problem = "event needs: start end int N | text T | none (32-bit samples)";
                        break;
                    }
                    // Equal start and end pass, as in "event 88200 88200 int 1".
                    if (e < s) { problem = "event ends before it starts"; break; }
                    var ev = new ChartEvent(s, e);
                    // A guard that fails falls through to default, so "int" without a number, "int
                    // 1 2" and "none x" are all refused.
                    switch (Tok(3))
                    {
                        case "int" when tokens.Count == 5 && int.TryParse(Tok(4), NumberStyles.AllowLeadingSign, Inv, out var v):
                            ev.SetIntPayload(v);
                            break;
                        case "text":
                            // Skips exactly one separator, so further leading spaces belong to the
                            // text. In "event 10 10 text double_up" the word text ends at 16 and
                            // the payload starts at 17. With a bare "text" the index lies past the
                            // end of the line, and the payload is empty instead of a range error.
                            var after = tokens[3].end + 1;
                            ev.SetTextPayload(after < line.Length ? line[after..] : "");
                            break;
                        case "none" when tokens.Count == 4:
                            break;
                        default:
                            problem = "payload must be int N, text T or none";
                            break;
                    }
                    if (problem is null)
                    {
                        // AddEvent inserts by start sample, so a track's event lines may come in
                        // any order; equal starts keep their file order.
                        track.AddEvent(ev);
                        lines?.Events.Add((track, ev, lineNo));
                    }
                    break;
                default:
                    problem = $"unknown directive \"{Quote(word)}\"";
                    break;
            }
            // The first problem ends the reading and drops the partly filled chart, while the
            // caller's ChartLines keeps what it has gathered.
            if (problem is not null)
            {
                error = Fail(problem);
                return null;
            }
        }
        // Reached without a header just when no line held a token, since the first line with
        // content either sets the flag or fails.
        if (!sawHeader)
        {
            error = "empty file";
            return null;
        }
        // Frequency, length and grid have defaults in ChartResource; the clip name must be given.
        if (!sawClip)
        {
            error = "no clip line";
            return null;
        }
        error = null;
        return chart;
    }

    /// <summary>Writes a chart in the file format. Throws <see cref="FormatException"/> for names or texts the format cannot hold.</summary>
    public static string Write(ChartResource chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var b = new StringBuilder();
        b.Append(Header).Append('\n');
        b.Append("clip ").Append(Name(chart.clipName, "clip name")).Append('\n');
        b.Append("frequency ").Append(chart.frequency.ToString(Inv)).Append('\n');
        if (chart.length > 0) b.Append("length ").Append(chart.length.ToString(Inv)).Append('\n');
        // 16 is the value a new ChartResource starts with. If that default changes, this test must
        // change with it, or omitted grids will read back wrongly.
        if (chart.grid != 16) b.Append("grid ").Append(chart.grid.ToString(Inv)).Append('\n');
        foreach (var t in chart.tempoSections)
            b.Append("tempo ").Append(t.startSample.ToString(Inv)).Append(' ').Append(t.bpm.ToString("R", Inv))
                .Append(' ').Append(t.beatsPerBar.ToString(Inv)).Append('\n');
        foreach (var track in chart.tracks)
        {
            b.Append("track ").Append(Name(track.id, "track id")).Append('\n');
            // Events come in start order, so reading them back keeps the order of those with equal
            // starts.
            foreach (var e in track.GetAllEvents())
            {
                b.Append("event ").Append(e.startSample.ToString(Inv)).Append(' ').Append(e.endSample.ToString(Inv)).Append(' ');
                switch (e.payloadKind)
                {
                    case ChartPayloadKind.Int: b.Append("int ").Append(e.GetIntValue().ToString(Inv)); break;
                    case ChartPayloadKind.Text: b.Append("text ").Append(Text(e.GetTextValue(), track.id, e)); break;
                    default: b.Append("none"); break;
                }
                b.Append('\n');
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Write finishes before the file is opened, so a FormatException leaves an existing file
    /// untouched. The encoding adds no byte-order mark.
    /// </summary>
    public static void Save(ChartResource chart, string path) =>
        File.WriteAllText(path, Write(chart), new UTF8Encoding(false));

    private static string Name(string value, string what)
    {
        // Accepts just what Parse would hand back unchanged: "A#1" passes, while "A #1" would lose
        // its end as a comment and is refused.
        if (value.Length == 0 || value != value.Trim() || HasLineBreak(value) || StripComment(value).Length != value.Length)
            throw new FormatException($"{what} \"{value}\" cannot be written: it must be non-empty, on one line, without surrounding spaces or a comment mark");
        return value;
    }

    private static string Text(string value, string trackId, ChartEvent e)
    {
        // Empty text and leading spaces are allowed because Parse preserves both. The added space
        // stands for the separator after the word text: "#1" becomes " #1", is cut to one
        // character instead of three, and is refused.
        if (HasLineBreak(value) || value != value.TrimEnd() || (value.Length > 0 && StripComment(" " + value).Length != value.Length + 1))
            throw new FormatException($"text of event {e} in track {trackId} cannot be written: it must be on one line, without trailing spaces or a comment mark after a space");
        return value;
    }

    /// <summary>At most 200 characters of a file's text in a message.</summary>
    private static string Quote(string s) => s.Length <= 200 ? s : s[..200] + "…";

    private static bool HasLineBreak(string s) => s.IndexOfAny(['\n', '\r']) >= 0;

    /// <summary>Cuts the line at a '#' that starts it or follows whitespace.</summary>
    private static string StripComment(string line)
    {
        // Testing i == 0 first keeps line[i - 1] in range. "track A#1 # note" is cut to "track A#1
        // ", since the first '#' follows a letter.
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static void Tokenise(string line, List<(int start, int end)> tokens)
    {
        tokens.Clear();
        var i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            // Without this, whitespace at the end of the line would add an empty token and upset
            // the token counts Parse relies on.
            if (i == line.Length) break;
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            // The end is exclusive: "clip Sablet" gives (0, 4) and (5, 11).
            tokens.Add((start, i));
        }
    }
}

/// <summary>Where the parts of a parsed chart stood in its file, for checks that name lines.</summary>
public sealed class ChartLines
{
    /// <summary>Every event with its track and line, in file order (a track keeps its events in start order).</summary>
    public List<(ChartTrack Track, ChartEvent Event, int Line)> Events { get; } = new();

    /// <summary>The line of each one-off line the file has: "clip", "frequency", "length", "grid".</summary>
    public Dictionary<string, int> Directives { get; } = new(StringComparer.Ordinal);
}
