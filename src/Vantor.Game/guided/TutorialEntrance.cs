using System.Numerics;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Guided;

/// <summary>
/// The tutorial's entrance: the character drops in from above the screen, lands with a crouch and stands idle
/// until the player is given control.
/// </summary>
public sealed class TutorialEntrance : GameBehaviour
{
    public static readonly Vector3 DropFrom = new(-6.5f, 8f, 0);
    /// <summary>World units per second squared: she lands about 0.5 s after the start, when the crouch begins.</summary>
    public const float Gravity = 70f;

    public SkeletonAnimation? IrsaRig;

    private float fallSpeed;
    private bool landed;

    protected override void Start()
    {
        var character = GetComponent<Runner>();
        IrsaRig ??= character?.IrsaRig;
        transform.position = DropFrom;
        var state = IrsaRig is { valid: true } ? IrsaRig.AnimationState : null;
        if (state == null) return;
        state.SetAnimation(0, "falling", true);
        state.AddAnimation(0, "die", false, 0.5f);
        state.AddAnimation(0, "idle", true, 0.5f);
    }

    protected override void Update()
    {
        if (landed) return;
        // Falls on the game clock, so a pause holds her in the air.
        fallSpeed += Gravity * Time.deltaTime;
        var p = transform.position;
        var ground = Runner.GroundPosition.Y;
        var y = p.Y - fallSpeed * Time.deltaTime;
        if (y <= ground)
        {
            y = ground;
            landed = true;
            // The body, collider and shadow of a character whose entry is over.
            GetComponent<Runner>()?.DisableAnimatorWhenEnd();
        }
        transform.position = p with { Y = y };
    }
}
