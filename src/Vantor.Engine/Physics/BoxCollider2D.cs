using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Physics;

/// <summary>A box in the object's local space (size and offset scaled and turned with it).</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    [NotCopied] private int cachedVersion = -1;
    [NotCopied] private Vector2 cachedSize, cachedOffset;
    [NotCopied] private Rect cachedBounds;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        cachedVersion = -1;
    }

    public override Rect bounds
    {
        get
        {
            // Most colliders stand still or only move: recompute only when the transform or box changed.
            var t = transform;
            if (cachedVersion == t.version && cachedSize == size && cachedOffset == offset) return cachedBounds;
            var m = t.localToWorldMatrix;
            var h = size / 2;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var corner = new Vector3(offset.X + ((i & 1) == 0 ? -h.X : h.X), offset.Y + ((i & 2) == 0 ? -h.Y : h.Y), 0);
                var w = Vector3.Transform(corner, m);
                if (w.X < minX) minX = w.X;
                if (w.X > maxX) maxX = w.X;
                if (w.Y < minY) minY = w.Y;
                if (w.Y > maxY) maxY = w.Y;
            }
            cachedBounds = Rect.MinMax(minX, minY, maxX, maxY);
            cachedVersion = t.version;
            cachedSize = size;
            cachedOffset = offset;
            return cachedBounds;
        }
    }
}
