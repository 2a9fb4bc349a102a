// Conversation files are a format of our own, so their reader below is written by hand.
using System.Globalization;
using System.Text;
using Vantor.Engine.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Guided;

/// <summary>
/// The conversation file ("Dialog/NAME.dialog", docs/formats.md): our own line format, which a writer edits by hand,
/// read and checked here by hand since no library knows it. A file with a missing entry, an unknown line, an "@" with nothing after it or a choice
/// leading nowhere is refused whole, with the file and the entry named, so the game never plays half a script.
/// </summary>
public static class DialogFormat
{
    public const string Extension = ".dialog";
    public const string Header = "vantor-dialog 1";
    public const string Folder = "Dialog/";

    /// <summary>No conversation is near this large; a larger file is refused unread.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>How far past its own entries a file's numbers may go and still have each missing entry named.</summary>
    public const int MaxGap = 16;

    /// <summary>
    /// The resource path of a conversation in the player's language: "Dialog/LANGUAGE/NAME" where that translation
    /// exists, else the game's own "Dialog/NAME".
    /// </summary>
    public static string PathFor(GameEngine engine, string name)
    {
        var language = Strings.Of(engine).Language;
        var translated = Folder + language + "/" + name;
        return engine.Resources.FindFile(translated, Extension) is not null ? translated : Folder + name;
    }

    /// <summary>Lets the game load conversations by resource path ("Dialog/start_tutorial_dialog_1").</summary>
    public static void Register(GameEngine engine) =>
        engine.Resources.RegisterLoader<DialogGroup>([Extension], file => Load(file, engine.Log));

    /// <summary>Reads a file; null (and one log line with the file and the entry) when it is refused.</summary>
    public static DialogGroup? Load(string file, Log log)
    {
        string text;
        try
        {
            var size = new FileInfo(file).Length;
            if (size > MaxBytes)
            {
                log.Error($"dialog {file}: {size} bytes, more than a conversation can be ({MaxBytes}) (the conversation is not shown)");
                return null;
            }
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"dialog {file}: cannot be read: {e.Message}");
            return null;
        }
        var group = Parse(text, file, out var problems);
        if (group is null) log.Error($"dialog {problems[0]} (the conversation is not shown)");
        return group;
    }

    /// <summary>Parses and checks; null with every problem found ("FILE entry N: what") when the conversation is refused.</summary>
    public static DialogGroup? Parse(string text, string name, out List<string> problems)
    {
        problems = new List<string>();
        var found = problems;
        var entries = new SortedDictionary<int, (DialogLine c, int line, int options)>();
        int? declaredEnd = null;
        var current = -1;
        var headerSeen = false;
        var lineNo = 0;
        void Fault(string where, string what) => found.Add($"{name} {where}: {what}");

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd();
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            if (!headerSeen)
            {
                if (trimmed != Header)
                {
                    Fault($"line {lineNo}", $"the file must start with \"{Header}\"");
                    return null;
                }
                headerSeen = true;
                continue;
            }
            var space = trimmed.IndexOf(' ');
            var word = space < 0 ? trimmed : trimmed[..space];
            var rest = space < 0 ? "" : trimmed[(space + 1)..];
            var where = current > 0 ? $"entry {current}" : $"line {lineNo}";
            switch (word)
            {
                case "end_ID":
                    if (!TryId(rest, out var end)) Fault($"line {lineNo}", $"end_ID \"{rest}\" is not a whole number above 0");
                    else declaredEnd = end;
                    break;
                case "entry":
                    if (!TryId(rest, out var id)) { Fault($"line {lineNo}", $"entry number \"{rest}\" is not a whole number above 0"); current = -1; break; }
                    if (entries.ContainsKey(id)) { Fault($"entry {id}", $"given twice (line {lineNo})"); current = -1; break; }
                    entries[id] = (new DialogLine(), lineNo, 0);
                    current = id;
                    break;
                case "speaker" or "content" or "option":
                    if (current < 0) { Fault($"line {lineNo}", $"\"{word}\" outside an entry"); break; }
                    var (c, at, options) = entries[current];
                    if (word == "speaker") c.Speaker = rest;
                    else if (word == "content") c.Content = Unescape(rest);
                    else
                    {
                        // option GOAL TEXT: the first choice, then the second.
                        var sp = rest.IndexOf(' ');
                        if (sp < 0 || !TryId(rest[..sp], out var goal)) { Fault(where, $"option \"{rest}\" is not \"option GOAL TEXT\""); break; }
                        var label = rest[(sp + 1)..].Trim();
                        if (options == 0) (c.Option1GoalID, c.Option1Text) = (goal, label);
                        else if (options == 1) (c.Option2GoalID, c.Option2Text) = (goal, label);
                        else { Fault(where, "more than two options"); break; }
                        c.ShouldHaveOptions = true;
                        entries[current] = (c, at, options + 1);
                    }
                    break;
                default:
                    Fault($"line {lineNo}", $"unknown line \"{Shorten(trimmed)}\"");
                    break;
            }
        }
        if (!headerSeen) Fault("line 1", $"the file must start with \"{Header}\"");

        // Entries are numbered from 1 without gaps: a number (or end_ID) far beyond the file's own entries is said as
        // that, before the missing ones are listed, which are then no more than a few more than the entries there are.
        var count = entries.Count;
        var highest = count + MaxGap;
        var beyond = entries.Keys.Where(k => k > highest).ToList();
        foreach (var id in beyond) Fault($"entry {id}", $"numbered beyond the file's {count} entries");
        var last = entries.Count == 0 ? 0 : entries.Keys.Max();
        var endId = declaredEnd ?? (last == int.MaxValue ? last : last + 1);
        if (endId > highest + 1) Fault("end_ID", $"{endId} is beyond the file's {count} entries (end_ID is one past the last entry)");
        else if (endId < 2) Fault("end_ID", "the conversation has no entry");
        else if (beyond.Count == 0)
            for (var id = 1; id < endId; id++)
                if (!entries.ContainsKey(id)) Fault($"entry {id}", $"missing (end_ID {endId} needs entries 1 to {endId - 1})");
        foreach (var (id, (c, _, options)) in entries)
        {
            if (c.Content.Length == 0) Fault($"entry {id}", "has no content");
            var dangling = DialogText.DanglingMark(c.Content);
            if (dangling >= 0) Fault($"entry {id}", $"\"{DialogText.HighlightMark}\" at the end of the content has no character to colour");
            if (options == 1) Fault($"entry {id}", "has one option; a choice needs two");
            if (c.ShouldHaveOptions)
                foreach (var goal in new[] { c.Option1GoalID, c.Option2GoalID })
                    if (goal > endId || (goal < endId && !entries.ContainsKey(goal)))
                        Fault($"entry {id}", $"option goes to entry {goal}, which does not exist");
        }
        if (problems.Count > 0) return null;
        return new DialogGroup
        {
            EndID = endId,
            DialogContent = Enumerable.Range(1, Math.Max(0, endId - 1)).Select(i => entries[i].c).ToArray(),
            Source = name,
        };
    }

    private static bool TryId(string s, out int id) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>"\n" is a line break and "\\" a backslash; everything else stands as written.</summary>
    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var b = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length && (s[i + 1] == 'n' || s[i + 1] == '\\'))
            {
                b.Append(s[i + 1] == 'n' ? '\n' : '\\');
                i++;
            }
            else b.Append(s[i]);
        }
        return b.ToString();
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
