/*
 * Wraps UIBuilder so that panel texts share a default colour and let pointer hits through.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Scenes;

/// <summary>The labels and glass buttons the settings and calibration panels are made of.</summary>
internal static class PanelWidgets
{
    public static readonly Color TextWhite = Color.FromHex("#F4F6FF");

    /// <summary>
    /// A null colour means TextWhite. Raycasts are off so a label never blocks a control beneath
    /// it.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize, TextAnchor align, Color? color = null)
    {
        var t = UIBuilder.CreateText(parent, name, text, position, size, fontSize, align, color ?? TextWhite);
        t.raycastTarget = false;
        return t;
    }

    public static Button GlassButton(GameObject parent, string name, string label, Vector2 position, Vector2 size, Resources res)
    {
        var button = UIBuilder.CreateButton(parent, name, null, position, size, res.Load<Sprite>("Image/UI/button"));
        var text = UIBuilder.CreateText(button.gameObject, "Text", label, Vector2.Zero, size, 20, TextAnchor.MiddleCenter, TextWhite);
        // The caption stretches over the button, so it would take the clicks meant for the button
        // if its raycast target stayed on.
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        return button;
    }
}
