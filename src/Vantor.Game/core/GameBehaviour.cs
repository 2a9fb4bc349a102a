using Vantor.Engine;

namespace Vantor.Game;

/// <summary>
/// Base of the game's behaviour components: besides the engine services it reaches the run-time
/// settings and the game data of its own engine, so two games can run side by side.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    public Settings Settings => engine.Service<Settings>();
    public GameData GameData => engine.Service<GameData>();
    public Strings Strings => Strings.Of(engine);
}
