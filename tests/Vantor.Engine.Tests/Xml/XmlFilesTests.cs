/*
 * Checks the XML helpers in memory and through real files: querying, building and saving
 * documents, turning objects into XML and back, and refusing any document with a DTD. Files go
 * into a temporary folder that xUnit's new instance per test makes afresh and Dispose removes.
 * Tests can therefore list the folder to prove that a save left nothing else behind.
 */
using System.Xml;
using Vantor.Engine.Xml;

namespace Vantor.Engine.Tests.Xml;

public sealed class XmlFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vantor-xml-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const string Archive = """
        <?xml version="1.0" encoding="utf-8"?>
        <fileItem>
          <group name="第一组">
            <file name="Alpha"><fileIsLock>1</fileIsLock><fileClass>A</fileClass></file>
            <file name="Beta"><fileIsLock>0</fileIsLock><fileClass>B</fileClass></file>
          </group>
          <group name="Second" />
        </fileItem>
        """;

    [Fact]
    public void Selects_nodes_reads_attributes_and_text()
    {
        var doc = XmlFiles.LoadText(Archive);

        var groups = XmlFiles.Select(doc, "fileItem/group");
        Assert.Equal(["第一组", "Second"], groups.Select(g => XmlFiles.Attribute(g, "name")));
        // The indented source has line breaks between elements, yet files[0] must be the Alpha
        // element, so this relies on loading without whitespace nodes.
        var files = groups[0].ChildNodes.Cast<XmlNode>().ToList();
        Assert.Equal("1", XmlFiles.InnerText(files[0].SelectSingleNode("fileIsLock")));
        Assert.Equal("B", XmlFiles.InnerText(XmlFiles.SelectOne(doc, "//file[@name='Beta']/fileClass")));
        // Absence reads differently by call: a missing attribute is null, a query without matches
        // is an empty list, and the text of a null node is an empty string.
        Assert.Null(XmlFiles.Attribute(files[0], "missing"));
        Assert.Empty(XmlFiles.Select(doc, "nothing/here"));
        Assert.Equal("", XmlFiles.InnerText(XmlFiles.SelectOne(doc, "nothing")));
    }

    [Fact]
    public void Built_document_survives_save_and_load()
    {
        var doc = XmlFiles.NewDocument();
        var root = XmlFiles.AppendElement(doc, "Root");
        XmlFiles.AppendElement(root, "Ball", "7", ("start", "44100"), ("end", "88200"));
        // Angle brackets, an ampersand and Chinese text come back unchanged only if saving escapes
        // and encodes them properly.
        XmlFiles.AppendElement(root, "Name", "一名路过的 <指挥官> & co");
        // The folder "sub" does not exist yet, so Save has to create it.
        var path = Path.Combine(_dir, "sub", "chart.xml");

        XmlFiles.Save(doc, path);
        var back = XmlFiles.LoadFile(path);

        var ball = XmlFiles.SelectOne(back, "Root/Ball")!;
        Assert.Equal("44100", XmlFiles.Attribute(ball, "start"));
        Assert.Equal("7", ball.InnerText);
        Assert.Equal("一名路过的 <指挥官> & co", XmlFiles.InnerText(back.SelectSingleNode("Root/Name")));
        // Only the chart may be in the folder, so a temporary file left by Save would fail here.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failing_save_leaves_the_old_file_whole()
    {
        var path = Path.Combine(_dir, "keep.xml");
        File.WriteAllText(path, "<Root>old</Root>");

        // The old file is there before the call, so a save that emptied it before failing would
        // show in the text compared below.
        Assert.ThrowsAny<Exception>(() => XmlFiles.SerializeToFile(new Unserialisable(), path));

        Assert.Equal("<Root>old</Root>", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    /// <summary>
    /// XmlSerializer refuses members typed as IDictionary, which makes the save fail every time.
    /// The class is public so that the member, not its access level, is the cause.
    /// </summary>
    public sealed class Unserialisable
    {
        public IDictionary<string, string> Map { get; set; } = new Dictionary<string, string>();
    }

    public sealed class Chart
    {
        public string song { get; set; } = "";
        public List<int> balls { get; set; } = [];
    }

    [Fact]
    public void Serialises_records_in_the_standard_form()
    {
        var path = Path.Combine(_dir, "self_test.xml");
        XmlFiles.SerializeToFile("le", path);
        var doc = XmlFiles.LoadFile(path);
        // A bare string has no type of its own to name the root after, so the standard form calls
        // it "string".
        Assert.Equal("string", doc.DocumentElement!.Name);
        Assert.Equal("le", doc.DocumentElement.InnerText);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", File.ReadAllText(path));

        var chart = new Chart { song = "Sablet", balls = [1, 2, 3] };
        var back = XmlFiles.Deserialize<Chart>(XmlFiles.Serialize(chart));
        Assert.Equal("Sablet", back.song);
        Assert.Equal([1, 2, 3], back.balls);
    }

    [Fact]
    public void Documents_with_a_DTD_are_refused()
    {
        // The file really exists, so a reader that followed the entity would succeed; the
        // exception can only come from refusing the DTD.
        var secret = Path.Combine(_dir, "secret.txt");
        File.WriteAllText(secret, "do not read");
        // Three kinds of DTD: an entity naming a local file, entities nested in entities, and an
        // external subset. The nested one grows to just 16 letters, so a size limit alone would
        // let it through.
        string[] hostile =
        [
            $"""<?xml version="1.0"?><!DOCTYPE r [<!ENTITY x SYSTEM "file://{secret}">]><r>&x;</r>""",
            """<?xml version="1.0"?><!DOCTYPE r [<!ENTITY a "aaaa"><!ENTITY b "&a;&a;&a;&a;">]><r>&b;</r>""",
            """<!DOCTYPE r SYSTEM "http://127.0.0.1:9/r.dtd"><r/>""",
        ];
        foreach (var xml in hostile)
        {
            Assert.Throws<XmlException>(() => XmlFiles.LoadText(xml));
            var file = Path.Combine(_dir, "hostile.xml");
            File.WriteAllText(file, xml);
            Assert.Throws<XmlException>(() => XmlFiles.LoadFile(file));
            // Deserializing reports the same refusal one level down: an InvalidOperationException
            // with the XmlException inside, so callers have to look at InnerException for the
            // cause.
            var wrapped = Assert.Throws<InvalidOperationException>(() => XmlFiles.DeserializeFile<string>(file));
            Assert.IsType<XmlException>(wrapped.InnerException);
        }
    }
}
