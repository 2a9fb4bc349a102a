/*
 * Turns timed keys into a value for a given time: the constructor sorts the keys once, and
 * Evaluate finds the pair around the time by binary search and interpolates between them.
 */
using System.Numerics;

namespace Vantor.Engine.Animation;

/// <summary>A float over time: keys sorted by time, held before the first and after the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        // Keys with equal times keep their given order, so between outer keys the search settles
        // on the last of them.
        this.keys = keys.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Interpolation = interpolation;
    }

    public IReadOnlyList<Keyframe> keysList => keys;
    public CurveInterpolation Interpolation { get; }
    public float lastTime => keys[^1].time;

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int lo = 0, hi = keys.Length - 1;
        // Holds keys[lo].time <= t < keys[hi].time until the two are neighbours.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        if (Interpolation == CurveInterpolation.Constant) return a.value;
        var b = keys[hi];
        var span = b.time - a.time;
        return span <= 0 ? b.value : a.value + (b.value - a.value) * ((t - a.time) / span);
    }
}
