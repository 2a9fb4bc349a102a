using System.Text.Json;
using Vantor.Engine;
using Vantor.Game.Lang;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive's catalogue: seven parallel lists with one entry per story file, in file order, read once per game
/// from the resource "Text/dossier" (a JSON array of objects with "group", "name", "level", "class", "place", "cv"
/// and "text"). A file that is missing or does not read leaves every list empty, and the archive shows no files.
/// </summary>
public sealed class DossierData
{
    public const string ResourcePath = "Text/dossier";

    public List<string> fileGroup = new();
    public List<string> fileName = new();
    public List<string> fileLevel = new();
    public List<string> fileClass = new();
    public List<string> place = new();
    public List<string> CV = new();
    public List<string> fileContents = new();
    /// <summary>What the player reads as each file's name and group; <see cref="fileName"/> and <see cref="fileGroup"/> stay keys.</summary>
    public List<string> fileTitle = new();
    public List<string> groupTitle = new();

    public int Count => fileName.Count;

    /// <summary>The same files in the same order: counts, levels and classes agree.</summary>
    public bool Matches(DossierData other) =>
        Count == other.Count && fileLevel.SequenceEqual(other.fileLevel) && fileClass.SequenceEqual(other.fileClass);

    /// <summary>The shown group name of the group keyed <paramref name="group"/>.</summary>
    public string GroupTitle(string group)
    {
        var i = fileGroup.IndexOf(group);
        return i >= 0 && i < groupTitle.Count ? groupTitle[i] : group;
    }

    /// <summary>The catalogue of this game: a registered one (tests), else the shipped file.</summary>
    public static DossierData Of(GameEngine engine)
    {
        var holder = engine.Service<Holder>();
        if (holder.data is { } d) return d;
        if (!holder.loaderAdded)
        {
            holder.loaderAdded = true;
            engine.Resources.RegisterLoader<DossierData>(new[] { ".json" }, file => FromFile(file, engine.Log));
        }
        var strings = Strings.Of(engine);
        if (!holder.followsLanguage)
        {
            holder.followsLanguage = true;
            // Read again in the new language the next time the archive asks.
            strings.changed += _ => holder.data = null;
        }
        var own = engine.Resources.Load<DossierData>(ResourcePath) ?? new DossierData();
        return holder.data = own.In(engine, strings.language);
    }

    /// <summary>
    /// A copy whose names, places, voices and texts are those of "Text/dossier.LANGUAGE.json" where that translation
    /// exists and matches file for file; the keys (file names and groups, levels, classes) are always the game's own.
    /// </summary>
    public DossierData In(GameEngine engine, string language)
    {
        var d = new DossierData
        {
            fileGroup = new(fileGroup), fileName = new(fileName), fileLevel = new(fileLevel), fileClass = new(fileClass),
            place = new(place), CV = new(CV), fileContents = new(fileContents), fileTitle = new(fileName), groupTitle = new(fileGroup),
        };
        var file = engine.Resources.FindFile(ResourcePath + "." + language, ".json");
        if (file is null) return d;
        var t = FromFile(file, engine.Log);
        if (t is null) return d;
        // A catalogue of other files (a test's, a pack's) keeps its own texts; the tests hold the shipped pair in step.
        if (!t.Matches(this)) return d;
        d.fileTitle = t.fileName;
        d.groupTitle = t.fileGroup;
        d.place = t.place;
        d.CV = t.CV;
        d.fileContents = t.fileContents;
        return d;
    }

    public static DossierData? FromFile(string file, Log? log = null)
    {
        try
        {
            return FromJson(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log?.Error($"archive: \"{file}\" does not read: {e.Message}");
            return null;
        }
    }

    /// <exception cref="JsonException">Not an array of file objects.</exception>
    /// <exception cref="FormatException">A file lacks one of its fields.</exception>
    public static DossierData FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the catalogue is not a JSON array");
        var d = new DossierData();
        var i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string Field(string name) =>
                e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString()!
                    : throw new FormatException($"file {i} has no text field \"{name}\"");
            d.fileGroup.Add(Field("group"));
            d.fileName.Add(Field("name"));
            d.fileLevel.Add(Field("level"));
            d.fileClass.Add(Field("class"));
            d.place.Add(Field("place"));
            d.CV.Add(Field("cv"));
            d.fileContents.Add(Field("text"));
            i++;
        }
        return d;
    }

    private sealed class Holder
    {
        public DossierData? data;
        public bool loaderAdded, followsLanguage;
    }
}
