using Vantor.Engine;
using Vantor.Engine.Rigs;

namespace Vantor.Game.Stage;

/// <summary>
/// Dresses a note copy for its lane: one template serves both lanes, so the rig is picked by the
/// height the note was made at (top lane notes fly above y 0, bottom lane notes below).
/// </summary>
public sealed class NoteLook : Behaviour
{
    public string top_rig = "";
    public string bottom_rig = "";
    public string skin = "default";
    public string idle_animation = "idle";

    protected override void Awake()
    {
        var rig = GetComponentInChildren<SkeletonAnimation>(true);
        if (rig == null) return;
        var path = transform.position.Y > 0 ? top_rig : bottom_rig;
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
