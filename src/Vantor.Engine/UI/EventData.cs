/*
 * Finds the components that want a UI event and calls them. A component opts in by implementing a
 * handler interface, and ExecuteEvents picks its handlers by testing components against that type.
 * The caller passes one of the shared delegates, whose first parameter fixes T and which makes the
 * interface call. Execute sends to a single object, ExecuteHierarchy climbs the parents until one
 * handles the event, and GetEventHandler makes the same search without calling anything. Nothing
 * is remembered between calls, so press, drag and hover state has to live in the event data passed
 * in.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public enum InputButton { Left, Right, Middle }

/// <summary>The graphic a pointer is over.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 screenPosition;

    /// <summary>
    /// Compares the reference only: a raycast that hit nothing leaves gameObject null and gives
    /// false, while being alive is a separate question for EngineObject.IsAlive.
    /// </summary>
    public readonly bool isValid => gameObject is not null;
}

/// <summary>
/// Has no members; it bounds T in Execute and ExecuteHierarchy, so only handler interfaces can be
/// sent to.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Sends an event to the handlers of an object, or of the first object up its parents that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test here, so it counts until it
    /// is destroyed.
    /// </summary>
    private static bool Live(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls <paramref name="call"/> on every live handler of <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target!.activeInHierarchy) return false;
        var found = false;
        // Loops over a copy because a handler may add or remove components, which would break
        // enumeration of the list itself. Live is tested at each component's turn, so one
        // destroyed by an earlier handler is skipped.
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !Live(c)) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event and ExecuteHierarchy does not go on to the parent.
            found = true;
            try
            {
                call(h, data);
            }
            catch (Exception e)
            {
                // Reporting instead of rethrowing lets the remaining handlers run and keeps the
                // caller's pointer state changes from being cut short.
                target.engine.ReportException(c as Behaviour, typeof(T).Name, e);
            }
        }
        return found;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Take a label inside a button where only the button has a handler: Execute gives false
        // for the label and true for the button, so the button is returned and its parents hear
        // nothing.
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (Execute(t.gameObject, data, call)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Does not look at activeInHierarchy, which GetEventHandler tests first. The list needs no
    /// copy here because no handler runs inside the loop.
    /// </summary>
    public static bool CanHandle<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (c is T && Live(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (t.gameObject.activeInHierarchy && CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// The pointer delegates cast the data, so they must be sent with a PointerEventData; a plain
    /// BaseEventData would throw inside Execute, which reports it and still returns true. The
    /// select, deselect, submit and cancel delegates take either.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> cancelHandler = (h, d) => h.OnCancel(d);
}
