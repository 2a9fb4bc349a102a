/*
 * Turns slider drags, tab presses and the mute switch into stored settings and live audio changes.
 * A drag runs across callbacks: OnCountChange picks the slider and arms IsOnClick, OnValueChange
 * keeps the latest position in Value, and Update saves, shows and applies it on each frame the
 * button is held, until release disarms it. Slider numbers count from 1, while the label, slider
 * and tab lists index from 0. Tab presses move ScrollTargetY, and Update eases the page toward it.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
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
            // Stored text that is not a whole number puts the slider at 0, though the label still
            // shows that text.
            if (i < SliderList.Count) SliderList[i].SetValueWithoutNotify(int.TryParse(stored, out var v) ? v : 0);
        }
        // Index 2 holds the tab that suits the input device; a short list is padded first so the
        // assignment cannot run past its end.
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

    /// <summary>
    /// Rounds up, so 42.1 becomes 43 and anything just above 0 already counts as 1.
    /// </summary>
    private static int Percent(float v) => (int)MathF.Ceiling(v);

    public void OnValueChange(float v) => Value = v;

    public void OnCountChange(int v)
    {
        UpdateCount = v;
        IsOnClick = true;
        // A press that does not move the handle changes no value: start from the pressed slider's own.
        if (v >= 1 && v <= SliderList.Count && SliderList[v - 1] is { } pressed) Value = pressed.value;
    }

    /// <summary>
    /// The audio source gets the rounded percent as a fraction (43 gives 0.43), while Settings
    /// keeps the unrounded Value.
    /// </summary>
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
                // Moves relative to the tab chosen before: from tab 0 to tab 2 the target goes
                // from -531 to 1, and pressing the current tab again adds 0.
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

    /// <summary>
    /// Pushes IsMute to the sources and Settings without storing it; UpdateMute flips and stores
    /// the flag first.
    /// </summary>
    public void Mute()
    {
        if (MusicSource() is { } music) music.mute = IsMute;
        foreach (var s in InterfaceSources()) s.mute = IsMute;
        Settings.IsMute = IsMute;
    }

    private AudioSource? MusicSource() => Bgm?.AudioSource ?? MenuAudio.S(engine)?.MusicSource;

    /// <summary>
    /// Skips null entries and yields an empty sequence when there is no menu audio, so callers can
    /// loop without checks.
    /// </summary>
    private IEnumerable<AudioSource> InterfaceSources() =>
        (Bgm?.BackgroundMusic ?? MenuAudio.S(engine))?.A.Where(s => s != null) ?? Enumerable.Empty<AudioSource>();
}
