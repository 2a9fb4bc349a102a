/*
 * Holds the array its constructor was given, without copying, and turns 16-bit samples into floats
 * only as they are read.
 */
namespace Vantor.Engine.Audio;

/// <summary>A clip's samples as kept, floats or 16-bit, read as floats in [-1, 1].</summary>
public readonly struct ClipSamples
{
    /// <summary>
    /// Maps -32768 to exactly -1 and 32767 to just under 1.
    /// </summary>
    private const float Scale = 1f / 32768f;
    private readonly float[]? floats;
    private readonly short[]? shorts;

    internal ClipSamples(float[] floats) => this.floats = floats;
    internal ClipSamples(short[] shorts) => this.shorts = shorts;

    /// <summary>
    /// A default instance has neither array and counts as empty.
    /// </summary>
    public int Length => floats?.Length ?? shorts?.Length ?? 0;

    public float this[int index] => floats is not null ? floats[index] : shorts![index] * Scale;

    /// <summary>
    /// The span's length sets how many samples are read; a range past the clip's end throws before
    /// anything is written.
    /// </summary>
    public void CopyTo(int start, Span<float> into)
    {
        if (floats is not null)
        {
            floats.AsSpan(start, into.Length).CopyTo(into);
            return;
        }
        var s = shorts.AsSpan(start, into.Length);
        for (var i = 0; i < s.Length; i++) into[i] = s[i] * Scale;
    }
}
