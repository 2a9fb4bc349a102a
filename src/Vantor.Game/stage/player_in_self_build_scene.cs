/*
 * Turns lane presses and hold states into character animation, sound and ghost copies. Awake picks
 * the variant's rig and ghost templates, Start begins the run loop, and Update then decides once a
 * frame. Presses arrive as pending flags with a time, set by keys in Update, by the touch methods
 * or by the hit points in auto-play, and the action that answers a press clears its flag. Hold
 * state is read from the two hit points and comes before ordinary attacks. Track 0 carries the
 * current action, and its animation name serves as the state that later decisions read; track 1
 * carries only the hurt reaction.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// The controlled character: turns each lane's presses into a visible action (upward attack or jump, downward
/// attack, two-lane attack, hold loops, a hurt reaction on every Miss). When both lanes are busy a blue ghost
/// performs the second action. Presentation only: the hit points judge, the character never does.
/// </summary>
public sealed class player_in_self_build_scene : GameBehaviour, IStageCharacter
{
    public static readonly Vector3 GroundPosition = new(-6.5f, -0.8f, 0);
    public static readonly Vector3 AirPosition = new(-6.5f, 2.2f, 0);
    public static readonly Vector3 LastingGhostPosition = new(-6.5f, -2.3f, 0);

    /// <summary>The stored variant names and the ids their resources go by.</summary>
    private static readonly (string stored, string id)[] Variants =
    [
        ("Irsa·Vell", "irsa_vell"), ("Irsa·Quen", "irsa_quen"), ("Irsa·Dovrik", "irsa_dovrik"),
    ];

    public SkeletonAnimation? irsa_rig;
    public GameObject? up_blue_irsa_rig, down_blue_irsa_rig;
    public GameObject? top_point, bottom_point;
    public string run_animation_name = "run";
    public string injured_animation_name = "hurt";
    public string jump_animation_name = "jump";
    public string falling_animation_name = "falling";
    public string attack_up_animation_name = "attack_up";
    public string attack_down_animation_name = "attack_down";
    /// <summary>
    /// Needs at least one entry, because RandomAttack indexes into it. The main rig should also
    /// have each name with "_overhead" added, which UpwardAttack plays for repeated upper hits.
    /// </summary>
    public string[] attack_routine_animation_name = ["attack_1", "attack_2", "attack_3", "attack_4"];
    public string attack_double_animation_name = "attack_double";
    public string attack_top_xue_qing_loop_animation_name = "hold_top_loop";
    public string attack_bottom_xue_qing_loop_animation_name = "hold_bottom_loop";
    public GameObject? self_shadow, static_shadow;
    public GameObject? should_hit_up_judge;
    public AudioSource? player_audio;
    public AudioClip? jump_audio_clip, hit_up_audio_clip, hit_down_audio_clip;
    public bool touch_normal_top_performance;
    public bool touch_normal_bottom_performance;
    public float click_top_time;
    public float click_bottom_time;
    /// <summary>
    /// The later press time of the last double attack. Update compares it exactly with both click
    /// times, which works because Math.Max hands back one of them unchanged.
    /// </summary>
    public float last_double_attack_time;
    /// <summary>
    /// Largest gap in seconds between two presses of a double attack, itself excluded: presses at
    /// 10.00 and 10.06 pair up, presses 0.2 apart do not.
    /// </summary>
    public float double_attack_judge_time = 0.1f;
    /// <summary>
    /// True while the next upper hit counts as the first since running. Seeing the run animation or
    /// attacking downward sets it; the first upper hit clears it.
    /// </summary>
    public bool is_frist_jump_attack;
    /// <summary>
    /// The lower ghost that stays while both lanes are held. Null means none is shown, which Update
    /// checks so that it makes one and not one per frame.
    /// </summary>
    public GameObject? temp_blue_ghost_when_getting_xue_qing;
    public bool is_in_tutorial_scene;
    public SkeletonAnimation? irsa_quen_rig_in_tutorial;
    public bool should_move_root;

    /// <summary>Ghost copies made for attacks that still exist, upper and lower.</summary>
    private readonly List<GameObject> upGhosts = new(), downGhosts = new();
    // Fixed seed: a headless run shows the same attacks every time.
    private readonly Random random = new(20);
    /// <summary>
    /// Names already warned about, shared by the main rig and the ghosts, so a name missing from
    /// several rigs is logged once.
    /// </summary>
    private readonly HashSet<string> warnedMissing = new(StringComparer.Ordinal);

    /// <summary>
    /// The public names are fields, and a field cannot implement an interface property, so these
    /// forward to them; the hit points write presses through here.
    /// </summary>
    bool IStageCharacter.touch_normal_top_performance { get => touch_normal_top_performance; set => touch_normal_top_performance = value; }
    bool IStageCharacter.touch_normal_bottom_performance { get => touch_normal_bottom_performance; set => touch_normal_bottom_performance = value; }
    float IStageCharacter.click_top_time { get => click_top_time; set => click_top_time = value; }
    float IStageCharacter.click_bottom_time { get => click_bottom_time; set => click_bottom_time = value; }

    /// <summary>Resource path of a variant's rig ("Rigwork/irsa_quen_rigwork").</summary>
    public static string RigPath(string id) => "Rigwork/" + id + "_rigwork";

    public static string UpGhostPath(string id) => "Rigwork/up_blue_" + id + "_rigwork";

    public static string DownGhostPath(string id) => "Rigwork/down_blue_" + id + "_rigwork";

    /// <summary>The variant id a stored "now_control_player" names, or null when it names none.</summary>
    public static string? VariantId(string stored)
    {
        foreach (var (s, id) in Variants)
            if (s == stored) return id;
        return null;
    }

    protected override void Awake()
    {
        var s = Settings;
        // A stored name that matches no variant leaves the current setting in force; "Irsa·Quen"
        // changes it to "irsa_quen".
        if (VariantId(PlayerPrefs.GetString("now_control_player")) is { } chosen) s.now_control_player = chosen;
        var id = s.now_control_player;
        if (is_in_tutorial_scene)
        {
            // The tutorial uses the rig assigned to it, while the ghosts below still follow the
            // chosen variant.
            irsa_rig = irsa_quen_rig_in_tutorial;
        }
        else
        {
            var template = Resources.Load<GameObject>(RigPath(id));
            // Without a template, irsa_rig keeps whatever was assigned before, possibly null; the
            // helpers then skip its animations.
            if (template != null) irsa_rig = Instantiate(template, transform).GetComponentInChildren<SkeletonAnimation>();
        }
        up_blue_irsa_rig = Resources.Load<GameObject>(UpGhostPath(id));
        down_blue_irsa_rig = Resources.Load<GameObject>(DownGhostPath(id));
    }

    protected override void Start()
    {
        player_audio = GetComponent<AudioSource>();
        var state = State(irsa_rig);
        if (state != null && Has(irsa_rig!, run_animation_name)) state.AddAnimation(0, run_animation_name, true, 1f);
    }

    protected override void Update()
    {
        var s = Settings;
        var now = Time.time;
        if (AnyDown(s.keycode_control_to_up))
        {
            touch_normal_top_performance = true;
            click_top_time = now;
        }
        if (AnyDown(s.keycode_control_to_down))
        {
            touch_normal_bottom_performance = true;
            click_bottom_time = now;
        }

        // Read once, so that the whole frame decides on the same hold state. A held upper lane
        // wins over a held lower one.
        var topHeld = PointHolding(top_point, top: true);
        var bottomHeld = PointHolding(bottom_point, top: false);
        if (topHeld)
        {
            if (should_move_root) transform.position = AirPosition;
            // Only on entering the hold: setting the loop again each frame would restart it and
            // repeat the hit sound.
            if (CurrentAnimation != attack_top_xue_qing_loop_animation_name)
            {
                Set(0, attack_top_xue_qing_loop_animation_name, true);
                Sound(hit_up_audio_clip);
            }
            if (bottomHeld)
            {
                // The character is busy in the upper lane, so a ghost stands in for the lower hold
                // until either lane ends.
                if (temp_blue_ghost_when_getting_xue_qing == null && down_blue_irsa_rig != null)
                    temp_blue_ghost_when_getting_xue_qing = Instantiate(down_blue_irsa_rig, LastingGhostPosition, Vector3.Zero);
            }
            else DropLastingGhost();
            // A tap in the other lane goes to a short-lived ghost, leaving the hold loop on the
            // character unbroken.
            if (touch_normal_bottom_performance)
            {
                GhostAttack(down_blue_irsa_rig, downGhosts);
                touch_normal_bottom_performance = false;
            }
            return;
        }
        if (bottomHeld)
        {
            if (should_move_root) transform.position = GroundPosition;
            if (CurrentAnimation != attack_bottom_xue_qing_loop_animation_name)
            {
                Set(0, attack_bottom_xue_qing_loop_animation_name, true);
                Sound(hit_down_audio_clip);
            }
            DropLastingGhost();
            if (touch_normal_top_performance)
            {
                GhostAttack(up_blue_irsa_rig, upGhosts);
                touch_normal_top_performance = false;
            }
            return;
        }

        // Reached only when neither lane is held. The steps below first leave a finished hold
        // loop, then let a pending press replace that transition.
        DropLastingGhost();
        var current = CurrentAnimation;
        if (current == run_animation_name)
        {
            is_frist_jump_attack = true;
        }
        else if (current == attack_top_xue_qing_loop_animation_name)
        {
            Set(0, falling_animation_name, false);
            Queue(0, run_animation_name, true);
        }
        else if (current == attack_bottom_xue_qing_loop_animation_name)
        {
            Set(0, run_animation_name, true);
        }

        if (touch_normal_top_performance)
        {
            // Both flags must be pending in the same Update, since a lone press is acted on at
            // once. If the times do not pair, the upward attack plays now and the lower flag waits
            // for the next frame.
            if (touch_normal_bottom_performance
                && last_double_attack_time != click_top_time && last_double_attack_time != click_bottom_time
                && Math.Abs(click_top_time - click_bottom_time) < double_attack_judge_time)
            {
                DoubleAttack();
                touch_normal_top_performance = touch_normal_bottom_performance = false;
                last_double_attack_time = Math.Max(click_top_time, click_bottom_time);
                return;
            }
            UpwardAttack();
            touch_normal_top_performance = false;
        }
        else if (touch_normal_bottom_performance)
        {
            DownwardAttack();
            touch_normal_bottom_performance = false;
        }
    }

    // Actions

    private void UpwardAttack()
    {
        // A missing judge object or component counts as nothing within reach, so the press becomes
        // a plain jump.
        var reach = should_hit_up_judge != null ? should_hit_up_judge.GetComponent<should_hit_up_judge>() : null;
        if (reach != null && reach.should_hit_up_1)
        {
            if (is_frist_jump_attack)
            {
                // The first upper hit after running uses attack_up; further ones before the next
                // run or downward attack use a random overhead variant such as
                // "attack_2_overhead".
                Set(0, attack_up_animation_name, false);
                is_frist_jump_attack = false;
            }
            else Set(0, RandomAttack() + "_overhead", false);
            Queue(0, run_animation_name, true);
            Sound(hit_up_audio_clip);
            return;
        }
        Set(0, jump_animation_name, false);
        // The order matters: each call queues behind the last, giving jump, then falling, then the
        // run loop.
        Queue(0, falling_animation_name, false);
        Queue(0, run_animation_name, true);
        Sound(jump_audio_clip);
    }

    private void DownwardAttack()
    {
        var current = CurrentAnimation;
        // An upper hit plays neither jump nor falling, so the cleared first-attack flag is what
        // reveals that the character is still up.
        var fromAir = current == jump_animation_name || current == falling_animation_name || !is_frist_jump_attack;
        Set(0, fromAir ? attack_down_animation_name : RandomAttack(), false);
        Queue(0, run_animation_name, true);
        Sound(hit_down_audio_clip);
        if (should_move_root) transform.position = GroundPosition;
        is_frist_jump_attack = true;
    }

    private void DoubleAttack()
    {
        Set(0, attack_double_animation_name, false);
        Queue(0, run_animation_name, true);
        Sound(hit_up_audio_clip);
    }

    private void GhostAttack(GameObject? template, List<GameObject> live)
    {
        if (template == null) return;
        var ghost = Instantiate(template);
        var animator = ghost.GetComponentInChildren<Animator>(true);
        // Switched on for the copy only. The lasting ghost comes from the same lower template but
        // skips this, and DropLastingGhost removes it.
        if (animator != null) animator.enabled = true;
        var removal = ghost.GetComponentInChildren<destory_object_itself>(true);
        if (removal != null) removal.enabled = true;
        var rig = ghost.GetComponentInChildren<SkeletonAnimation>(true);
        if (rig != null && State(rig) is { } state)
        {
            var attack = RandomAttack();
            if (Has(rig, attack)) state.SetAnimation(0, attack, false);
        }
        // Drops ghosts already destroyed, so the list does not grow with each attack.
        live.RemoveAll(g => g.IsDestroyed);
        live.Add(ghost);
    }

    /// <summary>
    /// The upper bound of Next is exclusive: four names give indexes 0 to 3. An empty array would
    /// throw.
    /// </summary>
    private string RandomAttack() => attack_routine_animation_name[random.Next(attack_routine_animation_name.Length)];

    /// <summary>
    /// Runs on most frames without a double hold, so it must be harmless when no ghost exists.
    /// Clearing the field lets the next double hold make a new one.
    /// </summary>
    private void DropLastingGhost()
    {
        if (temp_blue_ghost_when_getting_xue_qing == null) return;
        Destroy(temp_blue_ghost_when_getting_xue_qing);
        temp_blue_ghost_when_getting_xue_qing = null;
    }

    // Operations bound to controls, animation events and the hit points

    public void touch_to_attack_top(bool state)
    {
        // Passing false withdraws a press not yet acted on and leaves its last time as it was.
        touch_normal_top_performance = state;
        if (state) click_top_time = Time.time;
    }

    public void touch_to_attack_bottom(bool state)
    {
        touch_normal_bottom_performance = state;
        if (state) click_bottom_time = Time.time;
    }

    public void toggle_change_hit_sound()
    {
        if (player_audio != null) player_audio.mute = !player_audio.mute;
    }

    /// <summary>A Miss: the hurt plays over the current action on track 1 and fades out.</summary>
    public void player_injured_behaviour()
    {
        var state = State(irsa_rig);
        if (state == null || !Has(irsa_rig!, injured_animation_name)) return;
        // Kept off track 0 because CurrentAnimation reads that track: a Miss during a hold neither
        // restarts the loop nor changes the next attack.
        state.SetAnimation(1, injured_animation_name, false);
        state.AddEmptyAnimation(1, 0.2f, 0);
    }

    /// <summary>The entry animation has ended: the character stands on her own from here.</summary>
    public void disable_animator_when_end()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
        var body = GetComponent<Rigidbody2D>();
        if (body != null) body.enabled = true;
        var box = GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = true;
        ShowSprite(self_shadow, false);
        ShowSprite(static_shadow, true);
    }

    // The templates themselves stay as they are, so later copies still start active.
    public void up_blue_irsa_disapper() => Hide(upGhosts);

    public void down_blue_irsa_disapper() => Hide(downGhosts);

    /// <summary>
    /// Hides the copies without destroying them, then forgets them, so a second call touches only
    /// ghosts made since.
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
        // Turning on also activates the object, as an enabled sprite on an inactive object would
        // not show. Turning off leaves the object active.
        if (on && !go.activeSelf) go.SetActive(true);
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.enabled = on;
    }

    /// <summary>
    /// A hit point sets only the flag matching its own object name, so top_point must be the one
    /// named "TopPoint". A missing point reads as not held.
    /// </summary>
    private static bool PointHolding(GameObject? point, bool top)
    {
        var p = point != null ? point.GetComponent<point_in_self_build_scene>() : null;
        if (p == null) return false;
        return top ? p.is_getting_top_xue_qing : p.is_getting_bottom_xue_qing;
    }

    /// <summary>
    /// Null when the rig is unusable or track 0 is empty; null equals none of the animation names,
    /// so Update then takes no transition.
    /// </summary>
    private string? CurrentAnimation => State(irsa_rig)?.GetCurrent(0)?.Animation.Name;

    private static AnimationState? State(SkeletonAnimation? rig) => rig != null && rig.valid ? rig.AnimationState : null;

    private bool Has(SkeletonAnimation rig, string name)
    {
        if (rig.Skeleton.Data.FindAnimation(name) != null) return true;
        if (warnedMissing.Add(name)) Log.Warn($"{this}: rig \"{rig.Skeleton.Data.Name}\" has no animation \"{name}\"");
        return false;
    }

    private void Set(int track, string name, bool loop)
    {
        // A missing animation leaves the track as it was, so the character goes on with what it
        // was playing.
        if (State(irsa_rig) is { } state && Has(irsa_rig!, name)) state.SetAnimation(track, name, loop);
    }

    private void Queue(int track, string name, bool loop)
    {
        if (State(irsa_rig) is { } state && Has(irsa_rig!, name)) state.AddAnimation(track, name, loop, 0);
    }

    private void Sound(AudioClip? clip)
    {
        if (player_audio != null && clip != null) player_audio.PlayOneShot(clip);
    }

    private bool AnyDown(List<string> keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }
}
