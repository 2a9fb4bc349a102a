/*
 * Breaks a string into lines and places a cell for each shown character, in coordinates where y
 * grows upwards. Build parses the text into characters, measures them, splits them into ranges,
 * measures the ranges, drops lines that don't fit if asked to, and finally aligns what is left
 * into glyphs and lines. The working lists run in parallel: advances matches chars, and tops
 * matches ranges. An instance is reused, and each Build replaces the previous result.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Lines and character cells of a label, in its local units.</summary>
internal sealed class TextLayout
{
    /// <summary>
    /// The position in the glyph list is not a position in the text, as newlines get no glyph;
    /// sourceIndex leads back to the source string.
    /// </summary>
    internal struct Glyph
    {
        public int codepoint;
        public int sourceIndex;
        public Color color;
        public int size;
        public FontStyle style;
        public float x0, y0, x1, y1;
        public int line;
    }

    /// <summary>
    /// Covers glyphs from start to start + count. The top is the upper edge, so the bottom is top -
    /// height, and width leaves out trailing spaces.
    /// </summary>
    internal struct Line
    {
        public int start, count;
        public float width, top, height, x;
    }

    public readonly List<Glyph> glyphs = new();
    public readonly List<Line> lines = new();
    /// <summary>Width of the widest line and height of all lines, before truncation.</summary>
    public float contentWidth, contentHeight;
    public bool truncated;
    private readonly List<RichText.Char> chars = new();
    private readonly List<float> advances = new();
    // Kept between builds: a score or combo text is laid out again every time it changes.
    private readonly List<(int start, int end)> ranges = new();
    /// <summary>
    /// Here top is an offset from the top of the block, starting at 0 and falling with each line
    /// for a positive spacing.
    /// </summary>
    private readonly List<(float top, float height, float width)> tops = new();

    public void Build(string text, bool rich, Color color, int size, FontStyle style, string? font, TextAnchor align,
        HorizontalWrapMode hwrap, VerticalWrapMode vwrap, float spacing, Rect rect, IFontMetrics metrics)
    {
        glyphs.Clear();
        lines.Clear();
        truncated = false;
        RichText.Parse(text, rich, color, Math.Max(size, 1), style, chars);
        advances.Clear();
        // A newline still gets an entry, 0, to keep advances in step with chars. A tab is as wide
        // as one space.
        foreach (var c in chars) advances.Add(c.codepoint == '\n' ? 0 : metrics.GetAdvance(c.codepoint == '\t' ? ' ' : c.codepoint, c.size, font, c.style));

        // Break into lines: hard breaks at newlines, soft ones after spaces and around wide characters.
        ranges.Clear();
        var maxW = hwrap == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        var lineStart = 0;
        var x = 0f;
        // Index at which the next line could start, or -1 while the current line has no such
        // place.
        var lastOpportunity = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var cp = chars[i].codepoint;
            if (cp == '\n')
            {
                ranges.Add((lineStart, i));
                lineStart = i + 1;
                x = 0;
                lastOpportunity = -1;
                continue;
            }
            var space = cp is ' ' or '\t';
            var wide = FixedFontMetrics.IsWide(cp);
            if (wide && i > lineStart) lastOpportunity = i;
            // Spaces may hang over the edge, and the first character of a line stays however
            // narrow the rectangle is, so no soft break leaves an empty line.
            if (!space && i > lineStart && x + advances[i] > maxW + 0.01f)
            {
                // With width 50 and advances of 10, "aaa bbb" overflows at index 5. The last
                // opportunity is 4, after the space, so the first line is 0 to 4 and the b already
                // passed is carried over with x = 10. A word without an opportunity is cut at i.
                var breakAt = lastOpportunity > lineStart ? lastOpportunity : i;
                ranges.Add((lineStart, breakAt));
                lineStart = breakAt;
                x = 0;
                for (var k = breakAt; k < i; k++) x += advances[k];
                lastOpportunity = -1;
            }
            x += advances[i];
            if (space || wide) lastOpportunity = i + 1;
        }
        // Added even when empty, so empty text has one line and a trailing newline opens another.
        ranges.Add((lineStart, chars.Count));

        var baseLine = metrics.GetLineHeight(Math.Max(size, 1), font);
        float top = 0;
        contentWidth = 0;
        tops.Clear();
        foreach (var (s, e) in ranges)
        {
            var h = 0f;
            var w = 0f;
            var trimmed = 0f;
            for (var k = s; k < e; k++)
            {
                h = MathF.Max(h, metrics.GetLineHeight(chars[k].size, font));
                w += advances[k];
                if (chars[k].codepoint is not (' ' or '\t')) trimmed = w;
            }
            if (h <= 0) h = baseLine;
            tops.Add((top, h, trimmed));
            contentWidth = MathF.Max(contentWidth, trimmed);
            top -= h * spacing;
        }
        // Spacing stretches the distance between tops, not the last line: two lines of 20 at
        // spacing 1.5 have tops 0 and -30, making 50.
        contentHeight = ranges.Count == 0 ? 0 : -tops[^1].top + tops[^1].height;

        var keep = ranges.Count;
        if (vwrap == VerticalWrapMode.Truncate)
        {
            // Counts the leading lines that fit whole: a height of 45 keeps two lines of 20, as
            // the third would reach 60.
            keep = 0;
            while (keep < ranges.Count && -tops[keep].top + tops[keep].height <= rect.height + 0.01f) keep++;
            truncated = keep < ranges.Count;
        }
        // Measured over the kept lines, so truncated text is aligned by what is shown.
        var blockHeight = keep == 0 ? 0 : -tops[keep - 1].top + tops[keep - 1].height;
        var vertical = (int)align / 3;
        var blockTop = vertical switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + blockHeight / 2,
            _ => rect.yMin + blockHeight,
        };
        var horizontal = (int)align % 3;

        for (var li = 0; li < keep; li++)
        {
            var (s, e) = ranges[li];
            var (lt, lh, lw) = tops[li];
            var lx = horizontal switch
            {
                0 => rect.xMin,
                1 => rect.center.X - lw / 2,
                _ => rect.xMax - lw,
            };
            var lineTop = blockTop + lt;
            var line = new Line { start = glyphs.Count, top = lineTop, height = lh, width = lw, x = lx };
            var pen = lx;
            for (var k = s; k < e; k++)
            {
                var c = chars[k];
                // Smaller characters rest on the bottom of the line: height 20 in a line of 40
                // with its top at 100 spans 60 to 80.
                var gh = metrics.GetLineHeight(c.size, font);
                glyphs.Add(new Glyph
                {
                    codepoint = c.codepoint == '\t' ? ' ' : c.codepoint,
                    sourceIndex = c.sourceIndex,
                    color = c.color,
                    size = c.size,
                    style = c.style,
                    x0 = pen,
                    x1 = pen + advances[k],
                    y0 = lineTop - lh,
                    y1 = lineTop - lh + gh,
                    line = li,
                });
                pen += advances[k];
            }
            // Line is a struct, so the count must be set before the list takes its copy.
            line.count = glyphs.Count - line.start;
            lines.Add(line);
        }
    }
}
