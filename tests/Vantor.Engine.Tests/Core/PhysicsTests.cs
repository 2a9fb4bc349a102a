using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Core;

public sealed class ContactLog : Behaviour
{
    public List<string> events = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add("enter " + other.gameObject.name);
    protected internal override void OnTriggerStay2D(Collider2D other) => events.Add("stay " + other.gameObject.name);
    protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("exit " + other.gameObject.name);
}

public class PhysicsTests
{
    private static (HeadlessHost host, GameObject point, ContactLog pointLog, GameObject note, ContactLog noteLog) Pair()
    {
        var host = new HeadlessHost(fps: 50); // one fixed step per frame
        var e = host.Engine;
        var point = new GameObject(e, "point");
        var pb = point.AddComponent<BoxCollider2D>();
        pb.isTrigger = true;
        pb.size = new Vector2(2, 2);
        var pl = point.AddComponent<ContactLog>();
        var note = new GameObject(e, "note");
        note.transform.position = new Vector3(10, 0, 0);
        note.AddComponent<BoxCollider2D>();
        var nl = note.AddComponent<ContactLog>();
        return (host, point, pl, note, nl);
    }

    [Fact]
    public void EnterStayExitAsObjectsMeetAndPart()
    {
        var (host, _, pl, note, nl) = Pair();
        using var _h = host;
        host.Step();
        Assert.Empty(pl.events);
        note.transform.position = new Vector3(1.5f, 0, 0);
        host.Step(2);
        note.transform.position = new Vector3(3.5f, 0, 0);
        host.Step();
        Assert.Equal(new[] { "enter note", "stay note", "exit note" }, pl.events);
        Assert.Equal(new[] { "enter point", "stay point", "exit point" }, nl.events);
    }

    public static TheoryData<string> Removals => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingByDisableDeactivateOrDestroySendsExit(string how)
    {
        var (host, _, pl, note, _) = Pair();
        using var _h = host;
        note.transform.position = Vector3.Zero;
        host.Step();
        switch (how)
        {
            case "disable": note.GetComponent<BoxCollider2D>()!.enabled = false; break;
            case "deactivate": note.SetActive(false); break;
            default: host.Engine.Destroy(note); break;
        }
        host.Step(3);
        // A destroy takes effect at the end of the frame, so one more stay may come first.
        Assert.Equal("enter note", pl.events[0]);
        Assert.Equal("exit note", pl.events[^1]);
        Assert.Single(pl.events, x => x == "exit note");
    }

    [Fact]
    public void TimeScaleZeroStopsTheSteps()
    {
        var (host, _, pl, note, _) = Pair();
        using var _h = host;
        host.Engine.Time.timeScale = 0;
        note.transform.position = Vector3.Zero;
        host.Step(5);
        Assert.Empty(pl.events);
        host.Engine.Time.timeScale = 1;
        host.Step();
        Assert.Equal(new[] { "enter note" }, pl.events);
    }

    [Fact]
    public void TwoSolidCollidersNeverTriggerAndPickingFindsTheCollider()
    {
        var (host, point, pl, note, _) = Pair();
        using var _h = host;
        point.GetComponent<BoxCollider2D>()!.isTrigger = false;
        note.transform.position = Vector3.Zero;
        host.Step();
        Assert.Empty(pl.events);
        Assert.Same(note.GetComponent<BoxCollider2D>(), host.Engine.Physics.OverlapPoint(new Vector2(0.4f, 0.4f)));
        Assert.Null(host.Engine.Physics.OverlapPoint(new Vector2(5, 5)));
    }

    [Fact]
    public void ABodyFallsUnderGravity()
    {
        using var host = new HeadlessHost(fps: 50);
        var go = new GameObject(host.Engine, "c");
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.velocity = new Vector2(0, 5);
        host.StepSeconds(1);
        Assert.InRange(go.transform.position.Y, -0.1f, 0.15f);
        Assert.True(body.velocity.Y < -4.5f);
    }
}

public class CopiedColliderContactTests
{
    [Fact]
    public void TwoCopiesOfOneTemplateInATriggerAreTwoContacts()
    {
        using var host = new HeadlessHost(fps: 50);
        var e = host.Engine;
        var point = new GameObject(e, "point");
        var box = point.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(4, 2);
        var log = point.AddComponent<ContactLog>();
        var template = GameObject.CreateTemplate(e, "note");
        template.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);

        var first = e.Instantiate(template, new Vector3(-1, 0, 0));
        host.Step();
        var second = e.Instantiate(template, new Vector3(1, 0, 0));
        second.name = "second";
        Assert.NotEqual(first.GetComponent<BoxCollider2D>()!.GetInstanceID(), second.GetComponent<BoxCollider2D>()!.GetInstanceID());
        host.Step();
        e.DestroyImmediate(first);
        host.Step();

        Assert.Equal(new[] { "enter note", "stay note", "enter second", "exit note", "stay second" }, log.events);
    }
}
