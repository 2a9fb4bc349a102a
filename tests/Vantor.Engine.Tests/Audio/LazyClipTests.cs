/*
 * Checks when a clip's samples get decoded and how they are stored. A lazy clip carries its
 * length, channels and rate from the start and decodes when its samples are first read, so the
 * tests look at isDecoded and sampleBytes around those reads, and the order of reads matters. The
 * last test builds lazy clips from small delegates to pin how a decoded length that differs from
 * the stated one is handled.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Audio;

public class LazyClipTests
{
    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone_mono22.ogg")]
    public void ALazyOggKnowsItsLengthWithoutDecodingAndDecodesTheSameSamplesOnFirstRead(string file)
    {
        var path = AudioTestData.FixturePath(file);
        var eager = AudioDecoder.FromFile(path)!;
        var lazy = AudioDecoder.FromFile(path, null, lazy: true)!;
        Assert.False(lazy.isDecoded);
        Assert.Equal((eager.samples, eager.channels, eager.frequency), (lazy.samples, lazy.channels, lazy.frequency));
        // This read of the lazy clip's sampleData triggers the decode that the next line confirms.
        Assert.Equal(eager.sampleData, lazy.sampleData);
        Assert.True(lazy.isDecoded);
    }

    /// <summary>
    /// Music is kept at 16 bits, as the device plays it: half the bytes of floats, every value on the 16-bit grid
    /// (the reference comparison bounds the error); a clip asked for its floats turns into floats once and reads the same.
    /// </summary>
    [Fact]
    public void OggMusicIsKeptAtSixteenBitsAndReadsLikeItsFloatDecode()
    {
        var path = AudioTestData.FixturePath("tone.ogg");
        var clip = AudioDecoder.FromFile(path)!;
        var values = clip.samples * clip.channels;
        Assert.Equal(values * 2L, clip.sampleBytes);
        // Taken while the clip still holds 16-bit data, and compared below with the reader
        // obtained after the switch to floats.
        var reader = clip.pcm;
        Assert.Equal(values, reader.Length);
        var read = new float[values];
        Assert.Equal(values, clip.GetData(read, 0));
        // GetData fills the caller's floats but leaves the clip at two bytes a value; only reading
        // sampleData moves it to four.
        Assert.Equal(values * 2L, clip.sampleBytes);
        var floats = clip.sampleData;
        Assert.Equal(values * 4L, clip.sampleBytes);
        Assert.Equal(read, floats);
        var peak = 0f;
        for (var i = 0; i < values; i++)
        {
            Assert.Equal(reader[i], clip.pcm[i]);
            // A value on the 16-bit grid is a whole number once multiplied by 32768.
            Assert.Equal(MathF.Round(floats[i] * 32768f), floats[i] * 32768f);
            peak = MathF.Max(peak, MathF.Abs(floats[i]));
        }
        // Rules out silence, which would satisfy the grid check with zeros.
        Assert.InRange(peak, 0.1f, 1f);
    }

    [Fact]
    public void AHeadlessEngineNeverDecodesTheMusicItPlays()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-lazy-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Audio"));
            File.Copy(AudioTestData.FixturePath("tone.ogg"), Path.Combine(dir, "Audio", "tone.ogg"));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its assets folder.
            using var host = new Headless.HeadlessHost(assetsDir: dir);
            var clip = host.Engine.Resources.Load<AudioClip>("Audio/tone");
            Assert.NotNull(clip);
            var go = new GameObject(host.Engine, "music");
            var source = go.AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();
            // No device is attached and nothing is rendered: stepping the engine alone must move
            // the playback position.
            host.StepSeconds(0.2);
            Assert.True(source.timeAsDouble > 0.1);
            Assert.False(clip!.isDecoded);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WhatADecoderMakesIsFittedToTheLengthTheHeaderGave()
    {
        // Four stereo frames need eight values; the delegate gives two, so six zeros follow.
        var shortClip = AudioClip.Lazy("short", 4, 2, 44100, () => [0.5f, 0.5f]);
        Assert.Equal(new[] { 0.5f, 0.5f, 0, 0, 0, 0, 0, 0 }, shortClip.sampleData);
        // One mono frame is stated, so the second and third values are dropped.
        var longClip = AudioClip.Lazy("long", 1, 1, 44100, () => [0.1f, 0.2f, 0.3f]);
        Assert.Equal(new[] { 0.1f }, longClip.sampleData);
    }
}
