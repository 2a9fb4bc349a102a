/*
 * Assembles the XML chart editor scene in code and hands the result back as a record of its main
 * objects, which tests can inspect. Build starts from the shared stage, adds the character, video
 * and boss parts, then creates the editor control on an inactive object and fills its references
 * one by one. The screen builders hang panels on one canvas, wire their buttons to methods of that
 * control and store the panels in its fields. The control is activated last, once those references
 * are in place. The key page takes its rows from an XML template read from disk.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Engine.Xml;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Recorder;

/// <summary>What the XML chart editor scene is made of, for tests.</summary>
public sealed class LegacyEditorObjects
{
    public required StageSceneObjects Stage;
    public required LegacyChartEditor Control;
    public required SongImporter Importer;
    public required ScoreKeeper Keeper;
    public required GameObject Canvas;
    /// <summary>
    /// One entry per element of the key file template, in file order; empty when the template could
    /// not be read.
    /// </summary>
    public required List<EditorKeyBinding> Keys;
}

/// <summary>
/// Builds "original_self_build_song_scene": a stage (lanes, hit points, character, score keeper, boss) run by the
/// XML chart editor, its two record markers right of the lanes, and its screens on the kit: the song and mode
/// choice, the start button, the recording key help, the key file page, the pause and restart panels and the
/// song importer's browser. With the ordinary-stage flag set the same scene plays the chosen song's chart.
/// </summary>
public static class LegacyEditorScene
{
    /// <summary>
    /// Taken from the control's own constant, so the name registered here and the one the control
    /// uses cannot drift apart.
    /// </summary>
    public const string Name = LegacyChartEditor.Scene;
    /// <summary>
    /// The destination handed to Leave by Escape, by the select panel's BACK and by the pause
    /// panel's leave button.
    /// </summary>
    public const string Hub = "MembersScene";
    public const string OriginalSongResource = "Audio/0. Kestrel_Drift";

    /// <summary>
    /// Registers only a builder; nothing is created until the scene manager calls it, and the
    /// returned LegacyEditorObjects are dropped on this route. Tests that want them call Build
    /// directly.
    /// </summary>
    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, e => Build(e));

    public static LegacyEditorObjects Build(GameEngine engine)
    {
        var stage = StageScene.Build(engine);
        PlayerBuilder.AddCharacter(engine, stage.Player, stage.TopPoint, stage.BottomPoint, stage.Reach, stage.SelfShadow, stage.StaticShadow);
        var camera = stage.Camera.gameObject;
        var video = camera.AddComponent<VideoPlayer>();
        video.url = "stage_background";
        video.isLooping = true;
        StageControlBuilder.PhasesAndBoss(engine, stage, camera);

        // The ordinary stage's music: its starter runs the timeline and the song when it wakes.
        stage.BackgroundMusic.SetActive(false);
        // Added while the object is inactive, so its starter does not run yet. The object goes to
        // the control as BackgroundMusicInOriginalGameMode, and switching it on is what starts the
        // ordinary stage's song.
        stage.BackgroundMusic.AddComponent<MusicController>().MusicGeneratorContol = stage.SkillGenerator;
        // A second music object, separate from the stage's. The control and the song importer both
        // work on this one's AudioSource, so an imported song and the editor's playback share a
        // source.
        var editorMusic = new GameObject(engine, "self_build_background_music");
        editorMusic.AddComponent<AudioSource>();

        // The play group goes to the control directly, but recordWorld does not: BuildScreens ties
        // it to the recording panel, which is the object the control is given.
        var (playGroup, recordWorld, topMarker, bottomMarker) = RecorderScene.ModeObjects(engine, stage);

        var controlObj = new GameObject(engine, StageControlBuilder.ControlName);
        // Inactive before the component is added, so the editor cannot wake with its references
        // still empty. Any new reference must be assigned before the SetActive(true) near the end
        // of Build.
        controlObj.SetActive(false);
        var c = controlObj.AddComponent<LegacyChartEditor>();
        c.BackgroundVideo = camera;
        c.BackgroundMusic = editorMusic;
        c.BackgroundMusicInOriginalGameMode = stage.BackgroundMusic;
        c.BackgroundMusicGeneratorControl = stage.SkillGenerator;
        c.BaseChartPlayer = stage.BaseChartPlayer;
        c.PlayerObjectInPlayMode = stage.Player;
        c.TopPointInPlayMode = stage.TopPoint;
        c.BottomPointInPlayMode = stage.BottomPoint;
        c.TopPointInRecorderMode = topMarker;
        c.BottomPointInRecorderMode = bottomMarker;
        c.PlayModeObjects = playGroup;
        c.GameManager = stage.GameManager;
        c.PlayerAudio = stage.Player.GetComponent<AudioSource>();
        c.TopPointAudio = stage.TopPoint.GetComponent<AudioSource>();
        c.BottomPointAudio = stage.BottomPoint.GetComponent<AudioSource>();
        // Three looks of tap note, the obstacle, the hold as it is recorded and the hold as it is played.
        var t = stage.NoteTemplates;
        // The order here is the control's, not the templates': entries 0 to 2 are taps, entry 3 is
        // the obstacle from template 6, and entries 4 and 5, the recorded and the played hold,
        // both use template 5. Inserting or reordering entries changes which note each index
        // gives.
        c.NoteS = new List<GameObject> { t[0], t[1], t[2], t[6], t[5], t[5] };
        c.OriginalSongClip = engine.Resources.Load<AudioClip>(OriginalSongResource);

        var keeper = ScoreKeeperBuilder.Build(engine, stage.GameManager);
        keeper.Keeper.RecorderControlObj = controlObj;

        // The screens come before the importer because its file browser and toast are built on the
        // canvas returned here.
        var (canvas, keys) = BuildScreens(engine, c, recordWorld);
        var importer = controlObj.AddComponent<SongImporter>();
        importer.BackgroundMusic = editorMusic.GetComponent<AudioSource>();
        importer.Browser = SongFileBrowser.Build(canvas);
        importer.MessageToast = Kit.Toast(canvas, "importer_toast");
        importer.DesktopChooser = engine.Application.FileChooser;
        // Escape on the editor's menu leaves for the hub, as its BACK does.
        KitNavigation.Navigator(engine, () =>
        {
            // Checked at the moment of the key press, not at build time. With the menu missing or
            // hidden, this handler does nothing, so Escape during recording or play does not leave
            // through it.
            if (c.SelectModeUI is { activeInHierarchy: true }) c.Leave(Hub);
        });
        // The player is switched on before the control, so it is already active when the editor
        // wakes.
        stage.Player.SetActive(true);
        controlObj.SetActive(true);
        return new LegacyEditorObjects { Stage = stage, Control = c, Importer = importer, Keeper = keeper.Keeper, Canvas = canvas, Keys = keys };
    }

    private static (GameObject canvas, List<EditorKeyBinding> keys) BuildScreens(GameEngine engine, LegacyChartEditor c, GameObject recordWorld)
    {
        var res = engine.Resources;
        var canvas = UIBuilder.CreateCanvas(engine, "legacy_editor_canvas", sortingOrder: 20).gameObject;

        c.ProgressBarUI = Kit.ProgressBar(canvas, "progress_bar", new Vector2(1232, 8)).Anchor(Place.Top, new Vector2(0, -6));
        var pauseButton = Kit.IconButton(canvas, "pause_button", "Image/UI/pause", new Vector2(56, 56)).Anchor(Place.TopRight, new Vector2(-16, -20));
        pauseButton.onClick.AddListener(c.Pause);
        pauseButton.gameObject.SetActive(false);
        c.PauseButton = pauseButton.gameObject;
        var triangle = Kit.Picture(canvas, "pause_to_triangle_img", new Vector2(72, 72), res.Load<Sprite>("Image/UI/play")).Anchor(Place.Centre, new Vector2(0, 120));
        triangle.gameObject.SetActive(false);
        c.PauseToTriangleImg = triangle.gameObject;

        c.StatusText = Kit.Label(canvas, "legacy_status", "", TypeScale.Small, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(1000, 24))
            .Anchor(Place.Bottom, new Vector2(0, 86));

        // Recording: the markers on the stage and the keys along the bottom.
        var s = RunSettings.Of(engine);
        var recordUi = Kit.Panel(canvas, "self_build_mode_objects", new Vector2(1100, 56)).Anchor(Place.Bottom, new Vector2(0, 20)).gameObject;
        // Joins the key names of one action in upper case: "f" and "j" become "F J". The strings
        // are made once during the build, so a later change in the settings does not reach this
        // label by itself.
        string Keys(IReadOnlyList<string> keys) => string.Join(" ", keys.Select(k => k.ToUpperInvariant()));
        Kit.Label(recordUi, "record_keys", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleCenter, new Vector2(1080, 40))
            .Say("legacy.record_keys", Keys(s.KeycodeControlToUp), Keys(s.KeycodeControlToDown), s.KeycodeControlToPlaceObstacle.ToUpperInvariant(),
                s.KeycodeControlToBuildTopHold.ToUpperInvariant(), s.KeycodeControlToBuildBottomHold.ToUpperInvariant(),
                LegacyChartEditor.LiveKey.ToUpperInvariant());
        // The markers live on the stage and not under this panel, so they are linked to it here
        // and the control needs to switch only RecorderModeObjects.
        var together = recordUi.AddComponent<ActiveTogether>();
        together.Others.Add(recordWorld);
        // Both are turned off by hand, so the panel and its markers start in the same state.
        recordUi.SetActive(false);
        recordWorld.SetActive(false);
        c.RecorderModeObjects = recordUi;

        var start = Kit.Panel(canvas, "start_panel", new Vector2(360, 150));
        start.raycastTarget = true;
        Kit.Label(start.gameObject, "start_hint", "@legacy.starts_after", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(320, 30), new Vector2(0, 40));
        Kit.Button(start.gameObject, "start", "@legacy.start", new Vector2(200, 56), new Vector2(0, -22), TypeScale.Heading).onClick.AddListener(c.SetStartTime);
        start.gameObject.SetActive(false);
        c.StartPanel = start.gameObject;

        var keys = KeyPage(canvas, c);
        c.SelectModeUI = SelectPanel(canvas, c);

        var pause = Kit.Modal(canvas, "pause_panel", new Vector2(660, 300), "@legacy.paused");
        // The width is the sum of the buttons and gaps: 140 + 140 + 120 + 2 × 16 = 432. Change it
        // along with any button.
        var row = Kit.Row(pause.Panel.gameObject, "buttons", new Vector2(432, 52), spacing: 16, at: new Vector2(0, 10)).gameObject;
        Kit.Button(row, "resume", "@legacy.resume", new Vector2(140, 52)).onClick.AddListener(c.Resume);
        Kit.Button(row, "restart", "@legacy.restart", new Vector2(140, 52)).onClick.AddListener(c.ShowRestartPanel);
        Kit.Button(row, "leave", "@legacy.leave", new Vector2(120, 52)).onClick.AddListener(() => c.Leave(Hub));
        // Sized the same way: 140 + 320 + 84 + 2 × 12 = 568.
        var window = Kit.Row(pause.Panel.gameObject, "spawn_window", new Vector2(568, 40), spacing: 12, at: new Vector2(0, -80)).gameObject;
        Kit.Label(window, "spawn_window_caption", "@legacy.spawn_window", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(140, 30));
        // Runs from 0 to 0.1 and starts at 0. The label beside it is given its "+0.00s" by hand,
        // since the listener writes text only after a change.
        var widen = Kit.Slider(window, "generate_time_offset_slider", new Vector2(320, 16), 0, 0.1f, 0);
        var widenText = Kit.Label(window, "spawn_window_value", "+0.00s", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(84, 30));
        widen.onValueChanged.AddListener(_ =>
        {
            // The event's value is ignored; the control receives the slider itself. The fixed "+"
            // in the label holds because the range has no negative values.
            c.SliderChangeGenerateTimeOffset(widen);
            widenText.text = "+" + ChartRecorder.MoveRateText(widen.value);
        });
        // Closing the panel by its own means counts as resuming, so it ends in the same call as
        // the resume button.
        pause.Close = c.Resume;
        pause.gameObject.SetActive(false);
        c.PausePanel = pause.gameObject;

        var restart = Kit.Modal(canvas, "select_restart_panel", new Vector2(620, 220), "@legacy.restart");
        var choices = Kit.Row(restart.Panel.gameObject, "choices", new Vector2(580, 52), spacing: 16, at: new Vector2(0, -20)).gameObject;
        // The flag says whether to clear the chart: false keeps it, true on the next button drops
        // it.
        Kit.Button(choices, "keep_chart", "@legacy.keep_the_chart", new Vector2(200, 52)).onClick.AddListener(() => c.Restart(false));
        Kit.Button(choices, "clear_chart", "@legacy.clear_the_chart", new Vector2(200, 52), labelColor: Palette.Magenta).onClick.AddListener(() => c.Restart(true));
        // Cancelling, like closing this panel, calls Resume and not Pause, so it follows the same
        // path as resuming from the pause panel.
        Kit.Button(choices, "cancel_restart", "@legacy.cancel", new Vector2(120, 52)).onClick.AddListener(c.Resume);
        restart.Close = c.Resume;
        restart.gameObject.SetActive(false);
        c.SelectRestartPanel = restart.gameObject;
        _ = engine;
        return (canvas, keys);
    }

    private static GameObject SelectPanel(GameObject canvas, LegacyChartEditor c)
    {
        // The backdrop is returned, not the inner panel, so hiding SelectModeUI hides both. Unlike
        // the other panels it is left active, which makes it the screen the scene opens with.
        var root = Kit.Backdrop(canvas, "select_mode_UI").gameObject;
        var panel = Kit.Panel(root, "select_panel", new Vector2(720, 380), new Vector2(0, 60), opacity: 0.96f);
        panel.raycastTarget = true;
        var p = panel.gameObject;
        Kit.Label(p, "title", "@legacy.xml_chart_editor", TypeScale.Title - 4, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 44), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -18));
        Kit.Label(p, "subtitle", "@legacy.subtitle", TypeScale.Small,
            Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(660, 24)).Anchor(Place.TopLeft, new Vector2(28, -64));
        Kit.Caption(p, "@legacy.song", new Vector2(-85, 92), box: new Vector2(490, 22));
        var song = Kit.Dropdown(p, "select_song_dropdown", new Vector2(490, 44), null, new Vector2(-85, 58));
        // The chosen index is not passed on, so the control has to read the selection from
        // SelectSongDropdown, assigned below.
        song.onValueChanged.AddListener(_ => c.OnDropdownChangeSong());
        // The import the drop-down's last entry also starts, where a player sees it.
        Kit.Button(p, "add_mp3", "@legacy.add_mp3", new Vector2(160, 44), new Vector2(250, 58)).onClick.AddListener(c.AddOwnSong);
        c.SelectSongDropdown = song;
        var modes = Kit.Row(p, "modes", new Vector2(660, 60), spacing: 20, at: new Vector2(0, -24)).gameObject;
        Kit.Button(modes, "record_mode", "@legacy.record", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.SelectRecorderMode);
        Kit.Button(modes, "play_mode", "@legacy.play", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.SelectPlaySongMode);
        Kit.Button(modes, "setting_mode", "@legacy.keys", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.SelectSettingMode);
        Kit.Button(p, "back", "@legacy.back", new Vector2(140, 48), new Vector2(0, -120)).onClick.AddListener(() => c.Leave(Hub));
        Kit.Button(p, "generate", "@legacy.generate", new Vector2(180, 48), new Vector2(220, -120)).onClick.AddListener(c.GenerateFromAudio);
        // The generation's progress and result, on the panel by its button (the status line lies under the panel's shade).
        c.GenerateStatusText = Kit.Label(p, "generate_status", "", TypeScale.Small, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(660, 24), new Vector2(0, -168));
        return root;
    }

    /// <summary>The key file's page: one button per key of the shipped template, a typed key name replaces it.</summary>
    private static List<EditorKeyBinding> KeyPage(GameObject canvas, LegacyChartEditor c)
    {
        var engine = canvas.engine;
        var page = Kit.Panel(canvas, "setting_mode_objects", new Vector2(760, 560), new Vector2(0, -10), opacity: 0.96f);
        page.raycastTarget = true;
        var p = page.gameObject;
        Kit.Label(p, "keys_title", "@legacy.editor_key_file", TypeScale.Heading, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 36), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -16));
        Kit.Label(p, "keys_hint", "@legacy.keys_hint", TypeScale.Small, Palette.Quiet,
            TextAnchor.MiddleLeft, new Vector2(700, 24)).Anchor(Place.TopLeft, new Vector2(28, -54));
        // Leaves for this scene's own name, not the hub, so BACK from the key page returns to the
        // editor.
        Kit.Button(p, "keys_back", "@legacy.back", new Vector2(110, 40)).Anchor(Place.TopRight, new Vector2(-20, -18)).onClick.AddListener(() => c.Leave(Name));
        // With rows 46 high and 6 apart, eight keys take 410 of the 440 and a ninth would bring it
        // to 462.
        var list = Kit.Column(p, "key_rows", new Vector2(700, 440), spacing: 6, align: 0, at: new Vector2(0, -50)).gameObject;
        var keys = new List<EditorKeyBinding>();
        // The element name serves as row name, text lookup key and ButtonName. Without a
        // translated caption, a name such as "top_hold" is shown as "TOP HOLD".
        foreach (var name in TemplateKeys(engine))
        {
            var r = Kit.Row(list, "key_" + name, new Vector2(700, 46), spacing: 12).gameObject;
            // A key the tables do not know (a newer key file) still shows its element name.
            var caption = engine.Strings().Has("legacy.key." + name) ? engine.Strings()["legacy.key." + name] : name.Replace('_', ' ').ToUpperInvariant();
            Kit.Label(r, "caption", caption, TypeScale.Body, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(260, 30));
            var button = Kit.Button(r, "key_button", "—", new Vector2(120, 44));
            var field = KitField.TextField(r, "key_input", new Vector2(120, 44), engine.Strings()["legacy.key_hint"]);
            // The row starts with the button showing and the text field hidden; the field is
            // opened by a click on the button.
            field.gameObject.SetActive(false);
            var k = button.gameObject.AddComponent<EditorKeyBinding>();
            k.ButtonName = name;
            k.ButtonText = button.GetComponentInChildren<Text>();
            k.InputField = field;
            button.onClick.AddListener(() =>
            {
                // Opened first, because the field starts inactive and must be showing before it
                // can take the typing. Both k and field are declared inside the loop, so each
                // row's handlers keep their own pair.
                k.OpenInputField();
                field.ActivateInputField();
            });
            field.onEndEdit.AddListener(_ => k.CopyInputToButton());
            keys.Add(k);
        }
        // Hidden only after the rows are built; the control shows the page through
        // SettingModeObjects.
        p.SetActive(false);
        c.SettingModeObjects = p;
        return keys;
    }

    /// <summary>The element names of the shipped key file: the page shows one button for each.</summary>
    private static List<string> TemplateKeys(GameEngine engine)
    {
        var path = Path.Combine(engine.Application.assetsPath, "Xml", EditorKeyBinding.FileName);
        try
        {
            // Takes only the root's direct child elements, in file order: a root holding a, a
            // comment and b gives a and b. A document without a root gives an empty list.
            return XmlFiles.LoadFile(path).DocumentElement?.ChildNodes.OfType<System.Xml.XmlElement>().Select(e => e.Name).ToList() ?? new List<string>();
        }
        catch (Exception e) when (e is IOException or System.Xml.XmlException)
        {
            // A missing file or malformed XML costs only the rows: the scene still builds, with an
            // empty key page. Exceptions of other kinds, such as denied access, are not caught
            // here and stop the build.
            engine.Log.Warn("legacy editor: no key file template: " + e.Message);
            return new List<string>();
        }
    }
}
