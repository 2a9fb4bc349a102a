/*
 * Plays a scene in one of several ways, jumps to the results and checks whether OnlineScores would
 * send that run. Each row of Plays gives a way of playing, the scene it starts in and the expected
 * answer. Three of the names make the switch change the run's settings or hit points; the other
 * rows differ by scene alone.
 */
using Vantor.Engine.Core;
using Vantor.Game.Guided;
using Vantor.Game.Online;
using Vantor.Game.Recorder;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Online;

/// <summary>Which runs may go online, as the results open after each way of playing.</summary>
public class OnlineSendsTests
{
    public static TheoryData<string, string, bool> Plays => new()
    {
        { "a stage", StageScene.Name, true },
        { "practice", StageScene.Name, false },
        { "a watched replay", StageScene.Name, false },
        { "auto-play for a moment", StageScene.Name, false },
        { "the tutorial", Tutorial.Scene, false },
        { "the cooking stage", CookStage.Scene, false },
        { "the recorder", ChartRecorder.Scene, false },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void OnlyTheMainStagesOwnRunsAreSent(string play, string scene, bool sent)
    {
        var data = Directory.CreateTempSubdirectory("vantor-sends-").FullName;
        using var run = new SceneRun(new SceneRunOptions { Scene = scene, Song = "Sablet", Difficulty = "easy", DataDir = data, MaxSeconds = 600 },
            e => { GameScenes.Register(e); OnlineScores.Install(e, () => null); });
        run.Run("1 dump playing");
        var settings = Vantor.Game.Core.RunSettings.Of(run.Engine);
        switch (play)
        {
            case "practice": settings.Choose(noRecords: PracticePlan.Reason); break;
            case "a watched replay": settings.Choose(noRecords: ReplayPlayback.Reason); break;
            // The flag is false again before the results open, so its value at that moment cannot
            // tell this run from an honest one. The expected answer needs the 0.2 s of auto-play
            // to have been remembered.
            case "auto-play for a moment":
                var points = run.Engine.FindObjectsOfType<HitPoint>();
                Assert.NotEmpty(points);
                points[0].IsAutoPlay = true;
                run.Run("0.2 dump auto");
                points[0].IsAutoPlay = false;
                break;
        }
        run.Run("0.5 scene EndScene\n1 dump results");
        Assert.Equal("EndScene", run.Engine.SceneManager.activeSceneName);
        Assert.Equal(sent, OnlineScores.Sends(run.Engine));
    }
}
