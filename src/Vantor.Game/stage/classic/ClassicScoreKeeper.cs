using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;

namespace Vantor.Game.Stage.Classic;

/// <summary>
/// The classic stage's score keeper: score, combo, the health bar and the skill meter that starts an overclock
/// by itself when full; pause, resume, restart, retreat and the end of the run. When health runs out the
/// character dies and the classic stage's own results follow over the stage: distance, score, combo and time,
/// with records of their own (a song's results and records are never touched). One per scene; the first one
/// found serves every other component.
/// </summary>
public sealed class ClassicScoreKeeper : GameBehaviour
{
    public const string SelectSongScene = "SelectSongScene", EndScene = "EndScene";
    /// <summary>Seconds from the "Die" state to the results.</summary>
    public const float DieSeconds = 0.667f;

    public Text? ScoreUI, ComboUI, HealthUI;
    public int MaxHealth = 100, MaxSkill = 100;
    public GameObject? Panel;
    public VideoPlayer? BackgroundVideo;
    public AudioSource? BackgroundMusic;
    /// <summary>Speed of the shown health towards the target (fraction of the distance per second).</summary>
    public float HealReduceTime = 8f;
    public float SkillreduceTime;
    public float Healthnum, CurHealth, SkillNum, CurSkill;
    public bool IsSkill;
    public int ScoreNum, ComBoNum, MaxCombo, PerfectCount, GreatCount, MissCount;
    public Image? HealthBar, SkillBar;
    /// <summary>The character whose collider goes off and whose state becomes "Die".</summary>
    public ClassicRunner? Player;
    /// <summary>The run's own results panel.</summary>
    public ClassicResults? Results;
    /// <summary>Seconds of running so far (paused time not counted).</summary>
    public float RunSeconds;

    /// <summary>How far she has run: one world unit a metre, at the notes' speed.</summary>
    public int Distance => (int)MathF.Floor(RunSeconds * Settings.BallSpeed);

    public bool IsDead { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The scene's score keeper: the first one found.</summary>
    public static ClassicScoreKeeper? Of(GameEngine engine) => engine.FindObjectOfType<ClassicScoreKeeper>();

    protected override void Start()
    {
        ScoreNum = ComBoNum = 0;
        SkillNum = CurSkill = 0;
        Healthnum = CurHealth = MaxHealth;
        Panel?.SetActive(false);
        Time.timeScale = 1;
        // The stage's own song replaces the menu music, which comes back as it was when the stage goes.
        var menu = Vantor.Game.Core.MenuAudio.S(engine)?.MusicSource;
        if (menu != null && menuMusicFound is null)
        {
            menuMusicFound = (menu, menu.mute);
            // Music still sounding fades out instead of stopping dead, as on the main stage.
            if (menu is { isPlaying: true, mute: false, fadeLevel: > 0f }) menu.FadeTo(0, MainStageControl.MenuFadeSeconds);
            else menu.mute = true;
        }
        if (BackgroundMusic != null)
        {
            Vantor.Game.Core.SoundLevels.Music(engine, BackgroundMusic);
            if (!BackgroundMusic.isPlaying) BackgroundMusic.Play();
        }
        Show();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!IsDead) RunSeconds += dt;
        Healthnum += (CurHealth - Healthnum) * Math.Clamp(HealReduceTime * dt, 0, 1);
        if (MathF.Abs(CurHealth - Healthnum) < 0.01f) Healthnum = CurHealth;
        if (!IsSkill && MathF.Abs(SkillNum - MaxSkill) < 0.5f)
        {
            CurSkill = 0;
            IsSkill = true;
        }
        else if (IsSkill && MathF.Abs(SkillNum) < 1)
        {
            IsSkill = false;
        }
        SkillreduceTime = IsSkill ? dt / 3 : 3 * dt;
        SkillNum += (CurSkill - SkillNum) * Math.Clamp(SkillreduceTime, 0, 1);
        Show();
        if (StagePause.Pressed(Input) && !IsDead && Results is not { IsOpen: true })
        {
            if (IsPaused) Resume();
            else Pause();
        }
    }

    private void Show()
    {
        if (ScoreUI != null) ScoreUI.text = ScoreNum.ToString(CultureInfo.InvariantCulture);
        if (ComboUI != null) ComboUI.text = ComBoNum.ToString(CultureInfo.InvariantCulture);
        if (HealthUI != null) HealthUI.text = Number(CurHealth) + "/" + MaxHealth.ToString(CultureInfo.InvariantCulture);
        if (HealthBar != null) HealthBar.fillAmount = MaxHealth > 0 ? Math.Clamp(Healthnum / MaxHealth, 0, 1) : 0;
        if (SkillBar != null) SkillBar.fillAmount = MaxSkill > 0 ? Math.Clamp(SkillNum / MaxSkill, 0, 1) : 0;
    }

    private static string Number(float v) => MathF.Max(0, MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds the points and one to the combo.</summary>
    public void ScoreUpdate(int points)
    {
        ScoreNum += points;
        ComBoNum++;
        if (ComBoNum > MaxCombo) MaxCombo = ComBoNum;
    }

    public void SkillUpdate(float amount) => CurSkill = Math.Clamp(CurSkill + amount, 0, MaxSkill);

    /// <summary>Takes damage off the shown health and breaks the combo; at 0 the character dies and the results follow.</summary>
    public void HealthUpdate(float damage)
    {
        if (IsDead) return;
        CurHealth = Healthnum - damage;
        ComBoNum = 0;
        if (CurHealth > 0) return;
        CurHealth = 0;
        IsDead = true;
        if (Player != null)
        {
            if (Player.PlayerCollider != null) Player.PlayerCollider.enabled = false;
            Player.SetState(ClassicRunner.Die);
        }
        Invoke(nameof(ToEndScene), DieSeconds);
    }

    public void Pause()
    {
        IsPaused = true;
        Time.timeScale = 0;
        Panel?.SetActive(true);
        BackgroundVideo?.Pause();
        BackgroundMusic?.Pause();
    }

    public void Resume()
    {
        IsPaused = false;
        Time.timeScale = 1;
        Panel?.SetActive(false);
        BackgroundVideo?.Play();
        BackgroundMusic?.UnPause();
    }

    // Leaving always lets the clock run again: the next scene must not start frozen. The stage is opened from
    // the hub, so it goes back there.
    public void Retreat()
    {
        Time.timeScale = 1;
        StartRoutes.OpenHub(engine);
    }

    public void Restart() => Leave(SceneManager.activeSceneName);

    /// <summary>The run's own results over the stage, its records kept; without a panel, the results scene.</summary>
    public void ToEndScene()
    {
        if (Results == null)
        {
            Leave(EndScene);
            return;
        }
        // The city stops under the results.
        Time.timeScale = 0;
        BackgroundMusic?.Pause();
        Results.Show(Distance, ScoreNum, MaxCombo, RunSeconds);
    }

    private (AudioSource source, bool mute)? menuMusicFound;

    protected override void OnDestroy()
    {
        if (menuMusicFound is { } found && !found.source.IsDestroyed)
        {
            found.source.mute = found.mute;
            found.source.FadeTo(1, MainStageControl.MenuFadeSeconds);
        }
        menuMusicFound = null;
    }

    private void Leave(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(scene);
    }
}
