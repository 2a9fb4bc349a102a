using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Guided;

/// <summary>
/// What the tutorial and the cooking stage share: a fixed chart played on the ordinary stage machinery with a
/// script of its own on a stage track, dialog panels placed on the canvas, pause and resume (the game clock
/// stands still, the character and the hit points are off, music and timeline wait), restart and leaving.
/// </summary>
public abstract class GuidedStage : GameBehaviour, IStageController
{
    public GameObject? PausePanel, PauseButton, PauseToTriangleImg;
    /// <summary>The scrolling background: a looping video with an animator that speeds it up and slows it down.</summary>
    public GameObject? BackgroundVideo;
    /// <summary>The audible music, carrying the music starter.</summary>
    public GameObject? BackgroundMusic;
    public GameObject? BackgroundMusicGenerator;
    public GameObject? BackgroundMusicGeneratorControl;
    public GameObject? PlayerObjectInPlayMode, TopPointInPlayMode, BottomPointInPlayMode;
    public GameObject? TopBottomTouchButtonGroup, LeftRightTouchButtonGroup;

    public bool HasPaused;
    public GameObject? UICanvas;
    /// <summary>The dialog panel template; each conversation plays on a copy of it.</summary>
    public GameObject? DialogTipControl;
    public ChartPlayer? ChartPlayer, BaseChartPlayer;
    public bool EnablePlayerControl;

    public abstract string ChartPath { get; }
    public abstract string SongId { get; }
    public abstract string StageTrack { get; }
    public abstract string SceneName { get; }
    /// <summary>The background video is paused with the stage (the tutorial's is).</summary>
    protected virtual bool PausesVideo => true;
    protected abstract void OnStageEvent(ChartEvent e);

    /// <summary>Whether resuming gives the character back to the player.</summary>
    protected virtual bool CharacterMayAct => EnablePlayerControl;

    public AudioSource? StageMusicSource => BackgroundMusic != null ? BackgroundMusic.GetComponent<AudioSource>() : null;

    /// <summary>The meter fills and drains here as on a stage, so the overclock the tutorial teaches can be seen and run.</summary>
    public bool StageMeterRuns => !HasPaused;

    protected AudioSource? Music => StageMusicSource;
    protected AudioSource? Timeline => ChartPlayer != null ? ChartPlayer.audioSource : null;
    protected VideoPlayer? Video => BackgroundVideo != null ? BackgroundVideo.GetComponent<VideoPlayer>() : null;

    /// <summary>The menu music's mute as this stage found it, given back on every way out.</summary>
    private (AudioSource source, bool mute)? menuMusicFound;

    protected override void Awake()
    {
        Application.targetFrameRate = Profile.Settings.Fps;
        MuteMenuMusic();
        if (BaseChartPlayer != null)
        {
            ChartPlayer = Instantiate(BaseChartPlayer.gameObject).GetComponent<ChartPlayer>();
            if (ChartPlayer != null && ChartPlayer.LoadChart(ChartPath)) ChartPlayer.LoadSong(0, 0);
        }
        Settings.Choose(song: SongId);
        var generator = BackgroundMusicGeneratorControl != null ? BackgroundMusicGeneratorControl.GetComponent<NoteSpawner>() : null;
        if (generator != null) generator.ChartPlayer = ChartPlayer;
        Time.timeScale = 1;
        // The character's own sounds at the player's hit volume, as on a stage.
        if (PlayerObjectInPlayMode != null && PlayerObjectInPlayMode.GetComponent<AudioSource>() is { } voice)
            Vantor.Game.Core.SoundLevels.Effect(engine, voice);
        if (ChartPlayer != null)
        {
            BackgroundMusicGenerator = ChartPlayer.gameObject;
            ChartPlayer.RegisterForEvents(StageTrack, OnStageEvent);
        }
    }

    protected override void Update()
    {
        if (Stage.StagePause.Pressed(Input))
        {
            if (HasPaused) Resume();
            else Pause();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
    }

    protected override void OnDestroy()
    {
        ChartPlayer?.UnregisterForEvents(StageTrack, OnStageEvent);
        RestoreMenuMusic();
    }

    private void MuteMenuMusic()
    {
        var music = Find(MenuAudio.ObjectName)?.GetComponent<MenuAudio>()?.MusicSource;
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

    protected Runner? Character =>
        PlayerObjectInPlayMode != null ? PlayerObjectInPlayMode.GetComponent<Runner>() : null;

    private void SetPoints(bool on)
    {
        foreach (var point in new[] { TopPointInPlayMode, BottomPointInPlayMode })
        {
            var p = point != null ? point.GetComponent<HitPoint>() : null;
            if (p != null) p.enabled = on;
        }
    }

    /// <summary>Places a copy of the dialog template, playing <paramref name="title"/>, on the canvas.</summary>
    protected DialogPlayer? ShowDialog(string title, bool noise, float? autoPlaySeconds = null)
    {
        var template = DialogTipControl;
        var canvas = UICanvas;
        var panel = template != null ? template.GetComponent<DialogPlayer>() : null;
        if (panel == null || canvas == null)
        {
            Log.Warn($"{SceneName}: no dialog panel to show \"{title}\"");
            return null;
        }
        panel.DialogTitleName = title;
        var copy = Instantiate(template!, canvas.transform).GetComponent<DialogPlayer>();
        if (copy == null) return null;
        copy.gameObject.SetActive(true);
        if (autoPlaySeconds is { } s) copy.AutoPlaySpeed = s;
        var n = copy.GetComponent<NoiseOverlay>();
        if (n != null) n.StartNoiseEffect = noise;
        return copy;
    }

    public void Pause()
    {
        if (Character is { } c) c.enabled = false;
        SetPoints(false);
        HasPaused = true;
        Time.timeScale = 0;
        PausePanel?.SetActive(true);
        PauseToTriangleImg?.SetActive(true);
        if (PausesVideo) Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
    }

    public void Resume()
    {
        if (!HasPaused) return;
        if (Character is { } c && CharacterMayAct) c.enabled = true;
        SetPoints(true);
        HasPaused = false;
        Time.timeScale = 1;
        PausePanel?.SetActive(false);
        PauseToTriangleImg?.SetActive(false);
        if (PausesVideo) Video?.Play();
        if (!SongHeld) ResumeSong();
    }

    /// <summary>The tutorial holds its song (not the game clock) while a lesson's line is still being read.</summary>
    protected virtual bool SongHeld => false;

    /// <summary>Music and timeline go on from where they were paused, the music's delayed start kept in place.</summary>
    protected void ResumeSong()
    {
        var timeline = Timeline;
        var music = Music;
        if (timeline != null && music != null)
        {
            var t = timeline.time;
            var lead = MusicController.MusicLead(Settings);
            // Paused before its delayed start: the start kept its place on the mixer's clock against the timeline.
            if (music.isScheduled) music.UnPause();
            else if (!music.isPlaying && t <= lead) music.PlayDelayed(lead - t);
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

    public abstract void Retreat(string retreatToScene);
}
