using Vantor.Engine.Core;
using Vantor.Engine.Rigs;

namespace Vantor.Game.Stage;

/// <summary>
/// The white flash of a hit or strike effect. Nothing flashes at full brightness more than three times a second:
/// a flash that comes within a third of a second of the last full one (a hold ticking, a fast stream of notes) is
/// drawn at <see cref="Dimmed"/>. The player's flashing choice scales both. Runs after the rig's animation has set
/// the flash's colour for the frame, so the dimming never compounds.
/// </summary>
public sealed class SoftFlash : Behaviour
{
    public const string Part = "flash";
    public const double FullEvery = 1.0 / 3.0;
    public const float Dimmed = 0.3f;

    /// <summary>The player's flashing choice: 1 full, 0.3 soft, 0 off.</summary>
    public float Strength = 1;
    private float shown = -1;

    public static void Add(GameObject effect) =>
        effect.AddComponent<SoftFlash>().Strength = Vantor.Game.Core.AccessOptions.Read(effect.engine).FlashStrength;

    protected override void LateUpdate()
    {
        if (GetComponent<RigBehaviour>() is not { valid: true } rig || rig.Skeleton.FindSlot(Part) is not { } slot) return;
        if (shown < 0)
        {
            // Decided once, when the effect first draws: wall-clock time, as the eye sees it, not the stage's.
            var gate = engine.Service<FlashGate>();
            var now = engine.Time.unscaledTimeAsDouble;
            var full = now - gate.LastFull >= FullEvery;
            if (full) gate.LastFull = now;
            shown = full ? Strength : MathF.Min(Strength, Dimmed);
            // A flash shown in full needs nothing more done to it.
            if (shown >= 1)
            {
                enabled = false;
                return;
            }
        }
        slot.Color.a *= shown;
    }
}

/// <summary>When this engine last showed a flash at full brightness.</summary>
public sealed class FlashGate
{
    public double LastFull = double.NegativeInfinity;
}
