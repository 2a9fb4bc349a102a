/*
 * Compares the story entries in dossier.json with File.xml and with fixed limits on their lengths.
 * Load reads the json strictly and fails on a wrong shape, and Catalogue flattens the xml groups
 * into one list in document order. The two lists are matched by position, so moving an entry in
 * one file means moving it in the other. The second test then looks for the voice clip of each
 * entry whose class is Audio.
 */
using System.Text.Json;
using System.Xml.Linq;
using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The archive's story texts in assets/Text/dossier.json agree with File.xml and keep the sizes the viewer is laid
/// out for; the audio files have their voice clips.
/// </summary>
public class DossierTextTests
{
    static readonly string Assets = Path.Combine(RepoRoot(), "assets");

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    sealed record Entry(string Group, string Name, string Level, string Class, string Place, string Cv, string Text);

    static readonly string[] Fields = ["group", "name", "level", "class", "place", "cv", "text"];

    static List<Entry> Load()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "Text", "dossier.json")));
        Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
        var list = new List<Entry>();
        foreach (var (o, i) in doc.RootElement.EnumerateArray().Select((o, i) => (o, i)))
        {
            Assert.Equal(JsonValueKind.Object, o.ValueKind);
            var names = o.EnumerateObject().Select(p => p.Name).ToArray();
            // Both sides are sorted, so the fields may come in any order, but a missing, extra or
            // repeated one fails.
            Assert.True(names.Order().SequenceEqual(Fields.Order()), $"file {i}: fields {string.Join(",", names)}");
            // Reads one field and fails on a json null or number, so an Entry never holds a null.
            string F(string n)
            {
                var v = o.GetProperty(n);
                Assert.True(v.ValueKind == JsonValueKind.String, $"file {i}: {n} is not a string");
                return v.GetString()!;
            }
            list.Add(new Entry(F("group"), F("name"), F("level"), F("class"), F("place"), F("cv"), F("text")));
        }
        return list;
    }

    /// <summary>(group, title, class) of every file in File.xml order.</summary>
    static List<(string Group, string Name, string Class)> Catalogue() =>
        XDocument.Load(Path.Combine(Assets, "Xml", "File.xml")).Root!.Elements("Group")
            .SelectMany(g => g.Elements("File").Select(f => ((string)g.Attribute("name")!, (string)f.Attribute("name")!, (string)f.Element("fileClass")!)))
            .ToList();

    // The archive's grade of every file, in file order.
    const string Grades = "BBAS" + "BBABS" + "BBAS" + "BBAS" + "BBAS" + "BBAS";

    [Fact]
    public void Every_file_matches_the_catalogue_and_keeps_its_sizes()
    {
        var files = Load();
        var xml = Catalogue();
        Assert.Equal(25, files.Count);
        Assert.Equal(25, xml.Count);
        // The counts were asserted first, so one index is valid for both lists and for the 25
        // letters of Grades.
        for (int i = 0; i < files.Count; i++)
        {
            var f = files[i];
            Assert.True((f.Group, f.Name, f.Class) == xml[i], $"file {i}: {f.Group}/{f.Name}/{f.Class}, File.xml has {xml[i]}");
            // Position decides the grade: file 3 must be S and file 4, the first letter of the
            // next run, B.
            Assert.True(f.Level == Grades[i].ToString(), $"file {i}: grade {f.Level}");
            Assert.True(f.Name.Length is >= 4 and <= 13, $"file {i}: title length {f.Name.Length}");
            Assert.True(f.Place.Length is >= 2 and <= 11, $"file {i}: place \"{f.Place}\" has {f.Place.Length} characters");
            // string.Length counts UTF-16 units, the measure the viewer's text box was sized by
            Assert.True(f.Text.Length is >= 89 and <= 382, $"file {i}: text has {f.Text.Length} characters");
            Assert.True(f.Text.Contains('\n') && !f.Text.Contains('\r'), $"file {i}: text must break lines with \\n only");
            Assert.True(f.Text == f.Text.Trim(), $"file {i}: text starts or ends with white space");
            // Works both ways: an audio file needs a credit, and any other file must leave it
            // empty.
            Assert.True((f.Cv.Length > 0) == (f.Class == "Audio"), $"file {i}: voice credit \"{f.Cv}\" on a {f.Class} file");
        }
        // Titles must be unique, which also keeps two audio files from sharing one clip, as clips
        // are found by title.
        Assert.Equal(25, files.Select(f => f.Name).Distinct().Count());
        Assert.Equal(10, files.Select(f => f.Place).Distinct().Count());
        // These positions count from zero in file order, so inserting or moving a file before them
        // breaks this line.
        Assert.Equal([12, 13, 18], files.Select((f, i) => (f, i)).Where(p => p.f.Class == "Audio").Select(p => p.i));
    }

    [Fact]
    public void Each_audio_file_has_a_voice_clip_of_a_playable_length()
    {
        foreach (var f in Load().Where(f => f.Class == "Audio"))
        {
            // The title is the clip's file name, so renaming an audio entry means renaming its ogg
            // as well.
            var path = Path.Combine(Assets, "Audio", f.Name + ".ogg");
            Assert.True(File.Exists(path), $"no voice clip Audio/{f.Name}.ogg");
            var clip = AudioDecoder.FromFile(path);
            Assert.True(clip != null, $"{f.Name}.ogg does not decode");
            Assert.Equal(44100, clip!.frequency);
            Assert.InRange(clip.length, 8, 25);
        }
    }
}
