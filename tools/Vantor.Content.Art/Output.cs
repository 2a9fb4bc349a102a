/*
 * Rasterises sprites, writes them with their sidecars and keeps the lists that Manifest.Check
 * compares with manifest.txt. One Output is shared by all generators of a run. Sprite draws, then
 * calls WritePng and WriteSidecar; rigs pass their JSON through Json and add themselves to Rigs.
 * All paths go through FullPath.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Sprite sidecar values; null fields keep the reader's defaults and are not written.</summary>
sealed record SpriteMeta(float[]? Pivot = null, float? PixelsPerUnit = null, int[]? Border = null)
{
    public static readonly SpriteMeta None = new();
    public static SpriteMeta Ppu(float ppu) => new(PixelsPerUnit: ppu);
    public bool IsEmpty => Pivot is null && PixelsPerUnit is null && Border is null;
}

/// <summary>Writes resources under the assets folder and remembers every resource it wrote.</summary>
sealed class Output(string assetsRoot)
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string Root { get; } = Path.GetFullPath(assetsRoot);
    public SortedSet<string> Images { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> Rigs { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> Clips { get; } = new(StringComparer.Ordinal);
    public long BytesWritten { get; private set; }

    /// <summary>Draws a sprite of w x h pixels and writes it as resource <paramref name="resource"/> ("Image/...").</summary>
    public void Sprite(string resource, int w, int h, Action<SKCanvas> draw, SpriteMeta? meta = null)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot allocate {w}x{h} for {resource}");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        WritePng(resource, image);
        WriteSidecar(resource, meta ?? SpriteMeta.None);
        // Rig part images start with "Rigwork/" and are left out, so the manifest lists the rig
        // and not its pictures.
        if (resource.StartsWith("Image/", StringComparison.Ordinal)) Images.Add(resource);
    }

    public void WritePng(string resource, SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = FullPath(resource + ".png");
        File.WriteAllBytes(path, data.ToArray());
        BytesWritten += data.Size;
    }

    void WriteSidecar(string resource, SpriteMeta meta)
    {
        var path = FullPath(resource + ".sprite.json");
        if (meta.IsEmpty)
        {
            // A sidecar left from an earlier write would still override the reader's defaults, so
            // it is removed.
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        var o = new JsonObject();
        if (meta.Pivot is { } p) o["pivot"] = new JsonArray(Round(p[0]), Round(p[1]));
        if (meta.PixelsPerUnit is { } ppu) o["pixelsPerUnit"] = Round(ppu);
        if (meta.Border is { } b) o["border"] = new JsonArray(b[0], b[1], b[2], b[3]);
        WriteText(resource + ".sprite.json", o.ToJsonString() + "\n");
    }

    public void Json(string relativePath, JsonNode node) =>
        WriteText(relativePath, node.ToJsonString(Indented) + "\n");

    public void WriteText(string relativePath, string text)
    {
        var path = FullPath(relativePath);
        // No byte order mark and only \n line ends, so the bytes are the same on every platform.
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n"));
        File.WriteAllBytes(path, bytes);
        BytesWritten += bytes.Length;
    }

    public string FullPath(string relativePath)
    {
        // Creates the parent folder too, so callers can write at once; asking only for a path also
        // leaves the folder behind.
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Widening a float exposes its error: 0.05f would be written as 0.05000000074505806, and
    /// rounding gives 0.05.
    /// </summary>
    public static double Round(float v) => Math.Round(v, 4);
}
