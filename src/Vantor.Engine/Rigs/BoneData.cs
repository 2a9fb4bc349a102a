using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>A bone of a rig's set-up pose: position, rotation (degrees) and scale relative to its parent.</summary>
public sealed class BoneData
{
    public string Name { get; internal set; } = "";
    /// <summary>Position in <see cref="RigData.Bones"/>; parents always come before their children.</summary>
    public int Index { get; internal set; }
    public BoneData? Parent { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
    public float Length { get; internal set; }
}
