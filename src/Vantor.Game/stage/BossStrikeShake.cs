using Vantor.Engine.Core;

namespace Vantor.Game.Stage;

/// <summary>On the boss: an animation event of its strike shakes the stage camera.</summary>
public sealed class BossStrikeShake : Behaviour
{
    public CameraShake? Shake;

    public void ShakeCamera()
    {
        if (Shake == null) return;
        // Switched off and on again, so a strike during a shake starts it afresh.
        Shake.enabled = false;
        Shake.enabled = true;
    }
}
