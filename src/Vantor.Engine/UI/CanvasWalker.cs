/*
 * Turns the element tree under a canvas into a draw list, a hit result or a series of visitor
 * calls, all through the recursive Visit. Sync, Build, Raycast and VisitAll take the thread's
 * shared Walk, set its mode and pass it to Run, which starts at the canvas with a neutral Node. On
 * the way down each Node folds the element's own matrix, alpha, raycast blocking and clip into its
 * parent's. Siblings go in order, so what is visited later lies on top. Because the Walk is
 * shared, a visitor must not start another walk on the same thread.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Walks a root canvas in hierarchy order, keeping each element's transform in step with its rectangle, and
/// either collects what it draws or finds the topmost graphic under a point.
/// </summary>
internal static class CanvasWalker
{
    /// <summary>
    /// An element's state with its ancestors' folded in: matrix takes local units to canvas units,
    /// alpha is the finished product, and clip, in canvas units, counts only while clipped is true.
    /// </summary>
    internal readonly struct Node
    {
        public readonly Matrix4x4 matrix;
        public readonly float alpha;
        public readonly bool blocksRaycasts;
        public readonly bool clipped;
        public readonly Rect clip;
        /// <summary>The element's own rectangle in local units.</summary>
        public readonly Rect rect;

        public Node(Matrix4x4 matrix, float alpha, bool blocksRaycasts, bool clipped, Rect clip, Rect rect = default)
        {
            this.rect = rect;
            this.matrix = matrix;
            this.alpha = alpha;
            this.blocksRaycasts = blocksRaycasts;
            this.clipped = clipped;
            this.clip = clip;
        }
    }

    private enum Mode { Sync, Draw, Raycast, Visit }

    private sealed class Walk
    {
        public Mode mode;
        public CanvasDrawList? list;
        public readonly UIMesh mesh = new();
        public Vector2 point;
        public Graphic? hit;
        public List<Graphic>? allHits;
        public Action<GameObject, Node>? visitor;
    }

    [ThreadStatic] private static Walk? shared;

    /// <summary>
    /// Reusing the thread's Walk means the results and callbacks of the last use must be cleared
    /// here. The mesh is kept, as the buffer handed to each Emit; point is left alone because
    /// Raycast sets it before its walk reads it.
    /// </summary>
    private static Walk Get(Mode mode)
    {
        var w = shared ??= new Walk();
        w.mode = mode;
        w.list = null;
        w.hit = null;
        w.allHits = null;
        w.visitor = null;
        return w;
    }

    public static void Sync(Canvas canvas) => Run(canvas, Get(Mode.Sync));

    public static void Build(Canvas canvas, CanvasDrawList list, int screenHeight)
    {
        list.Clear();
        list.canvas = canvas;
        list.sortingOrder = canvas.sortingOrder;
        var s = canvas.scaleFactor;
        list.scaleFactor = s;
        // Canvas y grows upwards and window y downwards, hence the negative scale and the shift by
        // the window height. At scale 1.5 in a window 720 high, canvas point (100, 100) lands on
        // (150, 720 - 150 = 570).
        list.canvasToWindow = Matrix4x4.CreateScale(s, -s, 1) * Matrix4x4.CreateTranslation(0, screenHeight, 0);
        var w = Get(Mode.Draw);
        w.list = list;
        Run(canvas, w);
    }

    /// <summary>The topmost raycast target under a canvas point, or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 canvasPoint, List<Graphic>? all = null)
    {
        var w = Get(Mode.Raycast);
        w.point = canvasPoint;
        w.allHits = all;
        Run(canvas, w);
        // Each later hit has overwritten the earlier one, so the last in drawing order is left;
        // the optional list holds the same hits with the bottom one first.
        return w.hit;
    }

    /// <summary>Calls <paramref name="visitor"/> for every active element in drawing order, with what the draw walk knows of it.</summary>
    public static void VisitAll(Canvas canvas, Action<GameObject, Node> visitor)
    {
        var w = Get(Mode.Visit);
        w.visitor = visitor;
        Run(canvas, w);
        // Dropped so that the thread's shared walk does not keep the delegate and what it captured
        // alive.
        w.visitor = null;
    }

    private static void Run(Canvas canvas, Walk w)
    {
        var go = canvas.gameObject;
        // An inactive canvas yields nothing: Build leaves the list it has just cleared, and
        // Raycast returns null.
        if (!go.activeInHierarchy) return;
        var root = new Node(Matrix4x4.Identity, 1f, true, false, default);
        Visit(go, default, root, w, isRoot: true);
    }

    private static void Visit(GameObject go, in RectTransform.ParentInfo parent, in Node outer, Walk w, bool isRoot = false)
    {
        if (!go.activeInHierarchy) return;
        var t = go.transform;
        var rt = go.GetComponent<RectTransform>();
        var myInfo = default(RectTransform.ParentInfo);
        if (rt is not null)
        {
            // The element's rectangle is settled before its children are visited, since theirs are
            // worked out from myInfo. An element without a RectTransform hands them an empty
            // default.
            rt.SyncInWalk(parent);
            myInfo = rt.AsParent(parent);
        }
        if (w.mode == Mode.Sync)
        {
            foreach (var child in t.children) Visit(child.gameObject, myInfo, outer, w);
            return;
        }

        // For the root only the position enters the matrix; its rotation and scale are left out.
        var local = isRoot ? Matrix4x4.CreateTranslation(t.localPosition) : RectTransform.LocalMatrix(t);
        var alpha = outer.alpha;
        var blocks = outer.blocksRaycasts;
        // A group at alpha 0.5 inside another at 0.5 gives 0.25; with ignoreParentGroups it gives
        // 0.5 again, and its own blocksRaycasts replaces the inherited one. Disabled groups change
        // nothing.
        foreach (var c in go.components)
        {
            if (c is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }
        }
        // The local origin is the pivot, so a 200 by 100 element with pivot (0.5, 0.5) spans from
        // (-100, -50) to (100, 50).
        var ownRect = rt is null ? default : new Rect(-myInfo.pivot.X * myInfo.size.X, -myInfo.pivot.Y * myInfo.size.Y, myInfo.size.X, myInfo.size.Y);
        var node = new Node(local * outer.matrix, alpha, blocks, outer.clipped, outer.clip, ownRect);

        // Asked in draw mode only: a mask whose graphic is hidden can still be hit by a raycast.
        var hideOwn = w.mode == Mode.Draw && HidesOwnGraphic(go);
        if (w.mode == Mode.Visit) w.visitor!(go, node);
        else foreach (var c in go.components)
        {
            if (c is not Graphic gr || !gr.isActiveAndEnabled) continue;
            if (w.mode == Mode.Draw)
            {
                if (!hideOwn) gr.Emit(w.list!, w.mesh, node);
            }
            else if (gr.raycastTarget && node.blocksRaycasts && Hits(gr, node, w.point))
            {
                w.hit = gr;
                w.allHits?.Add(gr);
            }
        }

        var childNode = node;
        // The element's own graphics went out with the outer clip above; its mask takes effect
        // from the children on, narrowed by any clip already in force.
        if (rt is not null && ClipsChildren(go))
        {
            var r = Bounds(node.rect, node.matrix);
            var clip = node.clipped ? Intersect(node.clip, r) : r;
            childNode = new Node(node.matrix, node.alpha, node.blocksRaycasts, true, clip, node.rect);
        }
        foreach (var child in t.children) Visit(child.gameObject, myInfo, childNode, w);
    }

    private static bool ClipsChildren(GameObject go)
    {
        foreach (var c in go.components)
            if (c is RectMask2D { isActiveAndEnabled: true } || c is Mask { isActiveAndEnabled: true })
                return true;
        return false;
    }

    internal static bool HidesOwnGraphic(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Mask { isActiveAndEnabled: true, showMaskGraphic: false }) return true;
        return false;
    }

    /// <summary>True when clipping hides the whole item, so it need not be drawn.</summary>
    internal static bool Culled(in UIDrawItem item) => item.clipped && (item.clipRect.width <= 0 || item.clipRect.height <= 0 || !item.clipRect.Overlaps(item.rect) && item.rect.width > 0);

    /// <summary>
    /// The clip is in canvas units, so it is tested before the point is converted to local units. A
    /// matrix without an inverse, as with a scale of zero, counts as a miss.
    /// </summary>
    private static bool Hits(Graphic g, in Node node, Vector2 point)
    {
        if (node.clipped && !UIUtil.Inside(node.clip, point)) return false;
        if (!Matrix4x4.Invert(node.matrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(point, 0), inv);
        return g.HitTest(new Vector2(local.X, local.Y), node.rect);
    }

    /// <summary>
    /// The upright box around the four transformed corners. A rotated mask therefore clips to this
    /// larger box, not to its slanted edges.
    /// </summary>
    internal static Rect Bounds(Rect local, in Matrix4x4 m)
    {
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// Rectangles that do not meet give zero size, not a negative one: x ranges 0 to 10 and 20 to
    /// 30 give x0 = 20 and x1 = 10, raised to 20. Culled relies on that to drop the item.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal static UIDrawItem NewItem(Graphic g, UIDrawKind kind, Texture2D? texture, Color color, Rect localRect, in Node node, CanvasDrawList list)
    {
        var item = new UIDrawItem
        {
            kind = kind,
            graphic = g,
            texture = texture,
            material = g.material,
            color = color,
            rect = Bounds(localRect, node.matrix),
            clipped = node.clipped,
            clipRect = node.clip,
        };
        if (node.clipped)
        {
            // M42 is the window height that Build put in the matrix. Edges round outwards so that
            // partly covered pixels stay: at scale 1.5 and height 720, clip y from 10 to 101 gives
            // top 568 (from 568.5) and bottom 705.
            var s = list.scaleFactor;
            var h = list.canvasToWindow.M42;
            var x0 = (int)MathF.Floor(node.clip.xMin * s);
            var x1 = (int)MathF.Ceiling(node.clip.xMax * s);
            var top = (int)MathF.Floor(h - node.clip.yMax * s);
            var bottom = (int)MathF.Ceiling(h - node.clip.yMin * s);
            item.windowClip = new RectInt(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
        return item;
    }
}
