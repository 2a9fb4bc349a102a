using System.Numerics;

namespace Vantor.Engine.Animation;

/// <summary>Keys that step between values (sprites): a value may be the object itself or a resource path to load.</summary>
public sealed class ObjectCurve
{
    private readonly (float time, object? value)[] keys;

    public ObjectCurve(CurveTarget target, IEnumerable<(float time, object? value)> keys)
    {
        this.target = target;
        this.keys = keys.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
    }

    public CurveTarget target { get; }
    public IReadOnlyList<(float time, object? value)> keysList => keys;
    public float lastTime => keys[^1].time;

    /// <summary>Index of the key in force at <paramref name="t"/>.</summary>
    public int KeyAt(float t)
    {
        var found = 0;
        for (var i = 0; i < keys.Length && keys[i].time <= t; i++) found = i;
        return found;
    }

    public object? ValueAt(int key) => keys[key].value;
}
