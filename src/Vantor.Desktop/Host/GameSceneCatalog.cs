using Vantor.Desktop.Demo;
using Vantor.Engine.Core;

namespace Vantor.Desktop.Host;

/// <summary>The scenes the window can start: the game's own, and the engine demo.</summary>
public static class GameSceneCatalog
{
    public const string GameFirstScene = "StartScene";

    public static void RegisterAll(GameEngine engine)
    {
        DemoScene.Register(engine);
        Vantor.Game.GameScenes.Register(engine);
    }

    /// <summary>The game's start scene once it exists, until then the demo.</summary>
    public static string FirstScene(GameEngine engine) =>
        engine.SceneManager.IsRegistered(GameFirstScene) ? GameFirstScene : DemoScene.Name;
}
