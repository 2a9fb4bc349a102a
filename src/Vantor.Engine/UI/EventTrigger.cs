/*
 * Lets code listen to an object's UI events without writing a handler component. The class
 * implements the handler interfaces, and each handler method passes its event type to Fire, which
 * invokes the callbacks of the matching entries in triggers. Add is the usual way to fill that
 * list, though entries can also be put into it directly.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>Calls listeners for chosen pointer and selection events of its object (a slider's press, a drag area's release).</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler,
    ICancelHandler, IInitializePotentialDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public UIEvent<BaseEventData> callback = new();
    }

    /// <summary>The entries; copied with their listeners re-bound into a copy of the object.</summary>
    public sealed class EntryList : ICopyRemappable, IReadOnlyList<Entry>
    {
        /// <summary>
        /// Kept private so that changes go through Add, Remove and Clear; the list may hold several
        /// entries of one type.
        /// </summary>
        private readonly List<Entry> entries = new();

        public void Add(Entry e) => entries.Add(e);
        public bool Remove(Entry e) => entries.Remove(e);
        public void Clear() => entries.Clear();
        public int Count => entries.Count;
        public Entry this[int i] => entries[i];
        public IEnumerator<Entry> GetEnumerator() => entries.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public object CopyRemapped(CopyRemapper map)
        {
            var copy = new EntryList();
            // Makes a new Entry and callback for each one, in the same order, so listeners added
            // to the copy later do not reach the original.
            foreach (var e in entries)
                copy.entries.Add(new Entry { eventID = e.eventID, callback = (UIEvent<BaseEventData>)e.callback.CopyRemapped(map) });
            return copy;
        }
    }

    public EntryList triggers = new();

    /// <summary>Adds a listener for one kind of event.</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // Reuses the first entry of this type, so two calls for PointerDown give one entry with
        // two listeners, called through a single Invoke.
        var entry = triggers.FirstOrDefault(e => e.eventID == type);
        if (entry is null)
        {
            entry = new Entry { eventID = type };
            triggers.Add(entry);
        }
        entry.callback.AddListener(listener);
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // Loops over a copy because a listener may add or remove entries. One added during the
        // loop is first considered at the next event, and one removed during it still gets this
        // call.
        foreach (var e in triggers.ToArray())
            if (e.eventID == type) e.callback.Invoke(data);
    }

    /// <summary>
    /// Execute counts a live handler as found whether or not an entry matches, so an event that
    /// climbs parents, such as scroll or drop, stops at this object even when triggers is empty.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    /// <summary>
    /// Having this method makes the object a drag owner: Press picks it as pointerDrag when it is
    /// the nearest drag handler, ahead of a scrolling parent.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnDrop(PointerEventData eventData) => Fire(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);
    public void OnCancel(BaseEventData eventData) => Fire(EventTriggerType.Cancel, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
}
