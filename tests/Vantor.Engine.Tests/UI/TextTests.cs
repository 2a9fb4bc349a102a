/*
 * Checks how label text becomes laid-out glyphs: tags parsed into runs, wrapping, alignment,
 * truncation, colours, mesh modifiers and font metrics. The tests of RichText call it directly and
 * need no engine. The others create a UIFixture, put a label at the canvas centre with Label,
 * change its properties, and read either its layout values or the glyphs of a newly built frame.
 * Expected cells are in window pixels with y growing upwards, so the first line has the larger y.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>Letter spacing as the game's labels do it: every character moves right by spacing × its index.</summary>
public sealed class SpacingModifier : Behaviour, IMeshModifier
{
    public float spacing;

    /// <summary>
    /// The stream holds six vertices per character (two triangles) but the mesh takes four, so the
    /// shift is made on the stream and the four distinct corners are then copied back.
    /// </summary>
    public void ModifyMesh(UIMesh mesh)
    {
        var stream = new List<UIVertex>();
        mesh.GetUIVertexStream(stream);
        // With one character or none, no index is above 0 and nothing has to move.
        if (stream.Count < 7) return;
        for (var i = 6; i < stream.Count; i++)
        {
            var v = stream[i];
            // Integer division gives the character index: with spacing 2, vertices 6 to 11 move by
            // 2 and vertices 12 to 17 by 4.
            v.position.X += spacing * (i / 6);
            stream[i] = v;
        }
        for (var c = 1; c < stream.Count / 6; c++)
        {
            mesh.SetUIVertex(4 * c, stream[6 * c]);
            mesh.SetUIVertex(4 * c + 1, stream[6 * c + 1]);
            mesh.SetUIVertex(4 * c + 2, stream[6 * c + 2]);
            // Corner 3 comes from stream offset 4, because offset 3 belongs to the second triangle
            // and repeats a corner.
            mesh.SetUIVertex(4 * c + 3, stream[6 * c + 4]);
        }
    }
}

public class TextTests
{
    /// <summary>
    /// A colour that cannot be parsed, such as #12, leaves both its opening and closing tag in the
    /// text. Closing an inner colour returns to the outer one, as "w" shows.
    /// </summary>
    public static TheoryData<string, string[], string[]> RichCases => new()
    {
        { "a<color=#FF0000>bc</color>d", new[] { "a", "bc", "d" }, new[] { "#FFFFFFFF", "#FF0000FF", "#FFFFFFFF" } },
        { "<color=#54DDD3>k</color>", new[] { "k" }, new[] { "#54DDD3FF" } },
        { "x<color=#00FF0080>y<color=red>z</color>w</color>", new[] { "x", "y", "z", "w" }, new[] { "#FFFFFFFF", "#00FF0080", "#FF0000FF", "#00FF0080" } },
        { "open <color=#0000FF>to the end", new[] { "open ", "to the end" }, new[] { "#FFFFFFFF", "#0000FFFF" } },
        { "bad <color=#12>tag</color> kept", new[] { "bad <color=#12>tag</color> kept" }, new[] { "#FFFFFFFF" } },
        { "stray </color> and <b>bold</b>", new[] { "stray </color> and ", "bold" }, new[] { "#FFFFFFFF", "#FFFFFFFF" } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0" }, new[] { "#FFFFFFFF" } },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichTextTagsBecomeColouredRuns(string markup, string[] texts, string[] colors)
    {
        var runs = RichText.ParseRuns(markup, Color.white);
        Assert.Equal(texts, runs.Select(r => r.text));
        Assert.Equal(colors, runs.Select(r => r.color.ToHex()));
    }

    [Fact]
    public void BoldAndSizeTagsMarkTheirCharacters()
    {
        var runs = RichText.ParseRuns("a<b>b<size=30>c</size></b>", Color.white, 20);
        // The 20 passed to ParseRuns is the size outside size tags; "c" keeps the outer bold while
        // taking size 30.
        Assert.Equal(new[] { (FontStyle.Normal, 20), (FontStyle.Bold, 20), (FontStyle.Bold, 30) }, runs.Select(r => (r.style, r.size)));
        Assert.Equal("abc", RichText.Strip("a<b>b<size=30>c</size></b>"));
    }

    private static Text Label(UIFixture ui, string s, float width, float height, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = UIBuilder.CreateText(ui.Root, "label", s, Vector2.Zero, new Vector2(width, height), 20, align);
        return t;
    }

    /// <summary>
    /// Builds a frame on each call, so label changes made just before it are seen. The cast to char
    /// suits characters that fit one UTF-16 unit.
    /// </summary>
    private static List<(char c, Rect cell)> Glyphs(UIFixture ui)
    {
        var list = ui.CanvasList();
        return list.glyphs.Select(g => ((char)g.codepoint, g.quad.Bounds())).ToList();
    }

    [Fact]
    public void LabelsWrapAtSpacesAlignAndTruncate()
    {
        using var ui = new UIFixture();
        // Fixed metrics: 10 px per character at size 20, 20 px lines; the box is 100 × 60 centred on (640, 360).
        var t = Label(ui, "hello big world", 100, 60);
        // "hello big" and its space fill the 100 px line with ten characters, so "world" starts
        // the second.
        Assert.Equal(2, t.lineCount);
        var g = Glyphs(ui);
        var w = g.First(x => x.c == 'w');
        Assert.Equal(new Rect(590, 350, 10, 20), w.cell); // first of the second line, left edge
        Assert.Equal(new Rect(590, 370, 10, 20), g[0].cell);

        t.alignment = TextAnchor.MiddleRight;
        g = Glyphs(ui);
        Assert.Equal(690, g.First(x => x.c == 'g').cell.xMax, 3); // "hello big" ends at the right edge
        Assert.Equal(380, g[0].cell.yMax, 3); // two lines of 20 centred on 360

        t.text = "one two three four five";
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.alignment = TextAnchor.UpperLeft;
        // The lines are "one two", "three four" and "five": 60 px of height holds all three, 45 px
        // holds two.
        Assert.Equal(3, t.lineCount);
        t.rectTransform.sizeDelta = new Vector2(100, 45);
        Assert.Equal(2, t.lineCount);
        Assert.Equal("one two three four ", t.shownText);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);
        // 23 characters of 10 px, now on one line.
        Assert.Equal(230, t.preferredWidth);

        // Wide characters break anywhere; a long word breaks where it must.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.text = "屏幕屏幕屏幕";
        // Six characters of 20 px need 120 px, so five fit and one wraps; the 16 letters below
        // split into 10 and 6.
        Assert.Equal(2, t.lineCount);
        t.text = "abcdefghijklmnop";
        Assert.Equal(2, t.lineCount);
        t.text = "a\n\nb";
        Assert.Equal(3, t.lineCount);
        Assert.Equal(60, t.preferredHeight);
    }

    [Fact]
    public void ColourTagsAndTheLabelAlphaReachTheGlyphs()
    {
        using var ui = new UIFixture();
        var t = Label(ui, "<color=#FF7878>a/s</color>键", 200, 40);
        t.color = new Color(1, 1, 1, 0.5f);
        var list = ui.CanvasList();
        Assert.Equal("a/s键", string.Concat(list.glyphs.Select(x => char.ConvertFromUtf32(x.codepoint))));
        // The tag gives no alpha and so counts as 1, which the label's 0.5 scales to 0.5. Hex 78
        // is 120.
        Assert.Equal(new Color(1, 120 / 255f, 120 / 255f, 0.5f), list.glyphs[0].color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), list.glyphs[3].color);
        Assert.Equal(20, list.glyphs[3].quad.Bounds().width); // wide character
        Assert.Equal(UIDrawKind.Text, list.items.Single().kind);
        Assert.Equal(20, list.items[0].fontSize);
    }

    [Fact]
    public void MeshModifiersMoveEachCharacter()
    {
        using var ui = new UIFixture();
        var t = Label(ui, "a", 300, 40);
        var spacing = t.gameObject.AddComponent<SpacingModifier>();
        spacing.spacing = 2;
        // The 300 px box starts at 640 - 150 = 490, and the first character stays there whatever
        // the spacing.
        Assert.Equal(490, Glyphs(ui)[0].cell.xMin);

        t.text = "abcd";
        var g = Glyphs(ui);
        Assert.Equal(new[] { 490f, 502f, 514f, 526f }, g.Select(x => x.cell.xMin));

        spacing.enabled = false;
        // A disabled modifier is skipped at the next build, so the plain 10 px advance returns.
        Assert.Equal(new[] { 490f, 500f, 510f, 520f }, Glyphs(ui).Select(x => x.cell.xMin));
    }

    [Fact]
    public void HostMetricsReplaceTheFixedOnes()
    {
        using var ui = new UIFixture();
        RenderWorld.Of(ui.Engine).fontMetrics = new WideMetrics();
        var t = Label(ui, "ab", 300, 40);
        // Two advances of 30 give 60, and the line height is 25, although the label's size is
        // still 20.
        Assert.Equal(60, t.preferredWidth);
        Assert.Equal(25, t.preferredHeight);
    }

    private sealed class WideMetrics : IFontMetrics
    {
        public float GetAdvance(int codepoint, int fontSize, string? font, FontStyle style) => 30;
        public float GetLineHeight(int fontSize, string? font) => 25;
    }
}
