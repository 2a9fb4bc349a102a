using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Platform;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Engine.Xml;
using Vantor.Game.Core;
using Vantor.Game.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Recorder;

/// <summary>What the XML chart editor scene is made of, for tests.</summary>
public sealed class LegacyEditorObjects
{
    public required StageSceneObjects stage;
    public required original_self_build_song_control control;
    public required load_self_song importer;
    public required game_manager_in_self_build_scene keeper;
    public required GameObject canvas;
    public required List<change_key_code> keys;
}

/// <summary>
/// Builds "original_self_build_song_scene": a stage (lanes, hit points, character, score keeper, boss) run by the
/// XML chart editor, its two record markers right of the lanes, and its screens on the kit: the song and mode
/// choice, the start button, the recording key help, the key file page, the pause and restart panels and the
/// song importer's browser. With the ordinary-stage flag set the same scene plays the chosen song's chart.
/// </summary>
public static class LegacyEditorScene
{
    public const string Name = original_self_build_song_control.Scene;
    public const string Hub = "MembersScene";
    public const string OriginalSongResource = "Audio/0. Kestrel_Drift";

    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, e => Build(e));

    public static LegacyEditorObjects Build(GameEngine engine)
    {
        var stage = StageScene.Build(engine);
        PlayerBuilder.AddCharacter(engine, stage.player, stage.TopPoint, stage.BottomPoint, stage.reach, stage.self_shadow, stage.static_shadow);
        var camera = stage.camera.gameObject;
        var video = camera.AddComponent<VideoPlayer>();
        video.url = "stage_background";
        video.isLooping = true;
        StageControlBuilder.PhasesAndBoss(engine, stage, camera);

        // The ordinary stage's music: its starter runs the timeline and the song when it wakes.
        stage.background_music.SetActive(false);
        stage.background_music.AddComponent<MusicController>().music_generator_contol = stage.skill_generator;
        var editorMusic = new GameObject(engine, "self_build_background_music");
        editorMusic.AddComponent<AudioSource>();

        var (playGroup, recordWorld, topMarker, bottomMarker) = RecorderScene.ModeObjects(engine, stage);

        var controlObj = new GameObject(engine, StageControlBuilder.ControlName);
        controlObj.SetActive(false);
        var c = controlObj.AddComponent<original_self_build_song_control>();
        c.background_video = camera;
        c.background_music = editorMusic;
        c.background_music_in_original_game_mode = stage.background_music;
        c.background_music_generator_control = stage.skill_generator;
        c.base_chart_player = stage.base_chart_player;
        c.player_object_in_play_mode = stage.player;
        c.top_point_in_play_mode = stage.TopPoint;
        c.bottom_point_in_play_mode = stage.BottomPoint;
        c.top_point_in_self_build_mode = topMarker;
        c.bottom_point_in_self_build_mode = bottomMarker;
        c.play_mode_objects = playGroup;
        c.game_manager = stage.game_manager;
        c.player_audio = stage.player.GetComponent<AudioSource>();
        c.top_point_audio = stage.TopPoint.GetComponent<AudioSource>();
        c.bottom_point_audio = stage.BottomPoint.GetComponent<AudioSource>();
        // Three looks of tap note, the obstacle, the hold as it is recorded and the hold as it is played.
        var t = stage.note_templates;
        c.skillBalls = new List<GameObject> { t[0], t[1], t[2], t[6], t[5], t[5] };
        c.original_song_clip = engine.Resources.Load<AudioClip>(OriginalSongResource);

        var keeper = StageScoreKeeper.Build(engine, stage.game_manager);
        keeper.keeper.self_build_control_obj = controlObj;

        var (canvas, keys) = BuildScreens(engine, c, recordWorld);
        var importer = controlObj.AddComponent<load_self_song>();
        importer.background_music = editorMusic.GetComponent<AudioSource>();
        importer.browser = SongFileBrowser.Build(canvas);
        importer.message_toast = Kit.Toast(canvas, "importer_toast");
        importer.desktop_chooser = DesktopFileChooser.ForThisSystem();
        KitNavigation.Navigator(engine);
        stage.player.SetActive(true);
        controlObj.SetActive(true);
        return new LegacyEditorObjects { stage = stage, control = c, importer = importer, keeper = keeper.keeper, canvas = canvas, keys = keys };
    }

    private static (GameObject canvas, List<change_key_code> keys) BuildScreens(GameEngine engine, original_self_build_song_control c, GameObject recordWorld)
    {
        var res = engine.Resources;
        var canvas = UIBuilder.CreateCanvas(engine, "legacy_editor_canvas", sortingOrder: 20).gameObject;

        c.progress_bar_UI = Kit.ProgressBar(canvas, "progress_bar", new Vector2(1232, 8)).Anchor(Place.Top, new Vector2(0, -6));
        var pauseButton = Kit.IconButton(canvas, "pause_button", "Image/UI/pause", new Vector2(56, 56)).Anchor(Place.TopRight, new Vector2(-16, -20));
        pauseButton.onClick.AddListener(c.Pause);
        pauseButton.gameObject.SetActive(false);
        c.pause_button = pauseButton.gameObject;
        var triangle = Kit.Picture(canvas, "pause_to_triangle_img", new Vector2(72, 72), res.Load<Sprite>("Image/UI/play")).Anchor(Place.Centre, new Vector2(0, 120));
        triangle.gameObject.SetActive(false);
        c.pause_to_triangle_img = triangle.gameObject;

        c.status_text = Kit.Label(canvas, "legacy_status", "", TypeScale.Small, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(1000, 24))
            .Anchor(Place.Bottom, new Vector2(0, 86));

        // Recording: the markers on the stage and the keys along the bottom.
        var s = engine.Service<RunSettings>();
        var recordUi = Kit.Panel(canvas, "self_build_mode_objects", new Vector2(1100, 56)).Anchor(Place.Bottom, new Vector2(0, 20)).gameObject;
        string Keys(List<string> keys) => string.Join(" ", keys.Select(k => k.ToUpperInvariant()));
        Kit.Label(recordUi, "record_keys", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleCenter, new Vector2(1080, 40))
            .Say("legacy.record_keys", Keys(s.keycode_control_to_up), Keys(s.keycode_control_to_down), s.keycode_control_to_place_obstacle.ToUpperInvariant(),
                s.keycode_control_to_build_top_xue_qing.ToUpperInvariant(), s.keycode_control_to_build_bottom_xue_qing.ToUpperInvariant(),
                original_self_build_song_control.LiveKey.ToUpperInvariant());
        var together = recordUi.AddComponent<ActiveTogether>();
        together.others.Add(recordWorld);
        recordUi.SetActive(false);
        recordWorld.SetActive(false);
        c.self_build_mode_objects = recordUi;

        var start = Kit.Panel(canvas, "start_panel", new Vector2(360, 150));
        start.raycastTarget = true;
        Kit.Label(start.gameObject, "start_hint", "@legacy.starts_after", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(320, 30), new Vector2(0, 40));
        Kit.Button(start.gameObject, "start", "@legacy.start", new Vector2(200, 56), new Vector2(0, -22), TypeScale.Heading).onClick.AddListener(c.Set_Start_Time);
        start.gameObject.SetActive(false);
        c.start_panel = start.gameObject;

        var keys = KeyPage(canvas, c);
        c.select_mode_UI = SelectPanel(canvas, c);

        var pause = Kit.Modal(canvas, "pause_panel", new Vector2(660, 300), "@legacy.paused");
        var row = Kit.Row(pause.panel.gameObject, "buttons", new Vector2(432, 52), spacing: 16, at: new Vector2(0, 10)).gameObject;
        Kit.Button(row, "resume", "@legacy.resume", new Vector2(140, 52)).onClick.AddListener(c.Resume);
        Kit.Button(row, "restart", "@legacy.restart", new Vector2(140, 52)).onClick.AddListener(c.show_restart_panel);
        Kit.Button(row, "leave", "@legacy.leave", new Vector2(120, 52)).onClick.AddListener(() => c.Leave(Hub));
        var window = Kit.Row(pause.panel.gameObject, "spawn_window", new Vector2(568, 40), spacing: 12, at: new Vector2(0, -80)).gameObject;
        Kit.Label(window, "spawn_window_caption", "@legacy.spawn_window", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(140, 30));
        var widen = Kit.Slider(window, "generate_time_offset_slider", new Vector2(320, 16), 0, 0.1f, 0);
        var widenText = Kit.Label(window, "spawn_window_value", "+0.00s", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(84, 30));
        widen.onValueChanged.AddListener(_ =>
        {
            c.slider_change_generate_time_offset(widen);
            widenText.text = "+" + self_build_song_control.MoveRateText(widen.value);
        });
        pause.close = c.Resume;
        pause.gameObject.SetActive(false);
        c.pause_panel = pause.gameObject;

        var restart = Kit.Modal(canvas, "select_restart_panel", new Vector2(620, 220), "@legacy.restart");
        var choices = Kit.Row(restart.panel.gameObject, "choices", new Vector2(580, 52), spacing: 16, at: new Vector2(0, -20)).gameObject;
        Kit.Button(choices, "keep_chart", "@legacy.keep_the_chart", new Vector2(200, 52)).onClick.AddListener(() => c.Restart(false));
        Kit.Button(choices, "clear_chart", "@legacy.clear_the_chart", new Vector2(200, 52), labelColor: Palette.Magenta).onClick.AddListener(() => c.Restart(true));
        Kit.Button(choices, "cancel_restart", "@legacy.cancel", new Vector2(120, 52)).onClick.AddListener(c.Resume);
        restart.close = c.Resume;
        restart.gameObject.SetActive(false);
        c.select_restart_panel = restart.gameObject;
        _ = engine;
        return (canvas, keys);
    }

    private static GameObject SelectPanel(GameObject canvas, original_self_build_song_control c)
    {
        var root = Kit.Backdrop(canvas, "select_mode_UI").gameObject;
        var panel = Kit.Panel(root, "select_panel", new Vector2(720, 380), new Vector2(0, 60), opacity: 0.96f);
        panel.raycastTarget = true;
        var p = panel.gameObject;
        Kit.Label(p, "title", "@legacy.xml_chart_editor", TypeScale.Title - 4, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 44), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -18));
        Kit.Label(p, "subtitle", "@legacy.subtitle", TypeScale.Small,
            Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(660, 24)).Anchor(Place.TopLeft, new Vector2(28, -64));
        Kit.Caption(p, "@legacy.song", new Vector2(0, 92), box: new Vector2(520, 22));
        var song = Kit.Dropdown(p, "select_song_dropdown", new Vector2(520, 44), null, new Vector2(0, 58));
        song.onValueChanged.AddListener(_ => c.on_dropdown_change_song());
        c.select_song_dropdown = song;
        var modes = Kit.Row(p, "modes", new Vector2(660, 60), spacing: 20, at: new Vector2(0, -24)).gameObject;
        Kit.Button(modes, "record_mode", "@legacy.record", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.select_self_build_mode);
        Kit.Button(modes, "play_mode", "@legacy.play", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.select_play_song_mode);
        Kit.Button(modes, "setting_mode", "@legacy.keys", new Vector2(200, 60), fontSize: TypeScale.Heading).onClick.AddListener(c.select_setting_mode);
        Kit.Button(p, "back", "@legacy.back", new Vector2(140, 48), new Vector2(0, -120)).onClick.AddListener(() => c.Leave(Hub));
        return root;
    }

    /// <summary>The key file's page: one button per key of the shipped template, a typed key name replaces it.</summary>
    private static List<change_key_code> KeyPage(GameObject canvas, original_self_build_song_control c)
    {
        var engine = canvas.engine;
        var page = Kit.Panel(canvas, "setting_mode_objects", new Vector2(760, 560), new Vector2(0, -10), opacity: 0.96f);
        page.raycastTarget = true;
        var p = page.gameObject;
        Kit.Label(p, "keys_title", "@legacy.editor_key_file", TypeScale.Heading, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 36), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -16));
        Kit.Label(p, "keys_hint", "@legacy.keys_hint", TypeScale.Small, Palette.Quiet,
            TextAnchor.MiddleLeft, new Vector2(700, 24)).Anchor(Place.TopLeft, new Vector2(28, -54));
        Kit.Button(p, "keys_back", "@legacy.back", new Vector2(110, 40)).Anchor(Place.TopRight, new Vector2(-20, -18)).onClick.AddListener(() => c.Leave(Name));
        var list = Kit.Column(p, "key_rows", new Vector2(700, 440), spacing: 6, align: 0, at: new Vector2(0, -50)).gameObject;
        var keys = new List<change_key_code>();
        foreach (var name in TemplateKeys(engine))
        {
            var r = Kit.Row(list, "key_" + name, new Vector2(700, 46), spacing: 12).gameObject;
            // A key the tables do not know (a newer key file) still shows its element name.
            var caption = engine.Strings().Has("legacy.key." + name) ? engine.Strings()["legacy.key." + name] : name.Replace('_', ' ').ToUpperInvariant();
            Kit.Label(r, "caption", caption, TypeScale.Body, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(260, 30));
            var button = Kit.Button(r, "key_button", "—", new Vector2(120, 44));
            var field = KitField.TextField(r, "key_input", new Vector2(120, 44), engine.Strings()["legacy.key_hint"]);
            field.gameObject.SetActive(false);
            var k = button.gameObject.AddComponent<change_key_code>();
            k.button_name = name;
            k.button_text = button.GetComponentInChildren<Text>();
            k.input_field = field;
            button.onClick.AddListener(() =>
            {
                k.open_input_field();
                field.ActivateInputField();
            });
            field.onEndEdit.AddListener(_ => k.copy_input_to_button());
            keys.Add(k);
        }
        p.SetActive(false);
        c.setting_mode_objects = p;
        return keys;
    }

    /// <summary>The element names of the shipped key file: the page shows one button for each.</summary>
    private static List<string> TemplateKeys(GameEngine engine)
    {
        var path = Path.Combine(engine.Application.assetsPath, "Xml", change_key_code.FileName);
        try
        {
            return XmlFiles.LoadFile(path).DocumentElement?.ChildNodes.OfType<System.Xml.XmlElement>().Select(e => e.Name).ToList() ?? new List<string>();
        }
        catch (Exception e) when (e is IOException or System.Xml.XmlException)
        {
            engine.Log.Warn("legacy editor: no key file template: " + e.Message);
            return new List<string>();
        }
    }
}
