using System.Globalization;
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Scoring;

namespace Vantor.Game.Stage;

/// <summary>
/// What the score keeper needs from a scene controller other than the stage control (the chart recorder,
/// the cooking stage): the audible music, and whether the shown skill meter follows its target this frame.
/// </summary>
public interface IStageController
{
    /// <summary>The audible music source, or null when the controller has none.</summary>
    AudioSource? StageMusicSource { get; }

    /// <summary>True for the stage control and the chart recorder while they are not paused; false otherwise.</summary>
    bool StageMeterRuns { get; }
}

/// <summary>
/// The score keeper on "game_manager": score, combo, judgement counts, the skill meter and the overclock a
/// full meter starts; at the end of a stage it grades the run, stores records and flags, draws archive files
/// to unlock, hands the results over and loads the results scene.
/// </summary>
public sealed class ScoreKeeper : GameBehaviour, IScoreKeeper
{
    public Text? ScoreUI, ComboUI;
    public int MaxSkill = ScoreRules.MaxSkill;
    public float SkillreduceTime;
    public float SkillNum;
    public float CurSkill;
    public bool IsInOverclock;
    public bool EnableOverclockManually;
    public int ScoreNum;
    public float BonusRateInOverclock = ScoreRules.BonusRate;
    public int ComBoNum, MaxCombo;
    public int PerfectCount { get; set; }
    public int GreatCount { get; set; }
    public int MissCount { get; set; }
    public int PassCount { get; set; }
    public int EarlyCount { get; set; }
    public int LateCount { get; set; }
    public int NoteCount { get; set; }
    public int NoteCountTotal { get; set; }
    public int BossAttackCount { get; set; }
    public int BossAttackCountTotal { get; set; }
    public int CountForJudgeFullCombo;
    public Image? SkillBar;
    public GameObject? RecorderControlObj;
    public AudioSource? BackgroundMusic;
    public float BackgroundMusicRateInOverclock = 0.35f;
    public AudioClip? EndAudioClip;
    public bool ChaosuanClearScreen;
    public bool IsInRecorderSongMode;
    public StageFlash? ScreenChangeClass;

    /// <summary>Draws archive files at the end of a stage; tests seed it.</summary>
    internal Random Random = new();

    private static readonly string[] ClearedTags = { "SkillBall", "Item", "Obstacle" };
    private static readonly Color MeterIdleColour = new(1, 1, 1, 0.8f);

    private AudioSource? overclockSound;
    private MainStageControl? stageControl;
    private IStageController? controller;
    private Animator? skillBarAnimator;
    private Animator? comboAnimator;

    protected override void Start()
    {
        ScoreNum = 0;
        ComBoNum = 0;
        SkillNum = 0;
        overclockSound = GetComponent<AudioSource>();
        RecorderControlObj ??= Find("self_build_control");
        stageControl = RecorderControlObj?.GetComponent<MainStageControl>();
        if (stageControl != null) BackgroundMusic = stageControl.BackgroundMusic?.GetComponent<AudioSource>() ?? BackgroundMusic;
        else
        {
            controller = RecorderControlObj?.GetComponent<IStageController>();
            BackgroundMusic = controller?.StageMusicSource ?? BackgroundMusic;
        }
        skillBarAnimator = SkillBar?.GetComponent<Animator>();
        comboAnimator = ComboUI?.GetComponent<Animator>();
    }

    protected override void Update()
    {
        var s = Settings;
        Duck();
        var now = Now;
        if (IsInOverclock && now >= overclockEnd) EndOverclock();

        if (ScoreRules.MeterFull(CurSkill, MaxSkill))
        {
            if (skillBarAnimator != null) skillBarAnimator.enabled = true;
            // A judgement that fills the meter starts the overclock at its own instant; skill given outside the
            // frame's judgements, or a press in manual mode, starts it now.
            var start = !s.IsManualBulletTime;
            if (s.IsManualBulletTime && (EnableOverclockManually || Input.GetKeyDown(s.KeycodeControlToBulletTime)))
            {
                start = true;
                EnableOverclockManually = false;
            }
            if (start && !IsInOverclock) StartOverclock(now);
            if (ChaosuanClearScreen) ClearScreen();
        }

        SkillreduceTime = IsInOverclock ? ScoreRules.DrainRate(Time.deltaTime) : ScoreRules.FillRate(Time.deltaTime);
        if (ScoreRules.MeterSpent(SkillNum)) ScreenChangeClass?.ScreenToWhite1();
        else ScreenChangeClass?.Init();

        if (stageControl != null ? !stageControl.HasPaused : controller is { StageMeterRuns: true })
            SkillNum = ScoreRules.FollowMeter(SkillNum, CurSkill, SkillreduceTime);

        if (SkillBar != null && MaxSkill != 0) SkillBar.fillAmount = SkillNum / MaxSkill;
    }

    protected override void LateUpdate() => ApplyJudged();

    // The frame's judgements, applied in the order of their instants so neither the bonus nor a combo reset
    // depends on which frame a judgement was reported in.
    private readonly record struct Judged(double At, int Order, int Points, float Skill, bool Miss);

    private readonly List<Judged> judged = new();

    // Every hit and Miss of the stage in the order applied: a Miss is known only when its note leaves the reach, a
    // frame or more after hits with later instants may have been applied, so the stage's max combo is counted again
    // from this list in the order of the instants at its end.
    private readonly List<(double At, int Order, bool Miss)> comboTrail = new();
    private bool comboOutsideTrail;
    private double overclockStart = double.NaN, overclockEnd = double.NaN;
    private NoteSpawner? spawner;

    /// <summary>Now on the chart timeline the hit points judge on: the song's time, or the game clock off the stage.</summary>
    private double Now
    {
        get
        {
            spawner ??= FindObjectOfType<NoteSpawner>();
            return spawner != null ? spawner.SongTime : Time.timeAsDouble;
        }
    }

    /// <summary>A judgement that is not a Miss, at <paramref name="at"/> on the chart timeline: counted with the frame's others.</summary>
    public void Judge(double at, int points, float skill) =>
        judged.Add(new Judged(double.IsFinite(at) ? at : Now, judged.Count, points, skill, false));

    /// <summary>A Miss whose window closed at <paramref name="at"/>: the combo resets there among the frame's judgements.</summary>
    public void Missed(double at)
    {
        MissCount++;
        CountForJudgeFullCombo++;
        judged.Add(new Judged(double.IsFinite(at) ? at : Now, judged.Count, 0, 0f, true));
    }

    private void ApplyJudged()
    {
        if (judged.Count == 0) return;
        judged.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        var s = Settings;
        foreach (var j in judged)
        {
            comboTrail.Add((j.At, comboTrail.Count, j.Miss));
            if (IsInOverclock && j.At >= overclockEnd) EndOverclock();
            if (j.Miss)
            {
                ComBoNum = 0;
                if (ComboUI != null) ComboUI.text = "0";
                continue;
            }
            var inOverclock = ScoreRules.InOverclock(j.At, overclockStart, MaxSkill);
            (ComBoNum, MaxCombo) = ScoreRules.AddCombo(ComBoNum, MaxCombo);
            ScoreNum = ScoreRules.AddPoints(ScoreNum, j.Points, inOverclock, BonusRateInOverclock);
            CurSkill = ScoreRules.AddSkill(CurSkill, j.Skill, inOverclock);
            if (!s.IsManualBulletTime && !inOverclock && ScoreRules.MeterFull(CurSkill, MaxSkill)) StartOverclock(j.At);
        }
        judged.Clear();
        comboAnimator?.Play("combo_num_ani", 0, 0f);
        if (ComboUI != null) ComboUI.text = ComBoNum.ToString(CultureInfo.InvariantCulture);
        if (ScoreUI != null) ScoreUI.text = ScoreNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The heard song (found afresh: a recorder picks its song after this starts), not the silent timeline.</summary>
    private AudioSource? HeardMusic =>
        stageControl != null ? stageControl.BackgroundMusic?.GetComponent<AudioSource>() ?? BackgroundMusic : controller?.StageMusicSource ?? BackgroundMusic;

    /// <summary>The music sits at the MUSIC level, ducked under the overclock sound while it plays; the mixer ramps each change.</summary>
    private void Duck()
    {
        BackgroundMusic = HeardMusic;
        if (BackgroundMusic == null) return;
        var duck = overclockSound is { isPlaying: true } ? BackgroundMusicRateInOverclock : 1f;
        BackgroundMusic.volume = Vantor.Game.Core.SoundLevels.MusicLevel(Settings) * duck;
    }

    /// <summary>Starts the overclock at <paramref name="at"/> on the chart timeline; it ends its fixed length later.</summary>
    private void StartOverclock(double at)
    {
        overclockSound?.Play();
        Duck();
        CurSkill = 0;
        overclockStart = at;
        overclockEnd = at + ScoreRules.OverclockSeconds(MaxSkill);
        SkillreduceTime = ScoreRules.DrainRate(Time.deltaTime);
        IsInOverclock = true;
        ScreenChangeClass?.ScreenToWhite();
    }

    private void EndOverclock()
    {
        IsInOverclock = false;
        if (SkillBar != null)
        {
            if (skillBarAnimator != null) skillBarAnimator.enabled = false;
            SkillBar.transform.localScale = Vector3.One;
            SkillBar.color = MeterIdleColour;
        }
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
        if (!other.CompareTag("Obstacle")) CountForJudgeFullCombo++;
    }

    public void ScoreUpdate(int points)
    {
        ScoreNum = ScoreRules.AddPoints(ScoreNum, points, IsInOverclock, BonusRateInOverclock);
        if (ScoreUI != null) ScoreUI.text = ScoreNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SkillUpdate(float amount)
    {
        CurSkill = ScoreRules.AddSkill(CurSkill, amount, IsInOverclock);
    }

    public void ComboUpdate()
    {
        comboOutsideTrail = true;
        (ComBoNum, MaxCombo) = ScoreRules.AddCombo(ComBoNum, MaxCombo);
        comboAnimator?.Play("combo_num_ani", 0, 0f);
        if (ComboUI != null) ComboUI.text = ComBoNum.ToString(CultureInfo.InvariantCulture);
    }

    public void ResetCombo()
    {
        comboOutsideTrail = true;
        ComBoNum = 0;
        if (ComboUI != null) ComboUI.text = "0";
        MissCount++;
        CountForJudgeFullCombo++;
    }

    public void EnableOverclockManuallyWithButton() => EnableOverclockManually = true;

    public void ToggleChangeChaosuanClearScreen() => ChaosuanClearScreen = !ChaosuanClearScreen;

    public void ToEndScene()
    {
        if (IsInRecorderSongMode)
        {
            SceneManager.LoadScene("test_for_self_build_song");
            return;
        }
        ApplyJudged();
        if (!comboOutsideTrail) MaxCombo = ScoreRules.MaxCombo(comboTrail);
        var profile = Profile;
        var result = StageResult.Of(ScoreNum, MaxCombo, PerfectCount, GreatCount, PassCount, MissCount, EarlyCount, LateCount);
        var accuracy = result.Accuracy;

        var member = profile.Journey.MemberName;
        var songId = Settings.NowSongCount - 1;
        var difficulty = profile.Journey.SelectedDifficulty;
        // A watched replay, a practice run or a stage auto-played at any moment is not a finished stage: no records, no archive draws.
        var counts = KeepsRecords(engine);
        // Everything the end of a stage writes, here and in the results, is committed as one.
        StageEndWrites.Begin(engine);
        if (counts)
        {
            profile.Progress.SetCompleted(member, songId, difficulty);
            if (ScoreNum > profile.Progress.Best(member)) profile.Progress.SetBest(member, ScoreNum);
            if (accuracy > profile.Progress.BestAccuracy(member)) profile.Progress.SetBestAccuracy(member, accuracy);
            if (MaxCombo > profile.Progress.BestCombo(member)) profile.Progress.SetBestCombo(member, MaxCombo);
        }

        profile.LastRun.NoteFullCollect = NoteCount > 0 && NoteCount >= NoteCountTotal;
        profile.LastRun.FullCombo = CountForJudgeFullCombo == 0;
        profile.LastRun.BeatBoss = BossAttackCount > 0 && BossAttackCount >= BossAttackCountTotal;

        var drawn = counts ? DrawArchiveFiles() : new List<int>();

        var save = GetComponent<ResultsHandover>() ?? gameObject.AddComponent<ResultsHandover>();
        save.DateSave(result.Score, result.Level, result.MaxCombo, result.Accuracy, result.Perfect, result.Early, result.Late, result.Great,
            result.Pass, result.Miss, songId, member, drawn);

        // The menu audio comes back as the stage found it: a player who muted it hears no end jingle.
        stageControl?.RestoreMenuAudio();
        // The end sound is a stage sound: it sounds over the change to the results, which start their music after it.
        Vantor.Game.Core.MenuAudio.S(engine)?.PlayStageEnd(EndAudioClip);
        SceneManager.LoadScene("EndScene");
    }

    /// <summary>The stage just played counts: not a watched replay or practice, and auto-play was never on.</summary>
    public static bool KeepsRecords(GameEngine engine) =>
        RunSettings.Of(engine).NoRecordsReason.Length == 0 && !engine.Service<StageInputs>().AutoPlayUsed;

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>
    /// Two draws, and a third half of the time; each takes one still-locked archive file uniformly (the same
    /// file may come up twice) and finds nothing when every file is open.
    /// </summary>
    private List<int> DrawArchiveFiles()
    {
        var archive = Profile.Archive;
        var drawn = new List<int>();
        var locked = new List<int>();
        for (var i = 0; i < Random.Next(2, 4); i++)
        {
            locked.Clear();
            for (var f = 0; f < GameData.FileCount; f++)
                if (archive.Locked(f)) locked.Add(f);
            if (locked.Count == 0) continue;
            var id = locked[Random.Next(locked.Count)];
            drawn.Add(id);
            archive.SetUnlockFileId(id);
        }
        return drawn;
    }
}
