using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>A row or column of tabs, one of them chosen.</summary>
public sealed class TabStrip : Behaviour
{
    public readonly List<Button> Tabs = new();
    public readonly List<Image> Lit = new();
    public int Selected;

    public void Select(int index)
    {
        Selected = index;
        for (var i = 0; i < Lit.Count; i++) Lit[i].gameObject.SetActive(i == index);
    }
}
