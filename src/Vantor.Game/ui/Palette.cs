using Vantor.Engine.Core;

namespace Vantor.Game.Ui;

/// <summary>The game's colours: night-city indigo and violet, lane cyan and magenta, judgement colours, white text.</summary>
public static class Palette
{
    public static readonly Color Indigo = Color.FromHex("#141233");
    public static readonly Color Violet = Color.FromHex("#2B2163");
    public static readonly Color Cyan = Color.FromHex("#3FE0F0");
    public static readonly Color Magenta = Color.FromHex("#FF4FA3");
    public static readonly Color Text = Color.FromHex("#F4F6FF");
    /// <summary>Key capture and other "waiting for you" marks.</summary>
    public static readonly Color Highlight = new(228 / 255f, 254 / 255f, 38 / 255f, 1);
    public static readonly Color Perfect = Color.FromHex("#FFD34F");
    public static readonly Color Great = Color.FromHex("#6FF0D8");
    public static readonly Color Pass = Color.FromHex("#B6F36A");
    public static readonly Color Miss = Color.FromHex("#C85A6A");
    public static readonly Color Early = Color.FromHex("#5AA8FF");
    public static readonly Color Late = Color.FromHex("#FFA54F");
    /// <summary>A message that something needs the player's attention (progress not saved).</summary>
    public static readonly Color Warning = Color.FromHex("#FFD27A");
    /// <summary>
    /// Colour-blind-safe lanes: an orange that stays light against a blue that stays dark under every common
    /// colour-vision deficiency; the lanes' shapes (triangle above, square below) carry the rest.
    /// </summary>
    public static readonly Color SafeTop = Color.FromHex("#FFB000");
    public static readonly Color SafeBottom = Color.FromHex("#4A78FF");
    /// <summary>The words of a control that cannot be used yet (a locked start).</summary>
    public static readonly Color Lilac = Color.FromHex("#A99BE8");
    /// <summary>A picture as it is drawn, untinted.</summary>
    public static readonly Color White = Color.white;

    /// <summary>Dark glass: indigo at 80 %.</summary>
    public static Color Glass => Dim(Indigo, 0.8f);
    /// <summary>The dimmed backdrop behind a modal.</summary>
    public static Color Backdrop => Dim(Indigo, 0.72f);
    /// <summary>Captions and hints: white, a little quieter than values.</summary>
    public static Color Quiet => Dim(Text, 0.72f);

    public static Color Dim(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>A picture untinted at <paramref name="alpha"/> (fades and flashes).</summary>
    public static Color Tint(float alpha) => Dim(White, alpha);

    /// <summary>A grey of brightness and opacity <paramref name="v"/> (a card fading into the dark).</summary>
    public static Color Grey(float v) => new(v, v, v, v);
}

/// <summary>Type sizes at the 1280×720 reference: small print, body, heading, title and display.</summary>
public static class TypeScale
{
    public const int Small = 14, Body = 18, Heading = 24, Title = 34, Display = 58;
}
