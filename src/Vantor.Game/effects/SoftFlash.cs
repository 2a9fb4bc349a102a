using Vantor.Engine;
using Vantor.Engine.Rigs;

namespace Vantor.Game.Effects;

/// <summary>
/// Dims the white flash of a hit or strike effect by the player's flashing choice; the ring and sparks stay. Runs
/// after the rig's animation has set the flash's colour for the frame, so the dimming never compounds.
/// </summary>
public sealed class SoftFlash : Behaviour
{
    public const string Part = "flash";
    public float strength = 1;

    /// <summary>Adds the dimming to an effect template when the player has asked for less flashing.</summary>
    public static void Add(GameObject effect)
    {
        var strength = SettingsPages.AccessOptions.Read(effect.engine.PlayerPrefs).flash_strength;
        if (strength < 1) effect.AddComponent<SoftFlash>().strength = strength;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<RigBehaviour>() is { valid: true } rig && rig.Skeleton.FindSlot(Part) is { } slot) slot.Color.a *= strength;
    }
}
