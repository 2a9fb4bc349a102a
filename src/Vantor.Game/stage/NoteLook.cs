using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;

namespace Vantor.Game.Stage;

/// <summary>
/// Dresses a note copy for its lane: one template serves both lanes, so the rig, or the sprites of a
/// hold's pieces, are picked by the height the copy was made at.
/// </summary>
public sealed class NoteLook : Behaviour
{
    public string TopRig = "";
    public string BottomRig = "";
    public string Skin = "default";
    public string IdleAnimation = "idle";
    /// <summary>Sprite path prefixes of the pieces: each child's sprite is prefix + the child's name.</summary>
    public string TopSprites = "";
    public string BottomSprites = "";
    /// <summary>Copies made above this height belong to the top lane.</summary>
    public float LaneSplitY;

    private bool IsTop => transform.position.Y > LaneSplitY;

    protected override void Awake()
    {
        DressPieces();
        DressRig();
    }

    private void DressPieces()
    {
        var prefix = IsTop ? TopSprites : BottomSprites;
        if (prefix.Length == 0) return;
        for (var i = 0; i < transform.childCount; i++)
        {
            var piece = transform.GetChild(i);
            var renderer = piece.GetComponent<SpriteRenderer>();
            if (renderer == null) continue;
            var sprite = Resources.Load<Sprite>(prefix + piece.name);
            if (sprite != null) renderer.sprite = sprite;
        }
    }

    private void DressRig()
    {
        var rig = GetComponentInChildren<SkeletonAnimation>(true);
        if (rig == null) return;
        var path = IsTop ? TopRig : BottomRig;
        if (path.Length == 0) return;
        var data = Resources.Load<RigData>(path);
        if (data == null) return;
        rig.skeletonData = data;
        rig.skeletonDataPath = path;
        rig.initialSkinName = data.FindSkin(Skin) != null ? Skin : "default";
        rig.startingAnimation = data.FindAnimation(IdleAnimation) != null ? IdleAnimation : null;
        rig.loop = true;
        rig.Initialize(true);
    }
}
