using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core.Lang;

/// <summary>
/// The player's language and its string table, one per engine. Texts are looked up by stable id; a label bound
/// through <see cref="Bind"/> is relabelled the moment the language changes, so open screens need no reload.
/// Only what the player reads changes: stored values and data files are never translated.
/// </summary>
public sealed class Strings
{
    public const string PrefKey = SettingsArea.LanguageKey;
    public const string English = "en";
    public const string Chinese = "zh";
    public static readonly string[] Languages = { English, Chinese };

    private GameEngine? engine;
    private Dictionary<string, string> table = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public string Language { get; private set; } = English;

    /// <summary>Raised after the language has changed and every bound label has been relabelled.</summary>
    public event Action<string>? Changed;

    /// <summary>The engine's strings, loaded on first use in the stored language (or the system's on a first run).</summary>
    public static Strings Of(GameEngine engine)
    {
        if (engine.TryGetService<Strings>(out var s) && s is not null) return s;
        s = new Strings { engine = engine };
        engine.SetService(s);
        var stored = PlayerProfile.Of(engine).Settings.Language;
        if (!Languages.Contains(stored))
        {
            stored = FromSystem();
            PlayerProfile.Of(engine).Settings.Language = stored;
        }
        s.Language = stored;
        s.table = Load(engine, stored);
        return s;
    }

    /// <summary>中文 when the system speaks Chinese, English otherwise.</summary>
    public static string FromSystem()
    {
        var culture = CultureInfo.CurrentUICulture.Name;
        if (culture.Length > 0) return FromLocale(culture);
        // Invariant globalisation leaves the culture empty; the locale variables still tell.
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(v) is { Length: > 0 } value) return FromLocale(value);
        return English;
    }

    public static string FromLocale(string locale) =>
        locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English;

    /// <summary>The table file of a language, by resource path under the assets folder.</summary>
    public static string TablePath(string language) => "Text/strings." + language + ".json";

    public static Dictionary<string, string> Load(GameEngine engine, string language)
    {
        var file = engine.Resources.FindFile(TablePath(language));
        if (file is null)
        {
            engine.Log.Warn($"string table \"{TablePath(language)}\" not found");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            engine.Log.Error($"string table \"{TablePath(language)}\" could not be read: {e.Message}");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    // One set of options for the game's life: each new set makes the serializer build its accessors again.
    private static readonly JsonSerializerOptions TableJson = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Dictionary<string, string> Parse(string json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, string>>(json, TableJson) ?? new Dictionary<string, string>(), StringComparer.Ordinal);

    public bool Has(string id) => table.ContainsKey(id);

    /// <summary>The text of <paramref name="id"/>; a missing id reads as itself, so the gap shows instead of a blank.</summary>
    public string this[string id]
    {
        get
        {
            if (table.TryGetValue(id, out var text)) return text;
            if (warned.Add(id)) engine?.Log.Warn($"string \"{id}\" is missing from the {Language} table");
            return id;
        }
    }

    /// <summary>The text of <paramref name="id"/> with its {0}, {1} … filled; tags and other braces pass through.</summary>
    public string Format(string id, params object[] args)
    {
        var text = this[id];
        if (args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>Shows <paramref name="id"/> on <paramref name="text"/> now and after every change of language.</summary>
    public Text Bind(Text text, string id, params object[] args)
    {
        // The id travels with the label as a component, so a copy of a template keeps it too.
        var label = text.GetComponent<LocalisedText>() ?? text.gameObject.AddComponent<LocalisedText>();
        label.Id = id;
        label.Args = args;
        text.text = Format(id, args);
        return text;
    }

    /// <summary>Stops relabelling <paramref name="text"/>, for a label that now shows something of its own.</summary>
    public void Unbind(Text text)
    {
        if (text.GetComponent<LocalisedText>() is { } label) label.Id = "";
    }

    public void Set(string newLanguage)
    {
        if (!Languages.Contains(newLanguage) || newLanguage == Language) return;
        Language = newLanguage;
        warned.Clear();
        if (engine is not null)
        {
            PlayerProfile.Of(engine).Settings.Language = newLanguage;
            table = Load(engine, newLanguage);
        }
        if (engine is not null)
            foreach (var label in engine.FindObjectsOfType<LocalisedText>(includeInactive: true)) label.Relabel();
        Changed?.Invoke(newLanguage);
    }
}
