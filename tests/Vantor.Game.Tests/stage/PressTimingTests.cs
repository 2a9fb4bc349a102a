using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class PressTimingTests
{
    // Presses between frames are judged at their own time, not at the frame that saw them: at 30 fps a
    // frame is 33 ms, far coarser than the offsets below.
    [Theory]
    [InlineData(30, 0.0123)]
    [InlineData(30, -0.0277)]
    [InlineData(60, 0.0009)]
    [InlineData(144, -0.0041)]
    public void APressIsJudgedAtItsOwnTime(int fps, double offset)
    {
        using var h = new StageHarness(fps);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.ArriveTime;
        h.host.Input.Press(due + offset, "h").Release(due + offset + 0.05, "h");
        h.StepUntil(due + 0.6);
        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgementResult.Perfect, j.result);
        Assert.Equal(offset, j.offset, 4);
    }

    // Judged in the frame that reads the press, not at the next physics step: its word, score and sound come at once.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void APressIsJudgedInTheFrameThatReadsIt(int fps)
    {
        using var h = new StageHarness(fps);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.ArriveTime;
        h.StepUntil(due - 0.5 / fps);
        // Pressed just before the next frame starts: that frame reads it.
        h.host.Input.Press(h.host.Now + 0.2 / fps, "h").Release(h.host.Now + 0.2 / fps + 0.05, "h");
        h.host.Step();
        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgementResult.Perfect, j.result);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameStillHits()
    {
        using var h = new StageHarness(30);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.ArriveTime;
        h.host.Input.Press(due + 0.002, "h").Release(due + 0.008, "h");
        h.StepUntil(due + 0.6);
        var j = Assert.Single(h.judgements);
        Assert.Equal((JudgementResult.Perfect, 0.002), (j.result, Math.Round(j.offset, 4)));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void AutoPlayPressesAtTheDueTime(int fps)
    {
        using var h = new StageHarness(fps, wire: s => s.Top.IsAutoPlay = s.Bottom.IsAutoPlay = true);
        for (var i = 0; i < 6; i++) h.Add("Ball", 0.5 + i * 0.137, i % 2 == 0 ? 1 : 11);
        h.StepUntil(h.timelineStart + 4);
        Assert.Equal(6, h.judgements.Count);
        Assert.All(h.judgements, j => Assert.InRange(j.offset, -1e-3, 1e-3));
    }

    // An auto press is known ahead: its hit sound waits on the mixer's timeline before the frame that presses,
    // instead of starting an output latency late at the mixer's write head; the press does not start it again.
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void AutoPlaysHitSoundIsScheduledBeforeItsPress(int fps)
    {
        using var h = new StageHarness(fps, wire: s => s.Top.IsAutoPlay = s.Bottom.IsAutoPlay = true);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var sound = note.GetComponentInChildren<Vantor.Engine.Audio.AudioSource>(true)!;
        h.StepUntil(note.ArriveTime - 1.5 / fps);
        Assert.Empty(h.judgements);
        Assert.True(sound.isScheduled);
        h.StepUntil(note.ArriveTime + 0.5 / fps);
        Assert.Single(h.judgements);
        Assert.True(sound.isPlaying);
        Assert.InRange(sound.timeSamples, 0, 44100 / fps + 1);
    }
}

public class LaneGuardTests
{
    // Items on a lane closer than the Perfect window are not made: a press on one would be a Perfect for the other.
    // The guard is taken on the events' own samples: frame times put notes apart in the music into one frame.
    // Each drop is logged with its sample and counted for the results.
    [Theory]
    [InlineData(30, 0.06, 0.06f, 30, 0)]
    [InlineData(60, 0.06, 0.06f, 30, 0)]
    [InlineData(144, 0.07, 0.06f, 30, 0)]
    [InlineData(60, 0.03, 0.06f, 40, 20)]
    [InlineData(60, 0.04, 0.03f, 40, 0)]
    [InlineData(60, 0.04, 0.08f, 40, 20)]
    public void ItemsCloserThanThePerfectWindowAreDroppedLoggedAndCounted(int fps, double gap, float perfect, int count, int dropped)
    {
        using var h = new StageHarness(fps, wire: s => s.Top.PerfectTime = s.Bottom.PerfectTime = perfect);
        var events = new List<ChartEvent>();
        for (var i = 0; i < count; i++) events.Add(h.Add("Ball", 0.5 + i * gap, 1));
        var spawns = h.RecordSpawns(0.5 + count * gap + 0.2);
        Assert.Equal(count - dropped, spawns.Count);
        Assert.Equal(dropped, NotesTooClose.Of(h.Engine).Count);
        var logged = h.Engine.Log.Lines.Where(l => l.Contains("not made")).ToList();
        Assert.Equal(dropped, logged.Count);
        // The odd ones of a run at less than the guard.
        for (var i = 1; i < count && dropped > 0; i += 2)
            Assert.Contains(logged, l => l.Contains($"at sample {events[i].startSample} "));
    }

    [Fact]
    public void NotesAtTheGuardArriveInTheirOwnOrderAndTime()
    {
        using var h = new StageHarness(30);
        for (var i = 0; i < 10; i++) h.Add("Ball", 0.5 + i * 0.06, 1);
        var spawns = h.RecordSpawns(1.4);
        var due = spawns.Select(s => (double)s.ball.ArriveTime).ToList();
        Assert.Equal(10, due.Count);
        for (var i = 1; i < due.Count; i++) Assert.Equal(0.06, due[i] - due[i - 1], 3);
    }

    // A press on a lane whose hold runs goes to the hold: a tap or obstacle there, or within the guard after it,
    // cannot be played; the other lane is free.
    [Fact]
    public void NotesInsideTheirLanesHoldAreCountedTooCloseAndTheOtherLaneIsPlayed()
    {
        using var h = new StageHarness(wire: s => s.Top.IsAutoPlay = s.Bottom.IsAutoPlay = true);
        h.Add("Bar", 0.5, 1, spanSeconds: 0.6);
        h.Add("Ball", 0.8, 11);
        h.Add("Ball", 1.15, 11);
        h.Add("Ball", 1.3, 11);
        h.Add("Ball", 0.8, 1);
        h.StepUntil(h.timelineStart + 4);
        Assert.Equal(2, NotesTooClose.Of(h.Engine).Count);
        Assert.Equal(2, h.judgements.Count(j => j.kind == JudgedObject.Note));
        Assert.Contains(h.judgements, j => j.kind == JudgedObject.Hold);
        Assert.All(h.judgements, j => Assert.Equal(JudgementResult.Perfect, j.result));
    }
}

public class SongPlacementTests
{
    // The harness's song clock runs with real (unscaled) time, so a note of an event at E seconds is due when
    // the timeline has played E + DelayTime: real time timelineStart + E + 2, plus any time spent paused.
    private static void Stall(StageHarness h, double seconds) => h.Engine.Frame(seconds);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ANoteStaysWithTheSongThroughLongFramesAndAPause(bool stalls, bool pause)
    {
        using var h = new StageHarness();
        var e = h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        if (stalls)
        {
            Stall(h, 0.35);
            Stall(h, 0.27);
        }
        var paused = 0.0;
        if (pause)
        {
            h.Engine.Time.timeScale = 0;
            h.player.audioSource.Pause();
            var from = h.host.Now;
            h.host.StepSeconds(0.8);
            if (stalls) Stall(h, 0.4);
            paused = h.host.Now - from;
            h.Engine.Time.timeScale = 1;
            h.player.audioSource.UnPause();
        }
        var due = h.timelineStart + e.startSample / (double)StageHarness.Rate + h.Settings.DelayTime + paused;
        // Where the note stands when the song is a little before its due time, and a press at the due time.
        h.host.RunUntil(() => h.host.Now >= due - 0.1, 10);
        var ahead = due - h.host.Now;
        Assert.Equal(StageScene.PointX + ahead * h.Settings.BallSpeed, note.transform.position.X, 2);
        h.host.Input.Press(due, "h").Release(due + 0.05, "h");
        h.host.RunUntil(() => h.judgements.Count > 0, 2);
        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgementResult.Perfect, j.result);
        Assert.InRange(j.offset, -0.001, 0.001);
    }

    [Fact]
    public void NotesDuePastTheSongsEndStillComeIn()
    {
        using var h = new StageHarness();
        // The song is 30 s long; this note is due 1.5 s after it ends.
        var e = h.Add("Ball", 29.5, 1);
        var due = h.timelineStart + e.startSample / (double)StageHarness.Rate + h.Settings.DelayTime;
        h.host.RunUntil(() => h.host.Now >= due - 0.2, 40);
        var note = Assert.Single(h.Notes(), n => n.CompareTag("SkillBall"));
        Assert.Equal(StageScene.PointX + (due - h.host.Now) * h.Settings.BallSpeed, note.transform.position.X, 2);
        h.host.Input.Press(due, "h").Release(due + 0.05, "h");
        h.host.RunUntil(() => h.judgements.Count > 0, 2);
        Assert.Equal(JudgementResult.Perfect, Assert.Single(h.judgements).result);
    }
}
