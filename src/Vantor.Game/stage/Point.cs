using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.StateMachines;
using Vantor.Game.Core;
using Vantor.Game.Stage.Classic;

namespace Vantor.Game.Stage;

/// <summary>What the two classic hit points share within one running game.</summary>
public sealed class PointShared
{
    /// <summary>A hold note is being held, on the top lane when <see cref="isTop"/>.</summary>
    public bool isGetting, isTop;
    /// <summary>The top point hit a note this frame (the character's jump becomes a strike).</summary>
    public bool hitUp1;
}

/// <summary>
/// A hit point of the classic stage ("TopPoint" or "BottomPoint"). A press of one of its lane's keys (or a touch
/// on its half of the screen) is timed; notes, enemies and holds in its trigger area are judged against that
/// press per physics step: Perfect within <see cref="perfect_time"/> of a note's due time, Great within
/// <see cref="great_time"/>, a Miss up to 0.15 s — which counts a miss but leaves the combo alone.
/// </summary>
public sealed class Point : GameBehaviour
{
    public const string HoldTag = "Item", EnemyTag = "Enemy";
    public const float JudgeWindow = 0.15f, BossWindow = 0.3f;
    /// <summary>Screen pixels from the bottom at and above which a touch counts for the top point.</summary>
    public const float TouchSplitY = 375f;

    public bool isTopPoint;
    public float keyDownTime;
    public float click_time = -1000f;
    public float perfect_time = 0.06f;
    public float great_time = 0.12f;
    public StateMachine? playerStateMachine, bossStateMachine;
    public GameObject? perfectTemplate, greatTemplate, missTemplate;
    public bool holding;
    public GameObject? hit_effect;
    /// <summary>Sounds on every press that hits something (not on a miss).</summary>
    public AudioSource? hit_sound;
    public Player? player;
    /// <summary>Judgement words show this far above the point, clear of its ring and of the next note.</summary>
    public float word_above = 1f;

    private GManager? keeper;
    /// <summary>The press has not struck anything yet.</summary>
    private bool fresh;

    public bool PressedThisFrame { get; private set; }

    public static PointShared SharedOf(GameEngine engine) => engine.Service<PointShared>();

    public PointShared Shared => SharedOf(engine);

    protected override void Start()
    {
        keeper = GManager.Of(engine);
        var s = Shared;
        s.isGetting = s.isTop = s.hitUp1 = false;
    }

    private List<string> Keys => isTopPoint ? Settings.keycode_control_to_up : Settings.keycode_control_to_down;

    protected override void Update()
    {
        PressedThisFrame = false;
        keyDownTime += Time.deltaTime;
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
        if (released && (!isTopPoint || Shared.isGetting)) EndHold();
        holding = keys.Any(Input.GetKey);

        if (Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            var upper = touch.position.Y >= TouchSplitY;
            if (upper == isTopPoint)
            {
                if (touch.phase == TouchPhase.Began) Press(Input.ToGameTime(touch.time));
                else if (touch.phase == TouchPhase.Ended) EndHold();
                else if (touch.phase == TouchPhase.Stationary) holding = true;
            }
        }
    }

    private void Press(float at)
    {
        keyDownTime = 0;
        click_time = at;
        fresh = true;
        PressedThisFrame = true;
    }

    private void EndHold()
    {
        var s = Shared;
        s.isGetting = false;
        if (player != null)
        {
            if (player.rb != null) player.rb.gravityScale = Player.Gravity;
            player.SetState(Player.Run);
        }
        holding = false;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (keeper == null || keeper.is_dead) return;
        var go = other.gameObject;
        if (go.CompareTag("Boss"))
        {
            if (MathF.Abs(click_time - Time.time) > BossWindow || !fresh) return;
            fresh = false;
            keeper.ScoreUpdate(10);
            keeper.SkillUpdate(2);
            if (bossStateMachine != null && bossStateMachine.HasState("Back")) bossStateMachine.SetState("Back");
            return;
        }
        if (go.CompareTag(HoldTag))
        {
            Hold(other);
            return;
        }
        var ball = other.attachedRigidbody?.GetComponent<SkillBall>() ?? go.GetComponent<SkillBall>() ?? go.GetComponentInParent<SkillBall>();
        if (ball == null || !fresh) return;
        var off = MathF.Abs(click_time - ball.arrive_time);
        if (off > JudgeWindow) return;
        if (go.CompareTag("SkillBall"))
        {
            fresh = false;
            Effect(hit_effect, ball.transform.position);
            if (off <= great_time) HitSound();
            if (off <= perfect_time)
            {
                Effect(perfectTemplate, WordAt);
                keeper.ScoreUpdate(10);
                keeper.perfect_count++;
            }
            else if (off <= great_time)
            {
                Effect(greatTemplate, WordAt);
                keeper.ScoreUpdate(5);
                keeper.great_count++;
            }
            else
            {
                Effect(missTemplate, WordAt);
                keeper.miss_count++;
            }
            keeper.SkillUpdate(1);
            if (isTopPoint) Shared.hitUp1 = true;
            Destroy(ball.gameObject);
        }
        else if (go.CompareTag(EnemyTag))
        {
            fresh = false;
            Effect(hit_effect, ball.transform.position);
            HitSound();
            keeper.ScoreUpdate(10);
            keeper.SkillUpdate(5);
            Destroy(ball.gameObject);
        }
    }

    /// <summary>A held hold: points and skill each step while its head waits at the point and its tail runs in.</summary>
    private void Hold(Collider2D other)
    {
        if (!holding) return;
        var root = other.transform.parent;
        if (root == null || root.childCount < 3) return;
        var head = root.GetChild(0);
        var middle = root.GetChild(1);
        var tail = root.GetChild(2);
        var s = Shared;
        Effect(hit_effect, head.position);
        keeper!.ScoreUpdate(1);
        keeper.SkillUpdate(0.1f);
        s.isGetting = true;
        s.isTop = isTopPoint;
        if (player?.rb != null) player.rb.gravityScale = 0;
        var step = Settings.XueQingSpeed * Time.fixedDeltaTime;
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
        if (hit_sound != null && hit_sound.clip != null) hit_sound.PlayOneShot(hit_sound.clip);
    }

    private Vector3 WordAt => transform.position + new Vector3(0, word_above, 0);

    private void Effect(GameObject? template, Vector3 at)
    {
        if (template == null) return;
        Instantiate(template, at, Vector3.Zero).SetActive(true);
    }
}
