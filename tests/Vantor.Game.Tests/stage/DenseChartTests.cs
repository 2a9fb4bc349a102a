using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class DenseChartTests
{
    private const string Song = "Sablet";

    /// <summary>
    /// The first <paramref name="seconds"/> of Sablet hard with <paramref name="factor"/> times its notes: between
    /// each two notes, evenly on the grid they span, notes taking turns on the two lanes. Later events are cut.
    /// </summary>
    private static void Densify(ChartResource chart, int factor, double seconds)
    {
        var end = (int)(seconds * chart.frequency);
        foreach (var t in chart.tracks)
            foreach (var e in t.GetAllEvents().Where(e => e.startSample >= end).ToList()) t.RemoveEvent(e);
        var track = chart.GetTrack(Song + "Ball");
        var notes = track.GetAllEvents().ToList();
        for (var i = 0; i + 1 < notes.Count; i++)
        {
            var (a, b) = (notes[i], notes[i + 1]);
            if (b.startSample == a.startSample) continue;
            var lane = a.GetIntValue();
            var other = lane is >= 10 and <= 19 ? 0 : 12;
            for (var j = 1; j < factor; j++)
            {
                var at = a.startSample + (int)((long)(b.startSample - a.startSample) * j / factor);
                track.AddEvent(ChartEvent.WithInt(at, at, j % 2 == 0 ? lane : other));
            }
        }
    }

    // Taps made inside their lane's hold could not be played: while the hold ran its held time shut taps out, so
    // each took the press of the tap after it (a Great, 0.094 s early) and the last had none (a Miss).
    [Theory]
    [InlineData(10, 20.0)]
    [InlineData(100, 6.0)]
    public void AutoPlayIsPerfectOnEveryPlacedNoteAndEveryOtherIsCountedTooClose(int factor, double seconds)
    {
        using var h = new StageHarness(60, before: x => { x.Settings.Choose(song: Song); Densify(x.chart, factor, seconds); },
            wire: s => s.Top.IsAutoPlay = s.Bottom.IsAutoPlay = true,
            chartPath: $"MyChartwright/{Song}_hard/{Song}_hard");
        var events = new[] { "Ball", "Obstacle", "Bar" }.SelectMany(t => h.chart.GetTrack(Song + t).GetAllEvents()).ToList();
        var spawns = h.RecordSpawns(seconds + 2.5);
        var taps = spawns.Where(s => s.ball.CompareTag("SkillBall")).Select(s => s.ball).ToList();
        var notes = h.judgements.Where(j => j.kind == JudgedObject.Note).ToList();
        var tooClose = NotesTooClose.Of(h.Engine).Count;
        var placed = spawns.Where(s => !s.ball.CompareTag("Item")).Select(s => s.ball.RelatedEvent).Distinct().Count()
            + spawns.Count(s => s.ball.CompareTag("Item"));
        var perfect = notes.Count(j => j.result == JudgementResult.Perfect);
        Console.WriteLine($"{factor}x, {events.Count} events: {placed} placed, {tooClose} too close; {perfect} perfect, {notes.Count - perfect} great, {h.judgements.Count(j => j.result == JudgementResult.Miss)} miss");

        Assert.Equal(events.Count, placed + tooClose);
        Assert.True(tooClose > 0 && placed > events.Count / factor, $"{placed} placed, {tooClose} too close");
        Assert.DoesNotContain(h.judgements, j => j.result == JudgementResult.Miss);
        Assert.Equal(taps.Count, notes.Count);
        Assert.All(notes, j => Assert.Equal(JudgementResult.Perfect, j.result));
        // What is placed on a lane is at least the Perfect window apart.
        foreach (var lane in taps.GroupBy(t => t.transform.position.Y > 0))
        {
            var due = lane.Select(t => t.RelatedEvent!.startSample / 44100.0).Order().ToList();
            for (var i = 1; i < due.Count; i++) Assert.True(due[i] - due[i - 1] >= JudgeWindows.DefaultPerfect - 1e-4, $"{due[i - 1]:F4} and {due[i]:F4}");
        }
    }
}
