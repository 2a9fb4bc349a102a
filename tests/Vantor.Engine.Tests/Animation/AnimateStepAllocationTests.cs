using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Engine.Tests.Rigs;
using Vantor.Engine.Video;

namespace Vantor.Engine.Tests.Animation;

/// <summary>Counts the bytes this thread allocates from the behaviour update to the end of the animate step.</summary>
internal sealed class AllocationProbe : IFrameSystem
{
    private long startedAt;
    public bool measuring;
    public long bytes;

    // Last in its phases: the update pass, routines and every animator, rig and video player lie in between.
    public int Order => int.MaxValue;

    public void OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate) startedAt = GC.GetAllocatedBytesForCurrentThread();
        else if (phase == FramePhase.Animate && measuring) bytes += GC.GetAllocatedBytesForCurrentThread() - startedAt;
    }
}

public sealed class FootstepReceiver : Behaviour
{
    public int steps;

    private void footstep() => steps++;
}

public class AnimateStepAllocationTests
{
    /// <summary>
    /// A small stage in steady state: a rig looping with a blended top track and events, a canvas rig, an
    /// animator crossfading between two looping states on exit times and conditions (float, colour and
    /// sprite curves, events, a transition on a parameter the controller lacks), a looping video and a
    /// state machine. Once every cache has been filled, the
    /// update pass and the animate step allocate nothing, and neither does gathering the rigs' draw items.
    /// </summary>
    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        using var host = new HeadlessHost(fps: 60);
        var engine = host.Engine;
        var probe = new AllocationProbe();
        engine.RegisterFrameSystem(probe);

        var rigEvents = 0;
        var rig = new GameObject(engine, "runner").AddComponent<SkeletonAnimation>();
        rig.skeletonData = RigTests.Rig();
        rig.AnimationState.SetAnimation(0, "run", true);
        rig.AnimationState.SetAnimation(1, "hurt", true).Alpha = 0.5f;
        rig.AnimationState.Event += (_, _) => rigEvents++;
        rig.AnimationState.Complete += _ => rigEvents++;
        var ui = new GameObject(engine, "preview").AddComponent<SkeletonGraphic>();
        ui.skeletonData = RigTests.Rig();
        ui.sortingOrder = -1;
        ui.AnimationState.SetAnimation(0, "swing", true);

        var go = new GameObject(engine, "marker");
        var image = go.AddComponent<FakeImage>();
        var receiver = go.AddComponent<FootstepReceiver>();
        var sprites = new[] { new FakeSprite { name = "a" }, new FakeSprite { name = "b" } };
        var pulse = new AnimationClip("pulse", 0.5f, loop: true)
            .Position("", (0, Vector3.Zero), (0.5f, Vector3.One))
            .Color("", [(0, Color.white), (0.5f, new Color(1, 0, 0, 0.5f))])
            .Objects("", null, "sprite", (0, sprites[0]), (0.25f, sprites[1]))
            .Event(0.1f, "footstep");
        var sway = new AnimationClip("sway", 0.3f, loop: true).Rotation("", (0, 0), (0.3f, 45));
        var controller = new AnimatorController("marker").Float("speed", 1).Bool("on", true)
            .State("pulse", pulse, speedParameter: "speed").State("sway", sway);
        controller.Transition("pulse", "sway").ExitTime(0.9f).Duration(0.1f).If("on").Greater("speed", 0.5f);
        // A content slip tested every frame: warned about once, and no text built after that.
        controller.Transition("sway", "pulse").If("ghost");
        controller.Transition("sway", "pulse").ExitTime(1).Duration(0.05f);
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;

        var clip = VideoClip.Parse("""{ "format": "vantor-vclip 1", "fps": 12, "width": 4, "height": 4, "frames": 12, "loop": true, "columns": 4, "rows": 4, "sheets": ["bg_0.png"] }""",
            "bg", Path.Combine(host.DataDir, "missing"));
        var video = new GameObject(engine, "video").AddComponent<VideoPlayer>();
        video.clip = clip;
        var loops = 0;
        video.loopPointReached += _ => loops++;

        var machine = go.AddComponent<StateMachine>();
        machine.State("count", update: static m => m.SetFloat("frames", m.GetFloat("frames") + 1));
        machine.startState = "count";

        var items = new List<RigDrawItem>();
        var rigs = engine.GetFrameSystem<RigSystem>()!;
        void Frame()
        {
            host.Step();
            items.Clear();
            rigs.CollectDrawItems(items, world: true, canvas: true);
        }

        // Warm-up: every clip loops, every transition fires and every lazy table fills.
        for (var i = 0; i < 180; i++) Frame();
        var states = new HashSet<string>();
        var (steps, events, videoLoops, frames) = (receiver.steps, rigEvents, loops, machine.GetFloat("frames"));

        // Two measured stretches of 600 frames; the quieter one counts. Anything made per frame shows in both, while
        // a one-off runtime allocation on this thread (type loading while a loaded machine runs other tests) is
        // left out with its stretch.
        long Measure(out long frameBytes)
        {
            probe.bytes = 0;
            probe.measuring = true;
            long collecting = 0;
            for (var i = 0; i < 600; i++)
            {
                host.Step();
                var before = GC.GetAllocatedBytesForCurrentThread();
                items.Clear();
                rigs.CollectDrawItems(items, world: true, canvas: true);
                collecting += GC.GetAllocatedBytesForCurrentThread() - before;
                if (i % 7 == 0) states.Add(animator.GetCurrentAnimatorStateInfo(0).name);
            }
            probe.measuring = false;
            frameBytes = probe.bytes;
            return collecting;
        }
        var collectFirst = Measure(out var stepFirst);
        var collectSecond = Measure(out var stepSecond);

        // Steady state allocates nothing; the bound still catches anything made per frame (600 frames × even 8 bytes).
        Assert.InRange(Math.Min(stepFirst, stepSecond), 0, 1024);
        Assert.InRange(Math.Min(collectFirst, collectSecond), 0, 1024);
        // The frames did the work they were measured for.
        Assert.Same(ui, items[0].Owner);
        Assert.Same(rig, items[^1].Owner);
        Assert.Equal(new[] { "pulse", "sway" }, states.Order());
        Assert.True(receiver.steps - steps >= 10, $"footsteps {receiver.steps - steps}");
        Assert.True(rigEvents - events >= 20, $"rig events {rigEvents - events}");
        Assert.True(loops - videoLoops >= 9, $"video loops {loops - videoLoops}");
        Assert.Equal(1200, machine.GetFloat("frames") - frames);
        Assert.NotNull(image.sprite);
        Assert.Single(engine.Log.Lines, l => l.Contains("\"ghost\""));
    }
}
