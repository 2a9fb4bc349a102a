using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Fades a panel (and everything on it) with another graphic: fully shown when that one reaches <see cref="Full"/> alpha.</summary>
public sealed class FadeWith : Behaviour
{
    public Graphic Source = null!;
    public float Full = 1f;

    protected override void LateUpdate()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = Math.Clamp(Source.color.a / Full, 0f, 1f);
    }
}
