using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Letter spacing of a text label: character c (from 0) moves right by <see cref="Spacing"/> × c.</summary>
public sealed class TextSpacing : Behaviour, IMeshModifier
{
    public float Spacing;

    public void ModifyMesh(UIMesh mesh)
    {
        var quads = mesh.quadCount;
        if (quads < 2 || Spacing == 0) return;
        for (var c = 1; c < quads; c++)
        {
            var dx = Spacing * c;
            for (var v = c * 4; v < c * 4 + 4; v++)
            {
                var vertex = mesh.GetUIVertex(v);
                vertex.position.X += dx;
                mesh.SetUIVertex(v, vertex);
            }
        }
    }
}
