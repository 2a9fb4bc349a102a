using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;

namespace Vantor.Game.Core;

/// <summary>
/// The persistent menu audio on the object "Audio": its first audio source plays the menu music, the list
/// <see cref="A"/> holds the interface sounds by index. The first one created lives for the whole run; a
/// scene that builds its own copy later loses that copy at once, so the music plays on without a restart.
/// </summary>
public sealed class MenuAudio : GameBehaviour, IMenuMusic
{
    public const string ObjectName = "Audio";
    /// <summary>Interface sounds in index order: start, move, close, confirm, tab, open.</summary>
    public static readonly string[] InterfaceSounds = { "Audio/UI/ui_0", "Audio/UI/ui_1", "Audio/UI/ui_2", "Audio/UI/ui_3", "Audio/UI/ui_4", "Audio/UI/ui_5" };
    public const string MenuMusic = "Quillmere";

    public List<AudioSource> A = new();

    public AudioSource? MusicSource => GetComponent<AudioSource>();

    public const string StageEndName = "stage_end";

    /// <summary>
    /// Plays a stage's end sound across the change to the results, at the hit-sound level: a stage sound, which the
    /// menu mute leaves alone. On a child, so muting the menu's own sources never reaches it.
    /// </summary>
    public AudioSource? StageEndSource => transform.Find(StageEndName)?.GetComponent<AudioSource>();

    /// <summary>The stage's end sound is still sounding: the results' music waits for it.</summary>
    public bool StageEndPlaying => StageEndSource is { isPlaying: true };

    public void PlayStageEnd(AudioClip? clip)
    {
        if (clip == null || StageEndSource is not { } s) return;
        SoundLevels.Effect(engine, s);
        s.clip = clip;
        s.mute = false;
        s.Play();
    }

    /// <summary>The live instance of this engine's game, if any.</summary>
    public static MenuAudio? S(GameEngine engine) => engine.Service<LiveMenuAudio>().S is { } s && EngineObject.IsAlive(s) ? s : null;

    protected override void Awake()
    {
        var live = engine.Service<LiveMenuAudio>();
        if (live.S is { } first && EngineObject.IsAlive(first) && first != this)
        {
            // Switched off as well as destroyed, so a lookup by name this frame still finds the first one.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        live.S = this;
        DontDestroyOnLoad(gameObject);
        // Whichever scene the game starts in, the menu audio starts at the player's levels and mute.
        SoundLevels.ApplyMenu(engine);
    }

    public void OnClick(int i)
    {
        if (i < 0 || i >= A.Count || A[i] == null) return;
        A[i].Stop();
        A[i].Play();
    }

    /// <summary>One music gives way to another over this long, on equal-power curves: no cut, no dip, no doubling.</summary>
    public const double CrossfadeSeconds = 0.4;

    public const string FadeName = "music_fade";

    /// <summary>Sounds the music that is giving way while the music source starts the next one; on a child, so mutes of the menu's own sources leave it alone.</summary>
    public AudioSource? FadeSource => transform.Find(FadeName)?.GetComponent<AudioSource>();

    public void ChooseBGM(string songName) => ChooseBGM(songName, CrossfadeSeconds);

    /// <summary>Plays "Audio/" + <paramref name="songName"/> from its start, crossfading from whatever was playing; an empty name fades the music out.</summary>
    public void ChooseBGM(string songName, double seconds)
    {
        var music = MusicSource;
        if (music == null) return;
        var clip = string.IsNullOrEmpty(songName) ? null : Resources.Load<AudioClip>("Audio/" + songName);
        if (clip != null && clip == music.clip && music.isPlaying)
        {
            // Chosen again while it plays: it plays on (a restart would sound it twice through the crossfade).
            music.FadeTo(1, seconds);
            return;
        }
        GiveWay(music, seconds);
        music.clip = clip;
        if (clip == null)
        {
            music.Stop();
            music.FadeTo(1, 0);
            return;
        }
        music.FadeTo(0, 0);
        music.Play();
        music.FadeTo(1, seconds);
    }

    /// <summary>
    /// What the music source is sounding carries on from the same place on the fade source and fades out, so the
    /// music source is free for the next clip at once.
    /// </summary>
    private void GiveWay(AudioSource music, double seconds)
    {
        if (FadeSource is not { } fade || music.clip is not { } clip || !music.isPlaying || music.fadeLevel <= 0f) return;
        fade.Stop();
        fade.clip = clip;
        (fade.loop, fade.volume, fade.mute, fade.tempo) = (music.loop, music.volume, music.mute, music.tempo);
        // The mixer's head runs the output latency ahead of the heard position.
        var ahead = (long)Math.Round(engine.Audio.outputLatency * clip.frequency * music.tempo);
        var at = music.timeSamples + ahead;
        fade.timeSamples = (int)(music.loop && clip.samples > 0 ? at % clip.samples : Math.Min(at, clip.samples));
        fade.FadeTo(music.fadeLevel, 0);
        fade.Play();
        fade.FadeTo(0, seconds);
    }

    protected override void Update()
    {
        // A faded-out tail lets go of the mixer, and of its clip, which the resources may then free.
        if (FadeSource is { isPlaying: true, fadeLevel: <= 0f } fade)
        {
            fade.Stop();
            fade.clip = null;
        }
    }

    /// <summary>
    /// Builds the object: the looping menu music source first, then one source per interface sound. The
    /// object is filled while switched off, so the component wakes with its list complete.
    /// </summary>
    public static GameObject CreateObject(GameEngine engine)
    {
        var go = new GameObject(engine, ObjectName);
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.clip = engine.Resources.Load<AudioClip>("Audio/" + MenuMusic);
        music.loop = true;
        var component = go.AddComponent<MenuAudio>();
        foreach (var path in InterfaceSounds)
        {
            var s = go.AddComponent<AudioSource>();
            s.clip = engine.Resources.Load<AudioClip>(path);
            component.A.Add(s);
        }
        GameObject.CreateChild(go, StageEndName).AddComponent<AudioSource>();
        GameObject.CreateChild(go, FadeName).AddComponent<AudioSource>();
        go.SetActive(true);
        return go;
    }
}

/// <summary>Which menu audio object is the live one, per engine.</summary>
internal sealed class LiveMenuAudio
{
    public MenuAudio? S;
}
