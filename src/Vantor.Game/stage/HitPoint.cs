using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;
using Vantor.Rules.Judging;
using Vantor.Rules.Scoring;

namespace Vantor.Game.Stage;

/// <summary>
/// A lane's hit point ("TopPoint" or "BottomPoint"). It stamps the lane's presses with the time each
/// press reached the game, on the game clock, and, every physics step, judges what overlaps its trigger against those times: tap notes, hold
/// notes (head, then body ticks while held), obstacles (jumped with an up press) and boss strikes.
/// One press judges at most one tap note, obstacle or boss strike; a hold head leaves the press in place.
/// </summary>
public sealed partial class HitPoint : GameBehaviour
{
    public const string TopName = "TopPoint", BottomName = "BottomPoint";

    public GameObject? GameManager;
    public bool IsGettingTopHold, IsGettingBottomHold;
    public float KeyDownTime;
    public float LastUpdateTime;
    public float ClickTime;
    public float JumpPassTime;
    public float PerfectTime = JudgeWindows.DefaultPerfect;
    public float GreatTime = JudgeWindows.DefaultGreat;
    public int PerfectAddScore, GreatAddScore, HoldingAddScore;
    public GameObject? JudgeUIPerfectTemplate, JudgeUIGreatTemplate, JudgeUIMissTemplate,
        JudgeUIPassTemplate, JudgeUIEarlyTemplate, JudgeUILateTemplate;
    public bool Holding;
    public bool TouchHolding;
    public GameObject? HitEffect;
    public GameObject? CounterBossStrikeAni;
    public GameObject? PlayerObject;
    public bool IsAutoPlay;
    /// <summary>
    /// Seconds of note travel the trigger reaches beyond the Great window on each side. The trigger's
    /// width follows the note speed, so a late Great is still caught at any speed rate and a missed
    /// note leaves about this long after its window closes.
    /// </summary>
    public float TriggerReachBeyondGreat = 0.06f;

    /// <summary>Held time between hold ticks.</summary>
    public const float HoldTickSeconds = JudgeRules.HoldTickSeconds;

    /// <summary>Tap notes inside the trigger: a press takes the one due first, whatever order contacts come in.</summary>
    private readonly List<Collider2D> tapNotesInside = new();

    /// <summary>
    /// The hold whose head this lane caught last. Only that hold runs in while the lane is held, so the end
    /// of one hold never lets go of the next one, nor does a hold whose head has not been caught yet run in.
    /// </summary>
    private Note? caughtHold;

    // The caught hold's ticks, on the chart timeline: counted from the instant its head was caught, one every
    // HoldTickSeconds until its length has run out or it is let go of, so no frame's timing changes how many it gives.
    private double tickFrom = double.NaN, tickLength;
    private int ticksGiven;

    private bool IsTop => gameObject.name == TopName;

    private bool Getting
    {
        get => IsTop ? IsGettingTopHold : IsGettingBottomHold;
        set
        {
            if (IsTop) IsGettingTopHold = value;
            else IsGettingBottomHold = value;
        }
    }

    private JudgeWindows Windows => new(PerfectTime, GreatTime);

    private NotePoints Points => new(PerfectAddScore, GreatAddScore, HoldingAddScore);

    /// <summary>Counts a judgement that is not a Miss, made at <paramref name="at"/> on the chart timeline, with the keeper: combo, points and skill.</summary>
    private static void Count(IScoreKeeper keeper, JudgedObject kind, JudgementResult result, NotePoints points, double at)
    {
        if (keeper is ScoreKeeper timed)
        {
            timed.Judge(at, ScoreRules.Points(kind, result, points), ScoreRules.Skill(kind, result));
            return;
        }
        keeper.ComboUpdate();
        keeper.ScoreUpdate(ScoreRules.Points(kind, result, points));
        keeper.SkillUpdate(ScoreRules.Skill(kind, result));
    }

    private IScoreKeeper? Keeper => GameManager != null ? GameManager.GetComponent<IScoreKeeper>() : null;

    private IStageCharacter? Character => PlayerObject != null ? PlayerObject.GetComponent<IStageCharacter>() : null;

    protected override void Start()
    {
        FitTrigger();
        // Auto-play from the start (a headless run's --autoplay) is a switch at the song's start.
        if (IsAutoPlay && !Inputs.Playing && IsTop) NoteAutoPlay();
    }

    /// <summary>
    /// Switched back on after a pause: a lane key let go of meanwhile went up unseen, so the lane reads
    /// its keys as they are now. Touch buttons and auto-play report their own releases.
    /// </summary>
    protected override void OnEnable()
    {
        if (IsAutoPlay || TouchHolding || Inputs.Playing) return;
        var s = Settings;
        if (AnyHeld(IsTop ? s.KeycodeControlToUp : s.KeycodeControlToDown)) return;
        EndTicks(NowInstant);
        Holding = false;
        Getting = false;
    }

    protected override void FixedUpdate()
    {
        FollowClampedFrame();
        ReadInputOnce();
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
        ClickTime -= lost;
        JumpPassTime -= lost;
        for (var i = 0; i < autoPressDue.Count; i++) autoPressDue[i] -= lost;
        for (var i = 0; i < autoJumpDue.Count; i++) autoJumpDue[i] -= lost;
    }

    private void FitTrigger()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box == null) return;
        var speed = Math.Max(Settings.BallSpeed, Settings.HoldSpeed);
        var width = 2f * speed * (GreatTime + TriggerReachBeyondGreat);
        if (box.size.X != width) box.size = new Vector2(width, box.size.Y);
    }

    // Input

    protected override void Update()
    {
        FollowClampedFrame();
        ReadInputOnce();
    }

    private int inputFrame = -1;

    // The song's time at the last two frames' reads. This frame's trigger passes have not run yet, and the last one's
    // went by where the frame before placed the notes: no press is judged before what those passes have decided.
    private double lastReadSongTime = double.NaN, readSongTimeBefore = double.NaN;

    /// <summary>
    /// Reads this frame's presses and releases once, at the frame's first physics step (or its update when it has
    /// none): before the trigger passes decide any Miss, so a press stamped inside a window is judged before the
    /// window's note can leave, however late its frame came.
    /// </summary>
    private void ReadInputOnce()
    {
        if (inputFrame == Time.frameCount) return;
        inputFrame = Time.frameCount;
        ReadInput();
        if (Song == null) return;
        readSongTimeBefore = lastReadSongTime;
        lastReadSongTime = Song.SongTime;
    }

    /// <summary>
    /// The earliest instant a press read now can be judged at: the trigger passes so far, by notes placed at the song's
    /// time two frames ago, may have let go of a note whose window closed <see cref="TriggerReachBeyondGreat"/> before
    /// it, so a press read later than that (its event came very late) is judged no earlier; its replay keeps that
    /// instant, and a re-judge decides alike.
    /// </summary>
    private double EarliestJudgeable(double now) =>
        double.IsNaN(readSongTimeBefore) ? double.NegativeInfinity : Math.Min(readSongTimeBefore, now) - TriggerReachBeyondGreat;

    private void ReadInput()
    {
        var s = Settings;
        var top = IsTop;
        var lane = top ? s.KeycodeControlToUp : s.KeycodeControlToDown;
        if (Application.touchScreen)
        {
            Holding = TouchHolding;
            if (!TouchHolding) Getting = false;
        }
        var inputs = Inputs;
        if (inputs.Playing && Song is { } song)
        {
            // A replay's lanes: each press at the instant of the chart timeline the stage judged it.
            var now = song.SongTime;
            if (inputs.AutoPlay(Time.frameCount, now) is { } auto) IsAutoPlay = auto;
            var mine = inputs.Lane(top, Time.frameCount, now);
            if (mine.Press is { } at)
            {
                if (!Getting) KeyDownTime = 0;
                SetClick(FromInstant(at), at);
                JudgeAtPress();
            }
            if (!top && inputs.Lane(true, Time.frameCount, now).Press is { } jump)
            {
                SetJump(FromInstant(jump), jump);
                JudgeAtPress();
            }
            if (mine.Released)
            {
                EndTicks(mine.ReleasedAt);
                Getting = false;
                Holding = false;
            }
            if (mine.Held) Holding = true;
            return;
        }
        if (AnyDown(lane))
        {
            // While a hold runs in, a press (another key of the lane) is kept for the head of the next hold;
            // the held time goes on, so the press neither disturbs the ticks nor hits a tap note.
            if (!Getting) KeyDownTime = 0;
            SetClick(PlayerPress(PressTime(lane)));
            RecordInput(ClickTime, top ? Vantor.Rules.Replays.ReplayAction.PressTop : Vantor.Rules.Replays.ReplayAction.PressBottom);
            readPressInstant = PressInstant(lane);
            JudgeAtPress();
            SettlePressSounds(readPressInstant);
        }
        if (!top && AnyDown(s.KeycodeControlToUp))
        {
            SetJump(PlayerPress(PressTime(s.KeycodeControlToUp)));
            JudgeAtPress();
        }
        if (AnyUp(lane))
        {
            Release(PlayerPress(ReleaseTime(lane)));
            Getting = false;
            Holding = false;
        }
        if (AnyHeld(lane)) Holding = true;
        SettlePressSounds(double.NegativeInfinity);
        PublishPressSounds(lane);
    }

    private StageInputs Inputs => engine.Service<StageInputs>();

    private NoteSpawner? song;
    private bool songLooked;

    /// <summary>The stage's note spawner, whose song time is the chart timeline the notes are due on; none off the stage.</summary>
    private NoteSpawner? Song
    {
        get
        {
            if (!songLooked || song == null)
            {
                songLooked = true;
                song = engine.FindObjectOfType<NoteSpawner>();
            }
            return song;
        }
    }

    /// <summary>
    /// The instant of the chart timeline a game-clock time stands for this frame: a note is due on the game clock at
    /// now plus its song seconds to go, so a press judged against it is at the song's time now plus its own lead.
    /// </summary>
    private double ToInstant(float gameTime) => Song!.SongTime + (gameTime - Time.timeAsDouble);

    // The chart instants of the lane's last press and jump, as the stage judged them (NaN: judged on the game clock
    // alone, as before any press or off the stage). A note arriving into an earlier press is judged by instants, so
    // neither the frame it arrives in nor the heard clock's drift against the game clock since the press changes it.
    private double clickInstant = double.NaN, jumpInstant = double.NaN;

    private void SetClick(float gameTime, double? instant = null)
    {
        ClickTime = gameTime;
        clickInstant = instant ?? (Song != null ? ToInstant(gameTime) : double.NaN);
    }

    private void SetJump(float gameTime, double? instant = null)
    {
        JumpPassTime = gameTime;
        jumpInstant = instant ?? (Song != null ? ToInstant(gameTime) : double.NaN);
    }

    /// <summary>A player's press or release at <paramref name="gameTime"/>, judged no earlier than <see cref="EarliestJudgeable"/>.</summary>
    private float PlayerPress(float gameTime)
    {
        if (Song == null) return gameTime;
        var floor = EarliestJudgeable(Song.SongTime);
        return ToInstant(gameTime) < floor ? FromInstant(floor) : gameTime;
    }

    /// <summary>Seconds a press is off a note: by their instants on the chart timeline where both have one.</summary>
    private static float Offset(float pressTime, double pressInstant, Note note) =>
        note.DueInstant is { } due && !double.IsNaN(pressInstant) ? (float)(pressInstant - due) : pressTime - note.ArriveTime;

    private float FromInstant(double instant) => (float)(Time.timeAsDouble + (instant - Song!.SongTime));

    private void RecordInput(float gameTime, Vantor.Rules.Replays.ReplayAction action)
    {
        if (Song == null) return;
        Inputs.Record(ToInstant(gameTime), action);
    }

    /// <summary>When the lane's first key of this frame went up, on the game clock.</summary>
    private float ReleaseTime(IReadOnlyList<string> keys)
    {
        var at = double.PositiveInfinity;
        foreach (var k in keys)
            if (Input.GetKeyUp(k) && KeyNames.TryParse(k, out var code)) at = Math.Min(at, Input.GetKeyUpTime(code));
        return double.IsFinite(at) ? Input.ToGameTime(at) : Time.time;
    }

    private bool AnyDown(IReadOnlyList<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>When the lane's first key of this frame went down, on the game clock.</summary>
    private float PressTime(IReadOnlyList<string> keys)
    {
        var at = double.PositiveInfinity;
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) at = Math.Min(at, Input.GetKeyDownTime(k));
        return double.IsFinite(at) ? Input.ToGameTime(at) : Time.time;
    }

    private bool AnyUp(IReadOnlyList<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyUp(k)) return true;
        return false;
    }

    private bool AnyHeld(IReadOnlyList<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    // Touch buttons and options

    public void TouchToClickEvent()
    {
        KeyDownTime = 0;
        SetClick(PlayerPress(Input.ToGameTime(Input.pointerDownTime)));
        RecordInput(ClickTime, IsTop ? Vantor.Rules.Replays.ReplayAction.PressTop : Vantor.Rules.Replays.ReplayAction.PressBottom);
        TouchHolding = true;
        // Held from now on: the physics step that catches a hold may come before this lane's next update.
        Holding = true;
    }

    public void TouchToJumpEvent() => SetJump(PlayerPress(Input.ToGameTime(Input.pointerDownTime)));

    public void TouchReleaseEvent()
    {
        Release(Time.time);
        Holding = false;
        TouchHolding = false;
    }

    /// <summary>
    /// A lane let go of at <paramref name="gameTime"/>: the caught hold gives its ticks up to then. A release is never
    /// before a tick already given (its frame came late), so the replay keeps the instant the ticks were judged to.
    /// </summary>
    private void Release(float gameTime)
    {
        var at = Song != null ? ToInstant(gameTime) : gameTime;
        if (!double.IsNaN(tickFrom) && ticksGiven > 0) at = Math.Max(at, tickFrom + ticksGiven * (double)HoldTickSeconds);
        if (Song != null) Inputs.Record(at, IsTop ? Vantor.Rules.Replays.ReplayAction.ReleaseTop : Vantor.Rules.Replays.ReplayAction.ReleaseBottom);
        EndTicks(at);
    }

    /// <summary>Now on the timeline the caught hold's ticks are counted on: the chart's, or the game clock off the stage.</summary>
    private double NowInstant => Song != null ? Song.SongTime : Time.timeAsDouble;

    /// <summary>Gives the caught hold's ticks due by <paramref name="until"/>, each at its own instant.</summary>
    private void GiveTicks(double until)
    {
        if (double.IsNaN(tickFrom)) return;
        var due = JudgeRules.HoldTicks(until - tickFrom, tickLength);
        while (ticksGiven < due)
        {
            ticksGiven++;
            var at = tickFrom + ticksGiven * (double)HoldTickSeconds;
            if (HitEffect != null) Instantiate(HitEffect, transform.position, Vector3.Zero);
            var keeper = Keeper;
            if (keeper != null) Count(keeper, JudgedObject.Tick, JudgementResult.Perfect, Points, at);
            Report(JudgedObject.Tick, JudgementResult.Perfect, JudgementMark.None, 0f, at, Song != null ? FromInstant(at) : (float)at);
        }
    }

    /// <summary>The caught hold ends at <paramref name="at"/>: the ticks due by then are given, and no more.</summary>
    private void EndTicks(double at)
    {
        GiveTicks(at);
        tickFrom = double.NaN;
    }

    public void ToggleChangeAutoMode()
    {
        IsAutoPlay = !IsAutoPlay;
        NoteAutoPlay();
    }

    /// <summary>The switch is part of the run: the replay keeps its instant, and a stage auto-played at any moment keeps no records.</summary>
    internal void NoteAutoPlay()
    {
        if (Song == null) return;
        Inputs.Record(Song.SongTime, IsAutoPlay ? Vantor.Rules.Replays.ReplayAction.AutoPlayOn : Vantor.Rules.Replays.ReplayAction.AutoPlayOff);
    }

    /// <summary>Bound to the judge-window slider: its value becomes the Perfect half-width.</summary>
    public void SliderAdjustJudgeTime(float value) => PerfectTime = value;

    // Judgement

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (IndexInside(other) < 0) inside.Add(other);
        if (IsAutoPlay) ScheduleAutoPlay(other);
        Judge(other);
    }

    /// <summary>What the lane's reach holds now (entered, not yet left).</summary>
    private readonly List<Collider2D> inside = new();

    // By reference, without a closure: this runs in every trigger pass.
    private int IndexInside(Collider2D other)
    {
        for (var i = 0; i < inside.Count; i++)
            if (ReferenceEquals(inside[i], other)) return i;
        return -1;
    }

    /// <summary>
    /// Judges a press in the frame it is read, at its own time, against what the lane holds, rather than at the next
    /// physics step; the trigger callbacks go on judging what a press leaves (a note arriving into an earlier press).
    /// </summary>
    private void JudgeAtPress()
    {
        inside.RemoveAll(c => c == null);
        foreach (var c in inside.ToArray())
            if (c != null && c.tag is "Boss" or "SkillBall" or "XueQing_head" or "Obstacle") Judge(c);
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
        if (boss == null || boss.BossStrikeHasBeenCountered) return;
        var d = ClickTime - boss.AttackTime;
        if (!JudgeRules.CountersBoss(d, Windows)) return;
        var bossX = boss is Component c ? c.transform.position.X : other.transform.position.X;
        Show(JudgeUIPerfectTemplate, bossX, 1f);
        var mark = EarlyLate(d, bossX);
        SoundAtPress((boss as Component)?.GetComponent<AudioSource>());
        var keeper = Keeper;
        if (keeper != null)
        {
            Count(keeper, JudgedObject.Boss, JudgementResult.Perfect, Points, PressedAt(null));
            keeper.PerfectCount++;
            keeper.BossAttackCount++;
        }
        if (CounterBossStrikeAni != null) Instantiate(CounterBossStrikeAni);
        boss.BossStrikeHasBeenCountered = true;
        boss.PlayCounteredReaction();
        SetClick(0, double.NaN);
        Report(JudgedObject.Boss, JudgementResult.Perfect, mark, d);
    }

    private void JudgeObstacle(Collider2D other)
    {
        var ball = other.GetComponentInParent<Note>();
        if (ball == null || ball.AlreadyBeJudge) return;
        var e = Offset(JumpPassTime, jumpInstant, ball);
        if (!JudgeRules.JumpsObstacle(e, Windows)) return;
        Show(JudgeUIPassTemplate, transform.position.X, 1f);
        var keeper = Keeper;
        if (keeper != null)
        {
            Count(keeper, JudgedObject.Obstacle, JudgementResult.Pass, Points, !double.IsNaN(jumpInstant) ? jumpInstant : ball.DueInstant ?? NowInstant);
            keeper.PassCount++;
        }
        ball.AlreadyBeJudge = true;
        Destroy(ball.gameObject, Settings.DelayTime * 0.5f);
        SetClick(0, double.NaN);
        Report(JudgedObject.Obstacle, JudgementResult.Pass, JudgementMark.None, e, ball.DueInstant);
    }

    private Note? NoteDueFirstInWindow()
    {
        Note? first = null;
        foreach (var c in tapNotesInside)
        {
            if (c == null) continue;
            var b = c.GetComponentInParent<Note>();
            if (b == null || b.AlreadyBeJudge || JudgeRules.Tap(Offset(ClickTime, clickInstant, b), Windows) is null) continue;
            if (first == null || b.ArriveTime < first.ArriveTime) first = b;
        }
        return first;
    }

    private void JudgeNote(Collider2D other)
    {
        var known = false;
        foreach (var c in tapNotesInside) known |= ReferenceEquals(c, other);
        if (!known) tapNotesInside.Add(other);
        if (KeyDownTime != 0) return;
        var ball = NoteDueFirstInWindow();
        if (ball == null) return;
        var d = Offset(ClickTime, clickInstant, ball);
        var noteX = ball.transform.position.X;
        var result = JudgeRules.Tap(d, Windows) ?? JudgementResult.Great;
        var perfect = result == JudgementResult.Perfect;
        if (HitEffect != null) Instantiate(HitEffect, transform.position, Vector3.Zero);
        Show(perfect ? JudgeUIPerfectTemplate : JudgeUIGreatTemplate, noteX, 1f);
        var mark = perfect ? EarlyLate(d, noteX) : JudgementMark.None;
        SoundAtPress(ball.GetComponentInChildren<AudioSource>(true));
        var keeper = Keeper;
        if (keeper != null)
        {
            Count(keeper, JudgedObject.Note, result, Points, PressedAt(ball));
            if (perfect) keeper.PerfectCount++;
            else keeper.GreatCount++;
            keeper.NoteCount++;
        }
        PlayHitAnimation(ball);
        ball.enabled = false;
        ball.AlreadyBeJudge = true;
        Destroy(ball.gameObject, Settings.DelayTime * 0.5f);
        SetClick(0, double.NaN);
        Report(JudgedObject.Note, result, mark, d, ball.DueInstant);
    }

    /// <summary>
    /// The hit's sound, heard from the press's own instant where that is still ahead of the mixer (a press known in
    /// advance) and otherwise from the first sample not yet rendered: never a frame or more after the press.
    /// </summary>
    private void SoundAtPress(AudioSource? sound)
    {
        if (sound == null || soundsAhead.Remove(sound)) return;
        var scale = Time.timeScale > 0 ? Time.timeScale : 1f;
        var pressedAgo = Math.Max(0, Time.timeAsDouble - ClickTime) / scale;
        var at = Time.unscaledTimeAsDouble - pressedAgo;
        if (ClaimedEarly(sound, at)) return;
        sound.PlayAtInstant(at);
    }

    private static void PlayHitAnimation(Note ball)
    {
        var rig = ball.GetComponentInChildren<SkeletonAnimation>(true);
        if (rig != null && rig.valid)
        {
            if (rig.skeletonData?.FindAnimation("hurt") != null) rig.AnimationState.SetAnimation(0, "hurt", false);
            if (ball.NowSignObject != null) ball.NowSignObject.SetActive(false);
            return;
        }
        var animator = ball.GetComponentInChildren<Animator>(true);
        if (animator != null) animator.enabled = true;
    }

    private void JudgeHoldHead(Collider2D other)
    {
        var hold = other.GetComponentInParent<Note>();
        if (hold == null || hold.AlreadyBeJudge) return;
        var d = Offset(ClickTime, clickInstant, hold);
        if (!JudgeRules.CatchesHoldHead(d, Windows)) return;
        // The head is caught at the press it was judged by (an auto or replayed press: the note's own instant).
        var caughtAt = !double.IsNaN(clickInstant) ? clickInstant : hold.DueInstant ?? (Song != null ? ToInstant(ClickTime) : ClickTime);
        // Caught while the previous hold's tail is still running in: that hold is over.
        if (Getting && caughtHold != null && !ReferenceEquals(caughtHold, hold))
        {
            EndTicks(caughtAt);
            Retire(caughtHold);
        }
        Getting = true;
        caughtHold = hold;
        var x = other.transform.position.X - 1.25f;
        Show(JudgeUIPerfectTemplate, x, 1f);
        var mark = EarlyLate(d, x);
        SoundAtPress(other.GetComponentInChildren<AudioSource>(true));
        var keeper = Keeper;
        if (keeper != null)
        {
            Count(keeper, JudgedObject.Hold, JudgementResult.Perfect, Points, caughtAt);
            keeper.PerfectCount++;
        }
        hold.AlreadyBeJudge = true;
        // Held time counts from the catch, also when the press came while the previous hold still ran in.
        KeyDownTime = 0;
        LastUpdateTime = 0;
        tickFrom = caughtAt;
        tickLength = hold.LeaveTimeOffset;
        ticksGiven = 0;
        Report(JudgedObject.Hold, JudgementResult.Perfect, mark, d, hold.DueInstant);
    }

    private void JudgeHoldBody(Collider2D other)
    {
        var hold = other.GetComponentInParent<Note>();
        // A retired hold is on its way out.
        if (hold == null || !hold.enabled) return;
        hold.AlreadyGettingHold = false;
        var caught = Getting && ReferenceEquals(hold, caughtHold);
        if (caught && Holding)
        {
            hold.AlreadyGettingHold = true;
            var step = Time.fixedDeltaTime;
            GiveTicks(NowInstant);
            KeyDownTime += step;
            var left = HoldShape.RunTailIn(hold.gameObject, Settings.HoldSpeed * step);
            if (left <= 0)
            {
                // Its tail has run in: held to its end.
                EndTicks(tickFrom + tickLength);
                Destroy(other.gameObject);
                Getting = false;
                caughtHold = null;
                if (IsAutoPlay)
                {
                    Holding = false;
                    TouchHolding = false;
                    var character = Character;
                    if (character != null)
                    {
                        if (IsTop) character.TouchNormalTopPerformance = false;
                        else character.TouchNormalBottomPerformance = false;
                    }
                }
            }
        }
        else if (caught)
        {
            EndTicks(NowInstant);
            Getting = false;
            caughtHold = null;
        }
        // Let go of near its end: finished early. A hold whose head was never caught waits for its head to be judged.
        else if (hold.AlreadyBeJudge && HoldShape.OuterWidth(hold.gameObject) <= 0.6f)
        {
            Destroy(other.gameObject);
            Show(JudgeUIEarlyTemplate, other.transform.position.X, 0.6f);
        }
    }

    /// <summary>Ends a caught hold at once, as if its tail had run in.</summary>
    private void Retire(Note hold)
    {
        hold.enabled = false;
        hold.AlreadyGettingHold = false;
        Destroy(hold.gameObject);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        for (var i = inside.Count - 1; i >= 0; i--)
            if (ReferenceEquals(inside[i], other) || inside[i] == null) inside.RemoveAt(i);
        // By reference: removed objects compare equal to each other.
        for (var i = tapNotesInside.Count - 1; i >= 0; i--)
            if (ReferenceEquals(tapNotesInside[i], other) || tapNotesInside[i] == null) tapNotesInside.RemoveAt(i);
        // An object removed meanwhile (cleared, or its hold used up) is judged no more.
        if (other == null) return;
        switch (other.tag)
        {
            case "XueQing_head":
            {
                var hold = other.GetComponentInParent<Note>();
                if (hold == null) return;
                // The hold's own fade-out animators; a fifth belongs to the fourth marker type.
                var animators = hold.GetComponentsInChildren<Animator>(true);
                var count = Math.Min(animators.Length, Settings.SignObjectType == 3 ? 5 : 4);
                for (var i = 0; i < count; i++) animators[i].enabled = true;
                Destroy(hold.gameObject, Settings.DelayTime * 0.5f);
                if (!hold.AlreadyBeJudge) Miss(JudgedObject.Hold, hold.DueInstant);
                return;
            }
            case "Item":
                return;
            case "Boss":
            {
                var boss = other.GetComponentInParent<IBossStrike>();
                if (boss != null && !boss.BossStrikeHasBeenCountered) Miss(JudgedObject.Boss);
                return;
            }
            default:
            {
                var ball = other.GetComponentInParent<Note>();
                if (ball == null || ball.AlreadyBeJudge) return;
                Miss(other.CompareTag("Obstacle") ? JudgedObject.Obstacle : JudgedObject.Note, ball.DueInstant);
                Destroy(other.gameObject, Settings.DelayTime * 0.5f);
                return;
            }
        }
    }

    /// <summary>The instant of the press judged now: its own stamp, else (an auto or replayed press) the note's due instant.</summary>
    private double PressedAt(Note? note) =>
        !double.IsNaN(clickInstant) ? clickInstant : note?.DueInstant ?? (Song != null ? ToInstant(ClickTime) : NowInstant);

    private void Miss(JudgedObject kind, double? due = null)
    {
        Character?.PlayerInjuredBehaviour();
        Show(JudgeUIMissTemplate, transform.position.X, 1f);
        // The combo breaks where the note's window closed, not in the frame it left the trigger.
        var keeper = Keeper;
        if (keeper is ScoreKeeper timed) timed.Missed(due is { } d && !double.IsNaN(d) ? d + Windows.Great : NowInstant);
        else keeper?.ResetCombo();
        Report(kind, JudgementResult.Miss, JudgementMark.None, float.NaN, due);
    }

    /// <summary>The Early/Late mark of a Perfect hit pressed <paramref name="d"/> seconds off, when the player wants marks.</summary>
    private JudgementMark EarlyLate(float d, float x)
    {
        if (!Profile.Settings.EarlyLate) return JudgementMark.None;
        var judged = JudgeRules.Mark(d, Windows);
        if (judged == JudgementMark.Late)
        {
            Show(JudgeUILateTemplate, x, 0.6f);
            var keeper = Keeper;
            if (keeper != null) keeper.LateCount++;
            return JudgementMark.Late;
        }
        if (judged == JudgementMark.Early)
        {
            Show(JudgeUIEarlyTemplate, x, 0.6f);
            var keeper = Keeper;
            if (keeper != null) keeper.EarlyCount++;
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
        var mark = ReferenceEquals(template, JudgeUIEarlyTemplate) || ReferenceEquals(template, JudgeUILateTemplate);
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

    private void Report(JudgedObject kind, JudgementResult result, JudgementMark mark, float offset, double? due = null, float? time = null) =>
        engine.Service<JudgementFeed>().Report(new Judgement(time ?? Time.time, IsTop, kind, result, mark, offset, due ?? double.NaN));

    // Auto-play

    private void ScheduleAutoPlay(Collider2D other)
    {
        var now = Time.time;
        switch (other.tag)
        {
            case "SkillBall":
            case "XueQing_head":
            {
                var ball = other.GetComponentInParent<Note>();
                if (ball == null) return;
                autoPressDue.Add(ball.ArriveTime);
                autoPressAt.Add(ball.DueInstant ?? double.NaN);
                Invoke(nameof(AutoPress), ball.ArriveTime - now);
                SoundAhead(other.tag == "SkillBall" ? ball.GetComponentInChildren<AudioSource>(true) : other.GetComponentInChildren<AudioSource>(true), ball.ArriveTime);
                Holding = true;
                return;
            }
            case "Boss":
            {
                var boss = other.GetComponentInParent<IBossStrike>();
                if (boss == null) return;
                autoPressDue.Add(boss.AttackTime);
                autoPressAt.Add(double.NaN);
                Invoke(nameof(AutoPress), boss.AttackTime - now);
                return;
            }
            case "Obstacle":
            {
                var ball = other.GetComponentInParent<Note>();
                if (ball == null) return;
                autoJumpDue.Add(ball.ArriveTime);
                autoJumpAt.Add(ball.DueInstant ?? double.NaN);
                Invoke(nameof(AutoJump), ball.ArriveTime - now);
                return;
            }
        }
    }

    /// <summary>
    /// An auto press is known before it comes: its hit sound is put on the mixer's timeline now, at the due instant,
    /// so it is heard on the beat instead of an output latency after the frame that presses.
    /// </summary>
    private void SoundAhead(AudioSource? sound, float due)
    {
        if (sound == null) return;
        var scale = Time.timeScale > 0 ? Time.timeScale : 1f;
        sound.PlayAtInstant(Time.unscaledTimeAsDouble + Math.Max(0, due - Time.timeAsDouble) / scale);
        soundsAhead.RemoveWhere(s => s == null);
        soundsAhead.Add(sound);
    }

    private readonly HashSet<AudioSource> soundsAhead = new();

    // Due times of the scheduled auto presses: a delayed call fires in the first frame at or after its time,
    // and the press is stamped with the time it was due, as a player's press carries its own time.
    // A note's press is at the note's own instant on the chart timeline (NaN for a boss strike, timed on the game clock).
    private readonly List<float> autoPressDue = new(), autoJumpDue = new();
    private readonly List<double> autoPressAt = new(), autoJumpAt = new();

    private float TakeDue(List<float> due, List<double> at, out double? instant)
    {
        var now = Time.time;
        var best = -1;
        instant = null;
        for (var i = 0; i < due.Count; i++)
            if (due[i] <= now + 1e-4f && (best < 0 || due[i] < due[best])) best = i;
        if (best < 0) return now;
        var t = due[best];
        due.RemoveAt(best);
        if (best < at.Count)
        {
            if (!double.IsNaN(at[best]) && t <= now) instant = at[best];
            at.RemoveAt(best);
        }
        return Math.Min(t, now);
    }

    public void AutoPress()
    {
        var now = TakeDue(autoPressDue, autoPressAt, out var instant);
        KeyDownTime = 0;
        SetClick(now, instant);
        TouchHolding = true;
        // Held from the press on: the end of an earlier hold on this lane lets go of the lane before this press.
        Holding = true;
        JudgeAtPress();
        var character = Character;
        if (character == null) return;
        if (IsTop)
        {
            character.TouchNormalTopPerformance = true;
            character.ClickTopTime = now;
        }
        else
        {
            character.TouchNormalBottomPerformance = true;
            character.ClickBottomTime = now;
        }
    }

    public void AutoJump()
    {
        var now = TakeDue(autoJumpDue, autoJumpAt, out var instant);
        SetJump(now, instant);
        var character = Character;
        if (character == null) return;
        character.TouchNormalTopPerformance = true;
        character.ClickTopTime = now;
    }
}
