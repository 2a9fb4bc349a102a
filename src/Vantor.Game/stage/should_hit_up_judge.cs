using Vantor.Engine;

namespace Vantor.Game.Stage;

/// <summary>The reach area in front of the character: is a top note that is not yet judged within reach?</summary>
public sealed class should_hit_up_judge : GameBehaviour
{
    public bool should_hit_up_1;

    protected override void OnTriggerEnter2D(Collider2D other) => Check(other);

    protected override void OnTriggerStay2D(Collider2D other) => Check(other);

    private void Check(Collider2D other)
    {
        if (other == null || !other.CompareTag("SkillBall")) return;
        var ball = other.GetComponentInParent<SkillBall>();
        should_hit_up_1 = ball != null && !ball.already_be_judge;
    }

    protected override void OnTriggerExit2D(Collider2D other) => should_hit_up_1 = false;
}
