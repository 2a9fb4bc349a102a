using System.Globalization;
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Guided;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>
/// The chart recorder on "self_build_control": loads the template chart of the chosen song and difficulty, records
/// lane presses into it (each moved back by the lead time, so its note arrives when the press was made), plays it on
/// the stage components, and edits it with music and notes standing still: scrub, pick a note, delete it or move it
/// by a step (seconds, or beats on the song's grid), undo and redo. Sharing lives in the other half of the class.
/// </summary>
public sealed partial class ChartRecorder : GameBehaviour, IStageController
{
    public const string Scene = "test_for_self_build_song";
    public const string TutorialDialog = "self_build_tutorial_dialog";
    public const string EditState = "skill_ball_in_edit_mode";
    public const string DeleteButton = "delete_this_event", MoveLeftButton = "move_left_this_event", MoveRightButton = "move_right_this_event";
    public const float RecordPointX = 3.5f, PlayPointX = -4.5f;
    public const int SampleRate = 44100;

    public GameObject? PausePanel, PauseButton, PauseToTriangleImg, StartPanel, BackgroundVideo;
    public GameObject? TopPointInRecorderMode, BottomPointInRecorderMode;
    public GameObject? PlayerObjectInPlayMode, TopPointInPlayMode, BottomPointInPlayMode;
    public GameObject? SelectModeUI, RecorderModeObjects, PlayModeObjects, GameManager;
    public Slider? ProgressBarUI;
    public List<GameObject> NoteS = new();
    public GameObject? TopHold;
    public bool StartBuildTopHold, IsBuildingTopHold;
    public int StartHoldSampleOfTop;
    public float HoldingTimeOfTop;
    public GameObject? BottomHold;
    public bool StartBuildBottomHold, IsBuildingBottomHold;
    public int StartHoldSampleOfBottom;
    public float HoldingTimeOfBottom;
    public bool IsRecorderMode;
    public Dropdown? SelectSongDropdown, SelectDifficultyDropdown;
    public string NowSongName = "";
    public int SongNum;
    public bool IsOriginalGameMode;
    public GameObject? BackgroundMusicGeneratorControl, BackgroundMusic;
    public AudioSource? PlayerAudio;
    public bool HasPaused;
    public ChartPlayer? ChartPlayer;
    public float TotalMusicLength;
    public ChartTrack? NoteTrack, HoldTrack, ObstacleTrack, StageTrack, BossAttackTrack;
    public GameObject? UICanvas;
    public bool IsInEditMode;
    public Slider? ChangePlaybackTimeSlider, ChangeMoveEventRateSlider;
    public float MoveEventRate = 0.1f;
    public GameObject? GameModeUIGroup, EditModeUIGroup;
    public GameObject? DialogTipControl;
    public ChartPlayer? BaseChartPlayer;
    public SkeletonAnimation? IrsaQuenRig, IrsaQuenRigUI;
    public Slider? ChangeMusicPlayDelaySlider;

    /// <summary>Moves snap to the song's beat grid, by <see cref="MoveStepBeats"/> beats a step, instead of seconds.</summary>
    public bool SnapToBeatGrid = true;
    public float MoveStepBeats = 0.25f;
    /// <summary>What the editor says about its last action (a step taken back, an upload refused).</summary>
    public Text? EditStatusText;
    /// <summary>The strip under the edit timeline showing the music's loudness around the cursor.</summary>
    public RawImage? WaveformUI;
    /// <summary>Seconds of music the waveform spans, centred on the cursor.</summary>
    public float WaveformSeconds = 6f;

    public readonly ChartEditHistory History = new();
    /// <summary>The note shown with its edit buttons.</summary>
    public Note? PickedNote;

    /// <summary>The lead-time shift: <c>DelayTime</c> × 44100, truncated.</summary>
    public int LeadSamples => (int)(Settings.DelayTime * SampleRate);

    public int CurrentSample => ChartPlayer != null ? ChartPlayer.GetCurrentSample() : 0;

    public AudioSource? StageMusicSource => BackgroundMusic != null ? BackgroundMusic.GetComponent<AudioSource>() : null;

    public bool StageMeterRuns => !HasPaused && !IsInEditMode;

    private AudioSource? Music => StageMusicSource;
    private AudioSource? Timeline => ChartPlayer != null ? ChartPlayer.audioSource : null;
    private VideoPlayer? Video => BackgroundVideo != null ? BackgroundVideo.GetComponent<VideoPlayer>() : null;
    private NoteSpawner? Spawner => BackgroundMusicGeneratorControl != null ? BackgroundMusicGeneratorControl.GetComponent<NoteSpawner>() : null;
    private readonly System.Random random = new();

    protected override void Awake()
    {
        Application.targetFrameRate = Profile.Settings.Fps;
        if (Profile.Journey.RecorderTutorial)
        {
            ShowTutorial();
            Profile.Journey.RecorderTutorial = false;
        }
        if (IsOriginalGameMode) return;
        if (Spawner is { } spawner) spawner.enabled = false;
        OnDropdownChangeSong();
    }

    protected override void Start()
    {
        StartSharing();
        UpdateSettingsForGame();
        GameModeUIGroup?.SetActive(true);
        EditModeUIGroup?.SetActive(false);
        ChangePlaybackTimeSlider?.gameObject.SetActive(false);
        foreach (var source in MenuAudioSources()) source.mute = true;
        if (IsOriginalGameMode) return;
        BackgroundMusic?.SetActive(false);
        SelectModeUI?.SetActive(true);
        Video?.Pause();
        if (ChangeMoveEventRateSlider != null) MoveEventRate = ChangeMoveEventRateSlider.value;
    }

    private IEnumerable<AudioSource> MenuAudioSources() => Find("Audio")?.GetComponents<AudioSource>() ?? Enumerable.Empty<AudioSource>();

    public void UpdateSettingsForGame()
    {
        Vantor.Game.Core.SoundLevels.Music(engine, Music);
        Vantor.Game.Core.SoundLevels.Effect(engine, PlayerAudio);
    }

    private AudioClip? hitClip;

    /// <summary>A recorded press sounds the player's chosen hit sound at the HIT level, as on a stage.</summary>
    private void PlayHit()
    {
        hitClip ??= Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + Profile.Settings.HitSound);
        // The character is hidden while recording: its source cannot sound then, so the control keeps one of its own.
        var source = PlayerAudio is { isActiveAndEnabled: true } p ? p
            : (transform.Find("hit_sound") ?? GameObject.CreateChild(gameObject, "hit_sound").transform).gameObject.GetComponent<AudioSource>()
              ?? transform.Find("hit_sound")!.gameObject.AddComponent<AudioSource>();
        if (hitClip == null) return;
        Vantor.Game.Core.SoundLevels.Effect(engine, source);
        source.PlayOneShot(hitClip);
    }

    /// <summary>Seconds ahead a played-back note's hit sound is put on the audio clock: within a frame or two, so a pause can still take it back.</summary>
    public const double PlayBackLookAhead = 0.1;

    private readonly Dictionary<Note, AudioSource> playedBack = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// In play mode each note sounds the chosen hit sound at the HIT level the moment it reaches its hit point, to the
    /// sample on the audio clock, whether or not it is pressed: the chart is heard as it was recorded.
    /// </summary>
    private void SoundPlayedBack()
    {
        foreach (var gone in playedBack.Keys.Where(b => b.IsDestroyed).ToList()) playedBack.Remove(gone);
        foreach (var ball in FindObjectsOfType<Note>())
        {
            if (ball.gameObject.IsTemplate || ball.AlreadyBeJudge || playedBack.ContainsKey(ball)) continue;
            if (!(ball.CompareTag("SkillBall") || ball.GetComponentInChildren<Collider2D>(true) is { } c && c.CompareTag("XueQing_head"))) continue;
            var due = ball.SongSecondsToDue;
            if (due > PlayBackLookAhead || due < -PlayBackLookAhead) continue;
            if (ball.GetComponentInChildren<AudioSource>(true) is not { clip: not null } source || !source.isActiveAndEnabled) continue;
            Vantor.Game.Core.SoundLevels.Effect(engine, source);
            source.PlayDelayed(Math.Max(0, due));
            playedBack[ball] = source;
        }
    }

    /// <summary>Hit sounds put on the clock for notes not yet due are taken back when the stage stops (pause, edit).</summary>
    private void TakeBackPlayedBack()
    {
        foreach (var (ball, source) in playedBack.ToList())
        {
            if (ball.IsDestroyed || source.IsDestroyed || ball.SongSecondsToDue <= 0) continue;
            source.Stop();
            playedBack.Remove(ball);
        }
    }

    // ----- Charts -----

    public void OnDropdownChangeSong()
    {
        var song = OptionText(SelectSongDropdown);
        // The options show the difficulty in the player's language; the chart keeps its stored name.
        var difficulty = SelectDifficultyDropdown is { } d && d.value >= 0 && d.value < ChartChecker.Difficulties.Length
            ? ChartChecker.Difficulties[d.value] : "";
        if (song.Length == 0 || difficulty.Length == 0) return;
        Settings.Choose(song: song);
        Settings.Choose(difficulty: difficulty);
        History.Clear();
        UpdateChartPlayer(TemplatePath(song, difficulty));
    }

    public static string TemplatePath(string song, string difficulty) => $"self_build_Chartwright/{song}_{difficulty}/{song}_{difficulty}";

    private static string OptionText(Dropdown? d) =>
        d != null && d.value >= 0 && d.value < d.options.Count ? d.options[d.value].text : "";

    public void UpdateChartPlayer(string chartPath)
    {
        if (ChartPlayer != null) Destroy(ChartPlayer.gameObject);
        ChartPlayer = null;
        if (BaseChartPlayer == null) return;
        ChartPlayer = Instantiate(BaseChartPlayer.gameObject).GetComponent<ChartPlayer>();
        if (ChartPlayer == null) return;
        ChartPlayer.gameObject.SetActive(true);
        if (ChartPlayer.LoadChart(chartPath)) ChartPlayer.LoadSong(0, 0);
        else Log.Warn($"recorder: no chart template \"{chartPath}\"");
        LoadDraft(chartPath);
        var spawner = Spawner;
        if (spawner != null)
        {
            spawner.ChartPlayer = ChartPlayer;
            BackgroundMusic = spawner.BackgroundMusic;
        }
        var chart = ChartPlayer.chart?.charts[0];
        var song = Settings.NowSongName;
        NoteTrack = chart?.GetOrAddTrack(song + "Ball");
        HoldTrack = chart?.GetOrAddTrack(song + "Bar");
        ObstacleTrack = chart?.GetOrAddTrack(song + "Obstacle");
        StageTrack = chart?.GetOrAddTrack(song + "Stage");
        BossAttackTrack = chart?.GetOrAddTrack(song + "BossAttack");
        var clip = ChartPlayer.clip;
        if (Music is { } music) music.clip = clip;
        TotalMusicLength = clip?.length ?? 0;
        waveformPeaks = null;
    }

    // ----- Modes -----

    public void SelectRecorderMode() => EnterMode(record: true);

    public void SelectPlaySongMode() => EnterMode(record: false);

    private void EnterMode(bool record)
    {
        IsRecorderMode = record;
        if (Spawner is { } spawner)
        {
            spawner.PointX = record ? RecordPointX : PlayPointX;
            spawner.enabled = true;
        }
        SelectModeUI?.SetActive(false);
        // A mode chosen from a panel (a shared chart's row) closes it: the start button is next.
        foreach (var m in FindObjectsOfType<Ui.Modal>())
            if (m.IsOpen && m.gameObject != PausePanel) m.Hide();
        PlayModeObjects?.SetActive(!record);
        RecorderModeObjects?.SetActive(record);
        StartPanel?.SetActive(true);
        // The stage stands still until START; a tutorial still open would freeze with it, so it goes.
        foreach (var d in FindObjectsOfType<DialogPlayer>())
            if (d.gameObject != DialogTipControl) Destroy(d.DialogControl ?? d.gameObject);
        Time.timeScale = 0;
    }

    public void SetStartTime()
    {
        PauseButton?.SetActive(true);
        StartPanel?.SetActive(false);
        Time.timeScale = 1;
        Video?.Play();
        BackgroundMusic?.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsOriginalGameMode && IsRecorderMode) SaveRecorderSongIntoChart();
        if (ProgressBarUI != null && Music is { } music && TotalMusicLength > 0)
            ProgressBarUI.value = music.time / TotalMusicLength;
        if (IsInEditMode) PickNote();
        if (!IsOriginalGameMode && !IsRecorderMode && StageMeterRuns && BackgroundMusic is { activeSelf: true }) SoundPlayedBack();
        HoldPreview(top: true);
        HoldPreview(top: false);
        // Before the song starts there is nothing to pause (the mode panel and the start button wait on their own).
        // Enter presses START on the ready panel.
        if (StartPanel is { activeInHierarchy: true } && (Input.GetKeyDown("return") || Input.GetKeyDown("enter")) && !OtherPanelOpen() && !HasPaused)
            SetStartTime();
        // In edit mode (a generated chart opens there before its song starts) Escape pauses too.
        if (Input.GetKeyDown("escape") && (SongStarted || IsInEditMode) && !panelOpenLastFrame && !OtherPanelOpen()
            && pauseChangedFrame != Time.frameCount)
        {
            if (HasPaused) Resume();
            else Pause();
        }
        if (Input.GetKey("tab") && Input.GetKeyDown("escape")) Restart();
        if (Input.GetKey("tab") && Input.GetKeyDown("backspace"))
            GameManager?.GetComponent<ScoreKeeper>()?.ToEndScene();
        if (IsInEditMode && (Input.GetKey("left ctrl") || Input.GetKey("right ctrl")))
        {
            if (Input.GetKeyDown("z")) UndoEdit();
            else if (Input.GetKeyDown("y")) RedoEdit();
        }
    }

    // Whichever runs first this frame, an Escape that closes a panel is not also a pause.
    private bool panelOpenLastFrame;

    protected override void LateUpdate() => panelOpenLastFrame = OtherPanelOpen();

    /// <summary>A panel of the kit other than the pause panel is open: Escape is its to close, not a pause.</summary>
    private bool OtherPanelOpen() => FindObjectsOfType<Ui.Modal>().Any(m => m.IsOpen && m.gameObject != PausePanel);

    // ----- Recording -----

    /// <summary>
    /// Lane keys reach the chart only once the song has started and while nothing else has the keyboard: keys typed
    /// into a field, or pressed with a panel open (the pause panel too), are that panel's.
    /// </summary>
    public bool LanesTakeKeys => SongStarted && !panelOpenLastFrame && !AnyPanelOpen() && !FieldFocused();

    private bool SongStarted => BackgroundMusic != null && BackgroundMusic.activeSelf;

    private bool AnyPanelOpen() => FindObjectsOfType<Ui.Modal>().Any(m => m.IsOpen);

    private bool FieldFocused() =>
        EventSystem.Of(engine).currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    public void SaveRecorderSongIntoChart()
    {
        var s = Settings;
        // A hold begun before a panel opened still ends on its key's release.
        if (Input.GetKeyUp(s.KeycodeControlToBuildTopHold)) EndHold(top: true);
        if (Input.GetKeyUp(s.KeycodeControlToBuildBottomHold)) EndHold(top: false);
        if (!LanesTakeKeys) return;
        if (Pressed(s.KeycodeControlToUp, 3)) RecordNote(top: true, special: null);
        if (Pressed(s.KeycodeControlToUp, 2)) RecordNote(top: true, special: 17);
        if (Pressed(s.KeycodeControlToDown, 0)) RecordNote(top: false, special: null);
        if (Pressed(s.KeycodeControlToDown, 2)) RecordNote(top: false, special: 3);
        if (Pressed(s.KeycodeControlToDown, 1)) RecordNote(top: false, special: 4);
        if (Input.GetKeyDown(s.KeycodeControlToPlaceObstacle)) RecordObstacle();
        if (Input.GetKeyDown(s.KeycodeControlToBuildTopHold)) StartHold(top: true);
        if (Input.GetKeyDown(s.KeycodeControlToBuildBottomHold)) StartHold(top: false);
    }

    private bool Pressed(IReadOnlyList<string> keys, int index) => index < keys.Count && keys[index].Length > 0 && Input.GetKeyDown(keys[index]);

    /// <summary>An ordinary note (a random look of three), or special note 3, 4 or 17, at the current sample less the lead.</summary>
    private void RecordNote(bool top, int? special)
    {
        if (!SongStarted) return;
        PlayHit();
        var marker = top ? TopPointInRecorderMode : BottomPointInRecorderMode;
        var mx = marker != null ? marker.transform.position.X : RecordPointX;
        int template, payload;
        Vector3 at;
        switch (special)
        {
            case 17: (template, payload, at) = (7, 17, new Vector3(mx, 1.5f, 0)); break;
            case 3: (template, payload, at) = (3, 3, new Vector3(mx, -2f, 0)); break;
            case 4: (template, payload, at) = (4, 4, new Vector3(mx, -2.5f, 0)); break;
            default:
                var r = random.Next(3);
                template = r;
                payload = top ? r + 10 : r;
                at = marker != null ? marker.transform.position : new Vector3(mx, top ? 2.5f : -0.5f, 0);
                break;
        }
        ShowRecorded(template, at);
        if (NoteTrack != null) Recorded(NoteTrack, AddSingleEventIntoChart(NoteTrack, CurrentSample - LeadSamples, payload), "note");
    }

    private void RecordObstacle()
    {
        if (!SongStarted) return;
        var mx = BottomPointInRecorderMode != null ? BottomPointInRecorderMode.transform.position.X : RecordPointX;
        ShowRecorded(6, new Vector3(mx, -1f, 0));
        if (ObstacleTrack != null) Recorded(ObstacleTrack, AddSingleEventIntoChart(ObstacleTrack, CurrentSample - LeadSamples, 0), "obstacle");
    }

    private void ShowRecorded(int template, Vector3 at)
    {
        if (template < NoteS.Count && NoteS[template] != null) Instantiate(NoteS[template], at, Vector3.Zero);
    }

    private void Recorded(ChartTrack track, ChartEvent e, string what) =>
        History.Done("recorder.did.recorded_" + what, () => track.RemoveEvent(e), () => track.AddEvent(e));

    private void StartHold(bool top)
    {
        if (!SongStarted || (top ? StartBuildTopHold : StartBuildBottomHold)) return;
        PlayHit();
        if (top)
        {
            StartBuildTopHold = true;
            StartHoldSampleOfTop = CurrentSample - LeadSamples;
        }
        else
        {
            StartBuildBottomHold = true;
            StartHoldSampleOfBottom = CurrentSample - LeadSamples;
        }
    }

    private void EndHold(bool top)
    {
        if (!(top ? StartBuildTopHold : StartBuildBottomHold)) return;
        var preview = top ? TopHold : BottomHold;
        if (top) (StartBuildTopHold, IsBuildingTopHold) = (false, false);
        else (StartBuildBottomHold, IsBuildingBottomHold) = (false, false);
        if (top) HoldingTimeOfTop = 0;
        else HoldingTimeOfBottom = 0;
        var (start, end) = (top ? StartHoldSampleOfTop : StartHoldSampleOfBottom, CurrentSample - LeadSamples);
        // A hold the chart could not keep is refused here, not at upload: one before the song's start, or one with
        // no span (made while the song stood still).
        var kept = Math.Max(0, start);
        if (end <= 0 || end - kept < MinHoldSamples)
        {
            if (preview != null) Destroy(preview);
            Status(engine.Strings().Format(end <= 0 ? "recorder.hold_before_start" : "recorder.hold_too_short"));
            return;
        }
        if (preview != null && preview.GetComponent<Note>() is { } ball) ball.enabled = true;
        if (start < 0) Status(engine.Strings().Format("recorder.hold_clamped"));
        var e = AddHoldEventIntoChart(kept, end, top ? 1 : 0);
        if (HoldTrack != null) Recorded(HoldTrack, e, "hold");
    }

    /// <summary>The shortest hold kept: a twentieth of a second.</summary>
    public const int MinHoldSamples = SampleRate / 20;

    private void HoldPreview(bool top)
    {
        if (!(top ? StartBuildTopHold : StartBuildBottomHold)) return;
        var dt = Time.deltaTime;
        float held;
        if (top) held = HoldingTimeOfTop += dt;
        else held = HoldingTimeOfBottom += dt;
        var preview = top ? TopHold : BottomHold;
        if (!(top ? IsBuildingTopHold : IsBuildingBottomHold))
        {
            if (top) IsBuildingTopHold = true;
            else IsBuildingBottomHold = true;
            var marker = top ? TopPointInRecorderMode : BottomPointInRecorderMode;
            var mx = marker != null ? marker.transform.position.X : RecordPointX;
            preview = NoteS.Count > 5 && NoteS[5] != null ? Instantiate(NoteS[5], new Vector3(mx, top ? 0 : -3, 0), Vector3.Zero) : null;
            if (top) TopHold = preview;
            else BottomHold = preview;
            if (preview?.GetComponent<Note>() is { } ball) ball.enabled = false;
            var r = Renderers(preview);
            if (r.Count > 2) r[2].size = new Vector2(0, 1.12f);
            if (r.Count > 1) r[1].transform.localPosition = Vector3.Zero;
            if (r.Count > 2) r[2].transform.localPosition = new Vector3(0.8f, 0, 0);
            if (r.Count > 3) r[3].transform.localPosition = new Vector3(1, 0, 0);
        }
        var renderers = Renderers(preview);
        var speed = Settings.HoldSpeed;
        if (renderers.Count > 2) renderers[2].size = new Vector2(held * speed, 1.12f);
        if (renderers.Count > 1) renderers[1].transform.Translate(-dt * speed, 0);
    }

    private static List<SpriteRenderer> Renderers(GameObject? go) =>
        go != null ? go.GetComponentsInChildren<SpriteRenderer>(true).ToList() : new List<SpriteRenderer>();

    public void TouchButtonAddNote(bool isTopNote)
    {
        if (IsRecorderMode) RecordNote(isTopNote, null);
    }

    public void TouchButtonAddNote(int payload)
    {
        if (IsRecorderMode && payload is 3 or 4 or 17) RecordNote(payload == 17, payload);
    }

    public void TouchButtonAddHold(bool isTopHold)
    {
        if (IsRecorderMode) StartHold(isTopHold);
    }

    public void ReleaseButtonStopBuildHold()
    {
        if (!IsRecorderMode) return;
        EndHold(top: true);
        EndHold(top: false);
    }

    public ChartEvent AddSingleEventIntoChart(ChartTrack track, int startSample, int payload)
    {
        var e = ChartEvent.WithInt(startSample, startSample, payload);
        track.AddEvent(e);
        return e;
    }

    public ChartEvent AddHoldEventIntoChart(int startSample, int endSample, int payload)
    {
        var e = ChartEvent.WithInt(startSample, endSample, payload);
        HoldTrack?.AddEvent(e);
        return e;
    }

    public void ClearAllEventsOfChart()
    {
        var tracks = new[] { NoteTrack, ObstacleTrack, HoldTrack, BossAttackTrack }.OfType<ChartTrack>().ToList();
        var removed = tracks.Select(t => (t, t.GetAllEvents().ToList())).ToList();
        foreach (var t in tracks) t.RemoveAllEvents();
        History.Done("recorder.did.cleared",
            () => { foreach (var (t, events) in removed) foreach (var e in events) t.AddEvent(e); RefreshEditView(); },
            () => { foreach (var t in tracks) t.RemoveAllEvents(); RefreshEditView(); });
        RefreshEditView();
    }

    // ----- Edit mode -----

    /// <summary>The big play mark: paused, it resumes; in edit mode, it plays from the cursor.</summary>
    public void PlayMarkPressed()
    {
        if (HasPaused) Resume();
        else if (IsInEditMode) ExitEditMode();
    }

    /// <summary>The record buttons' row, hidden under the edit bar while editing.</summary>
    public GameObject? RecordButtons;

    private void ShowRecordButtons(bool on)
    {
        if (RecordButtons == null) return;
        for (var i = 0; i < RecordButtons.transform.childCount; i++) RecordButtons.transform.GetChild(i).gameObject.SetActive(on);
    }

    public void EnterEditModeAndUpdateSliderValue()
    {
        IsInEditMode = true;
        ShowRecordButtons(false);
        GameModeUIGroup?.SetActive(false);
        EditModeUIGroup?.SetActive(true);
        if (ChangePlaybackTimeSlider != null)
        {
            ChangePlaybackTimeSlider.gameObject.SetActive(true);
            ChangePlaybackTimeSlider.SetValueWithoutNotify(ProgressBarUI != null ? ProgressBarUI.value : 0);
        }
        PauseToTriangleImg?.SetActive(true);
        SetPlayer(on: false, "idle");
        SetPoints(false);
        if (Spawner is { } spawner) spawner.enabled = false;
        Settings.Choose(editMode: true);
        Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
        TakeBackPlayedBack();
        DrawWaveform();
        Status(engine.Strings().Format("recorder.edit_hint"));
    }

    public void ExitEditMode()
    {
        IsInEditMode = false;
        ShowRecordButtons(true);
        Unpick();
        Status("");
        GameModeUIGroup?.SetActive(true);
        EditModeUIGroup?.SetActive(false);
        ChangePlaybackTimeSlider?.gameObject.SetActive(false);
        PauseToTriangleImg?.SetActive(false);
        SetPlayer(on: true, "run_2");
        SetPoints(true);
        if (Spawner is { } spawner) spawner.enabled = true;
        Settings.Choose(editMode: false);
        if (HasPaused) return;
        Video?.Play();
        PlayFromCursor();
    }

    /// <summary>The music and the timeline go on from where the edit cursor stands, the timeline the lead time ahead.</summary>
    private void PlayFromCursor()
    {
        var music = Music;
        var timeline = Timeline;
        if (music == null || timeline == null) return;
        if (BackgroundMusic != null && !BackgroundMusic.activeSelf)
        {
            // Not started yet: the song starts from its beginning as the start button would.
            SetStartTime();
            return;
        }
        var lead = MusicController.MusicLead(Settings);
        if (music.isScheduled && music.isPaused && timeline.isPaused)
        {
            // Paused in the lead-in: both go on from where the mixer's clock held them, to the sample.
            timeline.UnPause();
            music.UnPause();
            return;
        }
        if (timeline.time < lead && !music.isPlaying)
        {
            timeline.UnPause();
            if (!timeline.isPlaying) timeline.Play();
            music.PlayDelayed(lead - timeline.time);
            return;
        }
        if (!timeline.isPlaying) timeline.UnPause();
        if (!timeline.isPlaying) timeline.Play();
        if (music.isPaused) music.UnPause();
        else if (!music.isPlaying) music.Play();
    }

    private void SetPlayer(bool on, string animation)
    {
        var player = PlayerObjectInPlayMode;
        if (player == null) return;
        if (player.GetComponent<Runner>() is { } c) c.enabled = on;
        if (player.GetComponent<BoxCollider2D>() is { } box) box.enabled = on;
        var rig = player.GetComponentInChildren<SkeletonAnimation>();
        if (rig == null || !rig.valid) return;
        try
        {
            rig.AnimationState.SetAnimation(0, animation, true);
        }
        catch (ArgumentException)
        {
            // A look without that animation keeps the one it plays.
        }
    }

    private void SetPoints(bool on)
    {
        foreach (var point in new[] { TopPointInPlayMode, BottomPointInPlayMode })
            if (point != null && point.GetComponent<HitPoint>() is { } p) p.enabled = on;
    }

    public void SliderChangePlaybackTime()
    {
        if (ChangePlaybackTimeSlider == null) return;
        var audible = ChangePlaybackTimeSlider.value * TotalMusicLength;
        if (Music is { } music) music.time = audible;
        if (Timeline is { } timeline) timeline.time = audible + Settings.DelayTime;
        RefreshEditView();
        DrawWaveform();
    }

    public void SliderChangeMoveEventRate(Text? label)
    {
        if (ChangeMoveEventRateSlider == null) return;
        MoveEventRate = ChangeMoveEventRateSlider.value;
        if (label != null) label.text = MoveRateText(MoveEventRate);
    }

    /// <summary>"0.50s".</summary>
    public static string MoveRateText(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + "s";

    public void SliderChangeMusicPlayDelay(Text? label)
    {
        if (ChangeMusicPlayDelaySlider == null) return;
        Settings.SetRunOptions(musicDelay: ChangeMusicPlayDelaySlider.value);
        if (label != null) label.text = ChangeMusicPlayDelaySlider.value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Snap on: steps of <see cref="MoveStepBeats"/> beats on the grid; off: steps of <see cref="MoveEventRate"/> seconds.</summary>
    public void ToggleSnapToBeatGrid(bool on)
    {
        SnapToBeatGrid = on;
        Status(on ? engine.Strings().Format("recorder.moves_snap", BeatsText(MoveStepBeats)) : engine.Strings().Format("recorder.moves_by", MoveRateText(MoveEventRate)));
    }

    public void ChangeMoveStepBeats(float beats)
    {
        MoveStepBeats = beats;
        if (SnapToBeatGrid) Status(engine.Strings().Format("recorder.moves_snap", BeatsText(beats)));
    }

    /// <summary>"1/4 BEAT", "1 BEAT", "2 BEATS" in the player's language.</summary>
    private string BeatsText(float beats) => beats switch
    {
        1 => engine.Strings().Format("recorder.n_beat", 1),
        < 1 when beats > 0 => engine.Strings().Format("recorder.n_beat", "1/" + Math.Round(1 / beats).ToString(CultureInfo.InvariantCulture)),
        _ => engine.Strings().Format("recorder.n_beats", beats.ToString(CultureInfo.InvariantCulture)),
    };

    private void PickNote()
    {
        Vector2 screen;
        if (Input.GetMouseButtonDown(0)) screen = Input.mousePosition;
        else if (Application.touchScreen && Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) screen = Input.GetTouch(0).position;
        else return;
        var camera = Camera.Main(engine);
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 10));
        // The hit points' and the reach's areas lie over the lanes too: a note's own colliders are what counts.
        var hits = Physics.OverlapPointAll(new Vector2(world.X, world.Y));
        var hit = hits.LastOrDefault(h => h.gameObject.name is DeleteButton or MoveLeftButton or MoveRightButton)
            ?? hits.LastOrDefault(h => h.CompareTag("SkillBall") || h.CompareTag("Obstacle") || h.CompareTag("XueQing_head"));
        if (hit == null) return;
        if (hit.CompareTag("SkillBall") || hit.CompareTag("Obstacle") || hit.CompareTag("XueQing_head"))
        {
            Pick(hit.GetComponentInParent<Note>());
            return;
        }
        switch (hit.gameObject.name)
        {
            case DeleteButton: DeleteEvent(hit.gameObject); break;
            case MoveLeftButton: MoveEvent(hit.gameObject, -1); break;
            case MoveRightButton: MoveEvent(hit.gameObject, 1); break;
        }
    }

    private void Pick(Note? ball)
    {
        if (ball == null) return;
        if (PickedNote != null && PickedNote != ball) Unpick();
        PickedNote = ball;
        var animator = ball.GetComponent<Animator>();
        if (animator != null)
        {
            animator.enabled = true;
            animator.Play(EditState);
        }
        var buttons = ball.transform.Find(NoteEditButtons.GroupName);
        buttons?.gameObject.SetActive(true);
        Status(ball.RelatedEvent is { } e ? engine.Strings().Format("recorder.note_at", SampleText(e.startSample)) : engine.Strings().Format("recorder.no_event"));
    }

    private void Unpick()
    {
        if (PickedNote != null && !PickedNote.IsDestroyed) PickedNote.transform.Find(NoteEditButtons.GroupName)?.gameObject.SetActive(false);
        PickedNote = null;
    }

    /// <summary>"12.345 s" of the song for a chart sample.</summary>
    public static string SampleText(int sample) => (sample / (double)SampleRate).ToString("0.000", CultureInfo.InvariantCulture) + " s";

    /// <summary>The track a picked note's event lives on: obstacles and holds have their own.</summary>
    private ChartTrack? TrackOf(Note ball) => ball.CompareTag("Obstacle") ? ObstacleTrack : IsHold(ball) ? HoldTrack : NoteTrack;

    private static bool IsHold(Note ball) => NoteEditButtons.IsHold(ball.gameObject);

    private string Kind(Note ball) => ball.CompareTag("Obstacle") ? "obstacle" : IsHold(ball) ? "hold" : "note";

    /// <summary>
    /// The event a picked note stands for: its own event when its track holds it (so of two notes at one sample the
    /// picked one goes), else the track's event that starts where it does.
    /// </summary>
    private static ChartEvent? EventOf(ChartTrack track, ChartEvent related) =>
        ReferenceEquals(track.GetAllEvents().FirstOrDefault(x => ReferenceEquals(x, related)), related) ? related : track.GetEventAtStartSample(related.startSample);

    /// <summary>The delete button of a note or an obstacle: its event goes, and the object with it.</summary>
    public void DeleteEvent(GameObject button)
    {
        var ball = button.GetComponentInParent<Note>();
        var related = ball?.RelatedEvent;
        if (ball == null || related == null || TrackOf(ball) is not { } track) return;
        var e = EventOf(track, related);
        Destroy(ball.gameObject);
        PickedNote = null;
        if (e == null) return;
        track.RemoveEvent(e);
        var kind = Kind(ball);
        History.Done("recorder.did.deleted_" + kind, () => { track.AddEvent(e); RefreshEditView(); }, () => { track.RemoveEvent(e); RefreshEditView(); });
        Status(engine.Strings().Format($"recorder.deleted_{kind}_at", SampleText(e.startSample)));
    }

    /// <summary>A move button of a note or an obstacle: its event (and the object) goes one step earlier (−1) or later (+1).</summary>
    public void MoveEvent(GameObject button, int direction)
    {
        var ball = button.GetComponentInParent<Note>();
        var related = ball?.RelatedEvent;
        if (ball == null || related == null || TrackOf(ball) is not { } track) return;
        var old = related.startSample;
        var moved = MovedSample(old, direction);
        var e = EventOf(track, related);
        // A hold keeps its span and is never moved before the song's start.
        if (IsHold(ball) && moved < 0) moved = 0;
        if (moved == old) return;
        SetStart(related, moved);
        if (e != null && e != related) SetStart(e, moved);
        var seconds = (moved - old) / (float)SampleRate;
        ball.transform.Translate(seconds * (IsHold(ball) ? Settings.HoldSpeed : Settings.BallSpeed), 0);
        ball.ShiftDue(seconds);
        History.Done("recorder.did.moved_" + Kind(ball),
            () => { SetStart(related, old); if (e != null && e != related) SetStart(e, old); RefreshEditView(); },
            () => { SetStart(related, moved); if (e != null && e != related) SetStart(e, moved); RefreshEditView(); });
        Status(engine.Strings().Format("recorder.moved_to", SampleText(moved)));
    }

    /// <summary>Where one step takes an event: on the beat grid when snapping, else by the move step in seconds.</summary>
    public int MovedSample(int start, int direction)
    {
        var tempos = ChartPlayer?.chart?.tempoSections;
        if (SnapToBeatGrid && tempos is { Count: > 0 })
            return BeatGrid.Step(tempos, ChartPlayer!.chart!.frequency, start, MoveStepBeats, direction);
        var step = (int)(MoveEventRate * SampleRate);
        return start + direction * step;
    }

    /// <summary>Moves an event to start at <paramref name="sample"/>, keeping its span (a hold's length).</summary>
    private static void SetStart(ChartEvent e, int sample)
    {
        var span = e.endSample - e.startSample;
        e.startSample = sample;
        e.endSample = sample + span;
    }

    public void UndoEdit()
    {
        var what = History.Undo();
        Status(what is null ? engine.Strings().Format("recorder.nothing_to_undo") : engine.Strings().Format("recorder.undone", engine.Strings().Format(what)));
    }

    public void RedoEdit()
    {
        var what = History.Redo();
        Status(what is null ? engine.Strings().Format("recorder.nothing_to_redo") : engine.Strings().Format("recorder.redone", engine.Strings().Format(what)));
    }

    private void Status(string text)
    {
        if (EditStatusText != null) EditStatusText.text = text;
    }

    /// <summary>
    /// In edit mode the notes on screen are made again from the chart around the cursor, so what can be picked is
    /// what the chart holds there (after a scrub, an undo or a redo).
    /// </summary>
    public void RefreshEditView()
    {
        if (!IsInEditMode || ChartPlayer == null || Spawner is not { } spawner) return;
        Unpick();
        foreach (var ball in FindObjectsOfType<Note>())
            if (!ball.gameObject.IsTemplate) Destroy(ball.gameObject);
        var rate = ChartPlayer.GetSampleRate();
        var now = Timeline != null ? Timeline.timeAsDouble : 0;
        var lead = Settings.DelayTime;
        var from = (int)((now - lead - 1.5) * rate);
        var to = (int)(now * rate);
        void Place(GameObject? note, ChartEvent e, float speed)
        {
            if (note == null || note.GetComponent<Note>() is not { } ball) return;
            var due = e.startSample / (double)rate + lead;
            ball.FollowSong(spawner, due, spawner.PointX);
            var p = note.transform.position;
            note.transform.position = new Vector3(spawner.PointX + (float)((due - now) * speed), p.Y, p.Z);
        }
        if (NoteTrack != null)
            foreach (var e in NoteTrack.GetEventsInRange(from, to))
                Place(spawner.RemakeBall(e), e, Settings.BallSpeed);
        if (ObstacleTrack != null)
            foreach (var e in ObstacleTrack.GetEventsInRange(from, to))
                Place(spawner.RemakeObstacle(e), e, Settings.BallSpeed);
        if (HoldTrack != null)
            foreach (var e in HoldTrack.GetEventsInRange(from, to))
                Place(spawner.RemakeHold(e), e, Settings.HoldSpeed);
    }

    // ----- Pause, restart, leave -----

    // The pause panel's own Escape (the menu's) and this one's must not both toggle in one frame.
    private int pauseChangedFrame = -1;

    public void Pause()
    {
        pauseChangedFrame = Time.frameCount;
        SetPlayerBehaviour(false);
        SetPoints(false);
        HasPaused = true;
        Time.timeScale = 0;
        PausePanel?.SetActive(true);
        PauseToTriangleImg?.SetActive(true);
        Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
        TakeBackPlayedBack();
    }

    public void Resume()
    {
        if (!HasPaused) return;
        pauseChangedFrame = Time.frameCount;
        HasPaused = false;
        PausePanel?.SetActive(false);
        if (IsInEditMode) return;
        SetPlayerBehaviour(true);
        SetPoints(true);
        Time.timeScale = 1;
        PauseToTriangleImg?.SetActive(false);
        Video?.Play();
        if (BackgroundMusic != null && BackgroundMusic.activeSelf) PlayFromCursor();
    }

    private void SetPlayerBehaviour(bool on)
    {
        if (PlayerObjectInPlayMode != null && PlayerObjectInPlayMode.GetComponent<Runner>() is { } c) c.enabled = on;
    }

    public void Restart()
    {
        Time.timeScale = 1;
        Settings.Choose(editMode: false);
        SceneManager.LoadScene(Scene);
    }

    /// <summary>The data-folder file a saved recording of a song and difficulty is kept in until it is saved again.</summary>
    public static string DraftFileName(string song, string difficulty) => $"recorder_draft_{song}_{difficulty}.xml";

    private string? draftPath;

    /// <summary>The chart holds edits not saved (nor discarded) since it was loaded.</summary>
    public bool HasUnsavedEdits => History.Version != savedVersion && History.UndoCount > savedUndoCount;

    private int savedVersion, savedUndoCount;

    private void MarkSaved()
    {
        savedVersion = History.Version;
        savedUndoCount = History.UndoCount;
    }

    /// <summary>A template of a recorder song comes back with the recording last saved for it.</summary>
    private void LoadDraft(string chartPath)
    {
        draftPath = null;
        if (chartPath != TemplatePath(Settings.NowSongName, Settings.NowSongDifficulty) || ChartPlayer?.chart is not { } chart) return;
        draftPath = DataPath(DraftFileName(Settings.NowSongName, Settings.NowSongDifficulty));
        // Once a run: the template keeps what was recorded into it while the game runs (a stage's end reloads the scene).
        if (engine.Service<LoadedDrafts>().Paths.Add(draftPath) && File.Exists(draftPath) && ChartXmlFile.ReplaceEvents(chart.charts[0], Settings.NowSongName, draftPath) is { } error)
            Log.Warn($"recorder: the saved recording {draftPath} does not read: {error}");
        MarkSaved();
    }

    /// <summary>Keeps the recording in the data folder; false (and a word on the status line) when it cannot be written.</summary>
    public bool SaveRecording()
    {
        if (draftPath == null || ChartPlayer?.chart is not { } chart) return false;
        if (ChartXmlFile.Write(chart.charts[0], Settings.NowSongName, ChartPlayer.GetSampleLength(), draftPath) is { } error)
        {
            Log.Warn($"recorder: cannot write {draftPath}: {error}");
            Status(engine.Strings().Format("recorder.cannot_save", error));
            return false;
        }
        MarkSaved();
        return true;
    }

    /// <summary>Takes back every edit since the last save, so the song's chart is as it was saved.</summary>
    public void DiscardRecording()
    {
        while (History.UndoCount > savedUndoCount && History.Undo() is not null) { }
        MarkSaved();
    }

    /// <summary>The leave prompt (SAVE / DISCARD / CANCEL), opened by <see cref="Leave"/> when edits are unsaved.</summary>
    public Ui.Modal? LeavePrompt;
    private string leaveTo = "";

    /// <summary>Leaves for a scene, asking first when the recording holds unsaved edits.</summary>
    public void Leave(string scene)
    {
        if (!HasUnsavedEdits || LeavePrompt == null)
        {
            Retreat(scene);
            return;
        }
        leaveTo = scene;
        LeavePrompt.Open();
    }

    public void LeaveSaving()
    {
        if (SaveRecording()) Retreat(leaveTo);
        else LeavePrompt?.Hide();
    }

    public void LeaveDiscarding()
    {
        DiscardRecording();
        Retreat(leaveTo);
    }

    public void Retreat(string retreatToScene)
    {
        Time.timeScale = 1;
        Settings.Choose(editMode: false);
        SceneManager.LoadScene(retreatToScene);
        foreach (var source in MenuAudioSources()) source.mute = Settings.IsMute;
    }

    protected override void OnDestroy() => Settings.Choose(editMode: false);

    // ----- Other controls -----

    public void DropdownChangeSkin(Dropdown dropdown)
    {
        var skin = OptionText(dropdown);
        if (skin.Length == 0) return;
        foreach (var rig in new[] { IrsaQuenRig, IrsaQuenRigUI })
        {
            if (rig == null) continue;
            rig.initialSkinName = skin;
        }
        IrsaQuenRigUI?.Initialize(overwrite: true);
    }

    public void DropdownChangePlayer(Dropdown dropdown)
    {
        // The options show the open characters' names, in the order of their ids.
        var offered = Vantor.Game.Recorder.RecorderScene.OpenCharacters(engine);
        if (dropdown.value < 0 || dropdown.value >= offered.Count) return;
        var id = offered[dropdown.value];
        Settings.Choose(member: id);
        // Another member plays as herself; a variant is the main character's.
        Profile.Journey.MemberName = Runner.HasOwnRunner(id) ? id : GameData.MemberEName[0];
    }

    public void ButtonOpenOrCloseKeycodeTip(GameObject group) => group.SetActive(!group.activeSelf);

    public void WatchTutorial() => ShowTutorial();

    private void ShowTutorial()
    {
        var template = DialogTipControl;
        if (template == null || UICanvas == null || template.GetComponent<DialogPlayer>() is not { } panel) return;
        panel.DialogTitleName = TutorialDialog;
        var copy = Instantiate(template, UICanvas.transform);
        // Under the recorder's panels (keys, sharing, pause), which open over the conversation, not under it.
        if (SelectModeUI != null && SelectModeUI.transform.parent == UICanvas.transform)
            copy.transform.SetSiblingIndex(SelectModeUI.transform.GetSiblingIndex() + 1);
        if (copy.GetComponent<DialogPlayer>() is { } player) player.KeysAdvance = true;
        copy.SetActive(true);
    }
}

/// <summary>The saved recordings already read into their templates in this run of the game.</summary>
public sealed class LoadedDrafts
{
    public readonly HashSet<string> Paths = new(StringComparer.Ordinal);
}
