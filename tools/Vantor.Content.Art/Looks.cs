/*
 * Holds the colours and cut of each character as fixed Look records, which are data only and do no
 * drawing. Accents such as trim, blade and eyes come from Palette, so they follow a change there,
 * while skin, hair and cloth are written as hex values. SKColor.Parse throws on a malformed value,
 * and because that happens while the static fields are set up, one bad string makes the whole type
 * unusable.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

enum HairStyle { Ponytail, Long, Helmet, Bob, Spiky }

/// <summary>Colours and cut of one character: the three variants of the runner and the other members.</summary>
sealed record Look(
    string Id,
    SKColor Skin,
    SKColor Hair,
    SKColor HairLight,
    SKColor Coat,
    SKColor CoatShade,
    SKColor Trim,
    SKColor Under,
    SKColor Boot,
    SKColor Blade,
    SKColor Eye,
    HairStyle Hair2,
    bool Armor = false,
    bool LongCoat = false,
    bool Scarf = true)
{
    public static readonly Look Vell = new("irsa_vell",
        Skin: SKColor.Parse("#F7DCD2"), Hair: SKColor.Parse("#B9B0EE"), HairLight: SKColor.Parse("#E6E2FF"),
        Coat: SKColor.Parse("#3B2C86"), CoatShade: SKColor.Parse("#281E5E"), Trim: Palette.Cyan,
        Under: SKColor.Parse("#1B1645"), Boot: SKColor.Parse("#E3E8F8"), Blade: Palette.Cyan, Eye: Palette.Cyan,
        Hair2: HairStyle.Ponytail);

    /// <summary>
    /// The scarf is on by default, so a look without one has to say so; LongCoat does not switch it
    /// off by itself.
    /// </summary>
    public static readonly Look Quen = new("irsa_quen",
        Skin: SKColor.Parse("#F7DCD2"), Hair: SKColor.Parse("#2E2760"), HairLight: SKColor.Parse("#7E5BD6"),
        Coat: SKColor.Parse("#E9ECFA"), CoatShade: SKColor.Parse("#B5BAD8"), Trim: Palette.Magenta,
        Under: SKColor.Parse("#2B2163"), Boot: SKColor.Parse("#211A4F"), Blade: Palette.Magenta, Eye: Palette.Magenta,
        Hair2: HairStyle.Long, LongCoat: true, Scarf: false);

    /// <summary>
    /// The only look here that sets Armor. It does not mention the scarf and therefore keeps the
    /// default one.
    /// </summary>
    public static readonly Look Dovrik = new("irsa_dovrik",
        Skin: SKColor.Parse("#F7DCD2"), Hair: SKColor.Parse("#CDD4EC"), HairLight: SKColor.Parse("#F4F6FF"),
        Coat: SKColor.Parse("#C5CCE6"), CoatShade: SKColor.Parse("#7F88B0"), Trim: Palette.Perfect,
        Under: SKColor.Parse("#2B2163"), Boot: SKColor.Parse("#9AA3C8"), Blade: Palette.Ice, Eye: Palette.Cyan,
        Hair2: HairStyle.Helmet, Armor: true);

    public static readonly Look Mavi = new("mavi",
        Skin: SKColor.Parse("#EFC9B8"), Hair: SKColor.Parse("#3FB8C8"), HairLight: SKColor.Parse("#A8F2F8"),
        Coat: SKColor.Parse("#1F3F5E"), CoatShade: SKColor.Parse("#152C44"), Trim: Palette.Pass,
        Under: SKColor.Parse("#141233"), Boot: SKColor.Parse("#2E4A66"), Blade: Palette.Pass, Eye: Palette.Pass,
        Hair2: HairStyle.Bob, Scarf: false);

    public static readonly Look Tavren = new("tavren",
        Skin: SKColor.Parse("#E3B49C"), Hair: SKColor.Parse("#E0603F"), HairLight: SKColor.Parse("#FFB08A"),
        Coat: SKColor.Parse("#2B2163"), CoatShade: SKColor.Parse("#1E1848"), Trim: Palette.Late,
        Under: SKColor.Parse("#3A2C1E"), Boot: SKColor.Parse("#4A3A5E"), Blade: Palette.Late, Eye: Palette.Late,
        Hair2: HairStyle.Spiky);

    public static readonly Look Kesh = new("kesh",
        Skin: SKColor.Parse("#F5D7CB"), Hair: SKColor.Parse("#F4F6FF"), HairLight: SKColor.Parse("#FFFFFF"),
        Coat: SKColor.Parse("#5A1E4A"), CoatShade: SKColor.Parse("#3E1434"), Trim: Palette.Rose,
        Under: SKColor.Parse("#1B1645"), Boot: SKColor.Parse("#F4F6FF"), Blade: Palette.Rose, Eye: Palette.Magenta,
        Hair2: HairStyle.Long, LongCoat: true, Scarf: false);

    /// <summary>
    /// Must stay below the looks it lists: static fields are set in the order they are written, so
    /// placed above them it would be filled with nulls. Of the three runner variants only Vell is
    /// included.
    /// </summary>
    public static readonly Look[] Members = [Vell, Mavi, Tavren, Kesh];
}
