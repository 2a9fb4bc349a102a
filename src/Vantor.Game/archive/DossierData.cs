using System.Text.Json;
using Vantor.Engine;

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

    public int Count => fileName.Count;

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
        return holder.data = engine.Resources.Load<DossierData>(ResourcePath) ?? new DossierData();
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
        public bool loaderAdded;
    }
}
