using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Vantor.Engine.Rendering.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// The GPU side of the engine's textures: PNG-backed ones through the file cache, writable ones uploaded
/// again whenever their version changes. Writable textures unused for a while are released.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private const int ReleaseAfterFrames = 600;
    private readonly GraphicsDevice device;
    private readonly TextureCache files;
    private readonly Dictionary<EngineTexture, Entry> written = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();
    private byte[] scratch = [];
    private long frame;

    private sealed class Entry
    {
        public required Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    public GpuTextures(GraphicsDevice device, TextureCache files)
    {
        this.device = device;
        this.files = files;
    }

    public int WrittenCount => written.Count;

    /// <summary>The PNG file cache behind the file-backed textures.</summary>
    public TextureCache Files => files;

    public TextureRegion? Get(EngineTexture t)
    {
        if (t.filePath is not null) return files.Get(t.filePath);
        if (!t.isReadable) return null;
        if (!written.TryGetValue(t, out var e))
        {
            e = new Entry { Gpu = new Texture2D(device, t.width, t.height), Version = int.MinValue };
            written[t] = e;
        }
        if (e.Version != t.version)
        {
            Upload(t, e.Gpu);
            e.Version = t.version;
        }
        e.LastUsed = frame;
        return TextureRegion.Whole(e.Gpu);
    }

    private void Upload(EngineTexture t, Texture2D gpu)
    {
        var n = t.width * t.height * 4;
        if (scratch.Length < n) scratch = new byte[n];
        t.CopyTopDown(scratch);
        var data = new XnaColor[t.width * t.height];
        for (var i = 0; i < data.Length; i++)
        {
            int a = scratch[i * 4 + 3];
            data[i] = new XnaColor((byte)(scratch[i * 4] * a / 255), (byte)(scratch[i * 4 + 1] * a / 255), (byte)(scratch[i * 4 + 2] * a / 255), (byte)a);
        }
        gpu.SetData(data);
    }

    /// <summary>Called once a frame: forgets writable textures nobody has drawn for ten seconds or so.</summary>
    public void EndFrame()
    {
        files.EndFrame();
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (k, e) in written)
            if (frame - e.LastUsed > ReleaseAfterFrames) stale.Add(k);
        foreach (var k in stale)
        {
            written[k].Gpu.Dispose();
            written.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in written.Values) e.Gpu.Dispose();
        written.Clear();
    }
}
