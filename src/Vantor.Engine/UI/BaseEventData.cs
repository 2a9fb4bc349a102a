using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>What an event handler is told: the event system, and whether a handler took the event.</summary>
public class BaseEventData
{
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }

    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public void Use() => used = true;

    internal void Reset() => used = false;

    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}
