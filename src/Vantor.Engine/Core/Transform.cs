/*
 * Holds each object's local placement and derives its world matrix and rotation on demand. Setters
 * store local values and call MarkDirty, which flags this transform and its descendants; the world
 * getters call Refresh, which recomputes from the parent down only when the flag is set. World
 * setters convert through the parent into local values first. SetParent relinks the hierarchy,
 * keeps the scene's root list informed and can preserve the world placement, while the Raw methods
 * change only the links.
 */
using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>Position, rotation (Euler degrees, applied z then x then y) and scale, in a parent hierarchy.</summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    /// <summary>
    /// Kept beside localRot so that angles set in degrees read back as given, for example 370
    /// rather than 10.
    /// </summary>
    private Vector3 localEuler;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// The order of this list is the sibling order, which lookups by name and tag also follow.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;
    private bool dirty = true;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localEuler;
        set { localEuler = value; localRot = FromEuler(value); MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // The angles are derived again from the normalized quaternion, so they come back within 0
        // to 360 whatever angles were set before.
        set { localRot = Quaternion.Normalize(value); localEuler = ToEuler(localRot); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // A scale of zero on an axis leaves the matrix without an inverse; identity is
            // returned then, and InverseTransformPoint gives the point back unchanged.
            return Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            // With a parent at (10, 0, 0) and scale 2, setting (14, 0, 0) stores the local
            // position (2, 0, 0).
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            // Refresh computes world rotation as parent times local, so the parent's inverse goes
            // on the left here. Assigning through localRotation keeps the Euler angles in step.
            var q = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
            localRotation = q;
        }
    }

    public Vector3 eulerAngles
    {
        // Without a parent this returns the stored degrees as they are; with one, the angles are
        // rebuilt from the world rotation and normalized.
        get => parentTransform is null ? localEuler : ToEuler(rotation);
        set
        {
            if (parentTransform is null) localEulerAngles = value;
            else rotation = FromEuler(value);
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies scales axis by axis and ignores rotations between the levels: 0.5 under 2
            // under 3 gives 3.
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>
    /// The step is taken along the parent's axes, not along this transform's own rotated ones.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition = localPos + delta;

    public void Translate(float x, float y, float z = 0) => Translate(new Vector3(x, y, z));

    public void SetPositionAndRotation(Vector3 p, Vector3 euler)
    {
        eulerAngles = euler;
        position = p;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform)) return;
        // Checked before anything changes, so a refused parent leaves the hierarchy as it was. A
        // loop would keep the walks up the parents from ending.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // World values must be read before relinking, because the getters go through
        // parentTransform.
        var worldPos = position;
        var worldQ = rotation;
        var scale = lossyScale;
        var go = gameObject;
        var wasRoot = parentTransform is null;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        go.engine.Scenes.OnParentChanged(go, wasRoot, newParent is null);
        if (worldPositionStays)
        {
            // The setters now convert through the new parent, so these world values become local
            // to it.
            position = worldPos;
            rotation = worldQ;
            if (newParent is not null)
            {
                var ps = newParent.lossyScale;
                // A world scale of 3 under a parent scale of 2 becomes 1.5 locally.
                localScl = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else localScl = scale;
        }
        // Needed when worldPositionStays is false: the local values stay the same, but the new
        // parent gives them another world placement.
        MarkDirty();
        go.RefreshActiveState();
    }

    /// <summary>
    /// Dividing by a zero parent scale would give infinity or NaN, so the value is kept as it is.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() =>
        parentTransform is null ? gameObject.engine.Scenes.RootIndex(gameObject) : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            gameObject.engine.Scenes.SetRootIndex(gameObject, index);
            return;
        }
        var list = parentTransform.children;
        // Taken out before inserting, so the index counts the other siblings only: moving A to 1
        // in A, B, C gives B, A, C.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // A single name matches direct children only. "A/B" takes the first child A that is not
        // destroyed and looks for B under it, without going back to a second A.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.gameObject.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk starts there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Copies rotation and angles together, with no conversion between them, and leaves the parent
    /// link alone.
    /// </summary>
    internal void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos;
        localEuler = src.localEuler;
        localRot = src.localRot;
        localScl = src.localScl;
        dirty = true;
        version++;
    }

    /// <summary>
    /// Keeps the child's local values and skips SetParent's loop check and root list update. It
    /// does not remove the child from a former parent's list, so the child should be detached
    /// beforehand.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        MarkDirty();
    }

    /// <summary>Changes whenever this transform's world placement may have changed (colliders cache on it).</summary>
    internal int version;

    private void MarkDirty()
    {
        // Counted before the early return, so a change to an already dirty transform still alters
        // the version.
        version++;
        // Reading a child refreshes its ancestors first, so reads do not leave a clean child under
        // a dirty parent; that lets the walk stop here.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // System.Numerics matrices act on row vectors, so the leftmost factor applies first:
        // scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentTransform.localToWorldMatrix;
            // Quaternions combine the other way round from the matrices above, with the parent on
            // the left.
            worldRot = parentTransform.rotation * localRot;
        }
        dirty = false;
    }

    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg);
        // z first, then x, then y (System.Numerics concatenates right to left).
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rows of m map the unit axes; decompose R = Rz * Rx * Ry in row-vector form.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        float x, y, z;
        // The sine is clamped beforehand because rounding could push it just past 1, where Asin
        // returns NaN.
        x = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.8 degrees of x = 90 or -90, y and z turn about nearly the same axis
            // and cannot be told apart, so the whole turn goes to y and z becomes 0.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Norm(x / Deg), Norm(y / Deg), Norm(z / Deg));
    }

    private static float Norm(float a)
    {
        // The remainder keeps its sign, so one addition is enough: -90 becomes 270. Values just
        // under 360 snap to 0, so rounding noise does not show as a full turn.
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return MathF.Round(a, 4);
    }
}
