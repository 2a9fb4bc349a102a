using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// One pointer (the mouse, id -1, or a finger): positions in window pixels with the origin at the bottom-left,
/// the objects it entered, pressed and drags.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button = InputButton.Left;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    /// <summary>A drag starts only once the pointer is this far from the press (a slider turns it off to follow at once).</summary>
    public bool useDragThreshold = true;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();

    /// <summary>Screen-space canvases need no camera; kept for code that passes one on.</summary>
    public Camera? pressEventCamera => null;
    public Camera? enterEventCamera => null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {pointerId} at {position} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging}";
}
