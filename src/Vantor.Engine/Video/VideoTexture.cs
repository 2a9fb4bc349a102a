using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Video;

/// <summary>
/// The frame a video player shows, for a raw image or the window host to draw: the sheet image and the frame's
/// rectangle in it. One object per player; its contents change as the video plays (<see cref="version"/> counts changes).
/// </summary>
public sealed class VideoTexture
{
    public VideoClip? clip { get; internal set; }
    public bool hasFrame { get; internal set; }
    public long frameIndex { get; internal set; } = -1;
    public int sheetIndex { get; internal set; }
    /// <summary>Full path of the sheet image (PNG).</summary>
    public string sheetPath { get; internal set; } = "";
    /// <summary>Sprite resource path of the sheet image.</summary>
    public string sheetResource { get; internal set; } = "";
    /// <summary>The sheet as a texture for the host to upload; null when its file is missing.</summary>
    public Texture2D? texture { get; internal set; }
    /// <summary>The frame in sheet pixels, measured from the sheet's top-left corner.</summary>
    public Rect sourceRect { get; internal set; }
    /// <summary>The frame as a fraction of the sheet, measured from its bottom-left corner (texture coordinates).</summary>
    public Rect uvRect { get; internal set; }
    public int width => clip?.width ?? 0;
    public int height => clip?.height ?? 0;
    public int version { get; internal set; }

    /// <summary>Shows the frame on a raw image: its texture becomes the sheet, its texture rectangle the frame.</summary>
    public void ShowOn(RawImage image)
    {
        if (!hasFrame) return;
        image.texture = texture;
        image.uvRect = uvRect;
    }

    internal void Show(VideoClip c, long frame, VideoPlayer player)
    {
        if (hasFrame && ReferenceEquals(c, clip) && frame == frameIndex) return;
        var (sheet, rect) = c.Locate(frame);
        texture = player.SheetTexture(sheet);
        clip = c;
        hasFrame = true;
        frameIndex = frame;
        sheetIndex = sheet;
        sheetPath = c.sheets[sheet];
        sheetResource = c.sheetResourcePaths[sheet];
        sourceRect = rect;
        uvRect = new Rect(rect.x / c.sheetWidth, 1 - (rect.y + rect.height) / c.sheetHeight, rect.width / c.sheetWidth, rect.height / c.sheetHeight);
        version++;
    }

    internal void Clear()
    {
        if (!hasFrame) return;
        hasFrame = false;
        frameIndex = -1;
        texture = null;
        version++;
    }
}
