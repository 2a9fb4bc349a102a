/*
 * Holds the shared colours and the helpers that derive others from them. Lane picks a lane's
 * colour, WithAlpha and Mix make variants, and Hex gives the text form that Rig.ToJson writes for
 * colour keys.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>The one palette every generated picture draws from.</summary>
static class Palette
{
    public static readonly SKColor Indigo = SKColor.Parse("#141233");
    public static readonly SKColor Violet = SKColor.Parse("#2B2163");
    public static readonly SKColor Cyan = SKColor.Parse("#3FE0F0");
    public static readonly SKColor Magenta = SKColor.Parse("#FF4FA3");
    public static readonly SKColor Perfect = SKColor.Parse("#FFD34F");
    public static readonly SKColor Great = SKColor.Parse("#6FF0D8");
    public static readonly SKColor Pass = SKColor.Parse("#B6F36A");
    public static readonly SKColor Miss = SKColor.Parse("#C85A6A");
    public static readonly SKColor Early = SKColor.Parse("#5AA8FF");
    public static readonly SKColor Late = SKColor.Parse("#FFA54F");
    public static readonly SKColor Text = SKColor.Parse("#F4F6FF");
    public static readonly SKColor Highlight = new(228, 254, 38);

    // Derived tones: deeper and lighter steps of the base colours, for shading and glass.
    public static readonly SKColor Night = SKColor.Parse("#0B0A22");
    public static readonly SKColor DeepViolet = SKColor.Parse("#1E1848");
    public static readonly SKColor Lilac = SKColor.Parse("#6F5FC8");
    public static readonly SKColor Ice = SKColor.Parse("#B8F6FF");
    public static readonly SKColor Rose = SKColor.Parse("#FFB3D6");

    public static SKColor Lane(bool top) => top ? Cyan : Magenta;

    /// <summary>
    /// Takes 0 to 1 and clamps the rest. Pass a float: with a whole-number literal the compiler
    /// picks SkiaSharp's own byte method, so WithAlpha(1) is nearly transparent while WithAlpha(1f)
    /// is opaque.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping keeps each channel between its two inputs, so the byte casts cannot overflow.
        // Alpha is mixed as well.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Alpha comes last, so opaque white is #FFFFFFFF.
    /// </summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";
}
