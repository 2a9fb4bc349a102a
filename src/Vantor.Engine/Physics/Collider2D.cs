/*
 * Base for collider shapes: enabling adds it to the engine's physics, disabling removes it, and
 * subclasses supply the world bounds.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Physics;

public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
    [NotCopied] internal int physicsIndex = -1;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Rect bounds { get; }

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // The copy isn't registered yet; with the source's index, Add would take it for registered
        // and skip it.
        physicsIndex = -1;
    }

    protected override void OnEnable() => engine.Physics.Add(this);

    protected override void OnDisable() => engine.Physics.Remove(this);

    public bool OverlapPoint(Vector2 p) => bounds.Contains(p) || (p.X == bounds.xMax && p.Y >= bounds.yMin && p.Y <= bounds.yMax);
}
