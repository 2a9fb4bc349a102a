using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Vantor.Engine;

public enum AudioFormat
{
    /// <summary>Decided by the data's signature (then the file extension).</summary>
    Auto,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>
/// Turns WAV (PCM 8/16/24/32 bit, float 32/64 bit), Ogg Vorbis and MP3 data into clips.
/// Undecodable data yields null and one log line naming the source and the reason.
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
            return AudioClip.Lazy(name, h.samples, h.channels, h.rate, () =>
            {
                var clip = Decode(bytes, name, path, hint, log);
                return clip?.sampleData ?? [];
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
        try
        {
            return format switch
            {
                AudioFormat.Wav => DecodeWav(bytes, name),
                AudioFormat.Ogg => DecodeOgg(bytes, name),
                AudioFormat.Mp3 => DecodeMp3(bytes, name),
                _ => throw new InvalidDataException("not WAV, Ogg Vorbis or MP3 data"),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var what = format switch { AudioFormat.Wav => "WAV", AudioFormat.Ogg => "Ogg Vorbis", AudioFormat.Mp3 => "MP3", _ => "audio" };
            log?.Warn($"audio: cannot decode {source} as {what}: {e.Message}");
            return null;
        }
    }

    internal static AudioFormat Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (Mp3Start(b) >= 0) return AudioFormat.Mp3;
        return AudioFormat.Auto;
    }

    /// <summary>Offset of the first MPEG audio frame (after an ID3v2 tag), or -1.</summary>
    private static int Mp3Start(ReadOnlySpan<byte> b)
    {
        var at = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // The tag size is a 28-bit "sync-safe" number.
            var size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            at = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        if (at + 4 > b.Length) return -1;
        var h = b[at + 1];
        var isSync = b[at] == 0xFF && (h & 0xE0) == 0xE0;
        var layer = (h >> 1) & 3;
        var version = (h >> 3) & 3;
        var bitrate = b[at + 2] >> 4;
        var rate = (b[at + 2] >> 2) & 3;
        return isSync && layer != 0 && version != 1 && bitrate is not (0 or 15) && rate != 3 ? at : -1;
    }

    private static AudioClip DecodeWav(byte[] bytes, string name)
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
                // Streaming writers leave the size at 0 or 0xFFFFFFFF; take what the file holds.
                var available = b.Length - body;
                var length = size == 0 || size > available ? available : (int)size;
                return new AudioClip(name, WavSamples(b.Slice(body, length), formatTag, channels, bits, blockAlign, rate), channels, rate);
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

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no Vorbis stream");
        var hint = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? reader.TotalSamples * channels : 0;
        var samples = ReadAll((buf, off, n) => reader.ReadSamples(buf, off, n), channels, hint);
        if (samples.Length == 0) throw new InvalidDataException("the stream holds no audio");
        return new AudioClip(name, samples, channels, rate);
    }

    private static AudioClip DecodeMp3(byte[] bytes, string name)
    {
        var start = Mp3Start(bytes);
        if (start < 0) throw new InvalidDataException("no MPEG audio frame at the start");
        using var file = new MpegFile(new MemoryStream(bytes, start, bytes.Length - start, false));
        var channels = file.Channels;
        var rate = file.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no MPEG audio stream");
        var samples = ReadAll(file.ReadSamples, channels, 0);
        if (samples.Length == 0) throw new InvalidDataException("the stream holds no audio");
        return new AudioClip(name, samples, channels, rate);
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, int channels, long hint)
    {
        var buffer = new float[hint > 0 ? hint : 1 << 16];
        float[]? spill = null;
        var count = 0;
        while (true)
        {
            var want = (buffer.Length - count) / channels * channels;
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
        count = count / channels * channels;
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
