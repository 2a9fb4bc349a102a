using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Copies the game's fonts from Debian's font packages into assets/Fonts with their licence files, and loads
/// them for the pictures that carry text. A checkout that already holds the fonts needs no packages.
/// </summary>
static class Fonts
{
    static readonly (string Source, string Target)[] Files =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "DejaVuSans.ttf"),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "DejaVuSansMono.ttf"),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "DroidSansFallbackFull.ttf"),
    ];

    static readonly (string Source, string Target)[] Licences =
    [
        ("/usr/share/doc/fonts-dejavu-core/copyright", "LICENSES/DejaVu.copyright.txt"),
        ("/usr/share/doc/fonts-droid-fallback/copyright", "LICENSES/DroidSansFallback.copyright.txt"),
        ("/usr/share/common-licenses/Apache-2.0", "LICENSES/Apache-2.0.txt"),
    ];

    public static void Install(Output o)
    {
        foreach (var (src, dst) in Files.Concat(Licences))
        {
            var target = o.FullPath(Path.Combine("Fonts", dst));
            if (File.Exists(src)) File.Copy(src, target, overwrite: true);
            else if (!File.Exists(target))
                throw new FileNotFoundException($"{src} is missing: install the Debian packages fonts-dejavu-core and fonts-droid-fallback");
        }
        SKTypeface Load(string file) =>
            SKTypeface.FromFile(o.FullPath(Path.Combine("Fonts", file))) ?? throw new InvalidDataException($"cannot read font {file}");
        Draw.Sans = Load("DejaVuSans.ttf");
        Draw.SansBold = Load("DejaVuSans-Bold.ttf");
        Draw.Mono = Load("DejaVuSansMono.ttf");
        Draw.Cjk = Load("DroidSansFallbackFull.ttf");
    }
}
