/*
 * Shows three play options from the player's profile and writes each change straight back to it.
 * Start fills the label and marks; after that each handler updates the profile and its own display
 * together. The int arguments act as switches, with 0 for off or back and anything else for on or
 * forward.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Settings;

/// <summary>Hit-sound choice (1 to 4, wrapping), the lock-on marker and the Early/Late display.</summary>
public sealed class PlaySettingsPage : Behaviour
{
    public const string HitSoundKey = SettingsArea.HitSoundKey;

    public GameObject? LockEnemyToggle, EarlyLateToggle;
    public Text? AudioClip;
    public List<AudioSource> Audios = new();

    protected override void Start()
    {
        LockEnemyToggle?.SetActive(PlayerProfile.Of(engine).Settings.LockEnemy);
        EarlyLateToggle?.SetActive(PlayerProfile.Of(engine).Settings.EarlyLate);
        if (AudioClip != null) AudioClip.text = PlayerProfile.Of(engine).Settings.HitSound;
    }

    public void AudioClipChange(int b)
    {
        // A stored value that is not a number counts as 1. Forward from 4 gives 1, and back from 1
        // gives 4.
        var t = int.TryParse(PlayerProfile.Of(engine).Settings.HitSound, out var n) ? n : 1;
        var next = b != 0 ? (t >= 4 ? 1 : t + 1) : (t <= 1 ? 4 : t - 1);
        if (AudioClip != null) AudioClip.text = next.ToString();
        PlayerProfile.Of(engine).Settings.HitSound = next.ToString();
        if (next - 1 < Audios.Count && Audios[next - 1] is { } sample)
        {
            sample.Stop();
            sample.Play();
        }
    }

    public void LockEnemy(int b)
    {
        PlayerProfile.Of(engine).Settings.LockEnemy = b != 0;
        LockEnemyToggle?.SetActive(b != 0);
    }

    public void EarlyLate(int b)
    {
        PlayerProfile.Of(engine).Settings.EarlyLate = b != 0;
        EarlyLateToggle?.SetActive(b != 0);
    }
}
