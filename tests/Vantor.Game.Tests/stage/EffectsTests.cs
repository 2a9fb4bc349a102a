/*
 * Runs small pieces of the stage's scenery, text and debug displays without a window and compares
 * what they produce with numbers worked out by hand. Each test builds its own objects and shares
 * nothing with the others. Tests of motion or collision make a HeadlessHost, whose argument is the
 * frame rate, advance it frame by frame and read positions or counts afterwards. Tests of letter
 * spacing, waveform and sample row call the component's method directly, so they step no frames.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Developer;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Stage;

public class EffectsTests
{
    [Fact]
    public void EveryLayerOfTheStageCityScrollsWithoutAJumpOrAGapAcrossItsWrap()
    {
        using var host = new HeadlessHost(60);
        var camera = new GameObject(host.Engine, "Main Camera");
        var city = StageBackdrop.Build(host.Engine, camera, new Vector2(0.5f, 1f));
        host.Step();
        // The widest view the camera fit allows (21:9 at the stage's size) must be covered at every frame.
        const float viewLeft = -12f, viewRight = 13f;
        var last = new Dictionary<string, float>();
        var wraps = new HashSet<string>();
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            host.Step();
            foreach (var layer in StageBackdrop.Layers)
            {
                var a = city.transform.Find(layer.Name + "_0")!;
                var b = city.transform.Find(layer.Name + "_1")!;
                var (left, right) = a.position.X < b.position.X ? (a.position.X, b.position.X) : (b.position.X, a.position.X);
                // The two segments must stay exactly one segment width apart. That closes the seam
                // between them, so the next check need only look at the outer edges.
                Assert.Equal(StageBackdrop.SegmentWidth, right - left, 3);
                var half = StageBackdrop.SegmentWidth / 2;
                Assert.True(left - half <= viewLeft && right + half >= viewRight, $"{layer.Name} leaves a gap at frame {frame}: {left} {right}");
                // The picture moves by speed × frame time, whichever segment jumped.
                var phase = left % StageBackdrop.SegmentWidth;
                if (last.TryGetValue(layer.Name, out var before))
                {
                    // Adding the width before the remainder makes a wrap look like ordinary
                    // movement: with width W, going from -W + 0.01 to -0.02 gives 0.03, just as
                    // going from 0.01 to -0.02 does.
                    var moved = (before - phase + StageBackdrop.SegmentWidth) % StageBackdrop.SegmentWidth;
                    Assert.Equal(layer.Speed / 60f, moved, 3);
                    // Layers move left, so the phase falls from frame to frame and can rise only
                    // where it wraps.
                    if (phase > before) wraps.Add(layer.Name);
                }
                last[layer.Name] = phase;
            }
        }
        // Without these two the test could pass with no wrap ever reached in its 20 seconds.
        // Slower layers are not required to wrap.
        Assert.Contains("ground", wraps);
        Assert.Contains("near", wraps);
    }

    [Fact]
    public void TheCityStopsWithTheStageClipWhenItSlowsToAStopAtTheSongsEnd()
    {
        using var host = new HeadlessHost(60);
        var camera = new GameObject(host.Engine, "Main Camera");
        var clip = camera.AddComponent<Vantor.Engine.Video.VideoPlayer>();
        var city = StageBackdrop.Build(host.Engine, camera, new Vector2(0.5f, 1f));
        var ground = city.transform.Find("ground_0")!;
        host.Step(2);
        var x = ground.position.X;
        host.StepSeconds(0.5);
        // Four units in half a second is 8 units per second. This shows the ground was moving
        // before the clip stops, so standing still afterwards means something. Raw X is compared,
        // so ground_0 must not wrap in this time.
        Assert.Equal(x - 4f, ground.position.X, 1);
        clip.playbackSpeed = 0;
        x = ground.position.X;
        host.StepSeconds(0.5);
        // Compared exactly: not even one frame of movement may follow the speed going to zero.
        Assert.Equal(x, ground.position.X);
    }

    [Theory]
    [InlineData(1, 2f, 0, 0f)]
    [InlineData(3, 2f, 0, 0f)]
    [InlineData(3, 2f, 2, 4f)]
    [InlineData(5, -1.5f, 4, -6f)]
    public void LetterSpacingMovesEachCharacterByItsIndexTimesTheSpacing(int characters, float spacing, int character, float moved)
    {
        using var host = new HeadlessHost();
        var mesh = new UIMesh();
        for (var c = 0; c < characters; c++)
        {
            UIVertex V(float x, float y) => new(new Vector3(x, y, 0), Color.white, Vector2.Zero);
            // Each character adds four vertices, the two on its left edge first. The check below
            // relies on this order: for character 2 with spacing 2, the left edge goes from 20 to
            // 24 and the right from 28 to 32.
            mesh.AddQuad(V(c * 10, 0), V(c * 10, 10), V(c * 10 + 8, 10), V(c * 10 + 8, 0));
        }
        var label = new GameObject(host.Engine, "label").AddComponent<TextSpacing>();
        label.Spacing = spacing;
        label.ModifyMesh(mesh);
        for (var v = character * 4; v < character * 4 + 4; v++)
            Assert.Equal((v % 4 is 0 or 1 ? character * 10 : character * 10 + 8) + moved, mesh.GetUIVertex(v).position.X);
    }

    [Fact]
    public void TheRingTurnsOnceInNinetySecondsAndStartsAgainFromNought()
    {
        using var host = new HeadlessHost(50);
        var ring = new GameObject(host.Engine, "ring").AddComponent<RingRotation>();
        host.StepSeconds(45);
        // One turn in 90 seconds is 4 degrees per second, so 45 seconds give 180.
        Assert.Equal(180f, ring.RotationZ, 0);
        Assert.Equal(180f, ring.transform.localEulerAngles.Z, 0);
        host.RunUntil(() => ring.RotationZ >= 360, 50);
        Assert.InRange(host.Now, 89.9, 90.2);
        host.Step();
        // The value stays at or above 360 for the frame in which it gets there, and the next frame
        // sets it to exactly 0 without carrying over any excess.
        Assert.Equal(0f, ring.RotationZ);
    }

    [Theory]
    [InlineData(0, new[] { 0f, 0f, 0f })]
    [InlineData(-3, new[] { 0f, 0f, 0f })]
    [InlineData(2, new[] { 3f, 7f, 1f })]
    public void WaveformBucketsSumTheAbsoluteSamplesOfTheirRange(int range, float[] expected)
    {
        // Frequency 4: buckets = samples / (4 div range).
        float[] samples = [1, -2, 3, -4, 0.5f, 0.5f];
        // With range 2 the samples are taken in pairs: |1| + |-2| = 3, |3| + |-4| = 7 and 0.5 +
        // 0.5 = 1. A range of zero or below must give zeros, not a division error.
        var buckets = WaveformView.Buckets(samples, 4, range);
        Assert.Equal(expected, buckets.Take(3).ToArray());
    }

    [Fact]
    public void TheWaveformTextureDrawsEachBucketAsABlueColumnAboutTheMiddleRow()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "visor");
        var source = go.AddComponent<AudioSource>();
        // Two buckets of 100 samples at 44100 Hz with range 441: 441 × 0.01 ≈ 4.41 then silence.
        var data = new float[44100];
        // The signs alternate so that a plain sum would nearly cancel; only absolute values add up
        // to 4.41.
        for (var i = 0; i < 441; i++) data[i] = i % 2 == 0 ? 0.01f : -0.01f;
        source.clip = new AudioClip("tone", data, 1, 44100);
        var canvas = UIBuilder.CreateCanvas(host.Engine, "Canvas").gameObject;
        var raw = UIBuilder.CreateRect(canvas, "wave", Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<RawImage>();
        var visor = go.AddComponent<WaveformView>();
        visor.AudioSource = source;
        visor.RawImage = raw;
        visor.RenderAudioWaveform(441);
        var tex = raw.texture!;
        Assert.Equal((200, 200), (tex.width, tex.height));
        // The sum of 4.41 reaches four whole rows either side of middle row 100, so 96 and 104 are
        // coloured and 105 is not. The silent column beside it still shows its middle row.
        Assert.Equal(WaveformView.WaveColour, tex.GetPixel(0, 104));
        Assert.Equal(WaveformView.WaveColour, tex.GetPixel(0, 96));
        Assert.NotEqual(WaveformView.WaveColour, tex.GetPixel(0, 105));
        Assert.Equal(WaveformView.WaveColour, tex.GetPixel(1, 100));
        Assert.NotEqual(WaveformView.WaveColour, tex.GetPixel(1, 101));
        Assert.Equal(44100, visor.AudioSampleCount);
    }

    [Fact]
    public void TheSampleRowOfASongIsBoundedAndSpreadOverTheClip()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "visor");
        var source = go.AddComponent<AudioSource>();
        var data = new float[44100 * 60];
        data[^2] = 1f;
        source.clip = new AudioClip("song", data, 1, 44100);
        var template = GameObject.CreateTemplate(host.Engine, "sample");
        template.AddComponent<SpriteRenderer>();
        var visor = go.AddComponent<WaveformView>();
        visor.AudioSource = source;
        visor.SampleSpriteTemplate = template;
        visor.DisplayAudioData();
        // A minute of audio holds 2,646,000 samples, far too many for a sprite each, so the row
        // stops at the cap. Sprites stand 0.01 apart, which puts number 10 at X 0.1.
        Assert.Equal(WaveformView.MaxSampleSprites, visor.SampleSprites.Count);
        Assert.Equal(new Vector3(0.01f * 10, -1, 0), visor.SampleSprites[10].transform.position);
    }

    [Fact]
    public void TheTriggerTestCountsEachColliderLeavingItsArea()
    {
        using var host = new HeadlessHost(50);
        var area = new GameObject(host.Engine, "area");
        area.AddComponent<BoxCollider2D>().isTrigger = true;
        var counter = area.AddComponent<TriggerCounter>();
        var mover = new GameObject(host.Engine, "mover");
        mover.AddComponent<BoxCollider2D>();
        for (var pass = 0; pass < 3; pass++)
        {
            // The mover has to overlap the area for some frames before it leaves, or there would
            // be no exit to count. Each pass therefore adds exactly one.
            mover.transform.position = Vector3.Zero;
            host.Step(2);
            mover.transform.position = new Vector3(5, 0, 0);
            host.Step(2);
        }
        Assert.Equal(3, counter.Num);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("trigger test: 3"));
    }

    [Fact]
    public void TheLabelTestShowsTheStoredMemberName()
    {
        using var host = new HeadlessHost();
        host.Engine.PlayerPrefs.SetString(PlayerStore.MemberName, "irsa");
        var canvas = UIBuilder.CreateCanvas(host.Engine, "Canvas").gameObject;
        var label = UIBuilder.CreateText(canvas, "name", "", Vector2.Zero, new Vector2(200, 40));
        label.gameObject.AddComponent<Test>().Text = label;
        // The stored name and the target label are both in place before this single frame, which
        // has to fill the empty label.
        host.Step();
        Assert.Equal("irsa", label.text);
    }
}
