using System.Globalization;
using System.Text;

namespace Vantor.Server.Accounts;

/// <summary>What an account may be called, and the key under which two spellings of one name are the same name.</summary>
public static class AccountNames
{
    public const int MaxLength = 24;

    /// <summary>The author name's own separator in shared chart lists; a name holding it would break those lists.</summary>
    public const string ChartListSeparator = "(〃'▽'〃)";

    /// <summary>The name as kept (NFC, trimmed), or null with the reason it is refused.</summary>
    public static string? Clean(string? raw, out string? refusal)
    {
        refusal = null;
        if (raw is null || !IsWellFormed(raw))
        {
            refusal = "the name is not valid text";
            return null;
        }
        var name = raw.Normalize(NormalizationForm.FormC).Trim();
        if (name.Length == 0) refusal = "the name is empty";
        else if (new StringInfo(name).LengthInTextElements > MaxLength) refusal = $"the name is longer than {MaxLength} characters";
        // As for author names: no slashes and no list separator.
        else if (name.Contains('/') || name.Contains('\\') || name.Contains(ChartListSeparator)) refusal = "the name may not hold / or \\";
        // Control and format characters (direction overrides, zero-width joiners, …) would let a name look like another
        // or reorder the text shown around it.
        else if (name.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse))
            refusal = "the name holds control or direction characters";
        return refusal is null ? name : null;
    }

    /// <summary>
    /// The name's key: NFC, case-folded. .NET has no full Unicode case folding; upper then lower case folds the
    /// cases that matter for names (ß/SS aside), which is what the unique index compares.
    /// </summary>
    public static string Key(string cleaned) =>
        cleaned.Normalize(NormalizationForm.FormC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormC);

    static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }
}
