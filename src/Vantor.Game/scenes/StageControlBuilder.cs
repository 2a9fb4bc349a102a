using Vantor.Engine;
using Vantor.Game.Stage;

namespace Vantor.Game.Scenes;

/// <summary>The stage scene's control: its controller, the song start, and their references.</summary>
public sealed class StageControlObjects
{
    public required GameObject self_build_control;
    public required game_control control;
    public required MusicController music_controller;
}

/// <summary>Adds the stage control to a built stage scene: "self_build_control" with its controller, and the song start on the music.</summary>
public static class StageControlBuilder
{
    public const string ControlName = "self_build_control";

    public static StageControlObjects Build(GameEngine engine, StageSceneObjects stage)
    {
        var music = stage.background_music.AddComponent<MusicController>();
        music.music_generator_contol = stage.skill_generator;

        // Built inactive: the controller loads the chart when it wakes, which needs its references set.
        var obj = new GameObject(engine, ControlName);
        obj.SetActive(false);
        var control = obj.AddComponent<game_control>();
        control.background_music = stage.background_music;
        control.background_music_generator_control = stage.skill_generator;
        control.player_object_in_play_mode = stage.player;
        control.top_point_in_play_mode = stage.TopPoint;
        control.bottom_point_in_play_mode = stage.BottomPoint;
        control.game_manager = stage.game_manager;
        control.base_chart_player = stage.base_chart_player;
        control.player_audio = stage.player.GetComponent<AudioSource>();
        obj.SetActive(true);

        return new StageControlObjects { self_build_control = obj, control = control, music_controller = music };
    }
}
