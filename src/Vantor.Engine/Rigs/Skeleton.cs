using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>
/// A bone of a live skeleton. Local values are what animations write; the world values (an affine map
/// x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY in skeleton space) come from <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A { get; private set; } = 1;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Rotation in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    // Most bones keep their rotation from one frame to the next (still notes, held poses): keep its sine and cosine.
    private float trigRotation = float.NaN, cos = 1, sin;

    internal void UpdateWorld(float pa, float pb, float pc, float pd, float px, float py)
    {
        if (Rotation != trigRotation)
        {
            var r = Rotation * MathF.PI / 180f;
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
            trigRotation = Rotation;
        }
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
    }

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    /// <summary>The bone's world map as a row-vector matrix (System.Numerics convention).</summary>
    public Matrix3x2 WorldMatrix => new(A, C, B, D, WorldX, WorldY);

    public override string ToString() => Name;
}

/// <summary>A live part: its colour and the attachment it shows (resolved through the skeleton's skin).</summary>
public sealed class Slot
{
    private readonly Skeleton skeleton;

    internal Slot(PartData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        this.skeleton = skeleton;
    }

    public PartData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color = Color.white;

    /// <summary>Name of the attachment shown; null shows nothing.</summary>
    public string? AttachmentName { get; private set; }

    /// <summary>The attachment shown, or null when hidden or when no skin has that name for this part.</summary>
    public RigAttachment? Attachment { get; private set; }

    private RigSkin? resolvedFor;

    public void SetAttachment(string? name)
    {
        // Animations set attachments every frame; skip the lookup when nothing changed.
        if (string.Equals(name, AttachmentName, StringComparison.Ordinal) && ReferenceEquals(resolvedFor, skeleton.Skin)) return;
        AttachmentName = name;
        Resolve();
    }

    // Animations switch a part between its set-up attachment and a keyed one every frame: the last two
    // lookups for the skin in force are kept, so that neither goes through the skin's table again.
    private RigSkin? recentSkin;
    private string? recentName0, recentName1;
    private RigAttachment? recent0, recent1;

    // The sprite of the attachment last drawn, so that drawing every frame skips the engine's sprite table.
    internal RigAttachment? drawnAttachment;
    internal Sprite? drawnSprite;

    internal void Resolve()
    {
        var skin = skeleton.Skin;
        resolvedFor = skin;
        var name = AttachmentName;
        if (name is null)
        {
            Attachment = null;
            return;
        }
        if (!ReferenceEquals(recentSkin, skin))
        {
            recentSkin = skin;
            recentName0 = recentName1 = null;
            recent0 = recent1 = null;
        }
        if (recentName0 is not null && string.Equals(name, recentName0, StringComparison.Ordinal))
        {
            Attachment = recent0;
            return;
        }
        if (recentName1 is not null && string.Equals(name, recentName1, StringComparison.Ordinal))
        {
            Attachment = recent1;
            return;
        }
        Attachment = skeleton.GetAttachment(Data.Index, name);
        recentName1 = recentName0;
        recent1 = recent0;
        recentName0 = name;
        recent0 = Attachment;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachment(Data.AttachmentName);
    }

    public override string ToString() => Name;
}

/// <summary>
/// One posed instance of a rig: bones, parts (slots) and the chosen skin. While an animation state drives it,
/// the pose is rebuilt every frame from the set-up pose, so hand-made changes to bones or slots last only
/// until the next frame; with no tracks set the pose is left as it is.
/// </summary>
public sealed class Skeleton
{
    // Arrays for the per-frame loops of this folder: walking them through the read-only lists would box enumerators.
    internal readonly Bone[] bones;
    internal readonly Slot[] slots;
    internal readonly Slot[] drawOrder;

    public Skeleton(RigData data)
    {
        Data = data;
        bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
        {
            var bone = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
            bones[b.Index] = bone;
        }
        slots = new Slot[data.Parts.Count];
        foreach (var p in data.Parts)
        {
            var slot = new Slot(p, bones[p.Bone.Index], this);
            slots[p.Index] = slot;
        }
        drawOrder = new Slot[data.DrawOrder.Count];
        for (var i = 0; i < drawOrder.Length; i++) drawOrder[i] = slots[data.DrawOrder[i].Index];
        Skin = data.DefaultSkin;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>Back to what the constructor makes: default skin, set-up pose, no placement or tint.</summary>
    internal void ResetForReuse()
    {
        X = Y = 0;
        ScaleX = ScaleY = 1;
        Color = Color.white;
        SetSkin(Data.DefaultSkin);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public RigData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    /// <summary>Slots in declaration order (same indices as <see cref="RigData.Parts"/>).</summary>
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>Slots back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => drawOrder;
    public Bone RootBone => bones[0];
    public RigSkin Skin { get; private set; }

    /// <summary>Placement of the root in skeleton space; a negative scale flips.</summary>
    public float X, Y;
    public float ScaleX = 1, ScaleY = 1;
    /// <summary>Tint of the whole skeleton, multiplied with each slot's colour.</summary>
    public Color Color = Color.white;

    // By the rig's own name tables: a skeleton is made for every copy of a note, so it keeps none of its own.
    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? bones[b.Index] : null;
    public Slot? FindSlot(string name) => Data.FindPart(name) is { } p ? slots[p.Index] : null;

    /// <summary>
    /// Shows the named skin. Every part keeps the attachment name it shows and takes that attachment from the
    /// new skin (or from "default" where the new skin has none).
    /// </summary>
    /// <exception cref="ArgumentException">The rig has no skin of that name.</exception>
    public void SetSkin(string name)
    {
        var skin = Data.FindSkin(name) ?? throw new ArgumentException($"rig \"{Data.Name}\" has no skin \"{name}\"", nameof(name));
        SetSkin(skin);
    }

    public void SetSkin(RigSkin skin)
    {
        Skin = skin;
        foreach (var s in slots) s.Resolve();
    }

    public RigAttachment? GetAttachment(int partIndex, string name) =>
        Skin.GetAttachment(partIndex, name) ?? (ReferenceEquals(Skin, Data.DefaultSkin) ? null : Data.DefaultSkin.GetAttachment(partIndex, name));

    /// <exception cref="ArgumentException">The rig has no part of that name.</exception>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"rig \"{Data.Name}\" has no part \"{slotName}\"", nameof(slotName));
        slot.SetAttachment(attachmentName);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots) s.SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        foreach (var b in bones)
        {
            if (b.Parent is { } p) b.UpdateWorld(p.A, p.B, p.C, p.D, p.WorldX, p.WorldY);
            else b.UpdateWorld(ScaleX, 0, 0, ScaleY, X, Y);
        }
    }

    /// <summary>
    /// Maps the unit square centred on the origin to the attachment's image rectangle in skeleton space.
    /// </summary>
    public static Matrix3x2 AttachmentMatrix(Slot slot, RigAttachment a) => a.LocalMatrix * slot.Bone.WorldMatrix;
}
