using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

/// <summary>A named key of an animation, raised when playback passes its time.</summary>
public sealed class RigEvent
{
    public float Time { get; internal set; }
    public string Name { get; internal set; } = "";
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string? String { get; internal set; }

    public override string ToString() => Name;
}

internal interface ITimedKey
{
    float Time { get; }
}

internal struct ScalarKey : ITimedKey
{
    public float T, V;
    public readonly float Time => T;
}

internal struct PairKey : ITimedKey
{
    public float T, X, Y;
    public readonly float Time => T;
}

internal struct ColorKey : ITimedKey
{
    public float T;
    public Color C;
    public readonly float Time => T;
}

internal struct NameKey : ITimedKey
{
    public float T;
    public string? Name;
    public readonly float Time => T;
}

internal sealed class BoneTimeline
{
    public int Bone;
    public ScalarKey[] Rotate = [];
    public PairKey[] Translate = [];
    public PairKey[] Scale = [];
}

internal sealed class PartTimeline
{
    public int Part;
    public NameKey[] Attachment = [];
    public ColorKey[] Color = [];
}

/// <summary>
/// A skeletal rig as read from a .rig.json resource: bones of the set-up pose, parts in draw order,
/// skins of attachments and named animations. Shared by every skeleton made from it; never changed at run time.
/// </summary>
public sealed class RigData
{
    internal readonly Dictionary<string, BoneData> bonesByName = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, PartData> partsByName = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, RigSkin> skins = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, RigAnimation> animations = new(StringComparer.Ordinal);

    public string Name { get; internal set; } = "";
    public float PixelsPerUnit { get; internal set; } = 100;
    /// <summary>Parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; internal set; } = [];
    /// <summary>Declaration order.</summary>
    public IReadOnlyList<PartData> Parts { get; internal set; } = [];
    /// <summary>Parts by ascending order (declaration order breaks ties).</summary>
    public IReadOnlyList<PartData> DrawOrder { get; internal set; } = [];
    public IReadOnlyDictionary<string, RigSkin> Skins => skins;
    public RigSkin DefaultSkin => skins["default"];
    public IReadOnlyDictionary<string, RigAnimation> Animations => animations;

    public BoneData? FindBone(string name) => bonesByName.GetValueOrDefault(name);
    public PartData? FindPart(string name) => partsByName.GetValueOrDefault(name);
    public RigSkin? FindSkin(string name) => skins.GetValueOrDefault(name);
    public RigAnimation? FindAnimation(string name) => animations.GetValueOrDefault(name);

    public override string ToString() => Name;
}
