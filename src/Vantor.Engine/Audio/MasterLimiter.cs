namespace Vantor.Engine.Audio;

/// <summary>
/// The mixer's master stage: a look-ahead peak limiter, so however many sounds add up the output never clips.
/// Written by hand: no maintained .NET audio library on our package feed has a real-time look-ahead limiter.
/// Each frame's gain is the least any frame of the next <see cref="LookAhead"/> needs to stay under the
/// threshold (a sliding minimum), released slowly and smoothed by a moving average as long as the look-ahead,
/// so the gain has come down fully by the time the loud frame leaves the delay line: no overshoot, no
/// hard clipping, and at normal levels (under the threshold) the sound passes untouched, only delayed.
/// </summary>
internal sealed class MasterLimiter
{
    /// <summary>Frames of look-ahead: 1.45 ms.</summary>
    internal const int LookAhead = 64;

    /// <summary>The output is delayed by this many frames.</summary>
    internal const int Delay = LookAhead - 1;

    /// <summary>Peaks are held under -1 dBFS.</summary>
    internal const float Threshold = 0.8912509f;

    private static readonly double Release = 1 - Math.Exp(-1 / (0.12 * AudioSystem.OutputFrequency));

    private readonly float[] delayLine = new float[Delay * 2];
    private readonly float[] needRing = new float[LookAhead];
    private readonly float[] smoothRing = new float[LookAhead];
    // The sliding minimum: indices (frame counts) of a rising run of needs.
    private readonly long[] minQueue = new long[LookAhead + 1];
    private int qHead, qCount;
    private long n;
    private double released = 1, boxSum = LookAhead;

    /// <summary>Lowest gain applied since <see cref="TakeLowest"/> last read it.</summary>
    private float lowest = 1f;

    /// <summary>Frames the gain was under 1 since <see cref="TakeLowest"/>.</summary>
    private long reducedFrames;

    internal MasterLimiter() => Array.Fill(smoothRing, 1f);

    /// <summary>Limits interleaved stereo in place (the output lags the input by <see cref="Delay"/> frames).</summary>
    internal void Process(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++, n++)
        {
            var l = stereo[2 * i];
            var r = stereo[2 * i + 1];
            var peak = Math.Max(Math.Abs(l), Math.Abs(r));
            var need = peak > Threshold ? Threshold / peak : 1f;
            var slot = (int)(n % LookAhead);

            // Minimum of the needs of the last LookAhead frames.
            needRing[slot] = need;
            while (qCount > 0 && needRing[(int)(minQueue[(qHead + qCount - 1) % minQueue.Length] % LookAhead)] >= need) qCount--;
            minQueue[(qHead + qCount) % minQueue.Length] = n;
            qCount++;
            if (minQueue[qHead] <= n - LookAhead)
            {
                qHead = (qHead + 1) % minQueue.Length;
                qCount--;
            }
            var held = needRing[(int)(minQueue[qHead] % LookAhead)];

            // Down at once, back up slowly; then averaged over the look-ahead, which makes the attack a smooth ramp.
            released = held < released ? held : released + (held - released) * Release;
            boxSum += released - smoothRing[slot];
            smoothRing[slot] = (float)released;
            var gain = (float)Math.Min(1, boxSum / LookAhead);

            // The frame leaving now entered Delay frames ago: every need averaged into this gain saw it.
            var d = (int)(n % Delay);
            var outL = delayLine[2 * d];
            var outR = delayLine[2 * d + 1];
            delayLine[2 * d] = l;
            delayLine[2 * d + 1] = r;
            var ol = outL * gain;
            var or = outR * gain;
            stereo[2 * i] = Math.Clamp(ol, -Threshold, Threshold);
            stereo[2 * i + 1] = Math.Clamp(or, -Threshold, Threshold);
            if (gain < 1f)
            {
                reducedFrames++;
                if (gain < lowest) lowest = gain;
            }
        }
    }

    /// <summary>The lowest gain and the frames spent reducing since the last call, and starts counting afresh.</summary>
    internal (float lowest, long reducedFrames) TakeLowest()
    {
        var r = (lowest, reducedFrames);
        lowest = 1f;
        reducedFrames = 0;
        return r;
    }
}
