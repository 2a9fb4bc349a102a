using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using static Vantor.Game.Scenes.PanelWidgets;
using Vantor.Game.SettingsPages;
using Vantor.Game.Stage;

namespace Vantor.Game.Scenes;

/// <summary>The calibration panel's controls and practice objects, for the settings panel and for tests.</summary>
public sealed class CalibrationPanelObjects : Behaviour
{
    public adjust_judge_in_setting adjust = null!;
    public GameObject world = null!;
    public ChartPlayer timeline = null!;
    public AudioSource music = null!;
    public Button open = null!, back = null!, plus = null!, minus = null!, clear = null!, tapArea = null!;
    public Slider pointSlider = null!, textSlider = null!;
    public bool isOpen;

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        gameObject.SetActive(true);
        world.SetActive(true);
        adjust.init_music_for_adjust();
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        adjust.pause_music_in_adjust();
        world.SetActive(false);
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    // Closing the settings panel while calibrating hides this too: stop the practice with it.
    protected override void OnDisable() => Close();
}

/// <summary>
/// Draws the practice lane on the panel, which covers the world: the judge marker and every practice note still to
/// be hit, at <see cref="adjust_judge_in_setting.pixels_per_unit"/> canvas pixels per world unit.
/// </summary>
public sealed class CalibrationLaneView : Behaviour
{
    public adjust_judge_in_setting adjust = null!;
    public RectTransform lane = null!;
    public Image marker = null!;
    public Sprite? noteSprite;
    public readonly List<Image> noteImages = new();

    private float CanvasX(float worldX) => adjust.canvas_origin_x + (worldX - adjust.judge_point_original_x) * adjust.pixels_per_unit;

    protected override void LateUpdate()
    {
        if (adjust.judge_point != null)
        {
            var p = marker.rectTransform.anchoredPosition;
            marker.rectTransform.anchoredPosition = new Vector2(CanvasX(adjust.judge_point.transform.position.X), p.Y);
        }
        var shown = 0;
        foreach (var note in adjust.LiveNotes)
        {
            if (note.already_be_judge) continue;
            if (shown == noteImages.Count)
            {
                var img = UIBuilder.CreateImage(lane.gameObject, "note_" + shown, Vector2.Zero, new Vector2(44, 44), Color.white, noteSprite);
                img.raycastTarget = false;
                noteImages.Add(img);
            }
            var image = noteImages[shown++];
            image.gameObject.SetActive(true);
            image.rectTransform.anchoredPosition = new Vector2(CanvasX(note.transform.position.X), 0);
        }
        for (var i = shown; i < noteImages.Count; i++) noteImages[i].gameObject.SetActive(false);
    }
}

/// <summary>
/// Builds the judge calibration over the settings panel: a practice lane whose notes run to a judge marker,
/// two mirrored offset sliders with −/+ buttons, the running average with a clear button and a tap area.
/// It opens from the CALIBRATE button and starts its practice chart and music as it opens.
/// </summary>
public static class CalibrationPanel
{
    public const string ChartPath = "MyChartwright/adjust/adjust", MusicClip = "Audio/adjust";
    /// <summary>Where the judge marker stands when the offset is zero.</summary>
    public const float JudgeX = -4f;
    public const float SpeedRate = 0.5f, GreatTime = 0.12f;
    /// <summary>The lane on the panel: its height, the canvas x of the marker at zero offset, and its scale.</summary>
    public const float LaneY = 80f, LaneX = -300f, PixelsPerUnit = 40f;

    private static readonly Color Indigo = Color.FromHex("#141233"), Cyan = Color.FromHex("#3FE0F0"),
        Magenta = Color.FromHex("#FF4FA3"), TextWhite = Color.FromHex("#F4F6FF"), Violet = Color.FromHex("#2B2163");

    private static Color Dim(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <param name="overlay">The settings overlay the panel covers.</param>
    /// <param name="buttonParent">Where the CALIBRATE button goes.</param>
    public static CalibrationPanelObjects Build(GameObject overlay, GameObject buttonParent)
    {
        var engine = overlay.engine;
        var res = engine.Resources;

        // Practice objects in the world: timeline, music, judge marker and the note template.
        var world = new GameObject(engine, "calibration_world");
        var timelineObj = GameObject.CreateChild(world, "calibration_timeline");
        var timelineSource = timelineObj.AddComponent<AudioSource>();
        timelineSource.mute = true; // only the delayed music is heard
        var timeline = timelineObj.AddComponent<ChartPlayer>();
        if (timeline.LoadChart(ChartPath)) timeline.LoadSong(0, 0);
        var musicObj = GameObject.CreateChild(world, "calibration_music");
        var music = musicObj.AddComponent<AudioSource>();
        music.clip = res.Load<AudioClip>(MusicClip);
        musicObj.SetActive(false);

        var marker = GameObject.CreateChild(world, "judge_point");
        marker.transform.position = new Vector3(JudgeX, -0.5f, 0);
        marker.AddComponent<SpriteRenderer>().sprite = res.Load<Sprite>("Image/Fx/hit");

        var note = GameObject.CreateTemplate(engine, "calibration_note");
        note.tag = adjust_judge_in_setting.NoteTag;
        var ball = note.AddComponent<SkillBall>();
        ball.is_in_setting_mode = true;
        ball.ball_speed_rate = SpeedRate;
        note.AddComponent<SpriteRenderer>().sprite = res.Load<Sprite>("Image/Notes/alt_bottom_0");
        GameObject.CreateChild(note, "hit_sound").AddComponent<AudioSource>();

        // The component's own object stands at the judge point; it is woken only once everything is wired.
        var judgeObj = GameObject.CreateChild(world, "adjust_judge");
        judgeObj.SetActive(false);
        judgeObj.transform.position = new Vector3(JudgeX, -0.5f, 0);
        var adjust = judgeObj.AddComponent<adjust_judge_in_setting>();
        adjust.great_time = GreatTime;
        adjust.ball_speed_rate_in_setting = SpeedRate;
        adjust.judge_point = marker;
        adjust.skill_ball = note;
        adjust.background_music = musicObj;
        adjust.background_music_generator = timeline;

        // The panel.
        var panel = UIBuilder.CreateStretched(overlay, "calibration_panel");
        var shade = panel.gameObject.AddComponent<Image>();
        shade.color = Dim(Indigo, 0.85f);
        shade.raycastTarget = true;
        // Tapping anywhere on the panel outside its controls counts as a hit.
        var tap = UIBuilder.CreateButton(panel.gameObject, "tap_area", null, Vector2.Zero, new Vector2(1280, 720));
        tap.GetComponent<RectTransform>()!.Stretch();
        tap.targetGraphic!.color = new Color(0, 0, 0, 0);
        tap.transition = Transition.None;
        tap.gameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => adjust.touch_click());

        Label(panel.gameObject, "title", "CALIBRATION", new Vector2(-300, 300), new Vector2(320, 44), 30, TextAnchor.MiddleLeft);
        Label(panel.gameObject, "hint", "Tap, or press a lane key, as each note reaches the marker.", new Vector2(0, 250),
            new Vector2(800, 28), 16, TextAnchor.MiddleCenter, Dim(TextWhite, 0.7f));
        var back = GlassButton(panel.gameObject, "back", "BACK", new Vector2(440, 300), new Vector2(150, 44), res);

        // The lane: canvas x LaneX is the marker's place at zero offset; notes come in from the right.
        var lane = UIBuilder.CreateRect(panel.gameObject, "lane", new Vector2(0, LaneY), new Vector2(720, 60));
        lane.gameObject.AddComponent<RectMask2D>();
        var laneLine = UIBuilder.CreateImage(lane.gameObject, "lane_line", Vector2.Zero, new Vector2(720, 2), Dim(Cyan, 0.4f));
        laneLine.raycastTarget = false;
        var markerImage = UIBuilder.CreateImage(lane.gameObject, "judge_marker", new Vector2(LaneX, 0), new Vector2(8, 56), Magenta);
        markerImage.raycastTarget = false;
        adjust.canvas_origin_x = LaneX;
        adjust.pixels_per_unit = PixelsPerUnit;
        var view = panel.gameObject.AddComponent<CalibrationLaneView>();
        view.adjust = adjust;
        view.lane = lane;
        view.marker = markerImage;
        view.noteSprite = res.Load<Sprite>("Image/Notes/alt_bottom_0");

        var floatText = Label(panel.gameObject, "offset_text", "", new Vector2(0, LaneY + 0.45f * PixelsPerUnit + 20), new Vector2(160, 32), 22, TextAnchor.MiddleCenter, Cyan);
        floatText.gameObject.SetActive(false);
        adjust.show_offset_text_mesh = floatText;
        adjust.offset_text_parent = panel;

        Label(panel.gameObject, "caption_average", "AVERAGE", new Vector2(-300, 0), new Vector2(160, 30), 18, TextAnchor.MiddleLeft);
        adjust.average_value_text = Label(panel.gameObject, "average", "+0MS", new Vector2(-140, 0), new Vector2(140, 30), 22, TextAnchor.MiddleLeft, Cyan);
        var clear = GlassButton(panel.gameObject, "clear", "CLEAR", new Vector2(160, 0), new Vector2(120, 40), res);
        clear.onClick.AddListener(adjust.clear_average_count);

        Slider OffsetSlider(string name, float y)
        {
            var s = UIBuilder.CreateSlider(panel.gameObject, name, new Vector2(0, y), new Vector2(560, 16), -300, 300, 0);
            s.wholeNumbers = true;
            if (s.fillRect?.GetComponent<Image>() is { } fill) fill.color = Cyan;
            if (s.transform.Find("Background")?.gameObject.GetComponent<Image>() is { } track) track.color = Dim(Violet, 1f);
            if (s.handleRect?.GetComponent<Image>() is { } handle) handle.color = TextWhite;
            return s;
        }
        var pointSlider = OffsetSlider("slider_with_point", 150);
        var textSlider = OffsetSlider("slider_with_text", -60);
        adjust.slider_with_point = pointSlider;
        adjust.slider_with_text = textSlider;
        pointSlider.onValueChanged.AddListener(_ => adjust.slider_with_point_change_judge_offset());
        textSlider.onValueChanged.AddListener(_ => adjust.slider_with_text_change_judge_offset());
        Label(panel.gameObject, "caption_offset", "JUDGE OFFSET", new Vector2(-300, -110), new Vector2(200, 30), 18, TextAnchor.MiddleLeft);
        var minus = GlassButton(panel.gameObject, "minus", "−", new Vector2(-90, -110), new Vector2(50, 40), res);
        adjust.judge_offset_value_text = Label(panel.gameObject, "offset_value", "+0ms", new Vector2(0, -110), new Vector2(110, 36), 22, TextAnchor.MiddleCenter, Cyan);
        var plus = GlassButton(panel.gameObject, "plus", "+", new Vector2(90, -110), new Vector2(50, 40), res);
        minus.onClick.AddListener(adjust.button_minus_judge_offset);
        plus.onClick.AddListener(adjust.button_add_judge_offset);
        Label(panel.gameObject, "sign_hint", "+ early   − late", new Vector2(0, -160), new Vector2(400, 24), 14, TextAnchor.MiddleCenter, Dim(Magenta, 0.8f));

        var open = GlassButton(buttonParent, "calibrate", "CALIBRATE", new Vector2(210, 245), new Vector2(180, 44), res);
        var objects = panel.gameObject.AddComponent<CalibrationPanelObjects>();
        objects.adjust = adjust;
        objects.world = world;
        objects.timeline = timeline;
        objects.music = music;
        objects.open = open;
        objects.back = back;
        objects.plus = plus;
        objects.minus = minus;
        objects.clear = clear;
        objects.tapArea = tap;
        objects.pointSlider = pointSlider;
        objects.textSlider = textSlider;
        open.onClick.AddListener(objects.Open);
        back.onClick.AddListener(objects.Close);

        judgeObj.SetActive(true);
        world.SetActive(false);
        panel.gameObject.SetActive(false);
        return objects;
    }

}
