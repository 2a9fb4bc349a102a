using Microsoft.Xna.Framework;
using Vantor.Desktop.Host;

namespace Vantor.Desktop.Rendering;

/// <summary>What a drawer of the scene gets each frame: the batch, textures, fonts and where to draw.</summary>
internal sealed class FrameContext
{
    public required QuadBatch Batch { get; init; }
    public required TextureCache Textures { get; init; }
    public required FontLibrary Fonts { get; init; }
    /// <summary>The game area in window pixels (inside any bars).</summary>
    public PixelRect Area { get; set; }
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    /// <summary>Maps window pixels (origin top-left) to clip space.</summary>
    public Matrix WindowToClip => Matrix.CreateOrthographicOffCenter(0, WindowWidth, WindowHeight, 0, 0, 1);

    public Rectangle AreaRectangle => new(Area.X, Area.Y, Area.Width, Area.Height);
}

/// <summary>Draws the engine's scene (cameras, sprites, rigs, canvases) for one frame.</summary>
internal interface ISceneDrawer
{
    void Draw(FrameContext frame);
}
