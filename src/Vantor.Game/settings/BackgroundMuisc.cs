using Vantor.Engine;

namespace Vantor.Game.SettingsPages;

/// <summary>
/// The persistent menu audio on the object "Audio": its first audio source plays the menu music, the list
/// <see cref="a"/> holds the interface sounds by index. The first one created lives for the whole run; a
/// scene that builds its own copy later loses that copy at once, so the music plays on without a restart.
/// </summary>
public sealed class BackgroundMuisc : GameBehaviour, IMenuMusic
{
    public const string ObjectName = "Audio";
    /// <summary>Interface sounds in index order: start, move, close, confirm, tab, open.</summary>
    public static readonly string[] InterfaceSounds = { "Audio/UI/ui_0", "Audio/UI/ui_1", "Audio/UI/ui_2", "Audio/UI/ui_3", "Audio/UI/ui_4", "Audio/UI/ui_5" };
    public const string MenuMusic = "Quillmere";

    public List<AudioSource> a = new();

    public AudioSource? music_source => GetComponent<AudioSource>();

    public const string StageEndName = "stage_end";

    /// <summary>
    /// Plays a stage's end sound across the change to the results, at the hit-sound level: a stage sound, which the
    /// menu mute leaves alone. On a child, so muting the menu's own sources never reaches it.
    /// </summary>
    public AudioSource? stage_end_source => transform.Find(StageEndName)?.GetComponent<AudioSource>();

    /// <summary>The stage's end sound is still sounding: the results' music waits for it.</summary>
    public bool stage_end_playing => stage_end_source is { isPlaying: true };

    public void PlayStageEnd(AudioClip? clip)
    {
        if (clip == null || stage_end_source is not { } s) return;
        SoundLevels.Effect(engine, s);
        s.clip = clip;
        s.mute = false;
        s.Play();
    }

    /// <summary>The live instance of this engine's game, if any.</summary>
    public static BackgroundMuisc? S(GameEngine engine) => engine.Service<LiveMenuAudio>().S is { } s && EngineObject.IsAlive(s) ? s : null;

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
        if (i < 0 || i >= a.Count || a[i] == null) return;
        a[i].Stop();
        a[i].Play();
    }

    public void ChooseBGM(string songName)
    {
        var music = music_source;
        if (music == null) return;
        music.clip = string.IsNullOrEmpty(songName) ? null : Resources.Load<AudioClip>("Audio/" + songName);
        if (music.clip == null) music.Stop();
        else music.Play();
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
        var component = go.AddComponent<BackgroundMuisc>();
        foreach (var path in InterfaceSounds)
        {
            var s = go.AddComponent<AudioSource>();
            s.clip = engine.Resources.Load<AudioClip>(path);
            component.a.Add(s);
        }
        GameObject.CreateChild(go, StageEndName).AddComponent<AudioSource>();
        go.SetActive(true);
        return go;
    }
}

/// <summary>Which menu audio object is the live one, per engine.</summary>
internal sealed class LiveMenuAudio
{
    public BackgroundMuisc? S;
}
