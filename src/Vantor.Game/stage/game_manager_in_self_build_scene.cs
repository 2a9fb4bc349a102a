using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Results;

namespace Vantor.Game.Stage;

/// <summary>
/// What the score keeper needs from a scene controller other than the stage control (the chart recorder,
/// the cooking stage): the audible music, and whether the shown skill meter follows its target this frame.
/// </summary>
public interface IStageController
{
    /// <summary>The audible music source, or null when the controller has none.</summary>
    AudioSource? stage_music_source { get; }

    /// <summary>True for the stage control and the chart recorder while they are not paused; false otherwise.</summary>
    bool stage_meter_runs { get; }
}

/// <summary>
/// The score keeper on "game_manager": score, combo, judgement counts, the skill meter and the overclock a
/// full meter starts; at the end of a stage it grades the run, stores records and flags, draws archive files
/// to unlock, hands the results over and loads the results scene.
/// </summary>
public sealed class game_manager_in_self_build_scene : GameBehaviour, IScoreKeeper
{
    public Text? scoreUI, comboUI;
    public int maxSkill = 100;
    public float skillreduceTime;
    public float skillNum;
    public float curSkill;
    public bool is_in_chao_suan;
    public bool enable_chao_suan_manually;
    public int scoreNum;
    public float bonus_rate_in_chao_suan = 1.5f;
    public int comBoNum, max_combo;
    public int perfect_count { get; set; }
    public int great_count { get; set; }
    public int miss_count { get; set; }
    public int pass_count { get; set; }
    public int early_count { get; set; }
    public int late_count { get; set; }
    public int skillball_count { get; set; }
    public int skillball_count_total { get; set; }
    public int boss_attack_count { get; set; }
    public int boss_attack_count_total { get; set; }
    public int count_for_judge_full_combo;
    public Image? skillBar;
    public GameObject? self_build_control_obj;
    public AudioSource? background_music;
    public float background_music_rate_in_chao_suan = 0.35f;
    public AudioClip? end_audio_clip;
    public bool chaosuan_clear_screen;
    public bool is_in_self_build_song_mode;
    public ScreenChange? screen_change_class;

    /// <summary>Draws archive files at the end of a stage; tests seed it.</summary>
    internal Random random = new();

    private static readonly string[] ClearedTags = { "SkillBall", "Item", "Obstacle" };
    private static readonly Color MeterIdleColour = new(1, 1, 1, 0.8f);

    private AudioSource? overclock_sound;
    private game_control? stage_control;
    private IStageController? controller;
    private Animator? skillBarAnimator;
    private Animator? comboAnimator;

    protected override void Start()
    {
        scoreNum = 0;
        comBoNum = 0;
        skillNum = 0;
        overclock_sound = GetComponent<AudioSource>();
        self_build_control_obj ??= Find("self_build_control");
        stage_control = self_build_control_obj?.GetComponent<game_control>();
        if (stage_control != null) background_music = stage_control.background_music?.GetComponent<AudioSource>() ?? background_music;
        else
        {
            controller = self_build_control_obj?.GetComponent<IStageController>();
            background_music = controller?.stage_music_source ?? background_music;
        }
        skillBarAnimator = skillBar?.GetComponent<Animator>();
        comboAnimator = comboUI?.GetComponent<Animator>();
    }

    protected override void Update()
    {
        var s = Settings;
        Duck();

        if (curSkill >= maxSkill)
        {
            if (skillBarAnimator != null) skillBarAnimator.enabled = true;
            var start = !s.is_manual_bullet_time;
            if (s.is_manual_bullet_time && (enable_chao_suan_manually || Input.GetKeyDown(s.keycode_control_to_bullet_time)))
            {
                start = true;
                enable_chao_suan_manually = false;
            }
            if (start) StartOverclock();
            if (chaosuan_clear_screen) ClearScreen();
        }

        if (MathF.Abs(skillNum) < 1f)
        {
            is_in_chao_suan = false;
            if (skillBar != null)
            {
                if (skillBarAnimator != null) skillBarAnimator.enabled = false;
                skillBar.transform.localScale = Vector3.One;
                skillBar.color = MeterIdleColour;
            }
            skillreduceTime = Time.deltaTime * 3f;
            screen_change_class?.ScreenToWhite1();
        }
        else screen_change_class?.Init();

        if (stage_control != null ? !stage_control.has_paused : controller is { stage_meter_runs: true })
            skillNum += (curSkill - skillNum) * Math.Clamp(skillreduceTime, 0f, 1f);

        if (skillBar != null && maxSkill != 0) skillBar.fillAmount = skillNum / maxSkill;
    }

    /// <summary>The heard song (found afresh: a recorder picks its song after this starts), not the silent timeline.</summary>
    private AudioSource? HeardMusic =>
        stage_control != null ? stage_control.background_music?.GetComponent<AudioSource>() ?? background_music : controller?.stage_music_source ?? background_music;

    /// <summary>The music sits at the MUSIC level, ducked under the overclock sound while it plays; the mixer ramps each change.</summary>
    private void Duck()
    {
        background_music = HeardMusic;
        if (background_music == null) return;
        var duck = overclock_sound is { isPlaying: true } ? background_music_rate_in_chao_suan : 1f;
        background_music.volume = Vantor.Game.Settings.SoundLevels.MusicLevel(Settings) * duck;
    }

    private void StartOverclock()
    {
        overclock_sound?.Play();
        Duck();
        curSkill = 0;
        skillreduceTime = Time.deltaTime / 3f;
        is_in_chao_suan = true;
        screen_change_class?.ScreenToWhite();
    }

    private void ClearScreen()
    {
        foreach (var tag in ClearedTags)
            foreach (var go in FindGameObjectsWithTag(tag))
                Destroy(go);
    }

    /// <summary>A collider that got past the hit points breaks the full combo; obstacles slip by harmlessly.</summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Obstacle")) count_for_judge_full_combo++;
    }

    public void ScoreUpdate(int points)
    {
        scoreNum += is_in_chao_suan ? (int)(bonus_rate_in_chao_suan * points) : points;
        if (scoreUI != null) scoreUI.text = scoreNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SkillUpdate(float amount)
    {
        if (!is_in_chao_suan) curSkill += amount;
    }

    public void combo_update()
    {
        comBoNum++;
        comboAnimator?.Play("combo_num_ani", 0, 0f);
        max_combo = Math.Max(max_combo, comBoNum);
        if (comboUI != null) comboUI.text = comBoNum.ToString(CultureInfo.InvariantCulture);
    }

    public void reset_combo()
    {
        comBoNum = 0;
        if (comboUI != null) comboUI.text = "0";
        miss_count++;
        count_for_judge_full_combo++;
    }

    public void enable_chao_suan_manually_with_button() => enable_chao_suan_manually = true;

    public void toggle_change_chaosuan_clear_screen() => chaosuan_clear_screen = !chaosuan_clear_screen;

    /// <summary>Accuracy in percent: a Great counts half, a Pass whole; no judgements at all is 0.</summary>
    public static float Accuracy(int perfect, int great, int pass, int miss)
    {
        var n = perfect + pass + great + miss;
        return n == 0 ? 0f : (great * 0.5f + perfect + pass) * 100f / n;
    }

    public static string Grade(float accuracy) =>
        accuracy > 95f ? "S" : accuracy > 85f ? "A" : accuracy > 75f ? "B" : accuracy > 55f ? "C" : "D";

    public void ToEndScene()
    {
        if (is_in_self_build_song_mode)
        {
            SceneManager.LoadScene("test_for_self_build_song");
            return;
        }
        var prefs = PlayerPrefs;
        var accuracy = Accuracy(perfect_count, great_count, pass_count, miss_count);
        var level = Grade(accuracy);

        var member = prefs.GetString("MemberName");
        var songId = Settings.now_song_count - 1;
        var difficulty = prefs.GetInt("selected_song_difficulty");
        // A watched replay or a practice run is not a finished stage: no records, no archive draws.
        var counts = Settings.no_records_reason.Length == 0;
        if (counts)
        {
            prefs.SetString($"{member}_{songId}_{difficulty}_completed", "true");
            if (scoreNum > prefs.GetInt(member + "_Best")) prefs.SetInt(member + "_Best", scoreNum);
            if (accuracy > prefs.GetFloat(member + "_Accuracy")) prefs.SetFloat(member + "_Accuracy", accuracy);
            if (max_combo > prefs.GetInt(member + "_MaxCombo")) prefs.SetInt(member + "_MaxCombo", max_combo);
        }

        prefs.SetString("skillball_full_collect", Flag(skillball_count > 0 && skillball_count >= skillball_count_total));
        prefs.SetString("full_combo", Flag(count_for_judge_full_combo == 0));
        prefs.SetString("beat_boss", Flag(boss_attack_count > 0 && boss_attack_count >= boss_attack_count_total));

        var drawn = counts ? DrawArchiveFiles() : new List<int>();

        var save = GetComponent<SongDateSave>() ?? gameObject.AddComponent<SongDateSave>();
        save.DateSave(scoreNum, level, max_combo, accuracy, perfect_count, early_count, late_count, great_count,
            pass_count, miss_count, songId, member, drawn);

        // The menu audio comes back as the stage found it: a player who muted it hears no end jingle.
        stage_control?.restore_menu_audio();
        // The end sound is a stage sound: it sounds over the change to the results, which start their music after it.
        Vantor.Game.Settings.BackgroundMuisc.S(engine)?.PlayStageEnd(end_audio_clip);
        SceneManager.LoadScene("EndScene");
    }

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>
    /// Two draws, and a third half of the time; each takes one still-locked archive file uniformly (the same
    /// file may come up twice) and finds nothing when every file is open.
    /// </summary>
    private List<int> DrawArchiveFiles()
    {
        var prefs = PlayerPrefs;
        var drawn = new List<int>();
        var locked = new List<int>();
        for (var i = 0; i < random.Next(2, 4); i++)
        {
            locked.Clear();
            for (var f = 0; f < GameData.file_count; f++)
                if (prefs.GetString(PlayerStore.FileLockKey(f)) == "1") locked.Add(f);
            if (locked.Count == 0) continue;
            var id = locked[random.Next(locked.Count)];
            drawn.Add(id);
            prefs.SetString("unlock_file_id", id.ToString(CultureInfo.InvariantCulture));
        }
        return drawn;
    }
}
