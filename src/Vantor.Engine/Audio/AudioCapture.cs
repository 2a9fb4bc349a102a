namespace Vantor.Engine.Audio;

/// <summary>What a headless mixer rendered while capturing: 44.1 kHz interleaved stereo, from the moment capture began.</summary>
public sealed class AudioCapture
{
    private const int BlockFrames = 256;
    private readonly List<float[]> chunks = new();
    private readonly float[] block = new float[BlockFrames * 2];
    private long frames;

    /// <summary>Frames captured so far.</summary>
    public long Frames
    {
        get { lock (chunks) return frames; }
    }

    /// <summary>Output frame (on the audio clock) of the first captured frame.</summary>
    public long StartDsp { get; private set; } = -1;

    internal void Take(AudioSystem mixer, long count)
    {
        if (count <= 0) return;
        if (StartDsp < 0) StartDsp = mixer.dspFrames;
        // Rendered in device-sized blocks so the master stage sees what it would see in the window.
        var into = new float[count * 2];
        var at = 0L;
        while (at < count)
        {
            var n = (int)Math.Min(BlockFrames, count - at);
            var span = block.AsSpan(0, n * 2);
            mixer.Render(span);
            span.CopyTo(into.AsSpan((int)(at * 2)));
            at += n;
        }
        lock (chunks)
        {
            chunks.Add(into);
            frames += count;
        }
    }

    /// <summary>The captured samples, interleaved left/right.</summary>
    public float[] ToArray()
    {
        lock (chunks)
        {
            var all = new float[frames * 2];
            var at = 0;
            foreach (var c in chunks)
            {
                c.CopyTo(all, at);
                at += c.Length;
            }
            return all;
        }
    }
}
