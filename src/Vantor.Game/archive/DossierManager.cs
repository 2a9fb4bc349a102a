using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive's viewer: one file's title, grade, class, place, text and, for audio files, its voice clip with a
/// progress bar and voice credit; steps to the previous or next unlocked file; opens and closes animated.
/// Showing a file marks it read.
/// </summary>
public sealed class DossierManager : GameBehaviour
{
    public Text? title;
    public Text? content;
    public GameObject? audioBottom;
    public Image? level;
    public Image? dossierClass;
    /// <summary>
    /// Index into the catalogue's parallel lists, and the place stepping starts from.
    /// </summary>
    public int dossierId;
    public GameObject? dossierBase;
    public IMenuMusic? bgMusic;
    public Text? place;
    public Image? levelImage;
    public RectTransform? border;
    public Image? bg;
    public bool isActive;
    public Text? CV;
    public GameObject? audioButton;
    public DossierAudioProgressbar? progressbar;
    public List<FlieSizeChange> newCloseEvent = new();
    public DossierOpen? file;

    public const float OpenHeight = 240f;
    public static readonly Color Dim = new(0, 0, 0, 0.5f);

    public void UpdateDossier(int id)
    {
        var data = DossierData.Of(engine);
        if (id < 0 || id >= data.Count) return;
        // Must run before the clip is swapped below, while the source still holds the old file's
        // voice.
        StopVoice();
        dossierId = id;
        var grade = data.fileLevel[id];
        var cls = data.fileClass[id];
        if (title != null) title.text = data.fileTitle[id];
        if (level != null) level.sprite = Resources.Load<Sprite>("Image/Level" + grade);
        if (levelImage != null) levelImage.sprite = Resources.Load<Sprite>("Image/" + grade);
        if (dossierClass != null) dossierClass.sprite = Resources.Load<Sprite>("Image/" + cls + "-" + grade);
        if (cls == "Audio")
        {
            audioButton?.SetActive(true);
            // Loaded by the key fileName, not the translated fileTitle, so the path is the same in
            // every language.
            if (progressbar?.audio is { } source) source.clip = Resources.Load<AudioClip>("Audio/" + data.fileName[id]);
            progressbar?.Format();
        }
        else audioButton?.SetActive(false);
        if (content != null) content.text = data.fileContents[id];
        if (place != null) place.text = data.place[id];
        if (CV != null) CV.text = data.CV[id];
        PlayerPrefs.SetString(PlayerStore.FileReadKey(id), "1");
        if (file != null)
            foreach (var icon in file.rewards)
                if (icon != null && icon.orderNumber == dossierId) icon.SetBlinking(false);
    }

    /// <summary>Steps to the next (true) or previous unlocked file, wrapping round; locked files are passed over.</summary>
    public void UpdateDossier(bool next)
    {
        var count = DossierData.Of(engine).Count;
        if (count == 0) return;
        var id = dossierId;
        // At most count steps, the last landing on the starting file: with 3 files, from id 2 with
        // 0 and 1 locked, it tries 0, 1, 2 and shows 2 again.
        for (var n = 0; n < count; n++)
        {
            // Adding count keeps the remainder from going negative: back from 0 of 5 gives (0 - 1
            // + 5) % 5 = 4.
            id = next ? (id + 1) % count : (id - 1 + count) % count;
            if (PlayerPrefs.GetString(PlayerStore.FileLockKey(id)) != "1") break;
        }
        UpdateDossier(id);
    }

    /// <summary>
    /// True opens, false closes. The background is activated here because Update switches it off
    /// once a close has finished.
    /// </summary>
    public void CloseDossierAnim(bool open)
    {
        isActive = open;
        if (open && bg != null) bg.gameObject.SetActive(true);
        if (!open) StopVoice();
        foreach (var card in newCloseEvent)
            if (card != null) card.NewIsClose();
    }

    public void AudioOnClick() => Music()?.OnClick(2);

    /// <summary>The menu music fades out under the voice clip.</summary>
    public void AudioMute()
    {
        if (Music()?.music_source is { } m) m.FadeTo(0, Vantor.Game.Settings.BackgroundMuisc.CrossfadeSeconds);
    }

    /// <summary>The menu music comes back, unless the player muted all sound.</summary>
    public void AudioNotMute()
    {
        if (Music()?.music_source is not { } m) return;
        m.mute = Settings.isMute;
        m.FadeTo(1, Vantor.Game.Settings.BackgroundMuisc.CrossfadeSeconds);
    }

    /// <summary>The voice clip's play control: starts the clip over a silenced menu, or pauses and resumes it.</summary>
    public void PlayVoice()
    {
        if (progressbar == null) return;
        AudioOnClick();
        // After a clip has run out both flags are false, so the next click starts it from the
        // beginning. The menu stays muted during a pause.
        if (progressbar.isPlay || progressbar.isPause)
        {
            progressbar.StartPause();
            return;
        }
        if (progressbar.audio?.clip == null) return;
        AudioMute();
        progressbar.audio.Play();
        progressbar.StartPlay();
    }

    // A clip cut short (closing, another file) gives the music back rather than leaving the menu silent.
    private void StopVoice()
    {
        // With no voice under way the music's mute state is left untouched.
        if (progressbar == null || !(progressbar.isPlay || progressbar.isPause)) return;
        progressbar.audio?.Stop();
        progressbar.Format();
        AudioNotMute();
    }

    protected override void Update()
    {
        if (border == null) return;
        var size = border.sizeDelta;
        if (isActive)
        {
            // Covers a share of the remaining distance: a 0.02 s frame gives 0.1, so the height
            // goes 0, 24, 45.6. The clamp stops a frame longer than 0.2 s from overshooting.
            var f = Math.Clamp(5 * Time.deltaTime, 0f, 1f);
            var h = size.Y + (OpenHeight - size.Y) * f;
            if (bg != null) bg.color = Color.Lerp(bg.color, Dim, f);
            // Easing alone only creeps towards the target, so the last unit is snapped.
            if (h > OpenHeight - 1)
            {
                h = OpenHeight;
                if (bg != null) bg.color = Dim;
            }
            border.sizeDelta = new Vector2(size.X, h);
        }
        else
        {
            var f = Math.Clamp(10 * Time.deltaTime, 0f, 1f);
            var h = size.Y + (0 - size.Y) * f;
            if (bg != null) bg.color = Color.Lerp(bg.color, new Color(0, 0, 0, 0), f);
            // Also runs on every later frame while closed, so the background stays off until
            // isActive is set.
            if (h < 1)
            {
                h = 0;
                if (bg != null)
                {
                    bg.color = new Color(0, 0, 0, 0);
                    bg.gameObject.SetActive(false);
                }
            }
            border.sizeDelta = new Vector2(size.X, h);
        }
    }

    /// <summary>
    /// A failed lookup is not remembered; the next call searches again.
    /// </summary>
    private IMenuMusic? Music() => bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}

/// <summary>The voice clip's bar: grows with the clip's time to full length at its end, when the menu music comes back.</summary>
public sealed class DossierAudioProgressbar : GameBehaviour
{
    public AudioSource? audio;
    public RectTransform? barImg;
    public bool isPlay;
    public IMenuMusic? bgMusic;
    public GameObject? pause;
    public Image? voice;
    /// <summary>
    /// Seconds; time is summed from frame times, not read from the audio source.
    /// </summary>
    public float length, time;
    /// <summary>
    /// Never true together with isPlay; both false means idle.
    /// </summary>
    public bool isPause;
    /// <summary>The viewer, which gives the music back at the clip's end.</summary>
    public DossierManager? manager;

    public const string PlayIcon = "Image/播放", PauseIcon = "Image/暂停";

    public float fraction { get; private set; } = 1;

    /// <summary>
    /// Expects the caller to have started the audio source.
    /// </summary>
    public void StartPlay()
    {
        length = audio?.clip?.length ?? 0;
        time = 0;
        isPlay = true;
        isPause = false;
        Icon(PauseIcon);
        pause?.SetActive(true);
    }

    /// <summary>
    /// Leaves time alone, so the bar resumes where it stood. The icon shows what the next click
    /// will do.
    /// </summary>
    public void StartPause()
    {
        if (isPause)
        {
            audio?.UnPause();
            isPlay = true;
            isPause = false;
            Icon(PauseIcon);
        }
        else
        {
            audio?.Pause();
            isPlay = false;
            isPause = true;
            Icon(PlayIcon);
        }
    }

    /// <summary>
    /// Resets only the bar; stopping the source and restoring the music are left to the caller.
    /// </summary>
    public void Format()
    {
        time = 0;
        isPlay = false;
        isPause = false;
        SetFraction(1);
        Icon(PlayIcon);
        pause?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isPlay) return;
        time += Time.deltaTime;
        // 2 s into an 8 s clip gives 0.25; a zero length counts as finished, avoiding a division
        // by zero.
        var f = length > 0 ? time / length : 1;
        if (f >= 1)
        {
            isPlay = false;
            manager?.AudioNotMute();
            Icon(PlayIcon);
            pause?.SetActive(false);
            f = 1;
        }
        SetFraction(f);
    }

    private void SetFraction(float f)
    {
        fraction = f;
        if (barImg != null) barImg.transform.localScale = new Vector3(f, 1, 1);
    }

    private void Icon(string sprite)
    {
        if (voice != null) voice.sprite = Resources.Load<Sprite>(sprite);
    }
}
