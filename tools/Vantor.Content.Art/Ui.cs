/*
 * Draws the interface pictures in code and hands each to the Output as a path, a pixel size, a
 * drawing callback and, where needed, a border or pivot. Generate is the entry point: it calls
 * Skins, Hud, Archive and Rewards, and draws the grade badges, difficulty labels and nodes itself.
 * Callbacks take shapes and paints from Draw and colours from Palette, while Button, Warning,
 * ClassGlyph and Padlock hold the shapes that several pictures share. Within a callback the order
 * of calls is the stacking order, so glows come before fills, and edges and text come last. The
 * class keeps no changing state between pictures.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Interface skins, HUD pieces, grade and difficulty labels, archive art, rewards and nodes.</summary>
static class Ui
{
    /// <summary>
    /// Grade badges and archive cards both take their colour from here, so a grade looks the same
    /// in both. "D" has no arm of its own and gets the Miss colour through the default, as would an
    /// unknown grade.
    /// </summary>
    public static SKColor GradeColor(string g) => g switch
    {
        "S" => Palette.Perfect, "A" => Palette.Great, "B" => Palette.Cyan, "C" => Palette.Lilac, _ => Palette.Miss,
    };

    /// <summary>
    /// Gives the four sides the same border. The border has to reach past the rounded corner of the
    /// picture it belongs to, or the corner is stretched along with the middle.
    /// </summary>
    static SpriteMeta Sliced(int b) => new(Border: [b, b, b, b]);

    public static void Generate(Output o)
    {
        Skins(o);
        Hud(o);
        foreach (var g in new[] { "S", "A", "B", "C", "D" })
            o.Sprite($"Image/{g}", 256, 256, c =>
            {
                var col = GradeColor(g);
                using var hex = Draw.Ngon(128, 128, 112, 6, -90);
                // The glass bounds are the hexagon's centre plus and minus its radius: 128 - 112 =
                // 16 and 128 + 112 = 240. Change them together with the radius.
                Draw.Glass(c, hex, new SKRect(16, 16, 240, 240), 0.85f);
                Draw.Neon(c, hex, col, 4, 10);
                Draw.TextCentered(c, g, 128, 130, 150, Palette.Text, Draw.SansBold, -0.12f, glow: 10, glowColor: col, outline: Palette.Indigo, outlineWidth: 8);
            });
        // Each entry holds the file name, the printed word, the colour and the picture width.
        // NORMAL gets 220 px against 140 for the shorter words, and both the plate and the text
        // centre follow from w.
        foreach (var (name, text, col, w) in new[] { ("easy", "EASY", Palette.Pass, 140), ("normal", "NORMAL", Palette.Cyan, 220), ("hard", "HARD", Palette.Magenta, 140) })
            o.Sprite($"Image/{name}", w, 48, c =>
            {
                using var r = Draw.RoundRect(new SKRect(2, 2, w - 2, 46), 10);
                using (var f = Draw.Fill(col.WithAlpha(0.22f))) c.DrawPath(r, f);
                using (var e = Draw.Stroke(col, 2)) c.DrawPath(r, e);
                Draw.TextCentered(c, text, w / 2f, 24, 32, Palette.Text, Draw.SansBold, -0.1f, glow: 4, glowColor: col);
            });
        Archive(o);
        Rewards(o);
        // Both states use the same diamond in the same 32 px picture, so swapping them does not
        // shift the node. Only the lit one has a halo, and only the unlit one has an outline.
        foreach (var on in new[] { true, false })
            o.Sprite(on ? "Image/NodeOn" : "Image/NodeOff", 32, 32, c =>
            {
                using var d = Draw.Ngon(16, 16, 11, 4, -90);
                if (on)
                {
                    Draw.Halo(c, d, Palette.Cyan, 3, 0.8f);
                    using var f = Draw.Fill(Palette.Mix(Palette.Cyan, SKColors.White, 0.35f));
                    c.DrawPath(d, f);
                }
                else
                {
                    using var f = Draw.Fill(Palette.Indigo.WithAlpha(0.8f));
                    c.DrawPath(d, f);
                    using var e = Draw.Stroke(Palette.Lilac, 1.5f);
                    c.DrawPath(d, e);
                }
            });
    }

    /// <summary>
    /// Shared plate for buttons, the dropdown, the start button and the archive's two status
    /// plates. It is inset 6 px on every side to leave room for the glow inside the picture, so the
    /// visible plate of a 96 x 48 button is 84 x 36.
    /// </summary>
    static void Button(SKCanvas c, float w, float h, SKColor edge, float glow, float fillAlpha)
    {
        using var r = Draw.RoundRect(new SKRect(6, 6, w - 6, h - 6), 12);
        // The halo goes down first so that the glass covers its inner part and only the outside
        // shines. A glow of 0 skips it, which is how the resting and disabled looks are made.
        if (glow > 0) Draw.Halo(c, r, edge, glow, 0.6f);
        Draw.Glass(c, r, new SKRect(6, 6, w - 6, h - 6), fillAlpha, Palette.Mix(Palette.Indigo, edge, 0.12f));
        // A stroke is centred on its path, so half of the 2 px edge lies over the glass. Drawing
        // it last keeps the fill from hiding that half.
        using var e = Draw.Stroke(edge, 2);
        c.DrawPath(r, e);
    }

    static void Skins(Output o)
    {
        // Buttons: 96 x 48, sliced with 18 px ends; hover and press glow brighter.
        o.Sprite("Image/UI/button", 96, 48, c => Button(c, 96, 48, Palette.Cyan, 0, 0.8f), Sliced(18));
        o.Sprite("Image/UI/button_hover", 96, 48, c => Button(c, 96, 48, Palette.Mix(Palette.Cyan, SKColors.White, 0.3f), 4, 0.85f), Sliced(18));
        o.Sprite("Image/UI/button_pressed", 96, 48, c => Button(c, 96, 48, Palette.Magenta, 5, 0.95f), Sliced(18));
        o.Sprite("Image/UI/button_disabled", 96, 48, c => Button(c, 96, 48, Palette.Lilac.WithAlpha(0.5f), 0, 0.6f), Sliced(18));
        // Dark glass panel: indigo at 80 % with a 1 px cyan edge.
        o.Sprite("Image/UI/panel", 64, 64, c =>
        {
            // The half-pixel inset puts the centre of the 1 px edge at 0.5, so the stroke fills
            // the outermost pixel row exactly instead of smearing over two.
            using var r = Draw.RoundRect(new SKRect(0.5f, 0.5f, 63.5f, 63.5f), 8);
            Draw.Glass(c, r, new SKRect(0, 0, 64, 64), 0.8f);
            using var e = Draw.Stroke(Palette.Cyan, 1);
            c.DrawPath(r, e);
        }, Sliced(12));
        // Without an edge to draw, the plate can run right to the picture's bounds. Its 8 px
        // corners stay inside the 12 px border.
        o.Sprite("Image/UI/panel_plain", 64, 64, c =>
        {
            using var r = Draw.RoundRect(new SKRect(0, 0, 64, 64), 8);
            using var f = Draw.Fill(Palette.Indigo.WithAlpha(0.8f));
            c.DrawPath(r, f);
        }, Sliced(12));
        // The channel is 8 px tall with a radius of 4, which makes its ends half circles. They
        // finish at x = 5, inside the 6 px border, so stretching the slider does not flatten them.
        o.Sprite("Image/UI/slider_track", 64, 16, c =>
        {
            using var r = Draw.RoundRect(new SKRect(1, 4, 63, 12), 4);
            using var f = Draw.Fill(Palette.Night.WithAlpha(0.9f));
            c.DrawPath(r, f);
            using var e = Draw.Stroke(Palette.Violet, 1);
            c.DrawPath(r, e);
        }, new SpriteMeta(Border: [6, 0, 6, 0]));
        // Uses the same rectangle and border as slider_track, so the fill lies exactly over the
        // channel at the same size. Change the two together.
        o.Sprite("Image/UI/slider_fill", 64, 16, c =>
        {
            using var r = Draw.RoundRect(new SKRect(1, 4, 63, 12), 4);
            using var f = Draw.Fill(Draw.Linear(0, 0, 64, 0, Palette.Cyan, Palette.Mix(Palette.Cyan, SKColors.White, 0.3f)));
            Draw.Halo(c, r, Palette.Cyan, 2, 0.5f);
            c.DrawPath(r, f);
        }, new SpriteMeta(Border: [6, 0, 6, 0]));
        o.Sprite("Image/UI/slider_handle", 32, 32, c =>
        {
            using var d = Draw.Ngon(16, 16, 11, 4, -90);
            Draw.Halo(c, d, Palette.Cyan, 3, 0.7f);
            using var f = Draw.Fill(Palette.Text);
            c.DrawPath(d, f);
            using var e = Draw.Stroke(Palette.Cyan, 2);
            c.DrawPath(d, e);
        });
        o.Sprite("Image/UI/dropdown", 128, 40, c => Button(c, 128, 40, Palette.Cyan, 0, 0.8f), new SpriteMeta(Border: [16, 16, 36, 16]));
        o.Sprite("Image/UI/dropdown_arrow", 24, 24, c =>
        {
            // The numbers are x, y pairs along one open line: (6, 9), (12, 15), (18, 9). Since y
            // grows downward, the middle point is the lowest and the arrow points down.
            using var p = Draw.Line(6, 9, 12, 15, 18, 9);
            Draw.Neon(c, p, Palette.Cyan, 2, 3);
        });
        o.Sprite("Image/UI/dropdown_list", 64, 64, c =>
        {
            using var r = Draw.RoundRect(new SKRect(0.5f, 0.5f, 63.5f, 63.5f), 6);
            using var f = Draw.Fill(Palette.Night.WithAlpha(0.94f));
            c.DrawPath(r, f);
            using var e = Draw.Stroke(Palette.Cyan, 1);
            c.DrawPath(r, e);
        }, Sliced(10));
        o.Sprite("Image/UI/dropdown_item", 64, 32, c =>
        {
            using var f = Draw.Fill(Palette.Cyan.WithAlpha(0.25f));
            // DrawRect takes a width and a height, unlike the SKRect constructor used around it,
            // which takes right and bottom edges. This covers 2 to 62 across and 2 to 30 down,
            // leaving 2 px free on each side.
            c.DrawRect(2, 2, 60, 28, f);
        }, new SpriteMeta(Border: [4, 4, 4, 4]));
        foreach (var on in new[] { false, true })
            o.Sprite(on ? "Image/UI/toggle_on" : "Image/UI/toggle_off", 64, 32, c =>
            {
                using var r = Draw.RoundRect(new SKRect(2, 4, 62, 28), 12);
                using (var f = Draw.Fill(on ? Palette.Cyan.WithAlpha(0.35f) : Palette.Night.WithAlpha(0.9f))) c.DrawPath(r, f);
                using (var e = Draw.Stroke(on ? Palette.Cyan : Palette.Lilac, 1.5f)) c.DrawPath(r, e);
                // The knob centres lie 14 px to either side of the middle, 32, and 16 px in from
                // the plate's ends at 2 and 62. With a knob radius of 8, that leaves 8 px between
                // knob and plate end in both states.
                var x = on ? 46f : 18f;
                Draw.HaloCircle(c, x, 16, 14, on ? Palette.Cyan : Palette.Lilac, 0.5f);
                using var k = Draw.Fill(on ? Palette.Text : Palette.Lilac);
                c.DrawCircle(x, 16, 8, k);
            });
        o.Sprite("Image/UI/check", 32, 32, c =>
        {
            using var p = Draw.Line(7, 17, 13, 23, 25, 9);
            Draw.Neon(c, p, Palette.Pass, 3, 4);
        });
        o.Sprite("Image/UI/input", 96, 40, c =>
        {
            using var r = Draw.RoundRect(new SKRect(1, 1, 95, 39), 6);
            using (var f = Draw.Fill(Palette.Night.WithAlpha(0.85f))) c.DrawPath(r, f);
            using (var e = Draw.Stroke(Palette.Lilac, 1)) c.DrawPath(r, e);
            using var u = Draw.Stroke(Palette.Cyan, 2);
            // The underline sits at y = 36, within the 10 px border at the bottom of the 40 px
            // picture, so a taller field keeps its thickness and its distance from the edge.
            c.DrawLine(8, 36, 88, 36, u);
        }, new SpriteMeta(Border: [10, 10, 10, 10]));
        // Rings: the carousel's ring line and the slowly turning ring with its gaps.
        o.Sprite("Image/UI/ring", 256, 256, c =>
        {
            // A radius of 118 leaves 10 px to the picture's edge. Half the 3 px line uses 1.5 of
            // that, and the rest is room for the glow.
            using var ring = Draw.Circle(128, 128, 118);
            Draw.Neon(c, ring, Palette.Cyan, 3, 6);
        });
        o.Sprite("Image/UI/ring_rotate", 256, 256, c =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The arcs start at 10, 130 and 250 degrees and sweep 90 each, so a 30 degree gap
                // follows every one. The middle arc has its own colour, which breaks the symmetry
                // and makes the turning easy to see.
                using var arc = Draw.Arc(128, 128, 112, i * 120 + 10, 90);
                Draw.Neon(c, arc, i == 1 ? Palette.Magenta : Palette.Cyan, 2.5f, 5);
            }
            using var inner = Draw.Circle(128, 128, 96);
            using var ip = Draw.Stroke(Palette.Lilac.WithAlpha(0.6f), 1);
            c.DrawPath(inner, ip);
        });
        // The rotary difficulty selector: circle with three sectors, the pointer triangle and its point.
        o.Sprite("Image/UI/difficulty_circle", 256, 256, c =>
        {
            using var disc = Draw.Circle(128, 128, 110);
            Draw.Glass(c, disc, new SKRect(18, 18, 238, 238), 0.85f);
            // The same three colours, in the same order, as the EASY, NORMAL and HARD labels in
            // Generate. Keep them in step so that a sector matches its label.
            var cols = new[] { Palette.Pass, Palette.Cyan, Palette.Magenta };
            for (var i = 0; i < 3; i++)
            {
                // Each sector owns 120 degrees counted from the top (-90) and is trimmed by 6 at
                // both ends: 120 - 12 = 108. The arcs start at -84, 36 and 156, with 12 degree
                // gaps between them.
                using var arc = Draw.Arc(128, 128, 104, -90 + i * 120 + 6, 108);
                Draw.Neon(c, arc, cols[i], 4, 6);
            }
        });
        o.Sprite("Image/UI/difficulty_triangle", 64, 64, c =>
        {
            // The pivot is the middle of the picture, (32, 32), not of the triangle: the tip lies
            // 26 px above it and the base 20 px below. Moving these points changes how the pointer
            // sits around its turning centre.
            using var t = Draw.Poly(32, 6, 56, 52, 8, 52);
            Draw.Halo(c, t, Palette.Text, 3, 0.6f);
            using var f = Draw.Fill(Palette.Text);
            c.DrawPath(t, f);
            using var e = Draw.Stroke(Palette.Cyan, 2);
            c.DrawPath(t, e);
        }, new SpriteMeta(Pivot: [0.5f, 0.5f]));
        o.Sprite("Image/UI/difficulty_point", 24, 24, c => Draw.HaloCircle(c, 12, 12, 11, Palette.Highlight, 1));
        // Pause button and the play triangle shown on it while paused.
        o.Sprite("Image/UI/pause", 64, 64, c =>
        {
            using var r = Draw.Circle(32, 32, 28);
            Draw.Glass(c, r, new SKRect(4, 4, 60, 60), 0.8f);
            using var e = Draw.Stroke(Palette.Cyan, 1.5f);
            c.DrawPath(r, e);
            using var f = Draw.Fill(Palette.Text);
            // The bars run from 22 to 28 and from 36 to 42, mirrored about x = 32, and from 19 to
            // 45 down, centred on y = 32.
            c.DrawRoundRect(new SKRect(22, 19, 28, 45), 2, 2, f);
            c.DrawRoundRect(new SKRect(36, 19, 42, 45), 2, 2, f);
        });
        o.Sprite("Image/UI/play", 64, 64, c =>
        {
            using var r = Draw.Circle(32, 32, 28);
            Draw.Glass(c, r, new SKRect(4, 4, 60, 60), 0.8f);
            using var e = Draw.Stroke(Palette.Magenta, 1.5f);
            c.DrawPath(r, e);
            // The triangle is set right of centre by its bounds, but its corner average is (25 +
            // 46 + 25) / 3 = 32, the middle of the disc, so it looks centred.
            using var t = Draw.Poly(25, 18, 46, 32, 25, 46);
            using var f = Draw.Fill(Palette.Text);
            c.DrawPath(t, f);
        });
        // Touch buttons: big translucent pads, the lane's shape on the top and bottom pads.
        foreach (var (name, col, glyph) in new[] { ("touch_top", Palette.Cyan, 0), ("touch_bottom", Palette.Magenta, 1), ("touch_left", Palette.Cyan, 2), ("touch_right", Palette.Magenta, 3) })
            o.Sprite($"Image/UI/{name}", 192, 192, c =>
            {
                using var r = Draw.RoundRect(new SKRect(8, 8, 184, 184), 36);
                using (var f = Draw.Fill(col.WithAlpha(0.12f))) c.DrawPath(r, f);
                using (var e = Draw.Stroke(col.WithAlpha(0.7f), 2.5f)) c.DrawPath(r, e);
                // The left and right arrows mirror each other about x = 96: 118 pairs with 74 and
                // 70 with 122. The default arm serves glyph 3, and would also serve any new number
                // without an arm.
                using var mark = glyph switch
                {
                    0 => Draw.Ngon(96, 96, 34, 4, -90),
                    1 => Draw.Circle(96, 96, 30),
                    2 => Draw.Poly(118, 62, 70, 96, 118, 130),
                    _ => Draw.Poly(74, 62, 122, 96, 74, 130),
                };
                Draw.Neon(c, mark, col, 3, 6);
            });
        // Hub tabs and small controls.
        o.Sprite("Image/UI/tab", 160, 48, c =>
        {
            using var r = Draw.RoundRect(new SKRect(2, 2, 158, 46), 8);
            using var f = Draw.Fill(Palette.Indigo.WithAlpha(0.7f));
            c.DrawPath(r, f);
        }, new SpriteMeta(Border: [12, 12, 12, 12]));
        o.Sprite("Image/UI/tab_on", 160, 48, c =>
        {
            using var r = Draw.RoundRect(new SKRect(2, 2, 158, 46), 8);
            Draw.Glass(c, r, new SKRect(2, 2, 158, 46), 0.9f, Palette.Violet);
            // The line spans 14 to 146, inside the 12 px side borders, so it lengthens with the
            // tab. At y = 44 it lies within the bottom border and keeps its thickness.
            using var u = Draw.Line(14, 44, 146, 44);
            Draw.Neon(c, u, Palette.Cyan, 2.5f, 5);
        }, new SpriteMeta(Border: [12, 12, 12, 12]));
        // Each array is a flat run of x, y pairs for one bent line. The right arrow is the left
        // one mirrored in the 64 px picture: 64 - 38 = 26 and 64 - 20 = 44.
        foreach (var (name, xy) in new[] { ("arrow_left", new float[] { 38, 14, 20, 32, 38, 50 }), ("arrow_right", new float[] { 26, 14, 44, 32, 26, 50 }) })
            o.Sprite($"Image/UI/{name}", 64, 64, c =>
            {
                using var p = Draw.Line(xy);
                Draw.Neon(c, p, Palette.Cyan, 4, 6);
            });
        o.Sprite("Image/UI/close", 48, 48, c =>
        {
            // The cross is two separate strokes, so the path is built by hand with a second
            // MoveTo; one continuous line would join the strokes. Both are then lit in a single
            // Neon call.
            using var p = new SKPath();
            p.MoveTo(14, 14); p.LineTo(34, 34); p.MoveTo(34, 14); p.LineTo(14, 34);
            Draw.Neon(c, p, Palette.Magenta, 3, 4);
        });
        foreach (var grey in new[] { false, true })
            o.Sprite(grey ? "Image/UI/start_grey" : "Image/UI/start", 220, 64, c =>
            {
                var col = grey ? Palette.Lilac.WithAlpha(0.6f) : Palette.Cyan;
                // The word is the game's label over the plate, in the player's language.
                Button(c, 220, 64, col, grey ? 0 : 5, 0.85f);
            });
        o.Sprite("Image/UI/new_mark", 48, 24, c =>
        {
            using var r = Draw.RoundRect(new SKRect(2, 2, 46, 22), 10);
            using var f = Draw.Fill(Palette.Magenta);
            // The halo is drawn before the plate although the fill paint already exists; only the
            // order of the draw calls decides what lies on top. The plate then covers the halo,
            // and the text covers the plate.
            Draw.Halo(c, r, Palette.Magenta, 3, 0.6f);
            c.DrawPath(r, f);
            Draw.TextCentered(c, "NEW", 24, 12, 13, Palette.Text, Draw.SansBold);
        });
        o.Sprite("Image/UI/loading_track", 64, 16, c =>
        {
            // Same build as slider_track but 10 px tall with a radius of 5, so the round ends
            // finish at x = 6, exactly on the border.
            using var r = Draw.RoundRect(new SKRect(1, 3, 63, 13), 5);
            using var f = Draw.Fill(Palette.Night.WithAlpha(0.9f));
            c.DrawPath(r, f);
            using var e = Draw.Stroke(Palette.Cyan.WithAlpha(0.6f), 1);
            c.DrawPath(r, e);
        }, new SpriteMeta(Border: [6, 0, 6, 0]));
        o.Sprite("Image/UI/dialog_panel", 96, 96, c =>
        {
            using var r = Draw.RoundRect(new SKRect(1, 1, 95, 95), 14);
            Draw.Glass(c, r, new SKRect(0, 0, 96, 96), 0.88f);
            using var e = Draw.Stroke(Palette.Cyan, 1);
            c.DrawPath(r, e);
            using var corner = Draw.Line(6, 30, 6, 6, 30, 6);
            Draw.Neon(c, corner, Palette.Magenta, 2, 3);
        }, Sliced(24));
        o.Sprite("Image/UI/name_plate", 128, 40, c =>
        {
            // A slanted plate whose sides each lean 8 px: 2 to 10 on the left and 118 to 126 on
            // the right. Both slants lie inside the 14 px side borders, so a longer name stretches
            // the middle and leaves the angle alone.
            using var p = Draw.Poly(2, 2, 118, 2, 126, 38, 10, 38);
            using var f = Draw.Fill(Draw.Linear(0, 0, 128, 0, Palette.Magenta.WithAlpha(0.85f), Palette.Violet.WithAlpha(0.85f)));
            c.DrawPath(p, f);
        }, new SpriteMeta(Border: [14, 4, 14, 4]));
        o.Sprite("Image/UI/portrait_frame", 160, 160, c =>
        {
            using var r = Draw.RoundRect(new SKRect(4, 4, 156, 156), 16);
            Draw.Neon(c, r, Palette.Cyan, 2.5f, 5);
        });
        // Only an outline is drawn, so whatever lies beneath shows through the middle. The corners
        // end at 6 + 16 = 22 px, inside the 28 px border, and survive stretching.
        o.Sprite("Image/UI/highlight", 160, 160, c =>
        {
            using var r = Draw.RoundRect(new SKRect(6, 6, 154, 154), 16);
            Draw.Neon(c, r, Palette.Highlight, 3, 8);
        }, Sliced(28));
        o.Sprite("Image/UI/unlock_banner", 320, 64, c =>
        {
            // The left side is flat and flush with the picture's edge at x = 0, while the right
            // side comes to a point at (316, 32), halfway down the 64 px height.
            using var p = Draw.Poly(0, 4, 300, 4, 316, 32, 300, 60, 0, 60);
            Draw.Glass(c, p, new SKRect(0, 4, 316, 60), 0.9f, Palette.Violet);
            // The words are the game's label over it, in the player's language.
            Draw.Neon(c, p, Palette.Perfect, 2, 4);
        });
        o.Sprite("Image/UI/card", 192, 256, c =>
        {
            using var r = Draw.RoundRect(new SKRect(2, 2, 190, 254), 14);
            Draw.Glass(c, r, new SKRect(2, 2, 190, 254), 0.8f);
            using var e = Draw.Stroke(Palette.Cyan.WithAlpha(0.8f), 1);
            c.DrawPath(r, e);
        }, Sliced(24));
        // The two cards' words are the game's labels over them, in the player's language.
        o.Sprite("Image/UI/warning1", 720, 200, Warning);
        o.Sprite("Image/UI/warning2", 720, 200, Warning);
        o.Sprite("Image/UI/title", 900, 280, c =>
        {
            Draw.TextCentered(c, "VANTOR", 450, 130, 180, Palette.Text, Draw.SansBold, -0.16f, glow: 14, glowColor: Palette.Cyan, outline: Palette.Indigo, outlineWidth: 10);
            // The line is centred under the word: 160 and 740 both lie 290 px from x = 450, half
            // the picture's width.
            using var u = Draw.Line(160, 232, 740, 232);
            Draw.Neon(c, u, Palette.Magenta, 4, 10);
            // The tagline under the line is the game's label, in the player's language.
        });
        // These go through World.Sprite, so the coordinates are small fractions around (0, 0)
        // instead of pixels from the top left. The disc's radius of 0.2 stays within the half
        // extent of 0.25 and leaves 0.05 for the glow.
        foreach (var (name, glyph) in new[] { ("edit_delete", 0), ("edit_left", 1), ("edit_right", 2) })
            World.Sprite(o, $"Image/UI/{name}", 0.5f, 0.5f, 200, c =>
            {
                using var r = Draw.Circle(0, 0, 0.2f);
                Draw.Glass(c, r, new SKRect(-0.2f, -0.2f, 0.2f, 0.2f), 0.9f);
                var col = glyph == 0 ? Palette.Miss : Palette.Cyan;
                Draw.Neon(c, r, col, 0.015f, 0.03f);
                using var p = new SKPath();
                // Glyph 0 is a cross of two strokes; 1 and 2 are single bent lines whose tips lie
                // at x = -0.05 and 0.05. All three are symmetric above and below the centre, so
                // they look the same whichever way y runs.
                if (glyph == 0) { p.MoveTo(-0.08f, -0.08f); p.LineTo(0.08f, 0.08f); p.MoveTo(-0.08f, 0.08f); p.LineTo(0.08f, -0.08f); }
                else if (glyph == 1) { p.MoveTo(0.05f, 0.09f); p.LineTo(-0.05f, 0); p.LineTo(0.05f, -0.09f); }
                else { p.MoveTo(-0.05f, 0.09f); p.LineTo(0.05f, 0); p.LineTo(-0.05f, -0.09f); }
                Draw.Neon(c, p, Palette.Text, 0.025f, 0.03f);
            });
    }

    static void Warning(SKCanvas c)
    {
        using var r = Draw.RoundRect(new SKRect(4, 4, 716, 196), 18);
        Draw.Glass(c, r, new SKRect(4, 4, 716, 196), 0.85f);
        using var e = Draw.Stroke(Palette.Late, 1.5f);
        c.DrawPath(r, e);
    }

    /// <summary>
    /// The track and fill pictures come in pairs that share a bar shape, and the skill outline is
    /// repeated for its full state. Edit both partners together, or they no longer line up.
    /// </summary>
    static void Hud(Output o)
    {
        o.Sprite("Image/HUD/progress_track", 64, 12, c =>
        {
            using var f = Draw.Fill(Palette.Night.WithAlpha(0.7f));
            c.DrawRoundRect(new SKRect(0, 3, 64, 9), 3, 3, f);
        }, new SpriteMeta(Border: [4, 0, 4, 0]));
        // The bar takes 6 of the 12 px height, which leaves 3 px above and below for the halo. Its
        // rectangle and border match progress_track.
        o.Sprite("Image/HUD/progress_fill", 64, 12, c =>
        {
            using var r = Draw.RoundRect(new SKRect(0, 3, 64, 9), 3);
            Draw.Halo(c, r, Palette.Cyan, 2, 0.6f);
            using var f = Draw.Fill(Draw.Linear(0, 0, 64, 0, Palette.Magenta, Palette.Cyan));
            c.DrawPath(r, f);
        }, new SpriteMeta(Border: [4, 0, 4, 0]));
        o.Sprite("Image/HUD/skill_frame", 320, 48, c =>
        {
            // A bar with a point on the right: the slanted sides start at x = 300 and meet at
            // (316, 24). skill_full repeats these five points, so its glow follows the frame's
            // outline.
            using var p = Draw.Poly(4, 8, 300, 8, 316, 24, 300, 40, 4, 40);
            Draw.Glass(c, p, new SKRect(4, 8, 316, 40), 0.8f);
            using var e = Draw.Stroke(Palette.Cyan, 1.5f);
            c.DrawPath(p, e);
        }, new SpriteMeta(Border: [12, 8, 24, 8]));
        o.Sprite("Image/HUD/skill_fill", 64, 24, c =>
        {
            // The gradient runs down the height only, so stretching the bar sideways leaves its
            // colours unchanged.
            using var f = Draw.Fill(Draw.Linear(0, 0, 0, 24, Palette.Mix(Palette.Perfect, SKColors.White, 0.4f), Palette.Perfect, Palette.Late));
            c.DrawRect(0, 2, 64, 20, f);
        }, new SpriteMeta(Border: [2, 2, 2, 2]));
        o.Sprite("Image/HUD/skill_full", 320, 48, c =>
        {
            using var p = Draw.Poly(4, 8, 300, 8, 316, 24, 300, 40, 4, 40);
            Draw.Neon(c, p, Palette.Perfect, 3, 8);
        });
        o.Sprite("Image/HUD/score_panel", 320, 64, c =>
        {
            // The left side slants from x = 24 at the top to x = 4 at the bottom. The neon line
            // below follows the top edge between the same corners, 24 and 316.
            using var p = Draw.Poly(24, 6, 316, 6, 316, 58, 4, 58);
            Draw.Glass(c, p, new SKRect(4, 6, 316, 58), 0.75f);
            using var u = Draw.Line(24, 6, 316, 6);
            Draw.Neon(c, u, Palette.Cyan, 1.5f, 3);
        });
        o.Sprite("Image/HUD/combo_glow", 256, 128, c =>
        {
            using var p = Draw.Fill(Draw.Radial(128, 64, 120, Palette.Cyan.WithAlpha(0.35f), Palette.Cyan.WithAlpha(0f)));
            c.Save();
            // Squashing to half height about y = 64 turns the circle of radius 120 into an ellipse
            // 60 px high on each side, spanning 4 to 124 in the 128 px picture. The gradient is
            // squashed with it, so it still fades out exactly at the rim.
            c.Scale(1, 0.5f, 128, 64);
            c.DrawCircle(128, 64, 120, p);
            c.Restore();
        });
        o.Sprite("Image/HUD/overclock", 1280, 720, c =>
        {
            // Screen-edge glow while the overclock runs.
            using var p = Draw.Fill(Draw.Radial(640, 360, 760, Palette.Perfect.WithAlpha(0f), Palette.Perfect.WithAlpha(0f), Palette.Perfect.WithAlpha(0.45f)));
            c.DrawRect(0, 0, 1280, 720, p);
        });
    }

    /// <summary>
    /// These strings end up in file names such as Docs-B and FrameDocs, select the symbol in
    /// ClassGlyph and are printed on the frames, so their spelling is part of the output. Onsite
    /// has no case of its own and uses the default symbol.
    /// </summary>
    static readonly string[] Classes = ["Docs", "Goods", "Vedio", "Audio", "Onsite"];

    /// <summary>A class symbol in pixels around (cx, cy), about 2r across.</summary>
    static void ClassGlyph(SKCanvas c, string cls, float cx, float cy, float r, SKColor col)
    {
        // Each case only adds contours to this one path, and the single Neon call at the end
        // strokes them all in the same colour and width.
        using var p = new SKPath();
        switch (cls)
        {
            case "Docs":
                p.MoveTo(cx - r * 0.55f, cy - r * 0.8f); p.LineTo(cx + r * 0.25f, cy - r * 0.8f); p.LineTo(cx + r * 0.55f, cy - r * 0.5f);
                p.LineTo(cx + r * 0.55f, cy + r * 0.8f); p.LineTo(cx - r * 0.55f, cy + r * 0.8f); p.Close();
                // Three text lines inside the page, at -0.2, 0.1 and 0.4 of r from the centre.
                // Each starts with a MoveTo, so none is joined to the page outline or to the next
                // line.
                for (var i = 0; i < 3; i++) { p.MoveTo(cx - r * 0.3f, cy - r * 0.2f + i * r * 0.3f); p.LineTo(cx + r * 0.3f, cy - r * 0.2f + i * r * 0.3f); }
                break;
            case "Goods":
                p.AddPoly([new SKPoint(cx, cy - r * 0.8f), new SKPoint(cx + r * 0.75f, cy - r * 0.4f), new SKPoint(cx + r * 0.75f, cy + r * 0.45f),
                    new SKPoint(cx, cy + r * 0.85f), new SKPoint(cx - r * 0.75f, cy + r * 0.45f), new SKPoint(cx - r * 0.75f, cy - r * 0.4f)]);
                // The outline alone is a flat hexagon. These lines from the centre to the two
                // upper side corners and to the bottom turn it into a box seen from one corner.
                p.MoveTo(cx - r * 0.75f, cy - r * 0.4f); p.LineTo(cx, cy); p.LineTo(cx + r * 0.75f, cy - r * 0.4f);
                p.MoveTo(cx, cy); p.LineTo(cx, cy + r * 0.85f);
                break;
            case "Vedio":
                p.AddRoundRect(new SKRect(cx - r * 0.8f, cy - r * 0.55f, cx + r * 0.8f, cy + r * 0.55f), r * 0.15f, r * 0.15f);
                p.MoveTo(cx - r * 0.2f, cy - r * 0.3f); p.LineTo(cx + r * 0.35f, cy); p.LineTo(cx - r * 0.2f, cy + r * 0.3f); p.Close();
                break;
            case "Audio":
                for (var i = 0; i < 5; i++)
                {
                    // Half the bar's height, since it is drawn both up and down from cy. With r =
                    // 34 the middle bar reaches 30.6 px each way, and the bars stand 10.2 px
                    // apart.
                    var hgt = new[] { 0.3f, 0.6f, 0.9f, 0.55f, 0.25f }[i] * r;
                    var x = cx - r * 0.6f + i * r * 0.3f;
                    p.MoveTo(x, cy - hgt); p.LineTo(x, cy + hgt);
                }
                break;
            default: // Onsite: a map pin
                p.MoveTo(cx, cy + r * 0.85f);
                p.QuadTo(cx - r * 0.7f, cy - r * 0.05f, cx - r * 0.55f, cy - r * 0.4f);
                // The half circle over the head starts at (cx - 0.6r, cy - 0.3r). Passing false
                // joins it to the curve before it with a short line; a forced new contour would
                // split the pin's outline.
                p.ArcTo(new SKRect(cx - r * 0.6f, cy - r * 0.9f, cx + r * 0.6f, cy + r * 0.3f), 180, 180, false);
                p.QuadTo(cx + r * 0.7f, cy - r * 0.05f, cx, cy + r * 0.85f);
                p.AddCircle(cx, cy - r * 0.3f, r * 0.2f);
                break;
        }
        // Line width and glow scale with r, so the symbol keeps its weight at both sizes used:
        // about 3 px wide at r = 34 and 8 px at r = 90.
        Draw.Neon(c, p, col, r * 0.09f, r * 0.15f);
    }

    /// <summary>
    /// The first loop makes one level card and five class badges for each of three grades, 18
    /// pictures. Five class frames and six single pictures for locks, playback and ownership
    /// follow.
    /// </summary>
    static void Archive(Output o)
    {
        foreach (var g in new[] { "B", "A", "S" })
        {
            var col = GradeColor(g);
            o.Sprite($"Image/Level{g}", 160, 200, c =>
            {
                using var r = Draw.RoundRect(new SKRect(6, 6, 154, 194), 14);
                Draw.Glass(c, r, new SKRect(6, 6, 154, 194), 0.85f, Palette.Mix(Palette.Indigo, col, 0.1f));
                Draw.Neon(c, r, col, 2, 5);
                using var tag = Draw.Poly(108, 6, 154, 6, 154, 52);
                using var tf = Draw.Fill(col.WithAlpha(0.85f));
                c.DrawPath(tag, tf);
            });
            foreach (var cls in Classes)
                o.Sprite($"Image/{cls}-{g}", 128, 128, c =>
                {
                    // Starting at angle 0 puts corners at the left and right, whereas the grade
                    // badges in Generate start at -90 and have a corner at the top.
                    using var hex = Draw.Ngon(64, 64, 58, 6, 0);
                    Draw.Glass(c, hex, new SKRect(6, 6, 122, 122), 0.85f);
                    using var e = Draw.Stroke(col, 2.5f);
                    c.DrawPath(hex, e);
                    ClassGlyph(c, cls, 64, 64, 34, Palette.Mix(col, SKColors.White, 0.2f));
                });
        }
        foreach (var cls in Classes)
            o.Sprite($"Image/Frame{cls}", 240, 300, c =>
            {
                using var r = Draw.RoundRect(new SKRect(4, 4, 236, 296), 16);
                Draw.Glass(c, r, new SKRect(4, 4, 236, 296), 0.85f);
                using var e = Draw.Stroke(Palette.Cyan, 1);
                c.DrawPath(r, e);
                c.Save();
                using (var layer = new SKPaint { Color = SKColors.White.WithAlpha(0.22f) })
                {
                    // The symbol is drawn at full strength into a layer, and the layer is then
                    // faded to 0.22 as a whole. Fading each stroke instead would show brighter
                    // spots where lines and glow overlap. The inner Restore closes this layer, the
                    // outer one the Save before it.
                    c.SaveLayer(layer);
                    ClassGlyph(c, cls, 120, 150, 90, Palette.Lilac);
                    c.Restore();
                }
                c.Restore();
                // The invariant form makes the printed name independent of the machine's language;
                // under Turkish rules the i in "Audio" would become a dotted capital.
                Draw.TextCentered(c, cls.ToUpperInvariant(), 120, 274, 20, Palette.Cyan, Draw.SansBold);
            });
        o.Sprite("Image/Lock", 128, 128, c => Padlock(c, 64, 64, 40, Palette.Lilac));
        // Has the size and plate rectangle of the Level cards above, so a locked card takes up the
        // same space as an open one.
        o.Sprite("Image/Locked1", 160, 200, c =>
        {
            using var r = Draw.RoundRect(new SKRect(6, 6, 154, 194), 14);
            using (var f = Draw.Fill(Palette.Night.WithAlpha(0.85f))) c.DrawPath(r, f);
            using (var e = Draw.Stroke(Palette.Lilac.WithAlpha(0.6f), 1.5f)) c.DrawPath(r, e);
            Padlock(c, 80, 100, 36, Palette.Lilac);
        });
        o.Sprite("Image/播放", 64, 64, c =>
        {
            using var t = Draw.Poly(22, 14, 50, 32, 22, 50);
            Draw.Halo(c, t, Palette.Cyan, 3, 0.6f);
            using var f = Draw.Fill(Palette.Text);
            c.DrawPath(t, f);
        });
        o.Sprite("Image/暂停", 64, 64, c =>
        {
            using var f = Draw.Fill(Palette.Text);
            using var a = Draw.RoundRect(new SKRect(18, 14, 28, 50), 3);
            using var b = Draw.RoundRect(new SKRect(36, 14, 46, 50), 3);
            // Both halos come before both bars, so the glow of one bar does not tint the other.
            Draw.Halo(c, a, Palette.Cyan, 3, 0.6f);
            Draw.Halo(c, b, Palette.Cyan, 3, 0.6f);
            c.DrawPath(a, f);
            c.DrawPath(b, f);
        });
        o.Sprite("Image/Owned", 200, 56, c =>
        {
            Button(c, 200, 56, Palette.Pass, 3, 0.85f);
            Draw.TextCentered(c, "OWNED", 100, 28, 26, Palette.Pass, Draw.SansBold);
        });
        // Matches Owned in size, text position and text size; the glow of 0 makes Button leave out
        // the halo.
        o.Sprite("Image/Cannotget", 200, 56, c =>
        {
            Button(c, 200, 56, Palette.Lilac.WithAlpha(0.6f), 0, 0.7f);
            Draw.TextCentered(c, "LOCKED", 100, 28, 26, Palette.Lilac, Draw.SansBold);
        });
    }

    /// <summary>
    /// The measures are multiples of r, so the lock scales as one piece. With cy = 64 and r = 40,
    /// the body runs from y = 56 to 94 and the arc of the shackle peaks at 38.
    /// </summary>
    public static void Padlock(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        using var shackle = Draw.Arc(cx, cy - r * 0.2f, r * 0.45f, 180, 180);
        Draw.Neon(c, shackle, col, r * 0.14f, r * 0.15f);
        using var body = Draw.RoundRect(new SKRect(cx - r * 0.7f, cy - r * 0.2f, cx + r * 0.7f, cy + r * 0.75f), r * 0.15f);
        // The shackle's half circle ends on the body's top edge. Filling the body after drawing
        // the shackle hides the glow that spills into it, and the body's outline then goes over
        // the fill.
        using (var f = Draw.Fill(Palette.Indigo)) c.DrawPath(body, f);
        Draw.Neon(c, body, col, r * 0.08f, r * 0.12f);
        using var hole = Draw.Fill(col);
        c.DrawCircle(cx, cy + r * 0.2f, r * 0.12f, hole);
    }

    /// <summary>
    /// Makes 15 pictures, five rewards in three states, with paths such as Image/Reward/not/irsa0.
    /// The state string is both the folder name and the argument that RewardIcon receives.
    /// </summary>
    static void Rewards(Output o)
    {
        for (var i = 0; i < 5; i++)
            foreach (var state in new[] { "not", "stay", "already" })
            {
                // A for loop has one i for all its passes, and a lambda captures the variable, not
                // its value. The copy gives each callback its own number, even if it runs after i
                // has moved on.
                var id = i;
                var st = state;
                o.Sprite($"Image/Reward/{st}/irsa{id}", 160, 160, c => Portraits.RewardIcon(c, id, st));
            }
    }
}
