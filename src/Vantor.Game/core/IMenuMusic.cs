using Vantor.Engine.Audio;

namespace Vantor.Game.Core;

/// <summary>
/// The menu music of the persistent "Audio" object, as the screens see it: its interface sounds by index
/// and its music source. Scenes find it on the object named "Audio" and do without it when it is absent.
/// </summary>
public interface IMenuMusic
{
    /// <summary>Plays interface sound <paramref name="i"/> from its start.</summary>
    void OnClick(int i);

    /// <summary>Plays "Audio/" + <paramref name="songName"/> on the music source, crossfading from what played; an empty name fades it out.</summary>
    void ChooseBGM(string songName);

    AudioSource? MusicSource { get; }
}
