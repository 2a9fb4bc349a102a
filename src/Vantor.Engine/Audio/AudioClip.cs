namespace Vantor.Engine;

/// <summary>
/// Decoded sound: interleaved float PCM in [-1, 1]. A sample frame holds one value per channel;
/// positions and lengths "in samples" count frames, at the clip's own frequency.
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The interleaved samples (frames × channels). The mixer reads them in place.</summary>
    public float[] sampleData => data;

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

    /// <summary>A silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[Math.Max(0, lengthSamples) * Math.Max(1, channels)], channels, frequency);

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; returns how many values were copied.</summary>
    public int GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)Math.Clamp(offsetSamples, 0, samples) * channels;
        var count = (int)Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, count);
        return count;
    }

    /// <summary>Writes interleaved samples at frame <paramref name="offsetSamples"/>; values past the clip's end are dropped.</summary>
    public int SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)Math.Clamp(offsetSamples, 0, samples) * channels;
        var count = (int)Math.Min(buffer.Length, data.Length - start);
        Array.Copy(buffer, 0, data, start, count);
        return count;
    }

    public override string ToString() => $"{name} ({samples} samples, {channels} ch, {frequency} Hz)";
}
