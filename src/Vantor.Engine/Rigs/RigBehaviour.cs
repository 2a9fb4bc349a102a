using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Rigs;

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
