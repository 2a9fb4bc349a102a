/*
 * Keeps one portrait cell's number, border and lock state. Locking disables the button and has no
 * way back here; a click only reports Id, and the card answers by calling Choice on its cells.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>One portrait cell of the player card's grid.</summary>
public sealed class ShareHead : GameBehaviour
{
    public GameObject? ThisLock;
    public int Id;
    public GameObject? Border;
    public PlayerCard? Change;

    public bool Locked { get; private set; }

    public void Lock()
    {
        Locked = true;
        ThisLock?.SetActive(true);
        if (GetComponent<Button>() is { } b) b.interactable = false;
    }

    public void Choice(bool b) => Border?.SetActive(b);

    public void OnClick() => (Change ?? transform.parent?.gameObject.GetComponent<PlayerHead>()?.Change)?.ChoiceHead(Id);
}
