/*
 * Tests video clips stored as a JSON description plus sheets of frames, and the player that shows
 * them. VideoFixture writes the clips to a temporary folder shared by the tests of the class, and
 * Player creates a host over that folder with a player whose events go to a log. The host runs at
 * 10 steps a second and the clips at 12 frames a second for 4 seconds, so expected times and
 * frames follow from the number of steps. The first step after Play prepares the clip and leaves
 * time at 0; later steps advance it.
 */
using System.Buffers.Binary;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;
using Vantor.Engine.Video;

namespace Vantor.Engine.Tests.Video;

/// <summary>The head of a PNG: all the engine reads of an image (its size); the host decodes the rest.</summary>
internal static class FakePng
{
    public static void Write(string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 8 signature bytes plus one header chunk: 4 for its length, 4 for its name, 13 of data
        // and 4 of checksum, which stay zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores numbers with the high byte first; the width is at offset 16 and the height at
        // 20.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6, which is RGB with alpha.
        b[24] = 8;
        b[25] = 6;
        File.WriteAllBytes(path, b);
    }
}

public sealed class VideoFixture : IDisposable
{
    public readonly string Assets = Directory.CreateTempSubdirectory("vantor-video-").FullName;

    public VideoFixture()
    {
        Directory.CreateDirectory(Path.Combine(Assets, "Video"));
        Write("logo", loop: false);
        Write("bg", loop: true);
        // A sheet is 4 × 640 by 4 × 360. The "bg" clip gets no images, so tests that use it check
        // time and frame numbers, not textures.
        for (var i = 0; i < 3; i++) FakePng.Write(Path.Combine(Assets, "Video", $"logo_{i}.png"), 2560, 1440);
    }

    /// <summary>
    /// 48 frames at 16 per sheet need the three sheets named here. In a string opened with $$,
    /// double braces insert a value and single ones are plain JSON.
    /// </summary>
    public void Write(string name, bool loop) =>
        File.WriteAllText(Path.Combine(Assets, "Video", name + ".vclip.json"),
            $$"""{ "format": "vantor-vclip 1", "fps": 12, "width": 640, "height": 360, "frames": 48, "loop": {{(loop ? "true" : "false")}}, "columns": 4, "rows": 4, "sheets": ["{{name}}_0.png", "{{name}}_1.png", "{{name}}_2.png"] }""");

    public void Dispose() => Directory.Delete(Assets, true);
}

public class VideoPlayerTests : IClassFixture<VideoFixture>
{
    private readonly VideoFixture fx;

    public VideoPlayerTests(VideoFixture fx) => this.fx = fx;

    /// <summary>
    /// The caller must dispose the returned host. Listeners are attached before the first step, so
    /// no event is missed.
    /// </summary>
    private (HeadlessHost host, VideoPlayer vp, List<string> log) Player(string url, bool playOnAwake = false)
    {
        var host = new HeadlessHost(fps: 10, assetsDir: fx.Assets);
        var vp = new GameObject(host.Engine, "video").AddComponent<VideoPlayer>();
        vp.playOnAwake = playOnAwake;
        vp.url = url;
        var log = new List<string>();
        vp.prepareCompleted += _ => log.Add("prepared");
        vp.started += _ => log.Add("started");
        vp.loopPointReached += p => log.Add($"end@{p.time:0.00}");
        vp.errorReceived += (_, e) => log.Add("error");
        return (host, vp, log);
    }

    [Theory]
    // frame → sheet, pixel rectangle from the sheet's top-left
    [InlineData(0, 0, 0, 0)]
    [InlineData(5, 0, 640, 360)]
    [InlineData(15, 0, 1920, 1080)]
    [InlineData(16, 1, 0, 0)]
    [InlineData(47, 2, 1920, 1080)]
    [InlineData(99, 2, 1920, 1080)]
    public void FramesFillSheetsRowByRow(long frame, int sheet, float x, float y)
    {
        var clip = VideoClip.LoadFile(Path.Combine(fx.Assets, "Video", "logo.vclip.json"), "Video");
        // Frame 5 is column 1, row 1 of sheet 0, hence (640, 360). Frame 99 is past the end and
        // gives the last frame, 47.
        var (s, rect) = clip.Locate(frame);
        Assert.Equal((sheet, new Rect(x, y, 640, 360)), (s, rect));
        Assert.Equal(4.0, clip.length);
        // The resource path takes the folder given to LoadFile and drops the file extension.
        Assert.Equal("Video/logo_" + sheet, clip.sheetResourcePaths[s]);
    }

    [Fact]
    public void NoFrameUntilPreparedThenTimeRunsOnTheGameClock()
    {
        var (host, vp, log) = Player("logo.mp4");
        using var _ = host;
        vp.Play();
        Assert.False(vp.isPrepared);
        Assert.Null(vp.texture);
        // -1 stands for no frame, matching the null texture, although Play has been called.
        Assert.Equal(-1, vp.frame);
        host.Step();
        Assert.True(vp.isPrepared);
        Assert.Equal(new[] { "prepared", "started" }, log);
        Assert.Equal(0, vp.frame);
        // The first frame is at the top left of the sheet, while texture coordinates count from
        // the bottom, so its v is 1 - 0.25 = 0.75.
        Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), vp.texture!.uvRect);
        Assert.EndsWith(Path.Combine("Video", "logo_0.png"), vp.texture.sheetPath);

        host.Step(10);
        Assert.Equal(1.0, vp.time, 6);
        // 1.0 s × 12 = frame 12, which is column 0, row 3, so its y is 3 × 360 = 1080.
        Assert.Equal(12, vp.frame);
        Assert.Equal(new Rect(0, 1080, 640, 360), vp.texture.sourceRect);

        host.Engine.Time.timeScale = 0;
        host.Step(5);
        Assert.Equal(12, vp.frame);
        host.Engine.Time.timeScale = 1;
        vp.Pause();
        host.Step(5);
        Assert.Equal(12, vp.frame);
        Assert.False(vp.isPlaying);
        vp.Play();
        host.Step(5);
        // Neither the five steps at time scale 0 nor the five while paused counted, so time goes
        // on from 1.0.
        Assert.Equal(1.5, vp.time, 6);

        vp.time = 3.0;
        // Setting the time updates the frame without a step: 3.0 × 12 = 36, the fifth frame of
        // sheet 2.
        Assert.Equal(36, vp.frame);
        Assert.Equal(2, vp.texture.sheetIndex);

        // On a raw image: the sheet as its texture, the frame as its texture rectangle.
        Assert.Equal((2560, 1440), (vp.texture.texture!.width, vp.texture.texture.height));
        var canvas = UIBuilder.CreateCanvas(host.Engine);
        var raw = UIBuilder.CreateRawImage(canvas.gameObject, "video", default, new System.Numerics.Vector2(640, 360));
        vp.texture.ShowOn(raw);
        Assert.Same(vp.texture.texture, raw.texture);
        // Frame 36 is in row 1 of its sheet, so v is 1 - 2 × 0.25 = 0.5.
        Assert.Equal(new Rect(0, 0.5f, 0.25f, 0.25f), raw.uvRect);
    }

    [Fact]
    public void OnceReachesTheEndAndHoldsTheLastFrame()
    {
        // The clip is in the "Video" subfolder, yet this path without it must find it too.
        var (host, vp, log) = Player(Path.Combine(fx.Assets, "logo.mp4"));
        using var _ = host;
        vp.Play();
        // One step prepares and 44 add 4.4 s, past the end; the time is held at 4.00.
        host.Step(45);
        Assert.Equal(new[] { "prepared", "started", "end@4.00" }, log);
        Assert.False(vp.isPlaying);
        Assert.Equal(47, vp.frame);
        vp.Play();
        host.Step();
        Assert.True(vp.isPlaying);
        // Playing after the end restarts from 0, and the clip is still prepared, so this step
        // already counts.
        Assert.Equal(0.1, vp.time, 6);
    }

    [Fact]
    public void LoopingWrapsAndReportsEachLoop()
    {
        var (host, vp, log) = Player("bg.mp4");
        using var _ = host;
        vp.Play();
        host.Step(1 + 85);
        // 85 steps are 8.5 s: two full loops and 0.5 s, which is frame 6. The time has already
        // wrapped when the event is raised, hence 0.00.
        Assert.Equal(new[] { "prepared", "started", "end@0.00", "end@0.00" }, log);
        Assert.True(vp.isLooping);
        Assert.True(vp.isPlaying);
        Assert.Equal(0.5, vp.time, 6);
        Assert.Equal(6, vp.frame);
    }

    [Fact]
    public void PlayOnAwakeIsDecidedOnTheFirstStepAndAMissingClipNeverShowsAFrame()
    {
        var (host, vp, log) = Player("intro.mp4", playOnAwake: true);
        using var _ = host;
        var (host2, quiet, _) = Player("logo.mp4", playOnAwake: false);
        using var __ = host2;
        host.Step(3);
        host2.Step(3);
        // Three steps give one error and one log line, so the failed load is not reported again on
        // each step.
        Assert.Equal(new[] { "error" }, log);
        Assert.Null(vp.texture);
        Assert.False(vp.isPrepared);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("\"intro.mp4\" not found"));
        Assert.False(quiet.isPrepared);

        // A time set before preparing applies once prepared.
        quiet.time = 0.5;
        quiet.Play();
        host2.Step();
        // 0.5 s × 12 = 6; the step that prepares adds no time of its own.
        Assert.Equal(6, quiet.frame);
    }

    [Fact]
    public void StopRewindsAndDropsTheFrame()
    {
        var (host, vp, _) = Player("Video/logo");
        using var _ = host;
        vp.Play();
        host.Step(5);
        // The output object outlives Stop, which empties it and takes it off the player.
        var output = vp.targetTexture;
        Assert.True(output.hasFrame);
        vp.Stop();
        Assert.Null(vp.texture);
        Assert.False(output.hasFrame);
        Assert.Equal(0, vp.time);
        vp.Play();
        host.Step();
        Assert.Same(output, vp.texture);
        // Frame 0 shows that Stop discarded the preparation: had the clip stayed prepared, this
        // step would have reached 0.1 s and frame 1.
        Assert.Equal(0, vp.frame);
    }

    [Theory]
    [InlineData("""{ "format": "vantor-vclip 1", "fps": 12, "width": 640, "height": 360, "frames": 48, "columns": 4, "rows": 4, "sheets": ["a.png", "b.png"] }""", "need 3 sheets")]
    [InlineData("""{ "format": "vantor-vclip 1", "fps": 0, "width": 640, "height": 360, "frames": 48, "columns": 4, "rows": 4, "sheets": ["a.png"] }""", "\"fps\" must be above 0")]
    [InlineData("""{ "format": "vantor-vclip 1", "fps": 12, "width": 640, "height": 360, "frames": 1, "columns": 1, "rows": 1, "sheets": ["../a.png"] }""", "plain file name")]
    [InlineData("""{ "format": "vantor-vclip 1", "fps": 12, "height": 360, "frames": 1, "columns": 1, "rows": 1, "sheets": ["a.png"] }""", "\"width\" is missing")]
    [InlineData("""{ "format": "vclip", "fps": 12 }""", "format")]
    public void MalformedClipsFailNamingTheProblem(string json, string expected)
    {
        // The last argument is the name that error messages begin with. The case with fps 0 also
        // lists too few sheets, so the fps check must come first.
        var e = Assert.Throws<FormatException>(() => VideoClip.Parse(json, "v", "/x", "Video", "Video/v.vclip.json"));
        Assert.StartsWith("Video/v.vclip.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
