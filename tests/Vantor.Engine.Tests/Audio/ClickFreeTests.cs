/*
 * Renders audio sources through a headless engine's mixer and judges the samples that come out, so
 * fades are tested by what would be heard. Each test attaches a device before it plays, then pulls
 * output through Render, whose successive calls continue one stream. One test bounds the jump
 * between neighbouring samples around a cut, one requires a sharp attack to survive, and one
 * measures loudness across a crossfade.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using static Vantor.Engine.Tests.Audio.AudioTestData;

namespace Vantor.Engine.Tests.Audio;

public class ClickFreeTests
{
    /// <summary>
    /// Pulls interleaved stereo in blocks of at most 256 frames; 2000 frames become seven full
    /// blocks and one of 208.
    /// </summary>
    private static float[] Render(AudioSystem audio, int frames)
    {
        var all = new float[frames * 2];
        for (var at = 0; at < frames; at += 256) audio.Render(all.AsSpan(at * 2, Math.Min(256, frames - at) * 2));
        return all;
    }

    /// <summary>
    /// Compares each value with the one two places back, which is the same channel one frame
    /// earlier.
    /// </summary>
    private static float MaxStep(float[] stereo)
    {
        var max = 0f;
        for (var i = 2; i < stereo.Length; i++) max = Math.Max(max, Math.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }

    // A 0.8 sine at 440 Hz moves at most 0.8 × 2π × 440 / 44100 ≈ 0.05 between samples; a cut is a step of up to 0.8.
    private const float ToneStep = 0.8f * 2 * MathF.PI * 440 / 44100;

    /// <summary>
    /// Each name must match a branch in the test below, or the tone plays on undisturbed and the
    /// case proves nothing. "clip end" needs no switch case, since the clip runs out by itself.
    /// </summary>
    public static TheoryData<string> Cuts => new() { "pause", "resume", "stop", "seek", "restart", "mute", "unmute", "volume", "start mid-clip", "clip end", "destroy", "new clip" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void NothingStartsOrStopsOnAStep(string cut)
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        // Starts off zero (a quarter into the cycle) and ends off zero: a clip whose edges would click.
        var tone = Sine(44100, 2, 44100, 440, 0.8f);
        var clip = new AudioClip("tone", tone[(2 * 25)..(2 * 30000)], 2, 44100);
        var s = new GameObject(host.Engine, "music").AddComponent<AudioSource>();
        s.clip = clip;
        if (cut is "resume") s.Pause();
        if (cut is "unmute") s.mute = true;
        if (cut is "start mid-clip") s.time = 0.2f;
        if (cut is not "start mid-clip") s.Play();
        if (cut is "resume") s.Pause();
        // The clip lasts 29975 frames (0.68 s), so from 0.6 s about 3515 remain: the end falls
        // after the first 2000 rendered, inside the second render.
        if (cut is "clip end") s.time = 0.6f;
        var before = Render(audio, 2000);
        switch (cut)
        {
            case "pause": s.Pause(); break;
            case "resume": s.UnPause(); break;
            case "stop": s.Stop(); break;
            case "seek": s.time = 0.3f; break;
            case "restart": s.Play(); break;
            case "mute": s.mute = true; break;
            case "unmute": s.mute = false; break;
            case "volume": s.volume = 0f; break;
            case "start mid-clip": s.Play(); break;
            case "destroy": host.Engine.Destroy(s.gameObject); host.Step(); break;
            // A constant 0.7 never crosses zero, so an unfaded start would be a step far over the
            // limit.
            case "new clip": s.clip = new AudioClip("dc", Constant(44100, 1, 0.7f), 1, 44100); s.Play(); break;
        }
        var after = Render(audio, 12000);
        // Joined so that the step across the moment of the cut is measured too.
        var all = before.Concat(after).ToArray();
        Assert.True(MaxStep(all) <= ToneStep * 1.1f, $"{cut}: a step of {MaxStep(all):0.000} where the tone moves {ToneStep:0.000}");
        // Without this, pure silence would pass the step check.
        Assert.True(all.Any(v => Math.Abs(v) > 0.5f), $"{cut}: the tone was heard");
    }

    [Fact]
    public void AHitSoundStartingOnSilenceKeepsItsAttack()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        var click = new float[400];
        click[1] = 0.9f; // full level on the second sample
        var s = new GameObject(host.Engine, "hit").AddComponent<AudioSource>();
        s.clip = new AudioClip("click", click, 1, 44100);
        s.Play();
        // Dropping the master delay puts the clip's first frame at index 0, so output[2] is the
        // left channel of its second frame.
        var output = Render(audio, 256)[(2 * AudioSystem.MasterDelayFrames)..];
        // Full level on its second sample (under the limiter's -1 dBFS), not a ramp from silence.
        Assert.True(output[2] > 0.85f, $"attack {output[2]}");
    }

    [Fact]
    public void AnEqualPowerCrossfadeKeepsTheLoudnessAndTheVolumeStillActs()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice();
        // Two unrelated tones, so their powers add.
        var a = new GameObject(host.Engine, "menu").AddComponent<AudioSource>();
        a.clip = new AudioClip("a", Sine(44100 * 2, 2, 44100, 440, 0.4f), 2, 44100);
        a.loop = true;
        var b = new GameObject(host.Engine, "preview").AddComponent<AudioSource>();
        b.clip = new AudioClip("b", Sine(44100 * 2, 2, 44100, 623, 0.4f), 2, 44100);
        b.loop = true;
        a.Play();
        // Silenced before Play, so the second tone adds nothing until its fade begins.
        b.FadeTo(0f, 0);
        b.Play();
        Render(audio, 4410);
        a.FadeTo(0f, 0.5);
        b.FadeTo(1f, 0.5);
        var during = Render(audio, 22050);
        // RMS in 20 ms windows stays within 0.5 dB of one tone's.
        var one = 0.4 / Math.Sqrt(2);
        // Covers the 0.5 s fade in 25 windows, left channel only. A linear crossfade would dip
        // about 3 dB at its middle and fail.
        for (var w = 0; w + 882 <= 22050; w += 882)
        {
            double sum = 0;
            for (var k = w; k < w + 882; k++) sum += during[2 * k] * during[2 * k];
            var db = 20 * Math.Log10(Math.Sqrt(sum / 882) / one);
            Assert.InRange(db, -0.5, 0.5);
        }
        Render(audio, 2205);
        Assert.Equal((0f, 1f), (a.fadeLevel, b.fadeLevel));
        // The level multiplies the volume: a slider moved during or after a fade still acts.
        b.volume = 0.5f;
        // The first 2205 frames are skipped to let the volume change settle; the peak is then 0.4
        // × 0.5 = 0.2.
        var half = Render(audio, 4410)[(2 * 2205)..];
        Assert.InRange(half.Max(), 0.19f, 0.201f);
    }
}
