/*
 * Builds small scenes out of Kit parts in a headless host and measures what comes out. Each test
 * registers a builder under the name "kit", loads that scene and steps the host before it reads
 * any rectangle, colour or state. The builder also fills the local variables the assertions use,
 * so they are null until the scene is built.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Ui;

public class KitTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(640, 360)]
    public void EverySideOfAPanelKeepsAtLeastOneWindowPixel(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        Image panel = null!;
        host.Engine.SceneManager.Register("kit", e =>
        {
            var canvas = UIBuilder.CreateCanvas(e, "Canvas");
            panel = Kit.Panel(canvas.gameObject, "panel", new Vector2(400, 200));
        });
        host.LoadScene("kit");
        host.Step(2);
        // Rectangles are in canvas units and the canvas is taken as 1280 wide, so a window of 640
        // gives a scale of 0.5 and an edge must be about 2 units thick to cover one pixel; at 960
        // it must be about 1.33. The limit 0.999 leaves room for float rounding.
        var scale = width / 1280f;
        foreach (var side in new[] { "edge_left", "edge_right", "edge_top", "edge_bottom" })
        {
            var r = panel.transform.Find(side)!.gameObject.GetComponent<RectTransform>()!.canvasRect;
            var thin = side is "edge_left" or "edge_right" ? r.width : r.height;
            Assert.True(thin * scale >= 0.999f, $"{side} is {thin * scale} window pixels at {width}x{height}");
        }
    }

    [Fact]
    public void RowsAndColumnsPlaceTheirChildrenInOrderWithSpacingAndPadding()
    {
        using var host = new HeadlessHost();
        Stack column = null!, row = null!;
        host.Engine.SceneManager.Register("kit", e =>
        {
            var canvas = UIBuilder.CreateCanvas(e, "Canvas");
            column = Kit.Column(canvas.gameObject, "column", new Vector2(300, 300), spacing: 10, padding: 20);
            Kit.Button(column.gameObject, "a", "A", new Vector2(100, 40));
            row = Kit.Row(column.gameObject, "row", new Vector2(300, 50), spacing: 6);
            Kit.Button(row.gameObject, "b", "B", new Vector2(80, 50));
            Kit.Button(row.gameObject, "c", "C", new Vector2(80, 50));
        });
        host.LoadScene("kit");
        host.Step();
        Rect R(string path) => column.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        // Canvas y grows upward here: yMax is a control's top, and each child of the column lies
        // below the one before it.
        var top = column.GetComponent<RectTransform>()!.canvasRect.yMax;
        Assert.Equal(top - 20, R("a").yMax, 2);
        Assert.Equal(R("a").yMin - 10, R("row").yMax, 2);
        Assert.Equal(R("row/b").xMax + 6, R("row/c").xMin, 2);
        // Extent is the length of the content with both paddings, 140 here, not the 300 the column
        // was given.
        Assert.Equal(20 + 40 + 10 + 50 + 20, column.Extent, 2);
    }
}

public class KitDropdownTests
{
    [Fact]
    public void ADropdownOpensALightOnDarkListAndChoosingAnItemSetsItsValue()
    {
        using var host = new HeadlessHost();
        Dropdown dd = null!;
        host.Engine.SceneManager.Register("kit", e =>
        {
            var canvas = UIBuilder.CreateCanvas(e, "Canvas");
            dd = Kit.Dropdown(canvas.gameObject, "choice", new Vector2(300, 40), new[] { "EASY", "NORMAL", "HARD" });
        });
        host.LoadScene("kit");
        host.Step();
        // Move, press and release each get a frame of their own, so the host handles them one
        // after another.
        void Click(Vector2 p)
        {
            host.Input.MouseMove(host.Now, p);
            host.Step();
            host.Input.MouseButton(host.Now, 0, true);
            host.Step();
            host.Input.MouseButton(host.Now, 0, false);
            host.Step();
        }
        Click(dd.rectTransform.canvasRect.center);
        Assert.True(dd.IsExpanded);
        // Blank texts are dropped so that an index in this list equals the option's index:
        // labels[2] is HARD, which sets value 2.
        var labels = dd.openList!.GetComponentsInChildren<Text>().Where(t => t.text.Length > 0).ToList();
        Assert.Equal(new[] { "EASY", "NORMAL", "HARD" }, labels.Select(t => t.text));
        Assert.All(labels, t => Assert.True(t.color.r > 0.9f && t.color.g > 0.9f, "white item text"));
        Assert.True(dd.openList.GetComponent<Image>()!.color.r < 0.2f, "a dark list");
        Click(labels[2].rectTransform.canvasRect.center);
        Assert.Equal(2, dd.value);
        Assert.Equal("HARD", dd.captionText!.text);
    }
}
