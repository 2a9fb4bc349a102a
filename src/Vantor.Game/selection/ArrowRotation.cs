/*
 * Turns a pointer position into an angle and an angle into difficulty 1, 2 or 3. Beginning a drag
 * clears ThisActive, which stops the selector's own easing; each drag step then turns Rect
 * directly. Releasing sets the flag again and commits the difficulty from ButtonPos, the position
 * the drag handlers share. Separately, Update measures where Point lies and feeds
 * Difficulty.Angle, from which the selector picks its resting target.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>The triangle's drag handle: its angle every frame, the drag itself, and the difficulty of the released angle.</summary>
public sealed class ArrowRotation : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 ThisPos = new(100, 0, 0);
    public Camera? Camera;
    public DifficultySelect? Difficulty;
    public SongManager? SongManager;
    public int D;
    public RectTransform? Rect;
    public RectTransform? Parent;
    public Transform? Point;
    public float StartAngle;
    public Vector2 ButtonPos;

    /// <summary>Angle of <paramref name="bPos"/> from <see cref="ThisPos"/>, counter-clockwise, 0 to 360.</summary>
    public float Angle(Vector2 bPos)
    {
        var p = new Vector2(ThisPos.X, ThisPos.Y);
        var lengths = bPos.Length() * p.Length();
        // A zero-length vector gives 0 instead of dividing by zero, and the clamp keeps rounding
        // from pushing Acos outside its domain into NaN.
        var b = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(bPos, p) / lengths, -1f, 1f)) * 180f / MathF.PI;
        // Acos covers only 0 to 180, so the sign of Y picks the half: with ThisPos (100, 0), a
        // bPos of (0, -50) gives 90, returned as 270.
        return bPos.Y >= 0 ? b : 360f - b;
    }

    public static int DifficultyOf(float angle)
    {
        // Lower bounds are inclusive and upper ones exclusive, so 22.5 already falls through to 2;
        // 350 and 10 both give 1 across the wrap.
        if (angle < 22.5f || (angle >= 157.5f && angle < 202.5f) || angle >= 337.5f) return 1;
        if ((angle >= 67.5f && angle < 112.5f) || (angle >= 247.5f && angle < 292.5f)) return 3;
        return 2;
    }

    public void DifficultySlt(float angle)
    {
        var v = DifficultyOf(angle);
        D = v;
        if (Difficulty is not null) Difficulty.Difficulty = v;
        SongManager?.DifficultyChange(v);
    }

    protected override void Update()
    {
        if (Difficulty is null || Point is null) return;
        // The handle's direction from the triangle's pivot, so the selector may sit anywhere on the canvas.
        var origin = Rect?.transform.position ?? Vector3.Zero;
        var w = Point.position - origin;
        Difficulty.Angle = Angle(new Vector2(w.X, w.Y));
    }

    private Vector2 Pointer(PointerEventData e)
    {
        var screen = e.position;
        if (Application.touchScreen && Input.touchCount > 0) screen = Input.GetTouch(0).position;
        // The parent's frame is preferred because Rect itself turns during the drag and would
        // carry the measured angle with it.
        var r = Parent ?? Rect;
        return r is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(r, screen, Camera, out var local) ? local : screen;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Difficulty is not null) Difficulty.ThisActive = false;
        ButtonPos = Pointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ButtonPos = Pointer(eventData);
        var a = Angle(ButtonPos);
        if (Rect is not null) Rect.transform.localEulerAngles = new Vector3(0, 0, a);
        if (Difficulty is not null) Difficulty.TriangleAngle = a;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Difficulty is not null) Difficulty.ThisActive = true;
        // Uses the position stored by the last drag step, not this event's own.
        DifficultySlt(Angle(ButtonPos));
    }
}
