/*
 * Eases the banner sideways while IsLock is set, which ResultsReveal.ShowButtons does when an
 * unlock is pending, and clears the flag on arrival or when there is nothing to move.
 */
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Results;

/// <summary>The banner announcing newly unlocked archive files: slides in to x 72.5 once the reveal starts it.</summary>
public sealed class UnlockMove : GameBehaviour
{
    public const float TargetX = 72.5f;

    public bool IsLock;
    public GameObject? Unlock;
    public float Speed = 3f;

    protected override void Update()
    {
        if (!IsLock) return;
        var rt = Unlock?.GetComponent<RectTransform>();
        if (rt == null)
        {
            IsLock = false;
            return;
        }
        var p = rt.anchoredPosition;
        // Each frame closes a share of the remaining gap: from x 172.5, a frame of 0.1 s at speed
        // 3 takes 30 of the 100 and gives 142.5. The steps keep shrinking, so the last 0.1 is
        // snapped.
        var x = p.X + (TargetX - p.X) * Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        if (MathF.Abs(TargetX - x) < 0.1f)
        {
            x = TargetX;
            IsLock = false;
        }
        rt.anchoredPosition = new System.Numerics.Vector2(x, p.Y);
    }
}
