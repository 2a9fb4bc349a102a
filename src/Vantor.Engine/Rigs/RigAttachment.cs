using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>An image placed relative to a part's bone: its centre, rotation and size in world units.</summary>
public sealed class RigAttachment
{
    private float x, y, rotation, width, height;

    public string Name { get; internal set; } = "";
    /// <summary>Sprite resource path of the image (a PNG under the assets folder).</summary>
    public string Image { get; internal set; } = "";
    public float X { get => x; internal set { x = value; Place(); } }
    public float Y { get => y; internal set { y = value; Place(); } }
    public float Rotation { get => rotation; internal set { rotation = value; Place(); } }
    public float Width { get => width; internal set { width = value; Place(); } }
    public float Height { get => height; internal set { height = value; Place(); } }

    /// <summary>The unit square to the image's rectangle in bone space, kept so that drawing need not rebuild it every frame.</summary>
    internal Matrix3x2 LocalMatrix { get; private set; } = Matrix3x2.CreateScale(0, 0);

    private void Place() =>
        LocalMatrix = Matrix3x2.CreateScale(width, height) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
}
