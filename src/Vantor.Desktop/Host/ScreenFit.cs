namespace Vantor.Desktop.Host;

/// <summary>A rectangle of the window in pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the game is drawn inside the window. Between the narrowest and widest supported aspect ratios
/// (4:3 to 16:9) the game fills the window and the cameras show more or less height; beyond them bars
/// are added (pillar-boxes for wider windows, letter-boxes for taller ones) so nothing is stretched.
/// </summary>
public static class ScreenFit
{
    public const float NarrowestAspect = 4f / 3f;
    public const float WidestAspect = 16f / 9f;

    public static PixelRect GameArea(int windowWidth, int windowHeight, float narrowest = NarrowestAspect, float widest = WidestAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PixelRect(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        var aspect = windowWidth / (float)windowHeight;
        if (aspect > widest)
        {
            var w = Math.Max(1, (int)MathF.Round(windowHeight * widest));
            return new PixelRect((windowWidth - w) / 2, 0, w, windowHeight);
        }
        if (aspect < narrowest)
        {
            var h = Math.Max(1, (int)MathF.Round(windowWidth / narrowest));
            return new PixelRect(0, (windowHeight - h) / 2, windowWidth, h);
        }
        return new PixelRect(0, 0, windowWidth, windowHeight);
    }

    /// <summary>A window pixel (origin top-left, y down) as the engine's screen point (origin bottom-left of the game area, y up).</summary>
    public static System.Numerics.Vector2 ToEngine(PixelRect area, float windowX, float windowY) =>
        new(windowX - area.X, area.Bottom - 1 - windowY);
}
