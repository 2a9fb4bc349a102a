using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using static Vantor.Engine.Tests.Audio.AudioTestData;

namespace Vantor.Engine.Tests.Audio;

public class TempoTests
{
    /// <summary>The strongest frequency of channel 0 between <paramref name="lo"/> and <paramref name="hi"/> Hz, in 0.5 Hz steps over a Hann window.</summary>
    private static double Dominant(float[] stereo, int from, int frames, double lo = 200, double hi = 1000)
    {
        var x = new double[frames];
        for (var i = 0; i < frames; i++) x[i] = stereo[2 * (from + i)] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frames));
        double best = 0, bestPower = -1;
        for (var f = lo; f <= hi; f += 0.5)
        {
            // Goertzel at f.
            var w = 2 * Math.Cos(2 * Math.PI * f / AudioSystem.OutputFrequency);
            double s1 = 0, s2 = 0;
            for (var i = 0; i < frames; i++) (s1, s2) = (x[i] + w * s1 - s2, s1);
            var power = s1 * s1 + s2 * s2 - w * s1 * s2;
            if (power > bestPower) (best, bestPower) = (f, power);
        }
        return best;
    }

    private static float[] Play(AudioClip clip, float tempo, int frames, out int position)
    {
        using var host = new HeadlessHost(60);
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        var s = new GameObject(host.Engine, "music").AddComponent<AudioSource>();
        s.clip = clip;
        s.tempo = tempo;
        s.Play();
        var output = new float[frames * 2];
        for (var at = 0; at < frames; at += 512) audio.Render(output.AsSpan(at * 2, Math.Min(512, frames - at) * 2));
        position = s.timeSamples;
        return output;
    }

    [Theory]
    [InlineData(0.75f, 2, 44100, 440.0)]
    [InlineData(0.5f, 2, 44100, 440.0)]
    [InlineData(0.9f, 1, 22050, 330.0)]
    [InlineData(1f, 2, 44100, 440.0)]
    public void SlowedMusicKeepsItsPitchAndLoudnessWhileThePositionFollowsTheTempo(float tempo, int channels, int rate, double hz)
    {
        var clip = new AudioClip("tone", Sine(rate * 4, channels, rate, hz), channels, rate);
        const int frames = 44100 * 2;
        var output = Play(clip, tempo, frames, out var position);

        // Past the first grain's fade-in, the tone is the clip's, not the clip's times the tempo.
        var heard = Dominant(output, 8192, 32768);
        Assert.InRange(heard, hz - 2, hz + 2);
        var body = output[(8192 * 2)..];
        Assert.InRange(Rms(body, 2, 0), 0.5 / Math.Sqrt(2) * 0.85, 0.5 / Math.Sqrt(2) * 1.1);
        // Clip samples move by the tempo per output frame, at the clip's own rate; what is heard is the master stage's delay behind.
        var heardFrames = frames - AudioSystem.MasterDelayFrames;
        Assert.InRange(position, heardFrames * tempo * rate / 44100.0 - 2, heardFrames * tempo * rate / 44100.0 + 2);
    }

    [Fact]
    public void AChordStaysAChordAndTheTimelineSeesSlowedSamples()
    {
        // Two tones a fifth apart: both survive the stretch where a resampler would move both down.
        var a = Sine(44100 * 3, 2, 44100, 440, 0.3f);
        var b = Sine(44100 * 3, 2, 44100, 660, 0.3f);
        for (var i = 0; i < a.Length; i++) a[i] += b[i];
        var output = Play(new AudioClip("chord", a, 2, 44100), 0.75f, 44100 * 2, out _);
        Assert.InRange(Dominant(output, 8192, 32768, 500, 900), 658, 662);
        Assert.InRange(Dominant(output, 8192, 32768, 300, 500), 438, 442);

        using var host = new HeadlessHost(50);
        var s = new GameObject(host.Engine, "timeline").AddComponent<AudioSource>();
        s.clip = new AudioClip("chord", a, 2, 44100);
        s.tempo = 0.75f;
        s.Play();
        host.Step(100);
        Assert.InRange(s.timeAsDouble, 2 * 0.75 - 0.001, 2 * 0.75 + 0.001);
        s.tempo = 9f;
        Assert.Equal(AudioSource.MaxTempo, s.tempo);
    }
}
