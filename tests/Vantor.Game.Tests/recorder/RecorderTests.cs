/*
 * Drives the chart recorder from mode choice to stage end through scripted clicks and key taps,
 * then checks its tracks, scene state and captured sound. Each test builds its own RecorderRun,
 * plays short scripts whose times start again with each call, and reads the results from the
 * ChartRecorder between them. A mode has to be chosen and START clicked before keys can record,
 * and EDIT comes after that. Event positions are in samples at 44100 per second, which the tests
 * turn into seconds, world units or captured frames.
 */
using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Recorder;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Hub;
using Vantor.Game.Tests.Listening;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Recorder;

public sealed class RecorderTests
{
    /// <summary>
    /// Two seconds of samples, 88200. A recorded event's start is the song sample at the press less
    /// this, so a press at sample 20000 is stored as 20000 - 88200 = -68200.
    /// </summary>
    private const int Lead = 2 * 44100;

    [Fact]
    public void EveryRecordKeyAddsItsEventMovedBackByTheLeadTimeAndNothingClampsAnEarlyPress()
    {
        using var r = new RecorderRun();
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.5 dump started");
        var c = r.Control;
        Assert.True(c.IsRecorderMode);
        Assert.Equal(ChartRecorder.RecordPointX, r.Engine.FindObjectOfType<NoteSpawner>()!.PointX);
        var stageBefore = RecorderRun.Events(c.StageTrack);
        var samples = new List<int>();
        void At(string key)
        {
            r.Play($"0.05 tap {key}\n0.06 dump x");
        }
        // Each tap lands on the frame its key goes down; the event is that frame's sample less the lead.
        var before = c.CurrentSample;
        // The exact frame of the tap is unknown, so the sample is read before and after it. Adding
        // the lead back to the event's start must land between the two readings.
        At("f");
        var f = c.NoteTrack!.GetAllEvents().Single();
        Assert.InRange(f.GetIntValue(), 10, 12);
        Assert.InRange(f.startSample + Lead, before, c.CurrentSample);
        Assert.True(f.startSample < 0, "a press within the lead time records a negative sample");
        r.Play("2.0 tap h\n2.2 tap d\n2.4 tap k\n2.6 tap j\n2.8 tap i\n3.0 tap a\n3.1 tap s\n3.2 tap l\n3.5 dump y");
        var payloads = c.NoteTrack.GetAllEvents().Select(e => e.GetIntValue()).ToList();
        // Five notes stand for nine taps, f included: i goes to the obstacle track, and the
        // remaining keys add nothing to the note track. The f and h payloads are checked as
        // ranges, the later three as exact values.
        Assert.Equal(5, payloads.Count);
        Assert.InRange(payloads[1], 0, 2);
        Assert.Equal(new[] { 17, 3, 4 }, payloads.Skip(2));
        var ball = c.NoteTrack.GetAllEvents();
        // The h and d taps are scripted 0.2 s apart, which is 8820 samples. The 800 either way,
        // about 18 ms, allows for a tap landing on a frame and not on its exact time.
        Assert.InRange(ball[2].startSample - ball[1].startSample, 0.2 * 44100 - 800, 0.2 * 44100 + 800);
        Assert.Single(c.ObstacleTrack!.GetAllEvents());
        Assert.Equal(stageBefore, RecorderRun.Events(c.StageTrack));

        // Both holds at once; the release button ends both.
        r.Play("0.1 press c\n0.2 press m\n1.2 dump holding");
        Assert.True(c.StartBuildTopHold && c.StartBuildBottomHold);
        Assert.NotNull(c.TopHold);
        // The holds are ended by the button while both keys are still down. Letting go of the keys
        // afterwards must not add events, so the track still has exactly two.
        c.ReleaseButtonStopBuildHold();
        r.Play("0.1 release c\n0.1 release m\n0.2 dump held");
        var holds = c.HoldTrack!.GetAllEvents();
        Assert.Equal(new[] { 0, 1 }, holds.Select(h => h.GetIntValue()).Order());
        // c went down at 0.1 and m at 0.2, and the script ran to 1.2, so the holds last about 1.1
        // s and 1.0 s. Both fit between 0.9 s and 1.15 s.
        Assert.All(holds, h => Assert.InRange(h.endSample - h.startSample, 0.9 * 44100, 1.15 * 44100));

        // Undo takes the presses back one by one, redo makes them again.
        c.UndoEdit();
        Assert.Single(c.HoldTrack.GetAllEvents());
        c.RedoEdit();
        Assert.Equal(2, c.HoldTrack.count);

        // Clearing keeps the stage phases.
        c.ClearAllEventsOfChart();
        Assert.Equal(0, c.NoteTrack.count + c.ObstacleTrack.count + c.HoldTrack.count + c.BossAttackTrack!.count);
        Assert.Equal(stageBefore, RecorderRun.Events(c.StageTrack));
        // Clearing counts as one edit: a single undo brings all five notes back.
        c.UndoEdit();
        Assert.Equal(5, c.NoteTrack.count);
    }

    [Fact]
    public void PlayModeIgnoresTheRecordKeysAndButtons()
    {
        using var r = new RecorderRun();
        r.Play("0.1 click \"PLAY\"\n0.2 click \"START\"\n0.5 tap f\n0.7 tap h\n0.9 tap i\n1.0 dump played");
        var c = r.Control;
        // Both overloads are called directly, since the touch buttons reach the recorder by
        // another way than the keys and must be refused in play mode as well.
        c.TouchButtonAddNote(true);
        c.TouchButtonAddNote(17);
        Assert.Equal(0, c.NoteTrack!.count);
        Assert.Equal(0, c.ObstacleTrack!.count);
        Assert.Equal(ChartRecorder.PlayPointX, r.Engine.FindObjectOfType<NoteSpawner>()!.PointX);
    }

    /// <summary>
    /// Follows one note through picking, two kinds of move, deletion, undo and playback. The event
    /// object is changed in place, so top shows its current position throughout, and old, before
    /// and expected hold the earlier values.
    /// </summary>
    [Fact]
    public void EditModeFreezesTheStageAndAPickedNoteIsMovedOnTheBeatGridDeletedAndTakenBack()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 tap f\n4.0 tap h\n4.5 dump recorded");
        var top = c.NoteTrack!.GetAllEvents()[0];
        var bottom = c.NoteTrack.GetAllEvents()[1];
        r.Play("0.1 click \"EDIT\"\n0.2 dump edit");
        Assert.True(r.Settings.IsInEditMode);
        Assert.False(c.ChartPlayer!.audioSource.isPlaying);

        // Scrub so the recorded notes stand on screen: the view is made again around the cursor.
        var at = (top.startSample / 44100f) - 0.3f;
        // The slider takes a fraction of the song's length, so the time in seconds is divided by
        // the total. Standing 0.3 s ahead of the note puts it in view, where it can be clicked.
        c.ChangePlaybackTimeSlider!.value = at / c.TotalMusicLength;
        var notes = r.Engine.FindObjectsOfType<Note>().Where(b => b.RelatedEvent == top).ToList();
        var note = Assert.Single(notes);
        var x = note.transform.position.X;
        r.Play("0.1 dump still");
        // Engine time passes in the script, yet the note may not drift while editing.
        Assert.Equal(x, note.transform.position.X);

        var p = r.ReferencePixel(note.transform.position);
        // The script is text, so the pixel numbers are written with the invariant culture; a comma
        // as decimal sign from the machine's locale would spoil the command.
        r.Play($"0.05 click {p.X.ToString(CultureInfo.InvariantCulture)} {p.Y.ToString(CultureInfo.InvariantCulture)}\n0.2 dump picked");
        Assert.Same(note, c.PickedNote);
        var right = note.transform.Find(NoteEditButtons.GroupName)!.Find(ChartRecorder.MoveRightButton)!;
        var rp = r.ReferencePixel(right.position);
        var old = top.startSample;
        r.Play($"0.05 click {rp.X.ToString(CultureInfo.InvariantCulture)} {rp.Y.ToString(CultureInfo.InvariantCulture)}\n0.2 dump moved");
        var grid = c.ChartPlayer.chart!.tempoSections;
        // One press of the right button moves the event one quarter-beat step later, along the
        // chart's own tempo sections. The start and end move together, and snapping the result
        // again must leave it unchanged.
        var expected = BeatGrid.Step(grid, 44100, old, 0.25, 1);
        Assert.Equal(expected, top.startSample);
        Assert.Equal(expected, top.endSample);
        Assert.Equal(BeatGrid.Snap(grid, 44100, expected, 0.25), expected);
        // The note on screen follows its event at 12 units per second of song, so a move of 22050
        // samples would shift it 6 units.
        Assert.Equal(x + (expected - old) / 44100f * 12f, note.transform.position.X, 3);

        // In seconds: a step of 0.1 s moves 4410 samples and 1.2 units.
        c.SnapToBeatGrid = false;
        c.ChangeMoveEventRateSlider!.value = 0.1f;
        var before = top.startSample;
        c.MoveEvent(right.gameObject, -1);
        Assert.Equal(before - 4410, top.startSample);

        var delete = note.transform.Find(NoteEditButtons.GroupName)!.Find(ChartRecorder.DeleteButton)!;
        var dp = r.ReferencePixel(delete.position);
        r.Play($"0.05 click {dp.X.ToString(CultureInfo.InvariantCulture)} {dp.Y.ToString(CultureInfo.InvariantCulture)}\n0.2 dump deleted");
        // A one-off event is written as start:payload, so this text also proves that the bottom
        // note is the one left and that it was not moved.
        Assert.Equal(RecorderRun.Events(c.NoteTrack), $"{bottom.startSample}:{bottom.GetIntValue()}");
        Assert.True(note.IsDestroyed);

        c.UndoEdit();
        Assert.Equal(2, c.NoteTrack.count);
        // The first undo restored the deleted note. These two take back the 0.1 s move and then
        // the grid move, newest first, which returns the note to its recorded sample; one redo
        // applies the grid move again.
        c.UndoEdit();
        c.UndoEdit();
        Assert.Equal(old, top.startSample);
        c.RedoEdit();
        Assert.Equal(expected, top.startSample);

        r.Play("0.1 click \"PLAY FROM HERE\"\n0.3 dump playing");
        Assert.False(r.Settings.IsInEditMode);
        Assert.True(c.ChartPlayer.audioSource.isPlaying);
    }

    [Fact]
    public void TheEndOfAStageStartedInTheRecorderReturnsToItWithTheRecordedChart()
    {
        using var r = new RecorderRun();
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 tap f\n3.5 dump recorded");
        var recorded = RecorderRun.Events(r.Control.NoteTrack);
        // Backspace tapped while tab is held ends the running stage. The chart text is taken
        // beforehand because the recorder scene is loaded again and its control looked up afresh.
        r.Play("0.1 press tab\n0.15 tap backspace\n0.2 release tab\n0.6 dump back");
        Assert.Equal(ChartRecorder.Scene, r.Engine.SceneManager.activeSceneName);
        Assert.True(r.Engine.Find("select_mode_UI")!.activeInHierarchy);
        Assert.Equal(recorded, RecorderRun.Events(r.Control.NoteTrack));
        Assert.Equal(1, r.Engine.Time.timeScale);
    }

    [Fact]
    public void TheHubsRecorderControlOpensTheRecorder()
    {
        using var hub = new Vantor.Game.Tests.Hub.HubRun();
        hub.Play("0.2 click \"RECORDER\"\n3.0 dump recorder");
        Assert.Equal(ChartRecorder.Scene, hub.Engine.SceneManager.activeSceneName);
    }

    [Fact]
    public void AnObstacleIsPickedAndDeletedFromItsOwnTrack()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 tap i\n3.5 click \"EDIT\"\n3.7 dump edit");
        var e = Assert.Single(c.ObstacleTrack!.GetAllEvents());
        // Same scrub as for notes: the cursor goes 0.3 s ahead of the obstacle so that its view
        // exists and can be clicked.
        c.ChangePlaybackTimeSlider!.value = (e.startSample / 44100f - 0.3f) / c.TotalMusicLength;
        var obstacle = r.Engine.FindObjectsOfType<Note>().Single(b => b.RelatedEvent == e);
        var p = r.ReferencePixel(obstacle.transform.position);
        r.Play($"0.05 click {p.X.ToString(CultureInfo.InvariantCulture)} {p.Y.ToString(CultureInfo.InvariantCulture)}\n0.2 dump picked");
        Assert.Same(obstacle, c.PickedNote);
        var delete = obstacle.transform.Find(NoteEditButtons.GroupName)!.Find(ChartRecorder.DeleteButton)!;
        var dp = r.ReferencePixel(delete.position);
        r.Play($"0.05 click {dp.X.ToString(CultureInfo.InvariantCulture)} {dp.Y.ToString(CultureInfo.InvariantCulture)}\n0.2 dump deleted");
        Assert.Equal(0, c.ObstacleTrack.count);
        c.UndoEdit();
        // Undo must put back the very same event object, not an equal copy.
        Assert.Same(e, Assert.Single(c.ObstacleTrack.GetAllEvents()));
    }

    /// <summary>
    /// Three escapes in a row do three different things: the first closes the keys panel and leaves
    /// the game unpaused, the second pauses with time scale 0, and the third resumes at 1.
    /// </summary>
    [Fact]
    public void EscapeClosesAnOpenPanelBeforeItPausesAndThenPausesAndResumes()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.6 click \"KEYS\"\n0.7 dump open");
        Assert.True(r.Engine.Find("recorder_canvas")!.transform.Find("keycode_tip")!.gameObject.activeSelf);
        Assert.Contains(r.Engine.FindObjectsOfType<Vantor.Game.Ui.Modal>(), m => m.IsOpen);
        r.Play("0.1 tap escape\n0.3 dump closed");
        Assert.False(c.HasPaused);
        Assert.False(r.Engine.Find("recorder_canvas")!.transform.Find("keycode_tip")!.gameObject.activeSelf);
        r.Play("0.1 tap escape\n0.3 dump paused");
        Assert.True(c.HasPaused);
        Assert.Equal(0, r.Engine.Time.timeScale);
        r.Play("0.1 tap escape\n0.3 dump resumed");
        Assert.False(c.HasPaused);
        Assert.Equal(1, r.Engine.Time.timeScale);
    }

    [Fact]
    public void TheFirstVisitShowsTheTutorialOnceAndChoosingAModeClosesIt()
    {
        // With tutorial set, RecorderRun neither marks the tutorial as seen nor reloads the scene,
        // so this is a true first visit.
        using var r = new RecorderRun(tutorial: true);
        r.Play("0.3 dump first");
        Assert.Contains(r.Engine.FindObjectsOfType<Vantor.Game.Guided.DialogPlayer>(), d => d.DialogTitleName == ChartRecorder.TutorialDialog);
        // The flag is already stored while the conversation is still showing, so loading the scene
        // again does not bring it back. WatchTutorial opens it regardless of the flag.
        Assert.Equal("false", r.run.Prefs.GetString("should_have_tutorial"));
        r.Play("0.1 click \"RECORD\"\n0.3 dump recording");
        Assert.Empty(r.Engine.FindObjectsOfType<Vantor.Game.Guided.DialogPlayer>());
        r.Play("0.05 scene " + ChartRecorder.Scene + "\n0.3 dump again");
        Assert.Empty(r.Engine.FindObjectsOfType<Vantor.Game.Guided.DialogPlayer>());
        r.Control.WatchTutorial();
        r.Play("0.1 dump watched");
        Assert.Single(r.Engine.FindObjectsOfType<Vantor.Game.Guided.DialogPlayer>());
    }

    [Fact]
    public void ARecordedPressSoundsTheChosenHitSoundAtTheHitLevel()
    {
        using var r = new RecorderRun();
        // The music is silenced so that the capture holds the hit sound alone and its energy can
        // be compared with the clip's.
        r.Settings.MusicVol = 0;
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.5 dump started");
        var capture = r.Engine.Audio.StartCapture();
        r.Play("0.2 tap f\n0.6 dump pressed");
        var heard = capture.ToArray();
        var hit = r.Engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + PlayerStore.HitAudioClipTypeDefault)!;
        // The energy heard after the press is the hit sound's own at the HIT level.
        static double EnergyDb(float[] x, double from) => Listening.Listen.RmsDb(x, 2, from) + 10 * Math.Log10(x.Length / 2.0 - from * Listening.Listen.Rate);
        // The tap comes at 0.2 s, so the first 0.15 s must be silent; the energy is then measured
        // from that same point.
        var quiet = Listening.Listen.RmsDb(heard, 2, 0, 0.15);
        var clip = Listening.Listen.Samples(hit, out var ch);
        // Total energy is the mean level plus 10·log10 of the frame count, with the HIT volume
        // added in decibels. Silence after the sound does not disturb it: doubling the span lowers
        // the mean by 3 dB and raises the length term by 3 dB.
        var expected = Listening.Listen.RmsDb(clip, ch) + 10 * Math.Log10(clip.Length / (double)ch) + Listening.Listen.Db(r.Settings.HitVol / 100f);
        Assert.True(quiet < -60, $"before the press: {quiet:0.0} dBFS");
        Assert.InRange(EnergyDb(heard, 0.15), expected - 1.5, expected + 1.5);
    }
    [Fact]
    public void APlayedBackNoteSoundsTheChosenHitSoundAtTheHitLevelWhenItReachesItsHitPoint()
    {
        using var r = new RecorderRun();
        // The stored choice of 2 has to select the clip NOTE_2, which is what the capture is
        // searched for below.
        r.run.Prefs.SetString(Vantor.Game.Settings.PlaySettingsPage.HitSoundKey, "2");
        r.Settings.HitVol = 50;
        r.Play("0.1 click \"PLAY\"\n0.2 dump chosen");
        var c = r.Control;
        // A top note at 1.3 s and a bottom one at 1.9 s of the song; nobody presses.
        int[] samples = { 57330, 83790 };
        // These samples are song positions with no lead time taken off, and the check at the end
        // expects the hits at exactly those places.
        c.AddSingleEventIntoChart(c.NoteTrack!, samples[0], 10);
        c.AddSingleEventIntoChart(c.NoteTrack!, samples[1], 0);
        var capture = r.Engine.Audio.StartCapture();
        r.Play("0.1 click \"START\"\n5.5 dump played");
        var heard = capture.ToArray();
        // The song is located first, since its offset in the capture is the zero point for the
        // hits. The search for the hits then runs on the signal handed back through over.
        var song = Assert.Single(Listening.Listen.Copies(heard, r.Engine.Resources.Load<AudioClip>("Audio/Sablet")!, out var over), Listening.Listen.Audible);
        var hit = r.Engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_2")!;
        var hits = Listening.Listen.Copies(Listening.Listen.Stereo(over), hit).Where(h => h.Correlation > 0.5).ToList();
        Assert.True(hits.Count == 2, $"song {song}; hits {string.Join("; ", hits)}");
        // Subtracting the song's offset removes the wait before the music starts. With the song at
        // frame 4000, the first hit is due at 4000 + 57330 = 61330, give or take 12 ms or about
        // 529 frames. Hits and samples are paired by index.
        for (var i = 0; i < 2; i++)
        {
            // Where the heard song is at the note's sample, at the HIT level.
            Assert.InRange(hits[i].OffsetFrames - song.OffsetFrames - samples[i], -0.012 * 44100, 0.012 * 44100);
            Assert.InRange(hits[i].GainDb, Listening.Listen.Db(0.5) - 1, Listening.Listen.Db(0.5) + 1);
        }
    }
}
