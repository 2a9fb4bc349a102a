using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>A rig drawn in the world: one rig unit is one world unit, placed by the object's transform.</summary>
public sealed class SkeletonAnimation : RigBehaviour
{
    public override Matrix4x4 SkeletonToWorld => transform.localToWorldMatrix;
}

/// <summary>
/// A rig drawn on a UI canvas (the recorder's character preview): rig units become canvas pixels at the rig's
/// pixels per unit times <see cref="meshScale"/>, placed by the object's transform in canvas space.
/// </summary>
public sealed class SkeletonGraphic : RigBehaviour
{
    public float meshScale = 1;
    public bool raycastTarget;

    public float PixelsPerUnit => (skeletonData?.PixelsPerUnit ?? 100) * meshScale;

    public override Matrix4x4 SkeletonToWorld => Matrix4x4.CreateScale(PixelsPerUnit, PixelsPerUnit, 1) * transform.localToWorldMatrix;
}
