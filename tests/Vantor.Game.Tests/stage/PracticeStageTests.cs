/*
 * Runs the stage in practice mode, looping or playing on from a chosen bar at a slowed rate, and
 * checks that notes are judged on the slowed beat and that nothing is recorded. Practice builds a
 * run with the song chosen and the plan begun; the tests then drive it with timed scripts or step
 * it until a condition holds. Judgements are collected through JudgementFeed, and the background
 * music's own clock tells where the song is. Song times must be divided by the rate to become real
 * time, which is what the pressed test depends on.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Results;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

public sealed class PracticeStageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the preferences or replays of
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-practice-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The plan is begun after the song is chosen. A "to" of 0 sets no last bar: the section runs
    /// to the song's end.
    /// </summary>
    private SceneRun Practice(string song, string difficulty, int from, int to, float rate, int fps = 60) =>
        new(new SceneRunOptions { Scene = StageScene.Name, Song = song, Difficulty = difficulty, DataDir = dir, MaxSeconds = 200, Fps = fps }, e =>
        {
            GameScenes.Register(e);
            ReplayRecorder.Install(e);
            StageLaunch.ChooseSong(e, song, difficulty);
            PracticePlan.Of(e).Begin(e, from, to, rate);
        });

    [Theory]
    [InlineData(17, 20, 0.75f)]
    // The count-in starts before the song does: the music and the timeline wait for it.
    [InlineData(1, 3, 0.5f)]
    public void ALoopOfVortellisHardKeepsAutoPlayedNotesOnTheSlowedBeatLapAfterLap(int from, int to, float rate)
    {
        using var run = Practice("VORTELLIS", "hard", from, to, rate);
        var e = run.Engine;
        foreach (var p in e.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
        var music = e.Find("background_music")!.GetComponent<AudioSource>()!;
        var heard = new List<(int lap, Judgement j, double song)>();
        StagePractice? practice = null;
        // The handler reads the practice variable at each call, so it files a judgement under the
        // lap running at that moment, or under 0 while none is known.
        e.Service<JudgementFeed>().Judged += j => heard.Add((practice?.Lap ?? 0, j, music.timeAsDouble));
        practice = StagePractice.Of(e);
        // A pause in the first lap: the slowed music, the timeline and the notes wait together.
        run.Run("4 tap escape\n4.5 expect \"RESUME\"\n5 click \"RESUME\"\n7 expect-not \"RESUME\"");
        // Resuming must bring back the practice rate, not full speed.
        Assert.Equal(rate, e.Time.timeScale);
        // Reaching lap 3 means laps 1 and 2 are complete and can be compared.
        Assert.True(run.Host.RunUntil(() => (practice = StagePractice.Of(e)) is { Lap: 3 }, 120));

        Assert.Equal(rate, music.tempo);
        Assert.Equal(rate, e.Time.timeScale);
        Assert.Equal(2, practice!.CountInBars);
        var chart = e.Resources.Load<ChartResource>(StageLaunch.ChartPath("VORTELLIS", "hard"))!;
        var f = (double)chart.frequency;
        // The section is half-open: a note on its end belongs outside. Distinct merges notes that
        // start on the same sample, such as one on each lane.
        var beats = chart.GetTrack("VORTELLISBall").GetAllEvents()
            .Select(b => b.startSample / f).Where(t => t >= practice.SectionStart && t < practice.SectionEnd).Distinct().ToList();
        Assert.True(beats.Count >= 8, $"only {beats.Count} notes in bars {from}–{to}");

        var lap1 = heard.Where(h => h.lap == 1 && h.j.kind == JudgedObject.Note).ToList();
        var lap2 = heard.Where(h => h.lap == 2 && h.j.kind == JudgedObject.Note).ToList();
        // Assert.All passes on an empty list, so the laps must first be shown to hold notes.
        Assert.NotEmpty(lap1);
        Assert.Equal(lap1.Count, lap2.Count);
        Assert.All(heard.Where(h => h.lap is 1 or 2), h => Assert.NotEqual(JudgementResult.Miss, h.j.result));
        // Every press lands on its note, and the slowed music is at that note's beat as it is judged: the stage judges
        // a press in the frame after it (as at full speed), so within two frames of song (a frame is rate/60 s of it).
        foreach (var (lap, j, song) in lap1.Concat(lap2))
        {
            var beat = beats.MinBy(b => Math.Abs(b - song));
            // At rate 0.75 the upper limit is 2 × 0.75 / 60 + 0.002 = 0.027 s of song; at 0.5 it
            // is about 0.019.
            Assert.True(song - beat > -0.002 && song - beat < 2 * rate / 60 + 0.002, $"lap {lap}: judged at song {song:0.0000}, nearest note {beat:0.0000}");
            Assert.InRange(j.offset, -0.001f, 0.001f);
            Assert.Equal(JudgementResult.Perfect, j.result);
        }
        // Each lap plays the same notes: one judgement per note of the section, none from outside it.
        Assert.All(lap1.Zip(lap2), p => Assert.InRange(p.Second.song - p.First.song, -2 * rate / 60, 2 * rate / 60));
        Assert.All(lap1, h => Assert.InRange(h.song, practice.SectionStart - 0.01, practice.SectionEnd + 0.05));
    }

    [Fact]
    public void APracticeFromALateBarPlaysToTheEndAndItsResultsKeepNothing()
    {
        using var run = Practice("VORTELLIS", "hard", 96, 0, 0.5f);
        var e = run.Engine;
        foreach (var p in e.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
        var prefs = run.Prefs;
        // ToList reads the values now; a lazy query would read them after the run and compare them
        // with themselves.
        var kept = new[] { "song_irsa_3_hardRecord", "irsa_Best", "irsa_3_3_completed", "unlock_file_id" }.Select(k => prefs.GetString(k)).ToList();
        var locked = Enumerable.Range(0, 25).Count(f => prefs.GetString(PlayerStore.FileLockKey(f)) == "1");

        run.Run("60 expect \"PRACTICE — NO RECORDS KEPT\"\n60 dump results");
        Assert.Equal(new[] { StageScene.Name, EndScene.Name }, e.SceneManager.LoadedHistory);
        Assert.Equal(1f, e.Time.timeScale);
        Assert.True(e.FindObjectOfType<ScoreKeeper>() is null);
        // Shows that notes really were timed, so the unchanged records below aren't just the
        // result of an empty run.
        Assert.True(StageTimingLog.Of(e).OffsetsMs.Count > 5);
        Assert.Equal(kept, new[] { "song_irsa_3_hardRecord", "irsa_Best", "irsa_3_3_completed", "unlock_file_id" }.Select(k => prefs.GetString(k)));
        Assert.Equal(locked, Enumerable.Range(0, 25).Count(f => prefs.GetString(PlayerStore.FileLockKey(f)) == "1"));
        // A replay folder that was never made counts as empty.
        Assert.Empty(Directory.Exists(Path.Combine(dir, ReplayRecorder.Folder)) ? Directory.GetFiles(Path.Combine(dir, ReplayRecorder.Folder)) : []);

        // Leaving the results ends the practice: the next stage is a real one.
        run.Run("0.5 click \"BACK\"\n1.5 dump after");
        Assert.Equal("", RunSettings.Of(e).NoRecordsReason);
        Assert.False(PracticePlan.Of(e).Active);
    }

    [Fact]
    public void APlayersPressesOnTheSlowedBeatAreJudgedOnTimeBetweenFrames()
    {
        // Long frames, so a press mid-frame is far from the frame's own time: it must be scaled to the slowed clock.
        const float rate = 0.75f;
        // At 20 fps a frame lasts 50 ms, which is 37.5 ms of song at this rate.
        using var run = Practice("VORTELLIS", "hard", 17, 20, rate, fps: 20);
        var e = run.Engine;
        var music = e.Find("background_music")!.GetComponent<AudioSource>()!;
        var practice = StagePractice.Of(e)!;
        Assert.True(run.Host.RunUntil(() => music.timeAsDouble > practice.CountInStart + 0.1, 30));
        // Both clocks are read in the same frame, once the music is moving, to tie real time to
        // song time for the presses below.
        var (frame, heard) = (e.Time.unscaledTimeAsDouble, music.timeAsDouble);

        var chart = e.Resources.Load<ChartResource>(StageLaunch.ChartPath("VORTELLIS", "hard"))!;
        var lines = new List<string>();
        foreach (var b in chart.GetTrack("VORTELLISBall").GetAllEvents())
        {
            var at = b.startSample / (double)chart.frequency;
            if (at < practice.SectionStart || at >= practice.SectionEnd) continue;
            var v = b.GetIntValue();
            // Mirrors the lanes of the payloads: "double_up" is top, other text bottom; numbers
            // from 20 need both lanes, 10 to 19 top, lower ones bottom.
            var keys = b.HasTextPayload() ? (b.GetTextValue() == "double_up" ? "a" : "h") : v >= 20 ? "a h" : v >= 10 ? "a" : "h";
            // A note 3 s of song ahead is 3 / 0.75 = 4 s away in real time. Taking off Now makes
            // it a script time, counted from the start of the Run call.
            var t = frame + (at - heard) / rate - run.Host.Now;
            foreach (var k in keys.Split(' ')) lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t:0.000000} tap {k}"));
        }
        var offsets = new List<float>();
        // The presses are written for one pass of the section, so only lap 1 is collected.
        e.Service<JudgementFeed>().Judged += j => { if (j.kind == JudgedObject.Note && practice.Lap == 1) offsets.Add(j.offset); };
        // Sorted as numbers, since as text "10" would come before "9".
        run.Run(string.Join("\n", lines.OrderBy(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))));
        // Steps on a little so that the last press is judged too.
        run.Host.Step(10);

        Assert.True(offsets.Count >= 10, $"{offsets.Count} notes judged");
        // 2 ms is far finer than the 50 ms frame, so a press judged at its frame's time would
        // fail.
        Assert.All(offsets, o => Assert.InRange(o, -0.002f, 0.002f));
    }
}
