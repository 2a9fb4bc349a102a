/*
 * Each LateUpdate maps the control's selection state to an alpha for the glow image and keeps its
 * colour.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Lights a control's glow while it is hovered, pressed or focused.</summary>
public sealed class ControlGlow : Behaviour
{
    /// <summary>
    /// Set this and Glow before the first LateUpdate, which reads both unchecked.
    /// </summary>
    public Selectable Control = null!;
    public Image Glow = null!;

    protected override void LateUpdate()
    {
        var state = Control.currentSelectionState;
        var a = state switch { SelectionState.Pressed => 0.7f, SelectionState.Highlighted or SelectionState.Selected => 0.4f, _ => 0f };
        var c = Glow.color;
        if (c.a != a) Glow.color = new Color(c.r, c.g, c.b, a);
    }
}
