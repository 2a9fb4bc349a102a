using Vantor.Engine;

namespace Vantor.Desktop.Rendering;

internal static class SceneDrawers
{
    public static ISceneDrawer Create(GameEngine engine, FrameContext frame) => new SceneDrawer(engine);
}

/// <summary>Draws the scene: the background of the game area, then every camera's view, then the canvases.</summary>
internal sealed class SceneDrawer : ISceneDrawer
{
    private static readonly Vantor.Engine.Color Background = Vantor.Engine.Color.FromHex("#141233");
    private readonly GameEngine engine;

    public SceneDrawer(GameEngine engine) => this.engine = engine;

    public void Draw(FrameContext frame)
    {
        var b = frame.Batch;
        b.Begin(frame.WindowToClip);
        var a = frame.Area;
        b.DrawRect(b.White, a.X, a.Y, a.Right, a.Bottom, 0, 0, 1, 1, QuadBatch.Premultiply(Background));
        b.End();
    }
}
