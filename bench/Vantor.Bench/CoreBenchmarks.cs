/*
 * Builds headless engine scenes once per setup and times engine calls against them with
 * BenchmarkDotNet. CoreBenchmarks measures copying a template, one physics step and one host step
 * on the same scene of 300 objects; TriggerScaleBenchmarks repeats the physics step at three
 * collider counts. Mover and Listener give those scenes per-frame and trigger-callback work. Host
 * and objects live in fields, so state carries over between invocations until Cleanup disposes the
 * host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;

namespace Vantor.Bench;

public sealed class Mover : Behaviour
{
    public float speed = 12f;
    public GameObject? marker;
    public List<GameObject> parts = new();
    public Transform? head;

    /// <summary>
    /// Scaling by deltaTime makes speed a rate per second: at speed 12 a delta of 0.02 s moves the
    /// object 0.24 units to the left.
    /// </summary>
    protected override void Update() => transform.localPosition -= new Vector3(speed * Time.deltaTime, 0, 0);
}

public sealed class Listener : Behaviour
{
    public int contacts;
    protected internal override void OnTriggerStay2D(Collider2D other) => contacts++;
}

/// <summary>The engine's hot paths: copying a note template, a trigger pass, a frame of behaviours.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost host = null!;
    private GameObject template = null!;
    private readonly List<GameObject> copies = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(60, rethrow: false);
        template = GameObject.CreateTemplate(host.Engine, "note");
        var root = template.AddComponent<Mover>();
        template.AddComponent<BoxCollider2D>().isTrigger = true;
        for (var i = 0; i < 9; i++)
        {
            // Parts 0 to 4 hang from the template and parts 5 to 8 from its first child, which
            // makes 1 + 5 + 4 = 10 objects on three levels.
            var child = GameObject.CreateChild(i < 5 ? template : template.transform.GetChild(0).gameObject, "part" + i);
            child.AddComponent<BoxCollider2D>();
            root.parts.Add(child);
        }
        // The list, marker and head point at objects inside the template's own hierarchy, so a
        // copy involves references as well as components.
        root.marker = root.parts[3];
        root.head = root.parts[1].transform;

        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject(host.Engine, "b" + i);
            // Laid out like a dense chart: two lanes, a collider every half unit.
            go.transform.position = new Vector3(i * 0.5f, (i % 2) * 3, 0);
            // Speed 0 keeps the layout in place however many frames are run, while Update still
            // runs and writes the position.
            go.AddComponent<Mover>().speed = 0;
            var box = go.AddComponent<BoxCollider2D>();
            // Indices 0, 3, 6 and so on become triggers: 100 of the 300.
            box.isTrigger = i % 3 == 0;
            go.AddComponent<Listener>();
        }
        // Runs the first frames here so that their one-off work stays out of the timings.
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "copy of a 10-object note template")]
    public GameObject CopyTemplate()
    {
        var c = host.Engine.Instantiate(template, new Vector3(24, 2.5f, 0), Vector3.Zero, null);
        copies.Add(c);
        // Keeps the scene from growing without limit. The 256th copy destroys the whole batch and
        // steps the host once, so that cost is spread over 256 measured calls.
        if (copies.Count >= 256)
        {
            foreach (var x in copies) host.Engine.DestroyImmediate(x);
            copies.Clear();
            host.Step();
        }
        return c;
    }

    /// <summary>
    /// Steps physics directly, leaving out the rest of the host's frame, which Frame measures.
    /// </summary>
    [Benchmark(Description = "trigger pass: 300 colliders")]
    public void TriggerPass() => host.Engine.Physics.Step(0.02f);

    [Benchmark(Description = "frame: 300 behaviours, 300 colliders")]
    public void Frame() => host.Step();
}

/// <summary>
/// The trigger pass at growing collider counts, laid out as a dense chart (every collider touches its
/// neighbours): the time per collider should stay flat.
/// </summary>
[MemoryDiagnoser]
public class TriggerScaleBenchmarks
{
    private HeadlessHost host = null!;

    /// <summary>
    /// BenchmarkDotNet sets this before Setup, which runs anew for each value and builds a scene of
    /// that size.
    /// </summary>
    [Params(100, 1000, 10000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(60, rethrow: false);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new GameObject(host.Engine, "c" + i);
            // The two rows are 0.5 apart here, against 3 in CoreBenchmarks, so objects next to
            // each other in the sequence are close on both axes.
            go.transform.position = new Vector3(i * 0.5f, (i % 2) * 0.5f, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = i % 3 == 0;
            go.AddComponent<Listener>();
        }
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "trigger pass")]
    public void TriggerPass() => host.Engine.Physics.Step(0.02f);
}
