/*
 * Checks what the desktop program draws, writes and returns, from the outside. Apart from the PNG
 * round trip, which calls PngFile directly, the tests start the built program through WindowRun,
 * then look at its exit code, its log and the pixels of the screenshot it wrote. The picture and
 * log helpers here work on the RGBA image that WindowRun.ReadPng returns. Runs that write a
 * screenshot or a store get a temporary directory of their own, which the finally block deletes
 * even when an assertion fails.
 */
using Vantor.Desktop.Host;
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

public class ScreenshotTests(ITestOutputHelper output)
{
    [Fact]
    public void Png_files_read_back_pixel_for_pixel()
    {
        const int w = 3, h = 2;
        // Six RGBA pixels: red, green and blue above a dark opaque one, white at alpha 128 and an
        // all-zero one. The half-transparent white would come back as 128 instead of 255 if the
        // writer multiplied colour by alpha.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 20, 18, 51, 255, 255, 255, 255, 128, 0, 0, 0, 0];
        var path = Path.Combine(Path.GetTempPath(), $"vantor-png-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(path, w, h, px);
            var img = WindowRun.ReadPng(path);
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.Equal(px, img.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void The_window_draws_the_demo_scene_and_writes_the_last_frame()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, log) = WindowRun.Run("--scene", "EngineDemo", "--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
            // Written before the first assertion, so that a failing run still shows its log.
            output.WriteLine(log);
            Assert.Equal(0, code);
            var img = WindowRun.ReadPng(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(DistinctColours(img) > 500, "the frame is not blank");
            // The demo camera shows 80 pixels per unit around (0.5, 1): the cyan square at (-6.5, -2.5) spans x 40-120, y 600-680.
            AssertNear((0x3F, 0xE0, 0xF0), WindowRun.Pixel(img, 80, 640), 6);
            // Pixel (4, 716) lies left of the cyan square and below it, so the backdrop shows
            // there.
            AssertNear((0x14, 0x12, 0x33), WindowRun.Pixel(img, 4, 716), 6);
            // "节奏" in gold at 96 px, centred 400 px left of and 150 px above the canvas centre: only glyphs of the
            // Chinese face put that much gold there.
            var gold = CountNear(img, new PixelBox(90, 145, 390, 275), (0xFF, 0xD3, 0x4F), 40);
            // The box is 300 by 130 pixels around (240, 210), which is 640 - 400 and 360 - 150. Of
            // its 39,000 pixels more than 1500 must be near gold.
            Assert.True(gold > 1500, $"expected the Chinese text in gold, found {gold} gold pixels");
            // The counter-check: a frame tinted gold all over would pass the count above but fail
            // here.
            Assert.Equal(0, CountNear(img, new PixelBox(900, 640, 1280, 720), (0xFF, 0xD3, 0x4F), 40));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// X1 and Y1 lie just outside the box, so X1 - X0 is its width.
    /// </summary>
    private readonly record struct PixelBox(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// Compares channel by channel, limits included: 0x3F is 63, so a tolerance of 6 accepts 57 to
    /// 69. The bytes widen to int before the subtraction, so a difference below zero does not wrap.
    /// </summary>
    private static void AssertNear((int r, int g, int b) expected, (byte r, byte g, byte b) got, int tolerance) =>
        Assert.True(Math.Abs(expected.r - got.r) <= tolerance && Math.Abs(expected.g - got.g) <= tolerance && Math.Abs(expected.b - got.b) <= tolerance,
            $"expected about {expected}, got {got}");

    /// <summary>
    /// The box has to lie inside the picture: Pixel does not check x, and a column past the right
    /// edge would read from the next row.
    /// </summary>
    private static int CountNear(StbImageSharp.ImageResult img, PixelBox box, (int r, int g, int b) c, int tolerance)
    {
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y++)
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = WindowRun.Pixel(img, x, y);
                if (Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>
    /// Packs red, green and blue into one int per pixel for the set. Alpha is left out, so pixels
    /// that differ in alpha alone count as one colour.
    /// </summary>
    private static int DistinctColours(StbImageSharp.ImageResult img)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 4) seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// A 16:9 picture 600 pixels high is about 1067 wide, which leaves some 266 columns at either
    /// side of a 1600 pixel window. Columns 10 and 1590 fall well inside those bars and must be
    /// pure black.
    /// </summary>
    [DisplayFact]
    public void A_wide_window_gets_bars_beside_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "wide.png");
            var (code, log) = WindowRun.Run("--scene", "EngineDemo", "--screenshot", shot, "--frames", "2", "--size", "1600x600", "--data-dir", Path.Combine(dir, "data"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            var img = WindowRun.ReadPng(shot);
            Assert.Equal((1600, 600), (img.Width, img.Height));
            Assert.Equal((0, 0, 0), WindowRun.Pixel(img, 10, 300));
            Assert.Equal((0, 0, 0), WindowRun.Pixel(img, 1590, 300));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Closing_the_window_saves_and_exits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-close-").FullName;
        try
        {
            // The signal waits for the scene's log line, so the close reaches a program that is up
            // and running. The store goes straight into dir, where prefs.db is looked for below.
            var (code, log) = WindowRun.RunUntil("scene \"EngineDemo\" loaded", p => WindowRun.Signal(p, "TERM"), "--scene", "EngineDemo", "--data-dir", dir);
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.Contains("store saved", log);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_a_window_opens()
    {
        var (code, log) = WindowRun.Run("--scene", "NoSuchScene", "--data-dir", Path.Combine(Path.GetTempPath(), "vantor-noscene"));
        // Code 2 stands for a refused command line, apart from the 1 of a script whose expectation
        // fails.
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"NoSuchScene\"", log);
    }
}
