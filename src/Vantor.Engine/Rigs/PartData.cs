using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

/// <summary>A drawn part of a rig: it follows a bone and shows one attachment (or nothing).</summary>
public sealed class PartData
{
    public string Name { get; internal set; } = "";
    /// <summary>Position in <see cref="RigData.Parts"/> (declaration order).</summary>
    public int Index { get; internal set; }
    public BoneData Bone { get; internal set; } = null!;
    /// <summary>Draw order: lower draws first (behind).</summary>
    public int Order { get; internal set; }
    /// <summary>Attachment shown in the set-up pose; null shows nothing.</summary>
    public string? AttachmentName { get; internal set; }
    public Color Color { get; internal set; } = Color.white;
}
