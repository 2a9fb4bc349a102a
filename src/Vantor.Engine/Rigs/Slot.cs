using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Rigs;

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
