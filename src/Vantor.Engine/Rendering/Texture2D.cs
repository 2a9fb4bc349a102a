using System.Buffers.Binary;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture the host uploads to the GPU. Either backed by a PNG file (<see cref="filePath"/>; the engine only
/// knows its size, the host decodes the pixels) or writable in memory (<see cref="isReadable"/>): SetPixel/SetPixels
/// change the pixels, <see cref="Apply"/> bumps <see cref="version"/> so the host re-uploads.
/// Pixel (0, 0) is the bottom-left corner; rows run upwards.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[]? pixels;
    private bool pendingChanges;

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>Full path of the PNG the pixels come from, or null for a texture made in code.</summary>
    public string? filePath { get; }
    /// <summary>Resource path ("Image/Bg0") when loaded through resources.</summary>
    public string? resourcePath { get; internal set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Grows by one at every <see cref="Apply"/>; the host re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }
    public bool isReadable => pixels is not null;

    /// <summary>A writable texture, cleared to transparent black.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(string filePath, int width, int height)
    {
        this.filePath = filePath;
        this.width = width;
        this.height = height;
        name = Path.GetFileNameWithoutExtension(filePath);
    }

    /// <summary>A texture for a PNG file: reads only its size; null (with the reason) when it is not a PNG.</summary>
    public static Texture2D? FromPngFile(string path, out string? error)
    {
        if (!PngInfo.TryReadSize(path, out var w, out var h, out error)) return null;
        return new Texture2D(path, w, h);
    }

    private byte[] Writable => pixels ?? throw new InvalidOperationException($"texture \"{name}\" is not readable: its pixels live in the file the host decodes");

    public void SetPixel(int x, int y, Color c)
    {
        var px = Writable;
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = (y * width + x) * 4;
        px[i] = ToByte(c.r);
        px[i + 1] = ToByte(c.g);
        px[i + 2] = ToByte(c.b);
        px[i + 3] = ToByte(c.a);
        pendingChanges = true;
    }

    public Color GetPixel(int x, int y)
    {
        var px = Writable;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Sets every pixel from <paramref name="colors"/>, row by row from the bottom.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} colours, got {colors.Length}");
        var px = Writable;
        for (var i = 0; i < colors.Length; i++)
        {
            px[i * 4] = ToByte(colors[i].r);
            px[i * 4 + 1] = ToByte(colors[i].g);
            px[i * 4 + 2] = ToByte(colors[i].b);
            px[i * 4 + 3] = ToByte(colors[i].a);
        }
        pendingChanges = true;
    }

    public Color[] GetPixels()
    {
        var px = Writable;
        var result = new Color[width * height];
        for (var i = 0; i < result.Length; i++) result[i] = Color.FromBytes(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        return result;
    }

    /// <summary>Publishes the pixel changes to the host.</summary>
    public void Apply()
    {
        if (pixels is null) return;
        pendingChanges = false;
        version++;
    }

    /// <summary>True when pixels changed after the last <see cref="Apply"/>.</summary>
    public bool hasPendingChanges => pendingChanges;

    /// <summary>RGBA bytes with the bottom row first (the engine's own order).</summary>
    public ReadOnlySpan<byte> rawPixels => Writable;

    /// <summary>Copies the pixels as RGBA bytes with the top row first, the order GPU uploads expect.</summary>
    public void CopyTopDown(Span<byte> destination)
    {
        var px = Writable;
        var row = width * 4;
        if (destination.Length < px.Length) throw new ArgumentException("destination too small");
        for (var y = 0; y < height; y++)
            px.AsSpan((height - 1 - y) * row, row).CopyTo(destination.Slice(y * row, row));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"Texture2D {name} {width}x{height}";
}
