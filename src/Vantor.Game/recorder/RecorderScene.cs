/*
 * Assembles the chart recorder's scene in code. Register hands the scene manager a callback to
 * Build, which makes the stage first, then the recorder component on a switched-off object, then
 * the screens, and switches the recorder on last. The ChartRecorder is the hub: the builders put
 * the objects and controls it works on into its fields, and nearly all the buttons, sliders and
 * drop-downs call back into it. The order of calls matters twice: the recorder's fields must be
 * filled before its object goes active, and on the canvas a panel made later lies over the earlier
 * ones.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Guided;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>
/// Builds "test_for_self_build_song": the stage of a song (lanes, hit points, spawner, character, score keeper,
/// phases and boss) driven by the chart recorder, the two record markers right of the lanes, and the recorder's
/// screens on the kit: the song and mode choice, the start button, the record buttons, the edit bar (scrub slider,
/// waveform, move step, snap, undo and redo), the pause panel, the key help, the shared-chart panel and the tutorial.
/// </summary>
public static class RecorderScene
{
    public const string Name = ChartRecorder.Scene;
    /// <summary>
    /// The scene the player returns to; the pause panel's leave button, the mode panel's back
    /// button and Escape on that panel hand it to the recorder.
    /// </summary>
    public const string Hub = "MembersScene";
    public const string ListFileFallback = "shared_chart_list.txt";
    /// <summary>
    /// These words serve as part of the template file path, as the tail of the "difficulty." text
    /// key and, by position, as the options of the difficulty drop-down. Changing a word or the
    /// order therefore touches all three uses.
    /// </summary>
    public static readonly string[] Difficulties = { "easy", "normal", "hard" };
    /// <summary>
    /// The three variants come first and the members' runners are spread in after them;
    /// OpenCharacters filters this list without reordering it, so this is also the order of the
    /// drop-down.
    /// </summary>
    public static readonly string[] Characters = ["irsa_quen", "irsa_vell", "irsa_dovrik", .. Runner.MemberRunners];

    /// <summary>The characters the drop-down offers: the main character's variants and every member already open.</summary>
    public static List<string> OpenCharacters(GameEngine engine)
    {
        var data = engine.Service<GameCatalogue>();
        var members = Vantor.Game.Core.Profile.PlayerProfile.Of(engine).Members;
        // A character without a runner of its own passes at once, with no look at the profile. For
        // the others the id is turned into its index in MemberEName, since Locked asks by number
        // and not by name.
        return Characters.Where(id => !Runner.HasOwnRunner(id) || !members.Locked(data.MemberEName.IndexOf(id))).ToList();
    }

    /// <summary>"irsa_quen" as the player knows it, "Irsa·Quen".</summary>
    public static string CharacterName(string id) =>
        string.Join("·", id.Split('_').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>
    /// The lambda puts the work off: nothing is built at registration, and a call to it makes a
    /// fresh stage, recorder and canvas.
    /// </summary>
    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, e => Build(e));

    /// <summary>The built-in songs that have a recorder template for every difficulty.</summary>
    public static List<string> Songs(GameEngine engine) =>
        ChartRecorder.BuiltInSongs.Where(s => Difficulties.All(d =>
            File.Exists(Path.Combine(engine.Application.assetsPath, ChartRecorder.TemplatePath(s, d) + ".chart")))).ToList();

    /// <summary>
    /// Builds from the stage outwards, since the later steps take their objects from the
    /// StageSceneObjects made first. The recorder, score keeper and importer are wired by plain
    /// field assignment, so a new reference belongs before the two SetActive(true) calls near the
    /// end. The result gathers the objects and controls that a caller may want to reach without
    /// searching the scene.
    /// </summary>
    public static RecorderSceneObjects Build(GameEngine engine)
    {
        var stage = StageScene.Build(engine);
        // The templates are altered in place, and the same collection goes to the recorder as
        // NoteS further down, so the recorder gets notes that already carry their edit buttons.
        NoteEditButtons.AddTo(stage.NoteTemplates);
        PlayerBuilder.AddCharacter(engine, stage.Player, stage.TopPoint, stage.BottomPoint, stage.Reach, stage.SelfShadow, stage.StaticShadow);
        var camera = stage.Camera.gameObject;
        var video = camera.AddComponent<VideoPlayer>();
        video.url = "stage_background";
        video.isLooping = true;
        StageControlBuilder.PhasesAndBoss(engine, stage, camera);

        // The song waits until the start button: its starter runs when it is switched on.
        stage.BackgroundMusic.SetActive(false);
        // The object is already inactive when the component is added, so the reference on the next
        // line is in place before the starter can run.
        var starter = stage.BackgroundMusic.AddComponent<MusicController>();
        starter.MusicGeneratorContol = stage.SkillGenerator;

        // Has to follow AddCharacter and come before the recorder is wired: it moves the player
        // and hit points under one group and makes the two markers that the recorder's fields
        // need.
        var (playGroup, recordWorld, topMarker, bottomMarker) = RecorderScene.ModeObjects(engine, stage);

        var controlObj = new GameObject(engine, StageControlBuilder.ControlName);
        // Switched off before any component is added, so that neither the recorder nor the
        // importer starts while its fields are still being filled.
        controlObj.SetActive(false);
        var c = controlObj.AddComponent<ChartRecorder>();
        c.BackgroundVideo = camera;
        c.BackgroundMusicGeneratorControl = stage.SkillGenerator;
        c.BackgroundMusic = stage.BackgroundMusic;
        c.PlayerObjectInPlayMode = stage.Player;
        c.TopPointInPlayMode = stage.TopPoint;
        c.BottomPointInPlayMode = stage.BottomPoint;
        // The recorder holds two pairs of lane points: the stage's own hit points for play mode,
        // set just above, and these markers, placed at RecordPointX, for recording.
        c.TopPointInRecorderMode = topMarker;
        c.BottomPointInRecorderMode = bottomMarker;
        c.PlayModeObjects = playGroup;
        c.GameManager = stage.GameManager;
        c.BaseChartPlayer = stage.BaseChartPlayer;
        c.PlayerAudio = stage.Player.GetComponent<AudioSource>();
        c.NoteS = stage.NoteTemplates;

        var keeper = ScoreKeeperBuilder.Build(engine, stage.GameManager);
        // The keeper is given the control object while that is still inactive; it is a plain
        // reference, so it stays valid when the object is switched on.
        keeper.Keeper.RecorderControlObj = controlObj;
        keeper.Keeper.IsInRecorderSongMode = true;

        // Fills the recorder's many UI fields, so it must run while controlObj is inactive. It
        // also gives back the canvas, on which the importer's browser and toast are built next.
        var ui = BuildScreens(engine, c, recordWorld);
        // The song importer of the custom song list, with the in-game browser over everything else.
        var importer = controlObj.AddComponent<SongImporter>();
        importer.BackgroundMusic = stage.BackgroundMusic.GetComponent<AudioSource>();
        // Made after the recorder's screens on the same canvas, which is what puts the browser
        // over them. The toast on the next line is made later still, so a message shows over the
        // open browser.
        importer.Browser = SongFileBrowser.Build(ui.canvas);
        importer.MessageToast = Kit.Toast(ui.canvas, "importer_toast");
        importer.DesktopChooser = engine.Application.FileChooser;
        stage.Player.SetActive(true);
        // Comes last on purpose: the recorder and importer share this object and start with it,
        // and by now their references, the screens and the player are all in place.
        controlObj.SetActive(true);
        return new RecorderSceneObjects
        {
            Stage = stage, Control = c, Keeper = keeper.Keeper, Canvas = ui.canvas, SongIdText = ui.songId, StatusText = ui.status,
            ShareStatusText = ui.shareStatus, SharePanel = ui.share, PausePanel = ui.pause, NameField = ui.name, SearchField = ui.search,
            NameHint = ui.hint,
        };
    }

    /// <summary>
    /// What both chart editors build over the stage: the play-mode group (runner, hit points, reach) and the
    /// record-mode markers on the two lanes.
    /// </summary>
    public static (GameObject playGroup, GameObject recordWorld, GameObject topMarker, GameObject bottomMarker) ModeObjects(GameEngine engine, StageSceneObjects stage)
    {
        // One parent for the four objects lets the recorder show or hide the whole play-mode set
        // through a single SetActive on the group.
        var playGroup = new GameObject(engine, "play_mode_objects");
        foreach (var go in new[] { stage.Player, stage.TopPoint, stage.BottomPoint, stage.Reach })
            go.transform.SetParent(playGroup.transform, worldPositionStays: true);
        // Kept apart from the play group, because the markers are shown with the record buttons;
        // BuildScreens ties them to that row.
        var recordWorld = new GameObject(engine, "self_build_mode_markers");
        var topMarker = Marker(engine, recordWorld, "top_point_in_self_build_mode", StageScene.TopLaneY, "Image/Stage/hit_point_top");
        var bottomMarker = Marker(engine, recordWorld, "bottom_point_in_self_build_mode", StageScene.BottomLaneY, "Image/Stage/hit_point_bottom");
        return (playGroup, recordWorld, topMarker, bottomMarker);
    }

    /// <summary>
    /// Makes one lane marker: the lane gives the height, and the x is the shared RecordPointX, so
    /// the top and bottom markers stand exactly one above the other.
    /// </summary>
    private static GameObject Marker(GameEngine engine, GameObject parent, string name, float y, string sprite)
    {
        var m = GameObject.CreateChild(parent, name);
        m.transform.position = new Vector3(ChartRecorder.RecordPointX, y, 0);
        var r = m.AddComponent<SpriteRenderer>();
        r.sprite = engine.Resources.Load<Sprite>(sprite);
        r.sortingOrder = 2;
        return m;
    }

    /// <summary>
    /// Carries what BuildScreens made back to Build, which needs the canvas for the importer's
    /// overlays and copies the rest into RecorderSceneObjects.
    /// </summary>
    private sealed record Screens(GameObject canvas, Text songId, Text status, Text shareStatus, Modal share, Modal pause, InputField name, InputField search, GameObject hint);

    /// <summary>
    /// Builds the canvas and hands the recorder its controls. The order of creation is the stacking
    /// order: the mode panel, then key help and sharing, then the pause panel, then the leave
    /// prompt, so a panel moved up in this method would open under the ones it should cover. Panels
    /// that must not show at the start are switched off here, and the recorder gets the reference
    /// with which to show them.
    /// </summary>
    private static Screens BuildScreens(GameEngine engine, ChartRecorder c, GameObject recordWorld)
    {
        var res = engine.Resources;
        var canvas = UIBuilder.CreateCanvas(engine, "recorder_canvas", sortingOrder: 20).gameObject;
        c.UICanvas = canvas;

        // Along the top: the song's progress, and the pause button in the corner.
        var progress = Kit.ProgressBar(canvas, "progress_bar", new Vector2(1232, 8)).Anchor(Place.Top, new Vector2(0, -6));
        c.ProgressBarUI = progress;
        var pauseButton = Kit.IconButton(canvas, "pause_button", "Image/UI/pause", new Vector2(56, 56)).Anchor(Place.TopRight, new Vector2(-16, -20));
        pauseButton.onClick.AddListener(c.Pause);
        // Starts hidden; the recorder receives the button's object on the next line so that it can
        // show it when there is something to pause.
        pauseButton.gameObject.SetActive(false);
        c.PauseButton = pauseButton.gameObject;
        // The big play mark is a button: in edit mode it plays from the cursor, paused it resumes.
        var triangle = Kit.IconButton(canvas, "pause_to_triangle_img", "Image/UI/play", new Vector2(72, 72)).Anchor(Place.Centre, new Vector2(0, 120));
        triangle.onClick.AddListener(c.PlayMarkPressed);
        triangle.gameObject.SetActive(false);
        c.PauseToTriangleImg = triangle.gameObject;

        // Controls while recording or playing, right of the skill meter.
        var game = Kit.Row(canvas, "game_mode_UI_group", new Vector2(560, 44), spacing: 10).Anchor(Place.TopLeft, new Vector2(360, -24)).gameObject;
        Kit.Button(game, "edit", "@recorder.edit", new Vector2(110, 44)).onClick.AddListener(c.EnterEditModeAndUpdateSliderValue);
        Kit.Button(game, "clear", "@recorder.clear", new Vector2(110, 44)).onClick.AddListener(c.ClearAllEventsOfChart);
        // This button gets its listener further down, because the key help it toggles does not
        // exist yet.
        var keysButton = Kit.Button(game, "keys", "@recorder.keys", new Vector2(110, 44));
        c.GameModeUIGroup = game;

        // Above the edit bar, clear of the combo and the lanes' notes.
        var status = Kit.Label(canvas, "edit_status", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleCenter, new Vector2(1000, 24))
            .Anchor(Place.Bottom, new Vector2(0, 196));
        c.EditStatusText = status;

        var recordUi = Kit.Row(canvas, "self_build_mode_objects", new Vector2(1000, 52), spacing: 10).Anchor(Place.Bottom, new Vector2(0, 20)).gameObject;
        // The argument tells the recorder which note to add: true or false on the plain top and
        // bottom buttons, and the numbers 17, 3 and 4 on the three lower ones.
        RecordButton(recordUi, "record_top", "@recorder.top", () => c.TouchButtonAddNote(true));
        RecordButton(recordUi, "record_top_low", "@recorder.top_low", () => c.TouchButtonAddNote(17));
        RecordButton(recordUi, "record_bottom", "@recorder.bottom", () => c.TouchButtonAddNote(false));
        RecordButton(recordUi, "record_bottom_low", "@recorder.bottom_low", () => c.TouchButtonAddNote(3));
        RecordButton(recordUi, "record_bottom_lower", "@recorder.lowest", () => c.TouchButtonAddNote(4));
        HoldButton(recordUi, "record_top_hold", "@recorder.top_hold", c, true);
        HoldButton(recordUi, "record_bottom_hold", "@recorder.bottom_hold", c, false);
        // The buttons live on the canvas and the markers in the stage, so no common parent can
        // switch them together; the markers are listed here as companions of the button row
        // instead.
        var together = recordUi.AddComponent<ActiveTogether>();
        together.Others.Add(recordWorld);
        recordUi.SetActive(false);
        // Switched off by hand as well, so that the row and its markers agree from the start.
        recordWorld.SetActive(false);
        // Both this field and RecordButtons hold the same row, so switching one of them off hides
        // the other too.
        c.RecorderModeObjects = recordUi;
        c.RecordButtons = recordUi;

        // What comes back is the row of tools inside the bar, not the bar itself; the share button
        // is added to it below, once the share panel exists.
        var editBar = BuildEditBar(engine, canvas, c);

        var start = Kit.Panel(canvas, "start_panel", new Vector2(360, 150));
        // Lets the panel's background catch clicks, so a press beside the start button does not
        // fall through to what lies behind.
        start.raycastTarget = true;
        Kit.Label(start.gameObject, "start_hint", "@recorder.ready", TypeScale.Body, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(320, 30), new Vector2(0, 40));
        Kit.Button(start.gameObject, "start", "@recorder.start", new Vector2(200, 56), new Vector2(0, -22), TypeScale.Heading).onClick.AddListener(c.SetStartTime);
        start.gameObject.SetActive(false);
        c.StartPanel = start.gameObject;

        // The mode panel must be made before the key help and share panel to lie under them, yet
        // its buttons open both. The two lambdas capture these variables and not their present
        // null, so they see the panels assigned later; until then the null checks turn a press
        // into nothing.
        GameObject? keyTip = null;
        Modal? shareModal = null;
        var select = SelectPanel(engine, canvas, c, () => shareModal?.Open(), () => { if (keyTip != null) c.ButtonOpenOrCloseKeycodeTip(keyTip); });
        keyTip = KeyHelp(canvas, engine);
        keysButton.onClick.AddListener(() => c.ButtonOpenOrCloseKeycodeTip(keyTip));
        c.SelectModeUI = select;
        // Made after the mode panel, so it opens over it.
        var (share, songId, shareStatus, nameField, search, hint) = SharePanel(engine, canvas, c);
        // From here on the mode panel's shared-charts button, whose lambda reads this variable,
        // has a panel to open.
        shareModal = share;
        // Record, edit, share: the panel opens from the edit bar too, over the frozen stage.
        Kit.Button(editBar, "share", "@recorder.share", new Vector2(110, 44)).onClick.AddListener(share.Open);

        var pause = Kit.Modal(canvas, "pause_panel", new Vector2(660, 300), "@recorder.paused");
        var row = Kit.Row(pause.Panel.gameObject, "buttons", new Vector2(600, 52), spacing: 16, at: new Vector2(0, 10)).gameObject;
        Kit.Button(row, "resume", "@recorder.resume", new Vector2(140, 52)).onClick.AddListener(c.Resume);
        Kit.Button(row, "restart", "@recorder.restart", new Vector2(140, 52)).onClick.AddListener(c.Restart);
        // Resume comes first, so the pause has ended when edit mode begins; in the reverse order
        // Resume would act on an edit mode already entered.
        Kit.Button(row, "edit_from_pause", "@recorder.edit", new Vector2(140, 52)).onClick.AddListener(() => { c.Resume(); c.EnterEditModeAndUpdateSliderValue(); });
        Kit.Button(row, "leave", "@recorder.leave", new Vector2(120, 52)).onClick.AddListener(() => c.Leave(Hub));
        var delayRow = Kit.Row(pause.Panel.gameObject, "music_delay", new Vector2(600, 40), spacing: 12, at: new Vector2(0, -80)).gameObject;
        Kit.Label(delayRow, "music_delay_caption", "@recorder.music_delay", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(130, 30));
        // The delay can run from -0.3 to 0.3 and starts at 0, which the value label beside it
        // repeats as its first text.
        var delay = Kit.Slider(delayRow, "change_music_play_delay_slider", new Vector2(320, 16), -0.3f, 0.3f, 0);
        var delayText = Kit.Label(delayRow, "music_delay_value", "0", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(100, 30));
        // The new value in the event is dropped: the handler is given just the label to write to,
        // and the recorder has the slider itself through ChangeMusicPlayDelaySlider.
        delay.onValueChanged.AddListener(_ => c.SliderChangeMusicPlayDelay(delayText));
        c.ChangeMusicPlayDelaySlider = delay;
        // Makes the modal's own close action the same as the resume button, so closing the panel
        // does not leave the song paused behind it.
        pause.Close = c.Resume;
        c.PausePanel = pause.gameObject;

        // Over the pause panel: leaving with a recording not saved asks first.
        var leave = Kit.Modal(canvas, "leave_prompt", new Vector2(620, 240), "@recorder.unsaved_title");
        Kit.Label(leave.Panel.gameObject, "leave_text", "@recorder.unsaved_text", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter,
            new Vector2(560, 56), new Vector2(0, 10));
        var leaveRow = Kit.Row(leave.Panel.gameObject, "leave_buttons", new Vector2(560, 52), spacing: 16, at: new Vector2(0, -70)).gameObject;
        Kit.Button(leaveRow, "leave_save", "@recorder.save", new Vector2(160, 52)).onClick.AddListener(c.LeaveSaving);
        Kit.Button(leaveRow, "leave_discard", "@recorder.discard", new Vector2(160, 52)).onClick.AddListener(c.LeaveDiscarding);
        // Cancel hides the prompt and does nothing else: nothing is saved, dropped or left, and
        // the pause panel under it is still there.
        Kit.Button(leaveRow, "leave_cancel", "@recorder.cancel", new Vector2(160, 52)).onClick.AddListener(leave.Hide);
        leave.gameObject.SetActive(false);
        c.LeavePrompt = leave;

        var template = DialogPanel.BuildTemplate(canvas, autoPlay: false);
        c.DialogTipControl = template.gameObject;

        // Escape on the recorder's menu leaves for the hub, as its BACK does.
        KitNavigation.Navigator(engine, () =>
        {
            // The mode panel being visible is the test for standing on the menu; with it hidden
            // this callback does nothing, so Escape cannot throw the player out to the hub from
            // another state.
            if (select.activeInHierarchy) c.Retreat(Hub);
        });
        return new Screens(canvas, songId, status, shareStatus, share, pause, nameField, search, hint);
    }

    /// <summary>
    /// Adds a note on a completed click, which is enough for notes without length; HoldButton is
    /// used where the press and the release both count.
    /// </summary>
    private static void RecordButton(GameObject row, string name, string label, Action press)
    {
        var b = Kit.Button(row, name, label, new Vector2(124, 52), fontSize: TypeScale.Small);
        b.onClick.AddListener(() => press());
    }

    /// <summary>A hold is recorded while the button is held down.</summary>
    private static void HoldButton(GameObject row, string name, string label, ChartRecorder c, bool top)
    {
        var b = Kit.Button(row, name, label, new Vector2(140, 52), fontSize: TypeScale.Small);
        // A click reports just one moment, while a hold needs its start and its end, so the
        // pointer events are heard separately.
        var trigger = b.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => c.TouchButtonAddHold(top));
        // The release names no lane, so the recorder has to know by itself which hold is being
        // built; the lane is given once, on the press.
        trigger.Add(EventTriggerType.PointerUp, _ => c.ReleaseButtonStopBuildHold());
    }

    /// <summary>
    /// Builds the bar from top to bottom: the scrub slider, the waveform, then the row of tools.
    /// The recorder gets the whole bar as EditModeUIGroup to show and hide, while the caller gets
    /// the tools row so that it can append a button.
    /// </summary>
    private static GameObject BuildEditBar(GameEngine engine, GameObject canvas, ChartRecorder c)
    {
        var bar = Kit.Panel(canvas, "edit_mode_UI_group", new Vector2(1232, 178), opacity: 0.97f).Anchor(Place.Bottom, new Vector2(0, 12));
        // The bar lies over the stage, so it must catch clicks that miss its controls; otherwise
        // they could reach the notes behind it.
        bar.raycastTarget = true;
        var g = bar.gameObject;
        Kit.Caption(g, "@recorder.edit", new Vector2(-560, 66), box: new Vector2(80, 22));
        var playback = Kit.Slider(g, "change_playback_time_slider", new Vector2(1080, 18), 0, 1, 0, at: new Vector2(40, 66));
        playback.onValueChanged.AddListener(_ => c.SliderChangePlaybackTime());
        c.ChangePlaybackTimeSlider = playback;
        // Shares its centre x of 40 and its width of 1080 with the slider above, so that a place
        // in the wave stands under the matching slider position. Move or resize the two together.
        var wave = UIBuilder.CreateRawImage(g, "waveform", new Vector2(40, 26), new Vector2(1080, 44));
        // The waveform is just a picture here and must not take pointer events.
        wave.raycastTarget = false;
        wave.color = Color.white;
        c.WaveformUI = wave;

        var row = Kit.Row(g, "edit_tools", new Vector2(1180, 48), spacing: 10, at: new Vector2(0, -48)).gameObject;
        Kit.Label(row, "move_step_caption", "@recorder.step", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleRight, new Vector2(54, 30));
        var step = Kit.Slider(row, "change_move_event_rate_slider", new Vector2(150, 16), 0.01f, 1f, 0.1f);
        // The listener runs on changes and not for the starting value, so the first text is made
        // here from the same 0.1 the slider starts with. Change both numbers together.
        var stepText = Kit.Label(row, "move_step_value", ChartRecorder.MoveRateText(0.1f), TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(70, 30));
        step.onValueChanged.AddListener(_ => c.SliderChangeMoveEventRate(stepText));
        c.ChangeMoveEventRateSlider = step;
        var snap = Kit.Toggle(row, "snap_to_beat_grid", "@recorder.snap_to_beat", true, width: 190);
        // Attached after the toggle was made with true, so the recorder hears of later changes but
        // not of this first value; its own starting state has to agree with it.
        snap.onValueChanged.AddListener(c.ToggleSnapToBeatGrid);
        // Matched by position with the labels on the next line: option 0 is a quarter of a beat,
        // 0.25, and option 3 is a third, about 0.333. A new option needs an entry in both lists at
        // the same place.
        float[] beats = { 0.25f, 0.5f, 1f, 1f / 3 };
        var beat = Kit.Dropdown(row, "move_step_beats", new Vector2(140, 44), new[] { "recorder.beat_quarter", "recorder.beat_half", "recorder.beat_one", "recorder.beat_third" }.Select(id => engine.Strings()[id]));
        // The clamp keeps an index outside the list from throwing: -1 would give the first entry,
        // 0.25, and 7 the last, a third.
        beat.onValueChanged.AddListener(i => c.ChangeMoveStepBeats(beats[Math.Clamp(i, 0, beats.Length - 1)]));
        Kit.Button(row, "undo", "@recorder.undo", new Vector2(90, 44)).onClick.AddListener(c.UndoEdit);
        Kit.Button(row, "redo", "@recorder.redo", new Vector2(90, 44)).onClick.AddListener(c.RedoEdit);
        // Playing from the cursor is simply leaving edit mode, so there is no separate play call.
        Kit.Button(row, "play_from_cursor", "@recorder.play_from_here", new Vector2(190, 44)).onClick.AddListener(c.ExitEditMode);
        c.EditModeUIGroup = g;
        g.SetActive(false);
        _ = engine;
        return row;
    }

    /// <summary>The recording keys as the player has bound them, in a modal.</summary>
    private static GameObject KeyHelp(GameObject canvas, GameEngine engine)
    {
        // The bindings are read once, while the scene is built, and turned into text below; keys
        // bound anew afterwards show up when the scene is next built.
        var s = RunSettings.Of(engine);
        var modal = Kit.Modal(canvas, "keycode_tip", new Vector2(560, 400), "@recorder.recording_keys");
        var p = modal.Panel.gameObject;
        Kit.Button(p, "close_keys", "@recorder.close", new Vector2(110, 40)).Anchor(Place.TopRight, new Vector2(-20, -18)).onClick.AddListener(modal.Hide);
        var col = Kit.Column(p, "keys", new Vector2(500, 300), spacing: 4, align: 0, at: new Vector2(0, -36)).gameObject;
        // Guards against a player having fewer keys bound than the lines expect: with three keys,
        // index 3 gives a dash instead of an exception, while a bound "d" is shown as "D".
        string K(IReadOnlyList<string> keys, int i) => i < keys.Count ? keys[i].ToUpperInvariant() : "—";
        var up = s.KeycodeControlToUp;
        var down = s.KeycodeControlToDown;
        // Each pair is a text id and the values put into that text. The order of the values must
        // fit the text's places, as with the low bottom line, which takes key 2 before key 1; the
        // last three lines take no values.
        foreach (var (id, keys) in new (string, object[])[]
        {
            ("recorder.key_top", [K(up, 3)]),
            ("recorder.key_top_low", [K(up, 2)]),
            ("recorder.key_bottom", [K(down, 0)]),
            ("recorder.key_bottom_low", [K(down, 2), K(down, 1)]),
            ("recorder.key_obstacle", [s.KeycodeControlToPlaceObstacle.ToUpperInvariant()]),
            ("recorder.key_hold", [s.KeycodeControlToBuildTopHold.ToUpperInvariant(), s.KeycodeControlToBuildBottomHold.ToUpperInvariant()]),
            ("recorder.key_pause", []),
            ("recorder.key_edit", []),
            ("recorder.key_undo", []),
        })
            Kit.Label(col, "key_line", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(500, 28)).Say(id, keys);
        // Returned as a plain object, because the recorder opens and closes it through
        // ButtonOpenOrCloseKeycodeTip, which both keys buttons call.
        return modal.gameObject;
    }

    /// <summary>
    /// Builds the menu the recorder opens with. The share panel and key help come in as actions,
    /// since they are made after this panel. The returned backdrop covers the whole menu, so its
    /// active state also tells whether the menu is showing.
    /// </summary>
    private static GameObject SelectPanel(GameEngine engine, GameObject canvas, ChartRecorder c, Action openShare, Action toggleKeys)
    {
        var root = Kit.Backdrop(canvas, "select_mode_UI").gameObject;
        var panel = Kit.Panel(root, "select_panel", new Vector2(720, 400), new Vector2(0, 90));
        panel.raycastTarget = true;
        var p = panel.gameObject;
        Kit.Label(p, "title", "@recorder.chart_recorder", TypeScale.Title - 4, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 44), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -18));
        Kit.Label(p, "subtitle", "@recorder.subtitle", TypeScale.Small, Palette.Quiet,
            TextAnchor.MiddleLeft, new Vector2(640, 24)).Anchor(Place.TopLeft, new Vector2(28, -64));

        Kit.Caption(p, "@recorder.song", new Vector2(-200, 92), box: new Vector2(260, 22));
        // A song lacking the template of even one difficulty is left out, so any pair picked from
        // the two drop-downs had its file when the panel was built.
        var songs = Songs(engine);
        var song = Kit.Dropdown(p, "select_song_dropdown", new Vector2(260, 44), songs, new Vector2(-200, 58));
        Kit.Caption(p, "@recorder.difficulty", new Vector2(80, 92), box: new Vector2(200, 22));
        // The options are translated words in the order of Difficulties, so the chosen index, and
        // not the shown text, leads back to the difficulty.
        var difficulty = Kit.Dropdown(p, "select_difficulty_dropdown", new Vector2(200, 44), Difficulties.Select(d => engine.Strings()["difficulty." + d]),
            new Vector2(80, 58));
        Kit.Caption(p, "@recorder.character", new Vector2(270, 92), box: new Vector2(150, 22));
        var offered = OpenCharacters(engine);
        var character = Kit.Dropdown(p, "character_dropdown", new Vector2(150, 44), offered.Select(CharacterName), new Vector2(270, 58));
        var s = RunSettings.Of(engine);
        // The last choice is restored from the run settings. IndexOf gives -1 when it is not on
        // offer, for instance a song without templates, and the drop-down then keeps the option it
        // was made with; difficulty and character work the same way.
        var chosen = songs.IndexOf(s.NowSongName);
        if (chosen >= 0) song.SetValueWithoutNotify(chosen);
        var d = Array.IndexOf(Difficulties, s.NowSongDifficulty);
        if (d >= 0) difficulty.SetValueWithoutNotify(d);
        var ch = offered.IndexOf(s.NowControlPlayer);
        if (ch >= 0) character.SetValueWithoutNotify(ch);
        // The listeners are added after the stored choices are set, and those were set without
        // notifying, so opening the scene does not count as a change of song or character. Song
        // and difficulty share one handler, because the two together name a chart.
        song.onValueChanged.AddListener(_ => c.OnDropdownChangeSong());
        difficulty.onValueChanged.AddListener(_ => c.OnDropdownChangeSong());
        character.onValueChanged.AddListener(_ => c.DropdownChangePlayer(character));
        c.SelectSongDropdown = song;
        c.SelectDifficultyDropdown = difficulty;

        // Three buttons inside the panel's frame, with its margins.
        var modes = Kit.Row(p, "modes", new Vector2(652, 60), spacing: 16, at: new Vector2(0, -28)).gameObject;
        // Three buttons of 206 and two gaps of 16 come to 650, just inside the row's 652, so a
        // wider button or a fourth one needs new sizes.
        Kit.Button(modes, "record_mode", "@recorder.record", new Vector2(206, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.SelectRecorderMode);
        Kit.Button(modes, "play_mode", "@recorder.play", new Vector2(206, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.SelectPlaySongMode);
        Kit.Button(modes, "generate", "@recorder.generate", new Vector2(206, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.GenerateFromAudio);
        c.GenerateStatusText = Kit.Label(p, "generate_status", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(660, 24), new Vector2(0, -76));

        var more = Kit.Row(p, "more", new Vector2(660, 48), spacing: 12, at: new Vector2(0, -120)).gameObject;
        Kit.Button(more, "shared", "@recorder.shared_charts", new Vector2(200, 48)).onClick.AddListener(() => openShare());
        Kit.Button(more, "tutorial", "@recorder.tutorial", new Vector2(140, 48)).onClick.AddListener(c.WatchTutorial);
        Kit.Button(more, "keys_help", "@recorder.keys", new Vector2(120, 48)).onClick.AddListener(() => toggleKeys());
        Kit.Button(more, "back", "@recorder.back", new Vector2(120, 48)).onClick.AddListener(() => c.Leave(Hub));
        // A shared chart's leaderboard: the chart last played here is known by its hash.
        Vantor.Game.Online.OnlineScores.FollowThisScene(engine);
        // The chart is passed as a function and not as a value, so it is looked up when the panel
        // asks; while the scene is being built there may be no chart played yet. The panel goes on
        // the canvas, but the button that opens it sits in the mode panel.
        Vantor.Game.Online.LeaderboardPanel.Build(canvas, new Vector2(0, -172), e => Vantor.Game.Online.LeaderboardPanel.PlayedIn(e, ChartRecorder.Scene), buttonIn: p);
        return root;
    }

    /// <summary>
    /// Builds the panel for uploading, on the left, and for finding shared charts, on the right.
    /// The controls the recorder uses later go into its fields, others are passed as arguments when
    /// a button is pressed, and the tuple gives the caller those that tests or other code reach
    /// through the scene's result.
    /// </summary>
    private static (Modal share, Text songId, Text status, InputField name, InputField search, GameObject hint) SharePanel(GameEngine engine, GameObject canvas,
        ChartRecorder c)
    {
        // Opaque: the mode panel under it must not show through.
        var modal = Kit.Modal(canvas, "share_panel", new Vector2(1180, 640), "@recorder.shared_charts", opacity: 1f);
        var p = modal.Panel.gameObject;
        Kit.Button(p, "close_share", "@recorder.close", new Vector2(110, 40)).Anchor(Place.TopRight, new Vector2(-20, -18)).onClick.AddListener(modal.Hide);

        // Left: who uploads, the upload of the recorded chart and its song ID.
        var left = Kit.Column(p, "share_left", new Vector2(440, 520), spacing: 10, align: 0, at: new Vector2(-340, -30)).gameObject;
        Kit.Caption(left, "@recorder.author_name", box: new Vector2(420, 22));
        var nameRow = Kit.Row(left, "name_row", new Vector2(420, 44), spacing: 10).gameObject;
        var name = KitField.TextField(nameRow, "input_field_to_change_name", new Vector2(300, 44), engine.Strings()["recorder.your_name"]);
        var save = Kit.Button(nameRow, "save_name", "@recorder.save", new Vector2(110, 44));
        var hint = Kit.Label(left, "name_hint", "@recorder.name_hint", TypeScale.Small, Palette.Magenta, TextAnchor.MiddleLeft, new Vector2(420, 22));
        // Hidden until needed; ChangeAuthorName is handed this object along with the request, so
        // the recorder can show or hide it depending on the name.
        hint.gameObject.SetActive(false);
        save.onClick.AddListener(() => c.ChangeAuthorName(hint.gameObject));
        // Ending the edit stores the name just as the button does. Pressing the button can itself
        // end the edit, so the handler may run twice for one name and must bear being repeated.
        name.onEndEdit.AddListener(_ => c.ChangeAuthorName(hint.gameObject));
        c.InputFieldToChangeName = name;

        Kit.Caption(left, "@recorder.upload_the_recorded_chart", box: new Vector2(420, 22));
        // This label is shared by the two buttons below: the upload gets it to show the song ID,
        // and the copy button gets the same label. Its text starts with a translated prefix, so
        // whoever reads the ID back has to allow for that.
        var songId = Kit.Label(left, "song_id", engine.Strings()["recorder.song_id_prefix"], TypeScale.Small, Palette.Text, TextAnchor.UpperLeft, new Vector2(420, 66));
        songId.horizontalOverflow = HorizontalWrapMode.Wrap;
        var upRow = Kit.Row(left, "upload_row", new Vector2(420, 44), spacing: 10).gameObject;
        Kit.Button(upRow, "upload", "@recorder.upload", new Vector2(160, 44)).onClick.AddListener(() => c.UploadChart(songId));
        Kit.Button(upRow, "copy_id", "@recorder.copy_id", new Vector2(160, 44)).onClick.AddListener(() => c.ButtonCopyGuid(songId));
        var status = Kit.Label(left, "share_status", "", TypeScale.Small, Palette.Cyan, TextAnchor.UpperLeft, new Vector2(420, 110));
        status.horizontalOverflow = HorizontalWrapMode.Wrap;
        c.ShareStatusText = status;

        // Right: the list, searched by song ID, its rows made as it scrolls.
        var listFile = SharingSettings.Load(engine).ListFile;
        var right = Kit.Box(p, "share_right", new Vector2(660, 560), new Vector2(240, -26)).gameObject;
        var tools = Kit.Row(right, "list_tools", new Vector2(660, 44), spacing: 10).Anchor(Place.Top, Vector2.Zero).gameObject;
        var search = KitField.TextField(tools, "search_field", new Vector2(300, 44), engine.Strings()["recorder.song_id_hint"]);
        Kit.Button(tools, "search", "@recorder.search", new Vector2(140, 44)).onClick.AddListener(() => c.SearchSongID(search));
        // The list file's name was read from the sharing settings when the panel was built and is
        // captured here, so a refresh asks for that same file for as long as this scene lives.
        Kit.Button(tools, "refresh", "@recorder.refresh", new Vector2(150, 44)).onClick.AddListener(() => c.RefreshRecorderSongList(listFile));
        var scroll = UIBuilder.CreateScrollView(right, "list", new Vector2(0, -28), new Vector2(660, 500), ChartRecorder.ContentHeight);
        // The tint is optional: a scroll view without an Image of its own is left as it is.
        if (scroll.GetComponent<Image>() is { } back) back.color = Palette.Dim(Palette.Violet, 0.35f);
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = 40;
        // Any movement of the list lets the recorder bring the rows up to date with the part in
        // view, so the handler runs often and should stay cheap.
        scroll.onValueChanged.AddListener(_ => c.UpdateRecorderSongListContent());
        // The view is relied on to have its content; were it null, the next line would fail at
        // once.
        var content = scroll.content!;
        // Placed inside the content and not in the view's frame, so the header scrolls away with
        // the rows.
        Kit.Label(content.gameObject, "list_header", "@recorder.list_header", TypeScale.Small, Palette.Quiet,
            TextAnchor.MiddleCenter, new Vector2(620, 40)).Anchor(Place.Top, new Vector2(0, -60));
        c.ShowRecorderSongListContentTransform = content;
        c.ShowRecorderSongInformationButtonTemplate = RowTemplate(engine, content.gameObject);
        var none = Kit.Label(content.gameObject, "no_search_result_template", "@recorder.no_result", TypeScale.Body, Palette.Magenta,
            TextAnchor.MiddleCenter, new Vector2(620, 60)).Anchor(Place.Top, new Vector2(0, -150));
        // Like the row template, it stays hidden and is handed to the recorder, which decides when
        // a search has found nothing.
        none.gameObject.SetActive(false);
        c.ShowNoSearchResultTemplate = none.gameObject;
        // Ten rows of 85 are 850 high, more than the view's 500, so this many can fill the view
        // with some to spare while it scrolls.
        c.MaxButtonCount = 10;
        return (modal, songId, status, name, search, hint.gameObject);
    }

    /// <summary>One list row: song and difficulty, author, upload time and song ID, the song's picture; clicking plays it.</summary>
    private static GameObject RowTemplate(GameEngine engine, GameObject content)
    {
        var button = Kit.Button(content, "shared_chart_row", "", new Vector2(620, 85));
        var rt = button.rectTransform;
        // The row hangs from the top centre of the content, but its pivot is its own middle. A row
        // whose upper edge should be 100 below the top therefore needs a y of -142.5, that is 100
        // plus half of its height of 85.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var g = button.gameObject;
        var row = g.AddComponent<SharedChartRow>();
        row.InformationText = Kit.Label(g, "information_text", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(300, 28), bold: true)
            .Anchor(Place.TopLeft, new Vector2(16, -6));
        row.AuthorText = Kit.Label(g, "author_text", engine.Strings()["recorder.by_prefix"], TypeScale.Small, Palette.Text, TextAnchor.MiddleLeft, new Vector2(300, 22))
            .Anchor(Place.TopLeft, new Vector2(16, -34));
        row.UploadTimeText = Kit.Label(g, "upload_time_text", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(220, 22))
            .Anchor(Place.TopLeft, new Vector2(316, -34));
        row.SongIDText = Kit.Label(g, "song_ID_text", engine.Strings()["recorder.id_prefix"], TypeScale.Small, Palette.Cyan, TextAnchor.MiddleLeft, new Vector2(480, 22))
            .Anchor(Place.TopLeft, new Vector2(16, -58));
        // Made without a sprite, so the dimmed violet fills the space until the row has a picture
        // to show.
        var picture = Kit.Picture(g, "song_imgage", new Vector2(120, 68), null, Palette.Dim(Palette.Violet, 0.6f)).Anchor(Place.Right, new Vector2(-10, 0));
        row.SongImgage = picture;
        button.onClick.AddListener(row.ClickButtonEnterPlayMode);
        // Rows are copies of this; the template itself never shows.
        g.SetActive(false);
        _ = engine;
        return g;
    }
}
