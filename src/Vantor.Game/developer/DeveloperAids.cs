using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Developer;

/// <summary>Developer aid: J or A held puts the rig back in its set-up pose and plays "Run" or a looping "run".</summary>
public sealed class RigworkTest : Behaviour
{
    public SkeletonAnimation? SkeletonAnimation;
    public AnimationState? RigAnimationState;
    public Skeleton? Skeleton;

    private bool warned;

    protected override void Start()
    {
        SkeletonAnimation ??= GetComponent<SkeletonAnimation>();
        if (SkeletonAnimation == null || !SkeletonAnimation.valid) return;
        RigAnimationState = SkeletonAnimation.AnimationState;
        Skeleton = SkeletonAnimation.Skeleton;
    }

    protected override void Update()
    {
        if (Skeleton == null || RigAnimationState == null || SkeletonAnimation == null) return;
        if (Input.GetKey("j"))
        {
            Reset();
            if (Has("Run")) SkeletonAnimation.AnimationName = "Run";
        }
        if (Input.GetKey("a"))
        {
            Reset();
            if (Has("run")) RigAnimationState.SetAnimation(0, "run", true);
        }
    }

    private void Reset()
    {
        Skeleton!.SetToSetupPose();
        RigAnimationState!.ClearTracks();
    }

    // A rig without the animation keeps its pose; say so once rather than every frame.
    private bool Has(string animation)
    {
        if (Skeleton!.Data.FindAnimation(animation) is not null) return true;
        if (!warned) Log.Warn($"rig test: rig \"{Skeleton.Data.Name}\" has no animation \"{animation}\"");
        warned = true;
        return false;
    }
}

/// <summary>Developer aid: shows the stored member name on its label.</summary>
public sealed class Test : Behaviour
{
    public Text? Text;

    protected override void Start()
    {
        if (Text != null) Text.text = PlayerProfile.Of(engine).Journey.MemberName;
    }
}

/// <summary>Developer aid: counts the colliders leaving its trigger area and logs each new count.</summary>
public sealed class TriggerCounter : Behaviour
{
    public int Num;

    protected override void OnTriggerExit2D(Collider2D other)
    {
        Num++;
        Log.Info($"trigger test: {Num}");
    }
}
