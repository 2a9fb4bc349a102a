/*
 * Tracks a voice clip by summing frame time, not by asking the source for its position.
 * ArchiveFileViewer starts the source, then calls StartPlay; later presses reach StartPause, and
 * Format returns to idle. IsPlay and IsPause are never set together here, and both false means
 * idle, so the next press starts afresh.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>The voice clip's bar: grows with the clip's time to full length at its end, when the menu music comes back.</summary>
public sealed class DossierAudioProgressbar : GameBehaviour
{
    public AudioSource? VoiceSource;
    public RectTransform? BarImg;
    public bool IsPlay;
    public IMenuMusic? BgMusic;
    public GameObject? Pause;
    public Image? Voice;
    public float Length, PlayedSeconds;
    public bool IsPause;
    /// <summary>The viewer, which gives the music back at the clip's end.</summary>
    public ArchiveFileViewer? Manager;

    public const string PlayIcon = "Image/播放", PauseIcon = "Image/暂停";

    public float Fraction { get; private set; } = 1;

    public void StartPlay()
    {
        // A missing source or clip gives 0, which makes the next Update finish at once.
        Length = VoiceSource?.clip?.length ?? 0;
        PlayedSeconds = 0;
        IsPlay = true;
        IsPause = false;
        Icon(PauseIcon);
        Pause?.SetActive(true);
    }

    public void StartPause()
    {
        // Any state but paused takes the pause branch, so the viewer calls this only while one
        // flag is set.
        if (IsPause)
        {
            VoiceSource?.UnPause();
            IsPlay = true;
            IsPause = false;
            Icon(PauseIcon);
        }
        else
        {
            VoiceSource?.Pause();
            IsPlay = false;
            IsPause = true;
            Icon(PlayIcon);
        }
    }

    public void Format()
    {
        PlayedSeconds = 0;
        IsPlay = false;
        IsPause = false;
        // Idle shows a full bar, the same as a finished clip.
        SetFraction(1);
        Icon(PlayIcon);
        Pause?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsPlay) return;
        PlayedSeconds += Time.deltaTime;
        // With Length 20 and PlayedSeconds 5 the bar stands at 0.25; the zero check avoids
        // dividing by zero.
        var f = Length > 0 ? PlayedSeconds / Length : 1;
        if (f >= 1)
        {
            IsPlay = false;
            Manager?.AudioNotMute();
            Icon(PlayIcon);
            Pause?.SetActive(false);
            f = 1;
        }
        SetFraction(f);
    }

    private void SetFraction(float f)
    {
        Fraction = f;
        if (BarImg != null) BarImg.transform.localScale = new Vector3(f, 1, 1);
    }

    private void Icon(string sprite)
    {
        if (Voice != null) Voice.sprite = Resources.Load<Sprite>(sprite);
    }
}
