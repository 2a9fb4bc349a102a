using System.Numerics;

using Vantor.Engine.Animation;

namespace Vantor.Engine.Rigs;

/// <summary>One image of a posed rig, ready to draw.</summary>
public readonly struct RigDrawItem
{
    public RigDrawItem(RigBehaviour owner, Slot slot, RigAttachment attachment, Sprite? sprite, Matrix4x4 world, Color color, int order)
    {
        Owner = owner;
        Slot = slot;
        Attachment = attachment;
        Sprite = sprite;
        World = world;
        Color = color;
        Order = order;
    }

    public RigBehaviour Owner { get; }
    public Slot Slot { get; }
    public RigAttachment Attachment { get; }
    /// <summary>Sprite resource path of the image ("Rigwork/irsa_vell/torso").</summary>
    public string Image => Attachment.Image;
    /// <summary>The image as loaded, or null when its file is missing (the item is then not drawn).</summary>
    public Sprite? Sprite { get; }
    public Texture2D? Texture => Sprite?.texture;
    /// <summary>
    /// Maps the unit square centred on the origin (x right, y up, the image's top edge at y = +0.5) onto the
    /// image's rectangle in world space (canvas pixels for <see cref="SkeletonGraphic"/>).
    /// </summary>
    public Matrix4x4 World { get; }
    /// <summary>Tint: the component's colour × the skeleton's × the part's.</summary>
    public Color Color { get; }
    /// <summary>Position within the rig, back to front.</summary>
    public int Order { get; }

    /// <summary>Corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        corners[0] = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), World);
        corners[1] = Vector3.Transform(new Vector3(0.5f, -0.5f, 0), World);
        corners[2] = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), World);
        corners[3] = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), World);
    }

    /// <summary>The item as a textured, tinted quad in the same space as <see cref="World"/>.</summary>
    public DrawQuad ToQuad()
    {
        var (u0, u1, vb, vt) = SpriteMesh.Uv(Sprite);
        var q = DrawQuad.Axis(-0.5f, -0.5f, 0.5f, 0.5f, u0, vb, u1, vt, Color);
        q.Transform(World);
        return q;
    }
}

/// <summary>
/// A rig instance on an object: the skeleton, its animation state and how it is drawn. It advances on the game
/// clock (or real time with <see cref="unscaledTime"/>) in the animate step of each frame, after routines and
/// before LateUpdate. Switched off, it stands still but is still drawn while its object is active.
/// </summary>
/// <remarks>
/// Drawing: after LateUpdate, call <see cref="CollectDrawItems(List{RigDrawItem})"/> (or
/// <see cref="RigSystem.CollectDrawItems"/> for every rig of an engine) and draw each item's sprite over its
/// <see cref="RigDrawItem.World"/> rectangle in list order, tinted by its colour (<see cref="RigDrawItem.ToQuad"/>
/// gives it as a quad with texture coordinates). <see cref="AppendQuads"/> does both for the items with a sprite.
/// </remarks>
public abstract class RigBehaviour : Behaviour
{
    /// <summary>The rig; loaded from <see cref="skeletonDataPath"/> when not set.</summary>
    public RigData? skeletonData;
    /// <summary>Resource path of the rig ("Rigwork/irsa_vell_rigwork").</summary>
    public string skeletonDataPath = "";
    /// <summary>Skin shown when the component is (re)initialised.</summary>
    public string initialSkinName = "default";
    /// <summary>Animation set on track 0 when the component is (re)initialised, and the loop flag used with it.</summary>
    public string? startingAnimation;
    public bool loop = true;
    public float timeScale = 1;
    /// <summary>Advance on real time instead of the game clock (menus that keep moving while paused).</summary>
    public bool unscaledTime;
    /// <summary>Default blend between animations replacing each other on a track, seconds.</summary>
    public float defaultMix = 0.2f;
    public Color color = Color.white;
    public int sortingOrder;

    private Skeleton? skeleton;
    private AnimationState? state;
    private bool initialised;
    private RigSystem? system;

    public bool valid => EnsureInitialised() && skeleton is not null;

    /// <exception cref="InvalidOperationException">The component has no rig data.</exception>
    public Skeleton Skeleton =>
        EnsureInitialised() && skeleton is not null ? skeleton : throw new InvalidOperationException($"{this}: no rig data (\"{skeletonDataPath}\")");

    /// <exception cref="InvalidOperationException">The component has no rig data.</exception>
    public AnimationState AnimationState =>
        EnsureInitialised() && state is not null ? state : throw new InvalidOperationException($"{this}: no rig data (\"{skeletonDataPath}\")");

    /// <summary>
    /// The animation on track 0. Setting a different name plays it (with <see cref="loop"/>); setting the name
    /// already playing leaves it alone; null or "" clears track 0.
    /// </summary>
    public string? AnimationName
    {
        get => valid ? state!.GetCurrent(0)?.Animation.Name : null;
        set
        {
            var st = AnimationState;
            if (string.IsNullOrEmpty(value))
            {
                st.ClearTrack(0);
                return;
            }
            if (st.GetCurrent(0)?.Animation.Name == value) return;
            st.SetAnimation(0, value, loop);
        }
    }

    private bool EnsureInitialised()
    {
        // Scene code sets the rig after AddComponent (which wakes the component), so build on first use,
        // and rebuild when a different rig is put in.
        if (!initialised || (skeleton is not null && skeletonData is not null && !ReferenceEquals(skeleton.Data, skeletonData)))
            Initialize(true);
        return skeleton is not null;
    }

    /// <summary>
    /// Builds the skeleton and state from the rig data, shows <see cref="initialSkinName"/> and starts
    /// <see cref="startingAnimation"/>. With <paramref name="overwrite"/> a built component is rebuilt
    /// (after changing the initial skin, say), dropping its tracks.
    /// </summary>
    public void Initialize(bool overwrite = false)
    {
        if (initialised && !overwrite) return;
        skeleton = null;
        state = null;
        if (skeletonData is null && string.IsNullOrEmpty(skeletonDataPath)) return;
        initialised = true;
        if (skeletonData is null) skeletonData = engine.Resources.Load<RigData>(skeletonDataPath);
        if (skeletonData is null)
        {
            engine.Log.Error($"{this}: no rig data (\"{skeletonDataPath}\")");
            return;
        }
        var sk = (system ?? engine.GetFrameSystem<RigSystem>())?.TakeSkeleton(skeletonData) ?? new Skeleton(skeletonData);
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default")
        {
            if (skeletonData.FindSkin(initialSkinName) is { } skin) sk.SetSkin(skin);
            else engine.Log.Warn($"{this}: rig \"{skeletonData.Name}\" has no skin \"{initialSkinName}\"; showing \"default\"");
        }
        sk.SetSlotsToSetupPose();
        var st = new AnimationState(new AnimationStateData(skeletonData) { DefaultMix = defaultMix });
        skeleton = sk;
        state = st;
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (skeletonData.FindAnimation(startingAnimation) is { } a) st.SetAnimation(0, a, loop);
            else engine.Log.Warn($"{this}: rig \"{skeletonData.Name}\" has no animation \"{startingAnimation}\"");
        }
        st.Apply(sk);
        sk.UpdateWorldTransform();
        OnInitialised();
    }

    /// <summary>Called after every (re)build; the canvas variant uses it.</summary>
    protected virtual void OnInitialised() { }

    /// <summary>Advances the state by <paramref name="delta"/> seconds (times <see cref="timeScale"/>) and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        if (!EnsureInitialised()) return;
        state!.Update(delta * timeScale);
        state.Apply(skeleton!);
        skeleton!.UpdateWorldTransform();
    }

    /// <summary>Skeleton space to the space the items are drawn in.</summary>
    public abstract Matrix4x4 SkeletonToWorld { get; }

    /// <summary>Appends this rig's visible images, back to front, placed with the current transform.</summary>
    public void CollectDrawItems(List<RigDrawItem> into) => CollectDrawItems(into, SkeletonToWorld);

    public void CollectDrawItems(List<RigDrawItem> into, Matrix4x4 skeletonToWorld)
    {
        if (!valid) return;
        var sk = skeleton!;
        var tint = color * sk.Color;
        var order = 0;
        foreach (var slot in sk.drawOrder)
        {
            var a = slot.Attachment;
            if (a is null) continue;
            var m = Skeleton.AttachmentMatrix(slot, a);
            var world = new Matrix4x4(m) * skeletonToWorld;
            if (!ReferenceEquals(slot.drawnAttachment, a))
            {
                slot.drawnSprite = SpriteOf(a);
                slot.drawnAttachment = a;
            }
            into.Add(new RigDrawItem(this, slot, a, slot.drawnSprite, world, tint * slot.Color, order++));
        }
    }

    /// <summary>Appends a quad for every visible image that has a sprite, back to front.</summary>
    public void AppendQuads(List<DrawQuad> into)
    {
        scratch.Clear();
        CollectDrawItems(scratch);
        foreach (var item in scratch)
            if (item.Sprite is not null) into.Add(item.ToQuad());
        scratch.Clear();
    }

    private readonly List<RigDrawItem> scratch = new();

    private Sprite? SpriteOf(RigAttachment a) => system?.SpriteOf(a) ?? engine.GetFrameSystem<RigSystem>()?.SpriteOf(a);

    protected override void Awake()
    {
        EnsureInitialised();
        system = engine.GetFrameSystem<RigSystem>();
        system?.Add(this);
    }

    protected override void OnDestroy()
    {
        system?.Remove(this);
        // Notes and effects are made and destroyed by the hundred: their skeletons go back for the next copy.
        if (skeleton is not null) system?.ReturnSkeleton(skeleton);
        skeleton = null;
        state = null;
    }

    protected internal override void OnCopied()
    {
        // A copy poses on its own: it rebuilds from the shared rig data when first used.
        skeleton = null;
        state = null;
        initialised = false;
        system = null;
    }

    internal float FrameDelta(Time time) => unscaledTime ? time.unscaledDeltaTime : time.deltaTime;
}

/// <summary>A rig drawn in the world: one rig unit is one world unit, placed by the object's transform.</summary>
public sealed class SkeletonAnimation : RigBehaviour
{
    public override Matrix4x4 SkeletonToWorld => transform.localToWorldMatrix;
}

/// <summary>
/// A rig drawn on a UI canvas (the recorder's character preview): rig units become canvas pixels at the rig's
/// pixels per unit times <see cref="meshScale"/>, placed by the object's transform in canvas space.
/// </summary>
public sealed class SkeletonGraphic : RigBehaviour
{
    public float meshScale = 1;
    public bool raycastTarget;

    public float PixelsPerUnit => (skeletonData?.PixelsPerUnit ?? 100) * meshScale;

    public override Matrix4x4 SkeletonToWorld => Matrix4x4.CreateScale(PixelsPerUnit, PixelsPerUnit, 1) * transform.localToWorldMatrix;
}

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
