/*
 * Builds small scenes from Kit's panels, rows, columns and buttons in a headless host and measures
 * the rectangles they end up with. The builder callback given to Register fills the captured
 * variables when the scene is loaded, so LoadScene and Step come before measuring. Sizes are in
 * canvas units, and y grows upwards.
 */
using System.Numerics;
using Vantor.Engine;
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
        // The canvas is taken as 1280 units wide, so at 640 pixels one unit is half a pixel and an
        // edge needs two units to stay visible; at 960 it needs 1.34.
        var scale = width / 1280f;
        foreach (var side in new[] { "edge_left", "edge_right", "edge_top", "edge_bottom" })
        {
            var r = panel.transform.Find(side)!.gameObject.GetComponent<RectTransform>()!.canvasRect;
            // An upright edge is thin in its width, a level one in its height.
            var thin = side is "edge_left" or "edge_right" ? r.width : r.height;
            // The bound is a little under 1 to forgive float rounding.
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
        var top = column.GetComponent<RectTransform>()!.canvasRect.yMax;
        // The top edge is yMax, so the first child starts 20 units of padding below it.
        Assert.Equal(top - 20, R("a").yMax, 2);
        Assert.Equal(R("a").yMin - 10, R("row").yMax, 2);
        Assert.Equal(R("row/b").xMax + 6, R("row/c").xMin, 2);
        // Extent is the space the content takes with padding at both ends, 140 here, not the 300
        // the column was given.
        Assert.Equal(20 + 40 + 10 + 50 + 20, column.Extent, 2);
    }
}
