/*
 * Drives the chart recorder's scene from song choice to finished chart. A song and difficulty pick
 * goes through update_chart_player, which loads a fresh chart player and points the track fields
 * at its tracks; EnterMode then freezes time until Set_Start_Time lets the song run. Key and touch
 * presses become events placed DelayTime before the press, and edits change those same events,
 * both leaving undo steps in the shared history. The timeline source runs ahead of the audible
 * music, so code that seeks, resumes or redraws has to keep the two in step. Pause state and edit
 * state are separate flags, and leaving one while the other holds does not restart the music.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Guided;
using Vantor.Game.Lang;
using Vantor.Game.Stage;

namespace Vantor.Game.Recorder;

/// <summary>
/// The chart recorder on "self_build_control": loads the template chart of the chosen song and difficulty, records
/// lane presses into it (each moved back by the lead time, so its note arrives when the press was made), plays it on
/// the stage components, and edits it with music and notes standing still: scrub, pick a note, delete it or move it
/// by a step (seconds, or beats on the song's grid), undo and redo. Sharing lives in the other half of the class.
/// </summary>
public sealed partial class self_build_song_control : GameBehaviour, IStageController
{
    public const string Scene = "test_for_self_build_song";
    public const string TutorialDialog = "self_build_tutorial_dialog";
    public const string EditState = "skill_ball_in_edit_mode";
    public const string DeleteButton = "delete_this_event", MoveLeftButton = "move_left_this_event", MoveRightButton = "move_right_this_event";
    /// <summary>
    /// The x of the hit point handed to the spawner by EnterMode. RecordPointX also stands in as
    /// the lane x of recorded notes when the scene has no marker object.
    /// </summary>
    public const float RecordPointX = 3.5f, PlayPointX = -4.5f;
    /// <summary>
    /// Converts between seconds and chart samples for leads, move steps and displayed times.
    /// RefreshEditView asks the chart player for its rate instead.
    /// </summary>
    public const int SampleRate = 44100;

    public GameObject? pause_panel, pause_button, pause_to_triangle_img, start_panel, background_video;
    public GameObject? top_point_in_self_build_mode, bottom_point_in_self_build_mode;
    public GameObject? player_object_in_play_mode, top_point_in_play_mode, bottom_point_in_play_mode;
    public GameObject? select_mode_UI, self_build_mode_objects, play_mode_objects, game_manager;
    public Slider? progress_bar_UI;
    /// <summary>
    /// Indexed by fixed position: 0 to 2 are the ordinary looks, 3 and 4 the special notes of those
    /// numbers, 5 the hold preview, 6 the obstacle and 7 special note 17. Reordering the list
    /// changes what a press shows.
    /// </summary>
    public List<GameObject> skillBalls = new();
    public GameObject? top_xue_qing;
    /// <summary>
    /// Two stages of one hold: start_build is set by the press, is_building once HoldPreview has
    /// tried to make the preview object. EndHold clears both.
    /// </summary>
    public bool start_build_top_xue_qing, is_building_top_xue_qing;
    /// <summary>
    /// Already moved back by the lead when stored, so EndHold must not subtract the lead from it
    /// again.
    /// </summary>
    public int start_hold_sample_of_top;
    public float holding_time_of_top;
    public GameObject? bottom_xue_qing;
    public bool start_build_bottom_xue_qing, is_building_bottom_xue_qing;
    public int start_hold_sample_of_bottom;
    public float holding_time_of_bottom;
    public bool is_self_build_mode;
    public Dropdown? select_song_dropdown, select_difficulty_dropdown;
    /// <summary>
    /// The drop-down entry's text. The chart tracks are named after Settings.now_song_name, which
    /// is a separate value.
    /// </summary>
    public string now_song_name = "";
    public int song_num;
    public bool is_original_game_mode;
    public GameObject? background_music_generator_control, background_music;
    public AudioSource? player_audio;
    public bool has_paused;
    public ChartPlayer? chart_player;
    public float total_music_length;
    /// <summary>
    /// Tracks of the chart now loaded, replaced together by update_chart_player. They are null when
    /// no chart is there, so recording and editing check them first.
    /// </summary>
    public ChartTrack? skillball_track, xue_qing_track, obstacle_track, stage_track, boss_attack_track;
    public GameObject? UI_canvas;
    public bool is_in_edit_mode;
    public Slider? change_playback_time_slider, change_move_event_rate_slider;
    /// <summary>
    /// Seconds per move step, used when snapping is off or the chart has no tempo sections.
    /// </summary>
    public float move_event_rate = 0.1f;
    public GameObject? game_mode_UI_group, edit_mode_UI_group;
    public GameObject? dialog_tip_control;
    public ChartPlayer? base_chart_player;
    public SkeletonAnimation? irsa_quen_rig, irsa_quen_rig_UI;
    public Slider? change_music_play_delay_slider;

    /// <summary>Moves snap to the song's beat grid, by <see cref="move_step_beats"/> beats a step, instead of seconds.</summary>
    public bool snap_to_beat_grid = true;
    public float move_step_beats = 0.25f;
    /// <summary>What the editor says about its last action (a step taken back, an upload refused).</summary>
    public Text? edit_status_text;
    /// <summary>The strip under the edit timeline showing the music's loudness around the cursor.</summary>
    public RawImage? waveform_UI;
    /// <summary>Seconds of music the waveform spans, centred on the cursor.</summary>
    public float waveform_seconds = 6f;

    /// <summary>
    /// Its steps hold the event and track objects themselves, so it has to be cleared when another
    /// chart is loaded; otherwise an undo would change a chart no longer in use.
    /// </summary>
    public readonly ChartEditHistory history = new();
    /// <summary>The note shown with its edit buttons.</summary>
    public SkillBall? picked_note;

    /// <summary>The lead-time shift: <c>DelayTime</c> × 44100, truncated.</summary>
    public int LeadSamples => (int)(Settings.DelayTime * SampleRate);

    /// <summary>
    /// Reads 0 without a chart player, so a press made then would be placed at minus LeadSamples.
    /// </summary>
    public int CurrentSample => chart_player != null ? chart_player.GetCurrentSample() : 0;

    public AudioSource? stage_music_source => background_music != null ? background_music.GetComponent<AudioSource>() : null;

    /// <summary>
    /// False as soon as either pause or edit mode holds; Update also uses it to stop scheduling
    /// playback sounds.
    /// </summary>
    public bool stage_meter_runs => !has_paused && !is_in_edit_mode;

    private AudioSource? Music => stage_music_source;
    private AudioSource? Timeline => chart_player != null ? chart_player.audioSource : null;
    private VideoPlayer? Video => background_video != null ? background_video.GetComponent<VideoPlayer>() : null;
    private SkillGenerator? Spawner => background_music_generator_control != null ? background_music_generator_control.GetComponent<SkillGenerator>() : null;
    private readonly System.Random random = new();

    protected override void Awake()
    {
        Application.targetFrameRate = PlayerPrefs.GetInt("settings_fps", 60);
        // Anything but the stored text "true" skips the tutorial. A missing entry counts as
        // "true", and the flag is written back at once, so the dialog opens by itself on the first
        // visit.
        if (PlayerPrefs.GetString("should_have_tutorial", "true") == "true")
        {
            ShowTutorial();
            PlayerPrefs.SetString("should_have_tutorial", "false");
        }
        // In the original game mode the spawner keeps its state and no template chart is loaded
        // from here.
        if (is_original_game_mode) return;
        // Kept off until EnterMode has set its hit point and turns it on; notes would otherwise be
        // spawned before a mode is chosen.
        if (Spawner is { } spawner) spawner.enabled = false;
        on_dropdown_change_song();
    }

    protected override void Start()
    {
        StartSharing();
        update_settings_for_game();
        game_mode_UI_group?.SetActive(true);
        edit_mode_UI_group?.SetActive(false);
        change_playback_time_slider?.gameObject.SetActive(false);
        // Silences the menu's sources while recording. Retreat puts them back to the player's mute
        // setting on the way out.
        foreach (var source in MenuAudioSources()) source.mute = true;
        if (is_original_game_mode) return;
        // From here on this object's active state doubles as the sign that the song has started:
        // Escape, Resume and PlayFromCursor all check it, and Set_Start_Time turns it on.
        background_music?.SetActive(false);
        select_mode_UI?.SetActive(true);
        Video?.Pause();
        // Takes the slider's position as the starting step, so the first move agrees with what the
        // slider shows even if nobody touches it.
        if (change_move_event_rate_slider != null) move_event_rate = change_move_event_rate_slider.value;
    }

    private IEnumerable<AudioSource> MenuAudioSources() => Find("Audio")?.GetComponents<AudioSource>() ?? Enumerable.Empty<AudioSource>();

    public void update_settings_for_game()
    {
        Vantor.Game.Settings.SoundLevels.Music(engine, Music);
        Vantor.Game.Settings.SoundLevels.Effect(engine, player_audio);
    }

    private AudioClip? hitClip;

    /// <summary>A recorded press sounds the player's chosen hit sound at the HIT level, as on a stage.</summary>
    private void PlayHit()
    {
        // Loaded at the first press and then kept, so a hit sound chosen later is not picked up by
        // this component. A failed load leaves null and is tried again at the next press.
        hitClip ??= Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + PlayerPrefs.GetString(Vantor.Game.Settings.OtherSettingsManager.HitSoundKey, PlayerStore.HitAudioClipTypeDefault));
        // The character is hidden while recording: its source cannot sound then, so the control keeps one of its own.
        var source = player_audio is { isActiveAndEnabled: true } p ? p
            : (transform.Find("hit_sound") ?? GameObject.CreateChild(gameObject, "hit_sound").transform).gameObject.GetComponent<AudioSource>()
              ?? transform.Find("hit_sound")!.gameObject.AddComponent<AudioSource>();
        // Without a clip the press is silent, but the callers still record it.
        if (hitClip == null) return;
        Vantor.Game.Settings.SoundLevels.Effect(engine, source);
        source.PlayOneShot(hitClip);
    }

    /// <summary>Seconds ahead a played-back note's hit sound is put on the audio clock: within a frame or two, so a pause can still take it back.</summary>
    public const double PlayBackLookAhead = 0.1;

    /// <summary>
    /// Notes whose hit sound has been scheduled, compared by identity. An entry keeps a note from
    /// sounding again on later frames and lets TakeBackPlayedBack find the source to stop.
    /// </summary>
    private readonly Dictionary<SkillBall, AudioSource> playedBack = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// In play mode each note sounds the chosen hit sound at the HIT level the moment it reaches its hit point, to the
    /// sample on the audio clock, whether or not it is pressed: the chart is heard as it was recorded.
    /// </summary>
    private void SoundPlayedBack()
    {
        // Forgets notes that are gone so the dictionary does not grow through the song. The keys
        // are copied to a list first because removing while enumerating the query would not be
        // sound practice.
        foreach (var gone in playedBack.Keys.Where(b => b.IsDestroyed).ToList()) playedBack.Remove(gone);
        foreach (var ball in FindObjectsOfType<SkillBall>())
        {
            // Templates are not part of the chart, a judged note is finished, and a note already
            // in the dictionary has its sound on the clock.
            if (ball.gameObject.IsTemplate || ball.already_be_judge || playedBack.ContainsKey(ball)) continue;
            // Lets through ordinary notes by their own tag and holds by the tag of the first
            // collider found beneath them; anything else stays silent.
            if (!(ball.CompareTag("SkillBall") || ball.GetComponentInChildren<Collider2D>(true) is { } c && c.CompareTag("XueQing_head"))) continue;
            var due = ball.SongSecondsToDue;
            // With a window of 0.1 s, a note due in 0.3 s waits for a later frame, one due in 0.04
            // s is scheduled now, and one 0.2 s past due is skipped, so a late start does not
            // burst out old sounds.
            if (due > PlayBackLookAhead || due < -PlayBackLookAhead) continue;
            if (ball.GetComponentInChildren<AudioSource>(true) is not { clip: not null } source || !source.isActiveAndEnabled) continue;
            Vantor.Game.Settings.SoundLevels.Effect(engine, source);
            // The remaining time becomes the delay, which places the sound between frames. A note
            // slightly late, say due at -0.03, is clamped to 0 and plays at once.
            source.PlayDelayed(Math.Max(0, due));
            playedBack[ball] = source;
        }
    }

    /// <summary>Hit sounds put on the clock for notes not yet due are taken back when the stage stops (pause, edit).</summary>
    private void TakeBackPlayedBack()
    {
        // Works on a copy because entries are removed inside the loop.
        foreach (var (ball, source) in playedBack.ToList())
        {
            // A sound whose moment has passed is already playing and may ring out; the ones still
            // ahead are stopped.
            if (ball.IsDestroyed || source.IsDestroyed || ball.SongSecondsToDue <= 0) continue;
            source.Stop();
            // Removing the entry lets SoundPlayedBack schedule the same note again once the stage
            // runs on.
            playedBack.Remove(ball);
        }
    }

    // ----- Charts -----

    public void on_dropdown_change_song()
    {
        var song = OptionText(select_song_dropdown);
        // The options show the difficulty in the player's language; the chart keeps its stored name.
        var difficulty = select_difficulty_dropdown is { } d && d.value >= 0 && d.value < ChartChecker.Difficulties.Length
            ? ChartChecker.Difficulties[d.value] : "";
        // With no usable choice in either drop-down the chart already loaded stays as it is.
        if (song.Length == 0 || difficulty.Length == 0) return;
        Settings.now_song_name = song;
        Settings.now_song_difficulty = difficulty;
        // Must go with the chart change, since the old steps refer to the previous chart's tracks.
        // The song name is set before this because update_chart_player builds the track names from
        // it.
        history.Clear();
        update_chart_player(TemplatePath(song, difficulty));
    }

    /// <summary>
    /// Folder and file share one name: song "A" with difficulty "B" gives
    /// "self_build_Chartwright/A_B/A_B".
    /// </summary>
    public static string TemplatePath(string song, string difficulty) => $"self_build_Chartwright/{song}_{difficulty}/{song}_{difficulty}";

    /// <summary>
    /// Gives an empty string for a missing drop-down or an index outside its options, which callers
    /// treat as nothing chosen.
    /// </summary>
    private static string OptionText(Dropdown? d) =>
        d != null && d.value >= 0 && d.value < d.options.Count ? d.options[d.value].text : "";

    /// <summary>
    /// Replaces the chart player with a new copy of the base one and rebinds what depends on it.
    /// Settings.now_song_name must already be the new song, and the caller clears the history.
    /// </summary>
    public void update_chart_player(string chart_path)
    {
        if (chart_player != null) Destroy(chart_player.gameObject);
        // Cleared before the early returns, so a failure below leaves no reference to the
        // destroyed player.
        chart_player = null;
        if (base_chart_player == null) return;
        chart_player = Instantiate(base_chart_player.gameObject).GetComponent<ChartPlayer>();
        if (chart_player == null) return;
        chart_player.gameObject.SetActive(true);
        // A chart that does not load is logged and the rebinding goes on, so the tracks, clip and
        // length follow whatever the new player holds rather than the old song.
        if (chart_player.LoadChart(chart_path)) chart_player.LoadSong(0, 0);
        else Log.Warn($"recorder: no chart template \"{chart_path}\"");
        var spawner = Spawner;
        if (spawner != null)
        {
            spawner.chart_player = chart_player;
            // Has to come before the clip is assigned below, because Music looks up its source
            // through background_music.
            background_music = spawner.background_music;
        }
        var chart = chart_player.chart?.charts[0];
        var song = Settings.now_song_name;
        // Track names are the song name plus a suffix. A track the template lacks is added, so
        // recording has somewhere to put its events.
        skillball_track = chart?.GetOrAddTrack(song + "Ball");
        xue_qing_track = chart?.GetOrAddTrack(song + "Bar");
        obstacle_track = chart?.GetOrAddTrack(song + "Obstacle");
        stage_track = chart?.GetOrAddTrack(song + "Stage");
        boss_attack_track = chart?.GetOrAddTrack(song + "BossAttack");
        var clip = chart_player.clip;
        if (Music is { } music) music.clip = clip;
        // Zero without a clip, which makes Update skip the progress bar and its division.
        total_music_length = clip?.length ?? 0;
        // The peaks belong to the previous clip and must not be drawn for this one.
        waveformPeaks = null;
    }

    // ----- Modes -----

    public void select_self_build_mode() => EnterMode(record: true);

    public void select_play_song_mode() => EnterMode(record: false);

    private void EnterMode(bool record)
    {
        is_self_build_mode = record;
        if (Spawner is { } spawner)
        {
            // Set before the spawner is enabled, so that its first notes already head for the
            // right hit point.
            spawner.point_x = record ? RecordPointX : PlayPointX;
            spawner.enabled = true;
        }
        select_mode_UI?.SetActive(false);
        play_mode_objects?.SetActive(!record);
        self_build_mode_objects?.SetActive(record);
        start_panel?.SetActive(true);
        // The stage stands still until START; a tutorial still open would freeze with it, so it goes.
        foreach (var d in FindObjectsOfType<dialog_panel_control>())
            if (d.gameObject != dialog_tip_control) Destroy(d.dialog_control ?? d.gameObject);
        // Holds the stage until Set_Start_Time restores the scale.
        Time.timeScale = 0;
    }

    /// <summary>
    /// The start button's action, also reached from PlayFromCursor when edit mode is left before
    /// the song began. Activating background_music marks the song as started for the rest of the
    /// class.
    /// </summary>
    public void Set_Start_Time()
    {
        pause_button?.SetActive(true);
        start_panel?.SetActive(false);
        Time.timeScale = 1;
        Video?.Play();
        background_music?.SetActive(true);
    }

    protected override void Update()
    {
        // Reads the recording keys before the hold previews are advanced below, so a hold pressed
        // in this frame gets its preview in the same frame.
        if (!is_original_game_mode && is_self_build_mode) save_self_build_song_into_chart();
        if (progress_bar_UI != null && Music is { } music && total_music_length > 0)
            progress_bar_UI.value = music.time / total_music_length;
        if (is_in_edit_mode) PickNote();
        // Playback sounds need play mode, a running stage and a started song; recording has its
        // own sound at the press.
        if (!is_original_game_mode && !is_self_build_mode && stage_meter_runs && background_music is { activeSelf: true }) SoundPlayedBack();
        HoldPreview(top: true);
        // Both lanes are advanced separately, so a top and a bottom hold can grow at the same
        // time.
        HoldPreview(top: false);
        // Before the song starts there is nothing to pause (the mode panel and the start button wait on their own).
        if (Input.GetKeyDown("escape") && background_music != null && background_music.activeSelf && !panelOpenLastFrame && !OtherPanelOpen()
            && pauseChangedFrame != Time.frameCount)
        {
            if (has_paused) Resume();
            else Pause();
        }
        // Escape pressed with Tab held also passes through the pause check above. Restart sets the
        // time scale back to 1, so that pause does not carry into the reloaded scene.
        if (Input.GetKey("tab") && Input.GetKeyDown("escape")) Restart();
        if (Input.GetKey("tab") && Input.GetKeyDown("backspace"))
            game_manager?.GetComponent<game_manager_in_self_build_scene>()?.ToEndScene();
        if (is_in_edit_mode && (Input.GetKey("left ctrl") || Input.GetKey("right ctrl")))
        {
            if (Input.GetKeyDown("z")) undo_edit();
            else if (Input.GetKeyDown("y")) redo_edit();
        }
    }

    // Whichever runs first this frame, an Escape that closes a panel is not also a pause.
    private bool panelOpenLastFrame;

    /// <summary>
    /// Stores this frame's state for the next Update, which would otherwise miss a panel that
    /// closed itself earlier in that frame.
    /// </summary>
    protected override void LateUpdate() => panelOpenLastFrame = OtherPanelOpen();

    /// <summary>A panel of the kit other than the pause panel is open: Escape is its to close, not a pause.</summary>
    private bool OtherPanelOpen() => FindObjectsOfType<Ui.Modal>().Any(m => m.isOpen && m.gameObject != pause_panel);

    // ----- Recording -----

    public void save_self_build_song_into_chart()
    {
        // The position in the key list decides the kind of note. For the upper lane index 3 is an
        // ordinary note and 2 is special 17; for the lower lane 0 is ordinary, 2 is special 3 and
        // 1 is special 4. The settings must keep this order.
        var s = Settings;
        if (Pressed(s.keycode_control_to_up, 3)) RecordNote(top: true, special: null);
        if (Pressed(s.keycode_control_to_up, 2)) RecordNote(top: true, special: 17);
        if (Pressed(s.keycode_control_to_down, 0)) RecordNote(top: false, special: null);
        if (Pressed(s.keycode_control_to_down, 2)) RecordNote(top: false, special: 3);
        if (Pressed(s.keycode_control_to_down, 1)) RecordNote(top: false, special: 4);
        if (Input.GetKeyDown(s.keycode_control_to_place_obstacle)) RecordObstacle();
        if (Input.GetKeyDown(s.keycode_control_to_build_top_xue_qing)) StartHold(top: true);
        if (Input.GetKeyDown(s.keycode_control_to_build_bottom_xue_qing)) StartHold(top: false);
        if (Input.GetKeyUp(s.keycode_control_to_build_top_xue_qing)) EndHold(top: true);
        if (Input.GetKeyUp(s.keycode_control_to_build_bottom_xue_qing)) EndHold(top: false);
    }

    /// <summary>
    /// A list that is too short or an empty key name means the action has no key, and counts as not
    /// pressed.
    /// </summary>
    private bool Pressed(List<string> keys, int index) => index < keys.Count && keys[index].Length > 0 && Input.GetKeyDown(keys[index]);

    /// <summary>An ordinary note (a random look of three), or special note 3, 4 or 17, at the current sample less the lead.</summary>
    private void RecordNote(bool top, int? special)
    {
        PlayHit();
        var marker = top ? top_point_in_self_build_mode : bottom_point_in_self_build_mode;
        var mx = marker != null ? marker.transform.position.X : RecordPointX;
        int template, payload;
        Vector3 at;
        // The template is an index into skillBalls, the payload is what the chart stores. They
        // agree for 3 and 4, while special 17 is shown with template 7.
        switch (special)
        {
            case 17: (template, payload, at) = (7, 17, new Vector3(mx, 1.5f, 0)); break;
            case 3: (template, payload, at) = (3, 3, new Vector3(mx, -2f, 0)); break;
            case 4: (template, payload, at) = (4, 4, new Vector3(mx, -2.5f, 0)); break;
            default:
                var r = random.Next(3);
                template = r;
                // The lane is coded in the payload: look 2 is stored as 12 in the upper lane and
                // as 2 in the lower, both shown with template 2.
                payload = top ? r + 10 : r;
                at = marker != null ? marker.transform.position : new Vector3(mx, top ? 2.5f : -0.5f, 0);
                break;
        }
        ShowRecorded(template, at);
        // With a DelayTime of 2 s the lead is 88200 samples, so a press at sample 132300 is stored
        // at 44100 and its note arrives when the press was made. A press inside the first 2 s
        // gives a negative start, which CheckUpload warns about.
        if (skillball_track != null) Recorded(skillball_track, add_single_event_into_chart(skillball_track, CurrentSample - LeadSamples, payload), "note");
    }

    /// <summary>
    /// Obstacles have one lane and go to their own track with payload 0, using the same lead shift
    /// as notes.
    /// </summary>
    private void RecordObstacle()
    {
        var mx = bottom_point_in_self_build_mode != null ? bottom_point_in_self_build_mode.transform.position.X : RecordPointX;
        ShowRecorded(6, new Vector3(mx, -1f, 0));
        if (obstacle_track != null) Recorded(obstacle_track, add_single_event_into_chart(obstacle_track, CurrentSample - LeadSamples, 0), "obstacle");
    }

    private void ShowRecorded(int template, Vector3 at)
    {
        // Just the picture of the press. If the template is missing nothing is shown, and the
        // event is still recorded.
        if (template < skillBalls.Count && skillBalls[template] != null) Instantiate(skillBalls[template], at, Vector3.Zero);
    }

    /// <summary>
    /// Called after the event has been added, so the first action takes it out and the second puts
    /// the same object back. Later move steps refer to that object and stay valid.
    /// </summary>
    private void Recorded(ChartTrack track, ChartEvent e, string what) =>
        history.Done("recorder.did.recorded_" + what, () => track.RemoveEvent(e), () => track.AddEvent(e));

    /// <summary>
    /// Stores where the hold begins; the event itself is added by EndHold, when its end is known.
    /// </summary>
    private void StartHold(bool top)
    {
        PlayHit();
        if (top)
        {
            start_build_top_xue_qing = true;
            start_hold_sample_of_top = CurrentSample - LeadSamples;
        }
        else
        {
            start_build_bottom_xue_qing = true;
            start_hold_sample_of_bottom = CurrentSample - LeadSamples;
        }
    }

    private void EndHold(bool top)
    {
        // Ignores a release without a matching press, which lets
        // release_button_stop_build_xue_qing end both lanes without checking which one is held.
        if (!(top ? start_build_top_xue_qing : start_build_bottom_xue_qing)) return;
        var preview = top ? top_xue_qing : bottom_xue_qing;
        if (top) (start_build_top_xue_qing, is_building_top_xue_qing) = (false, false);
        else (start_build_bottom_xue_qing, is_building_bottom_xue_qing) = (false, false);
        // HoldPreview had switched this behaviour off while the bar was growing; the finished bar
        // is now handed back to it.
        if (preview != null && preview.GetComponent<SkillBall>() is { } ball) ball.enabled = true;
        // Both ends carry the same lead, so the length is the time held: with a lead of 88200, a
        // press at 100000 and a release at 144100 give 11800 to 55900, one second. Payload 1 is
        // the upper lane, 0 the lower.
        var e = add_xue_qing_event_into_chart(top ? start_hold_sample_of_top : start_hold_sample_of_bottom, CurrentSample - LeadSamples, top ? 1 : 0);
        if (xue_qing_track != null) Recorded(xue_qing_track, e, "hold");
        // The next hold in this lane adds up from zero again; a leftover would make its preview
        // start too long.
        if (top) holding_time_of_top = 0;
        else holding_time_of_bottom = 0;
    }

    /// <summary>
    /// Grows the bar of a hold still being pressed, once per frame for each lane. The chart is not
    /// touched here; EndHold takes the real length from samples.
    /// </summary>
    private void HoldPreview(bool top)
    {
        if (!(top ? start_build_top_xue_qing : start_build_bottom_xue_qing)) return;
        var dt = Time.deltaTime;
        float held;
        if (top) held = holding_time_of_top += dt;
        else held = holding_time_of_bottom += dt;
        var preview = top ? top_xue_qing : bottom_xue_qing;
        if (!(top ? is_building_top_xue_qing : is_building_bottom_xue_qing))
        {
            if (top) is_building_top_xue_qing = true;
            else is_building_bottom_xue_qing = true;
            var marker = top ? top_point_in_self_build_mode : bottom_point_in_self_build_mode;
            var mx = marker != null ? marker.transform.position.X : RecordPointX;
            // Index 5 is the hold template. Without it the preview is null, Renderers gives an
            // empty list and the count checks below skip the drawing.
            preview = skillBalls.Count > 5 && skillBalls[5] != null ? Instantiate(skillBalls[5], new Vector3(mx, top ? 0 : -3, 0), Vector3.Zero) : null;
            if (top) top_xue_qing = preview;
            else bottom_xue_qing = preview;
            // Off while the bar is being built, so its size and position are set from here alone
            // until EndHold.
            if (preview?.GetComponent<SkillBall>() is { } ball) ball.enabled = false;
            var r = Renderers(preview);
            // The renderers are addressed by their order in the template's hierarchy: 2 is
            // stretched, 1 travels with the left end and 3 is set once. Adding or moving a sprite
            // in the template shifts these indices.
            if (r.Count > 2) r[2].size = new Vector2(0, 1.12f);
            if (r.Count > 1) r[1].transform.localPosition = Vector3.Zero;
            if (r.Count > 2) r[2].transform.localPosition = new Vector3(0.8f, 0, 0);
            if (r.Count > 3) r[3].transform.localPosition = new Vector3(1, 0, 0);
        }
        var renderers = Renderers(preview);
        var speed = Settings.XueQingSpeed;
        // Width is time held times speed: 0.5 s at a speed of 8 gives 4 units. The next statement
        // moves renderer 1 left by the same amount in total, frame by frame, so it stays at the
        // growing end.
        if (renderers.Count > 2) renderers[2].size = new Vector2(held * speed, 1.12f);
        if (renderers.Count > 1) renderers[1].transform.Translate(-dt * speed, 0);
    }

    /// <summary>
    /// Includes inactive children, so a hidden sprite does not shift the indices HoldPreview relies
    /// on.
    /// </summary>
    private static List<SpriteRenderer> Renderers(GameObject? go) =>
        go != null ? go.GetComponentsInChildren<SpriteRenderer>(true).ToList() : new List<SpriteRenderer>();

    public void touch_button_add_skillball(bool is_top_skillball)
    {
        if (is_self_build_mode) RecordNote(is_top_skillball, null);
    }

    public void touch_button_add_skillball(int payload)
    {
        // Accepts the three special numbers and ignores others. Of these, 17 belongs to the upper
        // lane.
        if (is_self_build_mode && payload is 3 or 4 or 17) RecordNote(payload == 17, payload);
    }

    public void touch_button_add_xue_qing(bool is_top_xueqing)
    {
        if (is_self_build_mode) StartHold(is_top_xueqing);
    }

    /// <summary>
    /// One release ends whichever lanes are being held; EndHold does nothing for a lane without a
    /// started hold.
    /// </summary>
    public void release_button_stop_build_xue_qing()
    {
        if (!is_self_build_mode) return;
        EndHold(top: true);
        EndHold(top: false);
    }

    /// <summary>
    /// Start and end are the same sample, since a note has no length. No undo step is made here;
    /// callers pass the returned event to Recorded.
    /// </summary>
    public ChartEvent add_single_event_into_chart(ChartTrack track, int start_sample, int payload)
    {
        var e = ChartEvent.WithInt(start_sample, start_sample, payload);
        track.AddEvent(e);
        return e;
    }

    public ChartEvent add_xue_qing_event_into_chart(int start_sample, int end_sample, int payload)
    {
        var e = ChartEvent.WithInt(start_sample, end_sample, payload);
        xue_qing_track?.AddEvent(e);
        // The event is returned even when there is no hold track to add it to, so the caller
        // checks the track before making an undo step.
        return e;
    }

    public void clear_all_events_of_chart()
    {
        // The stage track is not in this list, so its events, among them the end mark CheckUpload
        // looks for, survive a clear.
        var tracks = new[] { skillball_track, obstacle_track, xue_qing_track, boss_attack_track }.OfType<ChartTrack>().ToList();
        // The events are copied into lists before the tracks are emptied, because the undo step
        // needs them afterwards.
        var removed = tracks.Select(t => (t, t.GetAllEvents().ToList())).ToList();
        foreach (var t in tracks) t.RemoveAllEvents();
        history.Done("recorder.did.cleared",
            () => { foreach (var (t, events) in removed) foreach (var e in events) t.AddEvent(e); RefreshEditView(); },
            () => { foreach (var t in tracks) t.RemoveAllEvents(); RefreshEditView(); });
        RefreshEditView();
    }

    // ----- Edit mode -----

    public void enter_edit_mode_and_update_slider_value()
    {
        is_in_edit_mode = true;
        game_mode_UI_group?.SetActive(false);
        edit_mode_UI_group?.SetActive(true);
        if (change_playback_time_slider != null)
        {
            change_playback_time_slider.gameObject.SetActive(true);
            // Set without notification; otherwise slider_change_playback_time would run and seek
            // the music merely because the mode was opened.
            change_playback_time_slider.SetValueWithoutNotify(progress_bar_UI != null ? progress_bar_UI.value : 0);
        }
        pause_to_triangle_img?.SetActive(true);
        SetPlayer(on: false, "idle");
        SetPoints(false);
        // No new notes may arrive while editing; RefreshEditView makes the visible ones itself.
        if (Spawner is { } spawner) spawner.enabled = false;
        // Kept in the shared settings as well as in the field here, so every way out of the scene
        // has to reset it: exit_edit_mode, Restart, Retreat and OnDestroy do.
        Settings.is_in_edit_mode = true;
        Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
        // Pausing the music does not stop hit sounds already put on the clock ahead of their
        // notes.
        TakeBackPlayedBack();
        DrawWaveform();
        Status(engine.Strings().Format("recorder.edit_hint"));
    }

    public void exit_edit_mode()
    {
        is_in_edit_mode = false;
        Unpick();
        Status("");
        game_mode_UI_group?.SetActive(true);
        edit_mode_UI_group?.SetActive(false);
        change_playback_time_slider?.gameObject.SetActive(false);
        pause_to_triangle_img?.SetActive(false);
        SetPlayer(on: true, "run_2");
        SetPoints(true);
        if (Spawner is { } spawner) spawner.enabled = true;
        Settings.is_in_edit_mode = false;
        // Edit mode was left with the pause still on, so the music and video wait for Resume.
        if (has_paused) return;
        Video?.Play();
        PlayFromCursor();
    }

    /// <summary>The music and the timeline go on from where the edit cursor stands, the timeline the lead time ahead.</summary>
    private void PlayFromCursor()
    {
        var music = Music;
        var timeline = Timeline;
        if (music == null || timeline == null) return;
        if (background_music != null && !background_music.activeSelf)
        {
            // Not started yet: the song starts from its beginning as the start button would.
            Set_Start_Time();
            return;
        }
        // How far the timeline runs ahead of the audible music at the start of a song.
        var lead = MusicController.MusicLead(Settings);
        // The cursor lies in the lead-in, before the music's own start. With a lead of 2 s and the
        // timeline at 0.5 s the music is put 1.5 s ahead; starting it now would make it sound
        // before its notes arrive.
        if (timeline.time < lead && !music.isPlaying)
        {
            timeline.UnPause();
            if (!timeline.isPlaying) timeline.Play();
            music.PlayDelayed(lead - timeline.time);
            return;
        }
        // UnPause resumes a paused source where it stands; if that does not get it playing, Play
        // starts it.
        if (!timeline.isPlaying) timeline.UnPause();
        if (!timeline.isPlaying) timeline.Play();
        if (music.isPaused) music.UnPause();
        else if (!music.isPlaying) music.Play();
    }

    /// <summary>
    /// Switches the player's behaviour and collider together and sets the looping animation, so the
    /// character neither acts nor collides while editing. Pause uses SetPlayerBehaviour, which
    /// leaves collider and animation alone.
    /// </summary>
    private void SetPlayer(bool on, string animation)
    {
        var player = player_object_in_play_mode;
        if (player == null) return;
        if (player.GetComponent<player_in_self_build_scene>() is { } c) c.enabled = on;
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
        foreach (var point in new[] { top_point_in_play_mode, bottom_point_in_play_mode })
            if (point != null && point.GetComponent<point_in_self_build_scene>() is { } p) p.enabled = on;
    }

    public void slider_change_playback_time()
    {
        if (change_playback_time_slider == null) return;
        // A slider at 0.5 on a 120 s song gives 60 s of music. With a DelayTime of 2 s the
        // timeline goes to 62 s, keeping the distance between the two sources.
        var audible = change_playback_time_slider.value * total_music_length;
        if (Music is { } music) music.time = audible;
        if (Timeline is { } timeline) timeline.time = audible + Settings.DelayTime;
        // Has to follow the seek, because the notes are placed from the timeline's new time.
        RefreshEditView();
        DrawWaveform();
    }

    public void slider_change_move_event_rate(Text? label)
    {
        if (change_move_event_rate_slider == null) return;
        move_event_rate = change_move_event_rate_slider.value;
        if (label != null) label.text = MoveRateText(move_event_rate);
    }

    /// <summary>"0.50s".</summary>
    public static string MoveRateText(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + "s";

    public void slider_change_music_play_delay(Text? label)
    {
        if (change_music_play_delay_slider == null) return;
        Settings.music_play_delay_calibration = change_music_play_delay_slider.value;
        if (label != null) label.text = change_music_play_delay_slider.value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Snap on: steps of <see cref="move_step_beats"/> beats on the grid; off: steps of <see cref="move_event_rate"/> seconds.</summary>
    public void toggle_snap_to_beat_grid(bool on)
    {
        // The chosen step size of the other mode is kept, so switching back needs no new setting.
        // Without tempo sections MovedSample uses seconds even when this is on.
        snap_to_beat_grid = on;
        Status(on ? engine.Strings().Format("recorder.moves_snap", BeatsText(move_step_beats)) : engine.Strings().Format("recorder.moves_by", MoveRateText(move_event_rate)));
    }

    public void change_move_step_beats(float beats)
    {
        move_step_beats = beats;
        // While steps are in seconds the new beat step is stored silently, as it has no effect
        // yet.
        if (snap_to_beat_grid) Status(engine.Strings().Format("recorder.moves_snap", BeatsText(beats)));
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
        // A mouse press, or on a mobile platform the first frame of the first touch, so holding or
        // dragging does not pick again.
        if (Input.GetMouseButtonDown(0)) screen = Input.mousePosition;
        else if (Application.isMobilePlatform && Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) screen = Input.GetTouch(0).position;
        else return;
        var camera = Camera.Main(engine);
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 10));
        // The hit points' and the reach's areas lie over the lanes too: a note's own colliders are what counts.
        var hits = Physics.OverlapPointAll(new Vector2(world.X, world.Y));
        // The edit buttons are looked for first, so a click on one is not taken as a pick of a
        // note lying under it. Among several matches the last one in the result is used.
        var hit = hits.LastOrDefault(h => h.gameObject.name is DeleteButton or MoveLeftButton or MoveRightButton)
            ?? hits.LastOrDefault(h => h.CompareTag("SkillBall") || h.CompareTag("Obstacle"));
        if (hit == null) return;
        if (hit.CompareTag("SkillBall") || hit.CompareTag("Obstacle"))
        {
            Pick(hit.GetComponentInParent<SkillBall>());
            return;
        }
        switch (hit.gameObject.name)
        {
            case DeleteButton: delete_event(hit.gameObject); break;
            case MoveLeftButton: move_event(hit.gameObject, -1); break;
            case MoveRightButton: move_event(hit.gameObject, 1); break;
        }
    }

    private void Pick(SkillBall? ball)
    {
        if (ball == null) return;
        // At most one note shows its buttons. Picking the same note again leaves them open.
        if (picked_note != null && picked_note != ball) Unpick();
        picked_note = ball;
        var animator = ball.GetComponent<Animator>();
        if (animator != null)
        {
            animator.enabled = true;
            animator.Play(EditState);
        }
        var buttons = ball.transform.Find(NoteEditButtons.GroupName);
        buttons?.gameObject.SetActive(true);
        Status(ball.related_event is { } e ? engine.Strings().Format("recorder.note_at", SampleText(e.startSample)) : engine.Strings().Format("recorder.no_event"));
    }

    private void Unpick()
    {
        // The picked note may have been destroyed since, and a destroyed object must not be
        // searched for its buttons; the reference is dropped either way.
        if (picked_note != null && !picked_note.IsDestroyed) picked_note.transform.Find(NoteEditButtons.GroupName)?.gameObject.SetActive(false);
        picked_note = null;
    }

    /// <summary>"12.345 s" of the song for a chart sample.</summary>
    public static string SampleText(int sample) => (sample / (double)SampleRate).ToString("0.000", CultureInfo.InvariantCulture) + " s";

    /// <summary>The track a picked note's event lives on: obstacles have their own.</summary>
    private ChartTrack? TrackOf(SkillBall ball) => ball.CompareTag("Obstacle") ? obstacle_track : skillball_track;

    /// <summary>
    /// The event a picked note stands for: its own event when its track holds it (so of two notes at one sample the
    /// picked one goes), else the track's event that starts where it does.
    /// </summary>
    private static ChartEvent? EventOf(ChartTrack track, ChartEvent related) =>
        ReferenceEquals(track.GetAllEvents().FirstOrDefault(x => ReferenceEquals(x, related)), related) ? related : track.GetEventAtStartSample(related.startSample);

    /// <summary>The delete button of a note or an obstacle: its event goes, and the object with it.</summary>
    public void delete_event(GameObject button)
    {
        var ball = button.GetComponentInParent<SkillBall>();
        var related = ball?.related_event;
        if (ball == null || related == null || TrackOf(ball) is not { } track) return;
        var e = EventOf(track, related);
        // The object goes even when the track has no event for it; in that case the method ends
        // below without an undo step.
        Destroy(ball.gameObject);
        picked_note = null;
        if (e == null) return;
        track.RemoveEvent(e);
        var obstacle = ball.CompareTag("Obstacle");
        // Undo adds the very same event object back, so older steps that moved it still find it.
        history.Done(obstacle ? "recorder.did.deleted_obstacle" : "recorder.did.deleted_note", () => { track.AddEvent(e); RefreshEditView(); }, () => { track.RemoveEvent(e); RefreshEditView(); });
        Status(engine.Strings().Format(obstacle ? "recorder.deleted_obstacle_at" : "recorder.deleted_note_at", SampleText(e.startSample)));
    }

    /// <summary>A move button of a note or an obstacle: its event (and the object) goes one step earlier (−1) or later (+1).</summary>
    public void move_event(GameObject button, int direction)
    {
        var ball = button.GetComponentInParent<SkillBall>();
        var related = ball?.related_event;
        if (ball == null || related == null || TrackOf(ball) is not { } track) return;
        var old = related.startSample;
        var moved = MovedSample(old, direction);
        // Looked up before any start changes, because the fallback in EventOf searches by the
        // note's old start sample.
        var e = EventOf(track, related);
        // A step that leads nowhere, such as a rate of 0, leaves no entry in the history.
        if (moved == old) return;
        SetStart(related, moved);
        // The note may refer to a different object from the one in the track; both are moved so
        // they do not drift apart.
        if (e != null && e != related) SetStart(e, moved);
        // A move of 4410 samples is 0.1 s; at a BallSpeed of 10 the note shifts 1 unit, to the
        // right when later. ShiftDue changes its due time by the same amount so that position and
        // timing agree.
        var seconds = (moved - old) / (float)SampleRate;
        ball.transform.Translate(seconds * Settings.BallSpeed, 0);
        ball.ShiftDue(seconds);
        // The steps store absolute samples rather than differences, so repeated undo and redo land
        // exactly on the old and the new place.
        history.Done(ball.CompareTag("Obstacle") ? "recorder.did.moved_obstacle" : "recorder.did.moved_note",
            () => { SetStart(related, old); if (e != null && e != related) SetStart(e, old); RefreshEditView(); },
            () => { SetStart(related, moved); if (e != null && e != related) SetStart(e, moved); RefreshEditView(); });
        Status(engine.Strings().Format("recorder.moved_to", SampleText(moved)));
    }

    /// <summary>Where one step takes an event: on the beat grid when snapping, else by the move step in seconds.</summary>
    public int MovedSample(int start, int direction)
    {
        // Snapping needs tempo sections to build a grid from; a chart without them falls back to
        // seconds.
        var tempos = chart_player?.chart?.tempoSections;
        if (snap_to_beat_grid && tempos is { Count: > 0 })
            return BeatGrid.Step(tempos, chart_player!.chart!.frequency, start, move_step_beats, direction);
        // The default rate of 0.1 s is 4410 samples, so an event at 50000 goes to 45590 or 54410.
        // The result is not held at zero.
        var step = (int)(move_event_rate * SampleRate);
        return start + direction * step;
    }

    private static void SetStart(ChartEvent e, int sample)
    {
        // Both ends are set, which suits notes and obstacles, whose events have no length. Used on
        // a hold it would cut the length to nothing.
        e.startSample = sample;
        e.endSample = sample;
    }

    public void undo_edit()
    {
        // Undo performs the step and returns its text key, or null when there is none. The key is
        // put into words first and then set into the "undone" sentence.
        var what = history.Undo();
        Status(what is null ? engine.Strings().Format("recorder.nothing_to_undo") : engine.Strings().Format("recorder.undone", engine.Strings().Format(what)));
    }

    public void redo_edit()
    {
        var what = history.Redo();
        Status(what is null ? engine.Strings().Format("recorder.nothing_to_redo") : engine.Strings().Format("recorder.redone", engine.Strings().Format(what)));
    }

    private void Status(string text)
    {
        if (edit_status_text != null) edit_status_text.text = text;
    }

    /// <summary>
    /// In edit mode the notes on screen are made again from the chart around the cursor, so what can be picked is
    /// what the chart holds there (after a scrub, an undo or a redo).
    /// </summary>
    public void RefreshEditView()
    {
        if (!is_in_edit_mode || chart_player == null || Spawner is not { } spawner) return;
        // Before the notes are destroyed, so that picked_note does not go on pointing at one of
        // them.
        Unpick();
        foreach (var ball in FindObjectsOfType<SkillBall>())
            if (!ball.gameObject.IsTemplate) Destroy(ball.gameObject);
        var rate = chart_player.GetSampleRate();
        // Timeline time, not music time: it runs ahead of what is heard, and the due times below
        // are reckoned on the same clock.
        var now = Timeline != null ? Timeline.timeAsDouble : 0;
        var lead = Settings.DelayTime;
        // A note appears at its start sample and is due one lead later, so the range covers notes
        // still on their way plus those up to 1.5 s past the hit point. With the timeline at 10 s
        // and a lead of 2 s it runs from 6.5 s to 10 s.
        var from = (int)((now - lead - 1.5) * rate);
        var to = (int)(now * rate);
        void Place(GameObject? note, ChartEvent e, float speed)
        {
            // A note the spawner could not remake, or one without the behaviour, is passed over.
            if (note == null || note.GetComponent<SkillBall>() is not { } ball) return;
            var due = e.startSample / (double)rate + lead;
            ball.FollowSong(spawner, due, spawner.point_x);
            var p = note.transform.position;
            // Distance from the hit point is time left times speed: 0.5 s before due at a speed of
            // 10 is 5 units to the right, and past due it lies to the left. Height and depth stay
            // as the spawner set them.
            note.transform.position = new Vector3(spawner.point_x + (float)((due - now) * speed), p.Y, p.Z);
        }
        // Notes and obstacles are made again, the two kinds PickNote can select.
        if (skillball_track != null)
            foreach (var e in skillball_track.GetEventsInRange(from, to))
                Place(spawner.RemakeBall(e), e, Settings.BallSpeed);
        if (obstacle_track != null)
            foreach (var e in obstacle_track.GetEventsInRange(from, to))
                Place(spawner.RemakeObstacle(e), e, Settings.BallSpeed);
    }

    // ----- Pause, restart, leave -----

    // The pause panel's own Escape (the menu's) and this one's must not both toggle in one frame.
    private int pauseChangedFrame = -1;

    public void Pause()
    {
        // Marks the frame so that Update does not answer the same Escape press with a resume.
        pauseChangedFrame = Time.frameCount;
        SetPlayerBehaviour(false);
        SetPoints(false);
        has_paused = true;
        Time.timeScale = 0;
        pause_panel?.SetActive(true);
        pause_to_triangle_img?.SetActive(true);
        Video?.Pause();
        Music?.Pause();
        Timeline?.Pause();
        TakeBackPlayedBack();
    }

    public void Resume()
    {
        if (!has_paused) return;
        pauseChangedFrame = Time.frameCount;
        has_paused = false;
        pause_panel?.SetActive(false);
        // While editing, the pause panel closes and nothing else starts. has_paused is already
        // false here, so leaving edit mode later will start the music.
        if (is_in_edit_mode) return;
        SetPlayerBehaviour(true);
        SetPoints(true);
        Time.timeScale = 1;
        pause_to_triangle_img?.SetActive(false);
        Video?.Play();
        // If the start button has not been pressed yet the song must not begin from here.
        if (background_music != null && background_music.activeSelf) PlayFromCursor();
    }

    private void SetPlayerBehaviour(bool on)
    {
        if (player_object_in_play_mode != null && player_object_in_play_mode.GetComponent<player_in_self_build_scene>() is { } c) c.enabled = on;
    }

    public void Restart()
    {
        // The time scale outlives the scene; left at 0 after a pause, the next scene would stand
        // still.
        Time.timeScale = 1;
        Settings.is_in_edit_mode = false;
        SceneManager.LoadScene(Scene);
    }

    public void Retreat(string retreat_to_scene)
    {
        Time.timeScale = 1;
        Settings.is_in_edit_mode = false;
        SceneManager.LoadScene(retreat_to_scene);
        // Undoes the muting done in Start, according to the player's own mute setting.
        foreach (var source in MenuAudioSources()) source.mute = Settings.isMute;
    }

    /// <summary>
    /// Covers departures that do not go through Restart or Retreat, so no other scene finds edit
    /// mode still set.
    /// </summary>
    protected override void OnDestroy() => Settings.is_in_edit_mode = false;

    // ----- Other controls -----

    public void dropdown_change_skin(Dropdown dropdown)
    {
        var skin = OptionText(dropdown);
        if (skin.Length == 0) return;
        foreach (var rig in new[] { irsa_quen_rig, irsa_quen_rig_UI })
        {
            if (rig == null) continue;
            rig.initialSkinName = skin;
        }
        // The UI rig is rebuilt so the chosen look appears there at once; without it the changed
        // name alone would leave the picture as it was.
        irsa_quen_rig_UI?.Initialize(overwrite: true);
    }

    public void dropdown_change_player(Dropdown dropdown)
    {
        // The options show the characters' names; the store keeps their ids, in the same order.
        if (dropdown.value >= 0 && dropdown.value < Vantor.Game.Recorder.RecorderScene.Characters.Length)
            Settings.now_control_player = Vantor.Game.Recorder.RecorderScene.Characters[dropdown.value];
    }

    public void button_open_or_close_keycode_tip(GameObject group) => group.SetActive(!group.activeSelf);

    public void watch_tutorial() => ShowTutorial();

    private void ShowTutorial()
    {
        var template = dialog_tip_control;
        if (template == null || UI_canvas == null || template.GetComponent<dialog_panel_control>() is not { } panel) return;
        // Set on the template before it is copied, so the copy already carries the title when it
        // is switched on.
        panel.dialog_title_name = TutorialDialog;
        // The copy is what the player sees and closes. EnterMode destroys such copies but spares
        // the template, which watch_tutorial needs again.
        var copy = Instantiate(template, UI_canvas.transform);
        copy.SetActive(true);
    }
}
