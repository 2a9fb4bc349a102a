/*
 * Installs the render world and event system, then registers the PNG texture and sprite loaders. A
 * sprite load finds its file, loads the texture through the same resources, and combines it with
 * the sidecar settings.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Engine.Rendering;

/// <summary>Hooks the presentation model (resources, render world, pointer events) into an engine.</summary>
public sealed class RenderingModule : IEngineModule
{
    public void Install(GameEngine engine)
    {
        var world = new RenderWorld(engine);
        engine.SetService(world);
        engine.RegisterFrameSystem(world);
        engine.RegisterFrameSystem(new EventSystem(engine));
        var res = engine.Resources;
        res.RegisterLoader<Texture2D>(new[] { ".png" }, file =>
        {
            // An unreadable image is logged and returned as null, which the sprite loader passes
            // on as null.
            var t = Texture2D.FromPngFile(file, out var error);
            if (t is null) engine.Log.Error($"image \"{file}\" unreadable: {error}");
            else t.resourcePath = ResourcePathOf(engine, file);
            return t;
        });
        res.RegisterLoader<Sprite>(path =>
        {
            var file = res.FindFile(path, ".png");
            if (file is null) return null;
            var tex = res.Load<Texture2D>(path);
            if (tex is null) return null;
            var (pivot, ppu, border) = SpriteSidecar.Read(file, engine.Log);
            // The sprite covers the whole texture and is named after the last path segment.
            return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), pivot, ppu, border, Path.GetFileName(path));
        });
    }

    private static string ResourcePathOf(GameEngine engine, string file)
    {
        var rel = Path.GetRelativePath(engine.Application.assetsPath, file).Replace('\\', '/');
        var dot = rel.LastIndexOf('.');
        // Strips the extension: "Image/Bg0.png" under the assets folder gives "Image/Bg0".
        return dot > 0 ? rel[..dot] : rel;
    }
}
