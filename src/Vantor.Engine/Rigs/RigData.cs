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

/// <summary>An image placed relative to a part's bone: its centre, rotation and size in world units.</summary>
public sealed class RigAttachment
{
    private float x, y, rotation, width, height;

    public string Name { get; internal set; } = "";
    /// <summary>Sprite resource path of the image (a PNG under the assets folder).</summary>
    public string Image { get; internal set; } = "";
    public float X { get => x; internal set { x = value; Place(); } }
    public float Y { get => y; internal set { y = value; Place(); } }
    public float Rotation { get => rotation; internal set { rotation = value; Place(); } }
    public float Width { get => width; internal set { width = value; Place(); } }
    public float Height { get => height; internal set { height = value; Place(); } }

    /// <summary>The unit square to the image's rectangle in bone space, kept so that drawing need not rebuild it every frame.</summary>
    internal Matrix3x2 LocalMatrix { get; private set; } = Matrix3x2.CreateScale(0, 0);

    private void Place() =>
        LocalMatrix = Matrix3x2.CreateScale(width, height) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
}

/// <summary>A set of attachments by part and attachment name; "default" always exists.</summary>
public sealed class RigSkin
{
    private readonly Dictionary<(int part, string name), RigAttachment> attachments = new();

    public RigSkin(string name) => Name = name;

    public string Name { get; }

    public IEnumerable<RigAttachment> Attachments => attachments.Values;

    internal void Add(int part, RigAttachment a) => attachments[(part, a.Name)] = a;

    public RigAttachment? GetAttachment(int partIndex, string name) =>
        attachments.TryGetValue((partIndex, name), out var a) ? a : null;
}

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

/// <summary>A named animation of a rig: bone offsets from the set-up pose, part attachments and colours, events.</summary>
public sealed class RigAnimation
{
    internal BoneTimeline[] boneTimelines = [];
    internal PartTimeline[] partTimelines = [];
    internal RigEvent[] events = [];
    // Which channels the animation keys, by bone or part index: mixing fades everything else back.
    internal bool[] keysRotate = [], keysTranslate = [], keysScale = [], keysAttachment = [], keysColor = [];

    public RigAnimation(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<RigEvent> Events => events;

    /// <summary>The animation that keys nothing: mixing into it fades a track back to what lies beneath.</summary>
    public static RigAnimation Empty { get; } = CreateEmpty();

    private static RigAnimation CreateEmpty() => new("<empty>", 0);

    internal void Index(int boneCount, int partCount)
    {
        keysRotate = new bool[boneCount];
        keysTranslate = new bool[boneCount];
        keysScale = new bool[boneCount];
        keysAttachment = new bool[partCount];
        keysColor = new bool[partCount];
        foreach (var b in boneTimelines)
        {
            keysRotate[b.Bone] |= b.Rotate.Length > 0;
            keysTranslate[b.Bone] |= b.Translate.Length > 0;
            keysScale[b.Bone] |= b.Scale.Length > 0;
        }
        foreach (var p in partTimelines)
        {
            keysAttachment[p.Part] |= p.Attachment.Length > 0;
            keysColor[p.Part] |= p.Color.Length > 0;
        }
    }

    internal bool KeysRotate(int bone) => bone < keysRotate.Length && keysRotate[bone];
    internal bool KeysTranslate(int bone) => bone < keysTranslate.Length && keysTranslate[bone];
    internal bool KeysScale(int bone) => bone < keysScale.Length && keysScale[bone];
    internal bool KeysAttachment(int part) => part < keysAttachment.Length && keysAttachment[part];
    internal bool KeysColor(int part) => part < keysColor.Length && keysColor[part];

    public override string ToString() => Name;

    // Sampling: linear between keys, held before the first and after the last.

    internal static float Sample(ScalarKey[] keys, float t)
    {
        var i = Find(keys, t);
        if (i < 0) return keys[0].V;
        if (i >= keys.Length - 1) return keys[^1].V;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.T - a.T;
        return span <= 0 ? b.V : a.V + (b.V - a.V) * ((t - a.T) / span);
    }

    internal static (float x, float y) Sample(PairKey[] keys, float t)
    {
        var i = Find(keys, t);
        if (i < 0) return (keys[0].X, keys[0].Y);
        if (i >= keys.Length - 1) return (keys[^1].X, keys[^1].Y);
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.T - a.T;
        var f = span <= 0 ? 1 : (t - a.T) / span;
        return (a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
    }

    internal static Color Sample(ColorKey[] keys, float t)
    {
        var i = Find(keys, t);
        if (i < 0) return keys[0].C;
        if (i >= keys.Length - 1) return keys[^1].C;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.T - a.T;
        return Color.Lerp(a.C, b.C, span <= 0 ? 1 : (t - a.T) / span);
    }

    /// <summary>Attachment keys step: the last key at or before <paramref name="t"/> wins.</summary>
    internal static string? Sample(NameKey[] keys, float t)
    {
        var i = Find(keys, t);
        return i < 0 ? keys[0].Name : keys[i].Name;
    }

    /// <summary>Index of the last key whose time is at or before <paramref name="t"/>, or -1.</summary>
    internal static int Find<TKey>(TKey[] keys, float t) where TKey : struct, ITimedKey
    {
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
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
