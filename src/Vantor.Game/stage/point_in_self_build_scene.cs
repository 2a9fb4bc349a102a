using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// A lane's hit point ("TopPoint" or "BottomPoint"). It stamps the lane's presses with the time each
/// press reached the game, on the game clock, and, every physics step, judges what overlaps its trigger against those times: tap notes, hold
/// notes (head, then body ticks while held), obstacles (jumped with an up press) and boss strikes.
/// One press judges at most one tap note, obstacle or boss strike; a hold head leaves the press in place.
/// </summary>
public sealed class point_in_self_build_scene : GameBehaviour
{
    public const string TopName = "TopPoint", BottomName = "BottomPoint";

    public GameObject? game_manager;
    public bool is_getting_top_xue_qing, is_getting_bottom_xue_qing;
    public float keyDownTime;
    public float last_update_time;
    public float click_time;
    public float jump_pass_time;
    public float perfect_time = 0.06f;
    public float great_time = 0.12f;
    public int perfect_add_score, great_add_score, holding_add_score;
    public GameObject? judge_UI_perfect_template, judge_UI_great_template, judge_UI_miss_template,
        judge_UI_pass_template, judge_UI_early_template, judge_UI_late_template;
    public bool holding;
    public bool touch_holding;
    public GameObject? hit_effect;
    public GameObject? counter_boss_strike_ani;
    public GameObject? player_object;
    public bool is_auto_play;
    /// <summary>
    /// Seconds of note travel the trigger reaches beyond the Great window on each side. The trigger's
    /// width follows the note speed, so a late Great is still caught at any speed rate and a missed
    /// note leaves about this long after its window closes.
    /// </summary>
    public float trigger_reach_beyond_great = 0.06f;

    /// <summary>Held time between hold ticks.</summary>
    public const float HoldTickSeconds = 0.06f;
    private const float HoldTickTolerance = 1e-3f;

    /// <summary>Tap notes inside the trigger: a press takes the one due first, whatever order contacts come in.</summary>
    private readonly List<Collider2D> tapNotesInside = new();

    /// <summary>
    /// The hold whose head this lane caught last. Only that hold runs in while the lane is held, so the end
    /// of one hold never lets go of the next one, nor does a hold whose head has not been caught yet run in.
    /// </summary>
    private SkillBall? caughtHold;

    private bool IsTop => gameObject.name == TopName;

    private bool Getting
    {
        get => IsTop ? is_getting_top_xue_qing : is_getting_bottom_xue_qing;
        set
        {
            if (IsTop) is_getting_top_xue_qing = value;
            else is_getting_bottom_xue_qing = value;
        }
    }

    private IScoreKeeper? Keeper => game_manager != null ? game_manager.GetComponent<IScoreKeeper>() : null;

    private IStageCharacter? Character => player_object != null ? player_object.GetComponent<IStageCharacter>() : null;

    protected override void Start() => FitTrigger();

    /// <summary>
    /// Switched back on after a pause: a lane key let go of meanwhile went up unseen, so the lane reads
    /// its keys as they are now. Touch buttons and auto-play report their own releases.
    /// </summary>
    protected override void OnEnable()
    {
        if (is_auto_play || touch_holding) return;
        var s = Settings;
        if (AnyHeld(IsTop ? s.keycode_control_to_up : s.keycode_control_to_down)) return;
        holding = false;
        Getting = false;
    }

    protected override void FixedUpdate()
    {
        FollowClampedFrame();
        FitTrigger();
    }

    private int clampSeenFrame = -1;

    /// <summary>
    /// A frame longer than the game clock's cap moves the song (and the notes' due times, which follow it) further
    /// than the game clock: stored press times move back by the difference, so they keep their place in the song.
    /// </summary>
    private void FollowClampedFrame()
    {
        if (clampSeenFrame == Time.frameCount) return;
        clampSeenFrame = Time.frameCount;
        var lost = Time.unscaledDeltaTime * Time.timeScale - Time.deltaTime;
        if (lost <= 1e-6f) return;
        click_time -= lost;
        jump_pass_time -= lost;
        for (var i = 0; i < autoPressDue.Count; i++) autoPressDue[i] -= lost;
        for (var i = 0; i < autoJumpDue.Count; i++) autoJumpDue[i] -= lost;
    }

    private void FitTrigger()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box == null) return;
        var speed = Math.Max(Settings.BallSpeed, Settings.XueQingSpeed);
        var width = 2f * speed * (great_time + trigger_reach_beyond_great);
        if (box.size.X != width) box.size = new Vector2(width, box.size.Y);
    }

    // Input

    protected override void Update()
    {
        FollowClampedFrame();
        var s = Settings;
        var top = IsTop;
        var lane = top ? s.keycode_control_to_up : s.keycode_control_to_down;
        if (Application.isMobilePlatform)
        {
            holding = touch_holding;
            if (!touch_holding) Getting = false;
        }
        if (AnyDown(lane))
        {
            // While a hold runs in, a press (another key of the lane) is kept for the head of the next hold;
            // the held time goes on, so the press neither disturbs the ticks nor hits a tap note.
            if (!Getting) keyDownTime = 0;
            click_time = PressTime(lane);
        }
        if (!top && AnyDown(s.keycode_control_to_up)) jump_pass_time = PressTime(s.keycode_control_to_up);
        if (AnyUp(lane))
        {
            Getting = false;
            holding = false;
        }
        if (AnyHeld(lane)) holding = true;
    }

    private bool AnyDown(List<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>When the lane's first key of this frame went down, on the game clock.</summary>
    private float PressTime(List<string> keys)
    {
        var at = double.PositiveInfinity;
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) at = Math.Min(at, Input.GetKeyDownTime(k));
        return double.IsFinite(at) ? Input.ToGameTime(at) : Time.time;
    }

    private bool AnyUp(List<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyUp(k)) return true;
        return false;
    }

    private bool AnyHeld(List<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    // Touch buttons and options

    public void touch_to_click_event()
    {
        keyDownTime = 0;
        click_time = Input.ToGameTime(Input.pointerDownTime);
        touch_holding = true;
        // Held from now on: the physics step that catches a hold may come before this lane's next update.
        holding = true;
    }

    public void touch_to_jump_event() => jump_pass_time = Input.ToGameTime(Input.pointerDownTime);

    public void touch_release_event()
    {
        holding = false;
        touch_holding = false;
    }

    public void toggle_change_auto_mode() => is_auto_play = !is_auto_play;

    /// <summary>Bound to the judge-window slider: its value becomes the Perfect half-width.</summary>
    public void slider_adjust_judge_time(float value) => perfect_time = value;

    // Judgement

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (is_auto_play) ScheduleAutoPlay(other);
        Judge(other);
    }

    protected override void OnTriggerStay2D(Collider2D other) => Judge(other);

    private void Judge(Collider2D other)
    {
        if (other == null) return;
        switch (other.tag)
        {
            case "Boss":
                JudgeBoss(other);
                break;
            case "Obstacle":
                JudgeObstacle(other);
                break;
            case "SkillBall":
                JudgeNote(other);
                break;
            case "XueQing_head":
                JudgeHoldHead(other);
                break;
            case "Item":
                JudgeHoldBody(other);
                break;
        }
    }

    private void JudgeBoss(Collider2D other)
    {
        var boss = other.GetComponentInParent<IBossStrike>();
        if (boss == null || boss.boss_strike_has_been_countered) return;
        var d = click_time - boss.attack_time;
        if (Math.Abs(d) > great_time + 0.1f) return;
        var bossX = boss is Component c ? c.transform.position.X : other.transform.position.X;
        Show(judge_UI_perfect_template, bossX, 1f);
        var mark = EarlyLate(d, bossX);
        (boss as Component)?.GetComponent<AudioSource>()?.Play();
        var keeper = Keeper;
        if (keeper != null)
        {
            keeper.combo_update();
            keeper.ScoreUpdate(2 * perfect_add_score);
            keeper.SkillUpdate(2f);
            keeper.perfect_count++;
            keeper.boss_attack_count++;
        }
        if (counter_boss_strike_ani != null) Instantiate(counter_boss_strike_ani);
        boss.boss_strike_has_been_countered = true;
        boss.play_countered_reaction();
        click_time = 0;
        Report(JudgedObject.Boss, JudgementResult.Perfect, mark, d);
    }

    private void JudgeObstacle(Collider2D other)
    {
        var ball = other.GetComponentInParent<SkillBall>();
        if (ball == null || ball.already_be_judge) return;
        var e = jump_pass_time - ball.arrive_time;
        if (!(-great_time < e && e < perfect_time)) return;
        Show(judge_UI_pass_template, transform.position.X, 1f);
        var keeper = Keeper;
        if (keeper != null)
        {
            keeper.combo_update();
            keeper.ScoreUpdate(great_add_score);
            keeper.SkillUpdate(1f);
            keeper.pass_count++;
        }
        ball.already_be_judge = true;
        Destroy(ball.gameObject, Settings.DelayTime * 0.5f);
        click_time = 0;
        Report(JudgedObject.Obstacle, JudgementResult.Pass, JudgementMark.None, e);
    }

    private SkillBall? NoteDueFirstInWindow()
    {
        SkillBall? first = null;
        foreach (var c in tapNotesInside)
        {
            if (c == null) continue;
            var b = c.GetComponentInParent<SkillBall>();
            if (b == null || b.already_be_judge || Math.Abs(click_time - b.arrive_time) > great_time) continue;
            if (first == null || b.arrive_time < first.arrive_time) first = b;
        }
        return first;
    }

    private void JudgeNote(Collider2D other)
    {
        var known = false;
        foreach (var c in tapNotesInside) known |= ReferenceEquals(c, other);
        if (!known) tapNotesInside.Add(other);
        if (keyDownTime != 0) return;
        var ball = NoteDueFirstInWindow();
        if (ball == null) return;
        var d = click_time - ball.arrive_time;
        var abs = Math.Abs(d);
        var noteX = ball.transform.position.X;
        var perfect = abs <= perfect_time;
        if (hit_effect != null) Instantiate(hit_effect, transform.position, Vector3.Zero);
        Show(perfect ? judge_UI_perfect_template : judge_UI_great_template, noteX, 1f);
        var mark = perfect ? EarlyLate(d, noteX) : JudgementMark.None;
        ball.GetComponentInChildren<AudioSource>(true)?.Play();
        var keeper = Keeper;
        if (keeper != null)
        {
            keeper.combo_update();
            keeper.SkillUpdate(perfect ? 2f : 1f);
            keeper.ScoreUpdate(perfect ? perfect_add_score : great_add_score);
            if (perfect) keeper.perfect_count++;
            else keeper.great_count++;
            keeper.skillball_count++;
        }
        PlayHitAnimation(ball);
        ball.enabled = false;
        ball.already_be_judge = true;
        Destroy(ball.gameObject, Settings.DelayTime * 0.5f);
        click_time = 0;
        Report(JudgedObject.Note, perfect ? JudgementResult.Perfect : JudgementResult.Great, mark, d);
    }

    private static void PlayHitAnimation(SkillBall ball)
    {
        var rig = ball.GetComponentInChildren<SkeletonAnimation>(true);
        if (rig != null && rig.valid)
        {
            if (rig.skeletonData?.FindAnimation("hurt") != null) rig.AnimationState.SetAnimation(0, "hurt", false);
            if (ball.now_sign_object != null) ball.now_sign_object.SetActive(false);
            return;
        }
        var animator = ball.GetComponentInChildren<Animator>(true);
        if (animator != null) animator.enabled = true;
    }

    private void JudgeHoldHead(Collider2D other)
    {
        var hold = other.GetComponentInParent<SkillBall>();
        if (hold == null || hold.already_be_judge) return;
        var d = click_time - hold.arrive_time;
        if (Math.Abs(d) > perfect_time) return;
        // Caught while the previous hold's tail is still running in: that hold is over.
        if (Getting && caughtHold != null && !ReferenceEquals(caughtHold, hold)) Retire(caughtHold);
        Getting = true;
        caughtHold = hold;
        var x = other.transform.position.X - 1.25f;
        Show(judge_UI_perfect_template, x, 1f);
        var mark = EarlyLate(d, x);
        other.GetComponentInChildren<AudioSource>(true)?.Play();
        var keeper = Keeper;
        if (keeper != null)
        {
            keeper.combo_update();
            keeper.SkillUpdate(2f);
            keeper.ScoreUpdate(perfect_add_score);
            keeper.perfect_count++;
        }
        hold.already_be_judge = true;
        // Held time counts from the catch, also when the press came while the previous hold still ran in.
        keyDownTime = 0;
        last_update_time = 0;
        Report(JudgedObject.Hold, JudgementResult.Perfect, mark, d);
    }

    private void JudgeHoldBody(Collider2D other)
    {
        var hold = other.GetComponentInParent<SkillBall>();
        // A retired hold is on its way out.
        if (hold == null || !hold.enabled) return;
        hold.already_getting_xue_qing = false;
        var caught = Getting && ReferenceEquals(hold, caughtHold);
        if (caught && holding)
        {
            hold.already_getting_xue_qing = true;
            var step = Time.fixedDeltaTime;
            // Held time grows in physics steps summed as floats; three 0.02 s steps must make 0.06 s.
            if (Math.Abs(keyDownTime - last_update_time) >= HoldTickSeconds - HoldTickTolerance)
            {
                if (hit_effect != null) Instantiate(hit_effect, transform.position, Vector3.Zero);
                var keeper = Keeper;
                if (keeper != null)
                {
                    keeper.combo_update();
                    keeper.ScoreUpdate(holding_add_score);
                    keeper.SkillUpdate(0.1f);
                }
                last_update_time = keyDownTime;
                Report(JudgedObject.Tick, JudgementResult.Perfect, JudgementMark.None, 0f);
            }
            keyDownTime += step;
            var left = HoldShape.RunTailIn(hold.gameObject, Settings.XueQingSpeed * step);
            if (left <= 0)
            {
                Destroy(other.gameObject);
                Getting = false;
                caughtHold = null;
                if (is_auto_play)
                {
                    holding = false;
                    touch_holding = false;
                    var character = Character;
                    if (character != null)
                    {
                        if (IsTop) character.touch_normal_top_performance = false;
                        else character.touch_normal_bottom_performance = false;
                    }
                }
            }
        }
        else if (caught)
        {
            Getting = false;
            caughtHold = null;
        }
        // Let go of near its end: finished early. A hold whose head was never caught waits for its head to be judged.
        else if (hold.already_be_judge && HoldShape.OuterWidth(hold.gameObject) <= 0.6f)
        {
            Destroy(other.gameObject);
            Show(judge_UI_early_template, other.transform.position.X, 0.6f);
        }
    }

    /// <summary>Ends a caught hold at once, as if its tail had run in.</summary>
    private void Retire(SkillBall hold)
    {
        hold.enabled = false;
        hold.already_getting_xue_qing = false;
        Destroy(hold.gameObject);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // By reference: removed objects compare equal to each other.
        for (var i = tapNotesInside.Count - 1; i >= 0; i--)
            if (ReferenceEquals(tapNotesInside[i], other) || tapNotesInside[i] == null) tapNotesInside.RemoveAt(i);
        // An object removed meanwhile (cleared, or its hold used up) is judged no more.
        if (other == null) return;
        switch (other.tag)
        {
            case "XueQing_head":
            {
                var hold = other.GetComponentInParent<SkillBall>();
                if (hold == null) return;
                // The hold's own fade-out animators; a fifth belongs to the fourth marker type.
                var animators = hold.GetComponentsInChildren<Animator>(true);
                var count = Math.Min(animators.Length, Settings.sign_object_type == 3 ? 5 : 4);
                for (var i = 0; i < count; i++) animators[i].enabled = true;
                Destroy(hold.gameObject, Settings.DelayTime * 0.5f);
                if (!hold.already_be_judge) Miss(JudgedObject.Hold);
                return;
            }
            case "Item":
                return;
            case "Boss":
            {
                var boss = other.GetComponentInParent<IBossStrike>();
                if (boss != null && !boss.boss_strike_has_been_countered) Miss(JudgedObject.Boss);
                return;
            }
            default:
            {
                var ball = other.GetComponentInParent<SkillBall>();
                if (ball == null || ball.already_be_judge) return;
                Miss(other.CompareTag("Obstacle") ? JudgedObject.Obstacle : JudgedObject.Note);
                Destroy(other.gameObject, Settings.DelayTime * 0.5f);
                return;
            }
        }
    }

    private void Miss(JudgedObject kind)
    {
        Character?.player_injured_behaviour();
        Show(judge_UI_miss_template, transform.position.X, 1f);
        Keeper?.reset_combo();
        Report(kind, JudgementResult.Miss, JudgementMark.None, float.NaN);
    }

    /// <summary>The Early/Late mark of a Perfect hit pressed <paramref name="d"/> seconds off, when the player wants marks.</summary>
    private JudgementMark EarlyLate(float d, float x)
    {
        if (PlayerPrefs.GetString("early_late_on") != "1") return JudgementMark.None;
        if (d > perfect_time * 0.5f)
        {
            Show(judge_UI_late_template, x, 0.6f);
            var keeper = Keeper;
            if (keeper != null) keeper.late_count++;
            return JudgementMark.Late;
        }
        if (d < -perfect_time * 0.5f)
        {
            Show(judge_UI_early_template, x, 0.6f);
            var keeper = Keeper;
            if (keeper != null) keeper.early_count++;
            return JudgementMark.Early;
        }
        return JudgementMark.None;
    }

    /// <summary>The lane's judgement word and Early/Late mark still on screen.</summary>
    private GameObject? liveWord, liveMark;

    /// <summary>
    /// Shows a judgement word or mark. One word per lane: a new one replaces the last word and its mark
    /// instead of drawing over them; a new mark replaces the last mark.
    /// </summary>
    private void Show(GameObject? template, float x, float above)
    {
        if (template == null) return;
        var mark = ReferenceEquals(template, judge_UI_early_template) || ReferenceEquals(template, judge_UI_late_template);
        if (!mark) Remove(ref liveWord);
        Remove(ref liveMark);
        var p = transform.position;
        var shown = Instantiate(template, new Vector3(x, p.Y + above, p.Z), Vector3.Zero);
        if (mark) liveMark = shown;
        else liveWord = shown;
    }

    private void Remove(ref GameObject? shown)
    {
        if (shown != null && !shown.IsDestroyed) Destroy(shown);
        shown = null;
    }

    private void Report(JudgedObject kind, JudgementResult result, JudgementMark mark, float offset) =>
        engine.Service<JudgementFeed>().Report(new Judgement(Time.time, IsTop, kind, result, mark, offset));

    // Auto-play

    private void ScheduleAutoPlay(Collider2D other)
    {
        var now = Time.time;
        switch (other.tag)
        {
            case "SkillBall":
            case "XueQing_head":
            {
                var ball = other.GetComponentInParent<SkillBall>();
                if (ball == null) return;
                autoPressDue.Add(ball.arrive_time);
                Invoke(nameof(auto_press), ball.arrive_time - now);
                holding = true;
                return;
            }
            case "Boss":
            {
                var boss = other.GetComponentInParent<IBossStrike>();
                if (boss == null) return;
                autoPressDue.Add(boss.attack_time);
                Invoke(nameof(auto_press), boss.attack_time - now);
                return;
            }
            case "Obstacle":
            {
                var ball = other.GetComponentInParent<SkillBall>();
                if (ball == null) return;
                autoJumpDue.Add(ball.arrive_time);
                Invoke(nameof(auto_jump), ball.arrive_time - now);
                return;
            }
        }
    }

    // Due times of the scheduled auto presses: a delayed call fires in the first frame at or after its time,
    // and the press is stamped with the time it was due, as a player's press carries its own time.
    private readonly List<float> autoPressDue = new(), autoJumpDue = new();

    private float TakeDue(List<float> due)
    {
        var now = Time.time;
        var best = -1;
        for (var i = 0; i < due.Count; i++)
            if (due[i] <= now + 1e-4f && (best < 0 || due[i] < due[best])) best = i;
        if (best < 0) return now;
        var t = due[best];
        due.RemoveAt(best);
        return Math.Min(t, now);
    }

    public void auto_press()
    {
        var now = TakeDue(autoPressDue);
        keyDownTime = 0;
        click_time = now;
        touch_holding = true;
        // Held from the press on: the end of an earlier hold on this lane lets go of the lane before this press.
        holding = true;
        var character = Character;
        if (character == null) return;
        if (IsTop)
        {
            character.touch_normal_top_performance = true;
            character.click_top_time = now;
        }
        else
        {
            character.touch_normal_bottom_performance = true;
            character.click_bottom_time = now;
        }
    }

    public void auto_jump()
    {
        var now = TakeDue(autoJumpDue);
        jump_pass_time = now;
        var character = Character;
        if (character == null) return;
        character.touch_normal_top_performance = true;
        character.click_top_time = now;
    }
}
