/*
 * Tests the charts that come with the game rather than ones made in code. One test plays the first
 * 25 s of a chart with both lanes on auto-play and checks where each note starts, when it is due
 * and that it is hit. The other plays nothing: it loads each chart folder and compares the first
 * thing to hit with the length of a bar.
 */
using Vantor.Engine.Headless;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class ShippedChartTests
{
    [Theory]
    [InlineData("Sablet", "hard", 60)]
    [InlineData("VORTELLIS", "normal", 120)]
    public void ShippedChartSpawnsOnTimeAndAutoPlayHitsEveryNote(string song, string difficulty, int fps)
    {
        const double seconds = 25;
        using var h = new StageHarness(fps, before: x => x.Settings.Choose(song: song),
            wire: s => s.Top.IsAutoPlay = s.Bottom.IsAutoPlay = true,
            chartPath: $"MyChartwright/{song}_{difficulty}/{song}_{difficulty}");
        var balls = h.chart.GetTrack(song + "Ball").GetAllEvents();
        Assert.NotEmpty(balls);
        var spawns = h.RecordSpawns(seconds);
        // Notes are due 2 s after their event, so one made at 25 s arrives at 27. The extra 2.5 s
        // leaves it half a second to be hit.
        h.StepUntil(h.timelineStart + seconds + 2.5);

        var taps = spawns.Where(s => s.ball.CompareTag("SkillBall")).ToList();
        Assert.NotEmpty(taps);
        foreach (var tap in taps)
        {
            var e = tap.ball.RelatedEvent!;
            Assert.Contains(e, balls);
            // Due with the music, from a start DelayTime × speed out.
            Assert.InRange(tap.ball.ArriveTime - (h.timelineStart + e.startSample / 44100.0 + 2), -1e-3, 1e-3);
            // 24 is 2 s of travel at 12 units a second. A note made up to one frame late starts
            // nearer by 12 / fps, which is 0.2 units at 60 frames and 0.1 at 120.
            Assert.InRange(tap.position.X, StageScene.PointX + 24 - 12f / fps - 1e-3f, StageScene.PointX + 24 + 1e-3f);
            Assert.True(tap.ball.AlreadyBeJudge, $"note of event {e} at {e.startSample / 44100.0:F3} s was not hit");
        }
        Assert.DoesNotContain(h.judgements, j => j.result == JudgementResult.Miss);
        Assert.All(h.judgements.Where(j => j.kind == JudgedObject.Note), j => Assert.Equal(JudgementResult.Perfect, j.result));
        Assert.Equal(h.judgements.Count(j => j.kind == JudgedObject.Note), h.keeper.NoteCount);
    }

    /// <summary>Every built-in stage chart lets the song play a whole bar before the first thing to hit is due.</summary>
    [Fact]
    public void EveryBuiltInChartHasABarOfMusicBeforeItsFirstNote()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(host.Engine.Application.assetsPath, "MyChartwright");
        // Failures are collected so that one run names all the charts that start too soon.
        var late = new List<string>();
        var checkedCharts = 0;
        foreach (var dir in Directory.GetDirectories(folder).Select(Path.GetFileName))
        {
            var chart = host.Engine.Resources.Load<ChartResource>($"MyChartwright/{dir}/{dir}")!;
            var notes = chart.tracks.Where(t => new[] { "Ball", "Obstacle", "Bar", "BossAttack" }.Any(t.id.EndsWith))
                .SelectMany(t => t.GetAllEvents()).ToList();
            // A chart with nothing to hit has no first note, and Min would throw on the empty
            // list.
            if (notes.Count == 0) continue;
            checkedCharts++;
            var tempo = chart.tempoSections[0];
            // A bar in samples: at 120 beats a minute, 44100 Hz and 4 beats it is 22050 × 4 =
            // 88200, or 2 s. The comparison below allows one sample for rounding.
            var bar = tempo.SamplesPerBeat(chart.frequency) * tempo.beatsPerBar;
            var first = notes.Min(e => e.startSample);
            if (first < bar - 1) late.Add($"{dir}: first note at {first / (double)chart.frequency:F3} s, a bar is {bar / chart.frequency:F3} s");
        }
        // Without a minimum count, an empty or misplaced folder would leave the list of late
        // charts empty and pass.
        Assert.True(checkedCharts >= 14, $"only {checkedCharts} charts found");
        Assert.Empty(late);
    }
}
