/*
 * Checks that audio bytes become clips with the expected name, channel count, rate and samples,
 * and that undecodable bytes give null plus one log line. WAV input is generated in memory, so its
 * decoded samples can be compared one by one with the source. The Ogg and MP3 fixtures are lossy,
 * so they are judged by length, loudness and pitch instead. The last test goes through a headless
 * engine's resource loader, with a temporary folder as its assets directory.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using static Vantor.Engine.Tests.Audio.AudioTestData;

namespace Vantor.Engine.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// Each tolerance follows the step of its format: 8-bit samples are 1/127 (about 0.0079) apart,
    /// so 1/100 allows roughly one step, while 32-bit float must come back exactly.
    /// </summary>
    public static TheoryData<int, bool, bool, int, int, float> WavCases => new()
    {
        // bits, float, extensible, channels, rate, tolerance
        { 8, false, false, 1, 22050, 1 / 100f },
        { 16, false, false, 2, 44100, 1 / 30000f },
        { 24, false, false, 1, 48000, 1e-6f },
        { 32, false, false, 2, 44100, 1e-6f },
        { 32, true, false, 2, 44100, 0f },
        { 64, true, false, 1, 32000, 1e-7f },
        { 16, false, true, 2, 44100, 1 / 30000f },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WavOfEverySampleFormatDecodesToTheSameSamples(int bits, bool isFloat, bool extensible, int channels, int rate, float tolerance)
    {
        var source = Sine(1000, channels, rate);
        source[0] = -1f; // the extremes must survive every width
        source[1] = 1f;
        var clip = AudioDecoder.FromBytes(Wav(source, channels, rate, bits, isFloat, extensible), "tone");

        Assert.NotNull(clip);
        // The samples property counts frames, so stereo input of 2000 floats still reports 1000.
        Assert.Equal(("tone", channels, rate, 1000), (clip.name, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(1000f / rate, clip.length, 6);
        for (var i = 0; i < source.Length; i++)
            Assert.True(Math.Abs(source[i] - clip.sampleData[i]) <= tolerance, $"sample {i}: {source[i]} decoded as {clip.sampleData[i]}");
    }

    [Theory]
    [InlineData("tone.ogg", 2, 44100)]
    [InlineData("tone_mono22.ogg", 1, 22050)]
    [InlineData("tone.mp3", 2, 44100)]
    [InlineData("tone_mono22.mp3", 1, 22050)]
    public void CompressedFixturesDecodeToTheirTone(string file, int channels, int rate)
    {
        // Each fixture is a quarter second of 440 Hz at half scale.
        var path = FixturePath(file);
        // Both decodes share this log, so the empty check below covers the file and the byte route
        // together.
        var log = QuietLog();
        var fromFile = AudioDecoder.FromFile(path, log);
        var fromBytes = AudioDecoder.FromBytes(File.ReadAllBytes(path), "x", log);

        Assert.Empty(log.Lines);
        Assert.NotNull(fromFile);
        Assert.NotNull(fromBytes);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), fromFile.name);
        Assert.Equal((channels, rate), (fromFile.channels, fromFile.frequency));
        Assert.Equal(fromFile.sampleData, fromBytes.sampleData);
        // Encoders pad a little at either end.
        Assert.InRange(fromFile.length, 0.24f, 0.35f);
        // A sine of amplitude 0.5 has an RMS of about 0.354; silent padding lowers it, to about
        // 0.30 if 0.25 s of tone sits in a 0.35 s clip.
        for (var c = 0; c < channels; c++) Assert.InRange(Rms(fromFile.sampleData, channels, c), 0.25, 0.45);
        // Dropped or repeated samples would shift the pitch, since cycles are measured against the
        // expected rate.
        Assert.InRange(Pitch(fromFile.sampleData, channels, rate), 430, 450);
    }

    public static TheoryData<string, byte[]> CorruptCases()
    {
        var wav = Wav(Sine(100, 2, 44100), 2, 44100, 16);
        var ogg = File.ReadAllBytes(FixturePath("tone.ogg"));
        var mp3 = File.ReadAllBytes(FixturePath("tone.mp3"));
        // Fixed seeds give the same corrupt bytes on each run, so a failure can be repeated.
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        var badBits = (byte[])wav.Clone();
        // Byte 34 is the low byte of the WAV bits-per-sample field, so the header stays well
        // formed but declares 12 bits.
        badBits[34] = 12;
        var oggGarbage = (byte[])ogg.Clone();
        // The first 28 bytes stay intact, so the stream still opens with a valid Ogg capture
        // pattern and fails only further in.
        new Random(3).NextBytes(oggGarbage.AsSpan(28));
        return new TheoryData<string, byte[]>
        {
            { "empty.wav", [] },
            { "noise.ogg", noise },
            { "noise.mp3", noise },
            { "cut-header.wav", wav[..30] },
            { "no-data.wav", wav[..36] },
            { "12-bit.wav", badBits },
            { "garbage-after-capture.ogg", oggGarbage },
            { "cut-header.ogg", ogg[..40] },
            { "cut-header.mp3", mp3[..3] },
            { "text.wav", "this is not a sound"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void CorruptDataYieldsNoClipAndOneLogLine(string name, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-audio-");
        try
        {
            var path = Path.Combine(dir.FullName, name);
            File.WriteAllBytes(path, bytes);
            var log = QuietLog();

            Assert.Null(AudioDecoder.FromFile(path, log));
            var line = Assert.Single(log.Lines);
            Assert.Contains(name, line);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ResourcesLoadClipsByPathAndLogACorruptOneOnce()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "Audio"));
            File.WriteAllBytes(Path.Combine(assets.FullName, "Audio", "Click.wav"), Wav(Sine(441, 1, 44100), 1, 44100, 16));
            File.Copy(FixturePath("tone.ogg"), Path.Combine(assets.FullName, "Audio", "Sablet.ogg"));
            File.WriteAllBytes(Path.Combine(assets.FullName, "Audio", "Broken.mp3"), [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3]);
            // Declared inside the try, the host is disposed before the finally block deletes its
            // assets folder.
            using var host = new HeadlessHost(assetsDir: assets.FullName);
            var res = host.Engine.Resources;

            Assert.Equal(441, res.Load<AudioClip>("Audio/Click")!.samples);
            Assert.Equal("Sablet", res.Load<AudioClip>("Audio/Sablet")!.name);
            // Assert.Same compares references, so repeated loads of one path must share a single
            // clip instance.
            Assert.Same(res.Load<AudioClip>("Audio/Sablet"), res.Load<AudioClip>("Audio/Sablet"));

            // Counting from here leaves out lines logged during startup and the earlier loads.
            var before = host.Engine.Log.Lines.Count;
            Assert.Null(res.Load<AudioClip>("Audio/Broken"));
            var line = Assert.Single(host.Engine.Log.Lines.Skip(before));
            Assert.Contains("Broken.mp3", line);
        }
        finally
        {
            assets.Delete(true);
        }
    }
}
