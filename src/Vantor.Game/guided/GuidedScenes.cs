using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Guided;

/// <summary>What a guided stage is made of, for tests and for the code that wires it.</summary>
public sealed class GuidedSceneObjects
{
    public required StageSceneObjects stage;
    public required GuidedStage control;
    public required game_manager_in_self_build_scene keeper;
    public required Boss boss;
    public required GameObject canvas;
    public required dialog_panel_control dialog_template;
    public required Modal pause_panel;
    public required Button pause_button, resume, restart, leave;
    public required GameObject top_bottom_touch, left_right_touch, toggle_left_right_touch;
}

/// <summary>
/// Builds "tutorial_scene" and "cook_scene": the stage of an ordinary song (lanes, hit points, spawner, score
/// keeper, phases and boss) with a guided control in place of the stage control, a scrolling background whose
/// animator speeds it up and slows it down, the touch layouts, the pause panel and the dialog panel template.
/// </summary>
public static class GuidedScenes
{
    /// <summary>A smaller meter than a song's: a new player who hits most of the lessons sees an overclock by the boss.</summary>
    public const int TutorialMaxSkill = 40;
    public const string PauseTitle = "@guided.paused", ResumeLabel = "@guided.resume", RestartLabel = "@guided.restart", LeaveLabel = "@guided.leave";
    public const float BackgroundRamp = 2f;

    public static void Register(GameEngine engine)
    {
        DialogFormat.Register(engine);
        cook_scene_control.ForgetReasonAfterResults(engine);
        engine.SceneManager.Register(start_tutorial_control.Scene, e => BuildTutorial(e));
        engine.SceneManager.Register(cook_scene_control.Scene, e => BuildCook(e));
    }

    public static GuidedSceneObjects BuildTutorial(GameEngine engine) => Build(engine, tutorial: true);

    public static GuidedSceneObjects BuildCook(GameEngine engine) => Build(engine, tutorial: false);

    private static GuidedSceneObjects Build(GameEngine engine, bool tutorial)
    {
        var stage = StageScene.Build(engine);
        var character = AddCharacter(engine, stage, tutorial);
        var background = Background(stage.camera.gameObject, tutorial);
        var (_, boss, _) = StageControlBuilder.PhasesAndBoss(engine, stage, background);
        if (tutorial) AddRetreat(stage.boss);

        var musicController = stage.background_music.AddComponent<MusicController>();
        musicController.music_generator_contol = stage.skill_generator;
        // The intro is silent; step 1 starts the song from its beginning and unmutes it.
        if (tutorial) stage.background_music.GetComponent<AudioSource>()!.mute = true;

        var controlObj = new GameObject(engine, tutorial ? "tutorial_control" : "cook_control");
        controlObj.SetActive(false);
        GuidedStage control = tutorial ? controlObj.AddComponent<start_tutorial_control>() : controlObj.AddComponent<cook_scene_control>();
        control.background_video = background;
        control.background_music = stage.background_music;
        control.background_music_generator_control = stage.skill_generator;
        control.player_object_in_play_mode = stage.player;
        control.top_point_in_play_mode = stage.TopPoint;
        control.bottom_point_in_play_mode = stage.BottomPoint;
        control.base_chart_player = stage.base_chart_player;

        var keeperParts = StageScoreKeeper.Build(engine, stage.game_manager);
        keeperParts.keeper.self_build_control_obj = controlObj;
        if (tutorial) keeperParts.keeper.maxSkill = TutorialMaxSkill;

        var touch = Touch(engine, stage);
        keeperParts.overclock.overclock_button = touch.overclock;
        control.top_bottom_touch_button_group = touch.top_bottom;
        control.left_right_touch_button_group = touch.left_right;
        // Nothing answers touches before the tutorial gives control.
        touch.top_bottom.SetActive(false);
        touch.left_right.SetActive(false);
        touch.toggled.SetActive(false);

        var canvas = UIBuilder.CreateCanvas(engine, "guided_canvas", sortingOrder: 20).gameObject;
        // Conversations play on a layer under the pause button and panel, so a pause covers them too.
        var dialogs = UIBuilder.CreateStretched(canvas, "dialogs").gameObject;
        control.UI_canvas = dialogs;
        var template = DialogPanel.BuildTemplate(dialogs, autoPlay: true);
        control.dialog_tip_control = template.gameObject;

        var pauseButton = Kit.IconButton(canvas, "pause_button", "Image/UI/pause", new Vector2(56, 56)).Anchor(Place.TopRight, new Vector2(-16, -16));
        var triangle = Kit.Picture(pauseButton.gameObject, "pause_to_triangle_img", new Vector2(56, 56), engine.Resources.Load<Sprite>("Image/UI/play"));
        triangle.gameObject.SetActive(false);
        pauseButton.onClick.AddListener(control.Pause);
        var modal = Kit.Modal(canvas, "pause_panel", new Vector2(620, 190), PauseTitle);
        var row = Kit.Row(modal.panel.gameObject, "buttons", new Vector2(560, 56), spacing: 20, at: new Vector2(0, -22)).gameObject;
        var resume = Kit.Button(row, "resume", ResumeLabel, new Vector2(170, 52));
        var restart = Kit.Button(row, "restart", RestartLabel, new Vector2(170, 52));
        var leave = Kit.Button(row, "leave", LeaveLabel, new Vector2(170, 52));
        resume.onClick.AddListener(control.Resume);
        restart.onClick.AddListener(control.Restart);
        leave.onClick.AddListener(() => control.Retreat(""));
        modal.close = control.Resume;
        // Arrows, Tab and Enter (or the pad) choose in the pause panel; Escape itself stays the control's toggle.
        var navigator = KitNavigation.Navigator(engine);
        navigator.defaultFocus = resume;
        navigator.suspended = () => !control.has_paused || Stage.StagePause.Pressed(engine.Input);
        control.pause_panel = modal.gameObject;
        control.pause_button = pauseButton.gameObject;
        control.pause_to_triangle_img = triangle.gameObject;

        if (control is start_tutorial_control t)
        {
            t.toggle_left_right_touch_button_group = touch.toggled;
            t.boss_object = stage.boss;
        }
        // The player wakes once its rig is in place; the tutorial gives it control only at step 1.
        stage.player.SetActive(true);
        if (tutorial) character.enabled = false;
        controlObj.SetActive(true);

        return new GuidedSceneObjects
        {
            stage = stage, control = control, keeper = keeperParts.keeper, boss = boss, canvas = canvas, dialog_template = template,
            pause_panel = modal, pause_button = pauseButton, resume = resume, restart = restart, leave = leave,
            top_bottom_touch = touch.top_bottom, left_right_touch = touch.left_right, toggle_left_right_touch = touch.toggled,
        };
    }

    /// <summary>
    /// The character. In the tutorial she is the fixed Quen instance and drops in from above instead of running
    /// in from the left; the player object is left switched off for the caller to wake.
    /// </summary>
    private static player_in_self_build_scene AddCharacter(GameEngine engine, StageSceneObjects stage, bool tutorial)
    {
        stage.player.SetActive(false);
        var c = PlayerBuilder.AddCharacter(engine, stage.player, stage.TopPoint, stage.BottomPoint, stage.reach, stage.self_shadow, stage.static_shadow);
        if (!tutorial) return c;
        c.is_in_tutorial_scene = true;
        var template = engine.Resources.Load<GameObject>(player_in_self_build_scene.RigPath("irsa_quen"));
        var rig = template != null ? engine.Instantiate(template, parent: stage.player.transform).GetComponentInChildren<SkeletonAnimation>(true) : null;
        if (rig != null && rig.valid)
        {
            rig.sortingOrder = PlayerBuilder.RigSortingOrder;
            rig.AnimationState.Data.DefaultMix = PlayerBuilder.ActionMix;
        }
        c.irsa_quen_rig_in_tutorial = rig;
        if (stage.player.GetComponent<Animator>() is { } entry) entry.enabled = false;
        stage.player.transform.position = player_in_start_tutorial.DropFrom;
        stage.player.AddComponent<player_in_start_tutorial>().irsa_rig = rig;
        return c;
    }

    /// <summary>
    /// The looping background clip behind everything, on the camera. The tutorial's stands still until step 1
    /// speeds it up, and slows to a stop at the outro.
    /// </summary>
    private static GameObject Background(GameObject camera, bool tutorial)
    {
        var video = camera.AddComponent<VideoPlayer>();
        video.url = tutorial ? "tutorial_background" : "stage_background";
        video.isLooping = true;
        if (tutorial) video.playbackSpeed = 0;
        var animator = camera.AddComponent<Animator>();
        animator.controller = new AnimatorController("guided_background")
            .State(start_tutorial_control.SpeedUp, new AnimationClip(start_tutorial_control.SpeedUp, BackgroundRamp)
                .Curve("", nameof(VideoPlayer), "playbackSpeed", (0, 0), (BackgroundRamp, 1)))
            .State(start_tutorial_control.SlowDown, new AnimationClip(start_tutorial_control.SlowDown, BackgroundRamp)
                .Curve("", nameof(VideoPlayer), "playbackSpeed", (0, 1), (BackgroundRamp, 0)));
        animator.enabled = false;
        return camera;
    }

    /// <summary>The boss leaves the stage to the right at the end of the tutorial.</summary>
    private static void AddRetreat(GameObject bossObj)
    {
        var animator = bossObj.GetComponent<Animator>();
        if (animator?.controller is not { } controller) return;
        var home = StageControlBuilder.BossHome;
        controller.State(start_tutorial_control.BossRetreat, new AnimationClip(start_tutorial_control.BossRetreat, 1.5f)
            .Position("", (0, home), (1.5f, home with { X = home.X + 8 })));
    }

    /// <summary>
    /// The three touch layouts under everything else: top and bottom halves, left and right halves (left the top
    /// lane), and left and right swapped; and the overclock button for a full meter in manual mode.
    /// </summary>
    private static (GameObject top_bottom, GameObject left_right, GameObject toggled, Button overclock) Touch(GameEngine engine, StageSceneObjects stage)
    {
        var res = engine.Resources;
        var root = UIBuilder.CreateCanvas(engine, "touch_canvas", sortingOrder: 5).gameObject;
        var topBottom = UIBuilder.CreateStretched(root, "top_bottom_touch_button_group").gameObject;
        Lane(stage, topBottom, true, new(0, 0.5f), new(1, 1), res.Load<Sprite>("Image/UI/touch_top"));
        Lane(stage, topBottom, false, new(0, 0), new(1, 0.5f), res.Load<Sprite>("Image/UI/touch_bottom"));
        var leftRight = UIBuilder.CreateStretched(root, "left_right_touch_button_group").gameObject;
        Lane(stage, leftRight, true, new(0, 0), new(0.5f, 1), res.Load<Sprite>("Image/UI/touch_left"));
        Lane(stage, leftRight, false, new(0.5f, 0), new(1, 1), res.Load<Sprite>("Image/UI/touch_right"));
        var toggled = UIBuilder.CreateStretched(root, "toggle_left_right_touch_button_group").gameObject;
        Lane(stage, toggled, false, new(0, 0), new(0.5f, 1), res.Load<Sprite>("Image/UI/touch_left"));
        Lane(stage, toggled, true, new(0.5f, 0), new(1, 1), res.Load<Sprite>("Image/UI/touch_right"));
        var overclock = Kit.Button(root, "overclock_button", "@guided.overclock", new Vector2(220, 48)).Anchor(Place.TopLeft, new Vector2(24, -64));
        overclock.gameObject.SetActive(false);
        return (topBottom, leftRight, toggled, overclock);
    }

    private static void Lane(StageSceneObjects stage, GameObject group, bool top, Vector2 min, Vector2 max, Sprite? sprite)
    {
        var img = Kit.Fill(group, top ? "top" : "bottom", new Color(1, 1, 1, sprite is null ? 0 : 0.06f), sprite);
        img.rectTransform.anchorMin = min;
        img.rectTransform.anchorMax = max;
        img.preserveAspect = true;
        // The whole half answers; the picture only hints at it.
        img.raycastTarget = true;
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var point = top ? stage.top : stage.bottom;
        trigger.Add(EventTriggerType.PointerDown, _ =>
        {
            point.touch_to_click_event();
            if (top) stage.bottom.touch_to_jump_event();
            var character = stage.player.GetComponent<player_in_self_build_scene>();
            if (character == null || !character.enabled) return;
            if (top) character.touch_to_attack_top(true);
            else character.touch_to_attack_bottom(true);
        });
        trigger.Add(EventTriggerType.PointerUp, _ =>
        {
            point.touch_release_event();
            var character = stage.player.GetComponent<player_in_self_build_scene>();
            if (top) character?.touch_to_attack_top(false);
            else character?.touch_to_attack_bottom(false);
        });
    }
}
