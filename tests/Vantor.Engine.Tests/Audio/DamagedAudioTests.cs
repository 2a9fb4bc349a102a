using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using static Vantor.Engine.Tests.Audio.AudioTestData;

namespace Vantor.Engine.Tests.Audio;

/// <summary>Damaged real files: each either plays what is sound with one warning line, or yields no clip with one error line.</summary>
public class DamagedAudioTests
{
    static string Conformance(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Conformance", name);

    static (AudioClip? clip, string line) Decode(string name, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-damaged-");
        try
        {
            var path = Path.Combine(dir.FullName, name);
            File.WriteAllBytes(path, bytes);
            var log = new Log { EchoToConsole = false };
            var clip = AudioDecoder.FromFile(path, log);
            var line = Assert.Single(log.Lines);
            Assert.Contains(name, line);
            Assert.Contains(clip is null ? "[error]" : "[warn]", line);
            return (clip, line);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static byte[] WavWithDataSize(uint size, int frames)
    {
        var wav = Wav(Sine(frames, 2, 44100), 2, 44100, 16);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), size);
        return wav;
    }

    public static TheoryData<string, byte[], int, string> Wavs()
    {
        var whole = Wav(Sine(1000, 2, 44100), 2, 44100, 16);
        return new()
        {
            { "truncated.wav", whole[..(44 + 600 * 4 + 3)], 600, "cut short" },
            { "size-zero.wav", WavWithDataSize(0, 500), 500, "data size says 0" },
            { "size-unset.wav", WavWithDataSize(uint.MaxValue, 500), 500, "unset" },
            { "size-too-big.wav", WavWithDataSize(9_000_000, 500), 500, "cut short" },
            { "zero-samples.wav", Wav([], 2, 44100, 16), 0, "no audio" },
            { "one-byte.wav", [.. Wav([], 2, 44100, 16), 7], 0, "no audio" },
            { "not-numbers.wav", Wav([0.5f, float.NaN, float.PositiveInfinity, -0.5f], 2, 44100, 32, isFloat: true), 2, "samples that are not numbers" },
        };
    }

    [Theory]
    [MemberData(nameof(Wavs))]
    public void DamagedWavPlaysWhatIsThereOrIsRefused(string name, byte[] bytes, int frames, string reason)
    {
        var (clip, line) = Decode(name, bytes);
        Assert.True(line.Contains(reason), line);
        Assert.Equal(frames, clip?.samples ?? 0);
        if (clip is not null) Assert.All(clip.sampleData, v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>Where each frame of an MP3 starts.</summary>
    static List<int> Frames(byte[] mp3)
    {
        var starts = new List<int>();
        for (var at = Mp3Decoder.Start(mp3); Mp3Decoder.ReadHeader(mp3, at) is { } h; at += h.Length) starts.Add(at);
        return starts;
    }

    [Theory]
    [InlineData("sync", 0)]
    [InlineData("sync", 1)]
    [InlineData("rate bits", 2)]
    public void AFlippedHeaderByteInAnMp3CostsOneFrameNotTheSong(string what, int index)
    {
        var bytes = File.ReadAllBytes(Conformance("gapless_44k_stereo.mp3"));
        var good = AudioDecoder.FromBytes(bytes, "good")!;
        var frame = Frames(bytes)[10];
        bytes[frame + index] ^= what == "sync" ? (byte)0xFF : (byte)0x0C;
        var (clip, line) = Decode("flipped.mp3", bytes);
        Assert.NotNull(clip);
        Assert.Contains("damaged MP3 data", line);
        // Same length: what was lost stands as silence, so the music stays in time with the chart.
        Assert.Equal(good.samples, clip.samples);
        // The frames before are untouched, and a few frames on (the bit reservoir refilled) the music is whole again.
        var damaged = 9 * 1152 - 1105;
        Assert.Equal(good.sampleData[..((damaged - 1152) * 2)], clip.sampleData[..((damaged - 1152) * 2)]);
        Assert.Equal(good.sampleData[((damaged + 5 * 1152) * 2)..], clip.sampleData[((damaged + 5 * 1152) * 2)..]);
    }

    [Fact]
    public void FlippedAudioBytesInAnMp3NeverLoseTheSong()
    {
        var original = File.ReadAllBytes(Conformance("gapless_44k_stereo.mp3"));
        var good = AudioDecoder.FromBytes(original, "good")!;
        var frames = Frames(original);
        var random = new Random(14);
        for (var n = 0; n < 200; n++)
        {
            var bytes = (byte[])original.Clone();
            var f = random.Next(1, frames.Count - 1);
            bytes[random.Next(frames[f] + 4, frames[f + 1])] ^= (byte)random.Next(1, 256);
            var log = new Log { EchoToConsole = false };
            var clip = AudioDecoder.FromBytes(bytes, "flipped", log);
            Assert.True(log.Lines.Count <= 1);
            Assert.Equal(good.samples, clip!.samples);
            Assert.All(clip.sampleData, v => Assert.True(float.IsFinite(v)));
        }
    }

    [Theory]
    [InlineData("random")]
    [InlineData("headers")] // a valid frame header every four bytes, never a frame
    public void GarbageAfterAnMp3AddsNoTime(string fill)
    {
        var bytes = File.ReadAllBytes(Conformance("plain_44k_stereo.mp3"));
        var junk = new byte[4 << 20];
        if (fill == "random") new Random(2).NextBytes(junk);
        else for (var i = 0; i < junk.Length; i += 4) (junk[i], junk[i + 1], junk[i + 2], junk[i + 3]) = (0xFF, 0xFB, 0x90, 0x64);
        var (clip, line) = Decode("junk.mp3", [.. bytes, .. junk]);
        Assert.Contains("bytes that are no frames skipped", line);
        // Four megabytes of junk would be four minutes of silence at this bitrate; at most 64 frames of silence (1.7 s) come of it.
        var plain = AudioDecoder.FromBytes(bytes, "plain")!;
        Assert.InRange(clip!.length, plain.length - 0.05f, plain.length + 1.8f);
    }

    [Fact]
    public void ZerosAfterTheLastMp3FrameAreNoDamage()
    {
        var bytes = File.ReadAllBytes(Conformance("plain_44k_stereo.mp3"));
        var log = new Log { EchoToConsole = false };
        var padded = AudioDecoder.FromBytes([.. bytes, .. new byte[700]], "padded", log);
        Assert.Empty(log.Lines);
        Assert.Equal(AudioDecoder.FromBytes(bytes, "plain")!.sampleData, padded!.sampleData);
    }

    [Fact]
    public void ACutMp3PlaysToWhereItEnds()
    {
        var bytes = File.ReadAllBytes(Conformance("plain_44k_stereo.mp3"));
        var (clip, line) = Decode("cut.mp3", bytes[..(bytes.Length * 2 / 3)]);
        Assert.NotNull(clip);
        Assert.Contains("cut short", line);
        Assert.InRange(clip.length, 0.15f, 0.3f);
    }

    /// <summary>The fixture with its last page changed (granule moved back, end-of-stream mark cleared) and its checksum redone.</summary>
    static byte[] OggWithLastPage(long granuleChange, bool endOfStream)
    {
        var b = File.ReadAllBytes(Conformance("granule_44k_stereo.ogg"));
        var at = b.AsSpan().LastIndexOf("OggS"u8);
        var g = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at + 6));
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at + 6), g + granuleChange);
        if (!endOfStream) b[at + 5] &= unchecked((byte)~4);
        var size = 27 + b[at + 26];
        for (var i = 0; i < b[at + 26]; i++) size += b[at + 27 + i];
        b.AsSpan(at + 22, 4).Clear();
        uint crc = 0;
        foreach (var x in b.AsSpan(at, size))
        {
            crc ^= (uint)x << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 22), crc);
        return b;
    }

    [Theory]
    // Without an end-of-stream mark the decoder ran 1667 frames past the granule.
    [InlineData(0, false)]
    // A granule behind what the last page's packets hold sent the decoder into an endless loop.
    [InlineData(-700, true)]
    [InlineData(-200, false)]
    public void OggStopsAtTheFinalGranule(long change, bool endOfStream)
    {
        var bytes = OggWithLastPage(change, endOfStream);
        var log = new Log { EchoToConsole = false };
        var clip = AudioDecoder.FromBytes(bytes, "g", log);
        Assert.Empty(log.Lines);
        Assert.Equal(ConformanceTests.FinalGranule(bytes), clip!.samples);
        var whole = AudioDecoder.FromFile(Conformance("granule_44k_stereo.ogg"))!;
        Assert.Equal(whole.sampleData.AsSpan(0, clip.sampleData.Length).ToArray(), clip.sampleData);
    }

    [Theory]
    // Found by the fuzzing harness; NVorbis alone never returns from the first, and spends over 15 s on the others.
    [InlineData("hung_nvorbis.ogg", "no sound Ogg page")]      // pages whose checksums all fail, among them copies of the last one
    [InlineData("huge_codebook.ogg", "a codebook of 14114165 entries")] // a setup header whose codebook claims 14 million entries
    [InlineData("huge_comments.ogg", "comment header is longer than its packet")] // comment lengths of billions of bytes, read bit by bit
    public void OggThatStalledTheDecoderIsRefusedAtOnce(string fixture, string reason)
    {
        var (clip, line) = Decode(fixture, File.ReadAllBytes(FixturePath(fixture)));
        Assert.Null(clip);
        Assert.True(line.Contains(reason), line);
    }

    [Fact]
    public void RepeatedOggPagesAreLeftOutWithAWarning()
    {
        var b = File.ReadAllBytes(Conformance("granule_44k_stereo.ogg"));
        var last = b.AsSpan(b.AsSpan().LastIndexOf("OggS"u8)).ToArray();
        var (clip, line) = Decode("repeated.ogg", [.. b, .. last, .. last]);
        Assert.Contains("2 damaged or repeated Ogg pages left out", line);
        Assert.Equal(ConformanceTests.FinalGranule(b), clip!.samples);
    }
}
