using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Core;

/// <summary>
/// Holds one field for each kind of value a copy has to handle: objects, transforms and components
/// inside the tree, itself, an outside object, a list and an array of references, and plain values.
/// awakeCount shows whether and how often Awake ran.
/// </summary>
public sealed class NoteLike : Behaviour
{
    public GameObject? marker;
    public Transform? head;
    public NoteLike? self;
    public BoxCollider2D? box;
    public GameObject? outside;
    public List<GameObject> parts = new();
    public GameObject[] signs = Array.Empty<GameObject>();
    public List<int> numbers = new();
    public float speed;
    public int awakeCount;
    protected override void Awake() => awakeCount++;
}

public class CopyTests
{
    [Fact]
    public void ReferencesIntoTheTemplatePointIntoTheCopyAndOthersStay()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var outside = new GameObject(e, "outside");
        var t = GameObject.CreateTemplate(e, "note");
        t.tag = "SkillBall";
        var note = t.AddComponent<NoteLike>();
        var a = GameObject.CreateChild(t, "a");
        var b = GameObject.CreateChild(a, "b");
        // Only b's own flag is switched off, so the copy must carry over the state of a nested
        // child too.
        b.SetActive(false);
        note.marker = b;
        note.head = a.transform;
        note.self = note;
        note.box = a.AddComponent<BoxCollider2D>();
        note.outside = outside;
        note.parts = new List<GameObject> { a, b, outside };
        note.signs = new[] { b, a };
        note.numbers = new List<int> { 1, 2 };
        note.speed = 12;

        // The step gives the engine a chance to wake the template; it must stay asleep and out of
        // tag searches.
        host.Step();
        Assert.Equal(0, note.awakeCount);
        Assert.Null(e.FindWithTag("SkillBall"));

        var copy = e.Instantiate(t, new Vector3(24, 2.5f, 0), new Vector3(180, 0, 0));
        var c = copy.GetComponent<NoteLike>()!;
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, c.awakeCount);
        Assert.Equal("SkillBall", copy.tag);
        Assert.Equal(new Vector3(24, 2.5f, 0), copy.transform.position);
        Assert.Equal(180, copy.transform.eulerAngles.X, 3);

        // a is the template's only child and b is a's only child, so index 0 at each level finds
        // their counterparts.
        var ca = copy.transform.GetChild(0).gameObject;
        var cb = ca.transform.GetChild(0).gameObject;
        Assert.Same(cb, c.marker);
        Assert.Same(ca.transform, c.head);
        Assert.Same(c, c.self);
        Assert.Same(ca.GetComponent<BoxCollider2D>(), c.box);
        Assert.Same(outside, c.outside);
        Assert.Equal(new[] { ca, cb, outside }, c.parts);
        Assert.NotSame(note.parts, c.parts);
        Assert.Equal(new[] { cb, ca }, c.signs);
        Assert.False(cb.activeSelf);
        // The copy owns its list: adding a third number here must leave the template's list at 2.
        c.numbers.Add(3);
        Assert.Equal(2, note.numbers.Count);
        Assert.Equal(12, c.speed);
        // The template itself is untouched.
        Assert.Same(b, note.marker);
        Assert.Equal(0, note.awakeCount);
    }

    [Fact]
    public void CopiesUnderAParentTakeTheWorldPositionGiven()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var parent = new GameObject(e, "lane");
        parent.transform.position = new Vector3(10, 0, 0);
        var t = GameObject.CreateTemplate(e, "fx");
        var copy = e.Instantiate(t, new Vector3(1, 2, 0), Vector3.Zero, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The position passed in is in world space, so under a parent at x = 10 the local x is 1 -
        // 10 = -9.
        Assert.Equal(new Vector3(-9, 2, 0), copy.transform.localPosition);
        Assert.Same(copy, e.Find("fx"));
    }

    [Fact]
    public void CopyOfADestroyedReferenceStaysNull()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var gone = new GameObject(e, "gone");
        var t = GameObject.CreateTemplate(e, "t");
        t.AddComponent<NoteLike>().outside = gone;
        // The object is destroyed after the template has stored it and before the copy is made, so
        // Instantiate meets a dead reference.
        e.DestroyImmediate(gone);
        var c = e.Instantiate(t).GetComponent<NoteLike>()!;
        Assert.True(c.outside == null);
    }
}

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 40, 50)]
    public void EulerAnglesSurviveARoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // q and -q are the same rotation, hence the absolute value. The angles themselves are not
        // compared, since different triples can describe one rotation: (180, 0, 0) may come back
        // as another triple.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void WorldPositionFollowsParentsAndSiblingOrderCanBeSet()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var p = new GameObject(e, "p");
        p.transform.localScale = new Vector3(2, 2, 1);
        p.transform.localEulerAngles = new Vector3(0, 0, 90);
        p.transform.position = new Vector3(1, 0, 0);
        var c1 = GameObject.CreateChild(p, "c1");
        var c2 = GameObject.CreateChild(p, "c2");
        c1.transform.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1, 0) doubles to (2, 0), turns by 90 degrees to
        // (0, 2) and moves by the parent's (1, 0) to (1, 2).
        var w = c1.transform.position;
        Assert.Equal(1, w.X, 4);
        Assert.Equal(2, w.Y, 4);
        // Setting a world position must undo the parent's transform: the offset (4, 5) turns back
        // to (5, -4) and halves to a local (2.5, -2).
        c1.transform.position = new Vector3(5, 5, 0);
        Assert.Equal(5, c1.transform.position.X, 4);
        // c2 was created second; moving it to the front pushes c1 to index 1.
        c2.transform.SetSiblingIndex(0);
        Assert.Same(c2.transform, p.transform.GetChild(0));
        Assert.Equal(1, c1.transform.GetSiblingIndex());
        // Re-parenting keeps the world position by default.
        c1.transform.SetParent(null);
        // Had the local position been kept instead, c1 would now stand at (2.5, -2).
        Assert.Equal(5, c1.transform.position.X, 4);
        Assert.Equal(5, c1.transform.position.Y, 4);
    }
}
