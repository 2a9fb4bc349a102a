/*
 * Checks that CameraAuto sizes an orthographic camera so the playfield fits the screen. One test
 * steps a real camera at several window sizes, the other compares FitSize for single aspect
 * ratios.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class CameraAutoTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1280, 800)]
    [InlineData(2560, 1080)]
    public void TheRunnerAndTheHitLineStayInViewAtEveryAspect(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        var go = new GameObject(host.Engine, "Main Camera");
        go.transform.position = new Vector3(0.5f, 1f, -10f);
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraAuto>().Camera = cam;
        host.Step(2);

        var halfHeight = cam.orthographicSize;
        // The orthographic size is half the view height. With the camera at x 0.5 the left edge
        // needs a half width of 8: at 960x720 that means a size of at least 6, at 1280x720 only
        // 4.5.
        var halfWidth = halfHeight * width / height;
        // The runner stands at x -6.5 and is about a unit wide; notes fly at y 2.5 and -0.5, holds hang down to y -3.
        Assert.True(0.5f - halfWidth <= -7.5f, $"left edge {0.5f - halfWidth} cuts the runner at {width}x{height}");
        Assert.True(1f - halfHeight <= -3.5f && 1f + halfHeight >= 4f, $"height {halfHeight} at {width}x{height}");
    }

    [Fact]
    public void NarrowerScreensSeeMoreAndWiderOnesStopGrowing()
    {
        Assert.True(CameraAuto.FitSize(4f / 3f) > CameraAuto.FitSize(16f / 9f));
        // Equal sizes at 2.4 and 3 show that the size stops changing for very wide screens.
        Assert.Equal(CameraAuto.FitSize(2.4f), CameraAuto.FitSize(3f));
    }
}
