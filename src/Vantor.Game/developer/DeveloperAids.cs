using Vantor.Engine;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Developer;

/// <summary>Developer aid: J or A held puts the rig back in its set-up pose and plays "Run" or a looping "run".</summary>
public sealed class RigworkTest : Behaviour
{
    public SkeletonAnimation? skeletonAnimation;
    public AnimationState? rigAnimationState;
    public Skeleton? skeleton;

    private bool warned;

    protected override void Start()
    {
        skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        if (skeletonAnimation == null || !skeletonAnimation.valid) return;
        rigAnimationState = skeletonAnimation.AnimationState;
        skeleton = skeletonAnimation.Skeleton;
    }

    protected override void Update()
    {
        if (skeleton == null || rigAnimationState == null || skeletonAnimation == null) return;
        if (Input.GetKey("j"))
        {
            Reset();
            if (Has("Run")) skeletonAnimation.AnimationName = "Run";
        }
        if (Input.GetKey("a"))
        {
            Reset();
            if (Has("run")) rigAnimationState.SetAnimation(0, "run", true);
        }
    }

    private void Reset()
    {
        skeleton!.SetToSetupPose();
        rigAnimationState!.ClearTracks();
    }

    // A rig without the animation keeps its pose; say so once rather than every frame.
    private bool Has(string animation)
    {
        if (skeleton!.Data.FindAnimation(animation) is not null) return true;
        if (!warned) Log.Warn($"rig test: rig \"{skeleton.Data.Name}\" has no animation \"{animation}\"");
        warned = true;
        return false;
    }
}

/// <summary>Developer aid: shows the stored member name on its label.</summary>
public sealed class Test : Behaviour
{
    public Text? text;

    protected override void Start()
    {
        if (text != null) text.text = PlayerPrefs.GetString(PlayerStore.MemberName);
    }
}

/// <summary>Developer aid: counts the colliders leaving its trigger area and logs each new count.</summary>
public sealed class test_for_trigger : Behaviour
{
    public int num;

    protected override void OnTriggerExit2D(Collider2D other)
    {
        num++;
        Log.Info($"trigger test: {num}");
    }
}

/// <summary>Placeholder kept on the developer scene's drag area; it does nothing.</summary>
public sealed class AndroidDrag : Behaviour;

/// <summary>Placeholder kept on the developer scene; it does nothing.</summary>
public sealed class NewBehaviourScript : Behaviour;
