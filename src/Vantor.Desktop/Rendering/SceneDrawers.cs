using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Vantor.Desktop.Rendering;

internal static class SceneDrawers
{
    public static ISceneDrawer Create(GameEngine engine, FrameContext frame) => new SceneDrawer(engine, frame);
}

/// <summary>
/// Draws what the engine presents: every camera (clear, a video player on the camera's object as its background,
/// then its sprites with the world rigs merged in by sorting order), then every canvas on top (images, raw images,
/// text, canvas rigs) with scroll-area clipping and the noise effect of materials. A raw image without a texture
/// on an object with a video player shows the player's current frame. Geometry is mapped to window pixels here,
/// so text is rasterised at its final size and stays sharp.
/// </summary>
internal sealed class SceneDrawer : ISceneDrawer, IDisposable
{
    private static readonly Vantor.Engine.Core.Color NoCamera = Vantor.Engine.Core.Color.FromHex("#141233");
    private readonly RenderWorld world;
    private readonly RenderFrame rf = new();
    private readonly GpuTextures textures;
    private readonly NoiseOverlay noise;
    private readonly GameEngine engine;
    private readonly RigSystem? rigs;
    private readonly FontMetrics metrics;
    private readonly List<RigDrawItem> worldRigs = new();
    private readonly List<RigDrawItem> canvasRigs = new();
    private readonly Dictionary<string, Vantor.Engine.Rendering.Texture2D?> rigImages = new(StringComparer.Ordinal);
    private readonly Vector3[] corners = new Vector3[4];

    public SceneDrawer(GameEngine engine, FrameContext frame)
    {
        this.engine = engine;
        rigs = engine.GetFrameSystem<RigSystem>();
        world = RenderWorld.Of(engine);
        metrics = new FontMetrics(frame.Fonts);
        world.fontMetrics = metrics;
        textures = new GpuTextures(frame.Batch.GraphicsDevice, frame.Textures);
        engine.SceneManager.sceneLoaded += _ =>
        {
            frame.Textures.SceneChanged();
            QueuePreload();
        };
        noise = new NoiseOverlay(frame.Batch.GraphicsDevice);
    }

    /// <summary>This frame drew nothing: the window keeps showing the last one (see <see cref="HoldWhileLoading"/>).</summary>
    public bool Held { get; private set; }

    public void Draw(FrameContext frame)
    {
        Held = HoldWhileLoading();
        if (Held) return;
        PreloadSome();
        world.BuildFrame(rf);
        worldRigs.Clear();
        canvasRigs.Clear();
        if (rigs is not null)
        {
            rigs.CollectDrawItems(worldRigs, world: true, canvas: false);
            rigs.CollectDrawItems(canvasRigs, world: false, canvas: true);
        }
        var b = frame.Batch;
        var area = frame.AreaRectangle;
        var offset = new Vector2(area.X, area.Y);
        // A first camera that clears the whole game area clears the whole window instead (far cheaper), and the
        // bars beside the game are filled black again afterwards.
        var firstClears = rf.cameras.Count > 0 && rf.cameras[0].clear && Covers(rf.cameras[0], area);
        var device = b.GraphicsDevice;
        device.Clear(QuadBatch.Premultiply((firstClears ? rf.cameras[0].background : rf.cameras.Count == 0 ? NoCamera : Vantor.Engine.Core.Color.black) with { a = 1f }));
        b.Begin(frame.WindowToClip);
        if (firstClears) FillBars(b, frame, area);
        b.SetClip(area);
        var first = true;

        foreach (var view in rf.cameras)
        {
            var vp = Clamp(new XnaRect((int)MathF.Round(view.windowRect.x) + area.X, (int)MathF.Round(view.windowRect.y) + area.Y,
                (int)MathF.Round(view.windowRect.width), (int)MathF.Round(view.windowRect.height)), area);
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            b.SetClip(vp);
            var m = view.worldToWindow * Matrix4x4.CreateTranslation(offset.X, offset.Y, 0);
            // What lies under an opaque picture filling the whole view is never seen: the stage's sky hides the
            // camera's clip, so neither it nor its 2560x1440 sheets are drawn or loaded.
            var cover = CoveringSprite(view, m, vp);
            if (view.clear && !(first && firstClears) && cover < 0) Fill(b, vp, view.background);
            first = false;
            if (cover < 0 && view.camera.GetComponent<VideoPlayer>()?.texture is { } frameOnCamera) DrawVideoBackground(b, frameOnCamera, vp);
            var rig = 0;
            for (var k = 0; k < view.sprites.Count; k++)
            {
                var s = view.sprites[k];
                // World rigs sort with the sprites of the default layer by their sorting order.
                while (rig < worldRigs.Count && (s.sortingLayer > 0 || s.sortingLayer == 0 && s.sortingOrder > worldRigs[rig].Owner.sortingOrder))
                    rig = k <= cover ? NextRig(worldRigs, rig) : DrawRig(b, worldRigs, rig, m, view.camera.cullingMask);
                if (k < cover) continue;
                if (textures.Get(s.texture) is not { } tex) continue;
                b.Sampler = s.texture.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
                // Nothing shows through it, so it need not be blended.
                if (k == cover) b.Blend = BlendState.Opaque;
                for (var i = 0; i < s.quadCount; i++) Quad(b, tex, rf.worldQuads[s.quadStart + i], m);
                if (k == cover) b.Blend = BlendState.AlphaBlend;
                if (NoiseOverlay.Strength(s.material) is > 0 and var strength)
                    for (var i = 0; i < s.quadCount; i++) noise.Draw(b, rf.worldQuads[s.quadStart + i], m, strength, s.material!.GetFloat(NoiseOverlay.SeedProperty));
            }
            while (rig < worldRigs.Count) rig = DrawRig(b, worldRigs, rig, m, view.camera.cullingMask);
        }

        foreach (var list in rf.canvases)
        {
            var m = list.canvasToWindow * Matrix4x4.CreateTranslation(offset.X, offset.Y, 0);
            foreach (var item in list.items)
            {
                if (item.clipped)
                {
                    var c = Clamp(new XnaRect(item.windowClip.x + area.X, item.windowClip.y + area.Y, item.windowClip.width, item.windowClip.height), area);
                    if (c.Width <= 0 || c.Height <= 0) continue;
                    b.SetClip(c);
                }
                else b.SetClip(area);

                if (item.kind == UIDrawKind.Text) DrawText(frame, b, list, item, m);
                else
                {
                    if (item.texture is null && item.graphic is RawImage && item.graphic.GetComponent<VideoPlayer>()?.texture is { } video
                        && textures.Files.Get(video.sheetPath) is { } sheet)
                    {
                        StreamSheets(video);
                        b.Sampler = SamplerState.LinearClamp;
                        for (var i = 0; i < item.quadCount; i++) Quad(b, sheet, VideoFrame(list.quads[item.quadStart + i], video.uvRect), m);
                    }
                    else
                    {
                        var tex = item.texture is null ? textures.Files.White : textures.Get(item.texture) ?? textures.Files.White;
                        b.Sampler = item.texture?.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
                        for (var i = 0; i < item.quadCount; i++) Quad(b, tex, list.quads[item.quadStart + i], m);
                    }
                }
                if (NoiseOverlay.Strength(item.material) is > 0 and var strength)
                    noise.DrawRect(b, item.rect, m, strength, item.material!.GetFloat(NoiseOverlay.SeedProperty));
            }
            if (canvasRigs.Count > 0)
            {
                b.SetClip(area);
                for (var i = 0; i < canvasRigs.Count;)
                {
                    if (canvasRigs[i].Owner.GetComponentInParent<Canvas>()?.rootCanvas == list.canvas) i = DrawRig(b, canvasRigs, i, m, -1);
                    else i++;
                }
            }
        }
        b.End();
        textures.EndFrame();
    }

    private void DrawText(FrameContext frame, QuadBatch b, CanvasDrawList list, in UIDrawItem item, in Matrix4x4 m)
    {
        b.Sampler = SamplerState.LinearClamp;
        for (var i = 0; i < item.glyphCount; i++)
        {
            var g = list.glyphs[item.glyphStart + i];
            if (g.codepoint is ' ' or '\n' or '\t' || g.color.a <= 0) continue;
            var baseSize = g.fontSize > 0 ? g.fontSize : item.fontSize;
            // A scaled text object has taller cells than its font's line: draw the glyphs at the scaled size, sharp.
            var line = metrics.GetLineHeight(baseSize, item.font);
            var scale = line > 0 ? Vector3.Distance(g.quad.v1, g.quad.v0) / line : 1f;
            if (MathF.Abs(scale - 1f) < 0.01f) scale = 1f;
            var size = baseSize * scale * list.scaleFactor;
            if (size < 1f) continue;
            var font = frame.Fonts.Get(size, FontMetrics.IsBold(g.style), FontMetrics.IsMono(item.font));
            var topLeft = Vector3.Transform(g.quad.v1, m);
            var topRight = Vector3.Transform(g.quad.v2, m);
            var rotation = MathF.Atan2(topRight.Y - topLeft.Y, topRight.X - topLeft.X);
            var text = g.codepoint is >= 0 and < 0x10000 and not (>= 0xD800 and <= 0xDFFF) ? Single((char)g.codepoint)
                : g.codepoint is >= 0x10000 and <= 0x10FFFF ? char.ConvertFromUtf32(g.codepoint) : "?";
            font.DrawText(b, text, new XnaVector2(topLeft.X, topLeft.Y), QuadBatch.Premultiply(g.color), rotation);
        }
    }

    private readonly Dictionary<char, string> singles = new();

    private string Single(char c)
    {
        if (!singles.TryGetValue(c, out var s))
        {
            s = c.ToString();
            if (singles.Count < 8192) singles[c] = s;
        }
        return s;
    }

    /// <summary>
    /// The last of a camera's sprites that covers its whole view with fully opaque pixels (a single upright quad of a
    /// solid picture, untinted by transparency and without noise), or -1.
    /// </summary>
    private int CoveringSprite(CameraView view, in Matrix4x4 m, XnaRect vp)
    {
        for (var k = view.sprites.Count - 1; k >= 0; k--)
        {
            var s = view.sprites[k];
            if (s.quadCount != 1 || NoiseOverlay.Strength(s.material) > 0) continue;
            if (!CoversView(rf.worldQuads[s.quadStart], m, vp)) continue;
            if (textures.Get(s.texture) is { Solid: true }) return k;
        }
        return -1;
    }

    /// <summary>True when a quad, fully opaque in its colours, is an upright rectangle over the whole of <paramref name="vp"/> once mapped to the window.</summary>
    internal static bool CoversView(in DrawQuad q, in Matrix4x4 m, XnaRect vp)
    {
        if (q.c0.a < 1 || q.c1.a < 1 || q.c2.a < 1 || q.c3.a < 1) return false;
        var bl = Vector3.Transform(q.v0, m);
        var tl = Vector3.Transform(q.v1, m);
        var tr = Vector3.Transform(q.v2, m);
        var br = Vector3.Transform(q.v3, m);
        const float e = 0.01f;
        if (MathF.Abs(bl.X - tl.X) > e || MathF.Abs(tr.X - br.X) > e || MathF.Abs(bl.Y - br.Y) > e || MathF.Abs(tl.Y - tr.Y) > e) return false;
        return MathF.Min(bl.X, tr.X) <= vp.Left && MathF.Max(bl.X, tr.X) >= vp.Right && MathF.Min(bl.Y, tr.Y) <= vp.Top && MathF.Max(bl.Y, tr.Y) >= vp.Bottom;
    }

    /// <summary>Where the rig after the one starting at <paramref name="start"/> starts (a hidden rig is passed over).</summary>
    private static int NextRig(List<RigDrawItem> items, int start)
    {
        var owner = items[start].Owner;
        var end = start;
        while (end < items.Count && ReferenceEquals(items[end].Owner, owner)) end++;
        return end;
    }

    /// <summary>Draws the rig whose items start at <paramref name="start"/>; returns where the next rig starts.</summary>
    private int DrawRig(QuadBatch b, List<RigDrawItem> items, int start, in Matrix4x4 m, int cullingMask)
    {
        var owner = items[start].Owner;
        var end = start;
        while (end < items.Count && ReferenceEquals(items[end].Owner, owner)) end++;
        if ((cullingMask & (1 << (owner.gameObject.layer & 31))) == 0) return end;
        if (owner.skeletonData is { } data && preloadedRigs.Add(data)) Preload(data);
        b.Sampler = SamplerState.LinearClamp;
        for (var i = start; i < end; i++)
        {
            var it = items[i];
            var image = RigImage(it.Image);
            if (image is null || textures.Get(image) is not { } tex) continue;
            it.GetCorners(corners);
            var q = new DrawQuad
            {
                v0 = corners[0], v1 = corners[3], v2 = corners[2], v3 = corners[1],
                uv0 = new Vector2(0, 1), uv1 = new Vector2(0, 0), uv2 = new Vector2(1, 0), uv3 = new Vector2(1, 1),
                c0 = it.Color, c1 = it.Color, c2 = it.Color, c3 = it.Color,
            };
            Quad(b, tex, q, m);
        }
        return end;
    }

    private readonly HashSet<RigData> preloadedRigs = new(ReferenceEqualityComparer.Instance);

    /// <summary>Time a frame gives to loading what the new scene may show: under the 50 ms a load may take of a frame.</summary>
    public const double PreloadMillisecondsPerFrame = 12;

    private readonly Queue<Vantor.Engine.Rendering.Texture2D> preload = new();
    private readonly HashSet<Vantor.Engine.Rendering.Texture2D> queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// In a scene that asks for it (<see cref="PreloadPictures"/>): everything it can show, its inactive templates included (the stage's notes, effects and judgement
    /// words, a hub's hidden pages): every picture of its sprites and images and every image of its rigs. Loaded
    /// and uploaded a few each frame from the scene's first frame, behind its loading panel or in a stage's lead-in,
    /// so the first note or the first page shown decodes nothing in the middle of a frame.
    /// </summary>
    /// <summary>Frames at most a new scene is held back while what it shows is decoded and uploaded (half a second at 60).</summary>
    public const int MaxHoldFrames = 30;

    /// <summary>Off, every frame is drawn whole, waiting for its pictures (screenshots, scripted runs).</summary>
    public bool HoldNewScenes { get; set; } = true;

    private readonly List<Vantor.Engine.Rendering.Texture2D> shown = new();
    private int holdFrames;

    /// <summary>
    /// A new scene is not shown until the pictures it shows are decoded (on other threads) and uploaded, a few
    /// milliseconds of uploads a frame: until then the frames go on (the clock, the song's lead-in, input) and the
    /// window keeps the last picture it showed, the loading panel or the screen before, instead of one frame frozen
    /// for the whole load.
    /// </summary>
    private bool HoldWhileLoading()
    {
        if (holdFrames <= 0 || !HoldNewScenes) return false;
        holdFrames--;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var waiting = false;
        foreach (var t in shown)
        {
            var path = t.filePath!;
            if (textures.Files.Loaded(path)) continue;
            if (textures.Files.Ready(path) && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PreloadMillisecondsPerFrame) textures.Get(t);
            waiting |= !textures.Files.Loaded(path);
        }
        if (waiting && holdFrames > 0) return true;
        holdFrames = 0;
        shown.Clear();
        return false;
    }

    private void QueuePreload()
    {
        preload.Clear();
        queued.Clear();
        shown.Clear();
        var all = engine.FindObjectsOfType<PreloadPictures>(true).Length > 0;
        // Elsewhere only what is shown now is decoded ahead (on other threads, for the first frame's draw).
        foreach (var r in engine.FindObjectsOfType<SpriteRenderer>(true))
            if (r.sprite?.texture is { } t) Queue(t, all, r.enabled && r.gameObject.activeInHierarchy);
        foreach (var i in engine.FindObjectsOfType<Image>(true))
            if (i.sprite?.texture is { } t) Queue(t, all, i.enabled && i.gameObject.activeInHierarchy);
        // A rig loads every image of every skin on its first draw: those of the rigs shown are decoded ahead too.
        foreach (var rig in engine.FindObjectsOfType<RigBehaviour>(true))
        {
            var showing = rig.enabled && rig.gameObject.activeInHierarchy;
            if (!all && !showing) continue;
            var data = rig.skeletonData ?? (rig.skeletonDataPath.Length > 0 ? engine.Resources.Load<RigData>(rig.skeletonDataPath) : null);
            if (data is null || !all && preloadedRigs.Contains(data)) continue;
            foreach (var skin in data.Skins.Values)
                foreach (var a in skin.Attachments)
                    if (a.Image.Length > 0 && RigImage(a.Image) is { } image) Queue(image, all, showing);
        }
        holdFrames = shown.Count > 0 ? MaxHoldFrames : 0;
    }

    private void Queue(Vantor.Engine.Rendering.Texture2D t, bool upload, bool showing)
    {
        // Elsewhere a picture not shown now is left to its first draw.
        if (t.filePath is null || !upload && !showing || !queued.Add(t)) return;
        textures.Files.DecodeAhead(t.filePath);
        if (showing && !textures.Files.Loaded(t.filePath)) shown.Add(t);
        if (upload) preload.Enqueue(t);
    }

    private void PreloadSome()
    {
        if (preload.Count == 0)
        {
            queued.Clear();
            return;
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A picture still decoding on another thread waits its turn at the back rather than stalling this frame.
        for (var n = preload.Count; n > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PreloadMillisecondsPerFrame; n--)
        {
            var t = preload.Dequeue();
            if (textures.Files.Ready(t.filePath!)) textures.Get(t);
            else preload.Enqueue(t);
        }
        if (preload.Count == 0) queued.Clear();
    }

    /// <summary>
    /// Every image of every skin of a rig, loaded the first time the rig is drawn: an animation that shows a part
    /// for the first time mid-song would otherwise decode it in the middle of a frame.
    /// </summary>
    private void Preload(RigData data)
    {
        foreach (var skin in data.Skins.Values)
            foreach (var a in skin.Attachments)
                if (a.Image.Length > 0 && RigImage(a.Image) is { } image) textures.Get(image);
    }

    private Vantor.Engine.Rendering.Texture2D? RigImage(string path)
    {
        if (!rigImages.TryGetValue(path, out var t))
        {
            t = engine.Resources.Load<Vantor.Engine.Rendering.Texture2D>(path);
            rigImages[path] = t;
        }
        return t;
    }

    private static VertexPositionColorTexture Vertex(Vector3 p, XnaVector2 uv, XnaColor c, in Matrix4x4 m)
    {
        var w = Vector3.Transform(p, m);
        return new VertexPositionColorTexture(new XnaVector3(w.X, w.Y, 0), c, uv);
    }

    /// <summary>
    /// While a video plays one sheet, its next sheet is decoded on another thread and uploaded a slice a frame, so
    /// the first pass through a video never stalls a frame on a 2560x1440 picture. Sheets stay once loaded: a
    /// looping background would otherwise be decoded again on every lap.
    /// </summary>
    private void StreamSheets(VideoTexture video)
    {
        var sheets = video.clip?.sheets;
        if (sheets is null || sheets.Count < 2) return;
        textures.Files.Prefetch(sheets[(video.sheetIndex + 1) % sheets.Count]);
    }

    /// <summary>A camera's video player shown over its whole viewport, behind everything the camera draws.</summary>
    private void DrawVideoBackground(QuadBatch b, VideoTexture video, XnaRect viewport)
    {
        if (textures.Files.Get(video.sheetPath) is not { } sheet) return;
        StreamSheets(video);
        var f = video.uvRect;
        var a = sheet.Map(f.x, 1 - f.yMax);
        var z = sheet.Map(f.xMax, 1 - f.y);
        b.Sampler = SamplerState.LinearClamp;
        b.DrawRect(sheet.Texture, viewport.Left, viewport.Top, viewport.Right, viewport.Bottom, a.X, a.Y, z.X, z.Y, XnaColor.White);
    }

    /// <summary>
    /// Shrinks a quad to the part whose texture coordinates fall in <paramref name="opaque"/>, keeping what it shows.
    /// Only quads whose u runs along one edge and v along the other are cut (every sprite, image and rig part);
    /// false when nothing of the quad is left.
    /// </summary>
    internal static bool Trim(ref DrawQuad q, (float u0, float v0, float u1, float v1) opaque)
    {
        // bl = v0, tl = v1, tr = v2, br = v3; s runs bl->br, t runs bl->tl.
        var du = q.uv3 - q.uv0;
        var dv = q.uv1 - q.uv0;
        if (du.Y != 0 || dv.X != 0 || du.X == 0 || dv.Y == 0) return true;
        var (s0, s1) = Range(q.uv0.X, du.X, opaque.u0, opaque.u1);
        var (t0, t1) = Range(q.uv0.Y, dv.Y, opaque.v0, opaque.v1);
        if (s0 >= s1 || t0 >= t1) return false;
        if (s0 <= 0 && s1 >= 1 && t0 <= 0 && t1 >= 1) return true;
        var o = q;
        q.v0 = At(o.v0, o.v3, o.v1, s0, t0);
        q.v1 = At(o.v0, o.v3, o.v1, s0, t1);
        q.v2 = At(o.v0, o.v3, o.v1, s1, t1);
        q.v3 = At(o.v0, o.v3, o.v1, s1, t0);
        q.uv0 = o.uv0 + new Vector2(du.X * s0, dv.Y * t0);
        q.uv1 = o.uv0 + new Vector2(du.X * s0, dv.Y * t1);
        q.uv2 = o.uv0 + new Vector2(du.X * s1, dv.Y * t1);
        q.uv3 = o.uv0 + new Vector2(du.X * s1, dv.Y * t0);
        if (o.c0 != o.c1 || o.c0 != o.c2 || o.c0 != o.c3)
        {
            q.c0 = Mix(o, s0, t0);
            q.c1 = Mix(o, s0, t1);
            q.c2 = Mix(o, s1, t1);
            q.c3 = Mix(o, s1, t0);
        }
        return true;

        static (float, float) Range(float start, float delta, float lo, float hi)
        {
            var a = (lo - start) / delta;
            var z = (hi - start) / delta;
            if (a > z) (a, z) = (z, a);
            return (Math.Max(0f, a), Math.Min(1f, z));
        }

        static Vector3 At(Vector3 bl, Vector3 br, Vector3 tl, float s, float t) => bl + (br - bl) * s + (tl - bl) * t;

        static Vantor.Engine.Core.Color Mix(in DrawQuad o, float s, float t)
        {
            var bottom = Vantor.Engine.Core.Color.Lerp(o.c0, o.c3, s);
            var top = Vantor.Engine.Core.Color.Lerp(o.c1, o.c2, s);
            return Vantor.Engine.Core.Color.Lerp(bottom, top, t);
        }
    }

    /// <summary>A raw image's quad with its texture coordinates moved into the video frame's place on its sheet.</summary>
    internal static DrawQuad VideoFrame(DrawQuad q, Rect frame)
    {
        static Vector2 Map(Vector2 uv, Rect f) => new(f.x + uv.X * f.width, 1 - f.y - (1 - uv.Y) * f.height);
        q.uv0 = Map(q.uv0, frame);
        q.uv1 = Map(q.uv1, frame);
        q.uv2 = Map(q.uv2, frame);
        q.uv3 = Map(q.uv3, frame);
        return q;
    }

    private static void Quad(QuadBatch b, in TextureRegion tex, DrawQuad q, in Matrix4x4 m)
    {
        // Transparent margins cost the rasteriser as much as the picture; cut them off first.
        if (tex.Trimmable && !Trim(ref q, tex.Opaque)) return;
        var bl = V(q.v0, q.uv0, q.c0, m, tex);
        var tl = V(q.v1, q.uv1, q.c1, m, tex);
        var tr = V(q.v2, q.uv2, q.c2, m, tex);
        var br = V(q.v3, q.uv3, q.c3, m, tex);
        b.DrawQuad(tex.Texture, ref tl, ref tr, ref bl, ref br);
    }

    private static VertexPositionColorTexture V(Vector3 p, Vector2 uv, Vantor.Engine.Core.Color c, in Matrix4x4 m, in TextureRegion tex)
    {
        var w = Vector3.Transform(p, m);
        return new VertexPositionColorTexture(new XnaVector3(w.X, w.Y, 0), QuadBatch.Premultiply(c), tex.Map(uv.X, uv.Y));
    }

    private void Fill(QuadBatch b, XnaRect r, Vantor.Engine.Core.Color c)
    {
        var w = textures.Files.White;
        b.Sampler = SamplerState.LinearClamp;
        b.Blend = BlendState.Opaque;
        b.DrawRect(w.Texture, r.Left, r.Top, r.Right, r.Bottom, w.U0, w.V0, w.U0, w.V0, QuadBatch.Premultiply(c with { a = 1f }));
        b.Blend = BlendState.AlphaBlend;
    }

    private static bool Covers(CameraView v, XnaRect area) =>
        v.windowRect.x <= 0 && v.windowRect.y <= 0 && v.windowRect.xMax >= area.Width && v.windowRect.yMax >= area.Height;

    private void FillBars(QuadBatch b, FrameContext frame, XnaRect area)
    {
        var black = Vantor.Engine.Core.Color.black;
        if (area.X > 0) Fill(b, new XnaRect(0, 0, area.X, frame.WindowHeight), black);
        if (area.Right < frame.WindowWidth) Fill(b, new XnaRect(area.Right, 0, frame.WindowWidth - area.Right, frame.WindowHeight), black);
        if (area.Y > 0) Fill(b, new XnaRect(0, 0, frame.WindowWidth, area.Y), black);
        if (area.Bottom < frame.WindowHeight) Fill(b, new XnaRect(0, area.Bottom, frame.WindowWidth, frame.WindowHeight - area.Bottom), black);
    }

    private static XnaRect Clamp(XnaRect r, XnaRect bounds) => XnaRect.Intersect(r, bounds);

    public void Dispose()
    {
        textures.Dispose();
        noise.Dispose();
    }
}
