using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive's catalogue: seven parallel lists with one entry per story file, in file order, read once per game
/// from the resource "Text/dossier" (a JSON array of objects with "group", "name", "level", "class", "place", "cv"
/// and "text"). A file that is missing or does not read leaves every list empty, and the archive shows no files.
/// </summary>
public sealed class ArchiveCatalogue
{
    public const string ResourcePath = "Text/dossier";

    public List<string> FileGroup = new();
    public List<string> FileName = new();
    public List<string> FileLevel = new();
    public List<string> FileClass = new();
    public List<string> Place = new();
    public List<string> CV = new();
    public List<string> FileContents = new();
    /// <summary>What the player reads as each file's name and group; <see cref="FileName"/> and <see cref="FileGroup"/> stay keys.</summary>
    public List<string> FileTitle = new();
    public List<string> GroupTitles = new();

    public int Count => FileName.Count;

    /// <summary>The same files in the same order: counts, levels and classes agree.</summary>
    public bool Matches(ArchiveCatalogue other) =>
        Count == other.Count && FileLevel.SequenceEqual(other.FileLevel) && FileClass.SequenceEqual(other.FileClass);

    /// <summary>The shown group name of the group keyed <paramref name="group"/>.</summary>
    public string GroupTitle(string group)
    {
        var i = FileGroup.IndexOf(group);
        return i >= 0 && i < GroupTitles.Count ? GroupTitles[i] : group;
    }

    /// <summary>The catalogue of this game: a registered one (tests), else the shipped file.</summary>
    public static ArchiveCatalogue Of(GameEngine engine)
    {
        var holder = engine.Service<Holder>();
        if (holder.Data is { } d) return d;
        if (!holder.LoaderAdded)
        {
            holder.LoaderAdded = true;
            engine.Resources.RegisterLoader<ArchiveCatalogue>(new[] { ".json" }, file => FromFile(file, engine.Log));
        }
        var strings = Strings.Of(engine);
        if (!holder.FollowsLanguage)
        {
            holder.FollowsLanguage = true;
            // Read again in the new language the next time the archive asks.
            strings.Changed += _ => holder.Data = null;
        }
        var own = engine.Resources.Load<ArchiveCatalogue>(ResourcePath) ?? new ArchiveCatalogue();
        return holder.Data = own.In(engine, strings.Language);
    }

    /// <summary>
    /// A copy whose names, places, voices and texts are those of "Text/dossier.LANGUAGE.json" where that translation
    /// exists and matches file for file; the keys (file names and groups, levels, classes) are always the game's own.
    /// </summary>
    public ArchiveCatalogue In(GameEngine engine, string language)
    {
        var d = new ArchiveCatalogue
        {
            FileGroup = new(FileGroup), FileName = new(FileName), FileLevel = new(FileLevel), FileClass = new(FileClass),
            Place = new(Place), CV = new(CV), FileContents = new(FileContents), FileTitle = new(FileName), GroupTitles = new(FileGroup),
        };
        var file = engine.Resources.FindFile(ResourcePath + "." + language, ".json");
        if (file is null) return d;
        var t = FromFile(file, engine.Log);
        if (t is null) return d;
        // A catalogue of other files (a test's, a pack's) keeps its own texts; the tests hold the shipped pair in step.
        if (!t.Matches(this)) return d;
        d.FileTitle = t.FileName;
        d.GroupTitles = t.FileGroup;
        d.Place = t.Place;
        d.CV = t.CV;
        d.FileContents = t.FileContents;
        return d;
    }

    public static ArchiveCatalogue? FromFile(string file, Log? log = null)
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
    public static ArchiveCatalogue FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the catalogue is not a JSON array");
        var d = new ArchiveCatalogue();
        var i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string Field(string name) =>
                e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString()!
                    : throw new FormatException($"file {i} has no text field \"{name}\"");
            d.FileGroup.Add(Field("group"));
            d.FileName.Add(Field("name"));
            d.FileLevel.Add(Field("level"));
            d.FileClass.Add(Field("class"));
            d.Place.Add(Field("place"));
            d.CV.Add(Field("cv"));
            d.FileContents.Add(Field("text"));
            i++;
        }
        return d;
    }

    private sealed class Holder
    {
        public ArchiveCatalogue? Data;
        public bool LoaderAdded, FollowsLanguage;
    }
}
