/*
 * Builds one labelled contact sheet from a list of image files and writes it as a PNG to outFile.
 * Make sizes a near-square grid from the file count, then decodes, shrinks, centres and captions
 * each picture in its own cell.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Developer aid: lays PNG files out on the stage's indigo, to look at a group of pictures at once.</summary>
static class Sheet
{
    public static void Make(string outFile, IReadOnlyList<string> files, int cell = 160)
    {
        // Ten files give sqrt(16) = 4 columns and (10 + 3) / 4 = 3 rows; Max keeps the row
        // division from dividing by zero.
        var cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(files.Count * 1.6)));
        var rows = (files.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo(cols * cell, rows * (cell + 14)));
        var c = surface.Canvas;
        c.Clear(Palette.Indigo);
        using var grid = Draw.Stroke(Palette.Violet, 1);
        using var font = new SKFont(SKTypeface.Default, 10);
        using var label = Draw.Fill(Palette.Text);
        for (var i = 0; i < files.Count; i++)
        {
            using var bmp = SKBitmap.Decode(files[i]);
            // The position comes from i, so an undecodable file leaves its cell empty.
            if (bmp is null) continue;
            float x = i % cols * cell, y = i / cols * (cell + 14);
            c.DrawRect(x, y, cell, cell, grid);
            // Capped at 1, so small pictures are not enlarged.
            var s = Math.Min(1f, Math.Min((cell - 4f) / bmp.Width, (cell - 4f) / bmp.Height));
            var dst = SKRect.Create(x + (cell - bmp.Width * s) / 2, y + (cell - bmp.Height * s) / 2, bmp.Width * s, bmp.Height * s);
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear));
            c.DrawText(Path.GetFileNameWithoutExtension(files[i]), x + 2, y + cell + 11, SKTextAlign.Left, font, label);
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outFile, data.ToArray());
    }
}
