using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Settings;
using Vantor.Game.Stage;

namespace Vantor.Game.Guided;

/// <summary>
/// What the tutorial and the cooking stage share: a fixed chart played on the ordinary stage machinery with a
/// script of its own on a stage track, dialog panels placed on the canvas, pause and resume (the game clock
/// stands still, the character and the hit points are off, music and timeline wait), restart and leaving.
/// </summary>
public abstract class GuidedStage : GameBehaviour, IStageController
{
    public GameObject? pause_panel, pause_button, pause_to_triangle_img;
    /// <summary>The scrolling background: a looping video with an animator that speeds it up and slows it down.</summary>
    public GameObject? background_video;
    /// <summary>The audible music, carrying the music starter.</summary>
    public GameObject? background_music;
    public GameObject? background_music_generator;
    public GameObject? background_music_generator_control;
    public GameObject? player_object_in_play_mode, top_point_in_play_mode, bottom_point_in_play_mode;
    public GameObject? top_bottom_touch_button_group, left_right_touch_button_group;

    public bool has_paused;
    public GameObject? UI_canvas;
    /// <summary>The dialog panel template; each conversation plays on a copy of it.</summary>
    public GameObject? dialog_tip_control;
    public ChartPlayer? chart_player, base_chart_player;
    public bool enable_player_control;

    public abstract string ChartPath { get; }
    public abstract string SongId { get; }
    public abstract string StageTrack { get; }
    public abstract string SceneName { get; }
    /// <summary>The background video is paused with the stage (the tutorial's is).</summary>
    protected virtual bool PausesVideo => true;
    protected abstract void OnStageEvent(ChartEvent e);

    /// <summary>Whether resuming gives the character back to the player.</summary>
    protected virtual bool CharacterMayAct => enable_player_control;

    public AudioSource? stage_music_source => background_music != null ? background_music.GetComponent<AudioSource>() : null;

    /// <summary>The meter fills and drains here as on a stage, so the overclock the tutorial teaches can be seen and run.</summary>
    public bool stage_meter_runs => !has_paused;

    protected AudioSource? Music => stage_music_source;
    protected AudioSource? Timeline => chart_player != null ? chart_player.audioSource : null;
    protected VideoPlayer? Video => background_video != null ? background_video.GetComponent<VideoPlayer>() : null;

    /// <summary>The menu music's mute as this stage found it, given back on every way out.</summary>
    private (AudioSource source, bool mute)? menuMusicFound;

    protected override void Awake()
    {
        Application.targetFrameRate = PlayerPrefs.GetInt("settings_fps", 60);
        MuteMenuMusic();
        if (base_chart_player != null)
        {
            chart_player = Instantiate(base_chart_player.gameObject).GetComponent<ChartPlayer>();
            if (chart_player != null && chart_player.LoadChart(ChartPath)) chart_player.LoadSong(0, 0);
        }
        Settings.now_song_name = SongId;
        var generator = background_music_generator_control != null ? background_music_generator_control.GetComponent<SkillGenerator>() : null;
        if (generator != null) generator.chart_player = chart_player;
        Time.timeScale = 1;
        // The character's own sounds at the player's hit volume, as on a stage.
        if (player_object_in_play_mode != null && player_object_in_play_mode.GetComponent<AudioSource>() is { } voice)
            Vantor.Game.Settings.SoundLevels.Effect(engine, voice);
        if (chart_player != null)
        {
            background_music_generator = chart_player.gameObject;
            chart_player.RegisterForEvents(StageTrack, OnStageEvent);
        }
    }

    protected override void Update()
    {
        if (Stage.StagePause.Pressed(Input))
        {
            if (has_paused) Resume();
            else Pause();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
    }

    protected override void OnDestroy()
    {
        chart_player?.UnregisterForEvents(StageTrack, OnStageEvent);
        RestoreMenuMusic();
    }

    private void MuteMenuMusic()
    {
        var music = Find(BackgroundMuisc.ObjectName)?.GetComponent<BackgroundMuisc>()?.music_source;
        if (music == null) return;
        menuMusicFound = (music, music.mute);
        music.mute = true;
    }

    /// <summary>Unmutes the menu music unless the player had it muted.</summary>
    protected void RestoreMenuMusic()
    {
        if (menuMusicFound is { } found && !found.source.IsDestroyed) found.source.mute = found.mute;
        menuMusicFound = null;
    }

    protected player_in_self_build_scene? Character =>
        player_object_in_play_mode != null ? player_object_in_play_mode.GetComponent<player_in_self_build_scene>() : null;

    private void SetPoints(bool on)
    {
        foreach (var point in new[] { top_point_in_play_mode, bottom_point_in_play_mode })
        {
            var p = point != null ? point.GetComponent<point_in_self_build_scene>() : null;
            if (p != null) p.enabled = on;
        }
    }

    /// <summary>Places a copy of the dialog template, playing <paramref name="title"/>, on the canvas.</summary>
    protected dialog_panel_control? ShowDialog(string title, bool noise, float? autoPlaySeconds = null)
    {
        var template = dialog_tip_control;
        var canvas = UI_canvas;
        var panel = template != null ? template.GetComponent<dialog_panel_control>() : null;
        if (panel == null || canvas == null)
        {
            Log.Warn($"{SceneName}: no dialog panel to show \"{title}\"");
            return null;
        }
        panel.dialog_title_name = title;
        var copy = Instantiate(template!, canvas.transform).GetComponent<dialog_panel_control>();
        if (copy == null) return null;
        copy.gameObject.SetActive(true);
        if (autoPlaySeconds is { } s) copy.auto_play_speed = s;
        var n = copy.GetComponent<noise_material_control>();
        if (n != null) n.start_noise_effect = noise;
        return copy;
    }

    public void Pause()
    {
        if (Character is { } c) c.enabled = false;
        SetPoints(false);
        has_paused = true;
        Time.timeScale = 0;
        pause_panel?.SetActive(true);
        pause_to_triangle_img?.SetActive(true);
        if (PausesVideo) Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
    }

    public void Resume()
    {
        if (!has_paused) return;
        if (Character is { } c && CharacterMayAct) c.enabled = true;
        SetPoints(true);
        has_paused = false;
        Time.timeScale = 1;
        pause_panel?.SetActive(false);
        pause_to_triangle_img?.SetActive(false);
        if (PausesVideo) Video?.Play();
        var timeline = Timeline;
        var music = Music;
        if (timeline != null && music != null)
        {
            var t = timeline.time;
            var lead = MusicController.MusicLead(Settings);
            // Paused before its delayed start: it starts after what is left of the lead.
            if (!music.isPlaying && t <= lead) music.PlayDelayed(lead - t);
            else music.UnPause();
        }
        timeline?.UnPause();
    }

    public void Restart()
    {
        Time.timeScale = 1;
        RestoreMenuMusic();
        SceneManager.LoadScene(SceneName);
    }

    public abstract void Retreat(string retreat_to_scene);
}
