/*
 * Backs the controls for sound, frame rate, hit sound and display markers with PlayerPrefs, and
 * animates the side tabs. The managers load their stored values in Start and save on input. In
 * VolumeManager a drag passes through OnCountChange, which picks the slider, and OnValueChange,
 * which keeps the position, before Update stores and applies it on each frame the button is held.
 * MoveButtonOnClick sets isOnClick on the tabs, and each VolButtonMove eases itself toward that
 * state in its own Update. target_frame_setting and OtherSettingsManager store and show a choice
 * within a single call.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Settings;

/// <summary>
/// The sound page: music, interface-sound and hit-sound sliders (percent), the mute switch and the side tabs
/// that scroll the page. Each drag frame stores the rounded-up percent and applies it at once.
/// </summary>
public sealed class VolumeManager : GameBehaviour
{
    public const float TabSpacing = 266f;

    public int updateCount = 1;
    public List<Text> textList = new();
    public List<Slider> sliderList = new();
    public float value;
    public List<VolButtonMove> volButtonList = new();
    public RectTransform? scroll;
    public bool isMute;
    public GameObject? off;
    public BGMManager? bgm;
    public bool isOnClick;
    public float scrollTargetY = -531f;
    public int presentButtonCount;
    public VolButtonMove? button_setting, operation_setting;

    public static string VolKey(int n) => "settings_vol_" + n;

    protected override void Start()
    {
        isMute = PlayerPrefs.GetString("settings_isMute") == "1";
        off?.SetActive(isMute);
        for (var i = 0; i < textList.Count; i++)
        {
            var stored = PlayerPrefs.GetString(VolKey(i + 1));
            textList[i].text = stored;
            // Text that does not parse gives position 0, and setting it without notice keeps
            // loading from acting as a change.
            if (i < sliderList.Count) sliderList[i].SetValueWithoutNotify(int.TryParse(stored, out var v) ? v : 0);
        }
        // The platform decides which of two tabs takes index 2. Padding comes first because
        // assigning past the end of the list would throw.
        var third = Application.isMobilePlatform ? operation_setting : button_setting;
        if (third != null)
        {
            while (volButtonList.Count < 3) volButtonList.Add(third);
            volButtonList[2] = third;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && isOnClick)
        {
            var percent = Percent(value).ToString();
            PlayerPrefs.SetString(VolKey(updateCount), percent);
            if (updateCount - 1 < textList.Count && updateCount >= 1) textList[updateCount - 1].text = percent;
            ChangeVol(updateCount);
        }
        if (scroll != null)
        {
            var f = Math.Clamp(10f * Time.deltaTime, 0f, 1f);
            var p = scroll.anchoredPosition;
            scroll.anchoredPosition = Vector2.Lerp(p, new Vector2(p.X, scrollTargetY), f);
        }
        if (Input.GetMouseButtonUp(0)) isOnClick = false;
    }

    /// <summary>
    /// Rounds up, so 70.2 is shown and stored as 71 and plays at 0.71.
    /// </summary>
    private static int Percent(float v) => (int)MathF.Ceiling(v);

    public void OnValueChange(float v) => value = v;

    public void OnCountChange(int v)
    {
        updateCount = v;
        isOnClick = true;
        // A press that does not move the handle changes no value: start from the pressed slider's own.
        if (v >= 1 && v <= sliderList.Count && sliderList[v - 1] is { } pressed) value = pressed.value;
    }

    /// <summary>
    /// Sources take the rounded percent as a fraction, but Settings receives the raw slider value.
    /// Any number other than 1 or 2 counts as the hit sounds and touches no source here.
    /// </summary>
    public void ChangeVol(int a)
    {
        var volume = Percent(value) / 100f;
        switch (a)
        {
            case 1:
                if (MusicSource() is { } music) music.volume = volume;
                Settings.musicVol = value;
                break;
            case 2:
                foreach (var s in InterfaceSources()) s.volume = volume;
                Settings.menuVol = value;
                break;
            default:
                // The stage reads this when it builds its hit sounds.
                Settings.hitVol = value;
                break;
        }
    }

    public void MoveButtonOnClick(int a)
    {
        for (var i = 0; i < volButtonList.Count; i++)
        {
            if (i == a)
            {
                volButtonList[i].isOnClick = true;
                // Shifts by the number of tabs moved, so presentButtonCount must change after this
                // line, not before. From -531 on tab 0, choosing tab 1 gives -265, and going back
                // gives -531 again.
                scrollTargetY += (a - presentButtonCount) * TabSpacing;
                presentButtonCount = a;
            }
            else volButtonList[i].isOnClick = false;
        }
    }

    public void UpdateMute()
    {
        isMute = !isMute;
        PlayerPrefs.SetString("settings_isMute", isMute ? "1" : "0");
        Mute();
    }

    /// <summary>
    /// Applies isMute to the sources that exist now, without saving; UpdateMute saves the flipped
    /// flag before calling this.
    /// </summary>
    public void Mute()
    {
        if (MusicSource() is { } music) music.mute = isMute;
        foreach (var s in InterfaceSources()) s.mute = isMute;
        Settings.isMute = isMute;
    }

    private AudioSource? MusicSource() => bgm?.audioSource ?? BackgroundMuisc.S(engine)?.music_source;

    /// <summary>
    /// Null entries are dropped and a missing menu object gives an empty sequence, so callers can
    /// loop without checks.
    /// </summary>
    private IEnumerable<AudioSource> InterfaceSources() =>
        (bgm?.backgroundMuisc ?? BackgroundMuisc.S(engine))?.a.Where(s => s != null) ?? Enumerable.Empty<AudioSource>();
}

/// <summary>One side tab: slides out and lights up while chosen, tucks in and goes dark otherwise.</summary>
public sealed class VolButtonMove : Behaviour
{
    /// <summary>Where a tab that is not chosen rests.</summary>
    public const float TuckedX = 58.3f;

    public bool isOnClick;
    public RectTransform? text, logo;
    public float speed = 10f;
    public Graphic? graphic;
    /// <summary>The graphic's colour while chosen and while not (a lit layer rather than the whole tab going black).</summary>
    public Color onColor = Color.white, offColor = Color.black;

    protected override void Update()
    {
        // The share of the remaining distance covered this frame: at speed 10, a 0.02 s frame
        // gives 0.2. The clamp makes a frame of 0.1 s or longer land on the target rather than
        // pass it.
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        var self = gameObject.GetComponent<RectTransform>();
        if (self != null) self.anchoredPosition = Vector2.Lerp(self.anchoredPosition, isOnClick ? Vector2.Zero : new Vector2(TuckedX, 0), f);
        if (text != null) text.anchoredPosition = Vector2.Lerp(text.anchoredPosition, isOnClick ? Vector2.Zero : new Vector2(-60, 0), f);
        if (logo != null) logo.anchoredPosition = Vector2.Lerp(logo.anchoredPosition, isOnClick ? new Vector2(-31, -0.3f) : new Vector2(-28, -0.3f), f);
        var g = graphic ?? gameObject.GetComponent<Graphic>();
        if (g != null)
        {
            var to = isOnClick ? onColor : offColor;
            var c = g.color;
            g.color = new Color(c.r + (to.r - c.r) * f, c.g + (to.g - c.g) * f, c.b + (to.b - c.b) * f, c.a + (to.a - c.a) * f);
        }
    }
}

/// <summary>The frame-rate buttons (60, 90, 120) with one marker each.</summary>
public sealed class target_frame_setting : Behaviour
{
    public GameObject?[] button_group = new GameObject?[3];

    /// <summary>
    /// Goes through the button handler, so the stored rate is applied and marked just as a press
    /// would do it.
    /// </summary>
    protected override void Start() =>
        button_change_target_frame(PlayerPrefs.GetInt(PlayerStore.SettingsFps, PlayerStore.SettingsFpsDefault));

    public void button_change_target_frame(int target_frame)
    {
        PlayerPrefs.SetInt(PlayerStore.SettingsFps, target_frame);
        Application.targetFrameRate = target_frame;
        // Another rate is still stored and applied, but leaves the markers as they were.
        switch (target_frame)
        {
            case 60: update_button_state(0); break;
            case 90: update_button_state(1); break;
            case 120: update_button_state(2); break;
        }
    }

    public void update_button_state(int button_num_to_active)
    {
        for (var i = 0; i < button_group.Length; i++) button_group[i]?.SetActive(i == button_num_to_active);
    }
}

/// <summary>Hit-sound choice (1 to 4, wrapping), the lock-on marker and the Early/Late display.</summary>
public sealed class OtherSettingsManager : Behaviour
{
    /// <summary>
    /// adjust_judge_in_setting reads the hit-sound key by its literal text, so a rename here must
    /// be made there too.
    /// </summary>
    public const string HitSoundKey = "hit_audio_clip_type", LockEnemyKey = "lock_enemy_on", EarlyLateKey = "early_late_on";

    public GameObject? lockEnemy, earlyLate;
    public Text? audioClip;
    public List<AudioSource> audios = new();

    protected override void Start()
    {
        lockEnemy?.SetActive(PlayerPrefs.GetString(LockEnemyKey) == "1");
        earlyLate?.SetActive(PlayerPrefs.GetString(EarlyLateKey) == "1");
        if (audioClip != null) audioClip.text = PlayerPrefs.GetString(HitSoundKey, PlayerStore.HitAudioClipTypeDefault);
    }

    public void AudioClipChange(int b)
    {
        var t = int.TryParse(PlayerPrefs.GetString(HitSoundKey, PlayerStore.HitAudioClipTypeDefault), out var n) ? n : 1;
        // Wraps within 1 to 4: from 4 a non-zero b gives 1, and from 1 a zero b gives 4. Stored
        // text that does not parse counts as 1.
        var next = b != 0 ? (t >= 4 ? 1 : t + 1) : (t <= 1 ? 4 : t - 1);
        if (audioClip != null) audioClip.text = next.ToString();
        PlayerPrefs.SetString(HitSoundKey, next.ToString());
        if (next - 1 < audios.Count && audios[next - 1] is { } sample)
        {
            // Stopping first makes a quick second press start the sample over.
            sample.Stop();
            sample.Play();
        }
    }

    public void LockEnemy(int b) => Switch(LockEnemyKey, lockEnemy, b);
    public void EarlyLate(int b) => Switch(EarlyLateKey, earlyLate, b);

    /// <summary>
    /// Sets rather than toggles: a b of 0 stores "0" and hides the mark, and any other value stores
    /// "1", the one text Start reads as on.
    /// </summary>
    private void Switch(string key, GameObject? mark, int b)
    {
        PlayerPrefs.SetString(key, b != 0 ? "1" : "0");
        mark?.SetActive(b != 0);
    }
}
