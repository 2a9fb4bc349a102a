namespace Vantor.Engine;

/// <summary>
/// Decoded sound: interleaved float PCM in [-1, 1]. A sample frame holds one value per channel;
/// positions and lengths "in samples" count frames, at the clip's own frequency. A clip loaded where nothing
/// will hear it knows its length from the stream's header and decodes only when its samples are first read.
/// </summary>
public sealed class AudioClip
{
    private float[]? data;
    private Func<float[]>? decode;
    private readonly object decodeGate = new();

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The interleaved samples (frames × channels). The mixer reads them in place.</summary>
    public float[] sampleData => data ?? Decode();

    /// <summary>Whether the samples have been decoded (a clip loaded lazily decodes on first use).</summary>
    public bool isDecoded => data is not null;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive frequency");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        samples = interleaved.Length / channels;
        data = interleaved.Length == samples * channels ? interleaved : interleaved[..(samples * channels)];
    }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="decoder"/> makes when they are
    /// first read; what it makes is cut or padded with silence to that length, so the clip's length never changes.
    /// </summary>
    public static AudioClip Lazy(string name, int lengthSamples, int channels, int frequency, Func<float[]> decoder)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive frequency");
        ArgumentNullException.ThrowIfNull(decoder);
        return new AudioClip(name, channels, frequency, Math.Max(0, lengthSamples), decoder);
    }

    private AudioClip(string name, int channels, int frequency, int samples, Func<float[]> decoder)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        decode = decoder;
    }

    private float[] Decode()
    {
        lock (decodeGate)
        {
            if (data is not null) return data;
            var made = decode!();
            var want = samples * channels;
            if (made.Length != want)
            {
                var fitted = new float[want];
                Array.Copy(made, fitted, Math.Min(want, made.Length));
                made = fitted;
            }
            data = made;
            decode = null;
            return data;
        }
    }

    /// <summary>A silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[Math.Max(0, lengthSamples) * Math.Max(1, channels)], channels, frequency);

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; returns how many values were copied.</summary>
    public int GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)Math.Clamp(offsetSamples, 0, samples) * channels;
        var d = sampleData;
        var count = (int)Math.Min(buffer.Length, d.Length - start);
        Array.Copy(d, start, buffer, 0, count);
        return count;
    }

    /// <summary>Writes interleaved samples at frame <paramref name="offsetSamples"/>; values past the clip's end are dropped.</summary>
    public int SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)Math.Clamp(offsetSamples, 0, samples) * channels;
        var d = sampleData;
        var count = (int)Math.Min(buffer.Length, d.Length - start);
        Array.Copy(buffer, 0, d, start, count);
        return count;
    }

    public override string ToString() => $"{name} ({samples} samples, {channels} ch, {frequency} Hz)";
}
