/*
 * Holds the engine's cameras, sprite renderers, canvases and fading graphics, and turns them into
 * a list of things to draw. OnFrame syncs canvas layout after input and steps fades in the animate
 * phase. BuildFrame then sorts the enabled cameras, lets BuildCamera cull, transform and sort the
 * sprites for each one, and hands the root canvases to CanvasWalker. World quads of all cameras
 * share one list in the frame, and sprite items point into it by range. The working lists are
 * fields reused between calls, so two builds on one instance must not overlap.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Engine.Rendering;

/// <summary>
/// What an engine presents: its cameras, sprite renderers and canvases. The host calls <see cref="BuildFrame"/>
/// once per frame between <see cref="GameEngine.Tick"/> and <see cref="GameEngine.EndFrame"/> and draws the result:
/// each camera's sprites, then each canvas on top. Tests call it the same way to see what would be drawn.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private readonly GameEngine engine;
    internal readonly List<Camera> cameras = new();
    internal readonly List<SpriteRenderer> sprites = new();
    internal readonly List<Canvas> canvases = new();
    /// <summary>
    /// AdvanceFades drops an entry as soon as its AdvanceFade returns false.
    /// </summary>
    internal readonly List<Graphic> fading = new();
    private readonly List<DrawQuad> scratch = new();
    private readonly List<SpriteDrawItem> unsorted = new();
    private readonly List<SortKey> sortBuffer = new();

    /// <summary>
    /// Carries only what the ordering compares, plus the item's position in the unsorted list, so
    /// sorting moves small values instead of whole draw items.
    /// </summary>
    private readonly record struct SortKey(int layer, int order, float z, int id, int index);

    /// <summary>Glyph advances and line heights; the window host installs its fonts' metrics here.</summary>
    public IFontMetrics fontMetrics { get; set; } = FixedFontMetrics.Instance;

    internal RenderWorld(GameEngine engine) => this.engine = engine;

    /// <summary>
    /// Throws when no world is registered as a service, so a sprite renderer can't be enabled
    /// before the module is installed.
    /// </summary>
    public static RenderWorld Of(GameEngine engine) =>
        engine.TryGetService<RenderWorld>(out var w) && w is not null ? w : throw new InvalidOperationException("presentation module not installed");

    public int Order => 50;

    public void OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.AfterInput) SyncLayout();
        else if (phase == FramePhase.Animate) AdvanceFades();
    }

    /// <summary>
    /// The lowest depth wins among enabled cameras tagged MainCamera; without one, the lowest depth
    /// among all enabled cameras. The strict comparison keeps the earlier list entry on equal
    /// depth, and the result is null when no camera is enabled.
    /// </summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? tagged = null, any = null;
            foreach (var c in cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera") && (tagged is null || c.depth < tagged.depth)) tagged = c;
                if (any is null || c.depth < any.depth) any = c;
            }
            return tagged ?? any;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then age).</summary>
    public List<Camera> SortedCameras()
    {
        // A new list per call, so the caller may keep or change it without disturbing the one
        // BuildFrame reuses.
        var list = new List<Camera>();
        FillSortedCameras(list);
        return list;
    }

    private void FillSortedCameras(List<Camera> list)
    {
        list.Clear();
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) list.Add(c);
        list.Sort(CameraOrder);
    }

    private readonly List<Camera> sortedCameras = new();

    /// <summary>
    /// List.Sort is not stable, so the instance id settles equal depths; otherwise cameras of the
    /// same depth could swap places between frames.
    /// </summary>
    private static readonly Comparison<Camera> CameraOrder = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.instanceId.CompareTo(b.instanceId);

    /// <summary>Enabled root canvases in drawing order (ascending sorting order, then age).</summary>
    /// <remarks>The list is reused from call to call (pointer routing and drawing ask every frame); read it before the next call.</remarks>
    public List<Canvas> SortedCanvases()
    {
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) sortedCanvases.Add(c);
        sortedCanvases.Sort(CanvasOrder);
        return sortedCanvases;
    }

    private readonly List<Canvas> sortedCanvases = new();

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.instanceId.CompareTo(b.instanceId);

    /// <summary>Fills <paramref name="frame"/> with everything to draw now.</summary>
    public void BuildFrame(RenderFrame frame)
    {
        // Keeps the frame at least 1 by 1 even when the input reports a zero size.
        frame.screenWidth = Math.Max(1, engine.Input.screenWidth);
        frame.screenHeight = Math.Max(1, engine.Input.screenHeight);
        frame.cameras.Clear();
        // Cleared once per frame, not per camera, because each camera appends to it and the
        // quadStart values of earlier cameras must stay valid.
        frame.worldQuads.Clear();
        frame.canvases.Clear();

        var cams = sortedCameras;
        FillSortedCameras(cams);
        for (var i = 0; i < cams.Count; i++)
        {
            // Views are pooled in the frame by position and overwritten on the next build, so a
            // view is only good until that frame is filled again.
            if (frame.cameraPool.Count <= i) frame.cameraPool.Add(new CameraView());
            var view = frame.cameraPool[i];
            BuildCamera(cams[i], view, frame);
            frame.cameras.Add(view);
        }

        var cvs = SortedCanvases();
        for (var i = 0; i < cvs.Count; i++)
        {
            if (frame.canvasPool.Count <= i) frame.canvasPool.Add(new CanvasDrawList());
            var list = frame.canvasPool[i];
            CanvasWalker.Build(cvs[i], list, frame.screenHeight);
            frame.canvases.Add(list);
        }
    }

    private void BuildCamera(Camera cam, CameraView view, RenderFrame frame)
    {
        view.camera = cam;
        view.pixelRect = cam.pixelRect;
        // Flips the rectangle from a bottom-left to a top-left origin: on a 600 high screen, y 0
        // with height 200 has yMax 200 and lands at window y 400.
        view.windowRect = new Rect(view.pixelRect.x, frame.screenHeight - view.pixelRect.yMax, view.pixelRect.width, view.pixelRect.height);
        view.clear = cam.clearFlags == CameraClearFlags.SolidColor;
        view.background = cam.backgroundColor;
        view.worldToScreen = cam.worldToScreenMatrix;
        // Row-vector order: project to screen, negate y, then shift down by the screen height, so
        // screen y 100 of 600 becomes window y 500.
        view.worldToWindow = view.worldToScreen * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, frame.screenHeight, 0);
        view.sprites.Clear();

        var camZ = cam.transform.position.Z;
        sortBuffer.Clear();
        unsorted.Clear();
        foreach (var r in sprites)
        {
            // Visibility includes having a sprite, which makes the null-forgiving read below hold.
            // The mask wraps layers into 0..31, so layer 33 tests bit 1.
            if (!r.isVisible || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var s = r.sprite!;
            scratch.Clear();
            r.AppendLocalQuads(scratch);
            var m = r.transform.localToWorldMatrix;
            var start = frame.worldQuads.Count;
            foreach (var q0 in scratch)
            {
                // The loop variable can't be modified, so the quad is copied before it is moved to
                // world space and tinted.
                var q = q0;
                q.Transform(m);
                q.Tint(r.color);
                frame.worldQuads.Add(q);
            }
            // Takes unsorted.Count before the item is added, which is exactly the index the item
            // gets; keep these two steps in this order.
            sortBuffer.Add(new SortKey(r.sortingLayer, r.sortingOrder, m.Translation.Z - camZ, r.instanceId, unsorted.Count));
            unsorted.Add(new SpriteDrawItem
            {
                renderer = r,
                sprite = s,
                texture = s.texture,
                material = r.material,
                color = r.color,
                localToWorld = m,
                drawSize = r.DrawSize,
                flipX = r.flipX,
                flipY = r.flipY,
                drawMode = r.drawMode,
                sortingLayer = r.sortingLayer,
                sortingOrder = r.sortingOrder,
                quadStart = start,
                quadCount = frame.worldQuads.Count - start,
            });
        }
        // Sort small keys, not the items.
        sortBuffer.Sort(static (a, b) =>
        {
            var c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            // Operands are swapped to put larger z first: with offsets 10 and 2 from the camera,
            // 10 is drawn first and 2 covers it. Equal z falls back to the lower instance id.
            c = b.z.CompareTo(a.z);
            return c != 0 ? c : a.id.CompareTo(b.id);
        });
        foreach (var k in sortBuffer) view.sprites.Add(unsorted[k.index]);
        sortBuffer.Clear();
        unsorted.Clear();
    }

    /// <summary>Brings every canvas element's transform in line with its rectangle (start of each frame).</summary>
    internal void SyncLayout()
    {
        // Nested canvases are skipped here; only enabled roots are passed to the walker.
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) CanvasWalker.Sync(c);
    }

    private void AdvanceFades()
    {
        // Runs backwards because RemoveAt shifts later entries down, which a forward loop would
        // then skip.
        for (var i = fading.Count - 1; i >= 0; i--)
            if (!fading[i].AdvanceFade(engine.Time)) fading.RemoveAt(i);
    }
}
