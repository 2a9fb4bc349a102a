using System.Globalization;
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Settings;

/// <summary>
/// The judge calibration: a looped practice chart sends notes to a judge point in time with its music; each tap
/// shows how early (+) or late (−) it was and keeps a running average, and the player sets the judge offset,
/// stored at once, that every later stage delays its music by.
/// </summary>
public sealed class JudgeCalibration : GameBehaviour
{
    public const string NoteTag = "SkillBall";
    public static readonly Color Early = new(0, 1, 1, 1), Late = new(1, 0, 0, 1);

    /// <summary>Game-clock time of the last tap or lane key press; none yet at first.</summary>
    public float ClickTime = float.NegativeInfinity;
    public float GreatTime = 0.12f;
    public float JudgePointOriginalX;
    public float BallSpeedRateInSetting = 1f;
    public GameObject? JudgePoint;
    public GameObject? Note;
    public GameObject? BackgroundMusic;
    public ChartPlayer? BackgroundMusicGenerator;
    public Slider? SliderWithPoint, SliderWithText;
    public Text? JudgeOffsetValueText;
    /// <summary>Floating text made at each hit; placed under <see cref="OffsetTextParent"/>.</summary>
    public Text? ShowOffsetTextMesh;
    public RectTransform? OffsetTextParent;
    /// <summary>Canvas pixels per world unit and the canvas x of <see cref="JudgePointOriginalX"/>, to place the floating text over the note.</summary>
    public float PixelsPerUnit = 40f;
    public float CanvasOriginX;
    public Text? AverageValueText;
    public float TotalValue, CountValue;
    public AudioClip? NowHitAudioClip;

    private readonly List<Note> notes = new();

    /// <summary>Practice notes on screen, for the screen and for tests.</summary>
    public IReadOnlyList<Note> LiveNotes
    {
        get
        {
            notes.RemoveAll(n => !EngineObject.IsAlive(n) || !EngineObject.IsAlive(n.gameObject));
            return notes;
        }
    }

    private AudioSource? Music => BackgroundMusic != null ? BackgroundMusic.GetComponent<AudioSource>() : null;
    private AudioSource? Timeline => BackgroundMusicGenerator != null ? BackgroundMusicGenerator.audioSource : null;

    protected override void Awake()
    {
        JudgePointOriginalX = transform.position.X;
        if (BackgroundMusicGenerator != null)
        {
            BackgroundMusicGenerator.RegisterForEvents("generate_ball_event", GenerateBall);
            BackgroundMusicGenerator.RegisterForEvents("replay_music_event", ReplayMusic);
        }
    }

    protected override void Start()
    {
        var seconds = Profile.Settings.JudgeOffset;
        if (SliderWithPoint != null) SliderWithPoint.value = seconds * 1000f;
        var type = Profile.Settings.HitSound;
        NowHitAudioClip = Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + (string.IsNullOrEmpty(type) ? "1" : type));
    }

    private static void MenuMusicMuted(GameEngine engine, bool muted)
    {
        var menu = engine.Find(MenuAudio.ObjectName);
        var source = menu != null ? menu.GetComponent<AudioSource>() : null;
        if (source != null) source.mute = muted;
    }

    public void InitMusicForAdjust()
    {
        MenuMusicMuted(engine, true);
        if (Timeline is { } timeline)
        {
            timeline.time = 0;
            timeline.Play();
        }
        if (BackgroundMusic != null)
        {
            BackgroundMusic.SetActive(true);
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

    public void PauseMusicInAdjust()
    {
        MenuMusicMuted(engine, false);
        restartAtDsp = null;
        Music?.Pause();
        BackgroundMusic?.SetActive(false);
        Timeline?.Pause();
        foreach (var note in FindGameObjectsWithTag(NoteTag)) Destroy(note);
        notes.Clear();
    }

    public void GenerateBall(ChartEvent e)
    {
        if (Note == null) return;
        var s = Settings;
        var z = JudgePoint != null ? JudgePoint.transform.position.Z : 0f;
        var copy = Instantiate(Note);
        copy.transform.position = new Vector3(JudgePointOriginalX + s.DelayTime * s.BallSpeed * BallSpeedRateInSetting, -0.5f, z);
        var ball = copy.GetComponent<Note>();
        if (ball != null)
        {
            ball.IsInSettingMode = true;
            ball.BallSpeedRate = BallSpeedRateInSetting;
            notes.Add(ball);
        }
        var source = copy.GetComponentInChildren<AudioSource>(true);
        if (source != null) source.clip = NowHitAudioClip;
        copy.SetActive(true);
    }

    public void ReplayMusic(ChartEvent e)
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

    public void TouchClick() => ClickTime = Time.time;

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
        foreach (var k in s.KeycodeControlToUp.Concat(s.KeycodeControlToDown))
            if (!string.IsNullOrEmpty(k) && Input.GetKeyDown(k))
            {
                ClickTime = Time.time;
                break;
            }
        foreach (var note in LiveNotes.ToArray())
            if (!note.AlreadyBeJudge && MathF.Abs(ClickTime - note.ArriveTime) <= GreatTime)
                Hit(note);
    }

    private void Hit(Note note)
    {
        var animator = note.GetComponent<Engine.Animation.Animator>();
        if (animator != null) animator.enabled = true;
        note.enabled = false;
        note.AlreadyBeJudge = true;
        note.GetComponentInChildren<AudioSource>(true)?.Play();

        var d = (note.ArriveTime - ClickTime) * 1000f;
        if (ShowOffsetTextMesh != null)
        {
            var parent = OffsetTextParent != null ? OffsetTextParent.transform : ShowOffsetTextMesh.transform.parent;
            var copy = Instantiate(ShowOffsetTextMesh.gameObject, parent);
            var text = copy.GetComponent<Text>()!;
            text.text = Signed(d) + "ms";
            text.color = d >= 0 ? Early : Late;
            var rt = copy.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(CanvasOriginX + (note.transform.position.X - JudgePointOriginalX) * PixelsPerUnit, rt.anchoredPosition.Y);
            copy.SetActive(true);
            Destroy(copy, 0.8f);
        }
        TotalValue += d;
        CountValue += 1;
        if (AverageValueText != null) AverageValueText.text = Signed(TotalValue / CountValue) + "ms";
    }

    /// <summary>No decimals, "+" when it shows zero or more (so a value just under zero reads "+0", never "-0").</summary>
    public static string Signed(float value)
    {
        var r = MathF.Round(value, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0; // no "-0"
        var n = r.ToString("0", CultureInfo.InvariantCulture);
        return r >= 0 ? "+" + n : n;
    }

    public void ClearAverageCount()
    {
        TotalValue = 0;
        CountValue = 0;
        if (AverageValueText != null) AverageValueText.text = "+0ms";
    }

    public void SliderWithPointChangeJudgeOffset() => ChangeOffset(SliderWithPoint, SliderWithText);

    public void SliderWithTextChangeJudgeOffset() => ChangeOffset(SliderWithText, SliderWithPoint);

    private void ChangeOffset(Slider? from, Slider? other)
    {
        if (from == null) return;
        var value = from.value;
        other?.SetValueWithoutNotify(value);
        var s = Settings;
        Profile.Settings.JudgeOffset = value / 1000f;
        if (JudgePoint != null)
        {
            var p = JudgePoint.transform.position;
            JudgePoint.transform.position = new Vector3(JudgePointOriginalX + s.JudgeOffset * s.BallSpeed * BallSpeedRateInSetting, p.Y, p.Z);
        }
        if (JudgeOffsetValueText != null)
            JudgeOffsetValueText.text = (value >= 0 ? "+" : "") + value.ToString("0.###", CultureInfo.InvariantCulture) + "ms";
    }

    public void ButtonAddJudgeOffset() => Step(1);

    public void ButtonMinusJudgeOffset() => Step(-1);

    private void Step(float ms)
    {
        if (SliderWithPoint != null) SliderWithPoint.value += ms;
    }
}
