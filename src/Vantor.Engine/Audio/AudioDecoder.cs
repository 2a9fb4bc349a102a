using System.Buffers.Binary;
using NVorbis;
using Vantor.Engine.Core;

namespace Vantor.Engine.Audio;

public enum AudioFormat
{
    /// <summary>Decided by the data's signature (then the file extension).</summary>
    Auto,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>
/// Turns WAV (PCM 8/16/24/32 bit, float 32/64 bit), Ogg Vorbis and MP3 data into clips, trimmed to the
/// samples the file really holds. Damaged data that still decodes yields a clip and one warning line;
/// undecodable data yields null and one error line, each naming the source and the reason.
/// </summary>
public static class AudioDecoder
{
    public static readonly string[] Extensions = [".ogg", ".wav", ".mp3"];

    public static AudioClip? FromFile(string path, Log? log = null) => FromFile(path, log, lazy: false);

    /// <summary>
    /// Loads a file; with <paramref name="lazy"/> an Ogg Vorbis file is only opened for its length, channels and rate,
    /// and decoded when its samples are first read (a run without sound never decodes its music).
    /// </summary>
    public static AudioClip? FromFile(string path, Log? log, bool lazy)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"audio: cannot read {path}: {e.Message}");
            return null;
        }
        var hint = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => AudioFormat.Wav,
            ".ogg" => AudioFormat.Ogg,
            ".mp3" => AudioFormat.Mp3,
            _ => AudioFormat.Auto,
        };
        var name = Path.GetFileNameWithoutExtension(path);
        if (lazy && Sniff(bytes) == AudioFormat.Ogg && OggHeader(bytes) is { } h)
            return AudioClip.Lazy16(name, h.samples, h.channels, h.rate, () =>
            {
                var clip = Decode(bytes, name, path, hint, log);
                return clip?.Pcm16Array ?? [];
            });
        return Decode(bytes, name, path, hint, log);
    }

    /// <summary>Length in frames, channels and rate from a Vorbis stream's headers and last page; null if it does not tell.</summary>
    private static (int samples, int channels, int rate)? OggHeader(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
            var total = reader.TotalSamples;
            if (reader.Channels < 1 || reader.SampleRate < 1 || total <= 0 || total > int.MaxValue / reader.Channels) return null;
            return ((int)total, reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Decodes downloaded or embedded data; <paramref name="name"/> becomes the clip's name.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name, Log? log = null, AudioFormat format = AudioFormat.Auto) =>
        Decode(bytes, name, name, format, log);

    private static AudioClip? Decode(byte[] bytes, string name, string source, AudioFormat hint, Log? log)
    {
        var format = Sniff(bytes);
        if (format == AudioFormat.Auto) format = hint;
        var what = format switch { AudioFormat.Wav => "WAV", AudioFormat.Ogg => "Ogg Vorbis", AudioFormat.Mp3 => "MP3", _ => "audio" };
        // A damaged file is either played as far as it is sound, with one warning, or refused with one error.
        var warnings = new List<string>();
        try
        {
            var clip = format switch
            {
                AudioFormat.Wav => DecodeWav(bytes, name, warnings),
                AudioFormat.Ogg => DecodeOgg(bytes, name, warnings),
                AudioFormat.Mp3 => Mp3Decoder.Decode(bytes, name, warnings),
                _ => throw new InvalidDataException("not WAV, Ogg Vorbis or MP3 data"),
            };
            // NaN or infinity would silence the whole mix it is added into (16-bit samples were checked as they were made).
            if (!clip.isPcm16)
            {
                var broken = 0;
                var data = clip.sampleData;
                for (var i = 0; i < data.Length; i++)
                    if (!float.IsFinite(data[i])) { data[i] = 0; broken++; }
                if (broken > 0) warnings.Add($"{broken} samples that are not numbers stand as silence");
            }
            if (warnings.Count > 0) log?.Warn($"audio: {source} ({what}) is damaged; playing what decodes: {string.Join("; ", warnings)}");
            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Error($"audio: cannot decode {source} as {what}: {e.Message}");
            return null;
        }
    }

    internal static AudioFormat Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (Mp3Decoder.Start(b) >= 0) return AudioFormat.Mp3;
        return AudioFormat.Auto;
    }

    private static AudioClip DecodeWav(byte[] bytes, string name, List<string> warnings)
    {
        var b = bytes.AsSpan();
        if (Sniff(b) != AudioFormat.Wav) throw new InvalidDataException("no RIFF/WAVE header");
        int formatTag = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("fmt chunk is too short");
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (formatTag == 0xFFFE)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || body + 26 > b.Length) throw new InvalidDataException("extensible fmt chunk is too short");
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before fmt chunk");
                // Streaming writers leave the size at 0 or 0xFFFFFFFF; take what the file holds, and say so.
                var available = b.Length - body;
                var length = size == 0 || size > available ? available : (int)size;
                if (size == 0 && available > 0) warnings.Add($"the data size says 0; taking the {available} bytes that follow");
                else if (size > available) warnings.Add(size == uint.MaxValue ? $"the data size is unset; taking the {available} bytes that follow" : $"cut short: {available} of {size} data bytes");
                var samples = WavSamples(b.Slice(body, length), formatTag, channels, bits, blockAlign, rate);
                if (samples.Length == 0) throw new InvalidDataException("the stream holds no audio");
                if (length % blockAlign != 0) warnings.Add($"{length % blockAlign} bytes of a last partial sample frame left out");
                return new AudioClip(name, samples, channels, rate);
            }
            at = body + (int)Math.Min(size, int.MaxValue - body - 1);
            if ((size & 1) == 1) at++;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static float[] WavSamples(ReadOnlySpan<byte> d, int tag, int channels, int bits, int blockAlign, int rate)
    {
        if (channels < 1 || channels > 16) throw new InvalidDataException($"{channels} channels");
        if (rate < 1 || rate > 768000) throw new InvalidDataException($"sample rate {rate}");
        var isFloat = tag == 3;
        if (tag != 1 && !isFloat) throw new InvalidDataException($"unsupported format tag {tag}");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"unsupported {bits}-bit {(isFloat ? "float" : "PCM")}");
        var width = bits / 8;
        if (blockAlign != width * channels) throw new InvalidDataException($"block align {blockAlign} does not match {channels} × {bits} bit");
        var count = d.Length / width / channels * channels;
        var o = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = d.Slice(i * width, width);
            o[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return o;
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name, List<string> warnings)
    {
        var data = OggPages.Prepare(bytes, warnings, out var granule);
        using var reader = new VorbisReader(new MemoryStream(data, false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no Vorbis stream");
        var limit = granule > 0 && granule < int.MaxValue / channels ? granule * channels : long.MaxValue;
        // A granule is only a claim: the buffer starts no bigger than such data could plausibly hold.
        var hint = limit != long.MaxValue ? Math.Min(limit, bytes.Length * 64L) : 0;
        // Reading stops at the final granule position: the last block decodes past it.
        var samples = ReadAll16((buf, off, n) => reader.ReadSamples(buf, off, n), channels, hint, limit, out var broken);
        if (samples.Length == 0) throw new InvalidDataException("the stream holds no audio");
        if (broken > 0) warnings.Add($"{broken} samples that are not numbers stand as silence");
        return AudioClip.FromPcm16(name, samples, channels, rate);
    }

    /// <summary>
    /// Music kept at 16 bits, as the device plays it: decoded a block at a time into floats and rounded into the
    /// clip's buffer, so no song-long float array is ever made. Non-numbers become silence and are counted.
    /// </summary>
    private static short[] ReadAll16(Func<float[], int, int, int> read, int channels, long hint, long limit, out int broken)
    {
        var buffer = new short[hint > 0 ? hint : 1 << 16];
        var block = new float[4096 * channels];
        var count = 0;
        broken = 0;
        while (count < limit)
        {
            var want = (int)Math.Min(block.Length, limit - count);
            var got = read(block, 0, want);
            if (got <= 0) break;
            if (count + got > buffer.Length) Array.Resize(ref buffer, checked(Math.Max(buffer.Length * 2, count + got)));
            for (var i = 0; i < got; i++)
            {
                var v = block[i];
                if (!float.IsFinite(v))
                {
                    broken++;
                    v = 0;
                }
                buffer[count + i] = (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f);
            }
            count += got;
        }
        count = (int)Math.Min(count, limit) / channels * channels;
        return count == buffer.Length ? buffer : buffer[..count];
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, int channels, long hint, long limit = long.MaxValue)
    {
        var buffer = new float[hint > 0 ? hint : 1 << 16];
        float[]? spill = null;
        var count = 0;
        while (count < limit)
        {
            var want = (int)Math.Min((buffer.Length - count) / channels * channels, limit - count);
            if (want == 0)
            {
                // Full (often exactly, when the stream told its length): grow only if more is coming.
                spill ??= new float[4096 * channels];
                var extra = read(spill, 0, spill.Length);
                if (extra <= 0) break;
                Array.Resize(ref buffer, checked(buffer.Length * 2 + spill.Length));
                Array.Copy(spill, 0, buffer, count, extra);
                count += extra;
                continue;
            }
            var got = read(buffer, count, want);
            if (got <= 0) break;
            count += got;
        }
        count = (int)Math.Min(count, limit) / channels * channels;
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
