using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage control's canvas: the progress bar along the top edge, the pause button in the top right
/// corner, the pause panel with resume, restart, retreat and the in-stage options, and the three touch
/// layouts (a canvas of their own, under everything else).
/// </summary>
public static class StageControlHud
{
    public const float JudgeOffsetRangeMs = 200;
    /// <summary>The numbered choices of the lock-on marker and hit sound drop-downs, in the player's language.</summary>
    public static string[] Numbered(GameEngine engine, string id) =>
        Enumerable.Range(1, 4).Select(n => engine.Strings().Format(id, n)).ToArray();

    private static readonly Color Panel = new(0.08f, 0.07f, 0.2f, 0.8f);

    public static StageControlWidgets Build(GameEngine engine, StageSceneObjects stage, MainStageControl control)
    {
        var res = engine.Resources;
        Sprite? S(string path) => res.FindFile(path, ".png") is null ? null : res.Load<Sprite>(path);

        var touch = Touch(engine, stage, S);

        var canvas = UIBuilder.CreateCanvas(engine, "stage_control_canvas", sortingOrder: 20);
        var root = canvas.gameObject;

        var progress = UIBuilder.CreateSlider(root, "progress_bar", Vector2.Zero, new Vector2(0, 8));
        var pr = progress.GetComponent<RectTransform>()!;
        pr.anchorMin = new Vector2(0, 1);
        pr.anchorMax = new Vector2(1, 1);
        pr.pivot = new Vector2(0.5f, 1);
        pr.anchoredPosition = new Vector2(0, -4);
        pr.sizeDelta = new Vector2(-360, 8);
        progress.interactable = false;
        progress.handleRect?.gameObject.SetActive(false);
        Skin(progress.transform.Find("Background")?.GetComponent<Image>(), S("Image/HUD/progress_track"), null);
        Skin(progress.fillRect?.GetComponent<Image>(), S("Image/HUD/progress_fill"), Palette.Cyan);

        var pause = UIBuilder.CreateButton(root, "pause_button", null, Vector2.Zero, new Vector2(56, 56), S("Image/UI/pause")).Named("@stage.pause");
        Corner(pause.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(-16, -16));
        var triangle = UIBuilder.CreateImage(pause.gameObject, "pause_to_triangle_img", Vector2.Zero, new Vector2(56, 56), Palette.White, S("Image/UI/play"));
        triangle.raycastTarget = false;
        triangle.gameObject.SetActive(false);
        pause.onClick.AddListener(control.Pause);

        // The panel: a column of rows, 56 px apart, centred on the screen.
        var panelImg = UIBuilder.CreateImage(root, "pause_panel", Vector2.Zero, new Vector2(660, 470), Panel, S("Image/UI/panel"));
        if (panelImg.sprite is { } ps && ps.border != Vector4.Zero) panelImg.type = ImageType.Sliced;
        if (panelImg.sprite is not null) panelImg.color = Palette.White;
        var panel = panelImg.gameObject;
        panel.AddComponent<GrowsWithInterface>();
        // A dark backing under the options, so the combo count and the notes behind do not read through the glass.
        var backing = UIBuilder.CreateStretched(panel, "backing", 10).gameObject.AddComponent<Image>();
        backing.color = Palette.Dim(Palette.Indigo, 0.82f);
        backing.raycastTarget = false;
        UIBuilder.CreateText(panel, "title", "", new Vector2(0, 190), new Vector2(600, 56), 40, TextAnchor.MiddleCenter, Palette.Text).Say("stage.paused");
        float Row(int i) => 120 - 56 * i;

        var button = S("Image/UI/button");
        var resume = UIBuilder.CreateButton(panel, "resume", "", new Vector2(-200, Row(0)), new Vector2(180, 48), button).Say("stage.resume");
        var restart = UIBuilder.CreateButton(panel, "restart", "", new Vector2(0, Row(0)), new Vector2(180, 48), button).Say("stage.restart");
        var retreat = UIBuilder.CreateButton(panel, "retreat", "", new Vector2(200, Row(0)), new Vector2(180, 48), button).Say("stage.songs");
        foreach (var b in new[] { resume, restart, retreat }) b.GetComponentInChildren<Text>()!.color = Palette.Text;
        resume.onClick.AddListener(control.Resume);
        restart.onClick.AddListener(control.Restart);
        retreat.onClick.AddListener(() => control.Retreat(MainStageControl.SelectSongScene));

        var offsetLabel = Label(panel, "judge_offset_label", "@stage.judge_offset", Row(1));
        var minus = UIBuilder.CreateButton(panel, "minus_judge_offset", "-", new Vector2(-40, Row(1)), new Vector2(40, 40), button);
        var offset = UIBuilder.CreateSlider(panel, "judge_offset", new Vector2(90, Row(1)), new Vector2(200, 20), -JudgeOffsetRangeMs, JudgeOffsetRangeMs, 0, wholeNumbers: true);
        var plus = UIBuilder.CreateButton(panel, "add_judge_offset", "+", new Vector2(220, Row(1)), new Vector2(40, 40), button);
        var offsetText = UIBuilder.CreateText(panel, "judge_offset_text", MainStageControl.JudgeOffsetText(0), new Vector2(300, Row(1)), new Vector2(100, 40), 22, TextAnchor.MiddleLeft, Palette.Text);
        offset.Named(from: offsetLabel);
        offset.onValueChanged.AddListener(_ => control.SliderChangeJudgeOffset(offsetText));
        foreach (var b in new[] { plus, minus }) b.GetComponentInChildren<Text>()!.color = Palette.Text;
        plus.onClick.AddListener(control.ButtonAddJudgeOffset);
        minus.onClick.AddListener(control.ButtonMinusJudgeOffset);
        SkinSlider(offset, S);

        Label(panel, "speed_rate_label", "@stage.speed", Row(2));
        var speed = UIBuilder.CreateSlider(panel, "speed_rate", new Vector2(100, Row(2)), new Vector2(220, 20), 1, 2, 1);
        var speedText = UIBuilder.CreateText(panel, "speed_rate_text", "1 x", new Vector2(300, Row(2)), new Vector2(100, 40), 22, TextAnchor.MiddleLeft, Palette.Text);
        speed.onValueChanged.AddListener(_ => control.SliderChangeSpeedRate(speedText));
        SkinSlider(speed, S);

        Label(panel, "sign_type_label", "@stage.lock_on_marker", Row(3));
        // The kit's drop-down: glass, a cyan arrow and its own list, like every other menu's.
        var sign = Kit.Dropdown(panel, "sign_type", new Vector2(260, 40), Numbered(engine, "stage.marker_n"), new Vector2(120, Row(3)));
        sign.onValueChanged.AddListener(_ => control.DropdownChangeSignType());
        Label(panel, "hit_audio_label", "@stage.hit_sound", Row(4));
        var hit = Kit.Dropdown(panel, "hit_audio_type", new Vector2(260, 40), Numbered(engine, "stage.hit_sound_n"), new Vector2(120, Row(4)));
        hit.onValueChanged.AddListener(_ => control.DropdownChangeHitAudioType());

        var auto = UIBuilder.CreateToggle(panel, "auto_play", "", new Vector2(-130, Row(5)), new Vector2(240, 36)).Say("stage.auto_play");
        auto.onValueChanged.AddListener(_ =>
        {
            stage.Top.ToggleChangeAutoMode();
            stage.Bottom.ToggleChangeAutoMode();
        });
        var clear = UIBuilder.CreateToggle(panel, "clear_screen", "", new Vector2(150, Row(5)), new Vector2(240, 36)).Say("stage.clear_screen");
        // The score keeper joins the scene after the control; it is looked up when the toggle flips.
        clear.onValueChanged.AddListener(_ => stage.GameManager.GetComponent<ScoreKeeper>()?.ToggleChangeChaosuanClearScreen());
        foreach (var t in new[] { auto, clear })
        {
            t.GetComponentInChildren<Text>()!.color = Palette.Text;
            Skin(t.targetGraphic as Image, S("Image/UI/toggle_off"), null);
            Skin(t.graphic as Image, S("Image/UI/toggle_on"), null);
        }
        panel.SetActive(false);

        var count = UIBuilder.CreateText(root, "resume_count", "3", Vector2.Zero, new Vector2(300, 220), 160, TextAnchor.MiddleCenter, Palette.Text);
        count.raycastTarget = false;
        count.gameObject.SetActive(false);

        control.ProgressBarUI = progress;
        control.ChangeJudgeOffsetText = offsetText;
        control.SpeedRateLabel = speedText;
        control.ResumeCountText = count;
        control.PauseButton = pause.gameObject;
        control.PausePanel = panel;
        // Arrows, Tab and Enter (or the pad) choose in the pause panel; Escape and Start stay the stage's own toggle.
        var navigator = KitNavigation.Navigator(engine);
        navigator.DefaultFocus = resume;
        navigator.Suspended = () => !control.HasPaused || StagePause.Pressed(engine.Input);
        control.PauseToTriangleImg = triangle.gameObject;
        control.ChangeJudgeOffsetSlider = offset;
        control.SliderToChangeSpeedRate = speed;
        control.DropdownToChangeSignType = sign;
        control.DropdownToChangeHitAudioType = hit;
        control.TopBottomTouchButtonGroup = touch.top_bottom;
        control.LeftRightTouchButtonGroup = touch.left_right;
        control.ToggleLeftRightTouchButtonGroup = touch.toggled;

        return new StageControlWidgets
        {
            ProgressBar = progress, PauseButton = pause, PausePanel = panel, PauseToTriangleImg = triangle.gameObject,
            Resume = resume, Restart = restart, Retreat = retreat, AddJudgeOffset = plus, MinusJudgeOffset = minus,
            JudgeOffset = offset, SpeedRate = speed, JudgeOffsetText = offsetText, SpeedRateText = speedText, ResumeCount = count,
            SignType = sign, HitAudioType = hit, AutoPlay = auto, ClearScreen = clear,
            TopBottomTouch = touch.top_bottom, LeftRightTouch = touch.left_right, ToggleLeftRightTouch = touch.toggled,
            Overclock = touch.overclock,
        };
    }

    /// <summary>
    /// The touch layouts: top/bottom halves of the screen for the two lanes; or left/right halves (left the top
    /// lane, right the bottom one), and the same swapped. A press hits the lane's point and asks the character
    /// for that lane's attack; a press on the top lane also counts as a jump for the bottom point.
    /// </summary>
    private static (GameObject top_bottom, GameObject left_right, GameObject toggled, Button overclock) Touch(GameEngine engine, StageSceneObjects stage, Func<string, Sprite?> s)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "touch_canvas", sortingOrder: 5);
        var root = canvas.gameObject;
        var topBottom = UIBuilder.CreateStretched(root, "top_bottom_touch_button_group").gameObject;
        Lane(stage, topBottom, "top", true, new Vector2(0, 0.5f), new Vector2(1, 1), s("Image/UI/touch_top"));
        Lane(stage, topBottom, "bottom", false, new Vector2(0, 0), new Vector2(1, 0.5f), s("Image/UI/touch_bottom"));
        var leftRight = UIBuilder.CreateStretched(root, "left_right_touch_button_group").gameObject;
        Lane(stage, leftRight, "top", true, new Vector2(0, 0), new Vector2(0.5f, 1), s("Image/UI/touch_left"));
        Lane(stage, leftRight, "bottom", false, new Vector2(0.5f, 0), new Vector2(1, 1), s("Image/UI/touch_right"));
        var toggled = UIBuilder.CreateStretched(root, "toggle_left_right_touch_button_group").gameObject;
        Lane(stage, toggled, "bottom", false, new Vector2(0, 0), new Vector2(0.5f, 1), s("Image/UI/touch_left"));
        Lane(stage, toggled, "top", true, new Vector2(0.5f, 0), new Vector2(1, 1), s("Image/UI/touch_right"));
        return (topBottom, leftRight, toggled, Overclock(root, s));
    }

    /// <summary>Under the skill meter in the top left corner, above the lane halves so a touch there is the button's.</summary>
    private static Button Overclock(GameObject root, Func<string, Sprite?> s)
    {
        var button = UIBuilder.CreateButton(root, "overclock_button", "", Vector2.Zero, new Vector2(220, 48), s("Image/UI/button")).Say("guided.overclock");
        Corner(button.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(24, -64));
        button.GetComponentInChildren<Text>()!.color = Palette.Text;
        button.gameObject.SetActive(false);
        return button;
    }

    private static void Lane(StageSceneObjects stage, GameObject group, string name, bool top, Vector2 min, Vector2 max, Sprite? sprite)
    {
        var rt = UIBuilder.CreateRect(group, name, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = Vector2.Zero;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        // Nearly clear on a touch screen: the whole half answers, the picture only hints at it. On the desktop
        // nobody touches the screen, so the hint is not drawn; the half still answers the mouse.
        img.color = Palette.Tint(sprite is null || !group.engine.Application.touchScreen ? 0 : 0.06f);
        var trigger = rt.gameObject.AddComponent<EventTrigger>();
        trigger.Named(top ? "@settings.top_lane" : "@settings.bottom_lane");
        var point = top ? stage.Top : stage.Bottom;
        trigger.Add(EventTriggerType.PointerDown, _ =>
        {
            point.TouchToClickEvent();
            if (top) stage.Bottom.TouchToJumpEvent();
            var character = stage.Player.GetComponent<Runner>();
            if (top) character?.TouchToAttackTop(true);
            else character?.TouchToAttackBottom(true);
        });
        trigger.Add(EventTriggerType.PointerUp, _ =>
        {
            point.TouchReleaseEvent();
            var character = stage.Player.GetComponent<Runner>();
            if (top) character?.TouchToAttackTop(false);
            else character?.TouchToAttackBottom(false);
        });
    }

    private static Text Label(GameObject panel, string name, string id, float y) =>
        UIBuilder.CreateText(panel, name, "", new Vector2(-200, y), new Vector2(200, 40), 22, TextAnchor.MiddleLeft, Palette.Text).Say(id.TrimStart(Ui.Kit.IdMark));

    private static void Corner(RectTransform rt, Vector2 corner, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = corner;
        rt.anchoredPosition = offset;
    }

    private static void SkinSlider(Slider slider, Func<string, Sprite?> s)
    {
        Skin(slider.transform.Find("Background")?.GetComponent<Image>(), s("Image/UI/slider_track"), null);
        Skin(slider.fillRect?.GetComponent<Image>(), s("Image/UI/slider_fill"), null);
        Skin(slider.handleRect?.GetComponent<Image>(), s("Image/UI/slider_handle"), null);
    }

    /// <summary>Gives an image its picture when the picture exists (sliced when it has borders), else leaves its flat colour.</summary>
    private static void Skin(Image? img, Sprite? sprite, Color? tint)
    {
        if (img == null) return;
        if (sprite is not null)
        {
            img.sprite = sprite;
            img.color = Palette.White;
            if (sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        }
        else if (tint is { } c) img.color = c;
    }
}
