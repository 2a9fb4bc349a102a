/*
 * Checks that a ChartPlayer hands chart events to registered handlers as its song's playback
 * passes their sample positions. Stage() builds a player from a template with a chart and a silent
 * two-second song, and its handlers collect deliveries in a list. Tests then start the audio
 * source, step the host and compare the list with the samples covered. The frame rate sets how
 * many samples a frame covers, 735 at 60 fps, so the chart's positions are chosen around such
 * boundaries.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Timeline;
using Vantor.Rules.Charts;

namespace Vantor.Engine.Tests.Timeline;

public class ChartPlayerTests
{
    private const string Song = "Song";

    /// <summary>
    /// At 60 fps the first frame covers samples 0 to 734, so 734, 735 and 736 sit around its edge.
    /// 5000 appears twice to show that equal positions are both delivered, and 44099 is the last
    /// sample of the first second.
    /// </summary>
    private static readonly int[] OneOffs = [0, 100, 734, 735, 736, 5000, 5000, 5001, 20000, 44099];
    /// <summary>
    /// A long span, a short one inside it that can begin and end within a frame, and one that is a
    /// single sample long.
    /// </summary>
    private static readonly (int start, int end)[] Spans = [(2000, 9000), (3000, 3100), (30000, 30001)];

    private static ChartResource BuildChart()
    {
        var chart = new ChartResource(Song);
        var ball = chart.GetOrAddTrack(Song + "Ball");
        // The value is the index into OneOffs, which tells the two events at 5000 apart.
        for (var i = 0; i < OneOffs.Length; i++) ball.AddEvent(ChartEvent.WithInt(OneOffs[i], OneOffs[i], i));
        var bar = chart.GetOrAddTrack(Song + "Bar");
        foreach (var (s, e) in Spans) bar.AddEvent(ChartEvent.WithInt(s, e, 0));
        chart.GetOrAddTrack(Song + "Stage").AddEvent(ChartEvent.WithInt(5000, 5000, 99));
        return chart;
    }

    private sealed record Delivery(int frame, string track, ChartEvent e);

    /// <summary>A stage-like set-up: a player copied from a template, its chart and song loaded, handlers on every track.</summary>
    private static (ChartPlayer player, List<Delivery> got) Stage(HeadlessHost host)
    {
        // Two seconds of two-channel audio: the array has 176400 floats, but the length in samples
        // is 88200. It has to be registered before LoadSong looks for the clip.
        host.Engine.Resources.Register("Audio/" + Song, new AudioClip(Song, new float[44100 * 2 * 2], 2, 44100));
        var template = GameObject.CreateTemplate(host.Engine, "chart_player");
        template.AddComponent<AudioSource>();
        template.AddComponent<ChartPlayer>();
        var player = host.Engine.Instantiate(template).GetComponent<ChartPlayer>()!;
        player.LoadChart(BuildChart());
        player.LoadSong(0, 0);
        var got = new List<Delivery>();
        // "Missing" has no track in the chart; registering for it must be accepted and deliver
        // nothing.
        foreach (var suffix in new[] { "Ball", "Bar", "Stage", "Missing" })
        {
            var id = Song + suffix;
            player.RegisterForEvents(id, e => got.Add(new Delivery(host.Engine.Time.frameCount, id, e)));
        }
        return (player, got);
    }

    /// <summary>
    /// Works out independently what a frame from sample from up to, but not including, cur should
    /// deliver. A one-off counts when its start lies in that window; a span counts when it has
    /// started and its end is not before from, so it repeats frame after frame. OrderBy is stable,
    /// so events at the same sample keep track order.
    /// </summary>
    private static List<ChartEvent> Expected(ChartResource chart, int from, int cur)
    {
        var all = chart.tracks.SelectMany(t => t.GetAllEvents());
        return all.Where(e => e.startSample < cur && (e.IsOneOff() ? e.startSample >= from : e.endSample >= from))
            .OrderBy(e => e.startSample).ToList();
    }

    /// <summary>
    /// The rates give 735, 306.25, 4410 and 44100 samples a frame, which covers fractional steps
    /// and a frame that swallows almost the whole chart.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(10)]
    [InlineData(1)]
    public void EachFrameDeliversWhatPlaybackPassedOnceAndSpansWhilePlaybackIsInside(int fps)
    {
        using var host = new HeadlessHost(fps);
        var (player, got) = Stage(host);
        Assert.Equal(44100 * 2, player.GetSampleLength());
        host.Step(2);
        Assert.Empty(got); // loaded, not playing
        player.audioSource.Play();

        var from = player.currentSample;
        while (player.currentSample < 40000)
        {
            got.Clear();
            host.Step();
            var cur = player.currentSample;
            var expected = Expected(player.chart!, from, cur);
            Assert.Equal(expected, got.Select(d => d.e));
            Assert.All(got, d => Assert.Equal(host.Engine.Time.frameCount, d.frame));
            // The next window starts where this one ended, so a one-off on the boundary belongs to
            // exactly one frame.
            from = cur;
        }
    }

    [Fact]
    public void OneOffsComeOnceEachAcrossSkippedFramesAndSeekingBackRearmsThem()
    {
        using var host = new HeadlessHost(fps: 4); // 11025 samples a frame
        var (player, got) = Stage(host);
        player.audioSource.Play();
        // Five frames reach sample 55125, past the last one-off at 44099.
        host.Step(5);
        var ball = got.Where(d => d.track == Song + "Ball").ToList();
        Assert.Equal(Enumerable.Range(0, OneOffs.Length), ball.Select(d => d.e.GetIntValue()));
        // Stage 99 at 5000 comes between the two ball events at 5000 and the one at 5001.
        var order = got.Where(d => d.frame == 1).Select(d => (d.track, d.e.startSample)).ToList();
        Assert.Equal(order.OrderBy(x => x.startSample), order);

        got.Clear();
        // The next frame covers 735 up to 11760, so events from 735 on come again while 0, 100 and
        // 734 stay behind the new position.
        player.audioSource.timeSamples = 735;
        host.Step();
        Assert.Equal([735, 736, 2000, 3000, 5000, 5000, 5000, 5001], got.Select(d => d.e.startSample));
    }

    [Fact]
    public void ALoopingSongDeliversTheLapsTailBeforeTheNextLapsStart()
    {
        using var host = new HeadlessHost(fps: 10); // 4410 samples a frame
        var (player, got) = Stage(host);
        player.audioSource.clip = new AudioClip("short", new float[10000], 1, 44100);
        player.audioSource.loop = true;
        player.audioSource.Play();
        host.Step(5); // 22050 samples: two laps and a bit
        var lap = OneOffs.Where(s => s < 10000).ToList();
        var starts = got.Where(d => d.track == Song + "Ball").Select(d => d.e.startSample).ToList();
        // 22050 samples are two laps of 10000 plus 2050, so the eight one-offs below 10000 come
        // twice, then the five below 2050 once more.
        Assert.Equal(lap.Concat(lap).Concat(lap.Where(s => s < 2050)), starts);
    }

    [Fact]
    public void NothingIsDeliveredWhilePausedAndPlaybackGoesOnAfter()
    {
        using var host = new HeadlessHost(fps: 60);
        var (player, got) = Stage(host);
        player.audioSource.Play();
        host.Step(4); // 2940 samples, inside the long span
        player.audioSource.Pause();
        got.Clear();
        host.Step(10);
        Assert.Empty(got);
        player.audioSource.UnPause();
        host.Step();
        // The frame goes from 2940 to 3675. The long span is still running and is delivered again;
        // the short one starts and ends within the frame and still arrives.
        Assert.Equal([(2000, 9000), (3000, 3100)], got.Select(d => (d.e.startSample, d.e.endSample)));
    }

    [Fact]
    public void HandlersCanBeRemovedAndCopiesDeliverOnlyToTheirOwn()
    {
        using var host = new HeadlessHost(fps: 60);
        var (player, got) = Stage(host);
        var copy = host.Engine.Instantiate(player.gameObject).GetComponent<ChartPlayer>()!;
        var copyGot = new List<int>();
        // The delegate is kept in a variable so that the same one can be passed to
        // UnregisterForEvents later.
        Action<ChartEvent> h = e => copyGot.Add(e.startSample);
        copy.RegisterForEvents(Song + "Ball", h);
        copy.LoadSong(0, 0);
        Assert.Same(player.chart, copy.chart);
        Assert.NotSame(player.audioSource, copy.audioSource);

        copy.audioSource.Play();
        host.Step();
        // The original is not playing, and its handlers did not travel to the copy, or they would
        // have filled this list.
        Assert.Empty(got);
        Assert.Equal([0, 100, 734], copyGot);
        copy.UnregisterForEvents(Song + "Ball", h);
        host.Step();
        // The second frame passes 735 and 736, so a count still at 3 shows the handler is gone.
        Assert.Equal(3, copyGot.Count);
    }

    [Fact]
    public void LoadingAChartThatIsMissingLoadsNothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "p");
        var player = go.AddComponent<ChartPlayer>();
        Assert.False(player.LoadChart("MyChartwright/None/None"));
        Assert.Null(player.chart);
        // With no chart, GetTrack gives an empty track rather than null, and LoadSong leaves the
        // clip unset without throwing.
        Assert.Equal(0, player.GetTrack("x").count);
        player.LoadSong(0, 0);
        Assert.Null(player.audioSource.clip);
        Assert.Equal(0, player.GetCurrentSample());
    }
}
