using System.Text.RegularExpressions;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Tests.Core.Lang;

/// <summary>The two string tables against each other and against the screens that read them.</summary>
public sealed class StringTableTests
{
    static readonly string Repo = FindRepo();

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root (Vantor.sln) not found above " + AppContext.BaseDirectory);
    }

    static Dictionary<string, string> Table(string language) =>
        Strings.Parse(File.ReadAllText(Path.Combine(Repo, "assets", Strings.TablePath(language))));

    /// <summary>Screen builders whose player-visible texts all come from the tables.</summary>
    /// <summary>
    /// The code that builds screens from the kit: every scene builder and panel builder (named "…Scene(s)", "…Panel" or
    /// "…Hud"), and the package loader's screen. Found by search, so a new screen is checked without being listed.
    /// </summary>
    public static IEnumerable<string> OnTheTables =>
        GameSources().Where(f => Regex.IsMatch(Path.GetFileNameWithoutExtension(f), "(Scenes?|Panel|Hud)$") || Path.GetFileName(f) == "PackageLoader.cs")
            .Select(f => Path.GetRelativePath(Path.Combine(Repo, "src", "Vantor.Game"), f));

    static IEnumerable<string> GameSources() =>
        Directory.EnumerateFiles(Path.Combine(Repo, "src", "Vantor.Game"), "*.cs", SearchOption.AllDirectories);

    [Fact]
    public void BothTablesHoldTheSameIdsAndEveryIdTheGameAsksFor()
    {
        var en = Table(Strings.English);
        var zh = Table(Strings.Chinese);
        Assert.Empty(en.Keys.Except(zh.Keys).Select(k => "missing from zh: " + k));
        Assert.Empty(zh.Keys.Except(en.Keys).Select(k => "missing from en: " + k));
        // A suffix may be nothing in one language (English names a key without a word after it).
        Assert.Empty(en.Concat(zh).Where(p => string.IsNullOrWhiteSpace(p.Value) && !p.Key.EndsWith("_suffix", StringComparison.Ordinal))
            .Select(p => "blank: " + p.Key));

        var asked = new Regex("""(?:"@|\bSay\(\s*"|Strings\(\)\[\s*"|strings\[\s*"|\.Format\(\s*")([a-z0-9_]+(?:\.[a-z0-9_]+)+)(?=")""");
        var missing = GameSources()
            .SelectMany(f => asked.Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), id: m.Groups[1].Value)))
            .Where(u => !en.ContainsKey(u.id) || !zh.ContainsKey(u.id))
            .Select(u => $"{u.file}: {u.id}")
            .Distinct();
        Assert.Empty(missing);
    }

    [Fact]
    public void PlaceholdersAndTagsAreTheSameInBothLanguages()
    {
        var en = Table(Strings.English);
        var zh = Table(Strings.Chinese);
        var marks = new Regex(@"\{\d+(?:[,:][^}]*)?\}|</?[a-z]+(?:=[^>]*)?>");
        string Shape(string s) => string.Join(" ", marks.Matches(s).Select(m => m.Value).Order(StringComparer.Ordinal));
        Assert.Empty(en.Keys.Where(zh.ContainsKey).Where(k => Shape(en[k]) != Shape(zh[k])).Select(k => $"{k}: \"{en[k]}\" / \"{zh[k]}\""));
    }

    // The arguments that a call shows: kit and builder widgets, and the scene builders' own helpers around them.
    static readonly Dictionary<string, int[]> Shown = new()
    {
        ["Kit.Label"] = [2], ["Kit.Button"] = [2], ["Kit.Toggle"] = [2], ["Kit.Tab"] = [2], ["Kit.Caption"] = [1], ["Kit.Modal"] = [3],
        ["Kit.Tabs"] = [2], ["UIBuilder.CreateText"] = [2], ["UIBuilder.CreateButton"] = [2], ["UIBuilder.CreateToggle"] = [2],
        ["MakeButton"] = [2], ["AnswerButton"] = [2], ["Line"] = [2], ["OnOff"] = [1], ["KeyRow"] = [1], ["Row"] = [0], ["Stat"] = [0],
        ["Choice"] = [1, 2], ["Label"] = [2], ["RecordButton"] = [2], ["HoldButton"] = [2],
    };

    /// <summary>Literal texts a builder shows a player: kit labels and text assignments that hold a letter and no string id.</summary>
    public static IEnumerable<string> VisibleLiterals(string source)
    {
        var letter = new Regex(@"\p{L}");
        // A label kept in a constant of the same file shows that constant's text.
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match line in Regex.Matches(source, @"\bconst\s+string\s+([^;]*);"))
            foreach (Match c in Regex.Matches(line.Groups[1].Value, @"(\w+)\s*=\s*(""(?:[^""\\]|\\.)*"")"))
                constants[c.Groups[1].Value] = c.Groups[2].Value;
        bool Visible(string arg)
        {
            arg = arg.Trim();
            if (constants.TryGetValue(arg, out var constant)) arg = constant;
            var interpolated = arg.StartsWith("$\"", StringComparison.Ordinal);
            if (!interpolated && !arg.StartsWith('"') || arg.TrimStart('$').StartsWith("\"@", StringComparison.Ordinal)) return false;
            // Holes of an interpolated string, milliseconds, seconds and rates after a number are values, not words.
            if (interpolated) arg = Regex.Replace(arg, @"\{[^}]*\}", "");
            return letter.IsMatch(Regex.Replace(arg, @"\d\s*(?:ms|s|x)\b", ""));
        }
        foreach (Match m in Regex.Matches(source, @"(?:\b(?:Kit|UIBuilder)\.|(?<![.\w]))\w+\("))
        {
            if (!Shown.TryGetValue(m.Value[..^1], out var indexes)) continue;
            var args = Arguments(source, m.Index + m.Length);
            foreach (var index in indexes.Where(i => i < args.Count))
            {
                // A list of labels shows each of its texts.
                var shown = args[index].TrimStart().StartsWith("new", StringComparison.Ordinal)
                    ? Regex.Matches(args[index], @"\$?""(?:[^""\\]|\\.)*""").Select(l => l.Value)
                    : new[] { args[index] };
                foreach (var arg in shown.Where(Visible)) yield return $"{m.Value[..^1]}: {arg.Trim()}";
            }
        }
        foreach (Match m in Regex.Matches(source, @"\.text\s*=\s*(\$?""(?:[^""\\]|\\.)*"")"))
            if (Visible(m.Groups[1].Value)) yield return ".text = " + m.Groups[1].Value;
    }

    // Top-level arguments of a call from just after its opening parenthesis.
    static List<string> Arguments(string s, int i)
    {
        var args = new List<string>();
        var depth = 0;
        var start = i;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '"')
            {
                for (i++; i < s.Length && s[i] != '"'; i++) if (s[i] == '\\') i++;
                continue;
            }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth-- == 0) break;
            }
            else if (c == ',' && depth == 0)
            {
                args.Add(s[start..i]);
                start = i + 1;
            }
        }
        args.Add(s[start..Math.Min(i, s.Length)]);
        return args;
    }

    [Fact]
    public void TheLiteralCheckFindsAShownLiteralAndPassesIdsValuesAndNames()
    {
        var found = VisibleLiterals("""
            Kit.Label(row, "caption_x", "MUSIC", TypeScale.Body, box: new Vector2(190, 30));
            Kit.Button(glass, "close", "@settings.close", new Vector2(150, 44));
            Kit.Label(row, "value", "80", TypeScale.Body);
            Kit.Modal(canvas, "panel", new Vector2(980, 560), "设置");
            Kit.Button(row, Name("a", "b"), $"{rate}", new Vector2(100, 40));
            Kit.Box(glass, "page_window", new Vector2(680, 10));
            label.text = "TRY AGAIN";
            label.text = "+0ms";
            Kit.Label(row, "rate", "1.0x", TypeScale.Title);
            Kit.Label(row, "window", "+0.00s", TypeScale.Body);
            var again = MakeButton(frame, "again", "AGAIN", new Vector2(-120, -205), res);
            Caption("score", new Vector2(-20, 114));
            UIBuilder.CreateText(panel, "title", "Paused", new Vector2(0, 190), new Vector2(600, 56), 40);
            Choice("flashing", "@settings.flashing", new[] { "@settings.flash_full", "SOFT" }, marks, set, 150);
            public const string Name = "panel", NextLabel = "NEXT", Back = "@settings.close";
            Kit.Button(root, "next", NextLabel, new Vector2(120, 44));
            Kit.Button(root, "back", Back, new Vector2(120, 44));
            """).ToList();
        Assert.Equal(new[] { "Kit.Label: \"MUSIC\"", "Kit.Modal: \"设置\"", "MakeButton: \"AGAIN\"", "UIBuilder.CreateText: \"Paused\"", "Choice: \"SOFT\"",
            "Kit.Button: NextLabel", ".text = \"TRY AGAIN\"" }, found);
    }

    [Fact]
    public void BuildersOnTheTablesShowNoLiteralText()
    {
        Assert.True(OnTheTables.Count() >= 18, "the search found " + string.Join(", ", OnTheTables));
        var found = OnTheTables.SelectMany(f => VisibleLiterals(File.ReadAllText(Path.Combine(Repo, "src", "Vantor.Game", f))).Select(l => $"{f}: {l}"));
        Assert.Empty(found);
    }
}
