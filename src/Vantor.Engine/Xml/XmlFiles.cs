using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Vantor.Engine.Xml;

/// <summary>
/// Loading, saving and serialising XML. Every reader made here refuses document type declarations
/// and resolves nothing outside the document, so a file cannot pull in other files or expand entities.
/// Malformed input throws <see cref="XmlException"/>, as System.Xml does.
/// </summary>
public static class XmlFiles
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Reader settings with DTDs prohibited and no resolver.</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        CloseInput = true,
    };

    /// <summary>An empty document that will never resolve external resources.</summary>
    public static XmlDocument NewDocument() => new() { XmlResolver = null };

    public static XmlDocument LoadFile(string path)
    {
        var doc = NewDocument();
        LoadFileInto(doc, path);
        return doc;
    }

    /// <summary>Replaces the content of <paramref name="doc"/> with the file at <paramref name="path"/>.</summary>
    public static void LoadFileInto(XmlDocument doc, string path)
    {
        doc.XmlResolver = null;
        using var reader = XmlReader.Create(File.OpenRead(path), ReaderSettings());
        doc.Load(reader);
    }

    public static XmlDocument LoadText(string xml)
    {
        var doc = NewDocument();
        using var reader = XmlReader.Create(new StringReader(xml), ReaderSettings());
        doc.Load(reader);
        return doc;
    }

    public static XmlDocument LoadBytes(byte[] bytes)
    {
        var doc = NewDocument();
        using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), ReaderSettings());
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// Writes the document as UTF-8. The file is written beside the target and moved over it,
    /// so a failure midway leaves the previous file whole.
    /// </summary>
    public static void Save(XmlDocument doc, string path)
    {
        WriteReplacing(path, stream =>
        {
            using var writer = XmlWriter.Create(stream, WriterSettings());
            doc.Save(writer);
        });
    }

    public static string ToText(XmlNode node)
    {
        var sb = new StringBuilder();
        using (var writer = XmlWriter.Create(sb, new XmlWriterSettings { Indent = true, OmitXmlDeclaration = node is not XmlDocument }))
            node.WriteTo(writer);
        return sb.ToString();
    }

    /// <summary>The nodes matching an XPath expression, in document order; empty when none match.</summary>
    public static IReadOnlyList<XmlNode> Select(XmlNode node, string xpath)
    {
        var list = node.SelectNodes(xpath);
        if (list is null) return Array.Empty<XmlNode>();
        var result = new List<XmlNode>(list.Count);
        foreach (XmlNode n in list) result.Add(n);
        return result;
    }

    public static XmlNode? SelectOne(XmlNode node, string xpath) => node.SelectSingleNode(xpath);

    /// <summary>The attribute's value, or null when the node is not an element or lacks it.</summary>
    public static string? Attribute(XmlNode node, string name) =>
        node is XmlElement e && e.HasAttribute(name) ? e.GetAttribute(name) : null;

    public static string InnerText(XmlNode? node) => node?.InnerText ?? "";

    /// <summary>Creates an element, appends it to <paramref name="parent"/> and returns it.</summary>
    public static XmlElement AppendElement(XmlNode parent, string name, string? innerText = null,
        params (string name, string value)[] attributes)
    {
        var doc = parent as XmlDocument ?? parent.OwnerDocument
            ?? throw new ArgumentException("The parent node belongs to no document.", nameof(parent));
        var element = doc.CreateElement(name);
        foreach (var (n, v) in attributes) element.SetAttribute(n, v);
        if (innerText is not null) element.InnerText = innerText;
        parent.AppendChild(element);
        return element;
    }

    /// <summary>Standard XML serialisation of <paramref name="value"/> for its run-time type.</summary>
    public static string Serialize(object value)
    {
        var stream = new MemoryStream();
        Serialize(value, stream);
        return Utf8NoBom.GetString(stream.ToArray());
    }

    /// <summary>Serialises into a file, replacing it only once the whole text has been written.</summary>
    public static void SerializeToFile(object value, string path) =>
        WriteReplacing(path, stream => Serialize(value, stream));

    public static void Serialize(object value, Stream stream)
    {
        var serializer = new XmlSerializer(value.GetType());
        using var writer = XmlWriter.Create(stream, WriterSettings());
        serializer.Serialize(writer, value);
    }

    public static T Deserialize<T>(string xml)
    {
        using var reader = XmlReader.Create(new StringReader(xml), ReaderSettings());
        return (T)new XmlSerializer(typeof(T)).Deserialize(reader)!;
    }

    public static T DeserializeFile<T>(string path)
    {
        using var reader = XmlReader.Create(File.OpenRead(path), ReaderSettings());
        return (T)new XmlSerializer(typeof(T)).Deserialize(reader)!;
    }

    static XmlWriterSettings WriterSettings() => new()
    {
        Encoding = Utf8NoBom,
        Indent = true,
        CloseOutput = false,
    };

    static void WriteReplacing(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
