using System.Collections;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.StateMachines;
using Vantor.Game.Core;

namespace Vantor.Game.Stage.Classic;

/// <summary>
/// The classic stage's character: it jumps to the top lane on an up press (invulnerable for the jump and half a
/// second after), strikes down or ahead on a down press, floats on the lane of a hold being held, falls back to
/// the ground, and is hurt by anything but a hold body that reaches it. Its look follows its state machine.
/// </summary>
public sealed class ClassicRunner : GameBehaviour
{
    public const string Run = "Run", Jump = "Jump", HitUp1 = "HitUp1", HitUp2 = "HitUp2", HitDown1 = "HitDown1",
        HitDown2 = "HitDown2", HitFront = "HitFront", Injured = "Injured", Die = "Die";
    public static readonly Vector3 Ground = new(-6.5f, -0.8f, 0), Air = new(-6.5f, 2.4f, 0);
    public const float Gravity = 3f;
    /// <summary>Health a note, obstacle or enemy takes when it reaches the character.</summary>
    public float Damage = 10f;

    public float JumpTime = 0.25f;
    public Rigidbody2D? Rb;
    public BoxCollider2D? PlayerCollider;
    public StateMachine? StateMachine;
    public GameObject? MissTemplate;

    private ClassicScoreKeeper? keeper;
    private ClassicHitPoint? top, bottom;

    /// <summary>Both hit points, which the character's presses go with.</summary>
    public void SetPoints(ClassicHitPoint topPoint, ClassicHitPoint bottomPoint)
    {
        top = topPoint;
        bottom = bottomPoint;
    }

    protected override void Start()
    {
        keeper = ClassicScoreKeeper.Of(engine);
        transform.position = Ground;
        if (Rb != null) Rb.gravityScale = Gravity;
        if (StateMachine == null && transform.childCount > 1) StateMachine = transform.GetChild(1).gameObject.GetComponent<StateMachine>();
        SetState(Run);
    }

    public string? State => StateMachine?.activeStateName;

    public void SetState(string state)
    {
        if (StateMachine == null || !StateMachine.HasState(state)) return;
        // Once dead, nothing brings the character back.
        if (StateMachine.activeStateName == Die) return;
        StateMachine.SetState(state);
    }

    // After the hit points' own update, which takes this frame's presses.
    protected override void LateUpdate()
    {
        if (keeper != null && keeper.IsDead)
        {
            StandOnGround();
            return;
        }
        var shared = ClassicHitPoint.SharedOf(engine);
        if (shared.IsGetting)
        {
            transform.position = shared.IsTop ? Air : Ground;
            if (Rb != null)
            {
                Rb.gravityScale = 0;
                Rb.velocity = Vector2.Zero;
            }
            SetState(shared.IsTop ? HitUp2 : HitDown1);
            return;
        }
        if (top != null && top.PressedThisFrame) StartCoroutine(JumpUp(shared.HitUp1));
        else if (shared.HitUp1 && State == Jump) SetState(HitUp1);
        if (bottom != null && bottom.PressedThisFrame)
        {
            SetState(transform.position.Y > -0.75f ? HitDown2 : HitFront);
            transform.position = Ground;
            if (Rb != null) Rb.velocity = Vector2.Zero;
        }
        shared.HitUp1 = false;
        if (State == Jump && Rb != null && Rb.gravityScale > 0) SetState(Run);
        StandOnGround();
    }

    // The walkway holds her up, dead or alive.
    private void StandOnGround()
    {
        if (transform.position.Y >= Ground.Y) return;
        transform.position = Ground;
        if (Rb != null) Rb.velocity = Vector2.Zero;
    }

    private IEnumerator JumpUp(bool hit)
    {
        transform.position = Air;
        if (Rb != null)
        {
            Rb.gravityScale = 0;
            Rb.velocity = Vector2.Zero;
        }
        if (PlayerCollider != null) PlayerCollider.enabled = false;
        SetState(hit ? HitUp1 : Jump);
        yield return new WaitForSeconds(JumpTime);
        if (Rb != null && !ClassicHitPoint.SharedOf(engine).IsGetting) Rb.gravityScale = Gravity;
        yield return new WaitForSeconds(0.5f);
        if (PlayerCollider != null && keeper is not { IsDead: true }) PlayerCollider.enabled = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // What comes down the lanes hurts; the hit points' own areas and hold bodies do not.
        if (other.CompareTag(ClassicHitPoint.HoldTag) || keeper is { IsDead: true }) return;
        var note = other.GetComponent<Note>() ?? other.GetComponentInParent<Note>();
        if (note == null) return;
        SetState(Injured);
        if (MissTemplate != null)
            Instantiate(MissTemplate, other.transform.position, Vector3.Zero).SetActive(true);
        keeper?.HealthUpdate(Damage);
        Destroy(note.gameObject);
    }
}
