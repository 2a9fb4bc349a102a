using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using static Vantor.Engine.Tests.Audio.AudioTestData;

namespace Vantor.Engine.Tests.Audio;

public class AudioMixerTests
{
    private static AudioSource Source(HeadlessHost host, AudioClip clip, float volume = 1f, string name = "src")
    {
        var s = new GameObject(host.Engine, name).AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        return s;
    }

    /// <summary>
    /// Any nonzero value gives a clip that is audible from its very first frame, which a sine
    /// starting at zero would not be.
    /// </summary>
    private static AudioClip Dc(float value, int frames = 44100, int channels = 1, int rate = 44100) =>
        new("dc", Constant(frames, channels, value), channels, rate);

    /// <summary>
    /// Pulls the output in blocks, as a device would, and joins them. Two floats make one frame,
    /// and the last block shrinks to fit: 1000 frames in blocks of 512 are rendered as 512 and 488.
    /// </summary>
    private static float[] Render(AudioSystem audio, int frames, int block = 512)
    {
        var all = new float[frames * 2];
        for (var at = 0; at < frames; at += block)
            audio.Render(all.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
        return all;
    }

    [Theory]
    [InlineData(0.5, 60, 512)]
    [InlineData(2.0, 60, 1024)]
    [InlineData(1.0 / 3, 144, 333)]
    [InlineData(0.01, 30, 7)]
    public void PlayDelayedStartsExactlyDelayTimesFrequencyFramesLater(double delay, int fps, int block)
    {
        var delayFrames = (int)Math.Round(delay * 44100);

        // Headless: the position starts moving exactly delayFrames after the call.
        using (var host = new HeadlessHost(fps))
        {
            var s = Source(host, Dc(0.5f, 200000));
            host.Step(3);
            var t0 = host.Engine.Audio.dspFrames;
            s.PlayDelayed(delay);
            Assert.True(s.isPlaying);
            host.Engine.Audio.Advance(delayFrames);
            Assert.Equal(0, s.timeSamples);
            host.Engine.Audio.Advance(123);
            Assert.Equal(123, s.timeSamples);
            Assert.Equal(t0 + delayFrames + 123, host.Engine.Audio.dspFrames);
        }

        // With a device: the first sound lands on that very frame of the output, whatever the block size.
        using (var host = new HeadlessHost(fps))
        {
            var audio = host.Engine.Audio;
            audio.AttachDevice();
            var s = Source(host, Dc(0.5f, 200000));
            Render(audio, 1000, block);
            s.PlayDelayed(delay);
            var output = Render(audio, delayFrames + 50 + AudioSystem.MasterDelayFrames, block);
            var first = Array.FindIndex(output, v => v != 0f) / 2;
            Assert.Equal(delayFrames + AudioSystem.MasterDelayFrames, first);
        }
    }

    [Fact]
    public void TheMusicStartsExactlyTheLeadTimeAfterTheTimelineAtEveryFrameRate()
    {
        foreach (var fps in new[] { 30, 60, 144 })
        {
            using var host = new HeadlessHost(fps);
            var clip = Dc(0.1f, 44100 * 5);
            var timeline = Source(host, clip, name: "timeline");
            var music = Source(host, clip, name: "music");
            host.Step(5);
            // Both calls must come before the next step, so that they count from the same clock
            // frame; 2 s × 44100 gives the 88200 checked below.
            timeline.Play();
            music.PlayDelayed(2f);
            host.StepSeconds(3);
            Assert.Equal(88200, timeline.timeSamples - music.timeSamples);
        }
    }

    private const float Limit = 0.8912509f; // -1 dBFS

    public static TheoryData<float[], float, bool, float> SumCases => new()
    {
        // levels of the sources, master volume, one source muted, expected output once the starts have ramped in
        { [0.25f, 0.5f], 1f, false, 0.75f },
        { [0.6f, 0.6f, 0.6f], 1f, false, Limit },
        { [-0.7f, -0.7f], 1f, false, -Limit },
        { [0.5f, -0.5f, 0.25f], 1f, false, 0.25f },
        { [0.8f, 0.8f], 0.5f, false, 0.8f },
        { [0.4f, 0.9f], 1f, true, 0.4f },
    };

    [Theory]
    [MemberData(nameof(SumCases))]
    public void TheMixerSumsSourcesAndLimitsPeaksUnderFullScale(float[] levels, float master, bool muteLast, float expected)
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        audio.volume = master;
        for (var i = 0; i < levels.Length; i++)
        {
            var s = Source(host, Dc(levels[i], 4000));
            s.mute = muteLast && i == levels.Length - 1;
            s.Play();
        }
        var output = Render(audio, 2048);
        // Never past the limit, rising smoothly, and steady once the start's ramp and the limiter's attack are done.
        Assert.All(output, v => Assert.InRange(Math.Abs(v), 0f, Limit + 1e-6f));
        Assert.True(MaxStep(output) < 0.01f, $"step {MaxStep(output)}");
        Assert.All(output[(2 * 1024)..], v => Assert.Equal(expected, v, 4));
    }

    private static float MaxStep(float[] stereo)
    {
        var max = 0f;
        for (var i = 2; i < stereo.Length; i++) max = Math.Max(max, Math.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }

    [Fact]
    public void ALoudBurstIsLimitedWithoutOvershootAndReleasedAfterwards()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        var quiet = Source(host, new AudioClip("tone", Sine(44100, 2, 44100, 220, 0.3f), 2, 44100));
        quiet.Play();
        Render(audio, 4410);
        // Four one-shots at once: a 1.6 full-scale square edge, with nothing before it to warn the limiter.
        for (var i = 0; i < 4; i++) quiet.PlayOneShot(Dc(0.4f, 441, 2));
        var burst = Render(audio, 17640, 256);
        Assert.All(burst, v => Assert.InRange(Math.Abs(v), 0f, Limit + 1e-6f));
        // A third of a second after the burst the tone is back to its own level.
        var after = burst[(2 * 15000)..];
        Assert.InRange(after.Max(), 0.29f, 0.3001f);
    }

    [Fact]
    public void VolumeStereoAndOneShotsScaleTheirOwnChannels()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        // A clip that starts on silence keeps its attack: no ramp in.
        var lr = new float[2 * 200];
        for (var i = 2; i < lr.Length; i += 2) (lr[i], lr[i + 1]) = (0.2f, -0.4f);
        var s = Source(host, new AudioClip("lr", lr, 2, 44100), volume: 0.5f);
        s.Play();
        s.PlayOneShot(Dc(0.8f, 2), 0.5f);
        var output = Render(audio, 300)[(2 * AudioSystem.MasterDelayFrames)..];
        // Frame 0: the clip's silence plus one-shot 0.8 × 0.5 × 0.5; frame 1 the clip (0.1, -0.2) plus the shot; then the clip alone.
        Assert.Equal([0.2f, 0.2f, 0.3f, 0f, 0.1f, -0.2f, 0.1f, -0.2f], output[..8].Select(v => MathF.Round(v, 5)));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ClipsOfOtherRatesAreResampledAndCountTheirOwnSamples()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        var ramp = new float[22050];
        for (var i = 0; i < ramp.Length; i++) ramp[i] = i / 22050f;
        var s = Source(host, new AudioClip("ramp", ramp, 1, 22050));
        s.Play();
        var output = Render(audio, 44100 + AudioSystem.MasterDelayFrames, 1000);

        Assert.False(s.isPlaying);
        Assert.Equal(22050, s.timeSamples);
        // Every output frame sits halfway between clip frames or on one (while the ramp is under the limiter's threshold).
        var d = AudioSystem.MasterDelayFrames;
        for (var k = 0; k < 37000; k++) Assert.Equal(k / 44100f, output[2 * (k + d)], 4);
        Assert.Equal(1f, s.time, 5);
    }

    [Fact]
    public void PositionsReportWhatTheListenerHearsBehindTheDeviceLatency()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice(0.1);
        // The device's 0.1 s plus the master stage's look-ahead.
        var lag = 4410 + AudioSystem.MasterDelayFrames;
        var s = Source(host, Dc(0.1f, 44100 * 3));
        s.Play();
        Render(audio, 4000);
        Assert.Equal(0, s.timeSamples);
        Render(audio, 44100 - 4000);
        Assert.Equal(44100 - lag, s.timeSamples);

        s.Pause();
        Render(audio, 1000);
        Assert.Equal(44100 - lag, s.timeSamples);
        s.UnPause();
        Render(audio, 1000);
        Assert.Equal(44100 - lag + 1000, s.timeSamples);

        // A seek reads back at once and holds until the new sound reaches the listener.
        s.timeSamples = 500;
        Render(audio, lag);
        Assert.Equal(500, s.timeSamples);
        Render(audio, 100);
        Assert.Equal(600, s.timeSamples);
    }

    [Fact]
    public void PauseStopLoopAndTheClipsEndBehaveAsTheStageExpects()
    {
        using var host = new HeadlessHost(fps: 100); // 441 frames a frame
        var s = Source(host, Dc(0.1f, 1000));

        s.Play();
        host.Step();
        Assert.Equal(441, s.timeSamples);
        host.Engine.Time.timeScale = 0; // the game clock's pause does not touch sound
        host.Step();
        Assert.Equal(882, s.timeSamples);
        host.Engine.Time.timeScale = 1;

        s.Pause();
        host.Step(3);
        Assert.Equal((882, false, true), (s.timeSamples, s.isPlaying, s.isPaused));
        s.UnPause();
        // This step would reach 882 + 441 = 1323, past the clip's 1000 frames.
        host.Step();
        // Past the end of a non-looping clip: stopped, the position holds at the end.
        Assert.Equal((1000, false), (s.timeSamples, s.isPlaying));
        // Play after the end starts again from 0, not from the held position.
        s.Play();
        host.Step();
        Assert.Equal(441, s.timeSamples);

        s.loop = true;
        // Two steps go from 441 to 1323, which wraps to 323 in the 1000-frame clip.
        host.Step(2);
        Assert.Equal((1323 - 1000, true), (s.timeSamples, s.isPlaying));

        s.Stop();
        host.Step();
        Assert.Equal((0, false), (s.timeSamples, s.isPlaying));

        // Pausing during a scheduled delay keeps the time that is left.
        s.PlayDelayed(0.02f); // 882 frames
        // Uses up 441 of the 882 delay frames. The five paused steps use none, so the step after
        // UnPause finishes the delay and the one after that moves the position.
        host.Step();
        s.Pause();
        host.Step(5);
        s.UnPause();
        host.Step();
        Assert.Equal(0, s.timeSamples);
        host.Step();
        Assert.Equal(441, s.timeSamples);
    }

    [Fact]
    public void PlayRestartsAPlayingSourceAndTimeSetsItsPosition()
    {
        using var host = new HeadlessHost(fps: 100);
        var s = Source(host, Dc(0.1f, 44100));
        // A position set while stopped is kept, and the first Play starts from it; only a Play on
        // a source already playing goes back to 0.
        s.time = 0.5f;
        Assert.Equal(22050, s.timeSamples);
        s.Play();
        host.Step();
        Assert.Equal(22050 + 441, s.timeSamples);
        s.Play();
        host.Step();
        Assert.Equal(441, s.timeSamples);
        // A position beyond the clip is clamped to its length in frames.
        s.timeSamples = 99999;
        Assert.Equal(44100, s.timeSamples);
        // Assigning another clip stops playback and rewinds.
        s.clip = Dc(0.2f, 10);
        Assert.Equal((0, false), (s.timeSamples, s.isPlaying));
    }

    [Fact]
    public void TheHeadlessClockFollowsUnscaledTimeToTheFrame()
    {
        // At 144 fps a step is 306.25 audio frames. Dropping the fraction would lose 360 frames
        // over the 1440 steps, so the remainder has to carry over.
        foreach (var fps in new[] { 60, 144, 50 })
        {
            using var host = new HeadlessHost(fps);
            host.Engine.Time.timeScale = 0.25f;
            host.Step(fps * 10);
            Assert.Equal(441000, host.Engine.Audio.dspFrames);
            Assert.Equal(10.0, host.Engine.Audio.dspTime, 9);
        }
    }

    [Fact]
    public void SourcesStopWithTheirObjectAndCopiesPlayOnTheirOwn()
    {
        using var host = new HeadlessHost(fps: 100);
        var template = GameObject.CreateTemplate(host.Engine, "template");
        var t = template.AddComponent<AudioSource>();
        t.clip = Dc(0.1f, 44100);
        t.volume = 0.3f;
        t.loop = true;

        var copy = host.Engine.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Equal((0.3f, true), (copy.volume, copy.loop));
        copy.Play();
        t.Play(); // an inactive source cannot play
        host.Step();
        Assert.Equal((441, true), (copy.timeSamples, copy.isPlaying));
        Assert.Equal((0, false), (t.timeSamples, t.isPlaying));

        host.Engine.Destroy(copy.gameObject);
        host.Step();
        // What it was sounding fades out over a few milliseconds, then the mixer lets it go.
        host.Step();
        Assert.Equal(0, host.Engine.Audio.activeSourceCount);
    }
}
