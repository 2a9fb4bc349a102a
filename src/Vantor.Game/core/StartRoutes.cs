using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>Where the start scene leads, and the fallbacks while a destination scene is not part of the build.</summary>
public static class StartRoutes
{
    public const string StartScene = "StartScene", Hub = "MembersScene", Tutorial = "tutorial_scene", SongSelection = "SelectSongScene", Results = "EndScene";

    /// <summary>Opens the hub; without one, goes straight to the song selection with the main character, as the hub's play control would.</summary>
    public static void OpenHub(GameEngine engine)
    {
        if (engine.SceneManager.IsRegistered(Hub))
        {
            engine.SceneManager.LoadScene(Hub);
            return;
        }
        var data = engine.Service<GameCatalogue>();
        PlayerProfile.Of(engine).Journey.MemberName = data.MemberEName.Count > 0 ? data.MemberEName[0] : "irsa";
        engine.SceneManager.LoadScene(SongSelection);
    }

    public static bool HasTutorial(GameEngine engine) => engine.SceneManager.IsRegistered(Tutorial);

    /// <summary>Moves a colour towards a target by clamp(<paramref name="factor"/>, 0, 1) of the distance left.</summary>
    internal static Color Approach(Color from, Color to, float factor) => Color.Lerp(from, to, Math.Clamp(factor, 0f, 1f));
}
