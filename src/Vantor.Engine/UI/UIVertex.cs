using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>A vertex of a canvas mesh, in the graphic's local units.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}
