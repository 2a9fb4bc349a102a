using System.Buffers.Binary;
using NLayer;

namespace Vantor.Engine.Audio;

/// <summary>
/// MP3 to samples, frame by frame through NLayer's frame decoder. The frame walk is ours (NLayer's own reader
/// gives up at the first bad frame, and ignores the encoder's delay and padding): frames are found by their
/// headers, a damaged stretch is skipped and stands as silence so the music keeps its time, and the encoder
/// delay and padding of a LAME/Xing header are trimmed as gapless players trim them.
/// </summary>
internal static class Mp3Decoder
{
    // What the decoder's filter bank itself adds in front (528 + 1 samples), as gapless players count it.
    private const int DecoderDelay = 529;

    private const int MaxSilentFrames = 64;

    private static readonly int[,] Bitrates =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    private static readonly int[,] Rates = { { 44100, 48000, 32000 }, { 22050, 24000, 16000 }, { 11025, 12000, 8000 } };

    /// <summary>A frame header's facts; the same stream keeps version, layer, rate and channel count.</summary>
    internal readonly record struct Header(MpegVersion Version, MpegLayer Layer, int RateIndex, int SampleRate, int BitrateIndex, int Bitrate,
        bool Padding, bool Crc, MpegChannelMode Mode, int ModeExtension, bool Copyrighted, int Length, int Samples)
    {
        public int Channels => Mode == MpegChannelMode.Mono ? 1 : 2;
        public bool SameStream(Header o) => o.Version == Version && o.Layer == Layer && o.RateIndex == RateIndex && o.Channels == Channels;
    }

    internal static Header? ReadHeader(ReadOnlySpan<byte> b, int at)
    {
        if (at < 0 || at + 4 > b.Length || b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0) return null;
        var versionBits = (b[at + 1] >> 3) & 3;
        var layerBits = (b[at + 1] >> 1) & 3;
        var bitrateIndex = b[at + 2] >> 4;
        var rateIndex = (b[at + 2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        var version = versionBits switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
        var layer = layerBits switch { 3 => MpegLayer.LayerI, 2 => MpegLayer.LayerII, _ => MpegLayer.LayerIII };
        var v1 = version == MpegVersion.Version1;
        var table = v1 ? (int)layer - 1 : layer == MpegLayer.LayerI ? 3 : 4;
        var bitrate = Bitrates[table, bitrateIndex] * 1000;
        var rate = Rates[v1 ? 0 : version == MpegVersion.Version2 ? 1 : 2, rateIndex];
        var padding = (b[at + 2] & 2) != 0;
        var length = layer switch
        {
            MpegLayer.LayerI => (12 * bitrate / rate + (padding ? 1 : 0)) * 4,
            MpegLayer.LayerII => 144 * bitrate / rate + (padding ? 1 : 0),
            _ => (v1 ? 144 : 72) * bitrate / rate + (padding ? 1 : 0),
        };
        var samples = layer switch { MpegLayer.LayerI => 384, MpegLayer.LayerII => 1152, _ => v1 ? 1152 : 576 };
        var mode = (MpegChannelMode)(b[at + 3] >> 6);
        return new Header(version, layer, rateIndex, rate, bitrateIndex, bitrate, padding, (b[at + 1] & 1) == 0, mode,
            (b[at + 3] >> 4) & 3, (b[at + 3] & 8) != 0, length, samples);
    }

    /// <summary>Offset of the first MPEG audio frame (after an ID3v2 tag), or -1.</summary>
    internal static int Start(ReadOnlySpan<byte> b)
    {
        var at = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // The tag size is a 28-bit "sync-safe" number.
            var size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            at = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        return ReadHeader(b, at) is null ? -1 : at;
    }

    public static AudioClip Decode(byte[] bytes, string name, List<string> warnings)
    {
        var start = Start(bytes);
        if (start < 0) throw new InvalidDataException("no MPEG audio frame at the start");
        var first = ReadHeader(bytes, start)!.Value;
        if (first.Version == MpegVersion.Version25 && first.SampleRate == 8000)
            throw new InvalidDataException("MPEG-2.5 at 8000 Hz is not supported");
        var channels = first.Channels;
        var end = AudioEnd(bytes);
        var gapless = Gapless(bytes, start, first);
        var at = gapless is null ? start : start + first.Length;

        var decoder = new MpegFrameDecoder();
        var frame = new Frame(bytes);
        // Sized from the first frame, but no bigger up front than 16 M samples: a header is only a claim.
        var estimate = (long)(end - at) / Math.Max(1, first.Length) * first.Samples * channels + first.Samples * channels;
        var output = new float[Math.Clamp(estimate, first.Samples * channels, 1 << 24)];
        var count = 0;
        var scratch = new float[1152 * 2];
        int badFrames = 0, skippedBytes = 0, lastLength = first.Length;
        var cutShort = false;
        while (at < end)
        {
            var h = ReadHeader(bytes, at);
            if (h is not { } header || !header.SameStream(first) || !Confirmed(bytes, at, header, end, first))
            {
                if (h is { } partial && partial.SameStream(first) && at + partial.Length > end) { cutShort = true; break; }
                // Padding after the last frame is no damage.
                if (IsPadding(bytes, at, end)) break;
                // Damage: find the next frame that a following frame confirms; its time stands as silence.
                var next = Resync(bytes, at + 1, end, first);
                var skipped = next - at;
                skippedBytes += skipped;
                // A gap between sound frames stands as silence, up to 64 frames (1.7 s at 44.1 kHz): a longer stretch is no
                // lost frame but garbage, and garbage to the end adds nothing.
                var lost = next < end ? (int)Math.Min(MaxSilentFrames, Math.Round((double)skipped / Math.Max(1, lastLength))) : 0;
                for (var i = 0; i < lost; i++) Append(ref output, ref count, null, first.Samples * channels);
                at = next;
                continue;
            }
            lastLength = header.Length;
            frame.Set(at, header);
            int got;
            try
            {
                got = decoder.DecodeFrame(frame, scratch, 0);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or NullReferenceException or OverflowException)
            {
                got = -1;
            }
            if (got != header.Samples * channels || !Finite(scratch.AsSpan(0, header.Samples * channels)))
            {
                badFrames++;
                decoder.Reset();
                Append(ref output, ref count, null, header.Samples * channels);
            }
            else Append(ref output, ref count, scratch, got);
            at += header.Length;
        }

        if (badFrames > 0 || skippedBytes > 0)
            warnings.Add("damaged MP3 data: " + string.Join(", ", new[]
            {
                badFrames > 0 ? $"{badFrames} frames that do not decode stand as silence" : null,
                skippedBytes > 0 ? $"{skippedBytes} bytes that are no frames skipped" : null,
            }.Where(w => w is not null)));
        if (cutShort) warnings.Add("the last frame is cut short (the file ends early)");

        var frames = count / channels;
        var from = 0;
        var to = frames;
        if (gapless is { } g)
        {
            from = Math.Min(frames, g.delay + DecoderDelay);
            if (g.frames > 0) to = (int)Math.Clamp((long)g.frames * first.Samples - g.padding + DecoderDelay, from, frames);
        }
        if (to <= from) throw new InvalidDataException("the stream holds no audio");
        var samples = from == 0 && to * channels == output.Length ? output : output.AsSpan(from * channels, (to - from) * channels).ToArray();
        return new AudioClip(name, samples, channels, first.SampleRate);
    }

    /// <summary>True when the frame ends the data or the next frame of the same stream follows it.</summary>
    private static bool Confirmed(byte[] b, int at, Header h, int end, Header first)
    {
        var next = at + h.Length;
        if (next > end) return false;
        if (next == end || end - next < 4) return true;
        return ReadHeader(b, next) is { } n ? n.SameStream(first) : IsPadding(b, next, end);
    }

    /// <summary>Zeros to the end, as encoders and taggers pad; bounded, so damage checks stay cheap.</summary>
    private static bool IsPadding(byte[] b, int from, int end) =>
        end - from <= 1 << 16 && b.AsSpan(from, end - from).IndexOfAnyExcept((byte)0) < 0;

    private static int Resync(byte[] b, int from, int end, Header first)
    {
        for (var i = from; i + 4 <= end; i++)
            if (b[i] == 0xFF && ReadHeader(b, i) is { } h && h.SameStream(first) && Confirmed(b, i, h, end, first)) return i;
        return end;
    }

    /// <summary>Where the audio ends: before an ID3v1 or APE tag at the end of the file.</summary>
    private static int AudioEnd(byte[] b)
    {
        var end = b.Length;
        if (end >= 128 && b.AsSpan(end - 128, 3).SequenceEqual("TAG"u8)) end -= 128;
        if (end >= 32 && b.AsSpan(end - 32, 8).SequenceEqual("APETAGEX"u8))
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(end - 20, 4));
            var header = (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(end - 12, 4)) & 0x80000000) != 0 ? 32 : 0;
            if (size > 0 && size + header <= end) end -= size + header;
        }
        return end;
    }

    /// <summary>The Xing/Info header frame's frame count and the LAME tag's encoder delay and padding; null when the first frame is audio.</summary>
    private static (int frames, int delay, int padding)? Gapless(byte[] b, int at, Header h)
    {
        var side = h.Version == MpegVersion.Version1 ? (h.Channels == 1 ? 17 : 32) : (h.Channels == 1 ? 9 : 17);
        var x = at + 4 + (h.Crc ? 2 : 0) + side;
        var frameEnd = Math.Min(b.Length, at + h.Length);
        if (x + 8 <= frameEnd && (b.AsSpan(x, 4).SequenceEqual("Xing"u8) || b.AsSpan(x, 4).SequenceEqual("Info"u8)))
        {
            var flags = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(x + 4, 4));
            var p = x + 8;
            var frames = 0;
            if ((flags & 1) != 0 && p + 4 <= frameEnd) { frames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p, 4))); p += 4; }
            if ((flags & 2) != 0) p += 4;
            if ((flags & 4) != 0) p += 100;
            if ((flags & 8) != 0) p += 4;
            int delay = 0, padding = 0;
            if (p + 24 <= frameEnd && (b.AsSpan(p, 4).SequenceEqual("LAME"u8) || b.AsSpan(p, 4).SequenceEqual("Lavf"u8) || b.AsSpan(p, 4).SequenceEqual("Lavc"u8)))
            {
                delay = b[p + 21] << 4 | b[p + 22] >> 4;
                padding = (b[p + 22] & 0xF) << 8 | b[p + 23];
            }
            return (frames, delay, padding);
        }
        // A VBRI header sits 32 bytes after the frame header; it carries no delay worth trusting.
        if (at + 36 + 4 <= frameEnd && b.AsSpan(at + 36, 4).SequenceEqual("VBRI"u8)) return (0, 0, 0);
        return null;
    }

    private static bool Finite(ReadOnlySpan<float> s)
    {
        foreach (var v in s)
            if (!float.IsFinite(v)) return false;
        return true;
    }

    private static void Append(ref float[] output, ref int count, float[]? samples, int n)
    {
        if (count + n > output.Length) Array.Resize(ref output, checked(Math.Max(output.Length * 2, count + n)));
        if (samples is null) output.AsSpan(count, n).Clear();
        else samples.AsSpan(0, n).CopyTo(output.AsSpan(count));
        count += n;
    }

    /// <summary>One frame of the file as NLayer's decoder reads it: bits after the header (and its CRC).</summary>
    private sealed class Frame(byte[] bytes) : IMpegFrame
    {
        private int start, end, bitPos;
        private Header h;

        public void Set(int at, Header header)
        {
            start = at;
            end = Math.Min(bytes.Length, at + header.Length);
            h = header;
            Reset();
        }

        public int SampleRate => h.SampleRate;
        public int SampleRateIndex => h.RateIndex;
        public int FrameLength => h.Length;
        public int BitRate => h.Bitrate;
        public MpegVersion Version => h.Version;
        public MpegLayer Layer => h.Layer;
        public MpegChannelMode ChannelMode => h.Mode;
        public int ChannelModeExtension => h.ModeExtension;
        public int SampleCount => h.Samples;
        public int BitRateIndex => h.BitrateIndex;
        public bool IsCopyrighted => h.Copyrighted;
        public bool HasCrc => h.Crc;
        public bool IsCorrupted => false;

        public void Reset() => bitPos = (start + 4 + (h.Crc ? 2 : 0)) * 8;

        public int ReadBits(int count)
        {
            if (count is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(count));
            // Past the frame's end reads as zeros, as a short frame would.
            var value = 0;
            for (var i = 0; i < count; i++)
            {
                var byteAt = bitPos >> 3;
                var bit = byteAt < end ? (bytes[byteAt] >> (7 - (bitPos & 7))) & 1 : 0;
                value = value << 1 | bit;
                bitPos++;
            }
            return value;
        }
    }
}
