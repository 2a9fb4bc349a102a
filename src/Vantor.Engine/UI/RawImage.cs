using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>A texture (a render, a video frame, a drawn waveform) over the rectangle, sampled at <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, normalised, origin bottom-left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture2D? mainTexture => texture;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        mesh.AddDrawQuad(DrawQuad.Axis(rect.xMin, rect.yMin, rect.xMax, rect.yMax,
            uvRect.xMin, 1 - uvRect.yMin, uvRect.xMax, 1 - uvRect.yMax, Color.white));
    }

    public void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }
}
