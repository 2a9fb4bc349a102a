using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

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
