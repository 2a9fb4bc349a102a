using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;

namespace Vantor.Game.Core;

/// <summary>A scene's handle on the persistent menu audio: its component and its music source, looked up at start.</summary>
public sealed class MenuMusicChoice : GameBehaviour
{
    public MenuAudio? BackgroundMusic;
    public AudioSource? AudioSource;

    protected override void Start()
    {
        var audio = Find(MenuAudio.ObjectName);
        BackgroundMusic = audio?.GetComponent<MenuAudio>();
        AudioSource = BackgroundMusic?.MusicSource ?? audio?.GetComponent<AudioSource>();
    }
}
