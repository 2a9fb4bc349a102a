using Vantor.Engine;
using Vantor.Engine.Rigs;

namespace Vantor.Game.Stage;

/// <summary>
/// Dresses a note copy for its lane: one template serves both lanes, so the rig, or the sprites of a
/// hold's pieces, are picked by the height the copy was made at.
/// </summary>
public sealed class NoteLook : Behaviour
{
    public string top_rig = "";
    public string bottom_rig = "";
    public string skin = "default";
    public string idle_animation = "idle";
    /// <summary>Sprite path prefixes of the pieces: each child's sprite is prefix + the child's name.</summary>
    public string top_sprites = "";
    public string bottom_sprites = "";
    /// <summary>Copies made above this height belong to the top lane.</summary>
    public float lane_split_y;

    private bool IsTop => transform.position.Y > lane_split_y;

    protected override void Awake()
    {
        DressPieces();
        DressRig();
    }

    private void DressPieces()
    {
        var prefix = IsTop ? top_sprites : bottom_sprites;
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
        var path = IsTop ? top_rig : bottom_rig;
        if (path.Length == 0) return;
        var data = Resources.Load<RigData>(path);
        if (data == null) return;
        rig.skeletonData = data;
        rig.skeletonDataPath = path;
        rig.initialSkinName = data.FindSkin(skin) != null ? skin : "default";
        rig.startingAnimation = data.FindAnimation(idle_animation) != null ? idle_animation : null;
        rig.loop = true;
        rig.Initialize(true);
    }
}
