/*
 * Decodes the clips in assets through the engine's AudioDecoder and compares them with the charts
 * that ChartChecker parses. Load is the common entry: it finds the file, decodes it and insists on
 * 44.1 kHz stereo, so the tests after it can count in samples of one known rate. Songs and guided
 * clips are held against their charts, while hit sounds and the other clips are judged on their
 * sample data alone.
 */
using Vantor.Engine.Audio;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Content;

/// <summary>The built-in clips decode through the engine, match their charts and keep the lengths the game relies on.</summary>
public class AudioAssetsTests
{
    static readonly string Assets = Path.Combine(RepoRoot(), "assets");

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    static AudioClip Load(string resource)
    {
        // Resources are named without extension. The first of the decoder's extensions that has a
        // file wins, so a second file of the same name in a later format would go untested.
        var file = AudioDecoder.Extensions.Select(ext => Path.Combine(Assets, resource + ext)).FirstOrDefault(File.Exists);
        Assert.True(file != null, $"no clip for {resource}");
        var clip = AudioDecoder.FromFile(file!);
        Assert.True(clip != null, $"{resource} does not decode");
        Assert.Equal(44100, clip!.frequency);
        Assert.Equal(2, clip.channels);
        return clip;
    }

    /// <summary>
    /// Each name serves three times: as the clip's file name, in the chart's folder and file name,
    /// and as the start of the "Stage" track's name.
    /// </summary>
    public static TheoryData<string> Songs => new() { "Sablet", "Tallowmere", "Quorvane", "VORTELLIS" };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Song_clip_is_as_long_as_its_charts_say_and_outlasts_their_end(string song)
    {
        var clip = Load("Audio/" + song);
        Assert.InRange(clip.length, 90, 150);
        foreach (var diff in ChartChecker.Difficulties)
        {
            var chart = ChartChecker.Parse(File.ReadAllText(Path.Combine(Assets, "MyChartwright", $"{song}_{diff}", $"{song}_{diff}.chart")));
            // Chart lengths are in samples per channel, so a 120 second song needs exactly
            // 5,292,000.
            Assert.Equal(clip.samples, chart.Length);
            // the timeline must reach the end event inside the clip
            Assert.All(chart.Track(song + "Stage"), e => Assert.True(e.Start < clip.samples, $"{song} {diff}: stage event past the clip"));
        }
        var preview = Load("Audio/" + song + "_short_version");
        Assert.InRange(preview.length, 18, 24);
    }

    [Fact]
    public void Sablet_runs_past_the_110_seconds_its_progress_bar_spans()
    {
        Assert.True(Load("Audio/Sablet").length > 110);
    }

    [Theory]
    [InlineData("tutorial", "MyChartwright/tutorial/tutorial.chart")]
    [InlineData("cook", "MyChartwright/cook/cook.chart")]
    [InlineData("adjust", "MyChartwright/adjust/adjust.chart")]
    public void Guided_and_calibration_clips_cover_every_event_of_their_charts(string clipName, string chartPath)
    {
        var clip = Load("Audio/" + clipName);
        var chart = ChartChecker.Parse(File.ReadAllText(Path.Combine(Assets, chartPath)));
        Assert.Equal(clipName, chart.Clip);
        Assert.Equal(clip.samples, chart.Length);
        // Uses the event's end and not its start, so a long event may not run over the clip's last
        // sample either.
        Assert.All(chart.Tracks.Values.SelectMany(t => t), e => Assert.True(e.End < clip.samples, $"{chartPath}: event at {e.Start} past the clip"));
    }

    [Theory]
    [InlineData("Audio/NOTE/NOTE_1")]
    [InlineData("Audio/NOTE/NOTE_2")]
    [InlineData("Audio/NOTE/NOTE_3")]
    [InlineData("Audio/NOTE/NOTE_4")]
    public void Hit_sounds_are_short_and_start_at_once(string resource)
    {
        var clip = Load(resource);
        Assert.True(clip.length < 0.08, $"{resource} lasts {clip.length} s");
        // near its peak within the first two milliseconds: a sharp attack that does not smear the timing
        var head = clip.sampleData.Take(2 * 88).Select(Math.Abs).Max();
        // The head above takes 176 interleaved values, which is 88 frames of two channels, and 88
        // / 44100 is just under 2 ms. A silent clip fails too, as 0 is not greater than 0.
        var peak = clip.sampleData.Max(Math.Abs);
        Assert.True(head > 0.5 * peak, $"{resource} starts too softly ({head} of {peak})");
    }

    [Theory]
    [InlineData("Audio/Quillmere")]
    [InlineData("Audio/End")]
    [InlineData("Audio/0. Kestrel_Drift")]
    [InlineData("Audio/UI/ui_0")]
    [InlineData("Audio/UI/ui_1")]
    [InlineData("Audio/UI/ui_2")]
    [InlineData("Audio/UI/ui_3")]
    [InlineData("Audio/UI/ui_4")]
    [InlineData("Audio/UI/ui_5")]
    [InlineData("Audio/SFX/jump")]
    [InlineData("Audio/SFX/hit_up")]
    [InlineData("Audio/SFX/hit_down")]
    [InlineData("Audio/SFX/boss_strike")]
    [InlineData("Audio/SFX/boss_counter")]
    [InlineData("Audio/SFX/overclock")]
    [InlineData("Audio/SFX/stage_end")]
    public void Other_clips_decode_and_never_clip(string resource)
    {
        var clip = Load(resource);
        Assert.True(clip.samples > 0);
        // The limit is strict, so a single sample at full scale fails the clip.
        Assert.True(clip.sampleData.Max(Math.Abs) < 1.0f, $"{resource} clips");
    }
}
