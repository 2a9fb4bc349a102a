namespace Vantor.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved PCM in [-1, 1]. A sample frame holds one value per channel;
/// positions and lengths "in samples" count frames, at the clip's own frequency. A clip loaded where nothing
/// will hear it knows its length from the stream's header and decodes only when its samples are first read.
/// Music decoded from a file is kept at 16 bits, as the device plays it (half the memory of floats); asking
/// for <see cref="sampleData"/> turns such a clip into floats for good.
/// </summary>
public sealed class AudioClip
{
    private float[]? data;
    private short[]? pcm16;
    private Func<float[]>? decode;
    private Func<short[]>? decode16;
    private readonly object decodeGate = new();

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The interleaved samples (frames × channels) as floats, which can be written.</summary>
    public float[] sampleData
    {
        get
        {
            if (data is not null) return data;
            lock (decodeGate)
            {
                if (data is not null) return data;
                if (pcm16 is null && decode16 is null) return Decode();
                var s = pcm;
                var f = new float[s.Length];
                for (var i = 0; i < f.Length; i++) f[i] = s[i];
                data = f;
                pcm16 = null;
                return f;
            }
        }
    }

    /// <summary>The interleaved samples to read, as they are kept (decoded on first use). The mixer reads these.</summary>
    public ClipSamples pcm
    {
        get
        {
            if (data is not null) return new ClipSamples(data);
            if (pcm16 is not null) return new ClipSamples(pcm16);
            lock (decodeGate)
            {
                if (data is not null) return new ClipSamples(data);
                if (pcm16 is not null) return new ClipSamples(pcm16);
                if (decode16 is null) return new ClipSamples(Decode());
                var made = decode16();
                var want = samples * channels;
                if (made.Length != want) Array.Resize(ref made, want);
                pcm16 = made;
                decode16 = null;
                return new ClipSamples(made);
            }
        }
    }

    /// <summary>Whether the samples have been decoded (a clip loaded lazily decodes on first use).</summary>
    public bool isDecoded => data is not null || pcm16 is not null;

    /// <summary>Bytes the decoded samples take (0 before they are decoded).</summary>
    public long sampleBytes => data is not null ? data.LongLength * 4 : pcm16 is not null ? pcm16.LongLength * 2 : 0;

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

    private AudioClip(string name, int channels, int frequency, int samples, Func<float[]>? decoder, Func<short[]>? decoder16 = null)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        decode = decoder;
        decode16 = decoder16;
    }

    /// <summary>A clip of 16-bit samples (interleaved, full scale ±32768).</summary>
    internal static AudioClip FromPcm16(string name, short[] interleaved, int channels, int frequency)
    {
        var clip = new AudioClip(name, channels, frequency, interleaved.Length / channels, null);
        clip.pcm16 = interleaved.Length == clip.samples * channels ? interleaved : interleaved[..(clip.samples * channels)];
        return clip;
    }

    /// <summary>Whether the samples are (or will be) kept at 16 bits.</summary>
    internal bool isPcm16 => data is null && (pcm16 is not null || decode16 is not null);

    /// <summary>The 16-bit samples of a clip decoded that way, or null.</summary>
    internal short[]? Pcm16Array
    {
        get
        {
            if (!isPcm16) return null;
            _ = pcm; // decodes a lazy clip
            return pcm16;
        }
    }

    /// <summary>Like <see cref="Lazy"/>, for a decoder that makes 16-bit samples.</summary>
    internal static AudioClip Lazy16(string name, int lengthSamples, int channels, int frequency, Func<short[]> decoder) =>
        new(name, channels, frequency, Math.Max(0, lengthSamples), null, decoder);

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
        var d = pcm;
        var count = (int)Math.Min(buffer.Length, d.Length - start);
        d.CopyTo((int)start, buffer.AsSpan(0, count));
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
