using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

internal static class UIUtil
{
    /// <summary>Inside or on the edge of the rectangle.</summary>
    public static bool Inside(Rect r, System.Numerics.Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>False when a canvas group above (or on) the object switches interaction off.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
