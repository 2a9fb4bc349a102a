using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>Where a menu key points.</summary>
public enum NavKey { Left, Right, Up, Down, Confirm }

/// <summary>
/// Keyboard and gamepad in a menu screen: Tab (Shift+Tab back) and the arrows, D-pad or left stick move a cyan
/// focus ring between the controls a pointer could reach now (inside the topmost open modal, never under a
/// backdrop or fade); Enter, Space or the pad's A press the focused control; Escape, B or Back closes the topmost
/// modal, or else goes back one screen. A screen may take arrows and Enter first (<see cref="ScreenKeys"/>), as
/// the song carousel does. While <see cref="Suspended"/> holds (a key capture), it reads no key at all, and
/// while the topmost modal keeps keys (the calibration listens to lane keys) only Escape and B.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    public Image Ring = null!;
    /// <summary>Back one screen when no modal is open.</summary>
    public Action? Back;
    /// <summary>The screen's own use of a key before focus moves; true when it used it.</summary>
    public Func<NavKey, bool>? ScreenKeys;
    /// <summary>The screen's own use of Escape before the way back (closing an opened song); true when used.</summary>
    public Func<bool>? Escape;
    public Func<bool>? Suspended;
    /// <summary>Focused first when a key asks for focus and nothing has it.</summary>
    public Selectable? DefaultFocus;
    public bool RingShown;

    private EventSystem Events => EventSystem.Of(engine);

    public Selectable? Focused =>
        Events.currentSelectedGameObject?.GetComponent<Selectable>() is { } s && Reachable(s) ? s : null;

    protected override void Update()
    {
        if (Suspended?.Invoke() == true) return;
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0)
        {
            RingShown = false;
            // A button pressed by the pointer keeps no keyboard focus: Enter afterwards is the screen's again, not a
            // repeat of that button. Fields and sliders keep theirs, for typing and arrows.
            if (Events.currentSelectedGameObject?.GetComponent<Button>() is not null) Events.SetSelectedGameObject(null);
        }
        var top = TopModal();
        if (top?.CapturesKeys?.Invoke() == true) return;
        var keeps = top?.TakesKey is not null;
        var padBack = !keeps || !top!.TakesKey!(KeyNames.NameOf(KeyCode.PadB));

        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.PadBack) || padBack && Input.GetKeyDown(KeyCode.PadB))
        {
            if (top is not null) top.RequestClose();
            else if (Escape?.Invoke() != true) Back?.Invoke();
            Events.SetSelectedGameObject(null);
            return;
        }
        if (keeps) return;

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            Cycle(top, shift ? -1 : 1);
            return;
        }
        NavKey? dir = Pressed(KeyCode.LeftArrow, KeyCode.PadDpadLeft, KeyCode.PadLeftStickLeft) ? NavKey.Left
            : Pressed(KeyCode.RightArrow, KeyCode.PadDpadRight, KeyCode.PadLeftStickRight) ? NavKey.Right
            : Pressed(KeyCode.UpArrow, KeyCode.PadDpadUp, KeyCode.PadLeftStickUp) ? NavKey.Up
            : Pressed(KeyCode.DownArrow, KeyCode.PadDpadDown, KeyCode.PadLeftStickDown) ? NavKey.Down
            : null;
        var current = Focused;
        var screenFirst = top is null && (current is null || current == DefaultFocus);
        if (dir is { } d)
        {
            if (screenFirst && ScreenKeys?.Invoke(d) == true) return;
            Move(top, current, d);
            return;
        }
        if (Pressed(KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.PadA, KeyCode.PadStart))
        {
            if (screenFirst && ScreenKeys?.Invoke(NavKey.Confirm) == true) return;
            if (current is null) return;
            // The event system presses the selected control on Enter itself.
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) return;
            ExecuteEvents.Execute(current.gameObject, new BaseEventData(Events), ExecuteEvents.submitHandler);
        }
    }

    protected override void LateUpdate()
    {
        var f = RingShown ? Focused : null;
        if (f is null)
        {
            if (Ring.gameObject.activeSelf) Ring.gameObject.SetActive(false);
            return;
        }
        var r = f.rectTransform.canvasRect;
        Ring.gameObject.SetActive(true);
        var rt = Ring.rectTransform;
        rt.anchoredPosition = new Vector2(r.xMin - 6, r.yMin - 6);
        rt.sizeDelta = new Vector2(r.width + 12, r.height + 12);
    }

    private bool Pressed(params KeyCode[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    public void Focus(Selectable? s)
    {
        Events.SetSelectedGameObject(s?.gameObject);
        RingShown = s is not null;
    }

    /// <summary>The open modal drawn last, or none.</summary>
    public Modal? TopModal()
    {
        Modal? top = null;
        foreach (var m in FindObjectsOfType<Modal>())
            if (m.IsOpen) top = m;
        return top;
    }

    /// <summary>Controls a pointer could press now, in reading order (top to bottom, then left to right).</summary>
    public List<Selectable> Candidates(Modal? within)
    {
        var list = new List<Selectable>();
        foreach (var s in FindObjectsOfType<Selectable>())
        {
            if (within is not null && !s.transform.IsChildOf(within.transform)) continue;
            if (Reachable(s)) list.Add(s);
        }
        list.Sort((a, b) =>
        {
            var ra = a.rectTransform.canvasRect.center;
            var rb = b.rectTransform.canvasRect.center;
            return MathF.Abs(ra.Y - rb.Y) > 8 ? rb.Y.CompareTo(ra.Y) : ra.X.CompareTo(rb.X);
        });
        return list;
    }

    /// <summary>Active, interactable, and the topmost thing under its centre (nothing covers it).</summary>
    private bool Reachable(Selectable s)
    {
        if (!s.isActiveAndEnabled || !s.IsInteractable() || s.GetComponent<Dropdown>() is null && s.transform.parent?.GetComponent<Dropdown>() is not null) return false;
        var rect = s.rectTransform.canvasRect;
        if (rect.width < 1 || rect.height < 1) return false;
        var canvas = RootCanvas(s.gameObject);
        if (canvas is null) return false;
        var hit = Events.Raycast(canvas.CanvasToScreen(rect.center)).gameObject;
        return hit is not null && (hit == s.gameObject || hit.transform.IsChildOf(s.transform));
    }

    private static Canvas? RootCanvas(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return c;
        return null;
    }

    private void Cycle(Modal? top, int step)
    {
        var list = Candidates(top);
        if (list.Count == 0) return;
        var i = Focused is { } f ? list.IndexOf(f) : -1;
        // With nothing focused, Tab starts where the screen says a player starts (a panel's first answer).
        if (i < 0 && step > 0 && DefaultFocus is not null && list.Contains(DefaultFocus))
        {
            Focus(DefaultFocus);
            return;
        }
        Focus(i < 0 ? (step > 0 ? list[0] : list[^1]) : list[(i + step + list.Count) % list.Count]);
    }

    private void Move(Modal? top, Selectable? from, NavKey d)
    {
        var list = Candidates(top);
        if (list.Count == 0) return;
        if (from is null)
        {
            Focus(DefaultFocus is not null && list.Contains(DefaultFocus) ? DefaultFocus : list[0]);
            return;
        }
        var here = from.rectTransform.canvasRect.center;
        var want = d switch { NavKey.Left => new Vector2(-1, 0), NavKey.Right => new Vector2(1, 0), NavKey.Up => new Vector2(0, 1), _ => new Vector2(0, -1) };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in list)
        {
            if (s == from) continue;
            var delta = s.rectTransform.canvasRect.center - here;
            var along = Vector2.Dot(delta, want);
            if (along <= 1) continue;
            var across = MathF.Abs(delta.X * want.Y - delta.Y * want.X);
            var score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best is not null) Focus(best);
        else RingShown = true;
    }
}

public static partial class KitNavigation
{
    /// <summary>
    /// The menu navigator of a screen, with its focus ring on a canvas of its own above every other.
    /// </summary>
    public static MenuNavigator Navigator(GameEngine engine, Action? back = null)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "focus_canvas", sortingOrder: 1000);
        // A clear frame with a 2 px cyan edge around the focused control.
        var ring = UIBuilder.CreateImage(canvas.gameObject, "focus_ring", Vector2.Zero, new Vector2(10, 10), Color.clear);
        ring.raycastTarget = false;
        Kit.Outline(ring.rectTransform, Palette.Cyan, 2);
        ring.rectTransform.anchorMin = ring.rectTransform.anchorMax = Vector2.Zero;
        ring.rectTransform.pivot = Vector2.Zero;
        ring.gameObject.SetActive(false);
        var nav = canvas.gameObject.AddComponent<MenuNavigator>();
        nav.Ring = ring;
        nav.Back = back;
        return nav;
    }
}
