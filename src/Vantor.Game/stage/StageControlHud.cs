using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Stage;

/// <summary>The stage control's widgets, for tests and for the code that wires them.</summary>
public sealed class StageControlWidgets
{
    public required Slider progress_bar;
    public required Button pause_button;
    public required GameObject pause_panel, pause_to_triangle_img;
    public required Button resume, restart, retreat, add_judge_offset, minus_judge_offset;
    public required Slider judge_offset, speed_rate;
    public required Text judge_offset_text, speed_rate_text;
    /// <summary>The 3-2-1 over the frozen stage after Resume.</summary>
    public required Text resume_count;
    public required Dropdown sign_type, hit_audio_type;
    public required Toggle auto_play, clear_screen;
    public required GameObject top_bottom_touch, left_right_touch, toggle_left_right_touch;
    /// <summary>Starts a full meter's overclock in manual mode; on the touch canvas, over every layout.</summary>
    public required Button overclock;
}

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

    public static StageControlWidgets Build(GameEngine engine, StageSceneObjects stage, game_control control)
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

        var pause = UIBuilder.CreateButton(root, "pause_button", null, Vector2.Zero, new Vector2(56, 56), S("Image/UI/pause"));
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
        retreat.onClick.AddListener(() => control.Retreat(game_control.SelectSongScene));

        Label(panel, "judge_offset_label", "@stage.judge_offset", Row(1));
        var minus = UIBuilder.CreateButton(panel, "minus_judge_offset", "-", new Vector2(-40, Row(1)), new Vector2(40, 40), button);
        var offset = UIBuilder.CreateSlider(panel, "judge_offset", new Vector2(90, Row(1)), new Vector2(200, 20), -JudgeOffsetRangeMs, JudgeOffsetRangeMs, 0, wholeNumbers: true);
        var plus = UIBuilder.CreateButton(panel, "add_judge_offset", "+", new Vector2(220, Row(1)), new Vector2(40, 40), button);
        var offsetText = UIBuilder.CreateText(panel, "judge_offset_text", game_control.JudgeOffsetText(0), new Vector2(300, Row(1)), new Vector2(100, 40), 22, TextAnchor.MiddleLeft, Palette.Text);
        offset.onValueChanged.AddListener(_ => control.slider_change_judge_offset(offsetText));
        foreach (var b in new[] { plus, minus }) b.GetComponentInChildren<Text>()!.color = Palette.Text;
        plus.onClick.AddListener(control.button_add_judge_offset);
        minus.onClick.AddListener(control.button_minus_judge_offset);
        SkinSlider(offset, S);

        Label(panel, "speed_rate_label", "@stage.speed", Row(2));
        var speed = UIBuilder.CreateSlider(panel, "speed_rate", new Vector2(100, Row(2)), new Vector2(220, 20), 1, 2, 1);
        var speedText = UIBuilder.CreateText(panel, "speed_rate_text", "1 x", new Vector2(300, Row(2)), new Vector2(100, 40), 22, TextAnchor.MiddleLeft, Palette.Text);
        speed.onValueChanged.AddListener(_ => control.slider_change_speed_rate(speedText));
        SkinSlider(speed, S);

        Label(panel, "sign_type_label", "@stage.lock_on_marker", Row(3));
        // The kit's drop-down: glass, a cyan arrow and its own list, like every other menu's.
        var sign = Kit.Dropdown(panel, "sign_type", new Vector2(260, 40), Numbered(engine, "stage.marker_n"), new Vector2(120, Row(3)));
        sign.onValueChanged.AddListener(_ => control.dropdown_change_sign_type());
        Label(panel, "hit_audio_label", "@stage.hit_sound", Row(4));
        var hit = Kit.Dropdown(panel, "hit_audio_type", new Vector2(260, 40), Numbered(engine, "stage.hit_sound_n"), new Vector2(120, Row(4)));
        hit.onValueChanged.AddListener(_ => control.dropdown_change_hit_audio_type());

        var auto = UIBuilder.CreateToggle(panel, "auto_play", "", new Vector2(-130, Row(5)), new Vector2(240, 36)).Say("stage.auto_play");
        auto.onValueChanged.AddListener(_ =>
        {
            stage.top.toggle_change_auto_mode();
            stage.bottom.toggle_change_auto_mode();
        });
        var clear = UIBuilder.CreateToggle(panel, "clear_screen", "", new Vector2(150, Row(5)), new Vector2(240, 36)).Say("stage.clear_screen");
        // The score keeper joins the scene after the control; it is looked up when the toggle flips.
        clear.onValueChanged.AddListener(_ => stage.game_manager.GetComponent<game_manager_in_self_build_scene>()?.toggle_change_chaosuan_clear_screen());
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

        control.progress_bar_UI = progress;
        control.change_judge_offset_text = offsetText;
        control.speed_rate_text = speedText;
        control.resume_count_text = count;
        control.pause_button = pause.gameObject;
        control.pause_panel = panel;
        // Arrows, Tab and Enter (or the pad) choose in the pause panel; Escape and Start stay the stage's own toggle.
        var navigator = KitNavigation.Navigator(engine);
        navigator.defaultFocus = resume;
        navigator.suspended = () => !control.has_paused || StagePause.Pressed(engine.Input);
        control.pause_to_triangle_img = triangle.gameObject;
        control.change_judge_offset_slider = offset;
        control.slider_to_change_speed_rate = speed;
        control.dropdown_to_change_sign_type = sign;
        control.dropdown_to_change_hit_audio_type = hit;
        control.top_bottom_touch_button_group = touch.top_bottom;
        control.left_right_touch_button_group = touch.left_right;
        control.toggle_left_right_touch_button_group = touch.toggled;

        return new StageControlWidgets
        {
            progress_bar = progress, pause_button = pause, pause_panel = panel, pause_to_triangle_img = triangle.gameObject,
            resume = resume, restart = restart, retreat = retreat, add_judge_offset = plus, minus_judge_offset = minus,
            judge_offset = offset, speed_rate = speed, judge_offset_text = offsetText, speed_rate_text = speedText, resume_count = count,
            sign_type = sign, hit_audio_type = hit, auto_play = auto, clear_screen = clear,
            top_bottom_touch = touch.top_bottom, left_right_touch = touch.left_right, toggle_left_right_touch = touch.toggled,
            overclock = touch.overclock,
        };
    }

    /// <summary>
    /// The touch layouts: top/bottom halves of the screen for the two lanes; or left/right halves (left the top
    /// lane, right the bottom one), and the same swapped. A press hits the lane's point and asks the character
    /// for that lane's attack; a press on the top lane also counts as a jump for the bottom point.
    /// </summary>
    private static (GameObject top_bottom, GameObject left_right, GameObject toggled, Button overclock) Touch(GameEngine engine, StageSceneObjects stage, Func<string, Sprite?> S)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "touch_canvas", sortingOrder: 5);
        var root = canvas.gameObject;
        var topBottom = UIBuilder.CreateStretched(root, "top_bottom_touch_button_group").gameObject;
        Lane(stage, topBottom, "top", true, new Vector2(0, 0.5f), new Vector2(1, 1), S("Image/UI/touch_top"));
        Lane(stage, topBottom, "bottom", false, new Vector2(0, 0), new Vector2(1, 0.5f), S("Image/UI/touch_bottom"));
        var leftRight = UIBuilder.CreateStretched(root, "left_right_touch_button_group").gameObject;
        Lane(stage, leftRight, "top", true, new Vector2(0, 0), new Vector2(0.5f, 1), S("Image/UI/touch_left"));
        Lane(stage, leftRight, "bottom", false, new Vector2(0.5f, 0), new Vector2(1, 1), S("Image/UI/touch_right"));
        var toggled = UIBuilder.CreateStretched(root, "toggle_left_right_touch_button_group").gameObject;
        Lane(stage, toggled, "bottom", false, new Vector2(0, 0), new Vector2(0.5f, 1), S("Image/UI/touch_left"));
        Lane(stage, toggled, "top", true, new Vector2(0.5f, 0), new Vector2(1, 1), S("Image/UI/touch_right"));
        return (topBottom, leftRight, toggled, Overclock(root, S));
    }

    /// <summary>Under the skill meter in the top left corner, above the lane halves so a touch there is the button's.</summary>
    private static Button Overclock(GameObject root, Func<string, Sprite?> S)
    {
        var button = UIBuilder.CreateButton(root, "overclock_button", "", Vector2.Zero, new Vector2(220, 48), S("Image/UI/button")).Say("guided.overclock");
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
        // Nearly clear: the whole half answers, the picture only hints at it.
        img.color = Palette.Tint(sprite is null ? 0 : 0.06f);
        var trigger = rt.gameObject.AddComponent<EventTrigger>();
        var point = top ? stage.top : stage.bottom;
        trigger.Add(EventTriggerType.PointerDown, _ =>
        {
            point.touch_to_click_event();
            if (top) stage.bottom.touch_to_jump_event();
            var character = stage.player.GetComponent<player_in_self_build_scene>();
            if (top) character?.touch_to_attack_top(true);
            else character?.touch_to_attack_bottom(true);
        });
        trigger.Add(EventTriggerType.PointerUp, _ =>
        {
            point.touch_release_event();
            var character = stage.player.GetComponent<player_in_self_build_scene>();
            if (top) character?.touch_to_attack_top(false);
            else character?.touch_to_attack_bottom(false);
        });
    }

    private static void Label(GameObject panel, string name, string id, float y) =>
        UIBuilder.CreateText(panel, name, "", new Vector2(-200, y), new Vector2(200, 40), 22, TextAnchor.MiddleLeft, Palette.Text).Say(id.TrimStart(Ui.Kit.IdMark));

    private static void Corner(RectTransform rt, Vector2 corner, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = corner;
        rt.anchoredPosition = offset;
    }

    private static void SkinSlider(Slider slider, Func<string, Sprite?> S)
    {
        Skin(slider.transform.Find("Background")?.GetComponent<Image>(), S("Image/UI/slider_track"), null);
        Skin(slider.fillRect?.GetComponent<Image>(), S("Image/UI/slider_fill"), null);
        Skin(slider.handleRect?.GetComponent<Image>(), S("Image/UI/slider_handle"), null);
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
