using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// The player's three levels and the menu mute, as every scene applies them: music sources follow MUSIC, stage
/// sound effects HIT, the menu's interface sounds MENU. MUTE MENU SOUND silences only the persistent menu audio
/// (menu music, previews, interface sounds); a stage's song and its sounds never read it.
/// </summary>
public static class SoundLevels
{
    public static float MusicLevel(RunSettings s) => MathF.Ceiling(s.MusicVol) / 100f;
    public static float HitLevel(RunSettings s) => MathF.Ceiling(s.HitVol) / 100f;
    public static float MenuLevel(RunSettings s) => MathF.Ceiling(s.MenuVol) / 100f;

    /// <summary>Sets <paramref name="source"/> to the music level; returns it.</summary>
    public static AudioSource? Music(GameEngine engine, AudioSource? source)
    {
        if (source != null) source.volume = MusicLevel(RunSettings.Of(engine));
        return source;
    }

    /// <summary>Sets <paramref name="source"/> to the hit-sound level; returns it.</summary>
    public static AudioSource? Effect(GameEngine engine, AudioSource? source)
    {
        if (source != null) source.volume = HitLevel(RunSettings.Of(engine));
        return source;
    }

    /// <summary>Copies the stored levels and menu mute into the run-time settings (first-run values where none is stored).</summary>
    public static void ReadStored(GameEngine engine)
    {
        var p = PlayerProfile.Of(engine).Settings;
        var s = RunSettings.Of(engine);
        s.MusicVol = Percent(p.VolumeText(1), s.MusicVol);
        s.MenuVol = Percent(p.VolumeText(2), s.MenuVol);
        s.HitVol = Percent(p.VolumeText(3), s.HitVol);
        s.IsMute = p.Mute == true;
    }

    private static float Percent(string text, float fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 100) : fallback;

    /// <summary>The menu audio at the player's levels and mute.</summary>
    public static void ApplyMenu(GameEngine engine)
    {
        if (MenuAudio.S(engine) is not { } menu) return;
        var s = RunSettings.Of(engine);
        foreach (var music in new[] { menu.MusicSource, menu.FadeSource })
        {
            if (music == null) continue;
            music.volume = MusicLevel(s);
            music.mute = s.IsMute;
        }
        foreach (var a in menu.A)
        {
            if (a == null) continue;
            a.volume = MenuLevel(s);
            a.mute = s.IsMute;
        }
    }

    /// <summary>
    /// Every way into the game gets the stored levels: read once now, and every scene finds the menu audio (made
    /// when the scene it starts in has none) at them.
    /// </summary>
    public static void Install(GameEngine engine)
    {
        ReadStored(engine);
        engine.SceneManager.sceneLoaded += _ =>
        {
            if (MenuAudio.S(engine) != null) return;
            MenuAudio.CreateObject(engine);
        };
    }
}
