/*
 * Tests skeletal rigs from JSON text to drawn quads: parsing, playing and mixing animations on
 * tracks, skins, the components that run on the game clock, and loading through Resources. The
 * plain tests take a Skeleton and an AnimationState from Setup and advance them with Run, which
 * must update the state, apply it to the skeleton and then compute world transforms, in that
 * order. The component tests let a HeadlessHost do this, so time there is counted in steps of
 * 1/fps seconds. Nearly all expected angles and offsets follow from the small TestRig, while
 * ShippedRigTests plays the real rigs when they are present.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;

namespace Vantor.Engine.Tests.Rigs;

/// <summary>
/// With "swing" the arm turns 90° per second, and with "run" the root rises 2 units per second for
/// 0.5 s. An expected pose is therefore the time played times one of these rates, times the share
/// of the mix.
/// </summary>
public class RigTests
{
    // arm hangs off root at x 1; hand off arm at x 1. "swing" turns the arm 0→90° over 1 s.
    internal const string TestRig = """
    {
      "format": "vantor-rig 1",
      "bones": [
        { "name": "hand", "parent": "arm", "x": 1 },
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1 }
      ],
      "parts": [
        { "name": "body", "bone": "root", "order": 2, "attachment": "body" },
        { "name": "arm", "bone": "arm", "order": 1, "attachment": "arm" },
        { "name": "fx", "bone": "hand", "order": 3, "attachment": null }
      ],
      "skins": {
        "default": {
          "body": { "body": { "image": "R/body", "width": 2, "height": 1 } },
          "arm": { "arm": { "image": "R/arm", "x": 0.5, "width": 1, "height": 0.2 } },
          "fx": { "flash": { "image": "R/flash", "width": 1, "height": 1 } }
        },
        "gold": { "body": { "body": { "image": "R/body_gold", "width": 2, "height": 1 } } }
      },
      "animations": {
        "swing": { "duration": 1, "bones": { "arm": { "rotate": [ {"t": 0, "v": 0}, {"t": 1, "v": 90} ] } },
                   "events": [ { "t": 0.5, "name": "hit" } ] },
        "run": { "duration": 0.5, "bones": { "root": { "translate": [ {"t": 0, "x": 0, "y": 0}, {"t": 0.5, "x": 0, "y": 1} ] } },
                 "events": [ { "t": 0, "name": "step" } ] },
        "hurt": { "duration": 0.4, "bones": { "hand": { "rotate": [ {"t": 0, "v": 40} ] } },
                  "parts": { "fx": { "attachment": [ {"t": 0, "name": "flash"}, {"t": 0.3, "name": null} ],
                                     "color": [ {"t": 0, "c": "#FF0000FF"} ] } } }
      }
    }
    """;

    /// <summary>
    /// Parses again on each call, so a test that changes its rig data cannot affect another.
    /// </summary>
    internal static RigData Rig() => RigJson.Parse(TestRig, "test");

    /// <summary>
    /// The log records callbacks in the order they arrive, with the entry printed as its animation
    /// name. A defaultMix of 0 makes animations switch at once; a larger one makes them blend over
    /// that many seconds.
    /// </summary>
    private static (Skeleton sk, AnimationState st, List<string> log) Setup(float defaultMix = 0)
    {
        var rig = Rig();
        var sk = new Skeleton(rig);
        var st = new AnimationState(new AnimationStateData(rig) { DefaultMix = defaultMix });
        var log = new List<string>();
        st.Start += e => log.Add("start " + e);
        st.Interrupt += e => log.Add("interrupt " + e);
        st.End += e => log.Add("end " + e);
        st.Complete += e => log.Add("complete " + e);
        st.Event += (e, ev) => log.Add($"event {e} {ev.Name}");
        return (sk, st, log);
    }

    /// <summary>Advances in 0.1 s steps, posing after each, as the frame system does.</summary>
    private static void Run(AnimationState st, Skeleton sk, float seconds, float step = 0.1f)
    {
        // Adding up 0.1f is inexact, so t can end just below the target. The small margin prevents
        // an extra step then, and 0.9 s stays nine steps.
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            st.Update(step);
            st.Apply(sk);
            sk.UpdateWorldTransform();
        }
    }

    /// <summary>
    /// Null when nothing is on the track, so a test can compare against a name without checking for
    /// an entry first.
    /// </summary>
    private static string? Name(AnimationState st, int track) => st.GetCurrent(track)?.Animation.Name;

    [Fact]
    public void ParsesBonesParentFirstAndPartsInDrawOrder()
    {
        var rig = Rig();
        // The JSON lists hand before its parent arm and before root. World transforms are built
        // from the parent down, so the parser has to sort the bones.
        Assert.Equal(new[] { "root", "arm", "hand" }, rig.Bones.Select(b => b.Name));
        Assert.Equal(new[] { "arm", "body", "fx" }, rig.DrawOrder.Select(p => p.Name));
        var sk = new Skeleton(rig);
        // Root at 0, arm 1 further and hand 1 further again give 2. The new skeleton already has
        // world positions, without a call to UpdateWorldTransform.
        Assert.Equal(2f, sk.FindBone("hand")!.WorldX, 4);
        Assert.Null(sk.FindSlot("fx")!.Attachment);
    }

    [Fact]
    public void QueuedAnimationFollowsAtTheEndAndEventsComeInOrder()
    {
        var (sk, st, log) = Setup();
        st.SetAnimation(0, "swing", false);
        // With a delay of 0 and no mix, run is due exactly when swing ends, at 1 s.
        st.AddAnimation(0, "run", true, 0);
        Run(st, sk, 0.9f);
        Assert.Equal("swing", Name(st, 0));
        // 0.9 s at 90° per second is 81°.
        Assert.Equal(81f, sk.FindBone("arm")!.Rotation, 3);
        Run(st, sk, 0.2f);
        Assert.Equal("run", Name(st, 0));
        // Run has no keys for the arm, so the arm must return to its set-up angle and not stay
        // where swing left it.
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);
        Assert.Equal(new[]
        {
            "start swing", "event swing hit", "complete swing", "interrupt swing", "end swing", "start run", "event run step",
        }, log);
        // The 0.1 s past the hand-over carried into run.
        Assert.Equal(0.1f, st.GetCurrent(0)!.TrackTime, 4);
        // 0.1 s into run's 0.5 s rise of 1 unit is 0.2.
        Assert.Equal(0.2f, sk.FindBone("root")!.Y, 3);
    }

    [Fact]
    public void QueuedAnimationStartsOneMixEarlyAndBlendsIn()
    {
        var (sk, st, log) = Setup(defaultMix: 0.2f);
        st.SetAnimation(0, "swing", false);
        st.AddAnimation(0, "run", true, 0);
        // A queued delay of 0 is turned into a time on the previous entry: 1 s of swing less the
        // 0.2 s mix gives 0.8.
        Assert.Equal(0.8f, st.GetCurrent(0)!.Next!.Delay, 4);
        Run(st, sk, 0.9f);
        var run = st.GetCurrent(0)!;
        Assert.Equal("run", run.Animation.Name);
        Assert.Equal("swing", run.MixingFrom!.Animation.Name);
        // Halfway through the mix: the arm is halfway from swing's 81° back to the set-up 0°.
        Assert.Equal(40.5f, sk.FindBone("arm")!.Rotation, 2);
        // An entry being mixed out is still in use, so its End comes only when the mix is
        // finished, 0.1 s later.
        Assert.DoesNotContain("end swing", log);
        Run(st, sk, 0.1f);
        Assert.Null(run.MixingFrom);
        Assert.Contains("end swing", log);
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);
    }

    /// <summary>
    /// The values follow from run's 2 units per second: at 1.3 s with a delay of 1.0 it has played
    /// 0.3 s and stands at 0.6. At 0.65 s without a delay it is 0.15 s into its second loop, at
    /// 0.3. At 0.8 s swing has taken over and the root is back at 0.
    /// </summary>
    [Theory]
    // track empty: the entry is current at once but waits the delay before it plays
    [InlineData(false, 1.0f, 0.95f, "run", 0f)]
    [InlineData(false, 1.0f, 1.3f, "run", 0.6f)]
    // behind a looping run: a positive delay counts from the start of run, not its end
    [InlineData(true, 0.7f, 0.65f, "run", 0.3f)]
    [InlineData(true, 0.7f, 0.8f, "swing", 0f)]
    public void PositiveDelayCountsFromTheStartOfThePrevious(bool behindRun, float delay, float at, string current, float rootY)
    {
        var (sk, st, _) = Setup();
        if (behindRun)
        {
            st.SetAnimation(0, "run", true);
            st.AddAnimation(0, "swing", false, delay);
        }
        else st.AddAnimation(0, "run", true, delay);
        Assert.Equal("run", Name(st, 0));
        // Steps of 0.05 s make 0.65 and 0.95 fall on a step, close before the delays of 0.7 and
        // 1.0.
        Run(st, sk, at, 0.05f);
        Assert.Equal(current, Name(st, 0));
        Assert.Equal(rootY, sk.FindBone("root")!.Y, 2);
    }

    [Fact]
    public void QueueBehindALoopWaitsForTheEndOfTheCurrentLoop()
    {
        var (sk, st, _) = Setup();
        st.SetAnimation(0, "run", true);
        Run(st, sk, 0.7f);
        st.AddAnimation(0, "swing", false, 0);
        // At 0.7 s run is in its second loop, which ends at 1.0 s. The delay is counted from the
        // start of run, hence 1.0 and not the remaining 0.3.
        Assert.Equal(1.0f, st.GetCurrent(0)!.Next!.Delay, 4);
        Run(st, sk, 0.2f);
        Assert.Equal("run", Name(st, 0));
        Run(st, sk, 0.1f);
        Assert.Equal("swing", Name(st, 0));
    }

    [Fact]
    public void OnceAnimationHoldsItsLastFrameAndStaysCurrent()
    {
        var (sk, st, log) = Setup();
        st.SetAnimation(0, "swing", false);
        Run(st, sk, 1.5f);
        Assert.Equal("swing", Name(st, 0));
        // A finished animation that does not loop stays on the track with nothing queued, so it
        // goes on holding the 90° pose. Complete must still come only once in the 0.5 s that
        // follow.
        Assert.True(st.GetCurrent(0)!.IsComplete);
        Assert.Equal(90f, sk.FindBone("arm")!.Rotation, 3);
        Assert.Single(log, l => l == "complete swing");
    }

    [Fact]
    public void LoopingAnimationCompletesAndRaisesItsEventsEveryLoop()
    {
        var (sk, st, log) = Setup();
        st.SetAnimation(0, "run", true);
        Run(st, sk, 1.3f);
        // In 1.3 s the 0.5 s loop ends at 0.5 and 1.0, two completions. The step event sits at
        // time 0, so it comes at 0, 0.5 and 1.0, three times.
        Assert.Equal(2, log.Count(l => l == "complete run"));
        Assert.Equal(3, log.Count(l => l == "event run step"));
        Assert.Equal(0.3f * 2, sk.FindBone("root")!.Y, 3);
    }

    [Fact]
    public void HurtOnTrackOneFadesOutThroughAQueuedEmptyAnimation()
    {
        var (sk, st, log) = Setup();
        st.SetAnimation(0, "swing", false);
        st.SetAnimation(1, "hurt", false);
        var empty = st.AddEmptyAnimation(1, 0.2f, 0);
        // Hurt lasts 0.4 s and the fade takes 0.2 s, so the fade begins at 0.2 s and ends together
        // with hurt.
        Assert.Equal(0.2f, empty.Delay, 4);
        Run(st, sk, 0.1f);
        Assert.Equal(40f, sk.FindBone("hand")!.Rotation, 3);
        Assert.Equal("R/flash", sk.FindSlot("fx")!.Attachment!.Image);
        Assert.Equal(Color.red, sk.FindSlot("fx")!.Color);
        Run(st, sk, 0.2f);
        Assert.True(st.GetCurrent(1)!.IsEmptyAnimation);
        // 0.1 s into the 0.2 s blend: halfway back to the set-up pose, while track 0 carries on.
        Assert.Equal(20f, sk.FindBone("hand")!.Rotation, 3);
        // Track 0 has played 0.3 s of swing by now, 27°, untouched by the fade on track 1.
        Assert.Equal(27f, sk.FindBone("arm")!.Rotation, 3);
        Run(st, sk, 0.2f);
        // Once its fade is over the empty entry removes itself, so the track reads as free and the
        // part's colour and attachment return to the set-up.
        Assert.Null(st.GetCurrent(1));
        Assert.Equal(0f, sk.FindBone("hand")!.Rotation, 3);
        Assert.Equal(Color.white, sk.FindSlot("fx")!.Color);
        Assert.Null(sk.FindSlot("fx")!.Attachment);
        Assert.Contains("end hurt", log);
        Assert.Equal("swing", Name(st, 0));
    }

    [Fact]
    public void SetEmptyAnimationBlendsTrackZeroBackToTheSetupPose()
    {
        var (sk, st, _) = Setup();
        st.SetAnimation(0, "swing", false);
        Run(st, sk, 1.0f);
        st.SetEmptyAnimation(0, 0.5f);
        Run(st, sk, 0.2f);
        // 0.2 s of the 0.5 s fade is 40 %, so 60 % of the held 90° is left.
        Assert.Equal(90f * 0.6f, sk.FindBone("arm")!.Rotation, 2);
        Run(st, sk, 0.4f);
        // 0.6 s is past the fade's end, and the track must be empty again instead of keeping the
        // empty animation.
        Assert.Null(st.GetCurrent(0));
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void SetAnimationDropsTheQueueAndClearTracksLeavesThePose()
    {
        var (sk, st, log) = Setup();
        st.SetAnimation(0, "swing", false);
        st.AddAnimation(0, "run", true, 0);
        st.SetAnimation(0, "hurt", false);
        // SetAnimation replaces the current entry together with what waits behind it, so the
        // queued run never starts.
        Assert.Null(st.GetCurrent(0)!.Next);
        Run(st, sk, 2f);
        Assert.Equal("hurt", Name(st, 0));
        Assert.DoesNotContain("start run", log);

        st.SetAnimation(0, "swing", false);
        Run(st, sk, 0.5f);
        st.ClearTracks();
        Assert.Null(st.GetCurrent(0));
        Assert.Contains("end swing", log);
        // With no tracks, applying the state leaves the skeleton alone: the arm stays at the 45°
        // reached after 0.5 s until SetToSetupPose is called.
        Run(st, sk, 0.5f);
        Assert.Equal(45f, sk.FindBone("arm")!.Rotation, 3);
        sk.SetToSetupPose();
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation);
    }

    [Fact]
    public void HandlersMaySetAnimationsFromInsideEvents()
    {
        var (sk, st, _) = Setup();
        var entry = st.SetAnimation(0, "hurt", false);
        // Replaces the entry from inside its own Complete callback, while Update or Apply is still
        // at work on that track. Hurt ends at 0.4 s, so by 0.5 s run must be current.
        entry.Complete += _ => st.SetAnimation(0, "run", true);
        Run(st, sk, 0.5f);
        Assert.Equal("run", Name(st, 0));
    }

    [Fact]
    public void UnknownNamesFailClearly()
    {
        var (sk, st, _) = Setup();
        // Names are checked when the call is made, not when the animation would start, so a typo
        // in a queued animation shows up at its source.
        Assert.Contains("\"nope\"", Assert.Throws<ArgumentException>(() => st.SetAnimation(0, "nope", true)).Message);
        Assert.Throws<ArgumentException>(() => st.AddAnimation(0, "nope", true, 0));
        Assert.Throws<ArgumentException>(() => sk.SetSkin("nope"));
    }

    [Fact]
    public void SkinSwitchSwapsImagesAndFallsBackToDefault()
    {
        var sk = new Skeleton(Rig());
        sk.SetSkin("gold");
        Assert.Equal("R/body_gold", sk.FindSlot("body")!.Attachment!.Image);
        // The gold skin defines only the body, so the arm's image has to come from the default
        // skin.
        Assert.Equal("R/arm", sk.FindSlot("arm")!.Attachment!.Image);
        sk.SetSkin("default");
        Assert.Equal("R/body", sk.FindSlot("body")!.Attachment!.Image);
    }

    [Fact]
    public void ComponentRunsOnTheGameClockAndStandsStillAtTimeScaleZero()
    {
        using var host = new HeadlessHost(fps: 10);
        var go = new GameObject(host.Engine, "character");
        go.transform.position = new Vector3(-6.5f, -0.8f, 0);
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonData = Rig();
        rig.AnimationState.SetAnimation(0, "swing", false);
        var hits = 0;
        rig.AnimationState.Event += (_, e) => hits += e.Name == "hit" ? 1 : 0;
        host.Step(3);
        // Three steps at 10 fps are 0.3 s, so 27°.
        Assert.Equal(27f, rig.Skeleton.FindBone("arm")!.Rotation, 3);
        // At time scale 0 five frames pass without moving the pose or reaching the event at 0.5 s.
        // The three steps afterwards bring the animation to 0.6 s, just past it.
        host.Engine.Time.timeScale = 0;
        host.Step(5);
        Assert.Equal(27f, rig.Skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Equal(0, hits);
        host.Engine.Time.timeScale = 1;
        host.Step(3);
        Assert.Equal(1, hits);

        // Drawn back to front, placed by the object's transform: the arm image's centre is half-way along it.
        var items = new List<RigDrawItem>();
        rig.CollectDrawItems(items);
        // The fx part has no attachment during swing, so it gives no item; the arm's order 1 puts
        // it before the body's 2.
        Assert.Equal(new[] { "R/arm", "R/body" }, items.Select(i => i.Image));
        var centre = Vector3.Transform(Vector3.Zero, items[0].World);
        // 0.6 s of swing is 54°. The image centre lies 0.5 along the arm, whose joint is 1 to the
        // right of the object's position.
        var a = 54f * MathF.PI / 180f;
        Assert.Equal(-6.5f + 1 + 0.5f * MathF.Cos(a), centre.X, 3);
        Assert.Equal(-0.8f + 0.5f * MathF.Sin(a), centre.Y, 3);
    }

    [Fact]
    public void ADestroyedRigsSkeletonServesTheNextCopyFromTheSetUpPose()
    {
        using var host = new HeadlessHost(fps: 10);
        var data = Rig();
        var template = GameObject.CreateTemplate(host.Engine, "fx");
        template.AddComponent<SkeletonAnimation>().skeletonData = data;

        var first = host.Engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        // Kept to compare later: the next copy is expected to get this very object back, so what
        // is changed on it below must not show there.
        var used = first.Skeleton;
        first.AnimationState.SetAnimation(0, "swing", false);
        // Skin, colour, pose and track are all moved away from their defaults, so a reset that
        // forgets one of them is caught.
        used.SetSkin("gold");
        used.Color = Color.red;
        host.Step(3);
        Assert.NotEqual(0f, used.FindBone("arm")!.Rotation);
        var hits = 0;
        first.AnimationState.Event += (_, _) => hits++;
        host.Engine.Destroy(first.gameObject);
        host.Step();

        var second = host.Engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        // Same instance, yet default skin, white colour, set-up angle and no current animation.
        // Something added to the skeleton that lasts between frames needs the same reset.
        Assert.Same(used, second.Skeleton);
        Assert.Equal("default", second.Skeleton.Skin.Name);
        Assert.Equal(Color.white, second.Skeleton.Color);
        Assert.Equal(data.FindBone("arm")!.Rotation, second.Skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Null(second.AnimationState.GetCurrent(0));
        // The old state's listeners do not come along.
        second.AnimationState.SetAnimation(0, "swing", false);
        // Ten steps are 1 s, which passes the hit event at 0.5 s. A listener left over from the
        // first copy would have counted it.
        host.Step(10);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void SystemGathersRigsBySortingOrderAndFollowsSkinSwitchesMidPlay()
    {
        using var host = new HeadlessHost(fps: 20);
        // Adds a rig playing hurt in a loop. Each gets its own parsed data, and the sorting order
        // alone decides its place, apart from ties.
        SkeletonAnimation Add(string name, int order)
        {
            var r = new GameObject(host.Engine, name).AddComponent<SkeletonAnimation>();
            r.skeletonData = Rig();
            r.sortingOrder = order;
            r.AnimationState.SetAnimation(0, "hurt", true);
            return r;
        }
        var a = Add("a", 1);
        var b = Add("b", -1);
        var c = Add("c", 1);
        var hidden = Add("hidden", -5);
        hidden.gameObject.SetActive(false);
        var ui = new GameObject(host.Engine, "ui").AddComponent<SkeletonGraphic>();
        ui.skeletonData = Rig();
        ui.sortingOrder = -9;
        var rigs = host.Engine.GetFrameSystem<RigSystem>()!;
        var items = new List<RigDrawItem>();
        // Refills the shared items list and returns the rigs in draw order, each once. Some calls
        // below ignore the result and only want the list refreshed.
        List<RigBehaviour> Owners(bool world, bool canvas)
        {
            items.Clear();
            rigs.CollectDrawItems(items, world, canvas);
            return items.Select(i => i.Owner).Distinct().ToList();
        }

        host.Step();
        // Ties keep the order the rigs were added in, frame after frame.
        for (var i = 0; i < 2; i++) Assert.Equal(new RigBehaviour[] { b, a, c }, Owners(true, false));
        // The canvas rig has order -9 and leads the combined list. The hidden rig's -5 would put
        // it second, but inactive objects are left out.
        Assert.Equal(new RigBehaviour[] { ui, b, a, c }, Owners(true, true));
        Assert.Equal(new RigBehaviour[] { ui }, Owners(false, true));

        // "hurt" (0.4 s, looping) shows the fx part's flash until 0.3 s, then nothing; the body keeps its set-up image.
        Owners(true, false);
        // One flash for each of a, b and c, 0.05 s into the animation.
        Assert.Equal(3, items.Count(i => i.Image == "R/flash"));
        // Seven steps of 0.05 s make 0.35 s, past the key at 0.3 s that clears the attachment.
        host.Step(6);
        Owners(true, false);
        Assert.DoesNotContain(items, i => i.Image == "R/flash");
        a.Skeleton.SetSkin("gold");
        // Nine steps are 0.45 s, so the 0.4 s loop has started again and the flash is back. The
        // skin set during play must survive that restart and change only rig a.
        host.Step(2);
        Owners(true, false);
        Assert.Equal(new[] { "R/arm", "R/body_gold", "R/flash" }, items.Where(i => i.Owner == a).Select(i => i.Image));
        Assert.Equal("R/body", items.Single(i => i.Owner == b && i.Slot.Name == "body").Image);
    }

    [Fact]
    public void InitialSkinAndReinitialise()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "preview");
        var ui = go.AddComponent<SkeletonGraphic>();
        ui.skeletonData = Rig();
        ui.startingAnimation = "run";
        // The starting animation is current straight away, before any frame has run.
        Assert.Equal("run", ui.AnimationName);
        ui.initialSkinName = "gold";
        // Rebuilds the skeleton so that the initial skin is used. The starting animation must be
        // running again afterwards.
        ui.Initialize(true);
        Assert.Equal("R/body_gold", ui.Skeleton.FindSlot("body")!.Attachment!.Image);
        Assert.Equal("run", ui.AnimationName);
        // The canvas variant draws in pixels: 100 per rig unit.
        var items = new List<RigDrawItem>();
        ui.CollectDrawItems(items);
        // Images are drawn as unit squares, so x 0.5 is the right edge. The body is 2 units wide,
        // which puts that edge at 1 unit, or 100 pixels.
        Assert.Equal(100f, Vector3.Transform(new Vector3(0.5f, 0, 0), items.Single(i => i.Image == "R/body_gold").World).X, 3);

        ui.initialSkinName = "missing";
        ui.Initialize(true);
        // An unknown initial skin is logged and replaced by the default, whereas SetSkin throws
        // for the same mistake.
        Assert.Equal("default", ui.Skeleton.Skin.Name);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("no skin \"missing\""));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixtures are read from the source
    /// tree and need not be copied to the build output. Call it without an argument.
    /// </summary>
    private static string FixtureDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Fixtures");

    [Fact]
    public void GeneratedRigLoadsAsResourceAndAsTemplate()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-rig-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Rigwork"));
            File.Copy(Path.Combine(FixtureDir(), "note_top_rigwork.rig.json"), Path.Combine(assets, "Rigwork", "note_top_rigwork.rig.json"));
            // A format version the reader does not know, to check that loading fails with a
            // message and not with a half-read rig.
            File.WriteAllText(Path.Combine(assets, "Rigwork", "broken_rigwork.rig.json"), "{ \"format\": \"vantor-rig 2\", \"bones\": [] }");
            // The only image provided for the rig; the later checks depend on the others being
            // absent.
            Video.FakePng.Write(Path.Combine(assets, "Rigwork", "note_top", "9_upper.png"), 254, 254);
            using var host = new HeadlessHost(assetsDir: assets);
            var data = host.Engine.Resources.Load<RigData>("Rigwork/note_top_rigwork");
            Assert.NotNull(data);
            Assert.Equal(new[] { "lower", "upper", "flash", "slash" }, data!.DrawOrder.Select(p => p.Name));
            Assert.Contains("9", data.Skins.Keys);
            Assert.Equal(0.5f, data.FindAnimation("hurt")!.Duration);

            // The same path gives rig data or a ready template, depending on the type asked for.
            // The template is inactive, so it does not play or draw itself; only its copies do.
            var template = host.Engine.Resources.Load<GameObject>("Rigwork/note_top_rigwork");
            Assert.NotNull(template);
            Assert.False(template!.activeInHierarchy);
            var note = host.Engine.Instantiate(template);
            var rig = note.GetComponent<SkeletonAnimation>()!;
            rig.Skeleton.SetSkin("9");
            rig.AnimationState.SetAnimation(0, "hurt", false);
            // 0.6 s is longer than hurt's 0.5 s, so the entry has to be complete.
            host.StepSeconds(0.6);
            Assert.True(rig.AnimationState.GetCurrent(0)!.IsComplete);
            Assert.Equal("Rigwork/note_top/9_upper", rig.Skeleton.FindSlot("upper")!.Attachment!.Image);

            // Only the image that exists becomes a quad; the others are listed without a sprite.
            var items = new List<RigDrawItem>();
            rig.CollectDrawItems(items);
            Assert.Equal(254, items.Single(i => i.Image.EndsWith("9_upper")).Texture!.width);
            Assert.Null(items.Single(i => i.Image.EndsWith("9_lower")).Sprite);
            var quads = new List<DrawQuad>();
            rig.AppendQuads(quads);
            var q = Assert.Single(quads);
            Assert.Equal((new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 0)), (q.uv0, q.uv2));
            var upper = items.Single(i => i.Image.EndsWith("9_upper"));
            // The quad's first corner is the lower left of the unit square, carried through the
            // item's World matrix. List and quads must agree on the placement.
            Assert.Equal(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(-0.5f, -0.5f, 0), upper.World), q.v0);

            // Through Resources a broken rig gives null and a log line naming the file and its
            // version, although RigJson.Parse itself throws.
            Assert.Null(host.Engine.Resources.Load<RigData>("Rigwork/broken_rigwork"));
            Assert.Contains(host.Engine.Log.Lines, l => l.Contains("broken_rigwork.rig.json") && l.Contains("vantor-rig 2"));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the folder is
            // removed.
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// One fault per case, each with the words the message must contain. They cover a missing
    /// format, unknown and circular parents, unknown bones in parts and animations, a bad colour, a
    /// key without a time and cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ] }""", "format")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "a", "parent": "b" } ] }""", "unknown parent \"b\"")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ] }""", "own ancestor")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "x" } ] }""", "unknown bone \"x\"")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "leg": {} } } } }""", "unknown bone \"leg\"")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "root" } ], "animations": { "a": { "parts": { "p": { "color": [ { "t": 0, "c": "red" } ] } } } } }""", "colour")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "rotate": [ { "v": 1 } ] } } } } }""", "time")]
    [InlineData("""{ "format": "vantor-rig 1", "bones": [ { "name": "root" } ], """, "JSON")]
    public void MalformedRigsFailNamingTheProblem(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => RigJson.Parse(json, "x", "Rigwork/x.rig.json"));
        // The path passed as the third argument must be in the message, so that the author of a
        // rig knows which file to open.
        Assert.Contains("Rigwork/x.rig.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void CopiesPoseOnTheirOwn()
    {
        using var host = new HeadlessHost(fps: 10);
        var template = GameObject.CreateTemplate(host.Engine, "ghost");
        template.AddComponent<SkeletonAnimation>().skeletonData = Rig();
        var a = host.Engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        var b = host.Engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        a.AnimationState.SetAnimation(0, "swing", false);
        // Five steps at 10 fps turn the first copy's arm to 45°. Both copies use the template's
        // rig data, so a pose stored there would also move the second.
        host.Step(5);
        Assert.NotSame(a.Skeleton, b.Skeleton);
        Assert.Equal(45f, a.Skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Equal(0f, b.Skeleton.FindBone("arm")!.Rotation);
        Assert.Null(b.AnimationName);
    }
}

public class ShippedRigTests
{
    /// <summary>
    /// VANTOR_ASSETS wins if set. Otherwise the path climbs three folders from this source file,
    /// out of Rigs, Vantor.Engine.Tests and tests, and enters assets. Moving the file to another
    /// depth breaks that fallback.
    /// </summary>
    internal static string RigDir([CallerFilePath] string file = "") =>
        Path.Combine(Environment.GetEnvironmentVariable("VANTOR_ASSETS") ?? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "assets")), "Rigwork");

    /// <summary>Every rig shipped in the assets folder reads, and every animation in it plays through with each skin.</summary>
    [ShippedRigsFact]
    public void EveryShippedRigLoadsAndPlays()
    {
        foreach (var file in Directory.GetFiles(RigDir(), "*.rig.json"))
        {
            var rig = RigJson.LoadFile(file);
            var sk = new Skeleton(rig);
            // One skeleton and one state serve all skins and animations of a rig, so switching
            // between them is exercised as well.
            var st = new AnimationState(new AnimationStateData(rig));
            foreach (var skin in rig.Skins.Keys)
            {
                sk.SetSkin(skin);
                // Puts the set-up attachments back first, since the last animation played with the
                // previous skin may have left others showing.
                sk.SetSlotsToSetupPose();
                // A slot without an attachment name is meant to be empty. A name that leads to no
                // attachment means that neither this skin nor its fallback has the image.
                foreach (var slot in sk.Slots)
                    Assert.True(slot.AttachmentName is null || slot.Attachment is not null, $"{file}: skin {skin} lacks {slot.Name}/{slot.AttachmentName}");
                foreach (var a in rig.Animations.Values)
                {
                    st.SetAnimation(0, a, false);
                    // Five steps of a quarter plus 0.01 s run past the end: 1 s of animation is
                    // played for 1.3 s. The 0.01 also keeps time moving for an animation of zero
                    // length.
                    for (var i = 0; i < 5; i++)
                    {
                        st.Update(a.Duration / 4 + 0.01f);
                        st.Apply(sk);
                        sk.UpdateWorldTransform();
                    }
                    // A NaN or infinity from a bad key or a division by zero spreads through the
                    // bone transforms, so checking the end result is enough to notice it.
                    foreach (var b in sk.Bones) Assert.True(float.IsFinite(b.WorldX) && float.IsFinite(b.A), $"{file}: {a.Name} {b.Name}");
                }
            }
        }
    }
}

/// <summary>A test of the shipped rigs: skipped, with the reason, where the assets folder does not have them.</summary>
public sealed class ShippedRigsFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set, and leaving it null lets the test run.
    /// RigDir is called from this same source file, so it resolves to the same folder as in the
    /// test.
    /// </summary>
    public ShippedRigsFactAttribute()
    {
        if (!Directory.Exists(ShippedRigTests.RigDir()))
            Skip = $"no shipped rigs: {ShippedRigTests.RigDir()} is missing (set VANTOR_ASSETS to the game's assets folder)";
    }
}
