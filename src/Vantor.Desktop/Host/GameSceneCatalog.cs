using System.Reflection;
using Vantor.Desktop.Demo;
using Vantor.Engine;

namespace Vantor.Desktop.Host;

/// <summary>The scenes the window can start: the game's own, and the engine demo.</summary>
public static class GameSceneCatalog
{
    public const string GameFirstScene = "StartScene";

    /// <summary>Registers the demo scene and, where the game provides its registration entry point, the game's scenes.</summary>
    public static void RegisterAll(GameEngine engine)
    {
        DemoScene.Register(engine);
        Assembly game;
        try
        {
            game = Assembly.Load("Vantor.Game");
        }
        catch (FileNotFoundException)
        {
            return;
        }
        var entry = game.GetType("Vantor.Game.Scenes.GameScenes")
            ?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(GameEngine)]);
        try
        {
            entry?.Invoke(null, [engine]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            engine.Log.Error($"registering the game's scenes failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    /// <summary>The game's start scene once it exists, until then the demo.</summary>
    public static string FirstScene(GameEngine engine) =>
        engine.SceneManager.IsRegistered(GameFirstScene) ? GameFirstScene : DemoScene.Name;
}
