using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Rigs;

/// <summary>Advances every rig of an engine in the animate step and gathers what they draw.</summary>
public sealed class RigSystem : IFrameSystem
{
    public const int FrameOrder = 200;
    private readonly GameEngine engine;
    private readonly FrameList<RigBehaviour> rigs = new();

    public RigSystem(GameEngine engine) => this.engine = engine;

    public int Order => FrameOrder;

    private readonly Dictionary<RigAttachment, Sprite?> sprites = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<RigData, Stack<Skeleton>> spareSkeletons = new(ReferenceEqualityComparer.Instance);

    /// <summary>A skeleton of a destroyed rig, back in its set-up pose with the default skin, or null.</summary>
    internal Skeleton? TakeSkeleton(RigData data)
    {
        if (!spareSkeletons.TryGetValue(data, out var stack) || stack.Count == 0) return null;
        var sk = stack.Pop();
        sk.ResetForReuse();
        return sk;
    }

    internal void ReturnSkeleton(Skeleton sk)
    {
        if (!spareSkeletons.TryGetValue(sk.Data, out var stack)) spareSkeletons[sk.Data] = stack = new Stack<Skeleton>();
        if (stack.Count < 256) stack.Push(sk);
    }

    internal void Add(RigBehaviour r) => rigs.Add(r);
    internal void Remove(RigBehaviour r) => rigs.Remove(r);

    /// <summary>The attachment's image as a sprite, loaded once per engine (a missing one is logged once).</summary>
    public Sprite? SpriteOf(RigAttachment a)
    {
        if (!sprites.TryGetValue(a, out var s)) sprites[a] = s = engine.Resources.Load<Sprite>(a.Image);
        return s;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Animate) return;
        rigs.ForEach(engine, static (r, engine) =>
        {
            if (!r.isActiveAndEnabled) return;
            try
            {
                r.Advance(r.FrameDelta(engine.Time));
            }
            catch (Exception e)
            {
                engine.ReportException(r, "rig", e);
            }
        });
    }

    /// <summary>
    /// Appends the images of every rig whose object is active (world rigs, canvas rigs or both), each rig's
    /// items back to front, rigs by ascending <see cref="RigBehaviour.sortingOrder"/>.
    /// </summary>
    public void CollectDrawItems(List<RigDrawItem> into, bool world = true, bool canvas = false)
    {
        // The list of chosen rigs is kept between frames; a call from inside a call gets its own.
        var chosen = collecting ? new List<RigBehaviour>() : this.chosen;
        var outer = !collecting;
        collecting = true;
        try
        {
            chosen.Clear();
            rigs.ForEach((chosen, world, canvas), static (r, a) =>
            {
                if (r.destroyed || !r.gameObject.activeInHierarchy) return;
                if (r is SkeletonGraphic ? a.canvas : a.world) a.chosen.Add(r);
            });
            SortByOrder(chosen);
            foreach (var r in chosen) r.CollectDrawItems(into);
        }
        finally
        {
            chosen.Clear();
            if (outer) collecting = false;
        }
    }

    private readonly List<RigBehaviour> chosen = new();
    private bool collecting;

    /// <summary>Stable insertion sort by sorting order: rigs are few and mostly in order already.</summary>
    private static void SortByOrder(List<RigBehaviour> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var r = list[i];
            var key = r.sortingOrder;
            var j = i - 1;
            if (list[j].sortingOrder <= key) continue;
            for (; j >= 0 && list[j].sortingOrder > key; j--) list[j + 1] = list[j];
            list[j + 1] = r;
        }
    }
}
