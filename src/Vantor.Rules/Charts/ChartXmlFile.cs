using System.Globalization;
using System.Xml;
using System.Text;

namespace Vantor.Rules.Charts;

/// <summary>Why reading a chart XML file stopped, and at which line of the file (0 when unknown).</summary>
public sealed record ChartXmlError(string Message, int Line)
{
    public override string ToString() => Line > 0 ? $"line {Line}: {Message}" : Message;
}

/// <summary>
/// The chart XML file, the form in which a chart leaves or enters the game: a <c>Root</c> element with one
/// element per event (<c>Ball</c>, <c>Bar</c>, <c>Obstacle</c>, <c>Stage</c>, <c>BossAttack</c>). Reading
/// takes the elements track by track in that order and stops at the first element with a missing
/// attribute or a number that is not a 32-bit decimal integer; the events read before it stay.
/// Shared charts come from strangers, so the file is read as a stream with a size and a depth limit:
/// a fault (malformed XML, too deep, too big) ends the reading there, keeping the events before it.
/// </summary>
public static class ChartXmlFile
{
    /// <summary>The tracks a chart XML file fills, in the order they are read.</summary>
    public static readonly string[] TrackSuffixes = { "Ball", "Bar", "Obstacle", "Stage", "BossAttack" };

    /// <summary>Most characters a chart file may hold (a long hard chart is a few hundred KB).</summary>
    public const long MaxCharacters = 4L << 20;

    /// <summary>Deepest element nesting read; the format itself needs two levels.</summary>
    public const int MaxDepth = 32;

    /// <summary>Removes every event of the song's five tracks, then adds the file's events.</summary>
    public static ChartXmlError? ReplaceEvents(ChartResource chart, string song, string path)
    {
        Stream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ChartXmlError($"cannot read the file: {e.Message}", 0);
        }
        using (file)
        {
            foreach (var suffix in TrackSuffixes) chart.GetOrAddTrack(song + suffix).RemoveAllEvents();
            return AddEvents(chart, song, file);
        }
    }

    /// <summary>Adds the events of a chart file's bytes to the song's tracks.</summary>
    public static ChartXmlError? AddEvents(ChartResource chart, string song, Stream xml)
    {
        var scan = new Scanner(xml);
        while (!scan.Step(int.MaxValue)) { }
        return scan.Apply(chart, song);
    }

    /// <summary>
    /// <see cref="AddEvents"/> as a routine that reads at most <paramref name="nodesPerFrame"/> XML nodes a frame,
    /// so a long shared chart never holds up a frame; <paramref name="finished"/> gets what AddEvents would return.
    /// </summary>
    public static IEnumerator<object?> AddEventsInSteps(ChartResource chart, string song, Stream xml, Action<ChartXmlError?> finished, int nodesPerFrame = 4000)
    {
        var scan = new Scanner(xml);
        while (!scan.Step(Math.Max(1, nodesPerFrame))) yield return null;
        finished(scan.Apply(chart, song));
    }

    /// <summary>The file's event elements, read a slice at a time, and the fault that ended the reading, if any.</summary>
    private sealed class Scanner(Stream xml)
    {
        // Elements are read in document order but applied track by track, as the format orders them.
        private readonly Dictionary<string, List<(ChartEvent? e, ChartXmlError? error)>> found =
            TrackSuffixes.ToDictionary(s => s, _ => new List<(ChartEvent? e, ChartXmlError? error)>());
        private XmlReader? reader;
        private ChartXmlError? fault;
        private bool done;

        /// <summary>Reads up to <paramref name="budget"/> nodes; true once the file is read (or has failed).</summary>
        public bool Step(int budget)
        {
            if (done) return true;
            try
            {
                done = Read(budget);
            }
            catch (XmlException e)
            {
                fault = Fault(e);
            }
            catch (IOException e)
            {
                fault = new ChartXmlError($"cannot read the file: {e.Message}", 0);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or DecoderFallbackException)
            {
                // System.Xml itself trips over some byte sequences (runs of byte-order marks) instead of reporting them.
                fault = new ChartXmlError($"not well-formed XML: {Quote(e.Message)}", 0);
            }
            if (fault is not null) done = true;
            if (done) reader?.Dispose();
            return done;
        }

        private bool Read(int budget)
        {
            if (reader is null)
            {
                // A stranger's file resolves nothing outside itself.
                var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
                settings.MaxCharactersInDocument = MaxCharacters;
                settings.IgnoreComments = true;
                settings.IgnoreProcessingInstructions = true;
                settings.CloseInput = false;
                reader = XmlReader.Create(xml, settings);
                var at = (IXmlLineInfo)reader;
                if (reader.MoveToContent() != XmlNodeType.Element)
                    fault = new ChartXmlError("the document element must be Root (found nothing)", at.LineNumber);
                else if (reader.Depth != 0 || reader.LocalName != "Root" || reader.NamespaceURI.Length != 0)
                    fault = new ChartXmlError($"the document element must be Root (found {Quote(reader.LocalName)})", at.LineNumber);
                return fault is not null;
            }
            var info = (IXmlLineInfo)reader;
            for (var n = 0; n < budget; n++)
            {
                if (!reader.Read()) return true;
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.Depth > MaxDepth)
                {
                    fault = new ChartXmlError($"elements nested deeper than {MaxDepth} levels", info.LineNumber);
                    return true;
                }
                if (reader.Depth != 1 || reader.NamespaceURI.Length != 0 || !found.TryGetValue(reader.LocalName, out var list)) continue;
                var kind = reader.LocalName;
                var line = info.LineNumber;
                string? payload = reader.GetAttribute("payload"), start = reader.GetAttribute("start_sample"), end = reader.GetAttribute("end_sample");
                var inner = InnerText(reader);
                if (inner is null)
                {
                    fault = new ChartXmlError($"elements nested deeper than {MaxDepth} levels", info.LineNumber);
                    return true;
                }
                var error = ChartXmlFile.Read(kind, line, payload, start, end, inner, out var ev);
                list.Add((ev, error));
            }
            return false;
        }

        /// <summary>Adds what was read to the song's tracks, up to the first bad element; the reason reading stopped, if any.</summary>
        public ChartXmlError? Apply(ChartResource chart, string song)
        {
            foreach (var suffix in TrackSuffixes)
            {
                var track = chart.GetOrAddTrack(song + suffix);
                foreach (var (e, error) in found[suffix])
                {
                    if (error is not null) return error;
                    track.AddEvent(e!);
                }
            }
            return fault;
        }
    }

    private static ChartXmlError Fault(XmlException e) =>
        e.Message.Contains("MaxCharactersInDocument", StringComparison.Ordinal) || e.Message.Contains("exceeds", StringComparison.Ordinal)
            ? new ChartXmlError($"the file is larger than {MaxCharacters >> 20} M characters", e.LineNumber)
            : new ChartXmlError($"not well-formed XML: {Quote(e.Message)}", e.LineNumber);

    /// <summary>The text of the element the reader is on, descendants included; null past the depth limit.</summary>
    private static string? InnerText(XmlReader reader)
    {
        if (reader.IsEmptyElement) return "";
        var depth = reader.Depth;
        var text = new StringBuilder();
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    // Nothing longer than a number is needed; the rest is counted, not kept.
                    if (text.Length < 256) text.Append(reader.Value.AsSpan(0, Math.Min(reader.Value.Length, 256)));
                    break;
                case XmlNodeType.Element when reader.Depth > MaxDepth:
                    return null;
                case XmlNodeType.EndElement when reader.Depth == depth:
                    return text.ToString();
            }
        }
        return text.ToString();
    }

    /// <summary>One event from an element's attributes and text; the reason when they do not make one.</summary>
    private static ChartXmlError? Read(string kind, int line, string? payload, string? start, string? end, string inner, out ChartEvent? e)
    {
        e = null;
        ChartXmlError? err;
        switch (kind)
        {
            case "Bar":
                if ((err = Number(kind, line, "payload", payload, out var p)) is not null) return err;
                if ((err = Number(kind, line, "start_sample", start, out var s)) is not null) return err;
                if ((err = Number(kind, line, "end_sample", end, out var en)) is not null) return err;
                e = ChartEvent.WithInt(s, en, p);
                return null;
            case "Ball" or "Stage":
                if ((err = Number(kind, line, "payload", payload, out var pl)) is not null) return err;
                if ((err = Number(kind, line, null, inner, out var at)) is not null) return err;
                e = ChartEvent.WithInt(at, at, pl);
                return null;
            default:
                if ((err = Number(kind, line, null, inner, out var x)) is not null) return err;
                e = ChartEvent.WithInt(x, x, 0);
                return null;
        }
    }

    /// <summary>An attribute's value, or the inner text when <paramref name="attribute"/> is null, as an int.</summary>
    private static ChartXmlError? Number(string kind, int line, string? attribute, string? text, out int value)
    {
        value = 0;
        if (text is null) return new ChartXmlError($"{kind} has no \"{attribute}\" attribute", line);
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return null;
        var what = attribute is null ? "sample" : $"\"{attribute}\"";
        return new ChartXmlError($"{kind} {what} \"{Quote(text.Trim())}\" is not a whole number", line);
    }

    /// <summary>
    /// Writes the song's five tracks as a chart XML file: every event from sample 0 to <paramref name="lengthSamples"/>,
    /// track by track in the order of <see cref="TrackSuffixes"/>. A payload that is not an integer is written as 0.
    /// </summary>
    public static void Write(ChartResource chart, string song, int lengthSamples, Stream output)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            CloseOutput = false,
            OmitXmlDeclaration = true,
        };
        // The declaration spells the encoding in capitals, as the format names it (the writer would not).
        output.Write(Declaration);
        using var w = XmlWriter.Create(output, settings);
        w.WriteStartElement("Root");
        foreach (var suffix in TrackSuffixes)
        {
            var track = chart.FindTrack(song + suffix);
            if (track is null) continue;
            foreach (var e in track.GetEventsInRange(0, lengthSamples))
            {
                w.WriteStartElement(suffix);
                switch (suffix)
                {
                    case "Bar":
                        w.WriteAttributeString("payload", Int(e.GetIntValue()));
                        w.WriteAttributeString("start_sample", Int(e.startSample));
                        w.WriteAttributeString("end_sample", Int(e.endSample));
                        break;
                    case "Ball" or "Stage":
                        w.WriteAttributeString("payload", Int(e.GetIntValue()));
                        w.WriteString(Int(e.startSample));
                        break;
                    default:
                        w.WriteString(Int(e.startSample));
                        break;
                }
                w.WriteEndElement();
            }
        }
        w.WriteEndElement();
    }

    /// <summary>Writes the chart XML file at <paramref name="path"/>; the reason when it cannot be written.</summary>
    public static string? Write(ChartResource chart, string song, int lengthSamples, string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            Write(chart, song, lengthSamples, file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static readonly byte[] Declaration = Encoding.ASCII.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most 200 characters of what a stranger's file said.</summary>
    private static string Quote(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
