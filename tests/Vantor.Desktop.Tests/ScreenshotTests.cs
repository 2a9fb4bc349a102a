using Vantor.Desktop.Host;
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

public class ScreenshotTests(ITestOutputHelper output)
{
    [Fact]
    public void Png_files_read_back_pixel_for_pixel()
    {
        const int w = 3, h = 2;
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
    public void The_window_draws_the_first_scene_and_writes_the_last_frame()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, log) = WindowRun.Run("--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            var img = WindowRun.ReadPng(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.Equal((0x14, 0x12, 0x33), WindowRun.Pixel(img, 4, 716));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void A_wide_window_gets_bars_beside_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "wide.png");
            var (code, log) = WindowRun.Run("--screenshot", shot, "--frames", "2", "--size", "1600x600", "--data-dir", Path.Combine(dir, "data"));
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

    [Fact]
    public void An_unknown_scene_is_refused_before_a_window_opens()
    {
        var (code, log) = WindowRun.Run("--scene", "NoSuchScene", "--data-dir", Path.Combine(Path.GetTempPath(), "vantor-noscene"));
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"NoSuchScene\"", log);
    }
}
