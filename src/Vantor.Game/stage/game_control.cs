using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage's controller on "self_build_control": loads the chart of the chosen song and difficulty into a
/// fresh timeline player, shows the progress bar and the touch layout, and handles pause, resume, restart,
/// retreat, the in-stage options and the end shortcut. While paused the game clock stands still, the hit
/// points and the character are off, and the music, the timeline and the background video are paused.
/// </summary>
public sealed class game_control : GameBehaviour
{
    public const string SelectSongScene = "SelectSongScene";
    public const string MenuAudioName = "Audio";
    /// <summary>The song whose progress bar spans a fixed length rather than its clip.</summary>
    public const string FixedLengthSong = "Sablet";
    public const float FixedLengthSeconds = 110f;

    public GameObject? pause_panel, pause_button, pause_to_triangle_img;
    public GameObject? background_video;
    public GameObject? background_music;
    public GameObject? background_music_generator;
    public GameObject? background_music_generator_control;
    public GameObject? player_object_in_play_mode, top_point_in_play_mode, bottom_point_in_play_mode;
    public GameObject? game_manager;
    public Slider? progress_bar_UI;
    public float song_total_length;
    public AudioSource? player_audio;
    public GameObject? top_bottom_touch_button_group, left_right_touch_button_group, toggle_left_right_touch_button_group;
    public bool has_paused;
    public ChartPlayer? chart_player;
    public ChartPlayer? base_chart_player;
    /// <summary>In-stage judge offset, in milliseconds.</summary>
    public Slider? change_judge_offset_slider;
    public Dropdown? dropdown_to_change_sign_type, dropdown_to_change_hit_audio_type;
    public Slider? slider_to_change_speed_rate;
    /// <summary>The labels beside the judge-offset and speed sliders.</summary>
    public Text? change_judge_offset_text, speed_rate_text;
    /// <summary>The count shown over the frozen stage between Resume and play ("3", "2", "1").</summary>
    public Text? resume_count_text;
    /// <summary>Seconds each number of the count stays up.</summary>
    public float resume_count_seconds = 0.6f;
    public const int ResumeCountFrom = 3;

    /// <summary>Seconds of the count still to go; negative when no count runs.</summary>
    private float resumeCountLeft = -1;

    /// <summary>Resume was asked for and the count before play runs.</summary>
    public bool is_counting_in => resumeCountLeft >= 0;

    private AudioSource? Music => background_music != null ? background_music.GetComponent<AudioSource>() : null;

    private AudioSource? Timeline => chart_player != null ? chart_player.audioSource : null;

    protected override void Awake()
    {
        Application.targetFrameRate = PlayerPrefs.GetInt("settings_fps", 60);
        if (base_chart_player != null)
        {
            chart_player = Instantiate(base_chart_player.gameObject).GetComponent<ChartPlayer>();
            var s = Settings;
            var path = StageLaunch.ChartPath(s.now_song_name, s.now_song_difficulty);
            if (chart_player != null && chart_player.LoadChart(path)) chart_player.LoadSong(0, 0);
        }
        var generator = background_music_generator_control != null ? background_music_generator_control.GetComponent<SkillGenerator>() : null;
        if (generator != null) generator.chart_player = chart_player;
        Time.timeScale = 1;
        if (chart_player != null) background_music_generator = chart_player.gameObject;
    }

    protected override void Start()
    {
        var s = Settings;
        var music = Music;
        if (music != null) music.volume = s.musicVol / 100f;
        if (player_audio != null) player_audio.volume = s.hitVol / 100f;

        var toggled = PlayerPrefs.GetString("settings_toggle_left_right") == "true";
        top_bottom_touch_button_group?.SetActive(s.is_pro_mode);
        left_right_touch_button_group?.SetActive(!s.is_pro_mode && !toggled);
        toggle_left_right_touch_button_group?.SetActive(!s.is_pro_mode && toggled);

        MuteMenuAudio();

        var clip = music != null ? music.clip : null;
        song_total_length = clip != null && clip.name == FixedLengthSong ? FixedLengthSeconds : clip?.length ?? 0f;

        dropdown_to_change_sign_type?.SetValueWithoutNotify(s.sign_object_type);
        dropdown_to_change_hit_audio_type?.SetValueWithoutNotify(s.hit_audio_clip_type);
        // The rate the notes really run at, shown and kept: notes already on their way were timed at it.
        var rate = MathF.Round(s.BallSpeed / 12f, 2);
        if (slider_to_change_speed_rate != null)
        {
            slider_to_change_speed_rate.SetValueWithoutNotify(rate);
            slider_to_change_speed_rate.interactable = false;
        }
        if (speed_rate_text != null) speed_rate_text.text = SpeedRateText(rate);
        if (change_judge_offset_slider != null)
        {
            change_judge_offset_slider.SetValueWithoutNotify(MathF.Round(s.judge_offset * 1000f));
            if (change_judge_offset_text != null) change_judge_offset_text.text = JudgeOffsetText(change_judge_offset_slider.value);
        }
        resume_count_text?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        foreach (var (source, _) in menuAudioFound)
            if (source is { IsDestroyed: false, mute: false, fadeLevel: <= 0f }) source.mute = true;
        var music = Music;
        if (progress_bar_UI != null && music != null && song_total_length > 0)
            progress_bar_UI.value = music.time / song_total_length;

        CountIn();
        if (StagePause.Pressed(Input))
        {
            // Escape during the count goes back to the panel.
            if (has_paused && !is_counting_in) Resume();
            else Pause();
        }
        if (Input.GetKey("tab") && Input.GetKeyDown("escape")) Restart();
        if (Input.GetKey("tab") && Input.GetKeyDown("backspace")) EndNow();
    }

    protected override void OnApplicationPause(bool paused) => Pause();

    /// <summary>The score keeper ends the stage at once with the results so far.</summary>
    private void EndNow()
    {
        var keeper = game_manager != null ? game_manager.GetComponent<game_manager_in_self_build_scene>() : null;
        keeper?.ToEndScene();
    }

    private void SetStageActors(bool on)
    {
        if (player_object_in_play_mode != null && player_object_in_play_mode.GetComponent<IStageCharacter>() is Behaviour character)
            character.enabled = on;
        foreach (var point in new[] { top_point_in_play_mode, bottom_point_in_play_mode })
        {
            var p = point != null ? point.GetComponent<point_in_self_build_scene>() : null;
            if (p != null) p.enabled = on;
        }
    }

    /// <summary>Every source of the menu audio as the stage found it, to be given back as it was.</summary>
    private readonly List<(AudioSource source, bool mute)> menuAudioFound = new();

    /// <summary>How long menu music still sounding when the stage starts takes to fade out, and to come back.</summary>
    public const double MenuFadeSeconds = 0.3;

    private void MuteMenuAudio()
    {
        var menu = Find(MenuAudioName);
        if (menu == null) return;
        foreach (var source in menu.GetComponents<AudioSource>())
        {
            menuAudioFound.Add((source, source.mute));
            // Music still sounding fades out instead of stopping dead; it is muted once it has.
            if (source is { isPlaying: true, mute: false, loop: true, fadeLevel: > 0f }) source.FadeTo(0, MenuFadeSeconds);
            else source.mute = true;
        }
    }

    /// <summary>
    /// Gives the menu audio back exactly as the stage found it: the music and every interface sound, muted only
    /// where the player had them muted. Called on every way out of the stage; later calls change nothing.
    /// </summary>
    public void restore_menu_audio()
    {
        foreach (var (source, mute) in menuAudioFound)
        {
            if (source == null || source.IsDestroyed) continue;
            source.mute = mute;
            source.FadeTo(1, MenuFadeSeconds);
        }
        menuAudioFound.Clear();
    }

    protected override void OnDestroy() => restore_menu_audio();

    private VideoPlayer? Video => background_video != null ? background_video.GetComponent<VideoPlayer>() : null;

    public void Pause()
    {
        StopCount();
        SetStageActors(false);
        has_paused = true;
        Time.timeScale = 0;
        pause_panel?.SetActive(true);
        pause_to_triangle_img?.SetActive(true);
        Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
    }

    /// <summary>
    /// Hides the panel and counts 3-2-1 over the frozen stage before play goes on, so the player is ready for
    /// the notes in front of her. The count runs on unscaled time; Escape or Pause during it goes back.
    /// </summary>
    public void Resume()
    {
        if (!has_paused || is_counting_in) return;
        pause_panel?.SetActive(false);
        resumeCountLeft = ResumeCountFrom * resume_count_seconds;
        if (resumeCountLeft <= 0)
        {
            resumeCountLeft = -1;
            ResumePlay();
            return;
        }
        ShowCount();
    }

    private void CountIn()
    {
        if (!is_counting_in) return;
        resumeCountLeft -= Time.unscaledDeltaTime;
        if (resumeCountLeft > 0)
        {
            ShowCount();
            return;
        }
        StopCount();
        ResumePlay();
    }

    private void ShowCount()
    {
        if (resume_count_text == null) return;
        resume_count_text.gameObject.SetActive(true);
        var n = (int)MathF.Ceiling(resumeCountLeft / resume_count_seconds - 1e-4f);
        resume_count_text.text = Math.Clamp(n, 1, ResumeCountFrom).ToString(CultureInfo.InvariantCulture);
    }

    private void StopCount()
    {
        resumeCountLeft = -1;
        resume_count_text?.gameObject.SetActive(false);
    }

    private void ResumePlay()
    {
        SetStageActors(true);
        has_paused = false;
        Time.timeScale = StagePractice.TimeScaleOf(engine);
        pause_panel?.SetActive(false);
        pause_to_triangle_img?.SetActive(false);
        Video?.Play();
        var timeline = Timeline;
        var music = Music;
        // A practice lap's music waits on its own schedule, which the pause kept.
        if (StagePractice.Of(engine) != null) music?.UnPause();
        else if (timeline != null && music != null)
        {
            var t = timeline.time;
            var lead = MusicController.MusicLead(Settings);
            // Not started yet: it starts after what is left of the lead, with the offsets as they are now.
            if (t <= lead) music.PlayDelayed(lead - t);
            else music.UnPause();
        }
        timeline?.UnPause();
    }

    public void Restart()
    {
        Time.timeScale = 1;
        // The stage that follows finds the menu audio as the player left it, not as this stage muted it.
        restore_menu_audio();
        SceneManager.LoadScene(StageLaunch.StageScene);
    }

    /// <summary>Back to the song selection, whichever scene a control names.</summary>
    public void Retreat(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(SelectSongScene);
        restore_menu_audio();
    }

    // In-stage options, bound to the pause panel's widgets.

    public void slider_change_judge_offset(Text? text)
    {
        if (change_judge_offset_slider == null) return;
        var ms = change_judge_offset_slider.value;
        StageLaunch.SetJudgeOffset(engine, ms / 1000f);
        if (text != null) text.text = JudgeOffsetText(ms);
    }

    /// <summary>"+20ms" for values from 0 up, "-15ms" below.</summary>
    public static string JudgeOffsetText(float ms) =>
        (ms >= 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + "ms";

    public void button_add_judge_offset()
    {
        if (change_judge_offset_slider != null) change_judge_offset_slider.value += 1;
    }

    public void button_minus_judge_offset()
    {
        if (change_judge_offset_slider != null) change_judge_offset_slider.value -= 1;
    }

    public void dropdown_change_sign_type()
    {
        if (dropdown_to_change_sign_type != null) Settings.sign_object_type = dropdown_to_change_sign_type.value;
    }

    public void dropdown_change_hit_audio_type()
    {
        if (dropdown_to_change_hit_audio_type != null) Settings.hit_audio_clip_type = dropdown_to_change_hit_audio_type.value;
    }

    public void slider_change_speed_rate(Text? text)
    {
        if (slider_to_change_speed_rate == null) return;
        var v = slider_to_change_speed_rate.value;
        Settings.SetSpeedRate(v);
        Settings.speed_rate = v;
        if (text != null) text.text = SpeedRateText(v);
    }

    /// <summary>"1.5 x".</summary>
    public static string SpeedRateText(float rate) => MathF.Round(rate, 2).ToString(CultureInfo.InvariantCulture) + " x";
}
