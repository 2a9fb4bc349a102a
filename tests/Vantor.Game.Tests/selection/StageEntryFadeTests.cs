/*
 * Follows the way from START to the stage frame by frame and measures how bright the large plain
 * surfaces are. Each frame is built as for drawing and its items inspected before the host steps
 * on.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Tests.Selection;

public class StageEntryFadeTests
{
    /// <summary>
    /// Weighted brightness times opacity: opaque black gives 0, and white at an alpha of 0.1 gives
    /// 0.1, still under the limit of 0.15 used below.
    /// </summary>
    private static float Light(Color c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) * c.a;

    // What covers the whole screen, as drawn: the fade and the loading behind it are dark whatever the player's
    // flashing choice (full, soft, off).
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("2")]
    public void TheFadeAndTheLoadingAreDark(string flashing)
    {
        using var s = new SelectStage(p =>
        {
            p.SetString("rate_confirm_open", "0");
            p.SetString("settings_reducedFlashing", flashing);
        }).Load();
        s.Click(s.scene.Right);
        s.Click(s.scene.Open);
        s.Click(s.scene.Start);
        var frame = new RenderFrame();
        int covered = 0, loadingFrames = 0;
        for (var i = 0; i < 200 && !s.loaded.Contains(SelectStage.Stage); i++)
        {
            RenderWorld.Of(s.Engine).BuildFrame(frame);
            foreach (var list in frame.canvases)
            {
                var size = list.canvas.size;
                foreach (var item in list.items)
                {
                    // Skips textured items and those covering less than nine tenths of the canvas
                    // in either direction.
                    if (item.texture is not null || item.rect.width < size.X * 0.9f || item.rect.height < size.Y * 0.9f) continue;
                    covered++;
                    Assert.True(Light(item.color) < 0.15f, $"frame {i}: {item.graphic.gameObject.name} drawn at {item.color}");
                }
            }
            if (s.scene.Loading.StartLoading) loadingFrames++;
            s.host.Step();
        }
        Assert.Contains(SelectStage.Stage, s.loaded);
        // Without these counts the test would pass if no covering surface had been drawn at all.
        Assert.True(covered > 60 && loadingFrames > 0, $"{covered} full-screen draws, {loadingFrames} loading frames");
    }
}
