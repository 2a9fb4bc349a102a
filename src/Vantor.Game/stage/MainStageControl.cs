using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage's controller on "self_build_control": loads the chart of the chosen song and difficulty into a
/// fresh timeline player, shows the progress bar and the touch layout, and handles pause, resume, restart,
/// retreat, the in-stage options and the end shortcut. While paused the game clock stands still, the hit
/// points and the character are off, and the music, the timeline and the background video are paused.
/// </summary>
public sealed class MainStageControl : GameBehaviour
{
    public const string SelectSongScene = "SelectSongScene";
    public const string MenuAudioName = "Audio";
    /// <summary>The song whose progress bar spans a fixed length rather than its clip.</summary>
    public const string FixedLengthSong = "Sablet";
    public const float FixedLengthSeconds = 110f;

    public GameObject? PausePanel, PauseButton, PauseToTriangleImg;
    public GameObject? BackgroundVideo;
    public GameObject? BackgroundMusic;
    public GameObject? BackgroundMusicGenerator;
    public GameObject? BackgroundMusicGeneratorControl;
    public GameObject? PlayerObjectInPlayMode, TopPointInPlayMode, BottomPointInPlayMode;
    public GameObject? GameManager;
    public Slider? ProgressBarUI;
    public float SongTotalLength;
    public AudioSource? PlayerAudio;
    public GameObject? TopBottomTouchButtonGroup, LeftRightTouchButtonGroup, ToggleLeftRightTouchButtonGroup;
    public bool HasPaused;
    public ChartPlayer? ChartPlayer;
    public ChartPlayer? BaseChartPlayer;
    /// <summary>In-stage judge offset, in milliseconds.</summary>
    public Slider? ChangeJudgeOffsetSlider;
    public Dropdown? DropdownToChangeSignType, DropdownToChangeHitAudioType;
    public Slider? SliderToChangeSpeedRate;
    /// <summary>The labels beside the judge-offset and speed sliders.</summary>
    public Text? ChangeJudgeOffsetText, SpeedRateLabel;
    /// <summary>The count shown over the frozen stage between Resume and play ("3", "2", "1").</summary>
    public Text? ResumeCountText;
    /// <summary>Seconds each number of the count stays up.</summary>
    public float ResumeCountSeconds = 0.6f;
    public const int ResumeCountFrom = 3;

    /// <summary>Seconds of the count still to go; negative when no count runs.</summary>
    private float resumeCountLeft = -1;

    /// <summary>Resume was asked for and the count before play runs.</summary>
    public bool IsCountingIn => resumeCountLeft >= 0;

    private AudioSource? Music => BackgroundMusic != null ? BackgroundMusic.GetComponent<AudioSource>() : null;

    private AudioSource? Timeline => ChartPlayer != null ? ChartPlayer.audioSource : null;

    protected override void Awake()
    {
        Application.targetFrameRate = Profile.Settings.Fps;
        if (BaseChartPlayer != null)
        {
            ChartPlayer = Instantiate(BaseChartPlayer.gameObject).GetComponent<ChartPlayer>();
            var s = Settings;
            var path = StageLaunch.ChartPath(s.NowSongName, s.NowSongDifficulty);
            if (ChartPlayer != null && ChartPlayer.LoadChart(path)) ChartPlayer.LoadSong(0, 0);
        }
        var generator = BackgroundMusicGeneratorControl != null ? BackgroundMusicGeneratorControl.GetComponent<NoteSpawner>() : null;
        if (generator != null) generator.ChartPlayer = ChartPlayer;
        Time.timeScale = 1;
        if (ChartPlayer != null) BackgroundMusicGenerator = ChartPlayer.gameObject;
    }

    protected override void Start()
    {
        var s = Settings;
        var music = Music;
        if (music != null) music.volume = s.MusicVol / 100f;
        if (PlayerAudio != null) PlayerAudio.volume = s.HitVol / 100f;

        var toggled = Profile.Keys.SwapLanes;
        TopBottomTouchButtonGroup?.SetActive(s.IsProMode);
        LeftRightTouchButtonGroup?.SetActive(!s.IsProMode && !toggled);
        ToggleLeftRightTouchButtonGroup?.SetActive(!s.IsProMode && toggled);

        MuteMenuAudio();

        var clip = music != null ? music.clip : null;
        SongTotalLength = clip != null && clip.name == FixedLengthSong ? FixedLengthSeconds : clip?.length ?? 0f;

        DropdownToChangeSignType?.SetValueWithoutNotify(s.SignObjectType);
        DropdownToChangeHitAudioType?.SetValueWithoutNotify(s.HitAudioClipType);
        // The rate the notes really run at, shown and kept: notes already on their way were timed at it.
        var rate = MathF.Round(s.BallSpeed / 12f, 2);
        if (SliderToChangeSpeedRate != null)
        {
            SliderToChangeSpeedRate.SetValueWithoutNotify(rate);
            SliderToChangeSpeedRate.interactable = false;
        }
        if (SpeedRateLabel != null) SpeedRateLabel.text = SpeedRateText(rate);
        if (ChangeJudgeOffsetSlider != null)
        {
            ChangeJudgeOffsetSlider.SetValueWithoutNotify(MathF.Round(s.JudgeOffset * 1000f));
            if (ChangeJudgeOffsetText != null) ChangeJudgeOffsetText.text = JudgeOffsetText(ChangeJudgeOffsetSlider.value);
        }
        ResumeCountText?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        foreach (var (source, _) in menuAudioFound)
            if (source is { IsDestroyed: false, mute: false, fadeLevel: <= 0f }) source.mute = true;
        var music = Music;
        if (ProgressBarUI != null && music != null && SongTotalLength > 0)
            ProgressBarUI.value = music.time / SongTotalLength;

        CountIn();
        if (StagePause.Pressed(Input))
        {
            // Escape during the count goes back to the panel.
            if (HasPaused && !IsCountingIn) Resume();
            else Pause();
        }
        if (Input.GetKey("tab") && Input.GetKeyDown("escape")) Restart();
        if (Input.GetKey("tab") && Input.GetKeyDown("backspace")) EndNow();
    }

    protected override void OnApplicationPause(bool paused) => Pause();

    /// <summary>The score keeper ends the stage at once with the results so far.</summary>
    private void EndNow()
    {
        var keeper = GameManager != null ? GameManager.GetComponent<ScoreKeeper>() : null;
        keeper?.ToEndScene();
    }

    private void SetStageActors(bool on)
    {
        if (PlayerObjectInPlayMode != null && PlayerObjectInPlayMode.GetComponent<IStageCharacter>() is Behaviour character)
            character.enabled = on;
        foreach (var point in new[] { TopPointInPlayMode, BottomPointInPlayMode })
        {
            var p = point != null ? point.GetComponent<HitPoint>() : null;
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
    public void RestoreMenuAudio()
    {
        foreach (var (source, mute) in menuAudioFound)
        {
            if (source == null || source.IsDestroyed) continue;
            source.mute = mute;
            source.FadeTo(1, MenuFadeSeconds);
        }
        menuAudioFound.Clear();
    }

    protected override void OnDestroy() => RestoreMenuAudio();

    private VideoPlayer? Video => BackgroundVideo != null ? BackgroundVideo.GetComponent<VideoPlayer>() : null;

    public void Pause()
    {
        StopCount();
        SetStageActors(false);
        HasPaused = true;
        Time.timeScale = 0;
        PausePanel?.SetActive(true);
        PauseToTriangleImg?.SetActive(true);
        Video?.Pause();
        leadAtPause = MusicController.MusicLead(Settings);
        Music?.Pause();
        Timeline?.Pause();
    }

    /// <summary>The music's lead over the timeline when the stage was paused: an offset changed in the pause moves a waiting start by the difference.</summary>
    private float leadAtPause;

    /// <summary>
    /// Hides the panel and counts 3-2-1 over the frozen stage before play goes on, so the player is ready for
    /// the notes in front of her. The count runs on unscaled time; Escape or Pause during it goes back.
    /// </summary>
    public void Resume()
    {
        if (!HasPaused || IsCountingIn) return;
        PausePanel?.SetActive(false);
        resumeCountLeft = ResumeCountFrom * ResumeCountSeconds;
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
        if (!IsCountingIn) return;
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
        if (ResumeCountText == null) return;
        ResumeCountText.gameObject.SetActive(true);
        var n = (int)MathF.Ceiling(resumeCountLeft / ResumeCountSeconds - 1e-4f);
        ResumeCountText.text = Math.Clamp(n, 1, ResumeCountFrom).ToString(CultureInfo.InvariantCulture);
    }

    private void StopCount()
    {
        resumeCountLeft = -1;
        ResumeCountText?.gameObject.SetActive(false);
    }

    private void ResumePlay()
    {
        SetStageActors(true);
        HasPaused = false;
        Time.timeScale = StagePractice.TimeScaleOf(engine);
        PausePanel?.SetActive(false);
        PauseToTriangleImg?.SetActive(false);
        Video?.Play();
        var timeline = Timeline;
        var music = Music;
        // A practice lap's music waits on its own schedule, which the pause kept.
        if (StagePractice.Of(engine) != null) music?.UnPause();
        else if (timeline != null && music != null)
        {
            var lead = MusicController.MusicLead(Settings);
            // A start still waiting kept its place on the mixer's clock against the timeline, paused with it; it
            // moves only by what the offsets changed in the pause. (The timeline's heard time lags its render head by
            // the output latency, so counting the rest of the lead from it would start the music that much late.)
            if (music.isScheduled) music.UnPause(lead - leadAtPause);
            else if (music.timeSamples == 0 && !music.isPaused && timeline.time <= lead) music.PlayDelayed(lead - timeline.time);
            else music.UnPause();
        }
        timeline?.UnPause();
    }

    public void Restart()
    {
        Time.timeScale = 1;
        // The stage that follows finds the menu audio as the player left it, not as this stage muted it.
        RestoreMenuAudio();
        SceneManager.LoadScene(StageLaunch.StageScene);
    }

    /// <summary>Back to the song selection, whichever scene a control names.</summary>
    public void Retreat(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(SelectSongScene);
        RestoreMenuAudio();
    }

    // In-stage options, bound to the pause panel's widgets.

    public void SliderChangeJudgeOffset(Text? text)
    {
        if (ChangeJudgeOffsetSlider == null) return;
        var ms = ChangeJudgeOffsetSlider.value;
        StageLaunch.SetJudgeOffset(engine, ms / 1000f);
        if (text != null) text.text = JudgeOffsetText(ms);
    }

    /// <summary>"+20ms" for values from 0 up, "-15ms" below.</summary>
    public static string JudgeOffsetText(float ms) =>
        (ms >= 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + "ms";

    public void ButtonAddJudgeOffset()
    {
        if (ChangeJudgeOffsetSlider != null) ChangeJudgeOffsetSlider.value += 1;
    }

    public void ButtonMinusJudgeOffset()
    {
        if (ChangeJudgeOffsetSlider != null) ChangeJudgeOffsetSlider.value -= 1;
    }

    public void DropdownChangeSignType()
    {
        if (DropdownToChangeSignType != null) Settings.SetRunOptions(signType: DropdownToChangeSignType.value);
    }

    public void DropdownChangeHitAudioType()
    {
        if (DropdownToChangeHitAudioType != null) Settings.SetRunOptions(hitSound: DropdownToChangeHitAudioType.value);
    }

    public void SliderChangeSpeedRate(Text? text)
    {
        if (SliderToChangeSpeedRate == null) return;
        var v = SliderToChangeSpeedRate.value;
        Settings.ChooseSpeedRate(v);
        if (text != null) text.text = SpeedRateText(v);
    }

    /// <summary>"1.5 x".</summary>
    public static string SpeedRateText(float rate) => MathF.Round(rate, 2).ToString(CultureInfo.InvariantCulture) + " x";
}
