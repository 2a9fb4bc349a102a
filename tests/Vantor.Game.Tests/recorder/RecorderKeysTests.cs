/*
 * Checks which key presses the chart recorder turns into events, and what becomes of holds that
 * begin before the song or have no length. Tests open a RecorderRun, play timed scripts of clicks
 * and keys on it, and then read the note, obstacle and hold tracks of its Control. Event positions
 * are samples at 44100 per second, counted from the song's start and not from the START click. The
 * status text is compared with the language strings, so a refusal or clamping must also be
 * reported.
 */
using System.Globalization;
using Vantor.Game.Core.Lang;
using Vantor.Game.Recorder;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Recorder;

/// <summary>Which lane presses reach the chart, and holds that the chart could not keep.</summary>
public sealed class RecorderKeysTests
{
    /// <summary>
    /// Gives a screen position as the two numbers a click command takes. The invariant culture
    /// keeps a decimal point where the machine's own culture might write a comma.
    /// </summary>
    private static string At(System.Numerics.Vector2 p) =>
        p.X.ToString(CultureInfo.InvariantCulture) + " " + p.Y.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void LaneKeysRecordOnlyOnceTheSongRunsAndNothingElseHasTheKeyboard()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        // Before START: nothing piles up at time 0.
        r.Play("0.1 click \"RECORD\"\n0.2 tap f\n0.3 tap h\n0.35 tap i\n0.4 press c\n0.5 release c\n0.6 dump waiting");
        Assert.Equal(0, c.NoteTrack!.count + c.ObstacleTrack!.count + c.HoldTrack!.count);

        r.Play("0.1 click \"START\"\n0.5 click \"KEYS\"\n0.6 tap f\n0.7 tap h\n0.8 dump keys");
        Assert.Equal(0, c.NoteTrack.count);
        r.Play("0.1 tap escape\n0.3 tap escape\n0.4 tap f\n0.5 tap h\n0.6 dump paused");
        // The first Escape closes the key page and the second pauses. Had the first one paused as
        // well, the second would have resumed and this would be false.
        Assert.True(c.HasPaused);
        Assert.Equal(0, c.NoteTrack.count);
        r.Play("0.1 tap escape\n0.3 click \"EDIT\"\n0.4 click \"SHARE\"\n0.5 click \"Irsa\"\n0.6 tap f\n0.6 type \"f\"\n0.7 tap d\n0.7 type \"d\"\n0.8 tap h\n0.8 type \"h\"\n1.0 dump typed");
        Assert.Equal(0, c.NoteTrack.count);
        // The letters were sent both as key taps and as typed text; finding them in the name field
        // shows that it had the keyboard while the note count stayed at 0.
        Assert.EndsWith("fdh", c.InputFieldToChangeName!.text);

        // The counterpart to the refusals above: with the panel closed, the same f key records one
        // note.
        r.Play("0.1 click \"CLOSE\"\n0.3 tap f\n0.4 dump free");
        Assert.Equal(1, c.NoteTrack.count);
    }

    [Fact]
    public void AHoldIsClampedToTheSongsStartOrRefusedAndTheRecorderSaysSo()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        // Over the start: pressed inside the lead time, released after it.
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.5 press c\n2.9 release c\n3.0 dump straddle");
        var hold = Assert.Single(c.HoldTrack!.GetAllEvents());
        // The press comes 0.3 s after START, inside the lead time, so its start would be negative
        // and is raised to 0. The release, 2.7 s after START, falls 0.3 to 1.0 s into the song and
        // is kept.
        Assert.Equal(0, hold.startSample);
        Assert.InRange(hold.endSample, 0.3 * 44100, 1.0 * 44100);
        Assert.Equal(r.Engine.Strings()["recorder.hold_clamped"], c.EditStatusText!.text);

        // All of it before the start: refused.
        r.Play("0.05 scene " + ChartRecorder.Scene + "\n0.3 dump again");
        // The scene was loaded again, so the recorder is a new object. Its chart is emptied to
        // keep the earlier hold out of the count below.
        c = r.Control;
        c.ClearAllEventsOfChart();
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.4 press m\n1.0 release m\n1.1 dump early");
        Assert.Equal(0, c.HoldTrack!.count);
        Assert.Equal(r.Engine.Strings()["recorder.hold_before_start"], c.EditStatusText!.text);

        // Made with the song standing still (edit mode): no span, refused.
        r.Play("3.0 click \"EDIT\"\n3.2 press m\n3.6 release m\n3.7 dump frozen");
        // In edit mode the song does not advance, so press and release fall on the same sample
        // although the key was down for 0.4 s.
        Assert.Equal(0, c.HoldTrack.count);
        Assert.Equal(r.Engine.Strings()["recorder.hold_too_short"], c.EditStatusText.text);
    }

    [Fact]
    public void AHoldIsPickedMovedAndDeletedLikeANote()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 press c\n4.0 release c\n4.5 dump recorded");
        var hold = Assert.Single(c.HoldTrack!.GetAllEvents());
        var span = hold.endSample - hold.startSample;
        r.Play("0.1 click \"EDIT\"\n0.2 dump edit");
        // With snapping off, the shift checked below is the plain MoveEventRate step and not a
        // position on the beat grid.
        c.SnapToBeatGrid = false;
        // The slider runs over the whole song as a fraction. Stopping 0.3 s ahead of the hold
        // leaves its head in view to be clicked: a hold starting at 0.8 s puts the song at 0.5 s.
        c.ChangePlaybackTimeSlider!.value = (hold.startSample / 44100f - 0.3f) / c.TotalMusicLength;
        var note = Assert.Single(r.Engine.FindObjectsOfType<Note>(), n => n.RelatedEvent == hold);
        var head = note.GetComponentsInChildren<Vantor.Engine.Physics.Collider2D>(true).First(h => h.CompareTag("XueQing_head"));
        r.Play($"0.05 click {At(r.ReferencePixel(head.transform.position))}\n0.2 dump picked");
        Assert.Same(note, c.PickedNote);

        // Moving changes this same event object, so the old start is copied out first.
        var old = hold.startSample;
        var right = note.transform.Find(NoteEditButtons.GroupName)!.Find(ChartRecorder.MoveRightButton)!;
        r.Play($"0.05 click {At(r.ReferencePixel(right.position))}\n0.2 dump moved");
        Assert.Equal(old + (int)(c.MoveEventRate * 44100), hold.startSample);
        Assert.Equal(span, hold.endSample - hold.startSample);

        var delete = note.transform.Find(NoteEditButtons.GroupName)!.Find(ChartRecorder.DeleteButton)!;
        // The button's position is read here, after the move, because the button hangs on the note
        // and shifts with it.
        r.Play($"0.05 click {At(r.ReferencePixel(delete.position))}\n0.2 dump deleted");
        Assert.Equal(0, c.HoldTrack.count);
        c.UndoEdit();
        Assert.Equal(1, c.HoldTrack.count);
    }
}
