using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.StateMachines;
using Vantor.Game.Core;

namespace Vantor.Game.Stage.Classic;

/// <summary>
/// The classic stage's character: it jumps to the top lane on an up press (invulnerable for the jump and half a
/// second after), strikes down or ahead on a down press, floats on the lane of a hold being held, falls back to
/// the ground, and is hurt by anything but a hold body that reaches it. Its look follows its state machine.
/// </summary>
public sealed class Player : GameBehaviour
{
    public const string Run = "Run", Jump = "Jump", HitUp1 = "HitUp1", HitUp2 = "HitUp2", HitDown1 = "HitDown1",
        HitDown2 = "HitDown2", HitFront = "HitFront", Injured = "Injured", Die = "Die";
    public static readonly Vector3 Ground = new(-6.5f, -0.8f, 0), Air = new(-6.5f, 2.4f, 0);
    public const float Gravity = 3f;
    /// <summary>Health a note, obstacle or enemy takes when it reaches the character.</summary>
    public float damage = 10f;

    public float jumpTime = 0.25f;
    public Rigidbody2D? rb;
    public BoxCollider2D? playerCollider;
    public StateMachine? stateMachine;
    public GameObject? missTemplate;

    private GManager? keeper;
    private Point? top, bottom;

    /// <summary>Both hit points, which the character's presses go with.</summary>
    public void SetPoints(Point topPoint, Point bottomPoint)
    {
        top = topPoint;
        bottom = bottomPoint;
    }

    protected override void Start()
    {
        keeper = GManager.Of(engine);
        transform.position = Ground;
        if (rb != null) rb.gravityScale = Gravity;
        if (stateMachine == null && transform.childCount > 1) stateMachine = transform.GetChild(1).gameObject.GetComponent<StateMachine>();
        SetState(Run);
    }

    public string? State => stateMachine?.activeStateName;

    public void SetState(string state)
    {
        if (stateMachine == null || !stateMachine.HasState(state)) return;
        // Once dead, nothing brings the character back.
        if (stateMachine.activeStateName == Die) return;
        stateMachine.SetState(state);
    }

    // After the hit points' own update, which takes this frame's presses.
    protected override void LateUpdate()
    {
        if (keeper != null && keeper.is_dead)
        {
            StandOnGround();
            return;
        }
        var shared = Point.SharedOf(engine);
        if (shared.isGetting)
        {
            transform.position = shared.isTop ? Air : Ground;
            if (rb != null)
            {
                rb.gravityScale = 0;
                rb.velocity = Vector2.Zero;
            }
            SetState(shared.isTop ? HitUp2 : HitDown1);
            return;
        }
        if (top != null && top.PressedThisFrame) StartCoroutine(JumpUp(shared.hitUp1));
        else if (shared.hitUp1 && State == Jump) SetState(HitUp1);
        if (bottom != null && bottom.PressedThisFrame)
        {
            SetState(transform.position.Y > -0.75f ? HitDown2 : HitFront);
            transform.position = Ground;
            if (rb != null) rb.velocity = Vector2.Zero;
        }
        shared.hitUp1 = false;
        if (State == Jump && rb != null && rb.gravityScale > 0) SetState(Run);
        StandOnGround();
    }

    // The walkway holds her up, dead or alive.
    private void StandOnGround()
    {
        if (transform.position.Y >= Ground.Y) return;
        transform.position = Ground;
        if (rb != null) rb.velocity = Vector2.Zero;
    }

    private IEnumerator JumpUp(bool hit)
    {
        transform.position = Air;
        if (rb != null)
        {
            rb.gravityScale = 0;
            rb.velocity = Vector2.Zero;
        }
        if (playerCollider != null) playerCollider.enabled = false;
        SetState(hit ? HitUp1 : Jump);
        yield return new WaitForSeconds(jumpTime);
        if (rb != null && !Point.SharedOf(engine).isGetting) rb.gravityScale = Gravity;
        yield return new WaitForSeconds(0.5f);
        if (playerCollider != null && keeper is not { is_dead: true }) playerCollider.enabled = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // What comes down the lanes hurts; the hit points' own areas and hold bodies do not.
        if (other.CompareTag(Point.HoldTag) || keeper is { is_dead: true }) return;
        var note = other.GetComponent<SkillBall>() ?? other.GetComponentInParent<SkillBall>();
        if (note == null) return;
        SetState(Injured);
        if (missTemplate != null)
            Instantiate(missTemplate, other.transform.position, Vector3.Zero).SetActive(true);
        keeper?.HealthUpdate(damage);
        Destroy(note.gameObject);
    }
}
