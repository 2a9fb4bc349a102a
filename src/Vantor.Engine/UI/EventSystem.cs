/*
 * Turns input state into UI events through one PointerEventData per pointer, kept in a dictionary
 * from frame to frame. OnFrame drops a dead selection, runs either the touch or the mouse pass,
 * then sends submit or cancel to the selected object. Each pass updates the pointer's position and
 * raycast first, because Press, Release, Hover and Drag read them. Press records who owns the
 * press and who owns the drag, Drag and Release act on those records, and Release clears them.
 * Since the same data object is reused for many sends, Reset is called before each one.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Routes the mouse and touches to canvas widgets, once per frame before behaviours update: the topmost raycast
/// target under a pointer (canvases by descending sorting order, within a canvas the element drawn last) gets
/// enter/exit, down/up/click, begin-drag/drag/end-drag (once the pointer moved <see cref="pixelDragThreshold"/>
/// window pixels from the press) and scroll; handlers are found on the hit object or its nearest parent that
/// has one. While a finger touches the screen the mouse is ignored. Keeps the selected object
/// (<see cref="currentSelectedGameObject"/>) that keyboard widgets read.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly GameEngine engine;
    /// <summary>
    /// Keyed by finger id, or by MousePointerId for the mouse, so a finger id must not be -1. A
    /// finger's entry is removed when it lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly BaseEventData baseData;
    private GameObject? selected;
    /// <summary>
    /// True while select and deselect handlers run; SetSelectedGameObject ignores calls made in
    /// that time, so handlers cannot recurse into it.
    /// </summary>
    private bool selecting;
    public const int MousePointerId = -1;

    public bool enabled { get; set; } = true;
    public int pixelDragThreshold { get; set; } = 10;
    /// <summary>Seconds between two presses that count as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;
    /// <summary>Set by a touch pass: touches are being handled rather than the mouse.</summary>
    public bool touchActive { get; private set; }

    internal EventSystem(GameEngine engine)
    {
        this.engine = engine;
        baseData = new BaseEventData(this);
    }

    public static EventSystem Of(GameEngine engine) =>
        engine.GetFrameSystem<EventSystem>() ?? throw new InvalidOperationException("presentation module not installed");

    public int Order => 60;

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate || !enabled) return;
        // Clears the field directly, so an object that was destroyed or made inactive gets no
        // deselect event; Execute would refuse to send to it anyway.
        if (selected is not null && (!EngineObject.IsAlive(selected) || !selected.activeInHierarchy)) selected = null;
        var input = engine.Input;
        if (input.touchCount > 0)
        {
            touchActive = true;
            ProcessTouches(input);
        }
        else
        {
            touchActive = false;
            ProcessMouse(input);
        }
        // Runs after the pointer pass, so a key pressed in the same frame as a click goes to the
        // object that click selected.
        ProcessKeys(input);
    }

    public GameObject? currentSelectedGameObject => EngineObject.IsAlive(selected) ? selected : null;

    /// <summary>Selects an object: the old one is told it was deselected, the new one that it was selected.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        if (ReferenceEquals(go, selected)) return;
        selecting = true;
        try
        {
            // The deselect handler runs while selected still holds the old object, and the select
            // handler runs once it holds the new one, so currentSelectedGameObject differs between
            // the two.
            var old = selected;
            baseData.Reset();
            if (EngineObject.IsAlive(old)) ExecuteEvents.Execute(old, baseData, ExecuteEvents.deselectHandler);
            selected = go;
            baseData.Reset();
            if (EngineObject.IsAlive(go)) ExecuteEvents.Execute(go, baseData, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Without the finally, an exception escaping the block would leave the guard set and
            // block later selection changes.
            selecting = false;
        }
    }

    /// <summary>True when the pointer (the mouse by default) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null && EngineObject.IsAlive(p.pointerEnter);

    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>The topmost raycast target under a window point (origin bottom-left).</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var canvases = RenderWorld.Of(engine).SortedCanvases();
        // Walks from the end because the topmost canvas is last. The point is converted for each
        // canvas separately, and the first hit ends the search.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var g = CanvasWalker.Raycast(c, c.ScreenToCanvas(screen));
            if (g is not null) return new RaycastResult { gameObject = g.gameObject, graphic = g, canvas = c, screenPosition = screen };
        }
        // A miss still carries the screen position; isValid is false because gameObject stays
        // null.
        return new RaycastResult { screenPosition = screen };
    }

    /// <summary>Every raycast target under a window point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        var canvases = RenderWorld.Of(engine).SortedCanvases();
        var hits = new List<Graphic>();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            hits.Clear();
            var c = canvases[i];
            CanvasWalker.Raycast(c, c.ScreenToCanvas(screen), hits);
            // Reads each canvas's hits backwards to put the topmost first: hits of panel, button
            // are added as button, panel.
            for (var k = hits.Count - 1; k >= 0; k--)
                results.Add(new RaycastResult { gameObject = hits[k].gameObject, graphic = hits[k], canvas = c, screenPosition = screen });
        }
        return results;
    }

    private PointerEventData Pointer(int id, Vector2 position, out bool created)
    {
        // Reports a new entry so the caller can use a zero delta, as there is no earlier position
        // to measure from.
        created = !pointers.TryGetValue(id, out var p);
        if (created)
        {
            p = new PointerEventData(this) { pointerId = id, position = position };
            pointers[id] = p;
        }
        return p!;
    }

    private void ProcessMouse(Input input)
    {
        var p = Pointer(MousePointerId, input.mousePosition, out var created);
        p.Reset();
        // Must come before position is overwritten. Moving from (100, 50) to (104, 53) gives a
        // delta of (4, 3).
        p.delta = created ? Vector2.Zero : input.mousePosition - p.position;
        p.position = input.mousePosition;
        p.scrollDelta = input.mouseScrollDelta;
        p.button = InputButton.Left;
        p.pointerCurrentRaycast = Raycast(p.position);
        var over = p.pointerCurrentRaycast.gameObject;

        // Press comes before Release so that a button going down and up within one frame still
        // makes a click. Drag comes last and needs the button to be held.
        if (input.GetMouseButtonDown(0)) Press(p, over);
        if (input.GetMouseButtonUp(0)) Release(p, over);
        Hover(p, over);
        if (input.GetMouseButton(0)) Drag(p);

        if (p.scrollDelta != Vector2.Zero)
        {
            p.Reset();
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
        }
    }

    private readonly HashSet<int> seenTouches = new();

    private void ProcessTouches(Input input)
    {
        seenTouches.Clear();
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            seenTouches.Add(t.fingerId);
            var p = Pointer(t.fingerId, t.position, out var created);
            p.Reset();
            // A touch that has just begun gets no delta even if an entry with its id already
            // exists, since that position belongs to an earlier contact.
            p.delta = created || t.phase == TouchPhase.Began ? Vector2.Zero : t.position - p.position;
            p.position = t.position;
            p.scrollDelta = Vector2.Zero;
            p.button = InputButton.Left;
            p.pointerCurrentRaycast = Raycast(p.position);
            var over = p.pointerCurrentRaycast.gameObject;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // Hover goes before Press so that enter reaches the object before down. On
                    // lifting the order is reversed: up and click first, then exit.
                    Hover(p, over);
                    Press(p, over);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Release(p, over);
                    Hover(p, null);
                    pointers.Remove(t.fingerId);
                    break;
                default:
                    Hover(p, over);
                    Drag(p);
                    break;
            }
        }
        // A finger the input no longer reports (a dropped frame): end its press cleanly.
        foreach (var id in pointers.Keys.ToArray())
        {
            // The loop runs over a copy of the keys because entries are removed inside it. Passing
            // null to Release sends up and end-drag but finds no click or drop target.
            if (id == MousePointerId || seenTouches.Contains(id)) continue;
            var p = pointers[id];
            Release(p, null);
            Hover(p, null);
            pointers.Remove(id);
        }
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        // Restored on each press, before initializePotentialDrag is sent, so a handler's change to
        // it there holds for this press only.
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Pressing anything but the selected object, empty space included, clears the selection.
        // Nothing is selected here; that is left to others, such as a down handler, which runs
        // after this.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(null);

        p.Reset();
        // Falls back to the nearest click handler, so an object that handles clicks but not down
        // can still be pressed and clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = engine.Time.unscaledTime;
        // With the default 0.3 seconds, presses on one object at 1.0 and 1.2 count 1 then 2, and
        // another at 1.6 starts again at 1. The time is unscaled, so the game's time scale does
        // not alter it.
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < doubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        // Looked up apart from the press: for a button in a scrolling list, the button can own the
        // press while the list owns the drag.
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null)
        {
            p.Reset();
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        p.Reset();
        // Goes to the object that was pressed, even if the pointer has since left it.
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the nearest click handler under the release to be the pressed object
        // itself. Pressing button A and releasing over button B sends up to A and no click.
        if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
        {
            p.Reset();
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        }
        else if (p.pointerDrag is not null && p.dragging)
        {
            p.Reset();
            // Drop goes to what lies under the pointer, not to the dragged object, and is sent
            // before end-drag.
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        }
        if (p.pointerDrag is not null && p.dragging)
        {
            p.Reset();
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        }
        p.eligibleForClick = false;
        // Saved before the clear below, because Press compares against it to count double clicks.
        if (p.pointerPress is not null) p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    private void Drag(PointerEventData p)
    {
        if (!EngineObject.IsAlive(p.pointerDrag)) return;
        var moving = p.IsPointerMoving();
        if (moving && !p.dragging)
        {
            // Compares squares, which avoids a root. With a threshold of 10, a move of (6, 8)
            // gives 100 and starts the drag, while (6, 7) gives 85 and does not.
            var far = (p.pressPosition - p.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;
            if (!p.useDragThreshold || far)
            {
                p.Reset();
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
                // Set after begin-drag is sent; the code then falls through, so the first drag
                // event follows in the same frame.
                p.dragging = true;
            }
        }
        if (p.dragging && moving)
        {
            if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                // The drag belongs to another object (a list scrolling under a button): the press is over.
                p.Reset();
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
            p.Reset();
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>Exit for the objects the pointer left, enter for those it entered, up to their common parent.</summary>
    private void Hover(PointerEventData p, GameObject? target)
    {
        if (target is null || p.pointerEnter is null || !EngineObject.IsAlive(p.pointerEnter))
        {
            // Uses the recorded list, since parents cannot be climbed from a destroyed object.
            // With a live target the method then carries on and enters its whole chain afresh.
            foreach (var h in p.hovered.ToArray())
            {
                p.Reset();
                ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
            }
            p.hovered.Clear();
            p.pointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(p.pointerEnter, target)) return;
        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter is not null)
        {
            // Moving from button A to button B in one panel sends exit to A and enter to B, while
            // the panel, their common parent, hears nothing.
            for (var t = p.pointerEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
            {
                p.Reset();
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = target;
        for (var t = target.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            p.Reset();
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        // With no previous object there is no common parent, so Hover enters everything from the
        // target up to the root.
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void ProcessKeys(Input input)
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            baseData.Reset();
            // Sent to the selected object alone, without climbing to its parents. If Return and
            // Escape go down in the same frame, only submit is sent.
            ExecuteEvents.Execute(sel, baseData, ExecuteEvents.submitHandler);
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            baseData.Reset();
            ExecuteEvents.Execute(sel, baseData, ExecuteEvents.cancelHandler);
        }
    }
}
