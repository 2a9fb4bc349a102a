/*
 * Tracks pointer, press and selection flags for a widget and tints its graphic to match. Event
 * handlers change a flag and call Refresh, which derives the state from the flags and runs
 * DoStateTransition if it differs from the one last shown. LateUpdate repeats that check for
 * changes that raise no event. Selection goes through the EventSystem, and hasSelection changes
 * when OnSelect or OnDeselect is called back.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// Base of widgets the pointer works: interactable (also switched off by canvas groups above), a target graphic
/// tinted by state (normal, highlighted under the pointer, pressed, selected, disabled), and selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactableValue = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;
    /// <summary>
    /// The state last passed to DoStateTransition. The value -1 matches no real state, so the next
    /// Refresh has to apply one.
    /// </summary>
    private SelectionState shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            // A widget switched off gives up the selection. The field is already false by now, so
            // callbacks see the new value.
            if (!value && hasSelection && isActiveAndEnabled) EventSystem.Of(engine).SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

    public bool IsInteractable() => interactableValue && UIUtil.GroupsAllowInteraction(gameObject);

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority: a selected widget under the pointer shows Selected, not
            // Highlighted. Pressed needs the pointer inside, so sliding off while holding the
            // button leaves that state and sliding back restores it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        UIUtil.EnsureRect(gameObject);
        // A graphic assigned beforehand is kept; otherwise one on the same object is used.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        // Takes the tint off at once, so the graphic is not left in a pressed or disabled colour
        // while this component is off.
        if (transition == Transition.ColorTint && targetGraphic is not null && EngineObject.IsAlive(targetGraphic))
            targetGraphic.CrossFadeColor(Color.white, 0, true, true);
        shownState = (SelectionState)(-1);
    }

    protected internal override void OnCopied()
    {
        // The flags describe the pointer over the source object, so a copy starts without them.
        isPointerInside = isPointerDown = hasSelection = false;
        shownState = (SelectionState)(-1);
        base.OnCopied();
    }

    // Canvas groups can change interaction without telling anyone; look once a frame.
    protected override void LateUpdate() => Refresh(false);

    protected void Refresh(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        // An instant refresh passes even when the state is unchanged, which lets OnEnable reapply
        // the tint.
        if (s == shownState && !instant) return;
        shownState = s;
        DoStateTransition(s, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null || !EngineObject.IsAlive(targetGraphic)) return;
        // An instant change uses a fade time of 0 in place of the block's duration.
        targetGraphic.CrossFadeColor(colors.For(state) * colors.colorMultiplier, instant ? 0 : colors.fadeDuration, true, true);
    }

    public virtual void Select()
    {
        if (!isActiveAndEnabled) return;
        EventSystem.Of(engine).SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Refresh(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Selection comes before the pressed flag. The flag is set even on a disabled widget,
        // where Disabled still wins, so enabling it during the hold shows Pressed.
        if (IsInteractable()) Select();
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Refresh(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Refresh(false);
    }
}
