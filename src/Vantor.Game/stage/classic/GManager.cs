using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.StateMachines;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;

namespace Vantor.Game.Stage.Classic;

/// <summary>
/// The classic stage's score keeper: score, combo, the health bar and the skill meter that starts an overclock
/// by itself when full; pause, resume, restart, retreat and the end of the run. When health runs out the
/// character dies and the results follow, with no result record of their own (the classic run keeps none).
/// One per scene; the first one found serves every other component.
/// </summary>
public sealed class GManager : GameBehaviour
{
    public const string SelectSongScene = "SelectSongScene", EndScene = "EndScene";
    /// <summary>Seconds from the "Die" state to the results.</summary>
    public const float DieSeconds = 0.667f;

    public Text? scoreUI, comboUI, healthUI;
    public int maxHealth = 100, maxSkill = 100;
    public GameObject? panel;
    public VideoPlayer? background_video;
    public AudioSource? background_music;
    /// <summary>Speed of the shown health towards the target (fraction of the distance per second).</summary>
    public float healReduceTime = 8f;
    public float skillreduceTime;
    public float healthnum, curHealth, skillNum, curSkill;
    public bool isSkill;
    public int scoreNum, comBoNum, max_combo, perfect_count, great_count, miss_count;
    public Image? healthBar, skillBar;
    /// <summary>The character whose collider goes off and whose state becomes "Die".</summary>
    public Player? player;

    public bool is_dead { get; private set; }
    public bool is_paused { get; private set; }

    /// <summary>The scene's score keeper: the first one found.</summary>
    public static GManager? Of(GameEngine engine) => engine.FindObjectOfType<GManager>();

    protected override void Start()
    {
        scoreNum = comBoNum = 0;
        skillNum = curSkill = 0;
        healthnum = curHealth = maxHealth;
        panel?.SetActive(false);
        Time.timeScale = 1;
        // The stage's own song replaces the menu music, which comes back as it was when the stage goes.
        var menu = Vantor.Game.Settings.BackgroundMuisc.S(engine)?.music_source;
        if (menu != null && menuMusicFound is null)
        {
            menuMusicFound = (menu, menu.mute);
            // Music still sounding fades out instead of stopping dead, as on the main stage.
            if (menu is { isPlaying: true, mute: false, fadeLevel: > 0f }) menu.FadeTo(0, game_control.MenuFadeSeconds);
            else menu.mute = true;
        }
        if (background_music != null)
        {
            Vantor.Game.Settings.SoundLevels.Music(engine, background_music);
            if (!background_music.isPlaying) background_music.Play();
        }
        Show();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        healthnum += (curHealth - healthnum) * Math.Clamp(healReduceTime * dt, 0, 1);
        if (MathF.Abs(curHealth - healthnum) < 0.01f) healthnum = curHealth;
        if (!isSkill && MathF.Abs(skillNum - maxSkill) < 0.5f)
        {
            curSkill = 0;
            isSkill = true;
        }
        else if (isSkill && MathF.Abs(skillNum) < 1)
        {
            isSkill = false;
        }
        skillreduceTime = isSkill ? dt / 3 : 3 * dt;
        skillNum += (curSkill - skillNum) * Math.Clamp(skillreduceTime, 0, 1);
        Show();
        if (StagePause.Pressed(Input) && !is_dead)
        {
            if (is_paused) Resume();
            else Pause();
        }
    }

    private void Show()
    {
        if (scoreUI != null) scoreUI.text = scoreNum.ToString(CultureInfo.InvariantCulture);
        if (comboUI != null) comboUI.text = comBoNum.ToString(CultureInfo.InvariantCulture);
        if (healthUI != null) healthUI.text = Number(curHealth) + "/" + maxHealth.ToString(CultureInfo.InvariantCulture);
        if (healthBar != null) healthBar.fillAmount = maxHealth > 0 ? Math.Clamp(healthnum / maxHealth, 0, 1) : 0;
        if (skillBar != null) skillBar.fillAmount = maxSkill > 0 ? Math.Clamp(skillNum / maxSkill, 0, 1) : 0;
    }

    private static string Number(float v) => MathF.Max(0, MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds the points and one to the combo.</summary>
    public void ScoreUpdate(int points)
    {
        scoreNum += points;
        comBoNum++;
        if (comBoNum > max_combo) max_combo = comBoNum;
    }

    public void SkillUpdate(float amount) => curSkill = Math.Clamp(curSkill + amount, 0, maxSkill);

    /// <summary>Takes damage off the shown health and breaks the combo; at 0 the character dies and the results follow.</summary>
    public void HealthUpdate(float damage)
    {
        if (is_dead) return;
        curHealth = healthnum - damage;
        comBoNum = 0;
        if (curHealth > 0) return;
        curHealth = 0;
        is_dead = true;
        if (player != null)
        {
            if (player.playerCollider != null) player.playerCollider.enabled = false;
            player.SetState(Player.Die);
        }
        Invoke(nameof(ToEndScene), DieSeconds);
    }

    public void Pause()
    {
        is_paused = true;
        Time.timeScale = 0;
        panel?.SetActive(true);
        background_video?.Pause();
        background_music?.Pause();
    }

    public void Resume()
    {
        is_paused = false;
        Time.timeScale = 1;
        panel?.SetActive(false);
        background_video?.Play();
        background_music?.UnPause();
    }

    // Leaving always lets the clock run again: the next scene must not start frozen.
    public void Retreat() => Leave(SelectSongScene);

    public void Restart() => Leave(SceneManager.activeSceneName);

    /// <summary>The results, with no result record written.</summary>
    public void ToEndScene() => Leave(EndScene);

    private (AudioSource source, bool mute)? menuMusicFound;

    protected override void OnDestroy()
    {
        if (menuMusicFound is { } found && !found.source.IsDestroyed)
        {
            found.source.mute = found.mute;
            found.source.FadeTo(1, game_control.MenuFadeSeconds);
        }
        menuMusicFound = null;
    }

    private void Leave(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(scene);
    }
}
