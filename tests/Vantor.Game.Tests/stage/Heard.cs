using Vantor.Engine.Audio;
using Vantor.Engine.Core;

namespace Vantor.Game.Tests.Stage;

/// <summary>What a player hears right now, read from the sources: each one playing, audible and not silenced.</summary>
public static class Heard
{
    public static bool Audible(AudioSource s) =>
        !s.IsDestroyed && s.isActiveAndEnabled && s.isPlaying && !s.isPaused && s.audible && !s.mute && s.volume * s.fadeLevel > 0.001f && s.clip != null;

    /// <summary>Heard sources playing a clip longer than <paramref name="longerThan"/> seconds: music, not effects.</summary>
    public static List<AudioSource> Music(GameEngine engine, float longerThan = 6f) =>
        engine.FindObjectsOfType<AudioSource>().Where(s => Audible(s) && s.clip!.length > longerThan).ToList();

    public static string Describe(GameEngine engine) =>
        string.Join("; ", engine.FindObjectsOfType<AudioSource>().Where(s => s.clip != null && s.isPlaying)
            .Select(s => $"{s.gameObject.name}:{s.clip!.name} t={s.time:0.00} v={s.volume:0.00} mute={s.mute} audible={s.audible}"));
}
