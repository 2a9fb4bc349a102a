using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// A rectangle of a GPU texture; texture coordinates of the picture map into it. <see cref="Opaque"/> is the part
/// of the picture (in its own texture coordinates, origin top-left) outside which every pixel is transparent.
/// </summary>
internal readonly record struct TextureRegion(GpuTexture Texture, float U0, float V0, float Us, float Vs)
{
    public static TextureRegion Whole(GpuTexture t) => new(t, 0, 0, 1, 1);

    public (float u0, float v0, float u1, float v1) Opaque { get; init; } = (0, 0, 1, 1);

    /// <summary>Every pixel fully opaque: whatever such a picture covers need not be drawn.</summary>
    public bool Solid { get; init; }

    /// <summary>True when transparent margins can be cut from quads drawing this picture.</summary>
    public bool Trimmable => Opaque != (0f, 0f, 1f, 1f);

    public Microsoft.Xna.Framework.Vector2 Map(float u, float v) => new(U0 + u * Us, V0 + v * Vs);

    /// <summary>The smallest rectangle holding every pixel with any opacity, grown by one pixel for filtering; null when all are clear.</summary>
    public static (float u0, float v0, float u1, float v1)? OpaqueBounds(ReadOnlySpan<Color> premultiplied, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        {
            var row = premultiplied.Slice(y * w, w);
            for (var x = 0; x < w; x++)
            {
                if (row[x].A == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return null;
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w, x1 + 2);
        y1 = Math.Min(h, y1 + 2);
        return (x0 / (float)w, y0 / (float)h, x1 / (float)w, y1 / (float)h);
    }
}

/// <summary>
/// Textures read from PNG files at run time (premultiplied), once per file. Small pictures share atlas pages,
/// so sprites and images of different files still draw in one batch; a white block on the first page lets
/// solid rectangles join the same batch. A picture too big for the atlas (a video sheet, a backdrop) that has not
/// been drawn for ten seconds or so is let go, so what earlier screens showed does not stay in memory. Shortly after
/// a scene change every picture the new screen has not drawn goes, atlased ones too; a page left with none is freed
/// (the first, which holds the white block, is emptied for reuse instead).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxAtlased = 512;
    private const int Pad = 2;
    private readonly GraphicsDevice device;
    private readonly Vantor.Engine.Core.Log log;
    private readonly Dictionary<string, TextureRegion?> byPath = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> pages = new();
    private readonly List<GpuTexture> owned = new();
    private readonly Dictionary<string, long> ownedUse = new(StringComparer.Ordinal);
    private readonly List<string> released = new();
    private readonly Dictionary<string, Pending> decoding = new(StringComparer.Ordinal);
    private readonly List<GpuTexture> spare = new();
    private readonly Dictionary<string, Placed> atlased = new(StringComparer.Ordinal);

    /// <summary>Where an atlased picture lives and the frame it was last drawn.</summary>
    private sealed class Placed(AtlasPage page, long used)
    {
        public readonly AtlasPage Page = page;
        public long Used = used;
    }

    /// <summary>A picture on its way: decoding on another thread, then uploaded a slice a frame.</summary>
    private sealed class Pending(Task<Decoded?> task)
    {
        public readonly Task<Decoded?> Task = task;
        public GpuTexture? Texture;
        public int Rows;
    }

    /// <summary>Rows of a prefetched picture uploaded per frame: a 1440-row sheet goes up in six frames.</summary>
    private const int RowsPerFrame = 240;

    /// <summary>A picture decoded (premultiplied RGBA, top row first) off the game thread, waiting to be uploaded.</summary>
    private sealed record Decoded(int Width, int Height, byte[] Pixels, bool Solid);
    private long frame;

    /// <summary>Frames after which an unused picture of its own texture is released (reloaded if it is drawn again).</summary>
    public const int ReleaseAfterFrames = 600;

    public TextureCache(GraphicsDevice device, Vantor.Engine.Core.Log log)
    {
        this.device = device;
        this.log = log;
        var white = new Color[8 * 8];
        Array.Fill(white, Color.White);
        White = Place(8, 8, white, out _) ?? throw new InvalidOperationException("atlas page too small");
        // Sample the centre of the block so filtering never reaches its neighbours.
        White = White with { U0 = White.U0 + White.Us * 0.5f, V0 = White.V0 + White.Vs * 0.5f, Us = 0, Vs = 0 };
    }

    /// <summary>A white region for solid colours.</summary>
    public TextureRegion White { get; }

    public int Count => byPath.Count;
    public int PageCount => pages.Count;

    /// <summary>The texture of a PNG file, or null (logged once) when it is missing or unreadable.</summary>
    public TextureRegion? Get(string fullPath)
    {
        if (byPath.TryGetValue(fullPath, out var t))
        {
            if (t is null) return t;
            if (atlased.TryGetValue(fullPath, out var placed)) placed.Used = frame;
            else if (ownedUse.ContainsKey(fullPath)) ownedUse[fullPath] = frame;
            return t;
        }
        AtlasPage? page = null;
        t = decoding.Remove(fullPath, out var pending) ? Finish(fullPath, pending) : Load(fullPath, out page);
        if (page is not null)
        {
            atlased[fullPath] = new Placed(page, frame);
            page.Live++;
        }
        byPath[fullPath] = t;
        if (t is { } loaded && owned.Contains(loaded.Texture)) ownedUse[fullPath] = frame;
        return t;
    }

    /// <summary>Starts decoding a picture on another thread, so drawing it later does not stall a frame.</summary>
    public void Prefetch(string fullPath)
    {
        if (byPath.ContainsKey(fullPath) || decoding.ContainsKey(fullPath)) return;
        decoding[fullPath] = new Pending(Task.Run(() => Decode(fullPath)));
    }

    private readonly Dictionary<string, Task<Decoded?>> ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts decoding a picture a new scene will draw on another thread, all of them at once across the cores; the
    /// draw that first needs it waits only for what is left and places it as any other (atlased when small). What a
    /// scene did not draw within its first frames is dropped with the rest.
    /// </summary>
    public void DecodeAhead(string fullPath)
    {
        if (byPath.ContainsKey(fullPath) || decoding.ContainsKey(fullPath) || ahead.ContainsKey(fullPath)) return;
        ahead[fullPath] = Task.Run(() => Decode(fullPath));
    }

    /// <summary>Whether drawing the picture now costs no decoding: it is loaded, or decoded ahead and waiting.</summary>
    public bool Ready(string fullPath) => byPath.ContainsKey(fullPath) || ahead.TryGetValue(fullPath, out var t) && t.IsCompleted;

    /// <summary>Whether the picture is on the GPU (or known to be unreadable).</summary>
    public bool Loaded(string fullPath) => byPath.ContainsKey(fullPath);

    /// <summary>Uploads the next slice of each picture whose decoding has finished; a whole one becomes drawable.</summary>
    private void UploadSlices()
    {
        if (decoding.Count == 0) return;
        released.Clear();
        foreach (var (path, p) in decoding)
        {
            if (!p.Task.IsCompleted) continue;
            if (!p.Task.IsCompletedSuccessfully || p.Task.Result is not { } d)
            {
                released.Add(path);
                continue;
            }
            p.Texture ??= Rent(d.Width, d.Height, path);
            var rows = Math.Min(RowsPerFrame, d.Height - p.Rows);
            p.Texture.SetData(0, new Rectangle(0, p.Rows, d.Width, rows), d.Pixels, p.Rows * d.Width * 4, rows * d.Width * 4);
            p.Rows += rows;
            if (p.Rows < d.Height) continue;
            owned.Add(p.Texture);
            ownedUse[path] = frame;
            byPath[path] = TextureRegion.Whole(p.Texture) with { Solid = d.Solid };
            released.Add(path);
        }
        foreach (var path in released)
        {
            // A failed decode is tried again (and its error logged) the ordinary way when the picture is drawn.
            decoding.Remove(path);
        }
        released.Clear();
    }

    /// <summary>A texture of the size, reusing one let go before (sheets of a video are all one size).</summary>
    private GpuTexture Rent(int w, int h, string name)
    {
        for (var i = 0; i < spare.Count; i++)
            if (spare[i].Width == w && spare[i].Height == h)
            {
                var t = spare[i];
                spare.RemoveAt(i);
                t.Name = name;
                return t;
            }
        return new GpuTexture(device, w, h) { Name = name };
    }

    /// <summary>Lets a big picture go now (it is loaded again if drawn again).</summary>
    public void Release(string fullPath)
    {
        if (!ownedUse.Remove(fullPath)) return;
        if (byPath.Remove(fullPath, out var r) && r is { } region)
        {
            owned.Remove(region.Texture);
            // One is kept for the next picture of the same size.
            if (spare.Count == 0) spare.Add(region.Texture);
            else region.Texture.Dispose();
        }
    }

    private static Decoded? Decode(string fullPath)
    {
        StbImageSharp.ImageResult image;
        using (var file = File.OpenRead(fullPath))
        {
            try
            {
                image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }
            // The decoder reports a damaged picture with a plain exception.
            catch (Exception e) when (e is not (IOException or OutOfMemoryException))
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
        var px = image.Data;
        var solid = true;
        for (var i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            solid = false;
            px[i] = (byte)((px[i] * a + 127) / 255);
            px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
        }
        return new Decoded(image.Width, image.Height, px, solid);
    }

    /// <summary>A picture decoded ahead and wanted now: the rest of it uploaded at once (waiting for the decode if it still runs).</summary>
    private TextureRegion? Finish(string fullPath, Pending pending)
    {
        Decoded? d;
        try
        {
            d = pending.Task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            log.Warn($"texture \"{fullPath}\" could not be read: {e.Message}");
            return null;
        }
        if (d is null) return null;
        var gpu = pending.Texture ?? Rent(d.Width, d.Height, fullPath);
        var rows = d.Height - pending.Rows;
        if (rows > 0) gpu.SetData(0, new Rectangle(0, pending.Rows, d.Width, rows), d.Pixels, pending.Rows * d.Width * 4, rows * d.Width * 4);
        owned.Add(gpu);
        ownedUse[fullPath] = frame;
        return TextureRegion.Whole(gpu) with { Solid = d.Solid };
    }

    /// <summary>Frames a new screen has to draw a big picture of the last one before it is let go.</summary>
    public const int ReleaseAfterSceneChange = 30;
    private long sceneChangedAt = -1;

    /// <summary>A new screen was loaded: big pictures it does not draw soon go then, not ten seconds later.</summary>
    public void SceneChanged() => sceneChangedAt = frame;

    /// <summary>Called once a frame: releases the big pictures nobody has drawn for a while.</summary>
    public void EndFrame()
    {
        UploadSlices();
        frame++;
        var afterSceneChange = sceneChangedAt >= 0 && frame - sceneChangedAt == ReleaseAfterSceneChange;
        if (frame % 60 != 0 && !afterSceneChange) return;
        released.Clear();
        foreach (var (path, used) in ownedUse)
            if (frame - used > ReleaseAfterFrames || afterSceneChange && used < sceneChangedAt) released.Add(path);
        foreach (var path in released)
        {
            ownedUse.Remove(path);
            if (byPath.Remove(path, out var r) && r is { } region)
            {
                owned.Remove(region.Texture);
                region.Texture.Dispose();
            }
        }
        if (afterSceneChange)
        {
            ahead.Clear();
            ReleaseAtlased();
        }
    }

    /// <summary>Forgets atlased pictures the new screen has not drawn; frees the pages none is left on.</summary>
    private void ReleaseAtlased()
    {
        released.Clear();
        foreach (var (path, placed) in atlased)
            if (placed.Used < sceneChangedAt) released.Add(path);
        foreach (var path in released)
        {
            atlased.Remove(path, out var placed);
            byPath.Remove(path);
            placed!.Page.Live--;
        }
        released.Clear();
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            var page = pages[i];
            if (page.Live > 0) continue;
            if (i == 0)
            {
                // The white block stays where it is: empty the shelves and reserve it again in the same place.
                page.Clear();
                page.TryReserve(8 + Pad * 2, 8 + Pad * 2, out _, out _);
                continue;
            }
            page.Texture.Dispose();
            pages.RemoveAt(i);
        }
        ReturnMemory();
    }

    /// <summary>
    /// The last screen's objects are gone by now: the heap is collected and its free space, and what the GL driver
    /// freed with the textures (a software GL keeps them in the C heap), handed back, so a screen after a stage
    /// holds what it held before. One frame's hitch thirty frames into a new screen (7-19 ms with a software GL).
    /// </summary>
    private void ReturnMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                malloc_trim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: nothing to trim with.
            }
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    /// <summary>Big pictures held in textures of their own.</summary>
    public int OwnedCount => owned.Count;

    /// <summary>Every texture held (atlas pages, pictures of their own, spares and ones being uploaded), for the benchmark's memory report.</summary>
    internal IEnumerable<(string kind, string name, int width, int height, int bytesPerPixel)> Held()
    {
        foreach (var p in pages) yield return ("atlas", "", p.Texture.Width, p.Texture.Height, 4);
        foreach (var t in owned) yield return ("own", t.Name ?? "", t.Width, t.Height, BytesPerPixel(t));
        foreach (var t in spare) yield return ("spare", t.Name ?? "", t.Width, t.Height, BytesPerPixel(t));
        foreach (var p in decoding.Values)
            if (p.Texture is { } t) yield return ("uploading", t.Name ?? "", t.Width, t.Height, BytesPerPixel(t));
    }

    private static int BytesPerPixel(GpuTexture t) => t.Format == SurfaceFormat.Bgr565 ? 2 : 4;

    private TextureRegion? Load(string fullPath, out AtlasPage? page)
    {
        page = null;
        Decoded d;
        try
        {
            d = (ahead.Remove(fullPath, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(fullPath)) ?? throw new InvalidDataException("no picture");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            log.Warn($"texture \"{fullPath}\" could not be read: {e.Message}");
            return null;
        }
        if (d.Width <= MaxAtlased && d.Height <= MaxAtlased)
        {
            var data = MemoryMarshal.Cast<byte, Color>(d.Pixels.AsSpan(0, d.Width * d.Height * 4));
            if (Place(d.Width, d.Height, data, out page) is { } region)
                // A wholly clear picture keeps its full rectangle: nothing shows either way.
                return TextureRegion.OpaqueBounds(data, d.Width, d.Height) is { } o ? region with { Opaque = o, Solid = d.Solid } : region;
        }
        var gpu = new GpuTexture(device, d.Width, d.Height) { Name = fullPath };
        gpu.SetData(d.Pixels, 0, d.Width * d.Height * 4);
        owned.Add(gpu);
        return TextureRegion.Whole(gpu) with { Solid = d.Solid };
    }

    /// <summary>Puts premultiplied pixels on an atlas page, edges repeated into the padding so filtering stays clean.</summary>
    private TextureRegion? Place(int w, int h, ReadOnlySpan<Color> data, out AtlasPage? page)
    {
        var pw = w + Pad * 2;
        var ph = h + Pad * 2;
        page = null;
        var x = 0;
        var y = 0;
        foreach (var p in pages)
            if (p.TryReserve(pw, ph, out x, out y))
            {
                page = p;
                break;
            }
        if (page is null)
        {
            page = new AtlasPage(new GpuTexture(device, PageSize, PageSize));
            pages.Add(page);
            if (!page.TryReserve(pw, ph, out x, out y))
            {
                page = null;
                return null;
            }
        }
        // One buffer serves every picture placed; it grows to the largest.
        if (padBuffer.Length < pw * ph) padBuffer = new Color[Math.Max(pw * ph, padBuffer.Length * 2)];
        var padded = padBuffer;
        for (var py = 0; py < ph; py++)
        {
            var sy = Math.Clamp(py - Pad, 0, h - 1);
            for (var px = 0; px < pw; px++)
                padded[py * pw + px] = data[sy * w + Math.Clamp(px - Pad, 0, w - 1)];
        }
        page.Texture.SetData(0, new Rectangle(x, y, pw, ph), padded, 0, pw * ph);
        const float k = 1f / PageSize;
        return new TextureRegion(page.Texture, (x + Pad) * k, (y + Pad) * k, w * k, h * k);
    }

    private Color[] padBuffer = [];

    public void Dispose()
    {
        foreach (var p in decoding.Values)
            try { p.Task.Wait(); } catch (AggregateException) { }
        foreach (var p in decoding.Values) p.Texture?.Dispose();
        decoding.Clear();
        foreach (var t in spare) t.Dispose();
        spare.Clear();
        foreach (var t in owned) t.Dispose();
        foreach (var p in pages) p.Texture.Dispose();
        owned.Clear();
        pages.Clear();
        byPath.Clear();
        atlased.Clear();
    }

    /// <summary>Shelf packing: rows of pictures, a new row when the current one is full.</summary>
    private sealed class AtlasPage(GpuTexture texture)
    {
        public GpuTexture Texture { get; } = texture;
        private int shelfX;
        private int shelfY;
        private int shelfHeight;

        /// <summary>Pictures on the page still in the cache.</summary>
        public int Live;

        public void Clear() => shelfX = shelfY = shelfHeight = 0;

        public bool TryReserve(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > PageSize || h > PageSize) return false;
            if (shelfX + w > PageSize)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }
            if (shelfY + h > PageSize) return false;
            x = shelfX;
            y = shelfY;
            shelfX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }
    }
}
