/*
 * Turns lane presses and the hit points' hold states into animations, sounds and ghost copies.
 * Awake chooses the runner and loads her rig and ghost templates, Start queues the run, and Update
 * then decides what track 0 plays. Presses arrive as two flags with click times, set by Update's
 * key check, the TouchToAttack methods or IStageCharacter, and stay set until a branch of Update
 * uses them or a caller clears them. Holds go before single presses and the top hold before the
 * bottom one, while a press in the other lane goes to a ghost. Track 1 carries the overclock and
 * hurt animations over track 0.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Stage;

/// <summary>
/// The controlled character: turns each lane's presses into a visible action (upward attack or jump, downward
/// attack, two-lane attack, hold loops, a hurt reaction on every Miss). When both lanes are busy a blue ghost
/// performs the second action. Presentation only: the hit points judge, the character never does.
/// </summary>
public sealed class Runner : GameBehaviour, IStageCharacter
{
    /// <summary>
    /// GroundPosition and AirPosition move the character only when ShouldMoveRoot is set; otherwise
    /// the animations alone show the change of lane.
    /// </summary>
    public static readonly Vector3 GroundPosition = new(-6.5f, -0.8f, 0);
    public static readonly Vector3 AirPosition = new(-6.5f, 2.2f, 0);
    public static readonly Vector3 LastingGhostPosition = new(-6.5f, -2.3f, 0);

    /// <summary>The stored variant names and the ids their resources go by.</summary>
    private static readonly (string stored, string id)[] Variants =
    [
        ("Irsa·Vell", "irsa_vell"), ("Irsa·Quen", "irsa_quen"), ("Irsa·Dovrik", "irsa_dovrik"),
    ];

    /// <summary>Members after the main character, each with a runner of her own named by her member id.</summary>
    public static readonly string[] MemberRunners = ["mavi", "tavren", "kesh"];

    /// <summary>
    /// While this is null or not valid, State returns null and the animation calls do nothing.
    /// </summary>
    public SkeletonAnimation? IrsaRig;
    /// <summary>
    /// Templates to copy, not objects on the stage: the upper one answers top presses during a
    /// bottom hold, the lower one bottom presses during a top hold and the second lane of a double
    /// hold.
    /// </summary>
    public GameObject? UpBlueIrsaRig, DownBlueIrsaRig;
    public GameObject? TopPoint, BottomPoint;
    public string RunAnimationName = "run";
    public string InjuredAnimationName = "hurt";
    public string JumpAnimationName = "jump";
    public string FallingAnimationName = "falling";
    public string AttackUpAnimationName = "attack_up";
    public string AttackDownAnimationName = "attack_down";
    /// <summary>
    /// Each name here is also played with "_overhead" added, so a rig needs both forms, such as
    /// "attack_2" and "attack_2_overhead".
    /// </summary>
    public string[] AttackRoutineAnimationName = ["attack_1", "attack_2", "attack_3", "attack_4"];
    public string AttackDoubleAnimationName = "attack_double";
    public string AttackTopHoldLoopAnimationName = "hold_top_loop";
    public string AttackBottomHoldLoopAnimationName = "hold_bottom_loop";
    /// <summary>Upper body, on track 1 over the run, as an overclock starts.</summary>
    public string OverclockAnimationName = "overclock";
    public ScoreKeeper? Keeper;
    /// <summary>
    /// The overclock state of the previous frame, so that the pose plays once as an overclock
    /// starts and not on each frame of it.
    /// </summary>
    private bool wasOverclock;
    public GameObject? SelfShadow, StaticShadow;
    public GameObject? ShouldHitUpJudge;
    public AudioSource? PlayerAudio;
    public AudioClip? JumpAudioClip, HitUpAudioClip, HitDownAudioClip;
    public bool TouchNormalTopPerformance;
    public bool TouchNormalBottomPerformance;
    public float ClickTopTime;
    public float ClickBottomTime;
    public float LastDoubleAttackTime;
    public float DoubleAttackJudgeTime = 0.1f;
    /// <summary>
    /// True when the next top attack opens a series. The run and a downward attack set it, the
    /// opening upward attack clears it, and DownwardAttack reads false as still being in the air.
    /// </summary>
    public bool IsFristJumpAttack;
    public GameObject? TempBlueGhostWhenGettingHold;
    public bool IsInTutorialScene;
    public SkeletonAnimation? IrsaQuenRigInTutorial;
    public bool ShouldMoveRoot;

    /// <summary>Ghost copies made for attacks that still exist, upper and lower.</summary>
    private readonly List<GameObject> upGhosts = new(), downGhosts = new();
    // Fixed seed: a headless run shows the same attacks every time.
    private readonly Random random = new(20);
    /// <summary>
    /// Holds animation names without their rig, so a name missing from both the character and a
    /// ghost is logged once.
    /// </summary>
    private readonly HashSet<string> warnedMissing = new(StringComparer.Ordinal);

    /// <summary>
    /// The interface reads and writes the same fields as Update, so a flag set or cleared through
    /// it changes what the next Update does.
    /// </summary>
    bool IStageCharacter.TouchNormalTopPerformance { get => TouchNormalTopPerformance; set => TouchNormalTopPerformance = value; }
    bool IStageCharacter.TouchNormalBottomPerformance { get => TouchNormalBottomPerformance; set => TouchNormalBottomPerformance = value; }
    float IStageCharacter.ClickTopTime { get => ClickTopTime; set => ClickTopTime = value; }
    float IStageCharacter.ClickBottomTime { get => ClickBottomTime; set => ClickBottomTime = value; }

    /// <summary>Resource path of a variant's rig ("Rigwork/irsa_quen_rigwork").</summary>
    public static string RigPath(string id) => "Rigwork/" + id + "_rigwork";

    public static string UpGhostPath(string id) => "Rigwork/up_blue_" + id + "_rigwork";

    public static string DownGhostPath(string id) => "Rigwork/down_blue_" + id + "_rigwork";

    public static bool HasOwnRunner(string id) => Array.IndexOf(MemberRunners, id) >= 0;

    /// <summary>The hit spark in the character's colours: the other members' own, the main character's gold.</summary>
    public static string HitEffectPath(string id) => HasOwnRunner(id) ? "Rigwork/fx_hit_" + id + "_rigwork" : "Rigwork/fx_hit_rigwork";

    /// <summary>
    /// Chooses the runner of the next stage into <paramref name="s"/> and returns its id: an open member with a
    /// runner of her own plays it; otherwise the main character plays her stored variant (or the one already chosen).
    /// </summary>
    public static string ChooseRunner(PlayerProfile p, RunSettings s, GameCatalogue data)
    {
        // IndexOf gives -1 for an unknown name, and n > 0 also rules out the first entry. With
        // "kesh" selected and open, the result is "kesh"; if she is locked, a stored "Irsa·Quen"
        // gives "irsa_quen". If nothing valid is stored and the settings still hold "kesh" from an
        // earlier choice, the first variant replaces her; any other earlier choice stays.
        var member = p.Journey.MemberName;
        var n = data.MemberEName.IndexOf(member);
        if (HasOwnRunner(member) && n > 0 && !p.Members.Locked(n)) s.Choose(member: member);
        else if (VariantId(p.Player.ControlPlayer) is { } chosen) s.Choose(member: chosen);
        else if (HasOwnRunner(s.NowControlPlayer)) s.Choose(member: Variants[0].id);
        return s.NowControlPlayer;
    }

    /// <summary>The variant id a stored "now_control_player" names, or null when it names none.</summary>
    public static string? VariantId(string stored)
    {
        foreach (var (s, id) in Variants)
            if (s == stored) return id;
        return null;
    }

    /// <summary>
    /// The id must be settled first, because the sparks, the rig and both ghost templates are all
    /// picked by it. A spark that already has skeleton data keeps it.
    /// </summary>
    protected override void Awake()
    {
        var s = Settings;
        // The tutorial is the main character's alone.
        if (IsInTutorialScene && HasOwnRunner(s.NowControlPlayer)) s.Choose(member: Variants[1].id);
        var id = IsInTutorialScene ? s.NowControlPlayer : ChooseRunner(Profile, s, GameData);
        // Her hits spark in her own colours (one template serves both hit points).
        foreach (var point in new[] { TopPoint, BottomPoint })
            if (point?.GetComponent<HitPoint>()?.HitEffect?.GetComponent<SkeletonAnimation>() is { skeletonData: null } spark)
                spark.skeletonDataPath = HitEffectPath(id);
        if (IsInTutorialScene)
        {
            // The tutorial brings its own rig, so none is instantiated; the ghost templates are
            // still loaded below.
            IrsaRig = IrsaQuenRigInTutorial;
        }
        else
        {
            var template = Resources.Load<GameObject>(RigPath(id));
            if (template != null) IrsaRig = Instantiate(template, transform).GetComponentInChildren<SkeletonAnimation>();
        }
        UpBlueIrsaRig = Resources.Load<GameObject>(UpGhostPath(id));
        DownBlueIrsaRig = Resources.Load<GameObject>(DownGhostPath(id));
    }

    protected override void Start()
    {
        PlayerAudio = GetComponent<AudioSource>();
        Keeper ??= FindObjectOfType<ScoreKeeper>();
        var state = State(IrsaRig);
        // The run is queued with a delay of 1, not set at once, and is skipped when the rig is
        // unusable or lacks the animation.
        if (state != null && Has(IrsaRig!, RunAnimationName)) state.AddAnimation(0, RunAnimationName, true, 1f);
    }

    protected override void Update()
    {
        var s = Settings;
        // Both lanes share this one reading, so two keys going down in the same frame get equal
        // click times and count as a double attack.
        var now = Time.time;
        var overclock = Keeper != null && Keeper.IsInOverclock;
        if (overclock && !wasOverclock) OverclockPose();
        wasOverclock = overclock;
        if (AnyDown(s.KeycodeControlToUp))
        {
            TouchNormalTopPerformance = true;
            ClickTopTime = now;
        }
        if (AnyDown(s.KeycodeControlToDown))
        {
            TouchNormalBottomPerformance = true;
            ClickBottomTime = now;
        }

        var topHeld = PointHolding(TopPoint, top: true);
        var bottomHeld = PointHolding(BottomPoint, top: false);
        if (topHeld)
        {
            if (ShouldMoveRoot) transform.position = AirPosition;
            // The loop is set only when it is not already playing; setting it on each frame would
            // restart it and repeat the sound.
            if (CurrentAnimation != AttackTopHoldLoopAnimationName)
            {
                Set(0, AttackTopHoldLoopAnimationName, true);
                Sound(HitUpAudioClip);
            }
            // She can show only one hold, so a ghost stands in the lower lane while both are held.
            // The null check keeps it to one copy, and it goes as soon as the bottom hold ends.
            if (bottomHeld)
            {
                if (TempBlueGhostWhenGettingHold == null && DownBlueIrsaRig != null)
                    TempBlueGhostWhenGettingHold = Instantiate(DownBlueIrsaRig, LastingGhostPosition, Vector3.Zero);
            }
            else DropLastingGhost();
            if (TouchNormalBottomPerformance)
            {
                GhostAttack(DownBlueIrsaRig, downGhosts);
                // Clearing the flag gives one ghost for each press; left set, it would make
                // another on the next frame.
                TouchNormalBottomPerformance = false;
            }
            return;
        }
        if (bottomHeld)
        {
            if (ShouldMoveRoot) transform.position = GroundPosition;
            if (CurrentAnimation != AttackBottomHoldLoopAnimationName)
            {
                Set(0, AttackBottomHoldLoopAnimationName, true);
                Sound(HitDownAudioClip);
            }
            // When the top hold ends first, she takes over the bottom hold herself, so the ghost
            // standing in for it must go.
            DropLastingGhost();
            if (TouchNormalTopPerformance)
            {
                GhostAttack(UpBlueIrsaRig, upGhosts);
                TouchNormalTopPerformance = false;
            }
            return;
        }

        // Neither lane is held from here on. A hold loop never ends by itself, so it is replaced
        // before any press is looked at, and a press in this same frame then overrides the
        // replacement.
        DropLastingGhost();
        var current = CurrentAnimation;
        if (current == RunAnimationName)
        {
            IsFristJumpAttack = true;
        }
        else if (current == AttackTopHoldLoopAnimationName)
        {
            Set(0, FallingAnimationName, false);
            Queue(0, RunAnimationName, true);
        }
        else if (current == AttackBottomHoldLoopAnimationName)
        {
            Set(0, RunAnimationName, true);
        }

        if (TouchNormalTopPerformance)
        {
            // Two keys pressed in one frame at 12.5 differ by 0, under 0.1, and give one double
            // attack. If both flags are set but the clicks lie 0.3 apart, the upward attack plays
            // now and the bottom flag waits for a later frame. A press that finds the other flag
            // unset is used up alone.
            if (TouchNormalBottomPerformance
                && LastDoubleAttackTime != ClickTopTime && LastDoubleAttackTime != ClickBottomTime
                && Math.Abs(ClickTopTime - ClickBottomTime) < DoubleAttackJudgeTime)
            {
                DoubleAttack();
                TouchNormalTopPerformance = TouchNormalBottomPerformance = false;
                // Keeps the later click time, so a flag raised again without a new click cannot
                // repeat the double attack.
                LastDoubleAttackTime = Math.Max(ClickTopTime, ClickBottomTime);
                return;
            }
            UpwardAttack();
            TouchNormalTopPerformance = false;
        }
        else if (TouchNormalBottomPerformance)
        {
            DownwardAttack();
            TouchNormalBottomPerformance = false;
        }
    }

    // Actions

    private void UpwardAttack()
    {
        // A missing object or one without a ReachArea counts as out of reach, so the press becomes
        // a jump.
        var reach = ShouldHitUpJudge != null ? ShouldHitUpJudge.GetComponent<ReachArea>() : null;
        if (reach != null && reach.ShouldHitUp1)
        {
            // The first attack of a series plays "attack_up"; further ones, until she runs again
            // or attacks downward, play a random overhead form such as "attack_3_overhead".
            if (IsFristJumpAttack)
            {
                Set(0, AttackUpAnimationName, false);
                IsFristJumpAttack = false;
            }
            else Set(0, RandomAttack() + "_overhead", false);
            Queue(0, RunAnimationName, true);
            Sound(HitUpAudioClip);
            return;
        }
        // Set replaces the current animation and each Queue adds behind it, so the order of the
        // calls is the order of play: jump, fall, run.
        Set(0, JumpAnimationName, false);
        Queue(0, FallingAnimationName, false);
        Queue(0, RunAnimationName, true);
        Sound(JumpAudioClip);
    }

    private void DownwardAttack()
    {
        // Read before Set changes it. After an upward attack the flag is false even though neither
        // jump nor falling is playing, so a bottom press then still plays "attack_down"; the next
        // bottom press gets a ground attack.
        var current = CurrentAnimation;
        var fromAir = current == JumpAnimationName || current == FallingAnimationName || !IsFristJumpAttack;
        Set(0, fromAir ? AttackDownAnimationName : RandomAttack(), false);
        Queue(0, RunAnimationName, true);
        Sound(HitDownAudioClip);
        if (ShouldMoveRoot) transform.position = GroundPosition;
        IsFristJumpAttack = true;
    }

    private void DoubleAttack()
    {
        Set(0, AttackDoubleAnimationName, false);
        Queue(0, RunAnimationName, true);
        Sound(HitUpAudioClip);
    }

    /// <summary>
    /// The ghost acts on its own, leaving her hold loop on track 0 untouched. With no template
    /// nothing appears, yet the caller still uses up the press.
    /// </summary>
    private void GhostAttack(GameObject? template, List<GameObject> live)
    {
        if (template == null) return;
        var ghost = Instantiate(template);
        var animator = ghost.GetComponentInChildren<Animator>(true);
        if (animator != null) animator.enabled = true;
        // Enabled on this copy so that it can remove itself. The lasting ghost of a double hold
        // does not get this step and is removed by DropLastingGhost.
        var removal = ghost.GetComponentInChildren<SelfDestroy>(true);
        if (removal != null) removal.enabled = true;
        var rig = ghost.GetComponentInChildren<SkeletonAnimation>(true);
        if (rig != null && State(rig) is { } state)
        {
            var attack = RandomAttack();
            if (Has(rig, attack)) state.SetAnimation(0, attack, false);
        }
        // Ghosts that have since been destroyed are dropped at each new attack, so the list does
        // not keep growing.
        live.RemoveAll(g => g.IsDestroyed);
        live.Add(ghost);
    }

    /// <summary>
    /// The upper bound is exclusive, so each entry can be drawn; an empty array would make the
    /// index throw.
    /// </summary>
    private string RandomAttack() => AttackRoutineAnimationName[random.Next(AttackRoutineAnimationName.Length)];

    private void DropLastingGhost()
    {
        if (TempBlueGhostWhenGettingHold == null) return;
        Destroy(TempBlueGhostWhenGettingHold);
        // Update makes a new lasting ghost only while this is null, so it is cleared together with
        // the destroy.
        TempBlueGhostWhenGettingHold = null;
    }

    // Operations bound to controls, animation events and the hit points

    public void TouchToAttackTop(bool state)
    {
        // Passing false withdraws a press that Update has not used yet and leaves the last click
        // time as it was.
        TouchNormalTopPerformance = state;
        if (state) ClickTopTime = Time.time;
    }

    public void TouchToAttackBottom(bool state)
    {
        TouchNormalBottomPerformance = state;
        if (state) ClickBottomTime = Time.time;
    }

    public void ToggleChangeHitSound()
    {
        // Jump and hit sounds all go through this one source, so the switch silences them
        // together.
        if (PlayerAudio != null) PlayerAudio.mute = !PlayerAudio.mute;
    }

    /// <summary>The overclock has started: she raises her blade over whatever her legs are doing.</summary>
    public void OverclockPose()
    {
        var state = State(IrsaRig);
        if (state == null || !Has(IrsaRig!, OverclockAnimationName)) return;
        state.SetAnimation(1, OverclockAnimationName, false);
        // The empty animation fades track 1 out over 0.2 seconds, giving the upper body back to
        // track 0.
        state.AddEmptyAnimation(1, 0.2f, 0);
    }

    /// <summary>A Miss: the hurt plays over the current action on track 1 and fades out.</summary>
    public void PlayerInjuredBehaviour()
    {
        var state = State(IrsaRig);
        if (state == null || !Has(IrsaRig!, InjuredAnimationName)) return;
        // Shares track 1 with the overclock pose, so whichever of the two starts later replaces
        // the other.
        state.SetAnimation(1, InjuredAnimationName, false);
        state.AddEmptyAnimation(1, 0.2f, 0);
    }

    /// <summary>The entry animation has ended: the character stands on her own from here.</summary>
    public void DisableAnimatorWhenEnd()
    {
        // Each component is optional and skipped when absent. The physics body and collider are
        // enabled once the Animator is off, and the static shadow takes the place of her own.
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
        var body = GetComponent<Rigidbody2D>();
        if (body != null) body.enabled = true;
        var box = GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = true;
        ShowSprite(SelfShadow, false);
        ShowSprite(StaticShadow, true);
    }

    // The templates themselves stay as they are, so later copies still start active.
    public void UpBlueIrsaDisapper() => Hide(upGhosts);

    public void DownBlueIrsaDisapper() => Hide(downGhosts);

    /// <summary>
    /// Reaches only the ghosts made by GhostAttack; the lasting ghost is in neither list. Some may
    /// have been destroyed already, hence the check before hiding.
    /// </summary>
    private static void Hide(List<GameObject> live)
    {
        foreach (var g in live)
            if (!g.IsDestroyed) g.SetActive(false);
        live.Clear();
    }

    // Helpers

    private static void ShowSprite(GameObject? go, bool on)
    {
        if (go == null) return;
        // Showing also activates the object, but hiding only disables the sprite and leaves the
        // object active.
        if (on && !go.activeSelf) go.SetActive(true);
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.enabled = on;
    }

    private static bool PointHolding(GameObject? point, bool top)
    {
        // A point that is missing or has no HitPoint counts as not held, so Update goes on to the
        // single presses.
        var p = point != null ? point.GetComponent<HitPoint>() : null;
        if (p == null) return false;
        return top ? p.IsGettingTopHold : p.IsGettingBottomHold;
    }

    /// <summary>
    /// Null when the rig is unusable or track 0 is empty; it then matches none of the names Update
    /// compares it with.
    /// </summary>
    private string? CurrentAnimation => State(IrsaRig)?.GetCurrent(0)?.Animation.Name;

    private static AnimationState? State(SkeletonAnimation? rig) => rig != null && rig.valid ? rig.AnimationState : null;

    /// <summary>
    /// Checked before an animation is played by name, so a rig without it keeps what it is playing
    /// and the gap is logged once.
    /// </summary>
    private bool Has(SkeletonAnimation rig, string name)
    {
        if (rig.Skeleton.Data.FindAnimation(name) != null) return true;
        if (warnedMissing.Add(name)) Log.Warn($"{this}: rig \"{rig.Skeleton.Data.Name}\" has no animation \"{name}\"");
        return false;
    }

    private void Set(int track, string name, bool loop)
    {
        if (State(IrsaRig) is { } state && Has(IrsaRig!, name)) state.SetAnimation(track, name, loop);
    }

    private void Queue(int track, string name, bool loop)
    {
        if (State(IrsaRig) is { } state && Has(IrsaRig!, name)) state.AddAnimation(track, name, loop, 0);
    }

    private void Sound(AudioClip? clip)
    {
        if (PlayerAudio != null && clip != null) PlayerAudio.PlayOneShot(clip);
    }

    private bool AnyDown(IReadOnlyList<string> keys)
    {
        // One bound key is enough, and an empty list never counts as a press.
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }
}
