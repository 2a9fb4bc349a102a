using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Selection;

/// <summary>A note of the speed preview: slides left at its speed in canvas pixels and goes after its lifetime.</summary>
public sealed class PreviewNote : Behaviour
{
    public float Speed;
    public float Lifetime = 3f;
    private float age;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition -= new System.Numerics.Vector2(Speed * Time.deltaTime, 0);
        age += Time.deltaTime;
        if (age >= Lifetime) Destroy(gameObject);
    }
}
