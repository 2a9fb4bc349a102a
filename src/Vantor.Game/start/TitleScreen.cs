using System.Globalization;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Start;

/// <summary>
/// The title screen: applies the stored volumes, mute state and play settings at start, shows the two warning
/// cards, reveals the title with its music and, once the player taps, fades to black and opens the hub.
/// </summary>
public sealed class TitleScreen : GameBehaviour
{
    /// <summary>The player asked to enter the game: the veil closes and the hub opens.</summary>
    public bool IsChange;
    public bool IsStart1;
    /// <summary>True until the title music has been started.</summary>
    public bool IsStart2 = true;
    /// <summary>Full-screen black veil.</summary>
    public Image? Img;
    public RawImage? RawImage;
    public VideoPlayer? VideoPlayer;
    public MenuAudio? BgMusic;
    /// <summary>Seconds since the title screen started.</summary>
    public float ShownSeconds;
    public bool IsMute;
    public Image? Warning1, Warning2;
    public float Value;
    /// <summary>The warning cards' and the title's animation on this object.</summary>
    public Animator? Animator;

    /// <summary>On a first run: the tutorial question, shown once the warning cards have been read, in place of the title.</summary>
    public FirstRunPrompt? ThenAsk;
    /// <summary>The question has been shown.</summary>
    public bool Asked;

    public const float Warning1At = 0.4f, Warning2At = 5.4f, TitleAt = 10.4f;
    public const string Warning1End = "warning1_end", Warning2End = "warning2_end";
    /// <summary>The animation state that lets the second card go and brings the tap in; the card has gone after <see cref="CardsGoneAt"/> s.</summary>
    public const string TitleState = "title";
    public const float TitleSeconds = 1.6f, CardsGoneAt = 0.4f;
    public const int EnterSound = 3;

    private bool warningShown, leaving;

    protected override void Start()
    {
        var p = Profile;
        p.Archive.UnlockPending = false;
        // A first run shows only the cards here, then the question; its hub keeps the first character picked.
        if (p.Journey.Novice) p.Journey.MemberId = -1;
        BgMusic = Find(MenuAudio.ObjectName)?.GetComponent<MenuAudio>();
        Animator ??= GetComponent<Animator>();
        IsMute = p.Settings.Mute != false;
        Settings.IsMute = IsMute;
        for (var which = 1; which <= 3; which++)
        {
            var text = p.Settings.VolumeText(which);
            // The first-run values are always whole numbers; anything else stops the start step here.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                Log.Error($"title: volume {which} \"{text}\" is not a whole number");
                return;
            }
            Value = v;
            ChangeVol(which);
        }
        Mute();
        UpdateSettingsFromXml();
    }

    /// <summary>Applies <see cref="Value"/> as volume 1 (music), 2 (interface sounds) or any other (hit sounds).</summary>
    public void ChangeVol(int which)
    {
        var volume = MathF.Ceiling(Value) / 100f;
        switch (which)
        {
            case 1:
                if (BgMusic?.MusicSource is { } music) music.volume = volume;
                Settings.MusicVol = Value;
                break;
            case 2:
                if (BgMusic != null)
                    foreach (var s in BgMusic.A)
                        if (s != null) s.volume = volume;
                Settings.MenuVol = Value;
                break;
            default:
                Settings.HitVol = Value;
                break;
        }
    }

    public void Mute()
    {
        if (BgMusic == null) return;
        if (BgMusic.MusicSource is { } music) music.mute = IsMute;
        foreach (var s in BgMusic.A)
            if (s != null) s.mute = IsMute;
    }

    /// <summary>Copies the stored play settings into the run-time settings (they live in the preferences store).</summary>
    public void UpdateSettingsFromXml()
    {
        var p = Profile;
        var s = Settings;
        var speedText = p.Settings.SpeedRateText;
        var offsetText = p.Settings.JudgeOffsetText;
        if (!float.TryParse(speedText, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed)
            || !float.TryParse(offsetText, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            Log.Error($"title: speed \"{speedText}\" or judge offset \"{offsetText}\" is not a number");
            return;
        }
        s.SetSpeedRate(speed);
    }

    protected override void Update()
    {
        var f = 2f * Time.deltaTime;
        if (IsChange && Img != null)
        {
            Img.color = StartRoutes.Approach(Img.color, new Color(0, 0, 0, 1), f);
            if (!leaving && MathF.Abs(1f - Img.color.a) <= 0.01f)
            {
                leaving = true;
                BgMusic?.ChooseBGM(MenuAudio.MenuMusic);
                StartRoutes.OpenHub(engine);
            }
        }
        // Latched rather than a 0.1 s window, so a long frame cannot skip the first card.
        if (!warningShown && ShownSeconds > Warning1At)
        {
            warningShown = true;
            Warning1?.gameObject.SetActive(true);
            if (Animator != null) Animator.enabled = true;
        }
        // A returning player may skip the cards, as the intro before them.
        if (warningShown && ShownSeconds < TitleAt && Profile.Journey.Novice && !Asked && StartVideo.SkipPressed(Input))
        {
            SkipCards();
            ShownSeconds = TitleAt + 0.001f;
        }
        if (ShownSeconds > Warning2At && ShownSeconds < TitleAt) Animator?.SetTrigger(Warning1End);
        if (ShownSeconds > TitleAt && ThenAsk != null && !Asked)
        {
            Asked = true;
            ThenAsk.gameObject.SetActive(true);
            ThenAsk = null;
            ShownSeconds += Time.deltaTime;
            return;
        }
        if (ShownSeconds > TitleAt && !IsChange)
        {
            Animator?.SetTrigger(Warning2End);
            if (Img != null) Img.color = StartRoutes.Approach(Img.color, new Color(0, 0, 0, 0), f);
        }
        if (ShownSeconds > TitleAt && IsStart2)
        {
            PlayTitleMusic();
            IsStart2 = false;
        }
        ShownSeconds += Time.deltaTime;
    }

    /// <summary>
    /// Straight to the title, past the cards' fades: stepping through the card states by triggers left the state
    /// that hides the health card after a single frame, so that card stayed over the title.
    /// </summary>
    private void SkipCards()
    {
        Warning1?.gameObject.SetActive(false);
        Warning2?.gameObject.SetActive(false);
        Animator?.ResetTrigger(Warning1End);
        Animator?.Play(TitleState, normalizedTime: CardsGoneAt / TitleSeconds);
    }

    private void PlayTitleMusic()
    {
        if (BgMusic?.MusicSource is { isPlaying: false } music) music.Play();
    }

    /// <summary>Animation event: the title is coming in, so is its music.</summary>
    public void WarningEnd()
    {
        PlayTitleMusic();
        IsStart2 = false;
    }

    /// <summary>Animation event at the end of the title's entrance.</summary>
    public void DisableAnimatorOnImage()
    {
        if (Animator != null) Animator.enabled = false;
        if (Img != null) Img.color = new Color(0, 0, 0, 0);
    }

    public void Play()
    {
        if (VideoPlayer?.texture is { } frame && RawImage != null) frame.ShowOn(RawImage);
    }

    /// <summary>Bound to the tap: the title music stops and the confirm sound plays.</summary>
    public void Onclick()
    {
        IsStart1 = false;
        IsStart2 = false;
        BgMusic?.MusicSource?.Stop();
        BgMusic?.OnClick(EnterSound);
    }
}
