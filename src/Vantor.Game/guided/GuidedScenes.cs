using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Guided;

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
        CookStage.ForgetReasonAfterResults(engine);
        engine.SceneManager.Register(Tutorial.Scene, e => BuildTutorial(e));
        engine.SceneManager.Register(CookStage.Scene, e => BuildCook(e));
    }

    public static GuidedSceneObjects BuildTutorial(GameEngine engine) => Build(engine, tutorial: true);

    public static GuidedSceneObjects BuildCook(GameEngine engine) => Build(engine, tutorial: false);

    private static GuidedSceneObjects Build(GameEngine engine, bool tutorial)
    {
        var stage = StageScene.Build(engine);
        var character = AddCharacter(engine, stage, tutorial);
        var background = Background(stage.Camera.gameObject, tutorial);
        var (_, boss, _) = StageControlBuilder.PhasesAndBoss(engine, stage, background);
        if (tutorial) AddRetreat(stage.Boss);

        var musicController = stage.BackgroundMusic.AddComponent<MusicController>();
        musicController.MusicGeneratorContol = stage.SkillGenerator;
        // The intro is silent; step 1 starts the song from its beginning and unmutes it.
        if (tutorial) stage.BackgroundMusic.GetComponent<AudioSource>()!.mute = true;

        var controlObj = new GameObject(engine, tutorial ? "tutorial_control" : "cook_control");
        controlObj.SetActive(false);
        GuidedStage control = tutorial ? controlObj.AddComponent<Tutorial>() : controlObj.AddComponent<CookStage>();
        control.BackgroundVideo = background;
        control.BackgroundMusic = stage.BackgroundMusic;
        control.BackgroundMusicGeneratorControl = stage.SkillGenerator;
        control.PlayerObjectInPlayMode = stage.Player;
        control.TopPointInPlayMode = stage.TopPoint;
        control.BottomPointInPlayMode = stage.BottomPoint;
        control.BaseChartPlayer = stage.BaseChartPlayer;

        var keeperParts = ScoreKeeperBuilder.Build(engine, stage.GameManager);
        keeperParts.Keeper.RecorderControlObj = controlObj;
        if (tutorial) keeperParts.Keeper.MaxSkill = TutorialMaxSkill;

        var touch = Touch(engine, stage);
        keeperParts.Overclock.OverclockButton = touch.overclock;
        control.TopBottomTouchButtonGroup = touch.top_bottom;
        control.LeftRightTouchButtonGroup = touch.left_right;
        // Nothing answers touches before the tutorial gives control.
        touch.top_bottom.SetActive(false);
        touch.left_right.SetActive(false);
        touch.toggled.SetActive(false);

        var canvas = UIBuilder.CreateCanvas(engine, "guided_canvas", sortingOrder: 20).gameObject;
        // Conversations play on a layer under the pause button and panel, so a pause covers them too.
        var dialogs = UIBuilder.CreateStretched(canvas, "dialogs").gameObject;
        control.UICanvas = dialogs;
        var template = DialogPanel.BuildTemplate(dialogs, autoPlay: true);
        control.DialogTipControl = template.gameObject;

        var pauseButton = Kit.IconButton(canvas, "pause_button", "Image/UI/pause", new Vector2(56, 56)).Anchor(Place.TopRight, new Vector2(-16, -16));
        var triangle = Kit.Picture(pauseButton.gameObject, "pause_to_triangle_img", new Vector2(56, 56), engine.Resources.Load<Sprite>("Image/UI/play"));
        triangle.gameObject.SetActive(false);
        pauseButton.onClick.AddListener(control.Pause);
        var modal = Kit.Modal(canvas, "pause_panel", new Vector2(620, 190), PauseTitle);
        var row = Kit.Row(modal.Panel.gameObject, "buttons", new Vector2(560, 56), spacing: 20, at: new Vector2(0, -22)).gameObject;
        var resume = Kit.Button(row, "resume", ResumeLabel, new Vector2(170, 52));
        var restart = Kit.Button(row, "restart", RestartLabel, new Vector2(170, 52));
        var leave = Kit.Button(row, "leave", LeaveLabel, new Vector2(170, 52));
        resume.onClick.AddListener(control.Resume);
        restart.onClick.AddListener(control.Restart);
        leave.onClick.AddListener(() => control.Retreat(""));
        modal.Close = control.Resume;
        // Arrows, Tab and Enter (or the pad) choose in the pause panel; Escape itself stays the control's toggle.
        var navigator = KitNavigation.Navigator(engine);
        navigator.DefaultFocus = resume;
        navigator.Suspended = () => !control.HasPaused || Stage.StagePause.Pressed(engine.Input);
        control.PausePanel = modal.gameObject;
        control.PauseButton = pauseButton.gameObject;
        control.PauseToTriangleImg = triangle.gameObject;

        if (control is Tutorial t)
        {
            t.ToggleLeftRightTouchButtonGroup = touch.toggled;
            t.BossObject = stage.Boss;
        }
        // The player wakes once its rig is in place; the tutorial gives it control only at step 1.
        stage.Player.SetActive(true);
        if (tutorial) character.enabled = false;
        controlObj.SetActive(true);

        return new GuidedSceneObjects
        {
            Stage = stage, Control = control, Keeper = keeperParts.Keeper, Boss = boss, Canvas = canvas, DialogTemplate = template,
            PausePanel = modal, PauseButton = pauseButton, Resume = resume, Restart = restart, Leave = leave,
            TopBottomTouch = touch.top_bottom, LeftRightTouch = touch.left_right, ToggleLeftRightTouch = touch.toggled,
        };
    }

    /// <summary>
    /// The character. In the tutorial she is the fixed Quen instance and drops in from above instead of running
    /// in from the left; the player object is left switched off for the caller to wake.
    /// </summary>
    private static Runner AddCharacter(GameEngine engine, StageSceneObjects stage, bool tutorial)
    {
        stage.Player.SetActive(false);
        var c = PlayerBuilder.AddCharacter(engine, stage.Player, stage.TopPoint, stage.BottomPoint, stage.Reach, stage.SelfShadow, stage.StaticShadow);
        if (!tutorial) return c;
        c.IsInTutorialScene = true;
        var template = engine.Resources.Load<GameObject>(Runner.RigPath("irsa_quen"));
        var rig = template != null ? engine.Instantiate(template, parent: stage.Player.transform).GetComponentInChildren<SkeletonAnimation>(true) : null;
        if (rig != null && rig.valid)
        {
            rig.sortingOrder = PlayerBuilder.RigSortingOrder;
            rig.AnimationState.Data.DefaultMix = PlayerBuilder.ActionMix;
        }
        c.IrsaQuenRigInTutorial = rig;
        if (stage.Player.GetComponent<Animator>() is { } entry) entry.enabled = false;
        stage.Player.transform.position = TutorialEntrance.DropFrom;
        stage.Player.AddComponent<TutorialEntrance>().IrsaRig = rig;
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
            .State(Tutorial.SpeedUp, new AnimationClip(Tutorial.SpeedUp, BackgroundRamp)
                .Curve("", nameof(VideoPlayer), "playbackSpeed", (0, 0), (BackgroundRamp, 1)))
            .State(Tutorial.SlowDown, new AnimationClip(Tutorial.SlowDown, BackgroundRamp)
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
        controller.State(Tutorial.BossRetreat, new AnimationClip(Tutorial.BossRetreat, 1.5f)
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
        var point = top ? stage.Top : stage.Bottom;
        trigger.Add(EventTriggerType.PointerDown, _ =>
        {
            point.TouchToClickEvent();
            if (top) stage.Bottom.TouchToJumpEvent();
            var character = stage.Player.GetComponent<Runner>();
            if (character == null || !character.enabled) return;
            if (top) character.TouchToAttackTop(true);
            else character.TouchToAttackBottom(true);
        });
        trigger.Add(EventTriggerType.PointerUp, _ =>
        {
            point.TouchReleaseEvent();
            var character = stage.Player.GetComponent<Runner>();
            if (top) character?.TouchToAttackTop(false);
            else character?.TouchToAttackBottom(false);
        });
    }
}
