using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Settings;

namespace Vantor.Game.Start;

/// <summary>
/// The title screen: applies the stored volumes, mute state and play settings at start, shows the two warning
/// cards, reveals the title with its music and, once the player taps, fades to black and opens the hub.
/// </summary>
public sealed class StartManager : GameBehaviour
{
    /// <summary>The player asked to enter the game: the veil closes and the hub opens.</summary>
    public bool isChange;
    public bool isStart1;
    /// <summary>True until the title music has been started.</summary>
    public bool isStart2 = true;
    /// <summary>Full-screen black veil.</summary>
    public Image? img;
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;
    public BackgroundMuisc? bgMusic;
    /// <summary>Seconds since the title screen started.</summary>
    public float time;
    public bool isMute;
    public Image? warning1, warning2;
    public float value;
    /// <summary>The warning cards' and the title's animation on this object.</summary>
    public Animator? animator;

    public const float Warning1At = 0.4f, Warning2At = 5.4f, TitleAt = 10.4f;
    public const string Warning1End = "warning1_end", Warning2End = "warning2_end";
    public const int EnterSound = 3;

    private bool warningShown, leaving;

    protected override void Start()
    {
        var p = PlayerPrefs;
        p.SetString(PlayerStore.IsLock, "false");
        p.SetInt(PlayerStore.MemberId, -1);
        bgMusic = Find(BackgroundMuisc.ObjectName)?.GetComponent<BackgroundMuisc>();
        animator ??= GetComponent<Animator>();
        isMute = p.GetString("settings_isMute") != "0";
        Settings.isMute = isMute;
        for (var which = 1; which <= 3; which++)
        {
            var text = p.GetString("settings_vol_" + which);
            // The first-run values are always whole numbers; anything else stops the start step here.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                Log.Error($"title: volume {which} \"{text}\" is not a whole number");
                return;
            }
            value = v;
            ChangeVol(which);
        }
        Mute();
        update_settings_from_xml();
    }

    /// <summary>Applies <see cref="value"/> as volume 1 (music), 2 (interface sounds) or any other (hit sounds).</summary>
    public void ChangeVol(int which)
    {
        var volume = MathF.Ceiling(value) / 100f;
        switch (which)
        {
            case 1:
                if (bgMusic?.music_source is { } music) music.volume = volume;
                Settings.musicVol = value;
                break;
            case 2:
                if (bgMusic != null)
                    foreach (var s in bgMusic.a)
                        if (s != null) s.volume = volume;
                Settings.menuVol = value;
                break;
            default:
                Settings.hitVol = value;
                break;
        }
    }

    public void Mute()
    {
        if (bgMusic == null) return;
        if (bgMusic.music_source is { } music) music.mute = isMute;
        foreach (var s in bgMusic.a)
            if (s != null) s.mute = isMute;
    }

    /// <summary>Copies the stored play settings into the run-time settings (they live in the preferences store).</summary>
    public void update_settings_from_xml()
    {
        var p = PlayerPrefs;
        var s = Settings;
        var speedText = p.GetString("speed_rate", PlayerStore.SpeedRateDefault);
        var offsetText = p.GetString("settings_judgeOffset");
        if (!float.TryParse(speedText, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed)
            || !float.TryParse(offsetText, NumberStyles.Float, CultureInfo.InvariantCulture, out var offset))
        {
            Log.Error($"title: speed \"{speedText}\" or judge offset \"{offsetText}\" is not a number");
            return;
        }
        s.BallSpeed = speed * 12f;
        s.XueQingSpeed = speed * 12f;
        s.judge_offset = offset;
        for (var slot = 1; slot <= 4; slot++)
        {
            s.keycode_control_to_up[slot - 1] = p.GetString("settings_up_" + slot);
            s.keycode_control_to_down[slot - 1] = p.GetString("settings_down_" + slot);
        }
        s.keycode_control_to_bullet_time = p.GetString("settings_bulletTime");
        s.is_manual_bullet_time = p.GetString("settings_isBulletTime") != "0";
        s.is_pro_mode = p.GetString("settings_operationMode") != "0";
    }

    protected override void Update()
    {
        var f = 2f * Time.deltaTime;
        if (isChange && img != null)
        {
            img.color = StartRoutes.Approach(img.color, new Color(0, 0, 0, 1), f);
            if (!leaving && MathF.Abs(1f - img.color.a) <= 0.01f)
            {
                leaving = true;
                bgMusic?.ChooseBGM(BackgroundMuisc.MenuMusic);
                StartRoutes.OpenHub(engine);
            }
        }
        // Latched rather than a 0.1 s window, so a long frame cannot skip the first card.
        if (!warningShown && time > Warning1At)
        {
            warningShown = true;
            warning1?.gameObject.SetActive(true);
            if (animator != null) animator.enabled = true;
        }
        if (time > Warning2At && time < TitleAt) animator?.SetTrigger(Warning1End);
        if (time > TitleAt && !isChange)
        {
            animator?.SetTrigger(Warning2End);
            if (img != null) img.color = StartRoutes.Approach(img.color, new Color(0, 0, 0, 0), f);
        }
        if (time > TitleAt && isStart2)
        {
            PlayTitleMusic();
            isStart2 = false;
        }
        time += Time.deltaTime;
    }

    private void PlayTitleMusic()
    {
        if (bgMusic?.music_source is { isPlaying: false } music) music.Play();
    }

    /// <summary>Animation event: the title is coming in, so is its music.</summary>
    public void warning_end()
    {
        PlayTitleMusic();
        isStart2 = false;
    }

    /// <summary>Animation event at the end of the title's entrance.</summary>
    public void disable_animator_on_image()
    {
        if (animator != null) animator.enabled = false;
        if (img != null) img.color = new Color(0, 0, 0, 0);
    }

    public void Play()
    {
        if (videoPlayer?.texture is { } frame && rawImage != null) frame.ShowOn(rawImage);
    }

    /// <summary>Bound to the tap: the title music stops and the confirm sound plays.</summary>
    public void Onclick()
    {
        isStart1 = false;
        isStart2 = false;
        bgMusic?.music_source?.Stop();
        bgMusic?.OnClick(EnterSound);
    }
}
