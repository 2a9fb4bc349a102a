using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>Slides an icon towards its fanned-out or gathered place on its card.</summary>
public sealed class RewardMove : GameBehaviour
{
    public Vector3 MoveTarget;
    public float Speed = 2f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        rt.anchoredPosition = p + (new Vector2(MoveTarget.X, MoveTarget.Y) - p) * f;
    }
}
