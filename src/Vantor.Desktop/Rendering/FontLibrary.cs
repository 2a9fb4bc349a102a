using FontStashSharp;
using Vantor.Engine.Core;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// The game's type from assets/Fonts: a Latin face chained before a CJK face, so Latin letters, digits and
/// Chinese all render (a glyph comes from the first face that has it). Regular, bold and monospaced chains.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string Latin = "DejaVuSans.ttf";
    public const string LatinBold = "DejaVuSans-Bold.ttf";
    public const string LatinMono = "DejaVuSansMono.ttf";
    public const string Cjk = "DroidSansFallbackFull.ttf";

    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly FontSystem mono;

    public FontLibrary(string fontsDir, Log log)
    {
        var cjk = Read(fontsDir, Cjk, log);
        var latin = Read(fontsDir, Latin, log);
        regular = Chain(latin, cjk);
        bold = Chain(Read(fontsDir, LatinBold, log) ?? latin, cjk);
        mono = Chain(Read(fontsDir, LatinMono, log) ?? latin, cjk);
        if (latin is null && cjk is null) throw new FileNotFoundException($"no fonts found in {fontsDir} (expected {Latin} and {Cjk})");
    }

    private static byte[]? Read(string dir, string file, Log log)
    {
        var p = Path.Combine(dir, file);
        if (File.Exists(p)) return File.ReadAllBytes(p);
        log.Warn($"font \"{p}\" is missing");
        return null;
    }

    private static FontSystem Chain(params byte[]?[] faces)
    {
        var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, PremultiplyAlpha = true });
        foreach (var f in faces)
            if (f is not null) fs.AddFont(f);
        return fs;
    }

    /// <summary>A face at a pixel size (rounded to a quarter pixel so sizes share atlases).</summary>
    public SpriteFontBase Get(float pixelSize, bool isBold = false, bool monospaced = false)
    {
        var size = Math.Clamp(MathF.Round(pixelSize * 4f) / 4f, 1f, 512f);
        return (monospaced ? mono : isBold ? bold : regular).GetFont(size);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        mono.Dispose();
    }
}
