using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// The quads a graphic is about to draw, in its local units: four vertices per quad (bottom-left, top-left,
/// top-right, bottom-right). For a text label, quad i is character i.
/// </summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> vertices = new();

    public int currentVertCount => vertices.Count;
    public int quadCount => vertices.Count / 4;

    public UIVertex GetUIVertex(int index) => vertices[index];

    public void SetUIVertex(int index, UIVertex vertex) => vertices[index] = vertex;

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = vertices[index];

    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        vertices.Add(bl);
        vertices.Add(tl);
        vertices.Add(tr);
        vertices.Add(br);
    }

    /// <summary>The triangle stream: six vertices per quad, in the order 0, 1, 2, 2, 3, 0 of its corners.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var q = 0; q + 3 < vertices.Count; q += 4)
        {
            stream.Add(vertices[q]);
            stream.Add(vertices[q + 1]);
            stream.Add(vertices[q + 2]);
            stream.Add(vertices[q + 2]);
            stream.Add(vertices[q + 3]);
            stream.Add(vertices[q]);
        }
    }

    public void Clear() => vertices.Clear();

    internal void AddDrawQuad(in DrawQuad q)
    {
        vertices.Add(new UIVertex(q.v0, q.c0, q.uv0));
        vertices.Add(new UIVertex(q.v1, q.c1, q.uv1));
        vertices.Add(new UIVertex(q.v2, q.c2, q.uv2));
        vertices.Add(new UIVertex(q.v3, q.c3, q.uv3));
    }

    internal DrawQuad QuadAt(int q) => new()
    {
        v0 = vertices[q * 4].position, v1 = vertices[q * 4 + 1].position, v2 = vertices[q * 4 + 2].position, v3 = vertices[q * 4 + 3].position,
        uv0 = vertices[q * 4].uv0, uv1 = vertices[q * 4 + 1].uv0, uv2 = vertices[q * 4 + 2].uv0, uv3 = vertices[q * 4 + 3].uv0,
        c0 = vertices[q * 4].color, c1 = vertices[q * 4 + 1].color, c2 = vertices[q * 4 + 2].color, c3 = vertices[q * 4 + 3].color,
    };
}
