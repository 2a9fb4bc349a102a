using Microsoft.Xna.Framework.Graphics;
using Vantor.Engine;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantor.Desktop.Rendering;

/// <summary>Textures read from PNG files at run time (premultiplied), once per file.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Log log;
    private readonly Dictionary<string, Texture2D?> byPath = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, Log log)
    {
        this.device = device;
        this.log = log;
    }

    public int Count => byPath.Count;

    /// <summary>The texture of a PNG file, or null (logged once) when it is missing or unreadable.</summary>
    public Texture2D? Get(string fullPath)
    {
        if (byPath.TryGetValue(fullPath, out var t)) return t;
        try
        {
            using var s = File.OpenRead(fullPath);
            t = Texture2D.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
            t.Name = fullPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Warn($"texture \"{fullPath}\" could not be read: {e.Message}");
            t = null;
        }
        byPath[fullPath] = t;
        return t;
    }

    /// <summary>A texture made from pixels in memory (straight alpha RGBA), for images the engine builds in code.</summary>
    public Texture2D FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var data = new Microsoft.Xna.Framework.Color[width * height];
        for (var i = 0; i < data.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            data[i] = new Microsoft.Xna.Framework.Color((byte)(rgba[i * 4] * a / 255), (byte)(rgba[i * 4 + 1] * a / 255), (byte)(rgba[i * 4 + 2] * a / 255), a);
        }
        var t = new Texture2D(device, width, height);
        t.SetData(data);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in byPath.Values) t?.Dispose();
        byPath.Clear();
    }
}
