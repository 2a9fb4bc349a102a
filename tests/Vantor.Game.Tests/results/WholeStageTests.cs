/*
 * Runs a charted stage from its first note to the results and checks the prefs and the results
 * panel together. Stage prepares the store, song and notes, the test chooses which hit points play
 * themselves, and EndAndShowResults leaves the stage once the notes have gone by.
 */
using Vantor.Engine.Storage;
using Vantor.Game.Results;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Stage;

namespace Vantor.Game.Tests.Results;

/// <summary>The game's own stage, with its score keeper, played to the results.</summary>
public class WholeStageTests
{
    /// <summary>
    /// The hook runs in a fixed order: the store is loaded, the song is chosen, and only then are
    /// the test's notes added.
    /// </summary>
    private static StageControlHarness Stage(Action<StageControlHarness> chart) => new("Sablet", "hard", before: h =>
    {
        StageLaunch.LoadStore(h.Engine);
        StageLaunch.ChooseSong(h.Engine, "Sablet", "hard");
        chart(h);
    });

    private static void EndAndShowResults(StageControlHarness h)
    {
        h.Tap("tab", "backspace");
        Assert.True(h.host.RunUntil(() => h.Engine.SceneManager.activeSceneName == EndScene.Name, 2));
        // One more frame after the scene change lets the results objects run before they are read.
        h.host.Step();
    }

    [Fact]
    public void AnAutoPlayedStageIsAFullComboOnTheResults()
    {
        using var h = Stage(h =>
        {
            h.Add("Ball", 1.0, 10);
            h.Add("Ball", 1.5, 0);
            h.Add("Ball", 2.0, 11);
            h.Add("Ball", 2.5, 1);
        });
        foreach (var point in h.Engine.FindObjectsOfType<HitPoint>()) point.IsAutoPlay = true;
        // The last note is due 2.5 s + the lead time after the timeline starts; what was hit stays put.
        h.host.StepSeconds(7);
        var keeper = h.Engine.FindObjectOfType<ScoreKeeper>()!;
        Assert.Equal((4, 0, 4, 4), (keeper.PerfectCount, keeper.MissCount, keeper.MaxCombo, keeper.NoteCountTotal));
        Assert.Equal(0, keeper.CountForJudgeFullCombo);
        EndAndShowResults(h);

        var p = h.Engine.PlayerPrefs;
        // Four Perfects at 25 points each make 100, and 4 of 4 notes make 100 percent.
        Assert.Equal((100, "S", 100f), (p.GetInt("score"), p.GetString("level"), p.GetFloat("accuracy")));
        Assert.Equal(("true", "true", "false"), (p.GetString("full_combo"), p.GetString("skillball_full_collect"), p.GetString("beat_boss")));
        Assert.Equal("true", p.GetString("irsa_0_3_completed"));
        var panel = h.Engine.FindObjectOfType<ResultsPanel>()!;
        // No earlier record exists, so the difference shown is the whole score.
        Assert.Equal(("100", "100%", "+100"), (panel.ScoreText!.text, panel.AccuracyLabel!.text, panel.DifferenceText!.text));
        Assert.Equal("100", p.GetString("song_irsa_0_hardRecord"));
        Assert.Equal("true", p.GetString("Song_Sablet_Hard_full_combo"));
        Assert.Equal("true", p.GetString("Song_Sablet_Hard_achievement_all_perfect"));
        Assert.Equal("1", p.GetString("player_sabletHard_isLock"));
    }

    [Fact]
    public void AMissedNoteBreaksTheFullCombo()
    {
        using var h = Stage(h =>
        {
            h.Add("Ball", 1.0, 10);
            h.Add("Ball", 1.5, 0);
        });
        // With one of the two hit points playing itself, one note is hit and the other goes by: 1
        // of 2 is 50 percent, a D.
        h.Engine.FindObjectsOfType<HitPoint>().First(p => p.name == HitPoint.TopName).IsAutoPlay = true;
        h.host.StepSeconds(6);
        EndAndShowResults(h);
        var p = h.Engine.PlayerPrefs;
        Assert.Equal((1, 1, "false"), (p.GetInt("perfect"), p.GetInt("miss"), p.GetString("full_combo")));
        Assert.Equal((50f, "D"), (p.GetFloat("accuracy"), p.GetString("level")));
        Assert.NotEqual("true", p.GetString("Song_Sablet_Hard_full_combo"));
    }
}
