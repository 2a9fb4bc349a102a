/*
 * Builds an input field through UIBuilder, then restyles its parts in place; face, text and hint
 * are each checked first, so a missing one is skipped and the rest still styled.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Text boxes in the kit's look: violet glass, a cyan edge, white text and a quiet hint.</summary>
public static class KitField
{
    public static InputField TextField(GameObject parent, string name, Vector2 size, string hint = "", bool multiLine = false, Vector2? at = null)
    {
        // A Vector2 default must be a compile-time constant, so null stands for Vector2.Zero here.
        var field = UIBuilder.CreateInputField(parent, name, at ?? Vector2.Zero, size, hint);
        // Dim replaces the alpha rather than scaling it, so the face ends at exactly 0.9.
        if (field.targetGraphic is Image face) face.color = Palette.Dim(Palette.Violet, 0.9f);
        Kit.Outline(field.rectTransform, Palette.Dim(Palette.Cyan, 0.8f));
        if (field.textComponent is { } text)
        {
            text.color = Palette.Text;
            text.fontSize = TypeScale.Body;
            if (multiLine)
            {
                text.alignment = TextAnchor.UpperLeft;
                text.horizontalOverflow = HorizontalWrapMode.Wrap;
            }
        }
        if (field.placeholder is Text p)
        {
            p.color = Palette.Quiet;
            p.fontSize = TypeScale.Body;
            // Matches the typed text's corner, so hint and first line start together.
            if (multiLine) p.alignment = TextAnchor.UpperLeft;
        }
        field.caretColor = Palette.Cyan;
        // Single-line fields keep the line type the builder gave them.
        if (multiLine) field.lineType = LineType.MultiLineNewline;
        return field;
    }
}
