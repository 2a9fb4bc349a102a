using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.StateMachines;
using Vantor.Game.Core;
using Vantor.Game.Stage.Classic;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage.Classic;

/// <summary>What the two classic hit points share within one running game.</summary>
public sealed class ClassicHitPoints
{
    /// <summary>A hold note is being held, on the top lane when <see cref="IsTop"/>.</summary>
    public bool IsGetting, IsTop;
    /// <summary>The top point hit a note this frame (the character's jump becomes a strike).</summary>
    public bool HitUp1;
}

/// <summary>
/// A hit point of the classic stage ("TopPoint" or "BottomPoint"). A press of one of its lane's keys (or a touch
/// on its half of the screen) is timed; notes, enemies and holds in its trigger area are judged against that
/// press per physics step: Perfect within <see cref="PerfectTime"/> of a note's due time, Great within
/// <see cref="GreatTime"/>, a Miss up to 0.15 s — which counts a miss but leaves the combo alone.
/// </summary>
public sealed class ClassicHitPoint : GameBehaviour
{
    public const string HoldTag = "Item", EnemyTag = "Enemy";
    public const float JudgeWindow = 0.15f, BossWindow = 0.3f;
    /// <summary>Screen pixels from the bottom at and above which a touch counts for the top point.</summary>
    public const float TouchSplitY = 375f;

    public bool IsTopPoint;
    public float KeyDownTime;
    public float ClickTime = -1000f;
    public float PerfectTime = 0.06f;
    public float GreatTime = 0.12f;
    public StateMachine? PlayerStateMachine, BossStateMachine;
    public GameObject? PerfectTemplate, GreatTemplate, MissTemplate;
    public bool Holding;
    public GameObject? HitEffect;
    /// <summary>Sounds on every press that hits something (not on a miss).</summary>
    public AudioSource? HitSoundSource;
    public ClassicRunner? Player;
    /// <summary>Judgement words show this far above the point, clear of its ring and of the next note.</summary>
    public float WordAbove = 1f;

    private ClassicScoreKeeper? keeper;
    /// <summary>The press has not struck anything yet.</summary>
    private bool fresh;
    /// <summary>The hold this point has taken up with a press in time.</summary>
    private Transform? heldRoot;

    public bool PressedThisFrame { get; private set; }

    public static ClassicHitPoints SharedOf(GameEngine engine) => engine.Service<ClassicHitPoints>();

    public ClassicHitPoints Shared => SharedOf(engine);

    protected override void Start()
    {
        keeper = ClassicScoreKeeper.Of(engine);
        var s = Shared;
        s.IsGetting = s.IsTop = s.HitUp1 = false;
    }

    private IReadOnlyList<string> Keys => IsTopPoint ? Settings.KeycodeControlToUp : Settings.KeycodeControlToDown;

    protected override void Update()
    {
        PressedThisFrame = false;
        KeyDownTime += Time.deltaTime;
        var keys = Keys;
        foreach (var key in keys)
        {
            if (!Input.GetKeyDown(key)) continue;
            Press(Input.ToGameTime(Input.GetKeyDownTime(key)));
            break;
        }
        var released = false;
        foreach (var key in keys)
            if (Input.GetKeyUp(key)) released = true;
        // Any down-key release ends a hold; an up-key release ends one only while it is held.
        if (released && (!IsTopPoint || Shared.IsGetting)) EndHold();
        Holding = keys.Any(Input.GetKey);

        if (Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            var upper = touch.position.Y >= TouchSplitY;
            if (upper == IsTopPoint)
            {
                if (touch.phase == TouchPhase.Began) Press(Input.ToGameTime(touch.time));
                else if (touch.phase == TouchPhase.Ended) EndHold();
                else if (touch.phase == TouchPhase.Stationary) Holding = true;
            }
        }
    }

    private void Press(float at)
    {
        KeyDownTime = 0;
        ClickTime = at;
        fresh = true;
        PressedThisFrame = true;
    }

    private void EndHold()
    {
        heldRoot = null;
        var s = Shared;
        s.IsGetting = false;
        if (Player != null)
        {
            if (Player.Rb != null) Player.Rb.gravityScale = ClassicRunner.Gravity;
            Player.SetState(ClassicRunner.Run);
        }
        Holding = false;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (keeper == null || keeper.IsDead) return;
        var go = other.gameObject;
        if (go.CompareTag("Boss"))
        {
            if (MathF.Abs(ClickTime - Time.time) > BossWindow || !fresh) return;
            fresh = false;
            keeper.ScoreUpdate(10);
            keeper.SkillUpdate(2);
            if (BossStateMachine != null && BossStateMachine.HasState("Back")) BossStateMachine.SetState("Back");
            return;
        }
        if (go.CompareTag(HoldTag))
        {
            Hold(other);
            return;
        }
        var ball = other.attachedRigidbody?.GetComponent<Note>() ?? go.GetComponent<Note>() ?? go.GetComponentInParent<Note>();
        if (ball == null || !fresh) return;
        var off = MathF.Abs(ClickTime - ball.ArriveTime);
        if (off > JudgeWindow) return;
        if (go.CompareTag("SkillBall"))
        {
            fresh = false;
            Effect(HitEffect, ball.transform.position);
            var result = JudgeRules.Tap(off, new JudgeWindows(PerfectTime, GreatTime));
            if (result is not null) HitSound();
            if (result == JudgementResult.Perfect)
            {
                Effect(PerfectTemplate, WordAt);
                keeper.ScoreUpdate(10);
                keeper.PerfectCount++;
            }
            else if (result == JudgementResult.Great)
            {
                Effect(GreatTemplate, WordAt);
                keeper.ScoreUpdate(5);
                keeper.GreatCount++;
            }
            else
            {
                Effect(MissTemplate, WordAt);
                keeper.MissCount++;
            }
            keeper.SkillUpdate(1);
            if (IsTopPoint) Shared.HitUp1 = true;
            Destroy(ball.gameObject);
        }
        else if (go.CompareTag(EnemyTag))
        {
            fresh = false;
            Effect(HitEffect, ball.transform.position);
            HitSound();
            keeper.ScoreUpdate(10);
            keeper.SkillUpdate(5);
            Destroy(ball.gameObject);
        }
    }

    /// <summary>A held hold: points and skill each step while its head waits at the point and its tail runs in.</summary>
    private void Hold(Collider2D other)
    {
        if (!Holding) return;
        var root = other.transform.parent;
        if (root == null || root.childCount < 3) return;
        // A hold is taken up only by a press within the judge window of its arrival, as any other note; once
        // taken, it is kept while held.
        if (!ReferenceEquals(root, heldRoot))
        {
            if (root.gameObject.GetComponent<Note>() is not { } note || MathF.Abs(ClickTime - note.ArriveTime) > JudgeWindow) return;
            heldRoot = root;
        }
        var head = root.GetChild(0);
        var middle = root.GetChild(1);
        var tail = root.GetChild(2);
        var s = Shared;
        Effect(HitEffect, head.position);
        keeper!.ScoreUpdate(1);
        keeper.SkillUpdate(0.1f);
        s.IsGetting = true;
        s.IsTop = IsTopPoint;
        if (Player?.Rb != null) Player.Rb.gravityScale = 0;
        var step = Settings.HoldSpeed * Time.fixedDeltaTime;
        head.localPosition += new Vector3(step, 0, 0);
        middle.localPosition += new Vector3(step, 0, 0);
        if (middle.gameObject.GetComponent<SpriteRenderer>() is { } r)
            r.size = new Vector2(MathF.Max(0, r.size.X - step), r.size.Y);
        if (other.GetComponent<BoxCollider2D>() is { } box)
        {
            var w = MathF.Max(0, box.size.X - step);
            box.size = new Vector2(w, box.size.Y);
            box.offset = new Vector2(w / 2, box.offset.Y);
        }
        if (MathF.Round(head.position.X + 0.35f, MidpointRounding.ToEven) == MathF.Round(tail.position.X, MidpointRounding.ToEven))
        {
            Destroy(root.gameObject);
            EndHold();
        }
    }

    private void HitSound()
    {
        if (HitSoundSource != null && HitSoundSource.clip != null) HitSoundSource.PlayOneShot(HitSoundSource.clip);
    }

    private Vector3 WordAt => transform.position + new Vector3(0, WordAbove, 0);

    private void Effect(GameObject? template, Vector3 at)
    {
        if (template == null) return;
        Instantiate(template, at, Vector3.Zero).SetActive(true);
    }
}
