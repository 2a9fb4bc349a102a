/*
 * Pairs an animation curve with the target it drives; both are fixed at construction.
 */
using System.Numerics;

namespace Vantor.Engine.Animation;

public sealed class FloatCurve
{
    public FloatCurve(CurveTarget target, AnimationCurve curve)
    {
        this.target = target;
        this.curve = curve;
    }

    public CurveTarget target { get; }
    public AnimationCurve curve { get; }
}
