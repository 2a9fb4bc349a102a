/*
 * Answers layout queries by measuring with the faces of FontLibrary, and remembers each result by
 * size and face so that a repeated query skips the font lookup.
 */
using Vantor.Engine.UI;

namespace Vantor.Desktop.Rendering;

/// <summary>The window's real font metrics for the engine's text layout (advances and line heights of the shipped faces).</summary>
internal sealed class FontMetrics : IFontMetrics
{
    private readonly FontLibrary fonts;
    private readonly Dictionary<(int cp, int size, int face), float> advances = new();
    private readonly Dictionary<(int size, int face), float> lines = new();

    public FontMetrics(FontLibrary fonts) => this.fonts = fonts;

    internal static bool IsMono(string? font) => font is not null && font.Contains("mono", StringComparison.OrdinalIgnoreCase);

    internal static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>
    /// Monospaced wins over bold, as it does in FontLibrary.Get: a bold font with "mono" in its
    /// name gives 2, not 1.
    /// </summary>
    private static int Face(string? font, FontStyle style) => IsMono(font) ? 2 : IsBold(style) ? 1 : 0;

    public float GetAdvance(int codepoint, int fontSize, string? font, FontStyle style)
    {
        // FontLibrary.Get clamps sizes up to 1, so without this a zero size would measure as one
        // pixel.
        if (fontSize <= 0) return 0;
        var face = Face(font, style);
        var key = (codepoint, fontSize, face);
        if (advances.TryGetValue(key, out var a)) return a;
        var f = fonts.Get(fontSize, face == 1, face == 2);
        // ConvertFromUtf32 throws on surrogates and out-of-range values, so 0xD800, for one, is
        // measured as a question mark.
        var s = char.ConvertFromUtf32(codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? codepoint : '?');
        var glyphs = f.GetGlyphs(s, Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Vector2.Zero);
        a = glyphs.Count > 0 ? glyphs[0].XAdvance : 0f;
        advances[key] = a;
        return a;
    }

    public float GetLineHeight(int fontSize, string? font)
    {
        if (fontSize <= 0) return 0;
        // No style comes in, so bold text gets the regular chain's height.
        var face = IsMono(font) ? 2 : 0;
        if (lines.TryGetValue((fontSize, face), out var h)) return h;
        h = fonts.Get(fontSize, false, face == 2).LineHeight;
        lines[(fontSize, face)] = h;
        return h;
    }
}
