using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Settings;

/// <summary>
/// The sound page: music, interface-sound and hit-sound sliders (percent), the mute switch and the side tabs
/// that scroll the page. Each drag frame stores the rounded-up percent and applies it at once.
/// </summary>
public sealed class SoundSettingsPage : GameBehaviour
{
    public const float TabSpacing = 266f;

    public int UpdateCount = 1;
    public List<Text> TextList = new();
    public List<Slider> SliderList = new();
    public float Value;
    public List<VolButtonMove> VolButtonList = new();
    public RectTransform? Scroll;
    public bool IsMute;
    public GameObject? Off;
    public MenuMusicChoice? Bgm;
    public bool IsOnClick;
    public float ScrollTargetY = -531f;
    public int PresentButtonCount;
    public VolButtonMove? ButtonSetting, OperationSetting;

    public static string VolKey(int n) => SettingsArea.VolumeKey(n);

    protected override void Start()
    {
        IsMute = PlayerProfile.Of(engine).Settings.Mute == true;
        Off?.SetActive(IsMute);
        for (var i = 0; i < TextList.Count; i++)
        {
            var stored = PlayerProfile.Of(engine).Settings.VolumeText(i + 1);
            TextList[i].text = stored;
            if (i < SliderList.Count) SliderList[i].SetValueWithoutNotify(int.TryParse(stored, out var v) ? v : 0);
        }
        var third = Application.touchScreen ? OperationSetting : ButtonSetting;
        if (third != null)
        {
            while (VolButtonList.Count < 3) VolButtonList.Add(third);
            VolButtonList[2] = third;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && IsOnClick)
        {
            var percent = Percent(Value).ToString();
            PlayerProfile.Of(engine).Settings.SetVolume(UpdateCount, percent);
            if (UpdateCount - 1 < TextList.Count && UpdateCount >= 1) TextList[UpdateCount - 1].text = percent;
            ChangeVol(UpdateCount);
        }
        if (Scroll != null)
        {
            var f = Math.Clamp(10f * Time.deltaTime, 0f, 1f);
            var p = Scroll.anchoredPosition;
            Scroll.anchoredPosition = Vector2.Lerp(p, new Vector2(p.X, ScrollTargetY), f);
        }
        if (Input.GetMouseButtonUp(0)) IsOnClick = false;
    }

    private static int Percent(float v) => (int)MathF.Ceiling(v);

    public void OnValueChange(float v) => Value = v;

    public void OnCountChange(int v)
    {
        UpdateCount = v;
        IsOnClick = true;
        // A press that does not move the handle changes no value: start from the pressed slider's own.
        if (v >= 1 && v <= SliderList.Count && SliderList[v - 1] is { } pressed) Value = pressed.value;
    }

    public void ChangeVol(int a)
    {
        var volume = Percent(Value) / 100f;
        switch (a)
        {
            case 1:
                if (MusicSource() is { } music) music.volume = volume;
                Settings.MusicVol = Value;
                break;
            case 2:
                foreach (var s in InterfaceSources()) s.volume = volume;
                Settings.MenuVol = Value;
                break;
            default:
                // The stage reads this when it builds its hit sounds.
                Settings.HitVol = Value;
                break;
        }
    }

    public void MoveButtonOnClick(int a)
    {
        for (var i = 0; i < VolButtonList.Count; i++)
        {
            if (i == a)
            {
                VolButtonList[i].IsOnClick = true;
                ScrollTargetY += (a - PresentButtonCount) * TabSpacing;
                PresentButtonCount = a;
            }
            else VolButtonList[i].IsOnClick = false;
        }
    }

    public void UpdateMute()
    {
        IsMute = !IsMute;
        PlayerProfile.Of(engine).Settings.Mute = IsMute;
        Mute();
    }

    public void Mute()
    {
        if (MusicSource() is { } music) music.mute = IsMute;
        foreach (var s in InterfaceSources()) s.mute = IsMute;
        Settings.IsMute = IsMute;
    }

    private AudioSource? MusicSource() => Bgm?.AudioSource ?? MenuAudio.S(engine)?.MusicSource;

    private IEnumerable<AudioSource> InterfaceSources() =>
        (Bgm?.BackgroundMusic ?? MenuAudio.S(engine))?.A.Where(s => s != null) ?? Enumerable.Empty<AudioSource>();
}

/// <summary>One side tab: slides out and lights up while chosen, tucks in and goes dark otherwise.</summary>
public sealed class VolButtonMove : Behaviour
{
    /// <summary>Where a tab that is not chosen rests.</summary>
    public const float TuckedX = 58.3f;

    public bool IsOnClick;
    public RectTransform? Text, Logo;
    public float Speed = 10f;
    public Graphic? Graphic;
    /// <summary>The graphic's colour while chosen and while not (a lit layer rather than the whole tab going black).</summary>
    public Color OnColor = Color.white, OffColor = Color.black;

    protected override void Update()
    {
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        var self = gameObject.GetComponent<RectTransform>();
        if (self != null) self.anchoredPosition = Vector2.Lerp(self.anchoredPosition, IsOnClick ? Vector2.Zero : new Vector2(TuckedX, 0), f);
        if (Text != null) Text.anchoredPosition = Vector2.Lerp(Text.anchoredPosition, IsOnClick ? Vector2.Zero : new Vector2(-60, 0), f);
        if (Logo != null) Logo.anchoredPosition = Vector2.Lerp(Logo.anchoredPosition, IsOnClick ? new Vector2(-31, -0.3f) : new Vector2(-28, -0.3f), f);
        var g = Graphic ?? gameObject.GetComponent<Graphic>();
        if (g != null)
        {
            var to = IsOnClick ? OnColor : OffColor;
            var c = g.color;
            g.color = new Color(c.r + (to.r - c.r) * f, c.g + (to.g - c.g) * f, c.b + (to.b - c.b) * f, c.a + (to.a - c.a) * f);
        }
    }
}

/// <summary>The frame-rate buttons (60, 90, 120) with one marker each.</summary>
public sealed class FrameRateSetting : Behaviour
{
    public GameObject?[] ButtonGroup = new GameObject?[3];

    protected override void Start() =>
        ButtonChangeTargetFrame(PlayerProfile.Of(engine).Settings.Fps);

    public void ButtonChangeTargetFrame(int targetFrame)
    {
        PlayerProfile.Of(engine).Settings.Fps = targetFrame;
        Application.targetFrameRate = targetFrame;
        switch (targetFrame)
        {
            case 60: UpdateButtonState(0); break;
            case 90: UpdateButtonState(1); break;
            case 120: UpdateButtonState(2); break;
        }
    }

    public void UpdateButtonState(int buttonNumToActive)
    {
        for (var i = 0; i < ButtonGroup.Length; i++) ButtonGroup[i]?.SetActive(i == buttonNumToActive);
    }
}

/// <summary>Hit-sound choice (1 to 4, wrapping), the lock-on marker and the Early/Late display.</summary>
public sealed class PlaySettingsPage : Behaviour
{
    public const string HitSoundKey = SettingsArea.HitSoundKey;

    public GameObject? lockEnemy, earlyLate;
    public Text? AudioClip;
    public List<AudioSource> Audios = new();

    protected override void Start()
    {
        lockEnemy?.SetActive(PlayerProfile.Of(engine).Settings.LockEnemy);
        earlyLate?.SetActive(PlayerProfile.Of(engine).Settings.EarlyLate);
        if (AudioClip != null) AudioClip.text = PlayerProfile.Of(engine).Settings.HitSound;
    }

    public void AudioClipChange(int b)
    {
        var t = int.TryParse(PlayerProfile.Of(engine).Settings.HitSound, out var n) ? n : 1;
        var next = b != 0 ? (t >= 4 ? 1 : t + 1) : (t <= 1 ? 4 : t - 1);
        if (AudioClip != null) AudioClip.text = next.ToString();
        PlayerProfile.Of(engine).Settings.HitSound = next.ToString();
        if (next - 1 < Audios.Count && Audios[next - 1] is { } sample)
        {
            sample.Stop();
            sample.Play();
        }
    }

    public void LockEnemy(int b)
    {
        PlayerProfile.Of(engine).Settings.LockEnemy = b != 0;
        lockEnemy?.SetActive(b != 0);
    }

    public void EarlyLate(int b)
    {
        PlayerProfile.Of(engine).Settings.EarlyLate = b != 0;
        earlyLate?.SetActive(b != 0);
    }
}
