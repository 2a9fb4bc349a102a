using Vantor.Game.Core;

namespace Vantor.Game.Core;

/// <summary>
/// The scene-change controls: load a scene, remember the hub page, the song or the member to play, play an
/// interface sound or a piece of menu music, and quit. A place not part of the game yet says so instead.
/// </summary>
public sealed class ScenesChange : GameBehaviour
{
    /// <summary>Where "not open yet" is said; nothing is said without one.</summary>
    public Ui.Toast? Notice;

    /// <summary>Menu music this screen plays when it opens, unless it is already playing; none when empty.</summary>
    public string StartMusic = "";

    /// <summary>String ids of the places a screen may offer before they open.</summary>
    public static readonly Dictionary<string, string> Places = new()
    {
        ["tutorial_scene"] = "places.tutorial", ["cook_scene"] = "places.cook", ["test_for_self_build_song"] = "places.recorder",
    };

    // Back from a song's preview or a stage's end jingle, the screen's own music comes back.
    protected override void Start()
    {
        if (StartMusic.Length == 0 || Find("Audio")?.GetComponent<IMenuMusic>() is not { } menu || menu.MusicSource is not { } music) return;
        if (music.isPlaying && music.clip?.name == StartMusic)
        {
            // A voice clip may have left it faded: it comes back up where it is.
            music.FadeTo(1, MenuAudio.CrossfadeSeconds);
            return;
        }
        music.loop = true;
        menu.ChooseBGM(StartMusic);
    }

    public void OnClick(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
        {
            Notice?.Show(Strings.Format("places.not_open_yet", Places.TryGetValue(scene, out var place) ? Strings[place] : scene));
            Log.Info($"scene \"{scene}\" is not open yet");
            return;
        }
        SceneManager.LoadScene(scene);
    }



    public void SetMenuNum(int a) => Profile.Journey.MenuNum = a;

    public void SetSongId(int id) => Profile.Journey.SongId = id;


    public void PlayAudio(int i) => Find("Audio")?.GetComponent<IMenuMusic>()?.OnClick(i);

    public void ChooseBGM(string songName) => Find("Audio")?.GetComponent<IMenuMusic>()?.ChooseBGM(songName);

    /// <summary>Keeps what the player did, then closes the game.</summary>
    public void Quit()
    {
        PlayerPrefs.Save();
        Application.Quit();
    }
}
