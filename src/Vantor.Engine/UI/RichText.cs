/*
 * Turns marked-up label text into characters or runs that each carry a colour, size and style.
 * Parse walks the string from front to back, offers each possible tag to TryTag, and writes one
 * Char per visible code point into the caller's list. ParseRuns merges neighbours of equal look
 * into TextRuns, while Strip keeps the characters alone. The stack of open tags lives for one
 * Parse call and holds the looks to return to, so calls share nothing but the colour-name table,
 * which is just read.
 */
using System.Globalization;
using System.Text;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// The values are bits, so nested tags combine with OR: Bold (1) and Italic (2) give 3, which is
/// BoldAndItalic.
/// </summary>
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextRun(string text, Color color, int size, FontStyle style);

/// <summary>
/// Rich-text markup of labels: &lt;color=#RRGGBB&gt; (also #RRGGBBAA or a colour name), &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt;, each closed by its end tag; tags nest. A tag that is malformed, unknown or closes nothing
/// open is shown as plain text. An unclosed tag lasts to the end.
/// </summary>
public static class RichText
{
    internal readonly struct Char
    {
        public readonly int codepoint;
        /// <summary>
        /// UTF-16 index in the marked-up string, not in the visible text, so it jumps over tags: in
        /// "&lt;b&gt;x&lt;/b&gt;" the x has index 3.
        /// </summary>
        public readonly int sourceIndex;
        public readonly Color color;
        public readonly int size;
        public readonly FontStyle style;

        public Char(int codepoint, int sourceIndex, Color color, int size, FontStyle style)
        {
            this.codepoint = codepoint;
            this.sourceIndex = sourceIndex;
            this.color = color;
            this.size = size;
            this.style = style;
        }
    }

    private enum Kind { Color, Bold, Italic, Size }

    /// <summary>
    /// Looked up without regard to case. "green" is half intensity here; the full Color.green goes
    /// by the name "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = new Color(0, 0.5f, 0, 1),
        ["lime"] = Color.green, ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0, 1), ["cyan"] = new Color(0, 1, 1, 1),
        ["magenta"] = new Color(1, 0, 1, 1), ["grey"] = Color.gray, ["gray"] = Color.gray, ["orange"] = new Color(1, 0.647f, 0, 1),
    };

    /// <summary>Coloured runs of <paramref name="text"/> over a base look.</summary>
    public static List<TextRun> ParseRuns(string text, Color baseColor, int baseSize = 14, FontStyle baseStyle = FontStyle.Normal)
    {
        var chars = new List<Char>();
        Parse(text, true, baseColor, baseSize, baseStyle, chars);
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            sb.Append(char.ConvertFromUtf32(c.codepoint));
            var last = i + 1 == chars.Count;
            // A run ends at the last character or where the next one looks different. "a<b>b</b>c"
            // gives three runs, but "a<b></b>c" gives the single run "ac", because the comparison
            // sees looks and not tags.
            if (last || chars[i + 1].color != c.color || chars[i + 1].size != c.size || chars[i + 1].style != c.style)
            {
                runs.Add(new TextRun(sb.ToString(), c.color, c.size, c.style));
                sb.Clear();
            }
        }
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var chars = new List<Char>();
        // The base look passed here has no effect on the result, since the loop below reads
        // nothing but code points.
        Parse(text, true, Color.white, 14, FontStyle.Normal, chars);
        var sb = new StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// Clears the list first, so a caller may reuse one. With rich false a '&lt;' is ordinary text
    /// and the base look holds throughout.
    /// </summary>
    internal static void Parse(string text, bool rich, Color baseColor, int baseSize, FontStyle baseStyle, List<Char> into)
    {
        into.Clear();
        var stack = new List<(Kind kind, Color color, int size, FontStyle style)>();
        var color = baseColor;
        var size = baseSize;
        var style = baseStyle;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                // Takes the nearest '>' as the tag's end. If TryTag refuses, just the '<' is
                // emitted and scanning resumes right after it, so in "1 < 2 <b>x</b>" the failed "
                // 2 <b" does not swallow the real <b> inside it.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack, baseColor, ref color, ref size, ref style, baseSize, baseStyle))
                {
                    i = close + 1;
                    continue;
                }
            }
            int cp;
            var at = i;
            // A surrogate pair becomes one code point and advances by two; its source index is
            // that of the first half.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                cp = text[i];
                i++;
            }
            // Carriage returns are dropped, so "\r\n" leaves a single line break.
            if (cp == '\r') continue;
            into.Add(new Char(cp, at, color, size, style));
        }
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets. Each path that returns false does so
    /// before touching the stack or the ref values; Parse relies on this, as it then shows the tag
    /// as text under the unchanged look.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, List<(Kind kind, Color color, int size, FontStyle style)> stack, Color baseColor,
        ref Color color, ref int size, ref FontStyle style, int baseSize, FontStyle baseStyle)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            Kind kind;
            var name = tag[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
            else return false;
            // An end tag must match the innermost open tag. In "<b><i>x</b>" the top is Italic, so
            // "</b>" is refused and shown.
            if (stack.Count == 0 || stack[^1].kind != kind) return false;
            stack.RemoveAt(stack.Count - 1);
            // Each stack entry holds the complete look after its tag was applied, so the new top
            // is the look to restore, or the base once the stack is empty.
            color = stack.Count > 0 ? stack[^1].color : baseColor;
            size = stack.Count > 0 ? stack[^1].size : baseSize;
            style = stack.Count > 0 ? stack[^1].style : baseStyle;
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            style |= FontStyle.Bold;
            // Pushed even if the text was bold already, so that the matching end tag has an entry
            // to remove.
            stack.Add((Kind.Bold, color, size, style));
            return true;
        }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            style |= FontStyle.Italic;
            stack.Add((Kind.Italic, color, size, style));
            return true;
        }
        var eq = tag.IndexOf('=');
        // Refuses a tag without '=' or with nothing before it, such as "=red".
        if (eq <= 0) return false;
        var key = tag[..eq];
        // Spaces go first, then quotes, so color="red" and color=red mean the same.
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            Color c;
            if (value.Length > 0 && value[0] == '#')
            {
                if (!Color.TryParseHex(value.ToString(), out c)) return false;
            }
            else if (!Names.TryGetValue(value.ToString(), out c)) return false;
            // A tag sets the hue; the label's own alpha still fades it.
            color = new Color(c.r, c.g, c.b, c.a * baseColor.a);
            stack.Add((Kind.Color, color, size, style));
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // Zero and negative sizes are refused like unreadable ones, so "<size=0>" appears as
            // text.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            size = n;
            stack.Add((Kind.Size, color, size, style));
            return true;
        }
        return false;
    }
}

/// <summary>Glyph advances and line heights of the fonts the host draws with.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a character, in pixels at <paramref name="fontSize"/>.</summary>
    float GetAdvance(int codepoint, int fontSize, string? font, FontStyle style);

    /// <summary>Distance between baselines of two lines at <paramref name="fontSize"/>.</summary>
    float GetLineHeight(int fontSize, string? font);
}
