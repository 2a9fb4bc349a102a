/*
 * Sends pointer input through the event system and checks which objects react and in what order.
 * UIFixture turns positions measured from the canvas centre into screen input, and PointerLog and
 * DragLog components record the events they receive. Hit testing picks the topmost object, after
 * which an event goes to the nearest object up the hierarchy that handles it. Later tests follow
 * the same path to buttons, touches and copied widgets, and the last maps screen points into a
 * turned rectangle.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Counts calls to Hit, so a test can tell which instance a button's listeners reached.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int clicks;
    public void Hit() => clicks++;
}

public class PointerTests
{
    /// <summary>
    /// Makes an image and puts the log on the same object, so the image that is hit is also the one
    /// that handles the event.
    /// </summary>
    private static (Image img, PointerLog log) Target(UIFixture ui, GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var img = UIBuilder.CreateImage(parent, name, pos, size);
        return (img, img.gameObject.AddComponent<PointerLog>());
    }

    [Fact]
    public void TheTopmostLiveTargetGetsThePointer()
    {
        using var ui = new UIFixture();
        var (_, under) = Target(ui, ui.Root, "under", Vector2.Zero, new Vector2(200, 200));
        var (overImg, over) = Target(ui, ui.Root, "over", Vector2.Zero, new Vector2(100, 100));

        ui.Click(0, 0);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, over.events);
        Assert.Empty(under.events);

        // Outside the top one but inside the lower one.
        ui.Click(80, 80);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, over.events);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, under.events);
        over.events.Clear();
        under.events.Clear();

        // Not a raycast target, switched off, inactive, or under a group that lets the pointer through: ignored.
        foreach (var hide in new Action<bool>[]
                 {
                     on => overImg.raycastTarget = !on,
                     on => overImg.enabled = !on,
                     on => overImg.gameObject.SetActive(!on),
                     on => (overImg.GetComponent<CanvasGroup>() ?? overImg.gameObject.AddComponent<CanvasGroup>()).blocksRaycasts = !on,
                 })
        {
            hide(true);
            ui.Click(0, 0);
            Assert.Contains("click", under.events);
            Assert.DoesNotContain("click", over.events);
            hide(false);
            under.events.Clear();
            over.events.Clear();
            // Moves the pointer off both images before the next way of hiding. The exit this
            // causes may land in the cleared logs, so the checks in this loop look for "click"
            // rather than a whole sequence.
            ui.Move(500, 300);
        }

        // A higher canvas wins whatever the hierarchy says.
        var top = UIBuilder.CreateCanvas(ui.Engine, "popup", 10);
        var (_, popup) = Target(ui, top.gameObject, "popup", Vector2.Zero, new Vector2(50, 50));
        // First in the hierarchy would normally mean drawn underneath, so a win here can come from
        // nothing but the canvas order of 10.
        top.transform.SetAsFirstSibling();
        ui.Click(0, 0);
        Assert.Contains("click", popup.events);
        Assert.DoesNotContain("click", over.events);
    }

    [Fact]
    public void EventsGoToTheNearestParentWithAHandlerAndClickNeedsTheSameObject()
    {
        using var ui = new UIFixture();
        var (a, log) = Target(ui, ui.Root, "card", Vector2.Zero, new Vector2(200, 200));
        var icon = UIBuilder.CreateImage(a.gameObject, "icon", Vector2.Zero, new Vector2(50, 50));
        ui.Click(0, 0);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, log.events);
        // The icon has no handler, so the card received the events, yet pointerEnter still names
        // the icon that was actually hit.
        Assert.Same(icon.gameObject, EventSystem.Of(ui.Engine).GetPointer(EventSystem.MousePointerId)!.pointerEnter);

        // Pressed on the card, released on another target: up but no click.
        log.events.Clear();
        var (_, other) = Target(ui, ui.Root, "other", new Vector2(400, 0), new Vector2(100, 100));
        ui.Move(0, 0);
        ui.Down();
        ui.Move(400, 0);
        ui.Up();
        // There is no new "enter", because the pointer never left the card after the first click.
        // The "up" goes to the object that was pressed, not to the one under the pointer at
        // release.
        Assert.Equal(new[] { "down", "exit", "up" }, log.events);
        Assert.Equal(new[] { "enter" }, other.events);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndTakesThePressAway()
    {
        using var ui = new UIFixture();
        var area = UIBuilder.CreateImage(ui.Root, "area", Vector2.Zero, new Vector2(600, 400));
        // The drag handler is on the area and the click handler on the button inside it, so one
        // press has a candidate for both.
        var drag = area.gameObject.AddComponent<DragLog>();
        var button = UIBuilder.CreateButton(area.gameObject, "row", "row", Vector2.Zero, new Vector2(200, 50));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Move(0, 0);
        ui.Down();
        ui.Move(6, 0);
        ui.Move(9, 0);
        // Distance counts from the press, not from the last move: 6 and 9 are too short, while 12
        // starts the drag although that move added just 3. The same move then delivers the first
        // "drag" as well.
        Assert.Empty(drag.events);
        ui.Move(12, 0);
        Assert.Equal(new[] { "begin", "drag" }, drag.events);
        ui.Move(40, 5);
        ui.Up();
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, drag.events);
        Assert.Equal(UIFixture.Screen(40, 5), drag.lastPosition);
        // The release at (40, 5) is still over the button, so it is the drag, not the position,
        // that cancels the click.
        Assert.Equal(0, clicks);

        // A short wobble stays a click.
        drag.events.Clear();
        ui.Move(0, 0);
        ui.Down();
        // This is about 7.1 from the press, below the threshold on the diagonal too.
        ui.Move(5, 5);
        ui.Up();
        Assert.Empty(drag.events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TouchesPressAndDragLikeTheMouse()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "b", "go", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var area = UIBuilder.CreateImage(ui.Root, "area", new Vector2(300, 0), new Vector2(200, 200));
        var drag = area.gameObject.AddComponent<DragLog>();

        var h = ui.Host;
        h.Input.TouchDown(h.Now, 3, UIFixture.Screen(10, 10));
        // Touches are queued with a time and take effect when the host steps, so a step follows
        // before the next change is sent.
        h.Step(2);
        h.Input.TouchUp(h.Now, 3);
        h.Step();
        Assert.Equal(1, clicks);

        h.Input.TouchDown(h.Now, 0, UIFixture.Screen(300, 0));
        h.Step();
        // A second TouchDown for a finger that is already down acts as a move. The 30 units are
        // past the threshold, so the drag begins.
        h.Input.TouchDown(h.Now, 0, UIFixture.Screen(330, 0));
        h.Step();
        h.Input.TouchUp(h.Now, 0);
        h.Step();
        Assert.Equal(new[] { "begin", "drag", "end" }, drag.events);
        // A lifted finger is no longer over anything.
        Assert.False(EventSystem.Of(ui.Engine).IsPointerOverGameObject(0));
    }

    [Fact]
    public void ButtonsObeyInteractableAndTintByState()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "b", "go", Vector2.Zero, new Vector2(100, 100));
        // Without a fade the tint is in place by the next check, so no frames have to be waited
        // out.
        button.colors.fadeDuration = 0;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var img = (Image)button.targetGraphic!;

        ui.Move(0, 0);
        Assert.Equal(button.colors.highlightedColor, img.crossFadeColor);
        ui.Down();
        Assert.Equal(button.colors.pressedColor, img.crossFadeColor);
        // The tint has to reach the draw list as well, not just the image's own property.
        Assert.Equal(button.colors.pressedColor.r, ui.CanvasList().items[0].color.r, 4);
        ui.Up();
        Assert.Equal(1, clicks);
        Assert.Same(button.gameObject, EventSystem.Of(ui.Engine).currentSelectedGameObject);

        button.interactable = false;
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, img.crossFadeColor);
        // Switched back on first, so that in the next part the group alone is what blocks the
        // click.
        button.interactable = true;

        var group = ui.Root.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
        // The group's state is read from a parent, so the tint is checked after a further step.
        ui.Host.Step();
        Assert.Equal(button.colors.disabledColor, img.crossFadeColor);
        group.interactable = true;
        ui.Click(0, 0);
        Assert.Equal(2, clicks);

        // A throwing listener is reported and the game goes on.
        ui.Host.Engine.RethrowBehaviourExceptions = false;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Click(0, 0);
        Assert.Equal(3, clicks);
        Assert.Contains(ui.Engine.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void ACopiedWidgetCallsIntoTheCopy()
    {
        using var ui = new UIFixture();
        var outside = new GameObject(ui.Engine, "outside").AddComponent<ClickCounter>();
        var template = GameObject.CreateTemplate(ui.Engine, "row");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 40);
        var counter = template.AddComponent<ClickCounter>();
        var button = UIBuilder.CreateButton(template, "button", "play", Vector2.Zero, new Vector2(100, 40));
        button.onClick.AddListener(counter.Hit);                // a method of a component in the template
        var captured = counter;
        button.onClick.AddListener(() => captured.Hit());       // a lambda that captured one
        button.onClick.AddListener(outside.Hit);                // a component outside stays the same

        // Instantiating redirects listeners whose target lies inside the template to the matching
        // component in the copy. One click on a copy therefore adds 2 to its own counter and 1 to
        // the outside one, and leaves the template's at 0.
        var a = ui.Engine.Instantiate(template, null, null, ui.Canvas.transform);
        var b = ui.Engine.Instantiate(template, null, null, ui.Canvas.transform);
        // The widgets are 100 wide and now 400 apart, so a click can hit just one of them.
        a.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-200, 0);
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(200, 0);

        ui.Click(-200, 0);
        Assert.Equal(2, a.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(0, b.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(1, outside.clicks);

        ui.Click(200, 0);
        Assert.Equal(2, b.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(2, outside.clicks);
        Assert.Equal(3, button.onClick.listenerCount);
    }

    [Fact]
    public void ScreenPointsMapIntoARectangle()
    {
        using var ui = new UIFixture(1920, 1080);
        var rect = UIBuilder.CreateRect(ui.Root, "parent", new Vector2(100, 0), new Vector2(400, 400));
        rect.transform.localEulerAngles = new Vector3(0, 0, 90);
        // Canvas (740, 460) is 100 above the rectangle's centre: local (100, 0) once turned.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(740, 460) * 1.5f, null, out var local));
        Assert.Equal(100, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(740, 460) * 1.5f));
        // This point is 340 above the centre, beyond the rectangle's half size of 200.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(740, 700) * 1.5f));
    }
}
