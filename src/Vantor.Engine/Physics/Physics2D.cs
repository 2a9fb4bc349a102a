using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// Trigger contacts. Each fixed step the enabled colliders are swept along x (sort and sweep, sorted
/// incrementally so a steady scene costs little), and every overlapping pair with a trigger on one side
/// gets enter on its first step, stay on each later step and exit when the pair parts or one side goes away.
/// </summary>
public sealed class Physics2D
{
    private readonly GameEngine engine;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private Entry[] entries = new Entry[64];
    private Dictionary<long, Contact> contacts = new(PairKeyComparer.Instance);
    private Dictionary<long, Contact> nextContacts = new(PairKeyComparer.Instance);
    private readonly List<Contact> events = new();
    private readonly bool[,] ignoredLayers = new bool[32, 32];

    public Vector2 gravity = new(0, -9.81f);

    private struct Entry
    {
        public Collider2D c;
        public float minX, maxX, minY, maxY;
        public bool handled;
    }

    /// <summary>Whether any behaviour on the collider's object listens for contacts.</summary>
    private static bool Handled(Collider2D c)
    {
        var comps = c.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.kinds & BehaviourKinds.Trigger) != 0) return true;
        return false;
    }

    private struct Contact
    {
        public Collider2D a, b;
        public bool isNew;
    }

    internal Physics2D(GameEngine engine) => this.engine = engine;

    public int ColliderCount => colliders.Count;
    public int ContactCount => contacts.Count;

    internal void Add(Collider2D c)
    {
        if (c.physicsIndex >= 0) return;
        c.physicsIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        var i = c.physicsIndex;
        if (i < 0) return;
        var last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].physicsIndex = i;
        colliders.RemoveAt(last);
        c.physicsIndex = -1;
    }

    internal void AddBody(Rigidbody2D b) => bodies.Add(b);

    internal void RemoveBody(Rigidbody2D b) => bodies.Remove(b);

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        ignoredLayers[layerA & 31, layerB & 31] = ignore;
        ignoredLayers[layerB & 31, layerA & 31] = ignore;
    }

    /// <summary>The topmost enabled collider at a world point (the last one added wins), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].OverlapPoint(point)) return colliders[i];
        return null;
    }

    public List<Collider2D> OverlapPointAll(Vector2 point)
    {
        var list = new List<Collider2D>();
        foreach (var c in colliders)
            if (c.OverlapPoint(point)) list.Add(c);
        return list;
    }

    /// <summary>
    /// The default hash of a long folds its halves together, so pairs of nearby ids collide by the thousand
    /// and the pass turns quadratic; a multiplicative mix spreads them.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15UL)) >> 32);
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        int x = a.instanceId, y = b.instanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    internal void Step(float dt)
    {
        for (var i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, gravity);

        var n = colliders.Count;
        if (entries.Length < n) Array.Resize(ref entries, Math.Max(n, entries.Length * 2));
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var r = c.bounds;
            entries[i] = new Entry { c = c, minX = r.xMin, maxX = r.xMax, minY = r.yMin, maxY = r.yMax, handled = Handled(c) };
        }
        // Insertion sort: colliders keep their order from step to step, so this is nearly linear.
        for (var i = 1; i < n; i++)
        {
            var e = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].minX > e.minX)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }

        nextContacts.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var ei = ref entries[i];
            for (var j = i + 1; j < n && entries[j].minX <= ei.maxX; j++)
            {
                ref var ej = ref entries[j];
                // A pair that no behaviour on either side listens to would only cost (notes touching notes).
                if (ej.minY > ei.maxY || ej.maxY < ei.minY || (!ei.handled && !ej.handled)) continue;
                var a = ei.c;
                var b = ej.c;
                if (!a.isTrigger && !b.isTrigger) continue;
                var ga = a.gameObject;
                var gb = b.gameObject;
                if (ReferenceEquals(ga, gb) || ignoredLayers[ga.layer & 31, gb.layer & 31]) continue;
                var key = Key(a, b);
                var isNew = !contacts.ContainsKey(key);
                nextContacts[key] = new Contact { a = a, b = b, isNew = isNew };
            }
        }

        events.Clear();
        foreach (var kv in contacts)
            if (!nextContacts.ContainsKey(kv.Key)) events.Add(new Contact { a = kv.Value.a, b = kv.Value.b, isNew = false });
        // Exits first, then enters and stays, each in a stable order.
        foreach (var ev in events)
        {
            Deliver(ev.a, ev.b, 2);
            Deliver(ev.b, ev.a, 2);
        }
        (contacts, nextContacts) = (nextContacts, contacts);
        events.Clear();
        foreach (var kv in contacts) events.Add(kv.Value);
        foreach (var ev in events)
        {
            if (!ev.a.isActiveAndEnabled || !ev.b.isActiveAndEnabled) continue;
            var kind = ev.isNew ? 0 : 1;
            Deliver(ev.a, ev.b, kind);
            Deliver(ev.b, ev.a, kind);
        }
        events.Clear();
    }

    private void Deliver(Collider2D self, Collider2D other, int kind)
    {
        if (self.destroyed) return;
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.kinds & BehaviourKinds.Trigger) == 0 || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.OnTriggerEnter2D(other); break;
                    case 1: b.OnTriggerStay2D(other); break;
                    default: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                engine.ReportException(b, kind == 0 ? "OnTriggerEnter2D" : kind == 1 ? "OnTriggerStay2D" : "OnTriggerExit2D", e);
            }
        }
    }
}
