using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;

namespace Vantor.Game.Settings;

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
        note.tag = JudgeCalibration.NoteTag;
        var ball = note.AddComponent<Note>();
        ball.IsInSettingMode = true;
        ball.BallSpeedRate = SpeedRate;
        note.AddComponent<SpriteRenderer>().sprite = res.Load<Sprite>("Image/Notes/alt_bottom_0");
        GameObject.CreateChild(note, "hit_sound").AddComponent<AudioSource>();

        // The component's own object stands at the judge point; it is woken only once everything is wired.
        var judgeObj = GameObject.CreateChild(world, "adjust_judge");
        judgeObj.SetActive(false);
        judgeObj.transform.position = new Vector3(JudgeX, -0.5f, 0);
        var adjust = judgeObj.AddComponent<JudgeCalibration>();
        adjust.GreatTime = GreatTime;
        adjust.BallSpeedRateInSetting = SpeedRate;
        adjust.JudgePoint = marker;
        adjust.Note = note;
        adjust.BackgroundMusic = musicObj;
        adjust.BackgroundMusicGenerator = timeline;

        // The panel: a modal of its own over the settings, opaque enough that nothing of them shows through.
        var modal = Kit.Modal(overlay, "calibration_panel", new Vector2(1040, 640), "@calibration.title", opacity: 1f);
        var panelRoot = modal.gameObject;
        var glass = modal.Panel.gameObject;
        // Tapping anywhere on the panel outside its controls counts as a hit.
        var tap = Kit.HitArea(glass, "tap_area", new Vector2(1040, 640));
        tap.GetComponent<RectTransform>()!.Stretch();
        tap.gameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => adjust.TouchClick());
        var back = Kit.Button(glass, "back", "@calibration.back", new Vector2(150, 44)).Anchor(Place.TopRight, new Vector2(-24, -18));
        Kit.Label(glass, "hint", "@calibration.hint", TypeScale.Body, Palette.Quiet,
            TextAnchor.MiddleCenter, new Vector2(800, 28), new Vector2(0, 226));

        var pointSlider = OffsetSlider(glass, "slider_with_point", 160);

        // The lane: canvas x LaneX is the marker's place at zero offset; notes come in from the right.
        var lane = Kit.Box(glass, "lane", new Vector2(720, 60), new Vector2(0, LaneY));
        lane.gameObject.AddComponent<RectMask2D>();
        Kit.Picture(lane.gameObject, "lane_line", new Vector2(720, 2), null, Palette.Dim(Palette.Cyan, 0.4f));
        var markerImage = Kit.Picture(lane.gameObject, "judge_marker", new Vector2(8, 56), null, Palette.Magenta, new Vector2(LaneX, 0));
        adjust.CanvasOriginX = LaneX;
        adjust.PixelsPerUnit = PixelsPerUnit;
        var view = panelRoot.AddComponent<CalibrationLaneView>();
        view.Adjust = adjust;
        view.Lane = lane;
        view.Marker = markerImage;
        view.NoteSprite = res.Load<Sprite>("Image/Notes/alt_bottom_0");

        var floatText = Kit.Label(glass, "offset_text", "", TypeScale.Heading - 2, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(160, 32),
            new Vector2(0, LaneY + 0.45f * PixelsPerUnit + 20));
        floatText.gameObject.SetActive(false);
        adjust.ShowOffsetTextMesh = floatText;
        adjust.OffsetTextParent = glass.GetComponent<RectTransform>();

        var averageRow = Kit.Row(glass, "average_row", new Vector2(640, 40), spacing: 16, at: new Vector2(0, -6)).gameObject;
        Kit.Label(averageRow, "caption_average", "@calibration.average", TypeScale.Body, Palette.Text, box: new Vector2(200, 30));
        adjust.AverageValueText = Kit.Label(averageRow, "average", "+0ms", TypeScale.Heading - 2, Palette.Cyan, box: new Vector2(200, 30));
        var clear = Kit.Button(averageRow, "clear", "@calibration.clear", new Vector2(120, 40));
        clear.onClick.AddListener(adjust.ClearAverageCount);

        var textSlider = OffsetSlider(glass, "slider_with_text", -70);
        adjust.SliderWithPoint = pointSlider;
        adjust.SliderWithText = textSlider;
        pointSlider.onValueChanged.AddListener(_ => adjust.SliderWithPointChangeJudgeOffset());
        textSlider.onValueChanged.AddListener(_ => adjust.SliderWithTextChangeJudgeOffset());
        var offsetRow = Kit.Row(glass, "offset_row", new Vector2(640, 40), spacing: 16, at: new Vector2(0, -130)).gameObject;
        Kit.Label(offsetRow, "caption_offset", "@calibration.judge_offset", TypeScale.Body, Palette.Text, box: new Vector2(200, 30));
        var minus = Kit.Button(offsetRow, "minus", "−", new Vector2(50, 40));
        adjust.JudgeOffsetValueText = Kit.Label(offsetRow, "offset_value", "+0ms", TypeScale.Heading - 2, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(110, 36));
        var plus = Kit.Button(offsetRow, "plus", "+", new Vector2(50, 40));
        minus.onClick.AddListener(adjust.ButtonMinusJudgeOffset);
        plus.onClick.AddListener(adjust.ButtonAddJudgeOffset);
        Kit.Label(glass, "sign_hint", "@calibration.sign_hint", TypeScale.Small, Palette.Dim(Palette.Magenta, 0.9f), TextAnchor.MiddleCenter,
            new Vector2(400, 24), new Vector2(0, -180));
        // What the device adds after mixing: a hit is heard this long after its press, whatever the offset.
        var latencyMs = (int)Math.Round(engine.Audio.outputLatency * 1000);
        Kit.Label(glass, "output_latency", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter,
            new Vector2(400, 24), new Vector2(0, -206)).Say("calibration.latency", latencyMs);

        var open = Kit.Button(buttonParent, "calibrate", "@calibration.open", new Vector2(180, 44)).Anchor(Place.TopRight, new Vector2(-190, -18));
        var objects = panelRoot.AddComponent<CalibrationPanelObjects>();
        objects.Adjust = adjust;
        objects.World = world;
        objects.Timeline = timeline;
        objects.Music = music;
        objects.OpenButton = open;
        objects.Back = back;
        objects.Plus = plus;
        objects.Minus = minus;
        objects.Clear = clear;
        objects.TapArea = tap;
        objects.PointSlider = pointSlider;
        objects.TextSlider = textSlider;
        open.onClick.AddListener(objects.Open);
        back.onClick.AddListener(objects.Close);
        modal.Close = objects.Close;
        // The practice reads the lane keys, which may be Space or pad buttons: the menu leaves them alone.
        var settings = RunSettings.Of(engine);
        modal.TakesKey = key => settings.KeycodeControlToUp.Contains(key) || settings.KeycodeControlToDown.Contains(key);

        judgeObj.SetActive(true);
        world.SetActive(false);
        panelRoot.SetActive(false);
        return objects;
    }

    private static Slider OffsetSlider(GameObject parent, string name, float y) =>
        Kit.Slider(parent, name, new Vector2(560, 16), -300, 300, 0, wholeNumbers: true, at: new Vector2(0, y));

}
