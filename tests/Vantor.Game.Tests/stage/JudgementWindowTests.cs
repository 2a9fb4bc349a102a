/*
 * Plays scripted notes on a StageHarness, presses keys at chosen offsets from a note's due time,
 * and checks the judgement, mark, score and on-screen word that follow. The tests add notes, let
 * WaitForNote bring in the first, and take its ArriveTime as the zero from which presses are
 * timed. They then step the stage past the windows and read the harness's judgements and score
 * keeper. Notes must be added and waited for before a press is placed, because the due time comes
 * from the spawned note.
 */
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public class JudgementWindowTests
{
    // Offsets are whole frames at 60 fps (exact at 120 too), plus a few 120 fps frames. Windows: Perfect
    // ±0.06, Great ±0.12; a Perfect more than 0.03 off carries a mark.
    public static IEnumerable<object[]> Cases()
    {
        // Rows sit close to each edge: 4/60 is 0.067, just past Perfect; 7/60 is 0.117, just
        // inside Great; 8/60 is 0.133, outside both. A Great expects no mark on either side.
        var table = new (double offset, JudgementResult result, JudgementMark mark)[]
        {
            (0, JudgementResult.Perfect, JudgementMark.None),
            (-1 / 60.0, JudgementResult.Perfect, JudgementMark.None),
            (1 / 60.0, JudgementResult.Perfect, JudgementMark.None),
            (-2 / 60.0, JudgementResult.Perfect, JudgementMark.Early),
            (2 / 60.0, JudgementResult.Perfect, JudgementMark.Late),
            (-0.05, JudgementResult.Perfect, JudgementMark.Early),
            (0.05, JudgementResult.Perfect, JudgementMark.Late),
            (-4 / 60.0, JudgementResult.Great, JudgementMark.None),
            (0.1, JudgementResult.Great, JudgementMark.None),
            (-7 / 60.0, JudgementResult.Great, JudgementMark.None),
            (7 / 60.0, JudgementResult.Great, JudgementMark.None),
            (-8 / 60.0, JudgementResult.Miss, JudgementMark.None),
            (8 / 60.0, JudgementResult.Miss, JudgementMark.None),
        };
        // Finer steps: 3/120 is 0.025, still under the mark's 0.03; 7/120 is 0.058, just inside
        // Perfect; 15/120 is 0.125, just outside Great.
        var fine = new (double offset, JudgementResult result, JudgementMark mark)[]
        {
            (-3 / 120.0, JudgementResult.Perfect, JudgementMark.None),
            (7 / 120.0, JudgementResult.Perfect, JudgementMark.Late),
            (-7 / 120.0, JudgementResult.Perfect, JudgementMark.Early),
            (-15 / 120.0, JudgementResult.Miss, JudgementMark.None),
            (15 / 120.0, JudgementResult.Miss, JudgementMark.None),
        };
        // Two frame rates by two song rates give 4 × 13 shared rows plus 2 × 5 fine ones, 62
        // cases. The expected values don't change with the rate, so the windows are held to real
        // seconds.
        foreach (var fps in new[] { 60, 120 })
        foreach (var rate in new[] { 1f, 2f })
        {
            foreach (var (o, r, m) in table) yield return new object[] { fps, rate, o, r, m };
            // Odd multiples of 1/120 fall between the frames of a 60 fps run, so these rows run
            // only at 120.
            if (fps == 120)
                foreach (var (o, r, m) in fine) yield return new object[] { fps, rate, o, r, m };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnePressAgainstTheWindows(int fps, float rate, double offset, JudgementResult expected, JudgementMark mark)
    {
        using var h = new StageHarness(fps, rate);
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        var due = note.ArriveTime;
        h.PressAt(due, offset, "h");
        // Runs well past the latest press, 0.133 after due, and the latest moment a miss may come,
        // 0.26.
        h.StepUntil(due + 0.6);

        // A single judgement also shows that a press outside the windows earns none of its own: in
        // the Miss rows the one entry is the note's.
        var j = Assert.Single(h.judgements);
        Assert.Equal((expected, mark, JudgedObject.Note, false), (j.result, j.mark, j.kind, j.top));
        var k = h.keeper;
        switch (expected)
        {
            case JudgementResult.Perfect:
                Assert.Equal((1, 0, 25, 2f, 1), (k.PerfectCount, k.GreatCount, k.score, k.skill, k.NoteCount));
                // The offset is signed, negative for early, and is compared to three decimals.
                Assert.Equal(offset, j.offset, 3);
                break;
            case JudgementResult.Great:
                Assert.Equal((0, 1, 15, 1f, 1), (k.PerfectCount, k.GreatCount, k.score, k.skill, k.NoteCount));
                break;
            case JudgementResult.Miss:
                // The note was never judged by the press; it is missed soon after its window closes.
                Assert.Equal((0, 0, 0, 1, 1), (k.PerfectCount, k.GreatCount, k.score, k.misses, h.character.injured));
                // The miss is timed from the due time, not from the press, so the early and late
                // Miss rows share one range.
                Assert.InRange(j.time - due, 0.12, 0.26);
                break;
        }
        // The keeper's counters must agree with the mark on the judgement; a row without a mark
        // expects both to be zero.
        Assert.Equal((mark == JudgementMark.Early ? 1 : 0, mark == JudgementMark.Late ? 1 : 0), (k.EarlyCount, k.LateCount));
        Assert.Empty(h.Engine.BehaviourExceptions);
    }

    [Fact]
    public void MarksStayOffWhenThePlayerTurnedThemOff()
    {
        using var h = new StageHarness(earlyLate: false);
        h.Add("Ball", 0.5, 11);
        var note = h.WaitForNote();
        // The same -0.05 earns an Early mark in the table above, so the missing mark here comes
        // from the setting alone.
        h.PressAt(note.ArriveTime, -0.05, "a");
        h.StepUntil(note.ArriveTime + 0.3);
        var j = Assert.Single(h.judgements);
        Assert.Equal((JudgementResult.Perfect, JudgementMark.None, true), (j.result, j.mark, j.top));
        Assert.Equal((0, 0), (h.keeper.EarlyCount, h.keeper.LateCount));
    }

    [Fact]
    public void TooEarlyPressNeverJudgesButASecondPressInsideTheWindowDoes()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        // 0.133 early is outside Great. This press must not use up the note, or the next one,
        // 0.017 late, would find nothing to judge.
        h.PressAt(note.ArriveTime, -8 / 60.0, "j");
        h.PressAt(note.ArriveTime, 1 / 60.0, "k");
        h.StepUntil(note.ArriveTime + 0.5);
        var j = Assert.Single(h.judgements);
        Assert.Equal(JudgementResult.Perfect, j.result);
        Assert.Equal(1 / 60.0, j.offset, 3);
    }

    [Fact]
    public void OnePressJudgesOneNoteOfALane()
    {
        using var h = new StageHarness();
        // Two bottom notes 0.1 s apart; one press between them.
        h.Add("Ball", 0.5, 1);
        h.Add("Ball", 0.6, 2);
        var first = h.WaitForNote();
        // The press is 0.05 late for the first note and 0.05 early for the second, so it is a
        // Perfect for either; only one may take it.
        h.PressAt(first.ArriveTime, 0.05, "h");
        h.StepUntil(first.ArriveTime + 1);
        Assert.Equal(new[] { JudgementResult.Perfect, JudgementResult.Miss }, h.judgements.Select(j => j.result));
        // NoteCount stays at 1 because the missed second note isn't counted.
        Assert.Equal(1, h.keeper.NoteCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void InARunEachPressTakesTheNoteDueFirst(float rate)
    {
        using var h = new StageHarness(rate: rate);
        // Sixteenths at 180 beats a minute: both notes overlap the hit point together.
        h.Add("Ball", 0.5, 1);
        // 5/60 is 0.083, so the first press also lies inside the second note's Great window. If it
        // took that note its offset would be -0.083 and the note due first would be left over.
        h.Add("Ball", 0.5 + 5 / 60.0, 2);
        var first = h.WaitForNote();
        var due = first.ArriveTime;
        // Held for 0.03, the first key is up again before the second press at 0.083.
        h.PressAt(due, 0, "h", hold: 0.03);
        h.PressAt(due, 5 / 60.0, "j", hold: 0.03);
        h.StepUntil(due + 1);
        // Rounding to three decimals allows each press about half a millisecond of error.
        Assert.Equal(new[] { (JudgementResult.Perfect, 0.0), (JudgementResult.Perfect, 0.0) },
            h.judgements.Select(j => (j.result, Math.Round(j.offset, 3))));
    }

    [Fact]
    public void DoubleNoteHalvesAreJudgedOnEachLane()
    {
        using var h = new StageHarness(rate: 1.5f);
        h.Add("Ball", 0.5, 21);
        h.AddText("Ball", 1.0, "double_up");
        var first = h.WaitForNote();
        var due = first.ArriveTime;
        h.PressAt(due, 0, "s");
        // The two halves are pressed a frame apart and each is judged by itself.
        h.PressAt(due, 1 / 60.0, "l");
        // The second pair: only the top lane is hit.
        h.PressAt(due + 0.5, 0, "a");
        h.StepUntil(due + 1.5);
        // Sorted by lane, false before true, so the check doesn't depend on which half was judged
        // first. Three entries mean the unpressed bottom lane adds no miss for "double_up".
        var got = h.judgements.Select(j => (j.top, j.result)).OrderBy(x => x.top).ToList();
        Assert.Equal(new[] { (false, JudgementResult.Perfect), (true, JudgementResult.Perfect), (true, JudgementResult.Perfect) }, got);
        Assert.Equal(3, h.keeper.PerfectCount);
    }
    /// <summary>Judgement words and marks still showing on a lane, by name.</summary>
    private static List<string> Shown(StageHarness h, bool top) =>
        h.Engine.FindObjectsOfType<SelfDestroy>()
            .Where(d => d.gameObject.name.StartsWith("judge_", StringComparison.Ordinal) && !d.gameObject.IsDestroyed
                && d.transform.position.Y > 1 == top)
            .Select(d => d.gameObject.name).OrderBy(n => n).ToList();

    [Fact]
    public void EachLaneShowsOneJudgementWordTheNewestReplacingTheLast()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 11);
        h.Add("Ball", 0.7, 11);
        h.Add("Ball", 0.7, 1);
        var first = h.WaitForNote();
        h.PressAt(first.ArriveTime, -0.05, "a");
        h.StepUntil(first.ArriveTime + 0.02);
        // Shown sorts by name, hence early before perfect.
        Assert.Equal(["judge_early", "judge_perfect"], Shown(h, top: true));

        // The next top note is hit late enough for a Great: the Perfect and its Early mark give way to it.
        h.PressAt(first.ArriveTime + 0.2, 0.1, "a");
        h.PressAt(first.ArriveTime + 0.2, 0, "j");
        // The last press falls at 0.3, so this looks 0.05 after it, while its word is still up.
        h.StepUntil(first.ArriveTime + 0.35);
        Assert.Equal(3, h.judgements.Count);
        // A Great has no mark, so a leftover judge_early would show up here as a second name.
        Assert.Equal(["judge_great"], Shown(h, top: true));
        Assert.Equal(["judge_perfect"], Shown(h, top: false));
    }
}
