using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking along +z from its transform. <see cref="orthographicSize"/> is half the
/// viewport's height in world units; <see cref="rect"/> is the viewport in normalised window coordinates
/// (clipped to the window, so a shifted viewport also narrows, as a shake expects).
/// </summary>
public class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>Only orthographic projection exists; kept for code that asks.</summary>
    public bool orthographic => true;

    protected override void OnEnable() => RenderWorld.Of(engine).cameras.Add(this);

    protected override void OnDisable() => RenderWorld.Of(engine).cameras.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else the enabled camera with the lowest depth.</summary>
    public static Camera? Main(GameEngine engine) => RenderWorld.Of(engine).mainCamera;

    public static Camera[] AllCameras(GameEngine engine) => RenderWorld.Of(engine).SortedCameras().ToArray();

    private Vector2 Screen => new(Math.Max(1, engine.Input.screenWidth), Math.Max(1, engine.Input.screenHeight));

    /// <summary>The viewport in window pixels (origin bottom-left), clipped to the window.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = Screen;
            var x0 = Math.Clamp(rect.xMin, 0f, 1f);
            var y0 = Math.Clamp(rect.yMin, 0f, 1f);
            var x1 = Math.Clamp(rect.xMax, 0f, 1f);
            var y1 = Math.Clamp(rect.yMax, 0f, 1f);
            return Rect.MinMax(x0 * s.X, y0 * s.Y, x1 * s.X, y1 * s.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height <= 0 ? 1f : p.width / p.height;
        }
    }

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World units to window pixels (origin bottom-left); z keeps the distance along the view.</summary>
    public Matrix4x4 worldToScreenMatrix
    {
        get
        {
            var p = pixelRect;
            var halfH = Math.Max(orthographicSize, 1e-6f);
            var halfW = halfH * aspect;
            return worldToCameraMatrix
                * Matrix4x4.CreateScale(p.width / 2 / halfW, p.height / 2 / halfH, 1)
                * Matrix4x4.CreateTranslation(p.x + p.width / 2, p.y + p.height / 2, 0);
        }
    }

    /// <summary>Window pixels, origin bottom-left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, worldToScreenMatrix);

    /// <summary>The world point under a window pixel; <c>screen.Z</c> is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var m = worldToScreenMatrix;
        return Matrix4x4.Invert(m, out var inv) ? Vector3.Transform(screen, inv) : transform.position;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var p = pixelRect;
        return new Vector3((s.X - p.x) / Math.Max(p.width, 1e-6f), (s.Y - p.y) / Math.Max(p.height, 1e-6f), s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return ScreenToWorldPoint(new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z));
    }
}
