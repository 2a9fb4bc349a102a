using Vantor.Game.Recorder;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The recorder's panels as a player meets them: the author name, a shared chart's row, leaving with a recording.</summary>
public sealed class RecorderPanelsTests
{
    [Fact]
    public void ARefusedAuthorNameKeepsItsHintWhenSaveIsClicked()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var stored = r.run.Prefs.GetString(ChartRecorder.NameKey, ChartRecorder.DefaultAuthor);
        r.Play("0.1 click \"Irsa\"\n0.2 type \"a/b\"\n0.4 click \"SAVE\"\n0.6 expect \"A name may not hold \\\\, / or (〃'▽'〃).\"\n0.7 dump saved");
        Assert.Equal(stored, r.Control.InputFieldToChangeName!.text);
        Assert.Equal(stored, r.run.Prefs.GetString(ChartRecorder.NameKey, ChartRecorder.DefaultAuthor));

        // A good name then goes in and the hint goes.
        r.Play("0.1 click \"Irsa\"\n0.2 type \"Ann\"\n0.4 click \"SAVE\"\n0.6 expect-not \"A name may not hold \\\\, / or (〃'▽'〃).\"\n0.7 dump kept");
        Assert.EndsWith("Ann", r.run.Prefs.GetString(ChartRecorder.NameKey, ""));
    }

    [Fact]
    public void AModeChosenFromTheSharePanelClosesItSoStartCanBePressed()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        // What a shared chart's row does once its chart has arrived.
        r.Control.SelectPlaySongMode();
        r.Play("0.1 expect-not \"SHARED CHARTS\"\n0.2 click \"START\"\n0.5 dump started");
        Assert.True(r.Engine.Time.timeScale > 0);
    }

    [Fact]
    public void LeavingWithUnsavedNotesAsksAndSaveKeepsThemForTheNextVisit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-recorder-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = new RecorderRun(dataDir: dir))
            {
                // Nothing recorded: LEAVE goes at once.
                r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n0.5 tap escape\n0.6 click \"LEAVE\"\n0.8 dump gone");
                Assert.Equal(RecorderScene.Hub, r.Engine.SceneManager.activeSceneName);
                r.Play("0.05 scene " + ChartRecorder.Scene + "\n0.3 dump back");
                r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 tap f\n3.5 tap h\n3.6 tap escape\n3.8 click \"LEAVE\"\n4.0 expect \"DISCARD\"\n4.1 dump asked");
                var recorded = RecorderRun.Events(r.Control.NoteTrack);
                Assert.Equal(2, r.Control.NoteTrack!.count);
                r.Play("0.1 click \"CANCEL\"\n0.2 expect \"RESUME\"\n0.3 click \"LEAVE\"\n0.5 click \"SAVE\"\n0.8 dump saved");
                Assert.Equal(RecorderScene.Hub, r.Engine.SceneManager.activeSceneName);
                Assert.True(File.Exists(Path.Combine(dir, ChartRecorder.DraftFileName("Sablet", "easy"))));
            }
            // A new start of the game reads the saved recording back.
            using (var r = new RecorderRun(dataDir: dir))
            {
                Assert.Equal(2, r.Control.NoteTrack!.count);
                r.Play("0.1 click \"RECORD\"\n0.2 click \"START\"\n3.0 tap f\n3.1 tap escape\n3.3 click \"LEAVE\"\n3.5 click \"DISCARD\"\n3.8 dump discarded");
                Assert.Equal(RecorderScene.Hub, r.Engine.SceneManager.activeSceneName);
                r.Play("0.05 scene " + ChartRecorder.Scene + "\n0.3 dump again");
                Assert.Equal(2, r.Control.NoteTrack!.count);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public sealed class RecorderTutorialTests
{
    [Fact]
    public void TheTutorialLiesUnderTheKeysPanelAndEnterOrSpaceMoveItOn()
    {
        using var r = new RecorderRun(tutorial: true);
        var d = () => r.Engine.FindObjectsOfType<Vantor.Game.Guided.DialogPlayer>().Single(p => p.DialogTitleName == ChartRecorder.TutorialDialog);
        // Enter hurries the typing, Space moves on (and hurries the next), and the choice takes the focus.
        r.Play("0.3 tap return\n3.0 tap space\n3.2 tap space\n6.0 dump choice");
        Assert.Equal(2, d().BottomButtonGoalID);
        Assert.True(d().OptionsPanel!.activeSelf);
        r.Play("0.1 click \"KEYS\"\n0.3 expect \"RECORDING KEYS\"\n0.4 expect-not \"Yes\"\n0.5 expect-not \"No thanks\"\n0.6 dump keys");
        var keys = r.Engine.Find("keycode_tip")!.transform;
        Assert.True(keys.GetSiblingIndex() > d().transform.GetSiblingIndex(), "the keys panel is drawn over the conversation");
        // Enter with the keys panel open is not the conversation's.
        r.Play("0.1 tap space\n0.2 tap escape\n0.3 dump closed");
        Assert.Equal(2, d().BottomButtonGoalID);
        Assert.True(d().OptionsPanel!.activeSelf);
        // The first Enter puts the focus on the first choice, the second picks it.
        r.Play("0.1 tap return\n0.3 tap return\n0.5 dump chose");
        Assert.Contains("{", d().NowDialogContent!.Content);
    }
}
