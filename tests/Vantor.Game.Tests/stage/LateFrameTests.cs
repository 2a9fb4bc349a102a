using Vantor.Engine.Inputs;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;
using Vantor.Rules.Replays;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// A frame that comes late (a busy machine) changes neither what a press stamped inside a window earns nor what its
/// replay re-judges to: a frame's presses are judged before its trigger passes let any note go.
/// </summary>
public sealed class LateFrameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-late-frame-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>One bottom note at 1 s of the song; the stage ends at 3 s.</summary>
    private string Chart()
    {
        var path = Path.Combine(dir, "chart.xml");
        File.WriteAllText(path, "<Root>\n  <Ball payload=\"0\">44100</Ball>\n  <Stage payload=\"99\">132300</Stage>\n</Root>\n");
        return path;
    }

    /// <summary>The lanes' keys as scripted, with one press of the bottom lane stamped at its instant but read only in a later frame.</summary>
    private sealed class LateKey(StageInputScript keys) : IInputSource
    {
        public double StampAt = double.NaN, ReadAt = double.NaN;
        private int state;

        public void Poll(InputState next, double unscaledTime)
        {
            keys.Poll(next, unscaledTime);
            if (keys.Origin is not { } origin || double.IsNaN(StampAt)) return;
            KeyNames.TryParse("h", out var h);
            if (state == 1)
            {
                next.keysHeld.Remove(h);
                next.events.Add(InputEvent.Key(unscaledTime, h, false));
                state = 2;
            }
            else if (state == 0 && unscaledTime - origin >= ReadAt - 1e-9)
            {
                next.keysHeld.Add(h);
                next.events.Add(InputEvent.Key(origin + StampAt, h, true));
                state = 1;
            }
        }
    }

    /// <summary>
    /// Plays the chart at <paramref name="fps"/>; one frame <paramref name="longFrame"/> seconds long starts once the song
    /// reaches <paramref name="longFrom"/>; the press, stamped at <paramref name="stamp"/> song seconds, is read in the
    /// first frame from <paramref name="read"/> on. Returns the note's judgement and the run's replay.
    /// </summary>
    private (Judgement note, string replay) Play(string name, int fps, double stamp, double read, double longFrom = double.NaN, double longFrame = 0)
    {
        var replay = Path.Combine(dir, name + ".replay.txt");
        using var run = new StagePlayRun(new StagePlayOptions
        {
            Song = "Sablet", Difficulty = "easy", Fps = fps, ChartFile = Chart(), ReplayFile = replay, DataDir = Path.Combine(dir, name),
        });
        var late = new LateKey(run.Script) { StampAt = stamp, ReadAt = read };
        run.Host.Engine.Input.Source = late;
        var spawner = run.Host.Engine.FindObjectOfType<NoteSpawner>();
        var longDone = double.IsNaN(longFrom);
        while (true)
        {
            if (!longDone && spawner != null && spawner.SongTime >= longFrom)
            {
                longDone = true;
                run.Host.Fps = (int)Math.Round(1 / longFrame);
                var more = run.Step();
                run.Host.Fps = fps;
                if (!more) break;
            }
            else if (!run.Step()) break;
        }
        Assert.True(run.Finished);
        return (Assert.Single(run.Judgements, j => j.kind == JudgedObject.Note), run.ReplayWritten!);
    }

    private static string Said(Judgement j) => $"{j.result} {(float.IsNaN(j.offset) ? "-" : j.offset.ToString("0.0000"))} {j.due:0.000000}";

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void APressStampedInsideTheWindowOfALateFrameIsJudgedAsAnEvenlyPacedRunJudgesIt(int fps)
    {
        // The note's due instant, from a run that lets it go.
        var due = Play("due-" + fps, 60, double.NaN, double.NaN).note.due;
        var stamp = due + 0.1;
        var even = Play($"even-{fps}", 60, stamp, stamp).note;
        Assert.Equal(JudgementResult.Great, even.result);
        Assert.Equal(0.1, even.offset, 3);

        // A 200 ms frame from 50 ms after the note was due, the press in it read in that frame or, its event late, in the next.
        foreach (var read in new[] { stamp, due + 0.25 + 1.0 / fps - 1e-4 })
        {
            var (judged, replay) = Play($"late-{fps}-{read}", fps, stamp, read, due + 0.05, 0.2);
            Assert.True(Said(even) == Said(judged), $"read at {read - due:0.000} s after due: {Said(judged)}");
            var again = ReplayRejudge.Judge(replay, 60, Path.Combine(dir, "chart.xml"));
            Assert.True(again.Matches, again.Problem ?? again.Result?.ToString());
            Assert.Equal(Said(judged), Said(Assert.Single(again.Judgements, j => j.kind == JudgedObject.Note)));
        }
    }

    [Fact]
    public void APressReadAfterItsNoteWasLetGoIsJudgedWhereTheStageCouldStillJudgeItAndItsReplaySaysSo()
    {
        var due = Play("due", 60, double.NaN, double.NaN).note.due;
        // Stamped inside the window but read half a second later, long after the note left: a Miss, and so re-judged.
        var (judged, replay) = Play("very-late", 60, due + 0.05, due + 0.55);
        Assert.Equal(JudgementResult.Miss, judged.result);
        var press = Assert.Single(ReplayFile.Read(replay, out _)!.Events, e => e.Action == ReplayAction.PressBottom);
        Assert.True(press.At > due + JudgeWindows.DefaultGreat, $"{press.At} for a note due at {due}");
        foreach (var fps in new[] { 30, 60, 144 })
        {
            var again = ReplayRejudge.Judge(replay, fps, Path.Combine(dir, "chart.xml"));
            Assert.True(again.Matches, again.Problem ?? again.Result?.ToString());
            Assert.Equal(Said(judged), Said(Assert.Single(again.Judgements, j => j.kind == JudgedObject.Note)));
        }
    }
}
