using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The layout rectangle of a canvas element: anchors (fractions of the parent's rectangle), pivot (fraction of
/// its own), anchored position (pivot relative to the anchors' reference point) and size delta (size beyond the
/// anchors' span). Scale and rotation are the object's <see cref="Transform"/>; its local position is kept in step
/// (pivot relative to the parent's pivot), so code may move either. Units are canvas pixels.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinV = new(0.5f, 0.5f);
    private Vector2 anchorMaxV = new(0.5f, 0.5f);
    private Vector2 pivotV = new(0.5f, 0.5f);
    private Vector2 anchoredV;
    private Vector2 sizeDeltaV = new(100, 100);
    private Vector3 lastLocal;
    private bool written;

    internal readonly struct ParentInfo
    {
        public readonly bool exists;
        public readonly Vector2 size;
        public readonly Vector2 pivot;

        public ParentInfo(Vector2 size, Vector2 pivot)
        {
            exists = true;
            this.size = size;
            this.pivot = pivot;
        }

        public Vector2 Min => -pivot * size;
    }

    public Vector2 anchorMin { get { Pull(); return anchorMinV; } set { Pull(); anchorMinV = value; Push(); } }
    public Vector2 anchorMax { get { Pull(); return anchorMaxV; } set { Pull(); anchorMaxV = value; Push(); } }
    public Vector2 pivot { get { Pull(); return pivotV; } set { Pull(); pivotV = value; Push(); } }
    public Vector2 anchoredPosition { get { Pull(); return anchoredV; } set { Pull(); anchoredV = value; Push(); } }
    public Vector2 sizeDelta { get { Pull(); return sizeDeltaV; } set { Pull(); sizeDeltaV = value; Push(); } }

    public Vector3 anchoredPosition3D
    {
        get { Pull(); return new Vector3(anchoredV, transform.localPosition.Z); }
        set
        {
            Pull();
            anchoredV = new Vector2(value.X, value.Y);
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(lp.X, lp.Y, value.Z);
            lastLocal = transform.localPosition;
            Push();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Pull(); return anchoredV - sizeDeltaV * pivotV; }
        set
        {
            Pull();
            var offset = value - (anchoredV - sizeDeltaV * pivotV);
            sizeDeltaV -= offset;
            anchoredV += offset * (Vector2.One - pivotV);
            Push();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Pull(); return anchoredV + sizeDeltaV * (Vector2.One - pivotV); }
        set
        {
            Pull();
            var offset = value - (anchoredV + sizeDeltaV * (Vector2.One - pivotV));
            sizeDeltaV += offset;
            anchoredV += offset * pivotV;
            Push();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Pull();
            var s = ComputeSize();
            var p = EffectivePivot();
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Pull();
        var parent = ParentOf();
        var span = (anchorMaxV - anchorMinV) * (parent.exists ? parent.size : Vector2.Zero);
        if (axis == RectAxis.Horizontal) sizeDeltaV.X = size - span.X;
        else sizeDeltaV.Y = size - span.Y;
        Push();
    }

    /// <summary>Sets anchors and offsets so the rectangle fills its parent.</summary>
    public void Stretch(float inset = 0)
    {
        Pull();
        anchorMinV = Vector2.Zero;
        anchorMaxV = Vector2.One;
        pivotV = new Vector2(0.5f, 0.5f);
        anchoredV = Vector2.Zero;
        sizeDeltaV = new Vector2(-2 * inset, -2 * inset);
        Push();
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas above (or on) this element.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in canvas pixels (origin bottom-left of the canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToCanvasMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Axis-aligned bounds of the world corners, in canvas pixels.</summary>
    public Rect canvasRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return Rect.MinMax(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
        }
    }

    /// <summary>Local units to canvas pixels, through every ancestor up to the root canvas.</summary>
    public Matrix4x4 localToCanvasMatrix
    {
        get
        {
            EnsureChainSynced();
            var m = Matrix4x4.Identity;
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.isRootCanvas)
                {
                    m *= Matrix4x4.CreateTranslation(t.localPosition);
                    break;
                }
                m *= LocalMatrix(t);
            }
            return m;
        }
    }

    internal static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    // Layout bookkeeping

    private bool TryRootCanvas(out Canvas c)
    {
        c = gameObject.GetComponent<Canvas>()!;
        return c is not null && c.isRootCanvas;
    }

    internal Vector2 EffectivePivot() => TryRootCanvas(out _) ? new Vector2(0.5f, 0.5f) : pivotV;

    internal Vector2 ComputeSize(in ParentInfo parent)
    {
        if (TryRootCanvas(out var c)) return c.size;
        return (anchorMaxV - anchorMinV) * (parent.exists ? parent.size : Vector2.Zero) + sizeDeltaV;
    }

    internal Vector2 ComputeSize() => ComputeSize(ParentOf());

    private ParentInfo ParentOf()
    {
        var p = parentRect;
        return p is null ? default : new ParentInfo(p.ComputeSize(), p.EffectivePivot());
    }

    private Vector2 AnchorReference(in ParentInfo parent)
    {
        if (!parent.exists) return Vector2.Zero;
        var f = anchorMinV + (anchorMaxV - anchorMinV) * pivotV;
        return parent.Min + f * parent.size;
    }

    private void Pull() => Pull(ParentOf());

    private void Push() => Push(ParentOf());

    /// <summary>Takes over a local position that code set on the transform directly.</summary>
    private void Pull(in ParentInfo parent)
    {
        if (TryRootCanvas(out var c))
        {
            DriveRoot(c);
            return;
        }
        if (!written) return;
        var lp = transform.localPosition;
        if (lp.X == lastLocal.X && lp.Y == lastLocal.Y) return;
        var a = AnchorReference(parent);
        anchoredV = new Vector2(lp.X - a.X, lp.Y - a.Y);
    }

    private void Push(in ParentInfo parent)
    {
        if (TryRootCanvas(out var c))
        {
            DriveRoot(c);
            return;
        }
        var a = AnchorReference(parent);
        var lp = transform.localPosition;
        var np = new Vector3(a.X + anchoredV.X, a.Y + anchoredV.Y, lp.Z);
        if (np != lp) transform.localPosition = np;
        lastLocal = np;
        written = true;
    }

    /// <summary>A root canvas covers the screen: its rectangle is the canvas size, centred on its pivot.</summary>
    private void DriveRoot(Canvas c)
    {
        var s = c.size;
        anchorMinV = anchorMaxV = Vector2.Zero;
        pivotV = new Vector2(0.5f, 0.5f);
        sizeDeltaV = s;
        anchoredV = s / 2;
        var lp = transform.localPosition;
        var np = new Vector3(s.X / 2, s.Y / 2, lp.Z);
        if (np != lp) transform.localPosition = np;
        lastLocal = np;
        written = true;
    }

    /// <summary>Used by the canvas walk, which knows the parent's rectangle already.</summary>
    internal void SyncInWalk(in ParentInfo parent)
    {
        Pull(parent);
        Push(parent);
    }

    internal ParentInfo AsParent(in ParentInfo myParent) => new(ComputeSize(myParent), EffectivePivot());

    private void EnsureChainSynced()
    {
        var chain = new List<RectTransform>(8);
        for (var t = transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r is null) break;
            chain.Add(r);
        }
        var parent = default(ParentInfo);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            chain[i].SyncInWalk(parent);
            parent = chain[i].AsParent(parent);
        }
    }

    public override string ToString() => $"RectTransform on {gameObject.name}";
}
