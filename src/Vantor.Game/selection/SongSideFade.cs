using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Selection;

/// <summary>Fades a sliding card decoration with its distance from where it rests open, so a closed card shows none.</summary>
public sealed class SongSideFade : Behaviour
{
    public float Travel = 150f;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var group = GetComponent<CanvasGroup>();
        if (rt is null || group is null) return;
        group.alpha = Math.Clamp(1f - Math.Abs(rt.anchoredPosition.X) / Travel, 0f, 1f);
    }
}
