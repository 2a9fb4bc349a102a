using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Animation;

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key holds until the next (flags, sprites, whole numbers).</summary>
    Constant,
}

public readonly record struct Keyframe(float time, float value);

/// <summary>
/// What a curve drives: a member of a component on the animator's object or a descendant.
/// <para><see cref="path"/>: "" for the animator's own object, else child names separated by '/'.</para>
/// <para><see cref="type"/>: the component's class name (or a base class name); "GameObject" for the object
/// itself; null for the first component that has the member.</para>
/// <para><see cref="property"/>: a field or property, optionally one level into a struct:
/// "localPosition.x", "color.a", "sprite", "enabled"; on the object, "active".</para>
/// </summary>
public readonly record struct CurveTarget(string path, string? type, string property)
{
    public override string ToString() => $"{(path.Length == 0 ? "." : path)}:{type ?? "*"}.{property}";
}

/// <summary>A call of a parameterless operation on the behaviours of the animator's object at a clip time.</summary>
public readonly record struct AnimationEvent(float time, string functionName);

/// <summary>
/// Curves over time for an animator state, built in code with the fluent methods or read from a
/// ".anim.json" resource. Positions, scales and rotations are local to the parent.
/// </summary>
public sealed class AnimationClip
{
    // The animator walks these every frame; the read-only views below would box an enumerator each time.
    internal readonly List<FloatCurve> curves = new();
    internal readonly List<ObjectCurve> objectCurves = new();
    internal readonly List<AnimationEvent> events = new();
    private float? explicitLength;

    public AnimationClip(string name, float length = 0, bool loop = false)
    {
        this.name = name;
        if (length > 0) explicitLength = length;
        isLooping = loop;
    }

    public string name { get; set; }
    public bool isLooping { get; set; }

    /// <summary>Seconds: as given, or the last key or event.</summary>
    public float length
    {
        get
        {
            if (explicitLength is { } l) return l;
            var m = 0f;
            foreach (var c in curves) m = Math.Max(m, c.curve.lastTime);
            foreach (var c in objectCurves) m = Math.Max(m, c.lastTime);
            foreach (var e in events) m = Math.Max(m, e.time);
            return m;
        }
        set => explicitLength = value > 0 ? value : null;
    }

    public IReadOnlyList<FloatCurve> floatCurves => curves;
    public IReadOnlyList<ObjectCurve> objectCurvesList => objectCurves;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> animationEvents => events;

    public AnimationClip Curve(string path, string? type, string property, CurveInterpolation interpolation, params (float t, float v)[] keys)
    {
        curves.Add(new FloatCurve(new CurveTarget(path, type, property), new AnimationCurve(keys.Select(k => new Keyframe(k.t, k.v)), interpolation)));
        return this;
    }

    public AnimationClip Curve(string path, string? type, string property, params (float t, float v)[] keys) =>
        Curve(path, type, property, CurveInterpolation.Linear, keys);

    public AnimationClip Objects(string path, string? type, string property, params (float t, object? value)[] keys)
    {
        objectCurves.Add(new ObjectCurve(new CurveTarget(path, type, property), keys));
        return this;
    }

    private AnimationClip Vector(string path, string property, (float t, Vector3 v)[] keys, bool z)
    {
        Curve(path, "Transform", property + ".x", keys.Select(k => (k.t, k.v.X)).ToArray());
        Curve(path, "Transform", property + ".y", keys.Select(k => (k.t, k.v.Y)).ToArray());
        if (z) Curve(path, "Transform", property + ".z", keys.Select(k => (k.t, k.v.Z)).ToArray());
        return this;
    }

    /// <summary>Local position of the object at <paramref name="path"/>.</summary>
    public AnimationClip Position(string path, params (float t, Vector3 v)[] keys) => Vector(path, "localPosition", keys, true);

    public AnimationClip Scale(string path, params (float t, Vector3 v)[] keys) => Vector(path, "localScale", keys, true);

    /// <summary>Rotation about the view axis, degrees.</summary>
    public AnimationClip Rotation(string path, params (float t, float degrees)[] keys) =>
        Curve(path, "Transform", "localEulerAngles.z", keys);

    /// <summary>The "color" of the first component that has one (sprite renderer, image, text), or of <paramref name="type"/>.</summary>
    public AnimationClip Color(string path, (float t, Color c)[] keys, string? type = null)
    {
        Curve(path, type, "color.r", keys.Select(k => (k.t, k.c.r)).ToArray());
        Curve(path, type, "color.g", keys.Select(k => (k.t, k.c.g)).ToArray());
        Curve(path, type, "color.b", keys.Select(k => (k.t, k.c.b)).ToArray());
        return Curve(path, type, "color.a", keys.Select(k => (k.t, k.c.a)).ToArray());
    }

    public AnimationClip Alpha(string path, params (float t, float a)[] keys) => Curve(path, null, "color.a", keys);

    public AnimationClip Active(string path, params (float t, bool on)[] keys) =>
        Curve(path, "GameObject", "active", CurveInterpolation.Constant, keys.Select(k => (k.t, k.on ? 1f : 0f)).ToArray());

    public AnimationClip Enabled(string path, string type, params (float t, bool on)[] keys) =>
        Curve(path, type, "enabled", CurveInterpolation.Constant, keys.Select(k => (k.t, k.on ? 1f : 0f)).ToArray());

    /// <summary>Sprites by object or by resource path ("Image/Combo1").</summary>
    public AnimationClip Sprite(string path, params (float t, object? sprite)[] keys) => Objects(path, null, "sprite", keys);

    public AnimationClip Event(float time, string functionName)
    {
        // After any event at the same time, so same-time events keep the order they were added in.
        var i = events.FindLastIndex(e => e.time <= time);
        events.Insert(i + 1, new AnimationEvent(time, functionName));
        return this;
    }

    public override string ToString() => name;
}
