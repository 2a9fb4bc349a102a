/*
 * Keeps a number within a range and shows it through the anchors of a fill and a handle. Property
 * writes and pointer input both end in Set, which clamps, stores, redraws and then notifies.
 * Pointer positions become a fraction of ClickRect in UpdateDrag and reach Set through
 * normalizedValue. OnPointerDown must run before OnDrag, because it sets the grab offset that the
 * drag subtracts.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded when <see cref="wholeNumbers"/>)
/// shown by a fill rectangle and a handle. Pressing jumps the value to the pointer (or grabs the handle where it
/// was pressed) and dragging follows the pointer at once, along <see cref="direction"/> over the handle's parent
/// rectangle (else the fill's parent, else the slider). <see cref="onValueChanged"/> fires only on a change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UIEvent<float> onValueChanged = new();
    private float minValueV;
    private float maxValueV = 1f;
    private bool wholeNumbersV;
    private float valueV;
    /// <summary>
    /// Window pixels from the handle's pivot to the press, or zero when the press missed the
    /// handle.
    /// </summary>
    private Vector2 grabOffset;

    public float minValue
    {
        get => minValueV;
        // Passes the old value through Set again, since a new limit may push it. With value 5,
        // changing the maximum from 10 to 20 just moves the handle; changing it to 4 makes the
        // value 4 and fires the event.
        set { minValueV = value; Set(valueV, true); }
    }

    public float maxValue
    {
        get => maxValueV;
        set { maxValueV = value; Set(valueV, true); }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersV;
        set { wholeNumbersV = value; Set(valueV, true); }
    }

    public float value
    {
        get => wholeNumbersV ? MathF.Round(valueV) : valueV;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works too: from 10
        // to 0, value 4 gives -6 / -10 = 0.6.
        get => MathF.Abs(maxValueV - minValueV) < 1e-12f ? 0 : Math.Clamp((value - minValueV) / (maxValueV - minValueV), 0f, 1f);
        set => this.value = minValueV + (maxValueV - minValueV) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Sorted because Math.Clamp throws when its lower limit is above the upper one.
        var lo = MathF.Min(minValueV, maxValueV);
        var hi = MathF.Max(minValueV, maxValueV);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbersV ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // An equal value still redraws, because its place in the range may have changed, but
        // raises no event.
        if (v == valueV)
        {
            UpdateVisuals();
            return;
        }
        valueV = v;
        // Stored and drawn before the event, so listeners see the finished state.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range and places the visuals without notifying.
        Set(valueV, false);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var nv = normalizedValue;
        var axis = Axis;
        if (fillRect is not null && EngineObject.IsAlive(fillRect))
        {
            var fillImage = fillRect.GetComponent<Image>();
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A Filled image spans its whole parent and shows the value by its fill amount. Other
            // fills are resized by one anchor: at 0.25, LeftToRight sets the maximum to 0.25 and
            // RightToLeft the minimum to 0.75.
            if (fillImage is not null && fillImage.type == ImageType.Filled) fillImage.fillAmount = nv;
            else if (Reverse) min = With(min, axis, 1 - nv);
            else max = With(max, axis, nv);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && EngineObject.IsAlive(handleRect))
        {
            var at = Reverse ? 1 - nv : nv;
            // Equal anchors along the axis pin the handle to one point, while 0 and 1 across it
            // stretch with the parent.
            handleRect.anchorMin = With(Vector2.Zero, axis, at);
            handleRect.anchorMax = With(Vector2.One, axis, at);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    /// <summary>
    /// The parent is used because the anchors are fractions of it, so pointer and handle share one
    /// scale.
    /// </summary>
    private RectTransform ClickRect =>
        handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransformOf();

    private RectTransform rectTransformOf() => UIUtil.EnsureRect(gameObject);

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a press that may not drag neither selects the slider
        // nor marks it pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = Vector2.Zero;
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position))
        {
            // Keep the handle where it was grabbed instead of jumping its centre to the pointer.
            var canvas = handleRect.canvas;
            var pivot = handleRect.localToCanvasMatrix.Translation;
            var pivotScreen = canvas is null ? new Vector2(pivot.X, pivot.Y) : canvas.CanvasToScreen(new Vector2(pivot.X, pivot.Y));
            // With the pivot at 200 and a press at 206 the offset is 6, so dragging to 256 is
            // measured at 250. The value stays as it is until the pointer moves.
            grabOffset = eventData.position - pivotScreen;
        }
        else UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, so disabling the slider stops a drag in progress.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold the handle follows from the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        var r = area.rect;
        var size = Axis == 0 ? r.width : r.height;
        // An area without length has no fraction to compute and would divide by zero.
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position - grabOffset, null, out var local)) return;
        // Measured from the rectangle's edge, since the local origin may lie inside it. With r.x
        // -100, width 200 and local.X 50, this is 150 and t is 0.75, or 0.25 when reversed.
        var along = Axis == 0 ? local.X - r.x : local.Y - r.y;
        var t = Math.Clamp(along / size, 0f, 1f);
        normalizedValue = Reverse ? 1 - t : t;
    }
}

/// <summary>
/// The members have no explicit numbers, so inserting one in the middle shifts the values of those
/// after it.
/// </summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, Select, Deselect,
    BeginDrag, EndDrag, Submit, Cancel, InitializePotentialDrag,
}
