using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;

namespace Vantor.Engine.Tests.Audio;

/// <summary>
/// The decoders against reference decodes made once with ffmpeg (tools/make-audio-conformance.sh): every
/// fixture sample by sample, from its first sample, so a late start or a wrong trim shows.
/// </summary>
public class ConformanceTests
{
    static string Dir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Conformance");

    public static TheoryData<string, int, int> Fixtures()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var line in File.ReadAllLines(Path.Combine(Dir(), "index.txt")))
        {
            var p = line.Split(' ');
            data.Add(p[0], int.Parse(p[1]), int.Parse(p[2]));
        }
        return data;
    }

    static float[] Reference(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Dir(), Path.GetFileNameWithoutExtension(file) + ".f32"));
        var r = new float[bytes.Length / 4];
        for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
        return r;
    }

    /// <summary>The granule position of the file's last page: where the stream says its audio ends.</summary>
    internal static long FinalGranule(byte[] ogg)
    {
        var last = ogg.AsSpan().LastIndexOf("OggS"u8);
        return BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(last + 6));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void EveryFixtureDecodesLikeTheReference(string file, int channels, int rate)
    {
        var log = new Log { EchoToConsole = false };
        var path = Path.Combine(Dir(), file);
        var clip = AudioDecoder.FromFile(path, log);
        if (file == "mpeg25_8k_mono.mp3")
        {
            // This rate is refused rather than played wrongly.
            Assert.Null(clip);
            Assert.Contains("MPEG-2.5 at 8000 Hz is not supported", Assert.Single(log.Lines));
            return;
        }
        Assert.Empty(log.Lines);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.channels, clip.frequency));
        var reference = Reference(file);
        var ours = clip.sampleData;
        if (file.EndsWith(".ogg"))
        {
            // The stream ends at its final granule; ffmpeg 5.1 stops a little short of it, so compare what both have.
            Assert.Equal(FinalGranule(File.ReadAllBytes(path)), clip.samples);
            Assert.True(reference.Length <= ours.Length);
        }
        else Assert.Equal(reference.Length, ours.Length);
        // 16-bit output would round both the same way: within one LSB of a float decoder.
        var tolerance = file.EndsWith(".wav") ? 1e-6f : 1f / 32768;
        var worst = 0f;
        var at = -1;
        for (var i = 0; i < reference.Length; i++)
        {
            var d = Math.Abs(reference[i] - ours[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst <= tolerance, $"sample {at} (frame {at / channels}) differs by {worst}");
    }
}
