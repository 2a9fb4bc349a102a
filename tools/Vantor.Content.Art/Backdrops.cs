/*
 * Draws the stage layers, hub pages, song backdrops and covers in code and hands each to Output
 * under its image path. Generate is the entry point and passes a drawing callback per sprite.
 * SongMood turns a song name into the colours of its scene, and Motif draws the song's emblem
 * round the origin at any size, so the faint backdrop emblem and the bold one in Cover come from
 * the same code. Callers of Motif place it by moving the canvas first.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Stage parallax layers, hub pages, the member's per-song backdrops and the song covers.</summary>
static class Backdrops
{
    /// <summary>
    /// The position in this array becomes the number in Image/irsa_bg, so Quorvane is irsa_bg2;
    /// reordering the names gives the backdrops other numbers. Covers are stored by name and don't
    /// depend on the order.
    /// </summary>
    public static readonly string[] Songs = ["Sablet", "Tallowmere", "Quorvane", "VORTELLIS"];

    /// <summary>
    /// A name without its own arm gets City.Night. Sablet takes that path too, so changing
    /// City.Night recolours its backdrop and cover along with the stage layers.
    /// </summary>
    public static City.Mood SongMood(string song) => song switch
    {
        "Tallowmere" => new(Palette.Night, SKColor.Parse("#231A45"), SKColor.Parse("#4A2C5E"), Palette.Late, Palette.Rose),
        "Quorvane" => new(Palette.Night, Palette.DeepViolet, SKColor.Parse("#203C6E"), Palette.Cyan, Palette.Great),
        "VORTELLIS" => new(SKColor.Parse("#120818"), SKColor.Parse("#2A0F33"), SKColor.Parse("#5A1838"), Palette.Magenta, Palette.Miss),
        "tutorial" => new(Palette.Night, Palette.Indigo, Palette.Violet, Palette.Pass, Palette.Cyan),
        "cook" => new(Palette.Night, Palette.Indigo, SKColor.Parse("#4A2C4E"), Palette.Late, Palette.Perfect),
        _ => City.Night,
    };

    public static void Generate(Output o)
    {
        var m = City.Night;
        // Stage layers at 100 px per unit; each repeats every 2048 px (20.48 units).
        o.Sprite("Image/Stage/sky", 256, 1024, c => City.Sky(c, 256, 1024, m, 0.8f, 3, stars: false));
        o.Sprite("Image/Stage/stars", 2048, 512, c =>
        {
            // The generator starts from a constant and is read in a fixed order for each star:
            // alpha, x, y, radius. An extra read inside the loop would move the stars that follow.
            var rng = new Draw.Rng(9);
            using var star = Draw.Fill(Palette.Text);
            for (var i = 0; i < 160; i++)
            {
                star.Color = Palette.Text.WithAlpha(rng.Range(0.2f, 0.8f));
                // Centres stay at least 2 px from the edges and the radius goes no higher than 2,
                // so no star is cut where the layer repeats.
                c.DrawCircle(rng.Range(2, 2046), rng.Range(2, 510), rng.Range(0.8f, 2.0f), star);
            }
        });
        o.Sprite("Image/Stage/far", 2048, 512, c => City.Skyline(c, 2048, 512, 60, 0.85f, m, 11, 1.2f));
        o.Sprite("Image/Stage/mid", 2048, 512, c => City.Skyline(c, 2048, 512, 120, 0.55f, m, 23, 1.5f));
        o.Sprite("Image/Stage/near", 2048, 384, c => City.Skyline(c, 2048, 384, 80, 0.25f, m, 37, 2.0f));
        o.Sprite("Image/Stage/ground", 1024, 192, c => City.Walkway(c, 1024, 192, m));
        o.Sprite("Image/Stage/lane_top", 256, 64, c => Lane(c, Palette.Cyan), new SpriteMeta(Border: [0, 0, 0, 0]));
        o.Sprite("Image/Stage/lane_bottom", 256, 64, c => Lane(c, Palette.Magenta));
        // HitPoint draws in units, not pixels: its ticks end 0.64 from the centre, just inside the
        // 0.7 that half of the 1.4 size allows.
        World.Sprite(o, "Image/Stage/hit_point_top", 1.4f, 1.4f, 200, c => HitPoint(c, Palette.Cyan));
        World.Sprite(o, "Image/Stage/hit_point_bottom", 1.4f, 1.4f, 200, c => HitPoint(c, Palette.Magenta));
        World.Sprite(o, "Image/Stage/shadow", 1.2f, 0.3f, 200, c =>
        {
            using var p = Draw.Fill(Draw.Radial(0, 0, 0.55f, Palette.Night.WithAlpha(0.7f), Palette.Night.WithAlpha(0f)));
            c.Save();
            // Squashing the canvas flattens the circle and its gradient together: radius 0.55
            // becomes a half-height of 0.121, within the 0.15 that the 0.3 height leaves.
            c.Scale(1, 0.22f);
            c.DrawCircle(0, 0, 0.55f, p);
            c.Restore();
        });

        // Hub pages: a picture and a colour wash each (characters, card, archive, settings).
        var hub = new[]
        {
            City.Night,
            new City.Mood(Palette.Night, Palette.Indigo, SKColor.Parse("#3A2466"), Palette.Magenta, Palette.Cyan),
            new City.Mood(Palette.Night, SKColor.Parse("#17203F"), SKColor.Parse("#243A66"), Palette.Perfect, Palette.Cyan),
            new City.Mood(Palette.Night, Palette.DeepViolet, Palette.Violet, Palette.Great, Palette.Magenta),
        };
        // The bound is a literal that matches the four moods in hub, so a new page needs both
        // changed.
        for (var i = 0; i < 4; i++)
        {
            var mood = hub[i];
            // The callback reads the shared loop variable i, so Sprite has to draw before it
            // returns for the last argument to come out as 50, 57, 64 and 71. The song loop below
            // relies on the same thing with s.
            o.Sprite($"Image/Bg{i}", 960, 540, c => City.Scene(c, 960, 540, mood, 50 + i * 7));
            o.Sprite($"Image/BgColor{i}", 64, 36, c =>
            {
                // The wash keeps the 16:9 shape of the 960 by 540 picture at a small size, and
                // thins out along the diagonal from alpha 0.85 to 0.25.
                using var p = Draw.Fill(Draw.Linear(0, 0, 64, 36, mood.SkyMid.WithAlpha(0.85f), mood.Horizon.WithAlpha(0.6f), mood.Accent.WithAlpha(0.25f)));
                c.DrawRect(0, 0, 64, 36, p);
            });
        }
        for (var s = 0; s < Songs.Length; s++)
        {
            var song = Songs[s];
            o.Sprite($"Image/irsa_bg{s}", 960, 540, c =>
            {
                City.Scene(c, 960, 540, SongMood(song), 70 + s * 13);
                c.Save();
                // With scale 1.1 and r 200 the emblem reaches about 220 px from (700, 250), so it
                // sits right of centre and stays inside the picture.
                c.Translate(700, 250);
                c.Scale(1.1f);
                using var layer = new SKPaint { Color = SKColors.White.WithAlpha(0.22f) };
                // The layer fades the finished emblem to 0.22 as one image; fading each stroke
                // instead would make overlaps show through. The first Restore below merges the
                // layer, the second undoes the move and scale, so both are needed.
                c.SaveLayer(layer);
                Motif(c, song, 200);
                c.Restore();
                c.Restore();
            });
        }
        // The tutorial and cook entries get a cover only; they are not in Songs and so have no
        // numbered backdrop.
        foreach (var song in Songs.Concat(["tutorial", "cook"]))
            o.Sprite($"Image/{song}", 512, 512, c => Cover(c, song));
    }

    static void Lane(SKCanvas c, SKColor lane)
    {
        // Alpha runs from 0 to 0.16 and back to 0 over the 64 px height, so the strip has no hard
        // top or bottom edge and is strongest under the line at y 32.
        using var f = Draw.Fill(Draw.Linear(0, 0, 0, 64, lane.WithAlpha(0f), lane.WithAlpha(0.16f), lane.WithAlpha(0f)));
        c.DrawRect(0, 0, 256, 64, f);
        using var line = Draw.Line(0, 32, 256, 32);
        Draw.Neon(c, line, lane.WithAlpha(0.6f), 1.2f, 3);
    }

    static void HitPoint(SKCanvas c, SKColor lane)
    {
        using var ring = Draw.Circle(0, 0, 0.5f);
        Draw.Neon(c, ring, lane, 0.03f, 0.08f);
        using var inner = Draw.Circle(0, 0, 0.36f);
        using var ip = Draw.Stroke(lane.WithAlpha(0.5f), 0.015f);
        c.DrawPath(inner, ip);
        for (var i = 0; i < 4; i++)
        {
            // The quarter turns start at 45 degrees, which puts the ticks on the diagonals; they
            // begin at 0.52, just outside the ring of radius 0.5.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            using var tick = Draw.Line(MathF.Cos(a) * 0.52f, MathF.Sin(a) * 0.52f, MathF.Cos(a) * 0.64f, MathF.Sin(a) * 0.64f);
            Draw.Neon(c, tick, lane, 0.03f, 0.05f);
        }
    }

    /// <summary>The picture that stands for a song, centred on the origin, about 2r across, in pixels.</summary>
    public static void Motif(SKCanvas c, string song, float r)
    {
        // Sizes below are fractions of r and y grows downwards, so one drawing serves r 200 on a
        // backdrop and r 170 on a cover.
        var m = SongMood(song);
        switch (song)
        {
            case "Sablet": // a rising sun over a grid
                using (var sun = Draw.Fill(Draw.Linear(0, -r * 0.8f, 0, r * 0.2f, Palette.Perfect, m.Accent2)))
                {
                    c.Save();
                    // The clip cuts the sun off flat at 0.15r, just above the grid that starts at
                    // 0.2r. Without the Restore the grid would be clipped away as well.
                    c.ClipRect(new SKRect(-r, -r, r, r * 0.15f));
                    c.DrawCircle(0, 0, r * 0.7f, sun);
                    c.Restore();
                }
                // Five dark stripes cut the sun, each 0.13r higher and slightly thicker than the
                // last: with r 200 the first is at y -10 and 6 px thick, the fifth at -114 and 9.2
                // px.
                using (var bars = Draw.Fill(Palette.Night))
                    for (var i = 0; i < 5; i++) c.DrawRect(-r, -r * 0.05f - i * r * 0.13f, 2 * r, r * 0.03f + i * 0.004f * r, bars);
                using (var grid = Draw.Stroke(m.Accent, r * 0.012f))
                {
                    for (var i = -6; i <= 6; i++) c.DrawLine(i * r * 0.08f, r * 0.2f, i * r * 0.3f, r, grid);
                    // The square of i widens the gaps towards the viewer: the lines lie at 0.2r,
                    // 0.235r, 0.34r, 0.515r and 0.76r.
                    for (var i = 0; i < 5; i++) c.DrawLine(-r, r * 0.2f + i * i * r * 0.035f, r, r * 0.2f + i * i * r * 0.035f, grid);
                }
                break;
            case "Tallowmere": // a warm window in the rain
                using (var frame = Draw.RoundRect(new SKRect(-r * 0.55f, -r * 0.7f, r * 0.55f, r * 0.6f), r * 0.06f))
                {
                    using var glow = Draw.Fill(Draw.Radial(0, -r * 0.1f, r * 0.8f, Palette.Late, Palette.Mix(Palette.Late, Palette.Violet, 0.7f)));
                    c.DrawPath(frame, glow);
                    Draw.Neon(c, frame, Palette.Rose, r * 0.02f, r * 0.05f);
                }
                using (var bar = Draw.Stroke(Palette.Night, r * 0.05f))
                {
                    c.DrawLine(0, -r * 0.7f, 0, r * 0.6f, bar);
                    c.DrawLine(-r * 0.55f, -r * 0.05f, r * 0.55f, -r * 0.05f, bar);
                }
                using (var rain = Draw.Stroke(Palette.Ice.WithAlpha(0.5f), r * 0.008f))
                {
                    // Another constant start value, with x read before y, so the rain keeps its
                    // pattern; each drop slants left by 0.04r while falling 0.14r.
                    var rng = new Draw.Rng(4);
                    for (var i = 0; i < 40; i++)
                    {
                        var x = rng.Range(-r, r);
                        var y = rng.Range(-r, r);
                        c.DrawLine(x, y, x - r * 0.04f, y + r * 0.14f, rain);
                    }
                }
                break;
            case "Quorvane": // a speed tunnel
                // Counting down draws the largest hexagon first and the small ones over it. The
                // line width follows i, from 0.024r outside to 0.003r at the centre.
                for (var i = 8; i >= 1; i--)
                {
                    using var ring = Draw.Ngon(0, 0, r * i / 8f, 6, 0);
                    Draw.Neon(c, ring, i % 2 == 0 ? m.Accent : m.Accent2, r * 0.012f * i / 4, r * 0.03f);
                }
                using (var streak = Draw.Stroke(Palette.Text.WithAlpha(0.7f), r * 0.01f))
                    for (var i = 0; i < 12; i++)
                    {
                        var a = i * MathF.PI / 6 + 0.2f;
                        c.DrawLine(MathF.Cos(a) * r * 0.25f, MathF.Sin(a) * r * 0.25f, MathF.Cos(a) * r, MathF.Sin(a) * r, streak);
                    }
                break;
            case "VORTELLIS": // the machine's eye in a vortex
                for (var i = 0; i < 5; i++)
                {
                    using var arc = Draw.Arc(0, 0, r * (0.4f + i * 0.13f), i * 70, 220);
                    Draw.Neon(c, arc, i % 2 == 0 ? m.Accent : m.Accent2, r * 0.02f, r * 0.05f);
                }
                using (var eye = new SKPath())
                {
                    eye.MoveTo(-r * 0.38f, 0);
                    // A quadratic curve reaches only half way to its control point, so the lids
                    // peak at 0.15r, not 0.3r. The second curve ends at the starting point and
                    // closes the outline.
                    eye.QuadTo(0, -r * 0.3f, r * 0.38f, 0);
                    eye.QuadTo(0, r * 0.3f, -r * 0.38f, 0);
                    using var ef = Draw.Fill(Palette.Night);
                    c.DrawPath(eye, ef);
                    Draw.Neon(c, eye, Palette.Miss, r * 0.02f, r * 0.05f);
                }
                Draw.HaloCircle(c, 0, 0, r * 0.2f, Palette.Magenta, 1);
                using (var pupil = Draw.Fill(Palette.Text)) c.DrawCircle(0, 0, r * 0.06f, pupil);
                break;
            case "cook": // a bowl with steam
                using (var bowl = new SKPath())
                {
                    bowl.MoveTo(-r * 0.6f, 0);
                    bowl.QuadTo(0, r * 0.9f, r * 0.6f, 0);
                    // Close adds the straight rim between the two ends; the curve alone would
                    // leave the neon outline open at the top.
                    bowl.Close();
                    using var bf = Draw.Fill(Palette.Violet);
                    c.DrawPath(bowl, bf);
                    Draw.Neon(c, bowl, Palette.Late, r * 0.02f, r * 0.05f);
                }
                for (var i = -1; i <= 1; i++)
                {
                    using var steam = new SKPath();
                    steam.MoveTo(i * r * 0.25f, -r * 0.1f);
                    // Control points on opposite sides bend the plume into an S that ends straight
                    // above its start.
                    steam.CubicTo(i * r * 0.25f + r * 0.15f, -r * 0.3f, i * r * 0.25f - r * 0.15f, -r * 0.5f, i * r * 0.25f, -r * 0.75f);
                    Draw.Neon(c, steam, Palette.Text.WithAlpha(0.8f), r * 0.015f, r * 0.04f);
                }
                break;
            // Any name without a case of its own lands here too, so an unknown song still gets a
            // picture.
            default: // tutorial: a target with lane marks
                for (var i = 3; i >= 1; i--)
                {
                    using var ring = Draw.Circle(0, 0, r * 0.25f * i);
                    Draw.Neon(c, ring, i == 2 ? Palette.Magenta : Palette.Cyan, r * 0.02f, r * 0.05f);
                }
                using (var cross = Draw.Stroke(Palette.Pass, r * 0.02f))
                {
                    c.DrawLine(-r, 0, r, 0, cross);
                    c.DrawLine(0, -r, 0, r, cross);
                }
                break;
        }
    }

    static void Cover(SKCanvas c, string song)
    {
        var m = SongMood(song);
        // The number depends only on the name's length: Sablet gives 102, while Quorvane and
        // tutorial, with eight letters each, both give 136.
        City.Scene(c, 512, 512, m, song.Length * 17, horizon: 0.8f);
        // The veil goes on before the emblem so that it dims only the scene.
        using (var veil = Draw.Fill(Palette.Night.WithAlpha(0.35f))) c.DrawRect(0, 0, 512, 512, veil);
        c.Save();
        c.Translate(256, 215);
        Motif(c, song, 170);
        c.Restore();
        using (var band = Draw.Fill(Draw.Linear(0, 400, 0, 512, Palette.Night.WithAlpha(0f), Palette.Night.WithAlpha(0.9f))))
            c.DrawRect(0, 380, 512, 132, band);
        var title = song.ToUpperInvariant();
        // Long titles shrink to fit and short ones stop at 64: ten letters give 420 / 10 * 1.45 =
        // 60.9, nine would give 67.7 and are capped. An empty title counts as one letter.
        var size = Math.Min(64f, 420f / Math.Max(title.Length, 1) * 1.45f);
        Draw.TextCentered(c, title, 256, 455, size, Palette.Text, Draw.SansBold, -0.12f, glow: 6, glowColor: m.Accent);
        using var edge = Draw.RoundRect(new SKRect(3, 3, 509, 509), 18);
        Draw.Neon(c, edge, m.Accent, 2.5f, 5);
    }
}
