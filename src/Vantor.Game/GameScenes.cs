/*
 * Prepares an engine to run the game: ties scene names to the builders that fill them, then
 * installs the engine-wide helpers. SceneRun calls it by default before checking and loading its
 * scene, since a name must be registered by then.
 */
using Vantor.Engine.Core;
using Vantor.Game.Developer;
using Vantor.Game.Guided;
using Vantor.Game.Hub;
using Vantor.Game.Packages;
using Vantor.Game.Recorder;
using Vantor.Game.Results;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Stage.Classic;
using Vantor.Game.Start;
using Vantor.Game.Ui;

namespace Vantor.Game;

/// <summary>Every scene of the game, registered with an engine by its name.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        // The innermost call runs first: the stage scene is built, then player, stage control and
        // score keeper, each builder receiving the result of the one before, so the nesting fixes
        // the order.
        engine.SceneManager.Register(StageScene.Name, e => ScoreKeeperBuilder.Build(e, StageControlBuilder.Build(e, PlayerBuilder.Build(e, StageScene.Build(e)))));
        engine.SceneManager.RegisterAhead(StageScene.Name, StageScene.LoadAhead);
        engine.SceneManager.Register(EndScene.Name, e => EndScene.Build(e));
        engine.SceneManager.Register(SelectSongScene.Name, e => SelectSongScene.Build(e));
        engine.SceneManager.Register(StartScene.Name, e => StartScene.Build(e));
        engine.SceneManager.Register(MembersScene.Name, e => MembersScene.Build(e));
        GuidedScenes.Register(engine);
        ClassicStageScene.Register(engine);
        DeveloperScene.Register(engine);
        PackageScene.Register(engine);
        RecorderScene.Register(engine);
        LegacyEditorScene.Register(engine);
        SaveProblemNotice.Install(engine);
        Vantor.Game.Core.SoundLevels.Install(engine);
        // The results show the timing of the stage before them.
        Stage.StageTimingLog.Of(engine);
        Vantor.Game.Core.AccessOptions.ApplyUiScale(engine);
    }
}
