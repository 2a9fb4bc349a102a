using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rigs;
using Vantor.Engine.Video;

namespace Vantor.Bench;

/// <summary>
/// The animate step of a busy stage: the runner and two ghosts (the shipped character rig), forty note drones
/// (the shipped note rig) mixing between animations, sixty animators fading markers and the looping stage
/// background video; plus gathering what the rigs draw. The stage's budget is at most 1 KB allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private HeadlessHost host = null!;
    private readonly List<RigDrawItem> items = new();

    private static string Assets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Rigwork"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/Rigwork not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(60, assetsDir: Assets(), rethrow: false);
        var res = host.Engine.Resources;
        var runner = res.Load<GameObject>("Rigwork/irsa_vell_rigwork")!;
        var note = res.Load<GameObject>("Rigwork/note_top_rigwork")!;
        for (var i = 0; i < 3; i++)
        {
            var r = host.Engine.Instantiate(runner).GetComponent<SkeletonAnimation>()!;
            r.AnimationState.SetAnimation(0, "run", true);
            r.AnimationState.SetAnimation(1, "hurt", false);
            r.AnimationState.AddEmptyAnimation(1, 0.2f, 0);
        }
        for (var i = 0; i < 40; i++)
        {
            var n = host.Engine.Instantiate(note, new Vector3(i * 0.5f, i % 2 * 3, 0), Vector3.Zero).GetComponent<SkeletonAnimation>()!;
            n.AnimationState.SetAnimation(0, "idle", true);
            n.AnimationState.AddAnimation(0, "hurt", false, 0.3f + i * 0.01f);
        }
        var fade = AnimatorController.Single(new AnimationClip("fade", 1, loop: true)
            .Position("", (0, Vector3.Zero), (1, Vector3.One))
            .Rotation("", (0, 0), (1, 90)));
        for (var i = 0; i < 60; i++)
            new GameObject(host.Engine, "marker" + i).AddComponent<Animator>().controller = fade;
        var video = new GameObject(host.Engine, "background").AddComponent<VideoPlayer>();
        video.url = "stage_background.mp4";
        video.isLooping = true;
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void AnimateFrame()
    {
        host.Step();
        items.Clear();
        host.Engine.GetFrameSystem<RigSystem>()!.CollectDrawItems(items);
    }
}
