/*
 * Checks which animation the runner shows for key presses, touches, holds, hurts and the
 * overclock, and which rig and hit spark the stored choice gives her. The fixture builds stage and
 * player in a headless host; tests read track 0 for her action and track 1 for poses laid over it.
 * Tests that press keys call Settle first, so that the entry run is over. Holds and attack
 * requests show on the tracks only once the host is stepped. The missed-note test uses
 * StageControlHarness, as it needs a real note.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// The stage scene with the character and no chart: the tests drive the lanes with keys, and the hold flags
/// and the reach area directly, as the hit points would set them.
/// </summary>
public sealed class CharacterFixture : IDisposable
{
    public readonly HeadlessHost host = new(60);
    /// <summary>
    /// Stays null until LoadScene runs the registered builder at the end of the constructor.
    /// </summary>
    public StageSceneObjects scene = null!;

    public CharacterFixture(string? storedVariant = null, Action<Vantor.Engine.Storage.PlayerPrefs>? store = null)
    {
        // Preferences must be written before the scene loads, because the rig is chosen from them
        // while the player is built.
        if (storedVariant != null) host.Engine.PlayerPrefs.SetString("now_control_player", storedVariant);
        store?.Invoke(host.Engine.PlayerPrefs);
        host.Engine.SceneManager.Register("character_test", e => scene = PlayerBuilder.Build(e, StageScene.Build(e)));
        host.LoadScene("character_test");
    }

    public Runner Character => scene.Player.GetComponent<Runner>()!;
    public AnimationState State => Character.IrsaRig!.AnimationState;
    public string? Track0 => State.GetCurrent(0)?.Animation.Name;
    public RunSettings Settings => RunSettings.Of(host.Engine);

    /// <summary>
    /// The flag is only set here, so a test has to step the host before the runner reacts to it.
    /// </summary>
    public bool TopHeld { set => scene.Top.IsGettingTopHold = value; }
    public bool BottomHeld { set => scene.Bottom.IsGettingBottomHold = value; }
    public bool NoteInReach { set => scene.ReachJudge.ShouldHitUp1 = value; }

    /// <summary>Presses the keys in the next frame and steps that frame.</summary>
    public void Tap(params string[] keys)
    {
        // The press falls in the middle of the coming frame, not on its edge, and lasts one frame
        // length, so the release belongs to the frame after. Keys given together share the same
        // press time.
        var at = host.Now + host.FrameSeconds / 2;
        foreach (var k in keys) host.Input.Tap(at, k, host.FrameSeconds);
        host.Step();
    }

    /// <summary>Steps until track 0 plays <paramref name="name"/>; false after <paramref name="seconds"/>.</summary>
    public bool Reaches(string name, double seconds = 2) => host.RunUntil(() => Track0 == name, seconds);

    /// <summary>The track 0 animations in the order they play over <paramref name="seconds"/>, repeats folded.</summary>
    public List<string> Sequence(double seconds)
    {
        // Each sample is taken before the step, so the animation already playing comes first in
        // the list. One that returns after another is listed again, and an empty track adds
        // nothing.
        var seen = new List<string>();
        var end = host.Now + seconds;
        while (host.Now < end)
        {
            if (Track0 is { } n && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
            host.Step();
        }
        return seen;
    }

    /// <summary>
    /// The prefix is matched against the parent of each skeleton, since the ghost object carries
    /// the name. Templates are left out, so only ghosts spawned in play are counted, and Distinct
    /// keeps a ghost with several skeletons from counting twice.
    /// </summary>
    public GameObject[] Ghosts(string prefix) =>
        host.Engine.FindObjectsOfType<SkeletonAnimation>()
            .Select(r => r.transform.parent?.gameObject)
            .Where(g => g != null && g.name.StartsWith(prefix, StringComparison.Ordinal) && !g.IsTemplate)
            .Select(g => g!)
            .Distinct()
            .ToArray();

    /// <summary>Lets the entry run and the first queued run pass.</summary>
    public void Settle() => Assert.True(Reaches("run", 3), $"track 0 never reached the run (it plays {Track0})");

    public void Dispose() => host.Dispose();
}

public class CharacterTests
{
    /// <summary>
    /// Any of these four may answer an ordinary press, so tests ask for membership and not for one
    /// name.
    /// </summary>
    private static readonly string[] Ordinary = ["attack_1", "attack_2", "attack_3", "attack_4"];

    [Theory]
    [InlineData("Irsa·Dovrik", "irsa_dovrik")]
    [InlineData("Irsa·Vell", "irsa_vell")]
    [InlineData("Irsa·Quen", "irsa_quen")]
    // The first-run value names no variant: the id stays as it was.
    [InlineData("Vell", "irsa_quen")]
    public void The_stored_variant_chooses_the_rig_and_its_ghosts(string stored, string id)
    {
        using var f = new CharacterFixture(stored);
        var c = f.Character;
        Assert.Equal(id, f.Settings.NowControlPlayer);
        // The same id forms the rig path and both ghost names, so a wrong id shows in all of them.
        Assert.Equal("Rigwork/" + id + "_rigwork", c.IrsaRig!.skeletonDataPath);
        Assert.Same(f.scene.Player.transform, c.IrsaRig.transform.parent);
        Assert.Equal("up_blue_" + id + "_rigwork", c.UpBlueIrsaRig!.name);
        Assert.Equal("down_blue_" + id + "_rigwork", c.DownBlueIrsaRig!.name);
        Assert.Equal("Rigwork/down_blue_" + id + "_rigwork", c.DownBlueIrsaRig.GetComponentInChildren<SkeletonAnimation>(true)!.skeletonDataPath);
    }

    [Fact]
    public void The_entry_run_ends_on_the_ground_with_her_body_on_and_the_fixed_shadow_shown()
    {
        using var f = new CharacterFixture();
        var p = f.scene.Player;
        // Her entry starts beyond x -10 and has to end at exactly x -6.5.
        Assert.True(p.transform.position.X < -10f, "she starts off the left edge");
        Assert.False(p.GetComponent<BoxCollider2D>()!.enabled);
        f.host.StepSeconds(1.2);
        Assert.Equal(new Vector3(-6.5f, -0.8f, 0), p.transform.position);
        // With the animator off, the entry animation no longer drives her, and only then are her
        // collider and body switched on.
        Assert.False(p.GetComponent<Vantor.Engine.Animation.Animator>()!.enabled);
        Assert.True(p.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(p.GetComponent<Rigidbody2D>()!.enabled);
        Assert.False(f.Character.SelfShadow!.GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(f.Character.StaticShadow!.GetComponent<SpriteRenderer>()!.isVisible);
        Assert.Equal("run", f.Track0);
    }

    [Fact]
    public void Up_with_no_note_in_reach_jumps_and_falls_back_to_the_run_and_down_in_the_air_attacks_downward()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.Tap("a");
        // Tap has already stepped the frame of the press, so the jump is the first entry.
        Assert.Equal(["jump", "falling", "run"], f.Sequence(1.2));

        f.Tap("s");
        Assert.Equal("jump", f.Track0);
        // The key comes straight after the jump, while she is in the air; on the ground the same
        // lane gives an ordinary attack.
        f.Tap("j");
        Assert.Equal("attack_down", f.Track0);
        Assert.Equal("run", f.Sequence(1).Last());
    }

    [Fact]
    public void Up_with_a_note_in_reach_attacks_first_from_the_ground_then_overhead_and_down_brings_her_down()
    {
        using var f = new CharacterFixture();
        f.Settle();
        // The flag stays set for the rest of the test and turns an up press from a jump into an
        // attack.
        f.NoteInReach = true;
        f.Tap("d");
        Assert.Equal("attack_up", f.Track0);
        // 0.2 s is short enough that she has not landed, which is why the second up press gives an
        // overhead attack.
        f.host.StepSeconds(0.2);
        f.Tap("f");
        Assert.Contains(f.Track0, Ordinary.Select(a => a + "_overhead"));
        f.host.StepSeconds(0.2);
        // Still in the air after the first upward attack: the down press is the downward attack.
        f.Tap("k");
        Assert.Equal("attack_down", f.Track0);
        f.Settle();
        // Back on the ground running, a down press is an ordinary attack.
        f.Tap("l");
        Assert.Contains(f.Track0, Ordinary);
    }

    [Fact]
    public void Both_lanes_at_once_give_one_two_lane_attack()
    {
        using var f = new CharacterFixture();
        f.Settle();
        // Both presses carry the same time, so they fall within the two-lane window.
        f.Tap("a", "h");
        var c = f.Character;
        Assert.Equal("attack_double", f.Track0);
        // One attack has to use up both requests, or a single attack would follow it.
        Assert.False(c.TouchNormalTopPerformance || c.TouchNormalBottomPerformance);

        // The same two request times again (as auto-play leaves them) make no second two-lane attack.
        f.Settle();
        // Only the requests are raised; the click times stay those of the pair already played. The
        // requests are therefore served singly, top first, and the bottom one finds her in the air
        // a frame later.
        c.TouchNormalTopPerformance = c.TouchNormalBottomPerformance = true;
        f.host.Step();
        Assert.Equal("jump", f.Track0);
        Assert.True(c.TouchNormalBottomPerformance, "the bottom request waits for the next frame");
        f.host.Step();
        Assert.Equal("attack_down", f.Track0);
    }

    [Fact]
    public void Requests_far_apart_are_two_single_attacks()
    {
        using var f = new CharacterFixture();
        f.Settle();
        var c = f.Character;
        var now = f.host.Engine.Time.time;
        c.TouchNormalTopPerformance = c.TouchNormalBottomPerformance = true;
        // The gap is the two-lane window plus 0.01 s, just outside it, so the top request is
        // served alone as a jump.
        c.ClickTopTime = now - c.DoubleAttackJudgeTime - 0.01f;
        c.ClickBottomTime = now;
        f.host.Step();
        Assert.Equal("jump", f.Track0);
    }

    [Fact]
    public void A_top_hold_keeps_its_loop_while_a_lower_ghost_attacks_and_falls_back_to_the_run_when_it_ends()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.TopHeld = true;
        f.host.Step();
        Assert.Equal("hold_top_loop", f.Track0);

        f.Tap("h");
        Assert.Equal("hold_top_loop", f.Track0);
        // The ghost has taken the press, so no request is left to start an attack when the hold
        // ends.
        Assert.False(f.Character.TouchNormalBottomPerformance);
        var ghost = Assert.Single(f.Ghosts("down_blue_"));
        Assert.True(ghost.GetComponent<Vantor.Engine.Animation.Animator>()!.enabled);
        Assert.Contains(ghost.GetComponentInChildren<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!.Animation.Name, Ordinary);
        // The extra 0.1 s leaves a margin past the ghost's lifetime before it must be gone.
        f.host.StepSeconds(PlayerBuilder.GhostSeconds + 0.1);
        Assert.Empty(f.Ghosts("down_blue_"));

        // An up press during the hold waits and is served once the hold ends.
        f.Tap("a");
        Assert.Equal("hold_top_loop", f.Track0);
        f.TopHeld = false;
        f.host.Step();
        Assert.Equal("jump", f.Track0);
    }

    [Fact]
    public void A_top_hold_ending_falls_then_runs()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.TopHeld = true;
        f.host.Step();
        // No step follows the release, so the sequence still sees the hold loop as its first
        // entry.
        f.TopHeld = false;
        Assert.Equal(["hold_top_loop", "falling", "run"], f.Sequence(1));
    }

    [Fact]
    public void Both_holds_make_one_lasting_lower_ghost_until_the_bottom_hold_ends()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.TopHeld = true;
        f.BottomHeld = true;
        // A whole second of both holds would show if a new ghost were spawned again and again;
        // exactly one must exist.
        f.host.StepSeconds(1);
        var ghost = Assert.Single(f.Ghosts("down_blue_"));
        Assert.Same(ghost, f.Character.TempBlueGhostWhenGettingHold);
        // The ghost object sits 1.5 below her while its skeleton is at her own height, so both
        // positions are checked.
        Assert.Equal(new Vector3(-6.5f, -2.3f, 0), ghost.transform.position);
        // The lower ghost's figure stands where she does.
        Assert.Equal(-0.8f, ghost.GetComponentInChildren<SkeletonAnimation>()!.transform.position.Y, 4);

        f.BottomHeld = false;
        f.host.Step(2);
        Assert.Empty(f.Ghosts("down_blue_"));
        Assert.Null(f.Character.TempBlueGhostWhenGettingHold);
        Assert.Equal("hold_top_loop", f.Track0);
    }

    [Fact]
    public void A_bottom_hold_plays_its_loop_an_upper_ghost_takes_up_presses_and_the_run_returns_after()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.BottomHeld = true;
        f.host.Step();
        Assert.Equal("hold_bottom_loop", f.Track0);
        // The up press goes to an upper ghost, so her own track must keep the bottom loop.
        f.Tap("s");
        Assert.Equal("hold_bottom_loop", f.Track0);
        var ghost = Assert.Single(f.Ghosts("up_blue_"));
        Assert.Equal(2.2f, ghost.transform.position.Y, 4);
        f.BottomHeld = false;
        f.host.Step();
        Assert.Equal("run", f.Track0);
    }

    [Fact]
    public void Hurt_plays_over_the_action_on_its_own_track_and_fades_out()
    {
        using var f = new CharacterFixture();
        f.Settle();
        f.Tap("a");
        f.Character.PlayerInjuredBehaviour();
        // No step lies between the call and this check, so the hurt has to be set on track 1 at
        // once, leaving the jump on track 0.
        Assert.Equal("hurt", f.State.GetCurrent(1)!.Animation.Name);
        Assert.Equal("jump", f.Track0);
        // A faded track may be cleared or may hold an empty animation, so either counts as the
        // end.
        Assert.True(f.host.RunUntil(() => f.State.GetCurrent(1) is null or { IsEmptyAnimation: true }, 1), "the hurt never faded out");
    }

    [Fact]
    public void The_overclock_raises_her_blade_once_over_the_run()
    {
        using var f = new CharacterFixture();
        f.Settle();
        var keeper = new GameObject(f.host.Engine, "keeper").AddComponent<ScoreKeeper>();
        // The keeper is disabled so that the test alone decides when the overclock is on.
        keeper.enabled = false;
        f.Character.Keeper = keeper;
        keeper.IsInOverclock = true;
        f.host.Step();
        Assert.Equal(("overclock", "run"), (f.State.GetCurrent(1)!.Animation.Name, f.Track0));
        Assert.True(f.host.RunUntil(() => f.State.GetCurrent(1) is null or { IsEmptyAnimation: true }, 1.5), "the pose never ended");
        // Still in the overclock: the pose is not played again.
        f.host.StepSeconds(0.3);
        // The flag is still true here, so the pose must follow the change into the overclock and
        // not the flag itself.
        Assert.True(f.State.GetCurrent(1) is null or { IsEmptyAnimation: true });
    }

    [Theory]
    // An open member runs as herself, her hits spark in her colour; a locked one leaves the main character's variant.
    [InlineData("mavi", "0", "mavi", "Rigwork/fx_hit_mavi_rigwork")]
    [InlineData("kesh", "1", "irsa_vell", "Rigwork/fx_hit_rigwork")]
    [InlineData("irsa", "0", "irsa_vell", "Rigwork/fx_hit_rigwork")]
    public void The_chosen_member_picks_the_runner_and_its_hit_spark(string member, string locked, string runner, string spark)
    {
        using var f = new CharacterFixture("Irsa·Vell", p =>
        {
            p.SetString("MemberName", member);
            // The same lock value goes to both member entries, so a row need not say which entry
            // belongs to its member.
            p.SetString("member_1_isLock", locked);
            p.SetString("member_3_isLock", locked);
        });
        Assert.Equal(("Rigwork/" + runner + "_rigwork", runner), (f.Character.IrsaRig!.skeletonDataPath, f.Settings.NowControlPlayer));
        Assert.Equal(spark, f.scene.Top.HitEffect!.GetComponent<SkeletonAnimation>()!.skeletonDataPath);
    }

    [Fact]
    public void A_note_that_gets_past_the_hit_point_hurts_her()
    {
        using var h = new StageControlHarness();
        h.Add("Ball", 0.5, 1);
        var character = h.Engine.FindObjectOfType<Runner>()!;
        var state = character.IrsaRig!.AnimationState;
        var hurts = 0;
        // Counting starts on track 1 catches a hurt that is played twice, which looking at the
        // current animation would miss. The handler is attached before any frame is stepped in
        // this test.
        state.Start += e => { if (e.TrackIndex == 1 && e.Animation.Name == "hurt") hurts++; };
        // No key is pressed, so the note passes the hit point and is judged a miss.
        Assert.True(h.host.RunUntil(() => h.judgements.Any(j => j.result == JudgementResult.Miss), 6), "the note was never missed");
        Assert.Equal(1, hurts);
    }

    [Fact]
    public void Hit_sound_toggle_and_touch_requests()
    {
        using var f = new CharacterFixture();
        f.Settle();
        var c = f.Character;
        c.ToggleChangeHitSound();
        Assert.True(c.PlayerAudio!.mute);
        c.ToggleChangeHitSound();
        Assert.False(c.PlayerAudio.mute);

        c.TouchToAttackBottom(true);
        // A touch records the time of its request at once, as the two-lane check compares these
        // times.
        Assert.Equal(f.host.Engine.Time.time, c.ClickBottomTime);
        // Letting go before the next step withdraws the request, so she keeps running; the touch
        // below is still down when the frame is stepped and becomes an attack.
        c.TouchToAttackBottom(false);
        f.host.Step();
        Assert.Equal("run", f.Track0);
        c.TouchToAttackBottom(true);
        f.host.Step();
        Assert.Contains(f.Track0, Ordinary);
    }
}
