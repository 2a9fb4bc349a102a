/*
 * Moves a content rectangle inside a view in response to drags, the wheel, inertia and code. The
 * handlers and LateUpdate first call UpdateBounds, then ask CalculateOffset how far the content
 * has left the view, and write the result through SetContentAnchoredPosition. The bounds fields
 * are a shared snapshot, valid for the content's current position, so they must be refreshed
 * before use and after a move. LateUpdate springs or glides the content when no drag is on,
 * measures velocity while one is, and raises the change event by comparing positions between
 * frames.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// Unrestricted never corrects the position, Elastic corrects it over time, and Clamped corrects it
/// at once.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrolling area: dragging or the mouse wheel moves <see cref="content"/> inside <see cref="viewport"/>
/// (its own rectangle when unset), on the enabled axes. Clamped movement keeps the content covering the view;
/// elastic lets a drag overshoot and springs back; after a drag the content glides on (inertia). Content
/// smaller than the view rests at its pivot's side. Content outside the viewport is clipped (the viewport gets a
/// <see cref="RectMask2D"/> unless <see cref="clipContent"/> is off). <see cref="onValueChanged"/> reports
/// <see cref="normalizedPosition"/> whenever the content moved during a frame. Times are unscaled.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring back, in seconds; smaller returns faster. SmoothDamp raises it
    /// to at least 0.0001 to avoid dividing by zero.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The share of velocity left after one second of gliding: at 0.135, a speed of 1000 falls to
    /// 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel step.</summary>
    public float scrollSensitivity = 1f;
    public bool clipContent = true;
    public UIEvent<Vector2> onValueChanged = new();
    public Vector2 velocity;

    private Vector2 pointerStartLocal;
    private Vector2 contentStart;
    private bool dragging;
    private Vector2 prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a position since enabling. This keeps the first frame
    /// from yielding a false velocity or change event.
    /// </summary>
    private bool hasPrev;
    /// <summary>
    /// Filled by UpdateBounds in the viewport's local units. They go stale as soon as the content
    /// or the view moves.
    /// </summary>
    private Vector2 viewMin, viewMax, contentMin, contentMax;

    public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

    private RectTransform View => viewport ?? UIUtil.EnsureRect(gameObject);

    protected override void Awake() => UIUtil.EnsureRect(gameObject);

    protected override void OnEnable()
    {
        if (clipContent)
        {
            var v = View.gameObject;
            // Runs at each enable, so the check prevents a second mask. An existing Mask of either
            // kind is respected.
            if (v.GetComponent<RectMask2D>() is null && v.GetComponent<Mask>() is null) v.AddComponent<RectMask2D>();
        }
        hasPrev = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void OnCopied()
    {
        // Clears the drag and the recorded position, so a copy does not start in the middle of a
        // gesture.
        dragging = false;
        hasPrev = false;
        base.OnCopied();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Handlers that use content! rely on this check having passed.
    /// </summary>
    private bool Usable => content is not null && EngineObject.IsAlive(content) && isActiveAndEnabled;

    /// <summary>View and content bounds in the viewport's local units, the content padded to the view's size.</summary>
    private void UpdateBounds()
    {
        var view = View;
        var vr = view.rect;
        viewMin = new Vector2(vr.xMin, vr.yMin);
        viewMax = new Vector2(vr.xMax, vr.yMax);
        if (content is null) return;
        // Goes from content units to canvas units and on to view units. If the view's matrix
        // cannot be inverted, the identity leaves the bounds in canvas units.
        var toView = content.localToCanvasMatrix * (Matrix4x4.Invert(view.localToCanvasMatrix, out var inv) ? inv : Matrix4x4.Identity);
        var cr = CanvasWalker.Bounds(content.rect, toView);
        var min = new Vector2(cr.xMin, cr.yMin);
        var max = new Vector2(cr.xMax, cr.yMax);
        var size = max - min;
        var centre = (min + max) / 2;
        var viewSize = viewMax - viewMin;
        var excess = viewSize - size;
        var pivot = content.pivot;
        // Content smaller than the view is treated as if it were as large, growing away from its
        // pivot. Content 0..100 with pivot 0 in a view 200 wider than it becomes 0..300; with
        // pivot 1 it becomes -200..100. The edge on the pivot's side stays put, so that is the
        // edge brought to rest against the view.
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        contentMin = centre - size / 2;
        contentMax = centre + size / 2;
    }

    /// <summary>How far the content must move back after moving by <paramref name="delta"/> to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        // The delta previews a move without making it. With view 0..200 and content 0..500, a
        // delta of 40 opens a gap of 40 on the left, so the offset is -40. A disabled axis keeps
        // an offset of 0.
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Requires non-null content. A disabled axis keeps its present coordinate, and the bounds are
    /// measured again after a real move so that later steps in the same call can use them.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        var now = c.anchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position != now)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !Usable) return;
        UpdateBounds();
        // From the press, so the content keeps up with the pointer over the drag threshold too.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.pressPosition, null, out pointerStartLocal);
        contentStart = content!.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != InputButton.Left || !Usable) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, null, out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag rather than added up per event, so the rubber
        // resistance below does not build on itself.
        var position = contentStart + (local - pointerStartLocal);
        // The bounds belong to the current position, so the correction is asked for the difference
        // from it.
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = viewMax - viewMin;
            // The offset has just put the content at the edge; this lets it back out by a reduced
            // amount.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Velocity is kept on purpose of the glide: LateUpdate carries on from it once dragging is
        // false.
        dragging = false;
    }

    public void OnScroll(PointerEventData data)
    {
        if (!Usable) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's up moves the content down, showing what is above.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Clamped movement is corrected here; in elastic mode an overshoot is left for LateUpdate
        // to spring back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Resistance that grows with the overshoot: 100 past the edge of a 200 view gives (1 -
    /// 1/1.275) * 200, about 43. The result keeps the sign of the input and stays below the view's
    /// size, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (!Usable) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step is skipped, since nothing could move and the velocity measurement below
        // divides by dt.
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content!.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The spring takes precedence over inertia on an axis that is out of bounds,
                    // and starts from the velocity already there.
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay the same at different frame rates.
                    // Speeds under 1 are cut to 0, as the decay alone would not end.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        var now = content!.anchoredPosition;
        if (dragging && inertia && hasPrev && dt > 0)
        {
            var newVelocity = (now - prevPosition) / dt;
            // Blends toward the measured speed to even out jitter: a frame of 0.02 s moves it 20%
            // of the way, and frames of 0.1 s or longer take the new value whole.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(dt * 10, 1));
        }
        if (hasPrev && now != prevPosition) onValueChanged.Invoke(normalizedPosition);
        // Stores the position read before the event, so a move made by a listener is reported in
        // the next frame.
        prevPosition = now;
        hasPrev = true;
    }

    /// <summary>The critically damped spring of the elastic return.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e^-x. With smoothTime 0.1 and dt 0.02, x is 0.4 and exp
        // about 0.67, so a rest offset of 50 shrinks to about 46.9 in one step.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or passed the target. It then lands exactly there with zero
        // speed, so the spring does not swing across. The caller guarantees dt > 0.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        if (content is null) return 0;
        UpdateBounds();
        var cmin = axis == 0 ? contentMin.X : contentMin.Y;
        var cmax = axis == 0 ? contentMax.X : contentMax.Y;
        var vmin = axis == 0 ? viewMin.X : viewMin.Y;
        var vmax = axis == 0 ? viewMax.X : viewMax.Y;
        var hidden = (cmax - cmin) - (vmax - vmin);
        // Without hidden content there is no range to divide by, so the answer is one of the two
        // ends.
        if (hidden <= 0) return vmin > cmin ? 1 : 0;
        // With content 500 long and a view of 200, 300 are hidden; a view starting 150 into the
        // content gives 0.5.
        return (vmin - cmin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var cmin = axis == 0 ? contentMin.X : contentMin.Y;
        var cmax = axis == 0 ? contentMax.X : contentMax.Y;
        var vmin = axis == 0 ? viewMin.X : viewMin.Y;
        var vmax = axis == 0 ? viewMax.X : viewMax.Y;
        var hidden = (cmax - cmin) - (vmax - vmin);
        // The inverse of Normalized: value 1 with 300 hidden puts the content's start 300 before
        // the view's. The value is not limited to 0..1, and no event fires here; LateUpdate
        // notices the move.
        var wantMin = vmin - value * hidden;
        var shift = wantMin - cmin;
        // Tiny shifts are ignored, so writing back a value just read does not nudge the content
        // through rounding.
        if (MathF.Abs(shift) < 0.01f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += shift;
        else p.Y += shift;
        content.anchoredPosition = p;
        UpdateBounds();
    }
}
