using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive's viewer: one file's title, grade, class, place, text and, for audio files, its voice clip with a
/// progress bar and voice credit; steps to the previous or next unlocked file; opens and closes animated.
/// Showing a file marks it read.
/// </summary>
public sealed class ArchiveFileViewer : GameBehaviour
{
    public Text? Title;
    public Text? Content;
    public GameObject? AudioBottom;
    public Image? Level;
    public Image? DossierClass;
    public int DossierId;
    public IMenuMusic? BgMusic;
    public Text? Place;
    public Image? LevelImage;
    public RectTransform? Border;
    public Image? Bg;
    public bool IsActive;
    public Text? CV;
    public GameObject? AudioButton;
    public DossierAudioProgressbar? Progressbar;
    public List<ArchiveGroupCard> NewCloseEvent = new();
    public ArchiveBoard? File;

    public const float OpenHeight = 240f;
    public static readonly Color Dim = new(0, 0, 0, 0.5f);

    public void UpdateDossier(int id)
    {
        var data = ArchiveCatalogue.Of(engine);
        if (id < 0 || id >= data.Count) return;
        StopVoice();
        DossierId = id;
        var grade = data.FileLevel[id];
        var cls = data.FileClass[id];
        if (Title != null) Title.text = data.FileTitle[id];
        if (Level != null) Level.sprite = Resources.Load<Sprite>("Image/Level" + grade);
        if (LevelImage != null) LevelImage.sprite = Resources.Load<Sprite>("Image/" + grade);
        if (DossierClass != null) DossierClass.sprite = Resources.Load<Sprite>("Image/" + cls + "-" + grade);
        if (cls == "Audio")
        {
            AudioButton?.SetActive(true);
            if (Progressbar?.VoiceSource is { } source) source.clip = Resources.Load<AudioClip>("Audio/" + data.FileName[id]);
            Progressbar?.Format();
        }
        else AudioButton?.SetActive(false);
        if (Content != null) Content.text = data.FileContents[id];
        if (Place != null) Place.text = data.Place[id];
        if (CV != null) CV.text = data.CV[id];
        Profile.Archive.SetRead(id, true);
        if (File != null)
            foreach (var icon in File.Rewards)
                if (icon != null && icon.OrderNumber == DossierId) icon.SetBlinking(false);
    }

    /// <summary>Steps to the next (true) or previous unlocked file, wrapping round; locked files are passed over.</summary>
    public void UpdateDossier(bool next)
    {
        var count = ArchiveCatalogue.Of(engine).Count;
        if (count == 0) return;
        var id = DossierId;
        for (var n = 0; n < count; n++)
        {
            id = next ? (id + 1) % count : (id - 1 + count) % count;
            if (!Profile.Archive.Locked(id)) break;
        }
        UpdateDossier(id);
    }

    public void CloseDossierAnim(bool open)
    {
        IsActive = open;
        if (open && Bg != null) Bg.gameObject.SetActive(true);
        if (!open) StopVoice();
        foreach (var card in NewCloseEvent)
            if (card != null) card.NewIsClose();
    }

    public void AudioOnClick() => Music()?.OnClick(2);

    /// <summary>The menu music fades out under the voice clip.</summary>
    public void AudioMute()
    {
        if (Music()?.MusicSource is { } m) m.FadeTo(0, Vantor.Game.Core.MenuAudio.CrossfadeSeconds);
    }

    /// <summary>The menu music comes back, unless the player muted all sound.</summary>
    public void AudioNotMute()
    {
        if (Music()?.MusicSource is not { } m) return;
        m.mute = Settings.IsMute;
        m.FadeTo(1, Vantor.Game.Core.MenuAudio.CrossfadeSeconds);
    }

    /// <summary>The voice clip's play control: starts the clip over a silenced menu, or pauses and resumes it.</summary>
    public void PlayVoice()
    {
        if (Progressbar == null) return;
        AudioOnClick();
        if (Progressbar.IsPlay || Progressbar.IsPause)
        {
            Progressbar.StartPause();
            return;
        }
        if (Progressbar.VoiceSource?.clip == null) return;
        AudioMute();
        Progressbar.VoiceSource.Play();
        Progressbar.StartPlay();
    }

    // A clip cut short (closing, another file) gives the music back rather than leaving the menu silent.
    private void StopVoice()
    {
        if (Progressbar == null || !(Progressbar.IsPlay || Progressbar.IsPause)) return;
        Progressbar.VoiceSource?.Stop();
        Progressbar.Format();
        AudioNotMute();
    }

    protected override void Update()
    {
        if (Border == null) return;
        var size = Border.sizeDelta;
        if (IsActive)
        {
            var f = Math.Clamp(5 * Time.deltaTime, 0f, 1f);
            var h = size.Y + (OpenHeight - size.Y) * f;
            if (Bg != null) Bg.color = Color.Lerp(Bg.color, Dim, f);
            if (h > OpenHeight - 1)
            {
                h = OpenHeight;
                if (Bg != null) Bg.color = Dim;
            }
            Border.sizeDelta = new Vector2(size.X, h);
        }
        else
        {
            var f = Math.Clamp(10 * Time.deltaTime, 0f, 1f);
            var h = size.Y + (0 - size.Y) * f;
            if (Bg != null) Bg.color = Color.Lerp(Bg.color, new Color(0, 0, 0, 0), f);
            if (h < 1)
            {
                h = 0;
                if (Bg != null)
                {
                    Bg.color = new Color(0, 0, 0, 0);
                    Bg.gameObject.SetActive(false);
                }
            }
            Border.sizeDelta = new Vector2(size.X, h);
        }
    }

    private IMenuMusic? Music() => BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}
