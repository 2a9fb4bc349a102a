using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Vantor.Engine.Timeline;
using Vantor.Engine.Xml;

namespace Vantor.Game.Charts;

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
/// </summary>
public static class ChartXmlFile
{
    /// <summary>The tracks a chart XML file fills, in the order they are read.</summary>
    public static readonly string[] TrackSuffixes = { "Ball", "Bar", "Obstacle", "Stage", "BossAttack" };

    /// <summary>Removes every event of the song's five tracks, then adds the file's events.</summary>
    public static ChartXmlError? ReplaceEvents(ChartResource chart, string song, string path)
    {
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(File.OpenRead(path), XmlFiles.ReaderSettings());
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            return new ChartXmlError($"not well-formed XML: {e.Message}", e.LineNumber);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ChartXmlError($"cannot read the file: {e.Message}", 0);
        }
        foreach (var suffix in TrackSuffixes) chart.GetOrAddTrack(song + suffix).RemoveAllEvents();
        return AddEvents(chart, song, doc);
    }

    /// <summary>Adds the events of a loaded document to the song's tracks.</summary>
    public static ChartXmlError? AddEvents(ChartResource chart, string song, XDocument doc)
    {
        var root = doc.Root;
        if (root is null || root.Name.LocalName != "Root")
            return new ChartXmlError($"the document element must be Root (found {root?.Name.LocalName ?? "nothing"})", Line(root));
        foreach (var suffix in TrackSuffixes)
        {
            var track = chart.GetOrAddTrack(song + suffix);
            foreach (var el in root.Elements(suffix))
            {
                var error = Read(el, suffix, out var e);
                if (error is not null) return error;
                track.AddEvent(e!);
            }
        }
        return null;
    }

    private static ChartXmlError? Read(XElement el, string kind, out ChartEvent? e)
    {
        e = null;
        ChartXmlError? err;
        switch (kind)
        {
            case "Bar":
                if ((err = Number(el, "payload", out var payload)) is not null) return err;
                if ((err = Number(el, "start_sample", out var start)) is not null) return err;
                if ((err = Number(el, "end_sample", out var end)) is not null) return err;
                e = ChartEvent.WithInt(start, end, payload);
                return null;
            case "Ball" or "Stage":
                if ((err = Number(el, "payload", out var p)) is not null) return err;
                if ((err = Number(el, null, out var at)) is not null) return err;
                e = ChartEvent.WithInt(at, at, p);
                return null;
            default:
                if ((err = Number(el, null, out var s)) is not null) return err;
                e = ChartEvent.WithInt(s, s, 0);
                return null;
        }
    }

    /// <summary>An attribute's value, or the inner text when <paramref name="attribute"/> is null, as an int.</summary>
    private static ChartXmlError? Number(XElement el, string? attribute, out int value)
    {
        value = 0;
        string? text;
        if (attribute is null) text = el.Value;
        else
        {
            text = el.Attribute(attribute)?.Value;
            if (text is null) return new ChartXmlError($"{el.Name.LocalName} has no \"{attribute}\" attribute", Line(el));
        }
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return null;
        var what = attribute is null ? "sample" : $"\"{attribute}\"";
        return new ChartXmlError($"{el.Name.LocalName} {what} \"{text.Trim()}\" is not a whole number", Line(el));
    }

    private static int Line(XObject? o) => o is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;
}
