/*
 * Draws a string on a canvas through a cached character layout. Layout compares the label's
 * settings, the rectangle and the font metrics with those of the last build, and rebuilds only on
 * a difference. Emit turns the laid-out cells into quads, lets the modifiers move them, appends
 * the visible glyphs to the draw list, and then adds the caret if one is set. The caret and
 * hit-test methods read the same layout to map between source indices and local points.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// A text label: laid out in its rectangle with the host's font metrics (wrapping at spaces and around wide
/// characters, aligned, optionally truncated to whole lines), rich-text tags parsed into coloured characters,
/// and any <see cref="IMeshModifier"/> on the object given each character's quad to move.
/// </summary>
public class Text : Graphic
{
    private string textValue = "";
    public string? font;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public bool supportRichText = true;

    // An input field shows its caret through its label.
    internal int caretIndex = -1;
    internal Color caretColor = Color.white;
    internal float caretWidth = 2f;

    /// <summary>
    /// Rebuilt in place, so a TextLayout returned by Layout changes under its holder once a later
    /// call finds a different input.
    /// </summary>
    private TextLayout? cache;
    private LayoutKey cacheKey;

    /// <summary>
    /// Compared by value against the inputs of TextLayout.Build. The public fields raise no signal
    /// when set, so an input left out of this key would keep a stale layout. The rectangle's
    /// position counts as well as its size, because glyph coordinates include it.
    /// </summary>
    private readonly record struct LayoutKey(string text, string? font, int size, FontStyle style, TextAnchor align, HorizontalWrapMode h,
        VerticalWrapMode v, float spacing, bool rich, Color color, Vector2 rectSize, Vector2 rectMin, IFontMetrics metrics);

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>
    /// Drops the layout so that the copy builds its own and does not rebuild one that its source
    /// also holds.
    /// </summary>
    protected internal override void OnCopied()
    {
        cache = null;
        cacheKey = default;
        base.OnCopied();
    }

    internal TextLayout Layout() => Layout(rectTransform.rect);

    internal TextLayout Layout(Rect r)
    {
        var metrics = RenderWorld.Of(engine).fontMetrics;
        var key = new LayoutKey(textValue, font, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, lineSpacing,
            supportRichText, color, r.size, new Vector2(r.x, r.y), metrics);
        if (cache is not null && key == cacheKey) return cache;
        cache ??= new TextLayout();
        cache.Build(textValue, supportRichText, color, fontSize, fontStyle, font, alignment, horizontalOverflow, verticalOverflow, lineSpacing, r, metrics);
        cacheKey = key;
        return cache;
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float preferredWidth
    {
        get
        {
            // A separate layout leaves the cached one intact. With wrapping off, only newlines
            // break lines.
            var l = new TextLayout();
            l.Build(textValue, supportRichText, color, fontSize, fontStyle, font, alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow,
                lineSpacing, rectTransform.rect, RenderWorld.Of(engine).fontMetrics);
            return l.contentWidth;
        }
    }

    /// <summary>Height the text needs at the current width.</summary>
    public float preferredHeight => Layout().contentHeight;

    /// <summary>Lines shown (after wrapping and truncation).</summary>
    public int lineCount => Layout().lines.Count;

    /// <summary>The characters as laid out (markup removed), in order.</summary>
    public string shownText
    {
        get
        {
            // Tabs come out as spaces, while newlines and truncated lines have no glyph and so are
            // missing. A codepoint above 0xFFFF becomes two chars.
            var sb = new System.Text.StringBuilder();
            foreach (var g in Layout().glyphs) sb.Append(char.ConvertFromUtf32(g.codepoint));
            return sb.ToString();
        }
    }

    /// <summary>Local position (bottom of the line) and height of a caret before source character <paramref name="index"/>.</summary>
    public Vector2 GetCaretLocalPosition(int index, out float height)
    {
        var l = Layout();
        foreach (var g in l.glyphs)
        {
            if (g.sourceIndex >= index)
            {
                var line = l.lines[g.line];
                height = line.height;
                return new Vector2(g.x0, line.top - line.height);
            }
        }
        if (l.glyphs.Count > 0)
        {
            var g = l.glyphs[^1];
            var line = l.lines[g.line];
            height = line.height;
            // Past the last glyph the caret normally sits at its right edge. A newline has no
            // glyph, so for "ab\n" and index 3 the last glyph is still b, and the caret must go to
            // the start of the empty second line, provided truncation kept that line.
            var after = index > g.sourceIndex && g.sourceIndex + 1 < textValue.Length && textValue[g.sourceIndex + 1] == '\n';
            if (after && l.lines.Count > g.line + 1)
            {
                var next = l.lines[g.line + 1];
                return new Vector2(next.x, next.top - next.height);
            }
            return new Vector2(g.x1, line.top - line.height);
        }
        var r = rectTransform.rect;
        height = RenderWorld.Of(engine).fontMetrics.GetLineHeight(Math.Max(fontSize, 1), font);
        // With no glyphs the caret goes where the alignment would put them. TextAnchor runs in
        // rows of three: MiddleRight is 5, so 5 % 3 = 2 gives right and 5 / 3 = 1 gives middle.
        var h = (int)alignment % 3;
        var v = (int)alignment / 3;
        var x = h switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
        var y = v switch { 0 => r.yMax - height, 1 => r.center.Y - height / 2, _ => r.yMin };
        return new Vector2(x, y);
    }

    /// <summary>The source index of the caret position nearest a local point.</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        var l = Layout();
        if (l.glyphs.Count == 0) return 0;
        var best = 0;
        var bestLine = float.MaxValue;
        for (var i = 0; i < l.lines.Count; i++)
        {
            var ln = l.lines[i];
            // Vertical distance to the line, 0 inside it. The strict comparison below gives a tie
            // to the earlier line.
            var d = local.Y > ln.top ? local.Y - ln.top : local.Y < ln.top - ln.height ? ln.top - ln.height - local.Y : 0;
            if (d < bestLine) { bestLine = d; best = i; }
        }
        var line = l.lines[best];
        for (var k = line.start; k < line.start + line.count; k++)
        {
            var g = l.glyphs[k];
            // Left of a glyph's midpoint the caret goes before it; otherwise the next glyph is
            // tried.
            if (local.X < (g.x0 + g.x1) / 2) return g.sourceIndex;
        }
        if (line.count == 0) return 0;
        var last = l.glyphs[line.start + line.count - 1];
        // Right of the last midpoint the caret goes after the last character. A surrogate pair
        // takes two chars, so one starting at index 3 gives 5.
        return last.sourceIndex + (char.IsHighSurrogate(textValue, Math.Min(last.sourceIndex, textValue.Length - 1)) ? 2 : 1);
    }

    internal override void Emit(CanvasDrawList list, UIMesh mesh, in CanvasWalker.Node node)
    {
        var r = node.rect;
        var layout = Layout(r);
        var tintColor = crossFadeColor;
        var c = color * tintColor;
        c.a *= node.alpha;

        mesh.Clear();
        // Blank cells get a quad too, which keeps quad q and glyph q the same character for the
        // modifiers and the loop below.
        foreach (var g in layout.glyphs)
            mesh.AddDrawQuad(DrawQuad.Axis(g.x0, g.y0, g.x1, g.y1, 0, 0, 0, 0, g.color));
        ApplyModifiers(mesh);

        var item = CanvasWalker.NewItem(this, UIDrawKind.Text, null, c, r, node, list);
        item.font = font;
        item.fontSize = fontSize;
        item.fontStyle = fontStyle;
        item.glyphStart = list.glyphs.Count;
        // Modifiers may change the number of quads. Surplus quads are ignored, and glyphs left
        // without one are not drawn.
        var n = Math.Min(mesh.quadCount, layout.glyphs.Count);
        for (var q = 0; q < n; q++)
        {
            var g = layout.glyphs[q];
            if (g.codepoint is ' ' or 0x3000) continue;
            var dq = mesh.QuadAt(q);
            dq.Transform(node.matrix);
            var gc = dq.c0 * tintColor;
            gc.a *= node.alpha;
            // The first corner's colour, after the modifiers, is used for the whole glyph.
            dq.c0 = dq.c1 = dq.c2 = dq.c3 = gc;
            list.glyphs.Add(new UIGlyph { codepoint = g.codepoint, quad = dq, color = gc, fontSize = g.size, style = g.style });
        }
        item.glyphCount = list.glyphs.Count - item.glyphStart;
        // Glyphs were appended before culling could be tested, so a culled item takes its own
        // range off the end of the list again.
        if (item.glyphCount > 0 && !CanvasWalker.Culled(item)) list.items.Add(item);
        else list.glyphs.RemoveRange(item.glyphStart, item.glyphCount);

        // A negative index means no caret. This comes after the glyph loop because
        // GetCaretLocalPosition lays out with rectTransform.rect, which rebuilds the same layout
        // object if node.rect differs.
        if (caretIndex >= 0)
        {
            var p = GetCaretLocalPosition(caretIndex, out var h);
            var cc = caretColor;
            cc.a *= node.alpha;
            var caretRect = new Rect(p.X - caretWidth / 2, p.Y, caretWidth, h);
            var caret = CanvasWalker.NewItem(this, UIDrawKind.Quads, null, cc, caretRect, node, list);
            caret.material = null;
            var q = DrawQuad.Axis(caretRect.xMin, caretRect.yMin, caretRect.xMax, caretRect.yMax, 0, 1, 1, 0, cc);
            q.Transform(node.matrix);
            caret.quadStart = list.quads.Count;
            list.quads.Add(q);
            caret.quadCount = 1;
            if (!CanvasWalker.Culled(caret)) list.items.Add(caret);
            else list.quads.RemoveAt(list.quads.Count - 1);
        }
    }
}
