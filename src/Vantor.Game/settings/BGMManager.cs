using Vantor.Engine;
using Vantor.Game.Core;

namespace Vantor.Game.Settings;

/// <summary>A scene's handle on the persistent menu audio: its component and its music source, looked up at start.</summary>
public sealed class BGMManager : GameBehaviour
{
    public BackgroundMuisc? backgroundMuisc;
    public AudioSource? audioSource;

    protected override void Start()
    {
        var audio = Find(BackgroundMuisc.ObjectName);
        backgroundMuisc = audio?.GetComponent<BackgroundMuisc>();
        audioSource = backgroundMuisc?.music_source ?? audio?.GetComponent<AudioSource>();
    }
}
