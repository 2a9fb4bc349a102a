using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Settings;

/// <summary>
/// The judge calibration: a looped practice chart sends notes to a judge point in time with its music; each tap
/// shows how early (+) or late (−) it was and keeps a running average, and the player sets the judge offset,
/// stored at once, that every later stage delays its music by.
/// </summary>
public sealed class adjust_judge_in_setting : GameBehaviour
{
    public const string NoteTag = "SkillBall";
    public static readonly Color Early = new(0, 1, 1, 1), Late = new(1, 0, 0, 1);

    /// <summary>Game-clock time of the last tap or lane key press; none yet at first.</summary>
    public float click_time = float.NegativeInfinity;
    public float great_time = 0.12f;
    public float judge_point_original_x;
    public float ball_speed_rate_in_setting = 1f;
    public GameObject? judge_point;
    public GameObject? skill_ball;
    public GameObject? background_music;
    public ChartPlayer? background_music_generator;
    public Slider? slider_with_point, slider_with_text;
    public Text? judge_offset_value_text;
    /// <summary>Floating text made at each hit; placed under <see cref="offset_text_parent"/>.</summary>
    public Text? show_offset_text_mesh;
    public RectTransform? offset_text_parent;
    /// <summary>Canvas pixels per world unit and the canvas x of <see cref="judge_point_original_x"/>, to place the floating text over the note.</summary>
    public float pixels_per_unit = 40f;
    public float canvas_origin_x;
    public Text? average_value_text;
    public float total_value, count_value;
    public AudioClip? now_hit_audio_clip;

    private readonly List<SkillBall> notes = new();

    /// <summary>Practice notes on screen, for the screen and for tests.</summary>
    public IReadOnlyList<SkillBall> LiveNotes
    {
        // Every read first drops destroyed notes, then returns the working list itself, so take a
        // copy before doing anything that may change it.
        get
        {
            notes.RemoveAll(n => !EngineObject.IsAlive(n) || !EngineObject.IsAlive(n.gameObject));
            return notes;
        }
    }

    private AudioSource? Music => background_music != null ? background_music.GetComponent<AudioSource>() : null;
    private AudioSource? Timeline => background_music_generator != null ? background_music_generator.audioSource : null;

    protected override void Awake()
    {
        // Taken from this object rather than from judge_point, which ChangeOffset moves: it stays
        // the zero from which offsets and spawn positions are measured.
        judge_point_original_x = transform.position.X;
        if (background_music_generator != null)
        {
            background_music_generator.RegisterForEvents("generate_ball_event", generate_ball);
            background_music_generator.RegisterForEvents("replay_music_event", replay_music);
        }
    }

    protected override void Start()
    {
        var stored = PlayerPrefs.GetString("settings_judgeOffset");
        // Text that does not parse, "NaN" and infinities all give 0. The invariant culture matches
        // how ChangeOffset writes the number.
        var seconds = float.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
        if (slider_with_point != null)
        {
            slider_with_point.value = seconds * 1000f;
            Settings.judge_offset = slider_with_point.value / 1000f;
        }
        var type = PlayerPrefs.GetString("hit_audio_clip_type");
        now_hit_audio_clip = Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + (string.IsNullOrEmpty(type) ? "1" : type));
    }

    /// <summary>
    /// Acts on the first audio source of the menu audio object, which carries the menu music; the
    /// interface sounds sit on later sources and stay as they are.
    /// </summary>
    private static void MenuMusicMuted(GameEngine engine, bool muted)
    {
        var menu = engine.Find(BackgroundMuisc.ObjectName);
        var source = menu != null ? menu.GetComponent<AudioSource>() : null;
        if (source != null) source.mute = muted;
    }

    public void init_music_for_adjust()
    {
        MenuMusicMuted(engine, true);
        if (Timeline is { } timeline)
        {
            timeline.time = 0;
            timeline.Play();
        }
        if (background_music != null)
        {
            background_music.SetActive(true);
            if (Music is { } music)
            {
                restartAtDsp = null;
                SoundLevels.Music(engine, music);
                music.FadeTo(1, 0);
                music.time = 0;
                music.PlayDelayed(Settings.DelayTime);
            }
        }
    }

    /// <summary>A lap ends on a short fade rather than a cut: out over this long, and in again as the next lap starts.</summary>
    public const double LapFadeSeconds = 0.06;

    // The audio-clock time the next lap's music starts at, once the last lap has faded out.
    private double? restartAtDsp;
    private double fadeOutEndsDsp;

    public void pause_music_in_adjust()
    {
        MenuMusicMuted(engine, false);
        restartAtDsp = null;
        Music?.Pause();
        background_music?.SetActive(false);
        Timeline?.Pause();
        foreach (var note in FindGameObjectsWithTag(NoteTag)) Destroy(note);
        notes.Clear();
    }

    public void generate_ball(ChartEvent e)
    {
        if (skill_ball == null) return;
        var s = Settings;
        var z = judge_point != null ? judge_point.transform.position.Z : 0f;
        var copy = Instantiate(skill_ball);
        // Distance is time times speed: a DelayTime of 2 s, a BallSpeed of 10 and a rate of 1
        // would start the note 20 units from the original point.
        copy.transform.position = new Vector3(judge_point_original_x + s.DelayTime * s.BallSpeed * ball_speed_rate_in_setting, -0.5f, z);
        var ball = copy.GetComponent<SkillBall>();
        if (ball != null)
        {
            ball.is_in_setting_mode = true;
            ball.ball_speed_rate = ball_speed_rate_in_setting;
            notes.Add(ball);
        }
        var source = copy.GetComponentInChildren<AudioSource>(true);
        if (source != null) source.clip = now_hit_audio_clip;
        // Switched on last, so a copy of an inactive template wakes with its mode, speed and clip
        // in place.
        copy.SetActive(true);
    }

    public void replay_music(ChartEvent e)
    {
        var d = Settings.DelayTime;
        if (Music is { } music)
        {
            var now = engine.Audio.dspTime;
            if (music.isPlaying) music.FadeTo(0, LapFadeSeconds);
            fadeOutEndsDsp = now + LapFadeSeconds;
            restartAtDsp = now + 2 * d;
        }
        if (Timeline is { } timeline)
        {
            timeline.time = 0;
            timeline.PlayDelayed(d);
        }
    }

    public void touch_click() => click_time = Time.time;

    /// <summary>Once the lap has faded out, the music is set to start over from 0 on the audio clock, fading in.</summary>
    private void RestartFadedLap()
    {
        if (restartAtDsp is not { } at || Music is not { } music || engine.Audio.dspTime < fadeOutEndsDsp) return;
        restartAtDsp = null;
        music.Stop();
        music.FadeTo(0, 0);
        SoundLevels.Music(engine, music);
        music.PlayScheduled(at);
        music.FadeTo(1, LapFadeSeconds);
    }

    protected override void Update()
    {
        RestartFadedLap();
        var s = Settings;
        foreach (var k in s.keycode_control_to_up.Concat(s.keycode_control_to_down))
            if (!string.IsNullOrEmpty(k) && Input.GetKeyDown(k))
            {
                click_time = Time.time;
                break;
            }
        foreach (var note in LiveNotes.ToArray())
            if (!note.already_be_judge && MathF.Abs(click_time - note.arrive_time) <= great_time)
                Hit(note);
    }

    private void Hit(SkillBall note)
    {
        var animator = note.GetComponent<Engine.Animation.Animator>();
        if (animator != null) animator.enabled = true;
        // Disabling stops the note's own Update; the flag keeps later frames from judging it
        // again.
        note.enabled = false;
        note.already_be_judge = true;
        note.GetComponentInChildren<AudioSource>(true)?.Play();

        // Positive means the tap came first: arrival at 10.00 s with a tap at 9.95 s gives +50 ms,
        // a tap at 10.05 s gives -50 ms.
        var d = (note.arrive_time - click_time) * 1000f;
        if (show_offset_text_mesh != null)
        {
            var parent = offset_text_parent != null ? offset_text_parent.transform : show_offset_text_mesh.transform.parent;
            var copy = Instantiate(show_offset_text_mesh.gameObject, parent);
            var text = copy.GetComponent<Text>()!;
            text.text = Signed(d) + "ms";
            text.color = d >= 0 ? Early : Late;
            var rt = copy.GetComponent<RectTransform>()!;
            // Converts the note's distance from the original point to pixels: half a unit at 40
            // pixels per unit shifts the text by 20. Its height stays as in the template.
            rt.anchoredPosition = new Vector2(canvas_origin_x + (note.transform.position.X - judge_point_original_x) * pixels_per_unit, rt.anchoredPosition.Y);
            copy.SetActive(true);
            Destroy(copy, 0.8f);
        }
        total_value += d;
        count_value += 1;
        // The count is at least 1 here, so the division is defined; hits of +50 and -20 show
        // "+15ms".
        if (average_value_text != null) average_value_text.text = Signed(total_value / count_value) + "ms";
    }

    /// <summary>No decimals, "+" when it shows zero or more (so a value just under zero reads "+0", never "-0").</summary>
    public static string Signed(float value)
    {
        var r = MathF.Round(value, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0; // no "-0"
        var n = r.ToString("0", CultureInfo.InvariantCulture);
        return r >= 0 ? "+" + n : n;
    }

    public void clear_average_count()
    {
        total_value = 0;
        count_value = 0;
        if (average_value_text != null) average_value_text.text = "+0ms";
    }

    public void slider_with_point_change_judge_offset() => ChangeOffset(slider_with_point, slider_with_text);

    public void slider_with_text_change_judge_offset() => ChangeOffset(slider_with_text, slider_with_point);

    private void ChangeOffset(Slider? from, Slider? other)
    {
        if (from == null) return;
        var value = from.value;
        // Mirrors the value without raising the other slider's change event, which could otherwise
        // call back into this method.
        other?.SetValueWithoutNotify(value);
        var s = Settings;
        s.judge_offset = value / 1000f;
        PlayerPrefs.SetString("settings_judgeOffset", s.judge_offset.ToString(CultureInfo.InvariantCulture));
        if (judge_point != null)
        {
            var p = judge_point.transform.position;
            // An offset of 40 ms at a BallSpeed of 10 and a rate of 1 puts the point 0.4 units
            // from its original x.
            judge_point.transform.position = new Vector3(judge_point_original_x + s.judge_offset * s.BallSpeed * ball_speed_rate_in_setting, p.Y, p.Z);
        }
        if (judge_offset_value_text != null)
            judge_offset_value_text.text = (value >= 0 ? "+" : "") + value.ToString("0.###", CultureInfo.InvariantCulture) + "ms";
    }

    public void button_add_judge_offset() => Step(1);

    public void button_minus_judge_offset() => Step(-1);

    /// <summary>
    /// Changes only the slider; storing the offset is left to ChangeOffset, reached through
    /// slider_with_point_change_judge_offset.
    /// </summary>
    private void Step(float ms)
    {
        if (slider_with_point != null) slider_with_point.value += ms;
    }
}

/// <summary>A preview note flying toward the viewer at the current note speed.</summary>
public sealed class skillball_in_setting : GameBehaviour
{
    /// <summary>
    /// Reads the speed each frame, so a changed note speed shows at once; scaling by frame time
    /// makes a speed of 10 cover 10 units a second at any frame rate.
    /// </summary>
    protected override void Update() => transform.Translate(0, 0, -Settings.BallSpeed * Time.deltaTime);
}
