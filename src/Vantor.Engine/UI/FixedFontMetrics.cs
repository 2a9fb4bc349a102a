using System.Globalization;
using System.Text;

namespace Vantor.Engine.UI;

/// <summary>
/// Metrics without a font: half the font size per character, the whole size for wide (CJK) characters, and a
/// line height of the font size. Used headless and until the host installs real metrics.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float GetAdvance(int codepoint, int fontSize, string? font, FontStyle style) =>
        IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float GetLineHeight(int fontSize, string? font) => fontSize;

    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
