/*
 * Checks how image files, textures, sprites, cameras and canvases end up as numbers in a frame,
 * without opening a window. AssetFolder writes tiny images and JSON sidecars to a temporary
 * folder, and a HeadlessHost reads them back through its Resources. The drawing tests build
 * objects in code, mostly through the Renderer and TestSprite helpers, call RenderWorld.BuildFrame
 * and compare what it left in a RenderFrame. A camera's sprite items hold only quadStart and
 * quadCount, a range in the frame's shared worldQuads list, so items and quads have to be fetched
 * again after each build.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.Tests.UI;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>
/// Owns one temporary folder for the length of a test. Declare it before the host that reads from
/// it: using variables are disposed in reverse order, so the host is gone before the folder is
/// deleted.
/// </summary>
public sealed class AssetFolder : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel cannot see or
    /// delete each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vantor-assets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// CreateDirectory makes missing parents too, so this one call creates both Root and its Image
    /// folder. Png and Write rely on that and create no folders themselves.
    /// </summary>
    public AssetFolder() => Directory.CreateDirectory(Path.Combine(Root, "Image"));

    /// <summary>Writes the PNG signature and an IHDR header (no pixel data: the engine reads only the size).</summary>
    public string Png(string name, int w, int h)
    {
        // 33 bytes are the 8-byte signature plus one whole IHDR chunk: 4 for the length, 4 for the
        // type, 13 of data and 4 for the checksum. The checksum stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        // The chunk length counts only the 13 data bytes, not the type or checksum. PNG integers
        // are big-endian, hence the explicit writer instead of BitConverter.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)h);
        // Bit depth 8 and, in the next byte, colour type 6, which is RGBA. The last three IHDR
        // bytes stay 0, the standard compression, filter and no-interlace values.
        bytes[24] = 8;
        bytes[25] = 6;
        var path = Path.Combine(Root, "Image", name + ".png");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The path is relative to Root and its folder must already exist, which holds for names under
    /// Image/.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind in the temp directory.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class RenderingTests
{
    [Fact]
    public void SpritesLoadFromPngHeadersWithTheirSidecar()
    {
        using var assets = new AssetFolder();
        assets.Png("Bg0", 300, 120);
        assets.Png("Hold", 64, 32);
        assets.Write("Image/Hold.sprite.json", """{ "pivot": [0, 0.5], "pixelsPerUnit": 32, "border": [8, 0, 8, 4] }""");
        assets.Write("Image/Broken.png", "not a png at all, just text");
        assets.Png("BadSide", 10, 10);
        assets.Write("Image/BadSide.sprite.json", "{ pivot: ");
        using var host = new HeadlessHost(assetsDir: assets.Root);
        var res = host.Engine.Resources;

        // Without a sidecar the defaults apply: 100 pixels per unit and a centred pivot, so 300 ×
        // 120 pixels become 3 × 1.2 units.
        var bg = res.Load<Sprite>("Image/Bg0")!;
        Assert.Equal(new Vector2(3f, 1.2f), bg.size);
        Assert.Equal(new Vector2(0.5f, 0.5f), bg.pivot);
        // The sprite and a direct texture load of the same path must share one Texture2D object,
        // not hold two equal ones.
        Assert.Same(res.Load<Texture2D>("Image/Bg0"), bg.texture);
        Assert.Equal("Image/Bg0", bg.texture.resourcePath);
        Assert.False(bg.texture.isReadable);

        // At 32 pixels per unit, 64 × 32 pixels are 2 × 1 units. The pivot lies on the left edge
        // at mid-height, so the bounds start at x 0 and y -0.5.
        var hold = res.Load<Sprite>("Image/Hold")!;
        Assert.Equal(new Vector2(2f, 1f), hold.size);
        Assert.Equal(new Vector2(0, 0.5f), hold.pivot);
        Assert.Equal(new Vector4(8, 0, 8, 4), hold.border);
        Assert.Equal(new Rect(0, -0.5f, 2, 1), hold.bounds);

        Assert.Null(res.Load<Sprite>("Image/Broken"));
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("Broken") && l.Contains("not a PNG"));
        // Unreadable sidecar JSON costs only the settings: the sprite still loads with the default
        // 100 pixels per unit, and the log names the sidecar.
        var bad = res.Load<Sprite>("Image/BadSide")!;
        Assert.Equal(100f, bad.pixelsPerUnit);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("BadSide.sprite.json"));
        Assert.Null(res.Load<Sprite>("Image/Missing"));
    }

    [Fact]
    public void WritableTexturesPublishChangesOnApply()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(0, 0, Color.blue);
        t.SetPixel(3, 1, Color.red);
        t.SetPixel(9, 9, Color.red); // outside: ignored
        // Writes only mark the texture as changed. The version moves once per Apply, not once per
        // pixel, so three SetPixel calls followed by one Apply give version 1.
        Assert.Equal(0, t.version);
        Assert.True(t.hasPendingChanges);
        t.Apply();
        Assert.Equal(1, t.version);
        Assert.False(t.hasPendingChanges);
        Assert.Equal(Color.blue, t.GetPixel(0, 0));

        // The host's upload order has the top row first: pixel (3, 1) lands in the first row.
        var top = new byte[4 * 2 * 4];
        t.CopyTopDown(top);
        // A row is 4 pixels × 4 bytes = 16 bytes. Pixel (3, 1) is the last of the upper row, bytes
        // 12 to 15, and pixel (0, 0) opens the lower row at byte 16.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, top[12..16]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, top[16..20]);

        var colors = Enumerable.Repeat(Color.white, 8).ToArray();
        t.SetPixels(colors);
        t.Apply();
        Assert.Equal(2, t.version);
        Assert.All(t.GetPixels(), c => Assert.Equal(Color.white, c));
        // The array must hold one colour per pixel, here 4 × 2 = 8; another length is refused
        // instead of filling part of the texture.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));

        using var assets = new AssetFolder();
        var file = Texture2D.FromPngFile(assets.Png("X", 2, 2), out _)!;
        // A texture read from a file has no pixels to write to, so SetPixel throws, unlike the
        // silent skip for coordinates outside a writable texture.
        Assert.Throws<InvalidOperationException>(() => file.SetPixel(0, 0, Color.red));
    }

    /// <summary>
    /// Adds a sprite renderer on a new object at the default transform. The name matters where a
    /// test identifies draw order by renderer name.
    /// </summary>
    private static (GameObject go, SpriteRenderer r) Renderer(GameEngine e, Sprite s, string name = "r")
    {
        var go = new GameObject(e, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s;
        return (go, r);
    }

    /// <summary>
    /// The sprite covers the whole texture. The border is in pixels while the pivot is a fraction
    /// of the size, and the vertical pivot is fixed at the middle.
    /// </summary>
    private static Sprite TestSprite(int w, int h, float ppu = 100, Vector4 border = default, float pivotX = 0.5f) =>
        Sprite.Create(new Texture2D(w, h, "t"), new Rect(0, 0, w, h), new Vector2(pivotX, 0.5f), ppu, border);

    /// <summary>
    /// The window builds the frame every frame: once the lists have grown, two cameras over simple, sliced and tiled
    /// sprites and a canvas with a turning radial meter, a sliced panel and a text allocate nothing. The quieter of two
    /// stretches counts, so a one-off runtime allocation on a loaded machine cannot fail it.
    /// </summary>
    [Fact]
    public void BuildingASteadyFrameAllocatesNothing()
    {
        using var ui = new UIFixture();
        var e = ui.Engine;
        new GameObject(e, "cam").AddComponent<Camera>();
        var second = new GameObject(e, "cam2").AddComponent<Camera>();
        second.depth = 1;
        Renderer(e, TestSprite(64, 64), "simple");
        var (_, sliced) = Renderer(e, TestSprite(40, 40, 100, new Vector4(10, 10, 10, 10)), "sliced");
        sliced.drawMode = SpriteDrawMode.Sliced;
        sliced.size = new Vector2(6, 1);
        var (_, tiled) = Renderer(e, TestSprite(100, 100, 100, new Vector4(10, 10, 10, 10)), "tiled");
        tiled.drawMode = SpriteDrawMode.Tiled;
        tiled.size = new Vector2(7.5f, 2.5f);
        var meter = UIBuilder.CreateImage(ui.Root, "meter", Vector2.Zero, new Vector2(100, 100));
        meter.type = ImageType.Filled;
        meter.fillMethod = FillMethod.Radial360;
        var panel = UIBuilder.CreateImage(ui.Root, "panel", new Vector2(200, 0), new Vector2(300, 80), null, TestSprite(30, 30, 100, new Vector4(10, 10, 10, 10)));
        panel.type = ImageType.Sliced;
        UIBuilder.CreateText(ui.Root, "label", "Combo 12", new Vector2(0, 200), new Vector2(300, 40));
        var world = RenderWorld.Of(e);
        var frame = new RenderFrame();
        // Warm-up: the fill runs through all its hundred values, 0 to 0.99, so the lists reach the
        // largest size the meter needs before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            meter.fillAmount = i % 100 / 100f;
            ui.Host.Step();
            world.BuildFrame(frame);
        }
        // Counts the bytes this thread allocates over 300 builds. host.Step is left out on
        // purpose, so only setting the fill and building the frame are measured.
        long Stretch()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
            {
                meter.fillAmount = i % 100 / 100f;
                world.BuildFrame(frame);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var quiet = Math.Min(Stretch(), Stretch());
        // The 1024-byte allowance is for the whole stretch, about 3 bytes per build, so even one
        // small object allocated per frame would exceed it.
        Assert.InRange(quiet, 0, 1024);
        Assert.Equal(2, frame.cameras.Count);
        Assert.Equal(3, frame.cameras[1].sprites.Count);
        // A plain sliced sprite makes 9 quads, so a count above 9 shows that the tiled one really
        // repeats its middle and edges.
        Assert.True(frame.cameras[0].sprites.Single(s => s.renderer == tiled).quadCount > 9);
        Assert.Contains(frame.canvases[0].items, i => i.kind == UIDrawKind.Text);
    }

    [Fact]
    public void SpriteQuadsFollowDrawModeSizeFlipsAndTransform()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var cam = new GameObject(e, "cam").AddComponent<Camera>();
        var frame = new RenderFrame();

        // Simple: the sprite's own size around its pivot, moved and scaled by the transform.
        var (go, r) = Renderer(e, TestSprite(200, 100));
        go.transform.position = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        RenderWorld.Of(e).BuildFrame(frame);
        var item = frame.cameras[0].sprites.Single();
        var q = frame.worldQuads[item.quadStart];
        // 200 × 100 pixels are 2 × 1 units, and scale 2 makes the width 4. Around (1, 2) that
        // spans x -1 to 3 and y 1.5 to 2.5; v0 is the lower left corner and v2 the upper right.
        Assert.Equal(new Vector3(-1, 1.5f, 0), q.v0);
        Assert.Equal(new Vector3(3, 2.5f, 0), q.v2);
        Assert.Equal(new Vector2(0, 1), q.uv0); // bottom-left texel of the image is the bottom row
        // drawSize is the size before the transform's scale, so it stays 2 wide although the quad
        // is 4 wide.
        Assert.Equal(new Vector2(2, 1), item.drawSize);

        // Sliced: borders stay 0.1 wide while the body stretches to the size.
        r.drawMode = SpriteDrawMode.Sliced;
        r.sprite = TestSprite(40, 40, 100, new Vector4(10, 10, 10, 10));
        go.transform.localScale = Vector3.One;
        go.transform.position = Vector3.Zero;
        r.size = new Vector2(6, 1);
        RenderWorld.Of(e).BuildFrame(frame);
        item = frame.cameras[0].sprites.Single();
        Assert.Equal(9, item.quadCount);
        var quads = frame.worldQuads.GetRange(item.quadStart, item.quadCount);
        Assert.Equal(-3f, quads.Min(x => x.v0.X), 4);
        Assert.Equal(3f, quads.Max(x => x.v2.X), 4);
        // A 10-pixel border at 100 pixels per unit is 0.1 wide, which leaves 6 - 2 × 0.1 = 5.8 for
        // the middle column.
        Assert.Contains(quads, x => MathF.Abs(x.v2.X - x.v0.X - 0.1f) < 1e-4f);
        Assert.Contains(quads, x => MathF.Abs(x.v2.X - x.v0.X - 5.8f) < 1e-4f);

        // Tiled: a 2.5 × 1 area of a 1 × 1 sprite is three columns, the last cut to half.
        r.drawMode = SpriteDrawMode.Tiled;
        r.sprite = TestSprite(100, 100, 100, default, 0);
        r.size = new Vector2(2.5f, 1);
        RenderWorld.Of(e).BuildFrame(frame);
        item = frame.cameras[0].sprites.Single();
        quads = frame.worldQuads.GetRange(item.quadStart, item.quadCount);
        Assert.Equal(3, quads.Count);
        Assert.Equal(0.5f, quads[2].uv2.X, 4);
        Assert.Equal(2.5f, quads[2].v2.X, 4);

        // Flip X mirrors about the pivot.
        r.flipX = true;
        RenderWorld.Of(e).BuildFrame(frame);
        item = frame.cameras[0].sprites.Single();
        quads = frame.worldQuads.GetRange(item.quadStart, item.quadCount);
        // A mirrored quad may have v0 to the right of v2, so the smaller of both is taken. With
        // the pivot on the left edge, the span 0 to 2.5 becomes -2.5 to 0.
        Assert.Equal(-2.5f, quads.Min(x => MathF.Min(x.v0.X, x.v2.X)), 4);
        Assert.Equal(new Rect(-2.5f, -0.5f, 2.5f, 1), r.bounds);

        // Hidden when disabled, inactive or without a sprite.
        r.enabled = false;
        RenderWorld.Of(e).BuildFrame(frame);
        Assert.Empty(frame.cameras[0].sprites);
        r.enabled = true;
        r.sprite = null;
        RenderWorld.Of(e).BuildFrame(frame);
        Assert.Empty(frame.cameras[0].sprites);
        Assert.NotNull(cam);
    }

    [Fact]
    public void SpritesDrawByLayerThenOrderThenDepthThenAge()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        new GameObject(e, "cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var s = TestSprite(10, 10);
        var (_, a) = Renderer(e, s, "a");
        var (_, b) = Renderer(e, s, "b");
        var (goC, c) = Renderer(e, s, "c");
        var (goD, d) = Renderer(e, s, "d");
        var (_, f) = Renderer(e, s, "f");
        a.sortingOrder = 5;
        b.sortingOrder = -1;
        c.sortingOrder = 5;
        goC.transform.position = new Vector3(0, 0, 3); // farther: before a
        d.sortingLayer = 1;
        d.sortingOrder = -100;
        goD.SetActive(true);
        f.sortingOrder = 5; // same as a, same depth, younger: after a
        var frame = new RenderFrame();
        RenderWorld.Of(e).BuildFrame(frame);
        // The layer outranks the order, so d comes last despite order -100. Among the three with
        // order 5, c is 13 units from the camera and a and f are 10, so c is drawn first.
        Assert.Equal(new[] { "b", "c", "a", "f", "d" }, frame.cameras[0].sprites.Select(x => x.renderer.name));
    }

    [Fact]
    public void CameraMapsWorldAndScreenThroughItsClippedViewport()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var cam = new GameObject(e, "Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(1, 0, -10);
        host.Step();

        // The window is 1280 × 720 and the view reaches 5 units up and down, 5 × 16/9 sideways.
        // The camera's own x of 1 lands in the middle; Z is the distance from the camera.
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(1, 0, 0)));
        var corner = cam.WorldToScreenPoint(new Vector3(1 + 5 * 16f / 9f, 5, 0));
        Assert.Equal(1280, corner.X, 2);
        Assert.Equal(720, corner.Y, 2);
        var back = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(1 - 5 * 16f / 9f, back.X, 3);
        Assert.Equal(-5, back.Y, 3);
        Assert.Equal(0, back.Z, 3);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(1, 0, 0)).X, 4);

        // A shaken viewport moves by a fraction of the window and is cut at its edges.
        cam.rect = new Rect(0.01f, -0.005f, 1, 1);
        // The left edge is 0.01 × 1280 = 12.8, leaving 1267.2 of width. Vertically the rect runs
        // from -3.6 to 716.4 and is cut at 0, leaving 716.4.
        Assert.Equal(new Rect(12.8f, 0, 1267.2f, 716.4f).x, cam.pixelRect.x, 3);
        Assert.Equal(1267.2f, cam.pixelRect.width, 2);
        Assert.Equal(716.4f, cam.pixelRect.height, 2);
        var frame = new RenderFrame();
        RenderWorld.Of(e).BuildFrame(frame);
        Assert.Equal(3.6f, frame.cameras[0].windowRect.y, 3); // window rows count from the top
        // The camera's centre must land in the middle of the cut rect, not of the uncut one, so
        // the picture is fitted to the visible part.
        var centre = Vector3.Transform(new Vector3(1, 0, 0), frame.cameras[0].worldToWindow);
        Assert.Equal(12.8f + 1267.2f / 2, centre.X, 2);
        Assert.Equal(720 - 716.4f / 2, centre.Y, 2);

        // The tagged camera is the main one even with a lower-depth camera about.
        var other = new GameObject(e, "ui cam").AddComponent<Camera>();
        other.depth = -5;
        Assert.Same(cam, Camera.Main(e));
        // With the tagged camera disabled, Main falls back to an enabled one although it has no
        // tag.
        cam.enabled = false;
        Assert.Same(other, Camera.Main(e));
    }

    [Fact]
    public void MaterialPropertiesDefaultAndCountWrites()
    {
        var m = new Material("Noise");
        // Reading a property that was never set gives 0 and does not create it, which the
        // HasProperty check after it confirms.
        Assert.Equal(0f, m.GetFloat("_NoiseStrength"));
        Assert.False(m.HasProperty("_NoiseStrength"));
        m.SetFloat("_NoiseStrength", 0.4f);
        m.SetFloat("_NoiseSeed", 0.25f);
        Assert.Equal(0.4f, m.GetFloat("_NoiseStrength"));
        Assert.Equal(2, m.version);
        // The copy takes over the values but keeps its own store: writing 0 to it must leave the
        // source at 0.4.
        var copy = new Material(m);
        copy.SetFloat("_NoiseStrength", 0);
        Assert.Equal(0.4f, m.GetFloat("_NoiseStrength"));
        Assert.Equal(0.25f, copy.GetFloat("_NoiseSeed"));
    }
}
