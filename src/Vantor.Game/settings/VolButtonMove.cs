using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Settings;

/// <summary>One side tab: slides out and lights up while chosen, tucks in and goes dark otherwise.</summary>
public sealed class VolButtonMove : Behaviour
{
    /// <summary>Where a tab that is not chosen rests.</summary>
    public const float TuckedX = 58.3f;

    public bool IsOnClick;
    public RectTransform? Text, Logo;
    public float Speed = 10f;
    public Graphic? Graphic;
    /// <summary>The graphic's colour while chosen and while not (a lit layer rather than the whole tab going black).</summary>
    public Color OnColor = Color.white, OffColor = Color.black;

    protected override void Update()
    {
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        var self = gameObject.GetComponent<RectTransform>();
        if (self != null) self.anchoredPosition = Vector2.Lerp(self.anchoredPosition, IsOnClick ? Vector2.Zero : new Vector2(TuckedX, 0), f);
        if (Text != null) Text.anchoredPosition = Vector2.Lerp(Text.anchoredPosition, IsOnClick ? Vector2.Zero : new Vector2(-60, 0), f);
        if (Logo != null) Logo.anchoredPosition = Vector2.Lerp(Logo.anchoredPosition, IsOnClick ? new Vector2(-31, -0.3f) : new Vector2(-28, -0.3f), f);
        var g = Graphic ?? gameObject.GetComponent<Graphic>();
        if (g != null)
        {
            var to = IsOnClick ? OnColor : OffColor;
            var c = g.color;
            g.color = new Color(c.r + (to.r - c.r) * f, c.g + (to.g - c.g) * f, c.b + (to.b - c.b) * f, c.a + (to.a - c.a) * f);
        }
    }
}
