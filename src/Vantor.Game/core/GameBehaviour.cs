using Vantor.Engine.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// Base of the game's behaviour components: besides the engine services it reaches the run-time
/// settings, the player's profile and the game data of its own engine, so two games can run side by side.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    public RunSettings Settings => RunSettings.Of(engine);
    public PlayerProfile Profile => PlayerProfile.Of(engine);
    public GameCatalogue GameData => engine.Service<GameCatalogue>();
    public Strings Strings => Strings.Of(engine);
}
