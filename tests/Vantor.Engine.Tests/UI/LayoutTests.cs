/*
 * Checks where UI elements end up, by reading rectangles from the layout and quads from the canvas
 * draw list. UIFixture supplies a canvas laid out for 1280 by 720, whose centre is (640, 360) with
 * y pointing up; at the default size one canvas unit is one window pixel. Tests place images
 * around that centre, ask CanvasList() for the resulting items and compare corners, areas, clips
 * and colours. An item refers to its quads by a start and a count in the list's shared quad array,
 * so a change to an image shows after the list is fetched again.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 scales by width and 1 by height, with a geometric blend between: for 800 by 600
    /// the ratios are 0.625 and 0.8333, and the square root of their product is 0.7217. The canvas
    /// size is the window size divided by the scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f, 1280, 720)]
    [InlineData(1920, 1080, 0f, 1.5f, 1280, 720)]
    [InlineData(1920, 1080, 1f, 1.5f, 1280, 720)]
    [InlineData(1024, 768, 0f, 0.8f, 1280, 960)]
    [InlineData(1024, 768, 1f, 1.0666667f, 960, 720)]
    [InlineData(800, 600, 0.5f, 0.72168784f, 1108.5125f, 831.38437f)]
    // Wider than the layout: the whole 720 of its height stays on the window, the sides get the room.
    [InlineData(2560, 1080, 0f, 1.5f, 1706.6666f, 720)]
    public void CanvasScalesFromTheReferenceResolution(int w, int h, float match, float scale, float cw, float ch)
    {
        using var ui = new UIFixture(w, h, match);
        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        Assert.Equal(cw, ui.Canvas.size.X, 2);
        Assert.Equal(ch, ui.Canvas.size.Y, 2);

        // A 100 px box anchored in the top-right corner lands in the window's top-right corner.
        var box = UIBuilder.CreateImage(ui.Root, "box", new Vector2(-50, -50), new Vector2(100, 100));
        // With both anchors at the corner and the box centred 50 in from it on both axes, its
        // top-right corner touches the canvas corner.
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = Vector2.One;
        var list = ui.CanvasList();
        var q = list.quads[list.items.Single().quadStart];
        // v2 is the top-right corner and v0 the bottom-left. Window y runs downwards, so the top
        // edge is 0 and the bottom edge is 100 times the scale.
        var tr = Vector3.Transform(q.v2, list.canvasToWindow);
        var bl = Vector3.Transform(q.v0, list.canvasToWindow);
        Assert.Equal(w, tr.X, 2);
        Assert.Equal(0, tr.Y, 2);
        Assert.Equal(w - 100 * scale, bl.X, 2);
        Assert.Equal(100 * scale, bl.Y, 2);
    }

    [Fact]
    public void RectanglesFollowAnchorsOffsetsAndTheirParent()
    {
        using var ui = new UIFixture();
        var panel = UIBuilder.CreateRect(ui.Root, "panel", new Vector2(100, 50), new Vector2(400, 200));
        var bar = UIBuilder.CreateRect(panel.gameObject, "bar", Vector2.Zero, Vector2.Zero);
        // The bar stretches along the panel's top edge: 10 in from both sides leaves 400 - 20 =
        // 380 in width, and the offsets -40 and 0 give a height of 40.
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.offsetMin = new Vector2(10, -40);
        bar.offsetMax = new Vector2(-10, 0);
        Assert.Equal(new Rect(-190, -40, 380, 40), bar.rect);
        // sizeDelta is offsetMax minus offsetMin, so it is -20 across, where the anchors stretch,
        // and 40 in height.
        Assert.Equal(new Vector2(-20, 40), bar.sizeDelta);
        Assert.Equal(new Vector2(0, 0), bar.anchoredPosition);
        Assert.Equal(new Vector3(0, 100, 0), bar.transform.localPosition);
        // The panel's centre is at (740, 410) on the canvas. The bar's pivot is 100 above that,
        // and its rectangle starts 190 left of and 40 below the pivot, which gives (550, 470).
        Assert.Equal(new Rect(550, 470, 380, 40), bar.canvasRect);

        // Moving the transform moves the anchored position, and the other way round.
        bar.transform.localPosition = new Vector3(5, 90, 0);
        // The anchor point is (0, 100) from the panel's centre, so a local position of (5, 90) is
        // an anchored position of (5, -10).
        Assert.Equal(new Vector2(5, -10), bar.anchoredPosition);
        bar.anchoredPosition = new Vector2(0, -20);
        Assert.Equal(new Vector3(0, 80, 0), bar.transform.localPosition);

        // A wider parent keeps the anchored position and stretches the bar.
        panel.sizeDelta = new Vector2(600, 300);
        Assert.Equal(580, bar.rect.width);
        Assert.Equal(new Vector2(0, -20), bar.anchoredPosition);
        ui.Host.Step();
        // The panel is now 300 high, so its top edge is at 150, and the anchored -20 puts the bar
        // at 130. The transform is read after a step, whereas rect and anchoredPosition were read
        // at once.
        Assert.Equal(new Vector3(0, 130, 0), bar.transform.localPosition);

        // Scale and rotation come from the transform.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        panel.transform.localEulerAngles = new Vector3(0, 0, 90);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // At half scale the bottom-left corner is (-150, -75) from the centre; a quarter turn
        // anticlockwise makes it (75, -150).
        Assert.Equal(740 + 75, corners[0].X, 3); // bottom-left corner turned to the right side
        Assert.Equal(410 - 150, corners[0].Y, 3);
    }

    /// <summary>
    /// Sums two triangles per quad, split along the v0 to v2 diagonal, since radial fills need not
    /// produce rectangles. The absolute value makes the winding irrelevant, and z is ignored.
    /// </summary>
    private static float Area(IEnumerable<DrawQuad> quads) => quads.Sum(q =>
    {
        static float Tri(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        return Tri(q.v0, q.v1, q.v2) + Tri(q.v2, q.v3, q.v0);
    });

    /// <summary>
    /// The image is 100 by 100, so the expected area is the amount times 10000. An eighth of a turn
    /// from the middle of an edge cuts a triangle of 50 * 50 / 2 = 1250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 2500f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 2500f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 6000f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial360, 3, 0.375f, 3750f)]
    [InlineData(FillMethod.Radial360, 1, 1f, 10000f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    public void FilledImagesCoverTheirFraction(FillMethod method, int origin, float amount, float area)
    {
        using var ui = new UIFixture();
        var img = UIBuilder.CreateImage(ui.Root, "meter", Vector2.Zero, new Vector2(100, 100));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var list = ui.CanvasList();
        var quads = list.items.SelectMany(i => list.quads.GetRange(i.quadStart, i.quadCount)).ToList();
        Assert.Equal(area, Area(quads), 1);
        if (method == FillMethod.Horizontal && amount > 0)
        {
            var q = quads.Single();
            var fromRight = origin == 1;
            // The image spans 590 to 690. Filled a quarter from the right it starts at 665, and
            // its texture coordinate starts at 0.75, so the picture is cropped rather than
            // squeezed.
            Assert.Equal(fromRight ? 665f : 590f, q.v0.X, 3);
            Assert.Equal(fromRight ? 0.75f : 0f, q.uv0.X, 3);
        }
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var ui = new UIFixture();
        var img = UIBuilder.CreateImage(ui.Root, "ring", Vector2.Zero, new Vector2(100, 100));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2; // top
        img.fillAmount = 0.25f;
        var list = ui.CanvasList();
        var pts = list.quads.SelectMany(q => new[] { q.v0, q.v1, q.v2, q.v3 }).ToList();
        // A quarter clockwise from the top covers the top-right quadrant only.
        Assert.All(pts, p => Assert.True(p.X >= 640 - 1e-3 && p.Y >= 360 - 1e-3, $"{p}"));
        img.fillClockwise = false;
        list = ui.CanvasList();
        pts = list.quads.SelectMany(q => new[] { q.v0, q.v1, q.v2, q.v3 }).ToList();
        Assert.All(pts, p => Assert.True(p.X <= 640 + 1e-3 && p.Y >= 360 - 1e-3, $"{p}"));
    }

    [Fact]
    public void SlicedImagesKeepBordersAndPreserveAspectFits()
    {
        using var ui = new UIFixture();
        var sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = UIBuilder.CreateImage(ui.Root, "frame", Vector2.Zero, new Vector2(200, 50), null, sprite);
        img.type = ImageType.Sliced;
        var list = ui.CanvasList();
        var quads = list.quads.GetRange(list.items[0].quadStart, list.items[0].quadCount);
        // Borders of 10 on all sides cut the sprite into three by three pieces. The corner keeps
        // its width of 10, and the middle piece beside it takes the remaining 200 - 20 = 180.
        Assert.Equal(9, quads.Count);
        Assert.Equal(10, quads[0].v2.X - quads[0].v0.X, 3);
        Assert.Equal(180, quads[1].v2.X - quads[1].v0.X, 3);

        var wide = Sprite.Create(new Texture2D(40, 20));
        img.sprite = wide;
        img.type = ImageType.Simple;
        img.preserveAspect = true;
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        list = ui.CanvasList();
        var q = list.quads[list.items[0].quadStart];
        // A 2:1 sprite in a 100 by 100 box becomes 100 by 50 and stays centred, so y starts at 360
        // - 25 = 335.
        Assert.Equal(new Rect(590, 335, 100, 50), q.Bounds());
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void DrawOrderFollowsTheHierarchyAndMasksClip()
    {
        using var ui = new UIFixture();
        var back = UIBuilder.CreateImage(ui.Root, "back", Vector2.Zero, new Vector2(300, 300), Color.gray);
        var view = UIBuilder.CreateImage(back.gameObject, "view", Vector2.Zero, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        UIBuilder.CreateImage(view.gameObject, "inside", Vector2.Zero, new Vector2(50, 50));
        // The view reaches 50 from its centre. This image runs from 35 to 85 and is cut, while the
        // next runs from 275 to 325 and drops out of the draw list.
        UIBuilder.CreateImage(view.gameObject, "half", new Vector2(60, 0), new Vector2(50, 50));
        UIBuilder.CreateImage(view.gameObject, "outside", new Vector2(300, 0), new Vector2(50, 50));
        var front = UIBuilder.CreateImage(ui.Root, "front", Vector2.Zero, new Vector2(10, 10));
        var group = back.gameObject.AddComponent<CanvasGroup>();
        // The group sits on back, so its alpha reaches view and the images inside it, but not
        // front, which is a sibling.
        group.alpha = 0.5f;
        var hidden = UIBuilder.CreateImage(ui.Root, "hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.gameObject.SetActive(false);

        var list = ui.CanvasList();
        // Parents come before their children and siblings in the order they were created; the
        // inactive image is absent.
        Assert.Equal(new[] { "back", "view", "inside", "half", "front" }, list.items.Select(i => i.graphic.name));
        var half = list.items.Single(i => i.graphic.name == "half");
        Assert.True(half.clipped);
        Assert.Equal(new Rect(590, 310, 100, 100), half.clipRect);
        Assert.Equal(new RectInt(590, 310, 100, 100), half.windowClip);
        Assert.Equal(0.5f, half.color.a);
        // Gray is opaque, so the group's alpha of 0.5 is all that remains in the item's colour,
        // and both sides come to 0.25.
        Assert.Equal(0.5f * 0.5f, list.items[0].color.a * Color.gray.a * 0.5f, 4);
        Assert.False(list.items.Single(i => i.graphic.name == "front").clipped);
        Assert.Equal(1f, list.items.Single(i => i.graphic.name == "front").color.a);
        Assert.NotNull(front);
    }
}
