using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Results;

/// <summary>The banner announcing newly unlocked archive files: slides in to x 72.5 once the reveal starts it.</summary>
public sealed class UnlockMove : GameBehaviour
{
    public const float TargetX = 72.5f;

    public bool isLock;
    public GameObject? unlock;
    public float speed = 3f;

    protected override void Update()
    {
        if (!isLock) return;
        var rt = unlock?.GetComponent<RectTransform>();
        if (rt == null)
        {
            isLock = false;
            return;
        }
        var p = rt.anchoredPosition;
        var x = p.X + (TargetX - p.X) * Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        if (MathF.Abs(TargetX - x) < 0.1f)
        {
            x = TargetX;
            isLock = false;
        }
        rt.anchoredPosition = new System.Numerics.Vector2(x, p.Y);
    }
}
