using System.Globalization;
using System.Text;

namespace Vantor.Rules.Text;

/// <summary>Why a name shown to other players is refused.</summary>
public enum NameProblem
{
    None,
    /// <summary>Nothing visible in it.</summary>
    Empty,
    /// <summary>\, / or the chart name's field separator.</summary>
    Reserved,
    /// <summary>Characters that turn the writing direction (overrides, embeddings, isolates, marks).</summary>
    Direction,
    /// <summary>Zero-width, format or other invisible characters, and spaces other than the plain and the ideographic one.</summary>
    Invisible,
    /// <summary>Letters of alphabets that look alike mixed in one name (Latin with Cyrillic or Greek, and so on).</summary>
    MixedScripts,
    /// <summary>Not in Unicode normal form C (the same text could be spelled another way).</summary>
    NotNormalized,
}

/// <summary>
/// The rule for names other players see (author names, the fields of a shared chart name): the game and the
/// sharing server both apply it, so a name the game accepts is never refused for its spelling later, and both
/// say why in the same words. The script table is written here because .NET offers no Unicode script property;
/// it covers the scripts players write in, and letters of any other script count as their own script.
/// </summary>
public static class NameRules
{
    /// <summary>The separator of a shared chart name's fields.</summary>
    public const string Separator = "(〃'▽'〃)";

    /// <summary>The refusal in English, as the server answers it and as the game's English table says it.</summary>
    public static string Words(NameProblem problem) => problem switch
    {
        NameProblem.Empty => "A name needs at least one visible character.",
        NameProblem.Reserved => "A name may not hold \\, / or (〃'▽'〃).",
        NameProblem.Direction => "A name may not hold characters that change the writing direction.",
        NameProblem.Invisible => "A name may not hold invisible characters such as zero-width spaces.",
        NameProblem.MixedScripts => "A name may not mix look-alike alphabets such as Latin and Cyrillic.",
        NameProblem.NotNormalized => "A name must be in Unicode normal form C.",
        _ => "",
    };

    /// <summary>The string id of the refusal in the game's tables.</summary>
    public static string WordsId(NameProblem problem) => "name.problem." + problem.ToString().ToLowerInvariant();

    /// <summary>
    /// Checks an author name as a player typed it; <paramref name="normalized"/> is its NFC form, trimmed, which is
    /// what is stored and shared.
    /// </summary>
    public static NameProblem CheckAuthor(string name, out string normalized)
    {
        normalized = Normalize(name).Trim(' ', '\u3000');
        if (normalized.Contains('\\') || normalized.Contains('/') || normalized.Contains(Separator, StringComparison.Ordinal))
            return NameProblem.Reserved;
        return CheckText(normalized);
    }

    /// <summary>Checks one field of a name exactly as given (a shared chart name is checked field by field).</summary>
    public static NameProblem CheckField(string field)
    {
        if (!field.IsNormalized(NormalizationForm.FormC)) return NameProblem.NotNormalized;
        return CheckText(field);
    }

    /// <summary>NFC, or the text as it is when it holds lone surrogates (which then fail the check).</summary>
    public static string Normalize(string text)
    {
        try { return text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return text; }
    }

    static NameProblem CheckText(string text)
    {
        var visible = false;
        var scripts = new HashSet<string>();
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (IsDirection(c)) return NameProblem.Direction;
            if (IsInvisible(rune)) return NameProblem.Invisible;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark))
                visible = true;
            if (Rune.IsLetter(rune)) scripts.Add(ScriptOf(c));
        }
        if (text.Contains('\uFFFD') || HasLoneSurrogate(text)) return NameProblem.Invisible;
        if (!visible) return NameProblem.Empty;
        return Allowed(scripts) ? NameProblem.None : NameProblem.MixedScripts;
    }

    static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    static bool IsDirection(int c) =>
        c is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    static bool IsInvisible(Rune rune)
    {
        var c = rune.Value;
        if (c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x180E or (>= 0x180B and <= 0x180F)) return true;
        if (c is >= 0xE0000 and <= 0xE0FFF) return true;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned => true,
            UnicodeCategory.SpaceSeparator => c is not (0x20 or 0x3000),
            _ => false,
        };
    }

    // Scripts that are written together in one language's names: Japanese, Chinese and Korean each with Latin.
    static readonly string[][] Together =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    static bool Allowed(HashSet<string> scripts) =>
        scripts.Count <= 1 || Together.Any(set => scripts.All(set.Contains));

    static string ScriptOf(int c) => c switch
    {
        (>= 0x41 and <= 0x5A) or (>= 0x61 and <= 0x7A) or 0xAA or 0xBA or (>= 0xC0 and <= 0x24F) or (>= 0x1E00 and <= 0x1EFF)
            or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A)
            or (>= 0x250 and <= 0x2AF) or (>= 0x1D00 and <= 0x1DBF) => "Latin",
        (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
        (>= 0x400 and <= 0x52F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
        >= 0x530 and <= 0x58F => "Armenian",
        >= 0x590 and <= 0x5FF => "Hebrew",
        (>= 0x600 and <= 0x6FF) or (>= 0x750 and <= 0x77F) or (>= 0x8A0 and <= 0x8FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) => "Arabic",
        >= 0x900 and <= 0x97F => "Devanagari",
        >= 0xE00 and <= 0xE7F => "Thai",
        >= 0x10A0 and <= 0x10FF => "Georgian",
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xFFA1 and <= 0xFFDC) => "Hangul",
        >= 0x3040 and <= 0x309F => "Hiragana",
        (>= 0x30A0 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F) => "Katakana",
        (>= 0x3100 and <= 0x312F) or (>= 0x31A0 and <= 0x31BF) => "Bopomofo",
        (>= 0x2E80 and <= 0x2FDF) or 0x3005 or 0x3007 or (>= 0x3021 and <= 0x3029) or (>= 0x3038 and <= 0x303B)
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x323AF) => "Han",
        // Any other script's letters stand for themselves, grouped by their 128-code block.
        _ => "U+" + (c >> 7).ToString("X", CultureInfo.InvariantCulture),
    };
}
