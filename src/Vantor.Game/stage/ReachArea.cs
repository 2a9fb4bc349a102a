using System.Numerics;
using Vantor.Engine.Physics;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>The reach area in front of the character: is a top note that is not yet judged within reach?</summary>
public sealed class ReachArea : GameBehaviour
{
    /// <summary>
    /// Seconds of note travel the area reaches on each side of its centre: the Great window with a little to
    /// spare, so any hit that judges a note shows an attack rather than a jump, at every speed rate.
    /// </summary>
    public const float ReachSeconds = 0.125f;

    public bool ShouldHitUp1;

    protected override void Start() => FitReach();

    protected override void FixedUpdate() => FitReach();

    private void FitReach()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box == null) return;
        var width = 2f * ReachSeconds * Settings.BallSpeed;
        if (box.size.X != width) box.size = new Vector2(width, box.size.Y);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Check(other);

    protected override void OnTriggerStay2D(Collider2D other) => Check(other);

    private void Check(Collider2D other)
    {
        if (other == null || !other.CompareTag("SkillBall")) return;
        var ball = other.GetComponentInParent<Note>();
        ShouldHitUp1 = ball != null && !ball.AlreadyBeJudge;
    }

    protected override void OnTriggerExit2D(Collider2D other) => ShouldHitUp1 = false;
}
