using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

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
