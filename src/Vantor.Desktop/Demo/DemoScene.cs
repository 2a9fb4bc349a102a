using Vantor.Engine;

namespace Vantor.Desktop.Demo;

/// <summary>A small scene of the engine's parts (sprites, text in both scripts, a button, a sound) shown until the game's own scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";

    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, Build);

    private static void Build(GameEngine engine)
    {
        _ = new GameObject(engine, "Demo");
    }
}
