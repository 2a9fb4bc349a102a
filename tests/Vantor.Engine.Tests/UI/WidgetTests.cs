/*
 * Drives sliders, toggles, drop-downs, input fields and scroll areas through simulated pointer and
 * keyboard input, and checks their values, events and drawing. Each test creates its own
 * UIFixture, builds a widget with UIBuilder, attaches listeners that write to a list, and then
 * acts through the fixture. Field and List prepare the input fields and scroll areas, and Centre
 * turns a widget's place into coordinates that Click accepts. Positions count from the canvas
 * centre with y upwards, and later steps in a test rely on the state earlier ones left.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void SlidersFollowThePointerAndRoundToWholeNumbers()
    {
        using var ui = new UIFixture();
        var slider = UIBuilder.CreateSlider(ui.Root, "volume", Vector2.Zero, new Vector2(200, 20), 0, 10, 5, wholeNumbers: true);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        var presses = 0;
        // A trigger on the same object must still get the press that the slider handles itself.
        slider.gameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => presses++);

        // A press away from the handle jumps there; the drag follows at once, without a threshold.
        ui.Move(-46, 0);
        ui.Down();
        // The track runs from -100 to 100, so -46 gives 54 / 200 × 10 = 2.7, which rounds to 3.
        Assert.Equal(3, slider.value);
        ui.Move(-43, 0);
        // 2.85 still rounds to 3, so this move must add no event to the list.
        Assert.Equal(3, slider.value);
        ui.Move(-30, 0);
        ui.Move(150, 0);
        ui.Up();
        // -30 gives 3.5, rounded to 4, and 150 lies past the end and clamps to 10.
        Assert.Equal(new[] { 3f, 4f, 10f }, values);
        Assert.Equal(1, presses);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);

        // Grabbing the handle off its centre does not jump it.
        slider.SetValueWithoutNotify(5);
        values.Clear();
        ui.Move(6, 3);
        ui.Down();
        ui.Up();
        Assert.Empty(values);
        Assert.Equal(0.5f, slider.handleRect.anchorMin.X);

        // Range changes clamp; right-to-left reverses the drag.
        slider.maxValue = 4;
        Assert.Equal(4, slider.value);
        // The value 5 no longer fits and becomes 4, and that clamp notifies the listener once.
        Assert.Equal(4f, values.Single());
        slider.direction = SliderDirection.RightToLeft;
        slider.wholeNumbers = false;
        ui.Move(-50, 0);
        ui.Down();
        ui.Up();
        // Measured from the right edge, -50 is 150 / 200 = 0.75 of the range, and 0.75 × 4 = 3.
        // The fill then starts at 1 - 0.75 = 0.25.
        Assert.Equal(3f, slider.value, 4);
        Assert.Equal(0.25f, slider.fillRect.anchorMin.X, 4);

        slider.interactable = false;
        ui.Click(90, 0);
        Assert.Equal(3f, slider.value, 4);
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        using var ui = new UIFixture();
        var a = UIBuilder.CreateToggle(ui.Root, "a", "A", new Vector2(0, 50), new Vector2(200, 30), true);
        var b = UIBuilder.CreateToggle(ui.Root, "b", "B", new Vector2(0, -50), new Vector2(200, 30));
        var seen = new List<string>();
        a.onValueChanged.AddListener(v => seen.Add($"a{v}"));
        b.onValueChanged.AddListener(v => seen.Add($"b{v}"));
        // Gives the check mark's fade time to finish before its alpha is read.
        ui.Host.StepSeconds(0.2);
        Assert.Equal(0f, b.graphic!.crossFadeColor.a);

        ui.Click(0, -50);
        Assert.True(b.isOn);
        ui.Host.StepSeconds(0.2);
        Assert.Equal(1f, b.graphic.crossFadeColor.a);

        var group = ui.Root.AddComponent<ToggleGroup>();
        a.group = group;
        // Both toggles are on at this point. Joining with b on turns a off, which is why the next
        // click turns a on; the events of that change are cleared below.
        b.group = group;
        seen.Clear();
        ui.Click(0, 50);
        // The toggle that loses its place reports before the one that was clicked.
        Assert.Equal(new[] { "bFalse", "aTrue" }, seen);
        ui.Click(0, 50); // the only one on stays on
        Assert.True(a.isOn);
        group.allowSwitchOff = true;
        ui.Click(0, 50);
        Assert.False(a.isOn);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Takes half of the 1280×720 canvas off the rectangle's centre, giving the coordinates the
    /// fixture's pointer helpers expect.
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.canvasRect;
        return new Vector2(r.center.X - 640, r.center.Y - 360);
    }

    [Fact]
    public void DropDownsOpenChooseAndCloseOnAnOutsideClick()
    {
        using var ui = new UIFixture();
        var dd = UIBuilder.CreateDropdown(ui.Root, "hit sound", Vector2.Zero, new Vector2(160, 30), new[] { "one", "two", "three" });
        // Overlaps the area where the list opens and comes later in the hierarchy, so it would
        // cover the list if plain sibling order decided.
        UIBuilder.CreateImage(ui.Root, "later sibling", new Vector2(0, -60), new Vector2(400, 40));
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("one", dd.captionText!.text);

        ui.Click(0, 0);
        Assert.True(dd.IsExpanded);
        var items = dd.openList!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        Assert.Equal(new[] { true, false, false }, items.Select(t => t.isOn));
        Assert.Equal("three", items[2].GetComponentInChildren<Text>()!.text);
        // The list opens below the drop-down and draws over the later sibling.
        var third = Centre(items[2]);
        Assert.True(third.Y < -60 + 20 && third.Y > -120, $"{third}");
        var drawn = ui.CanvasList().items.Select(i => i.graphic.name).ToList();
        // Items are in draw order, so a higher index is drawn on top.
        Assert.True(drawn.LastIndexOf("Item Background") > drawn.IndexOf("later sibling"));

        ui.Click(third.X, third.Y);
        Assert.Equal(2, dd.value);
        Assert.Equal("three", dd.captionText.text);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.False(dd.IsExpanded);
        // The drop-down counts as closed at once, but its list object is looked for after one more
        // step, when its removal has taken effect.
        ui.Host.Step();
        Assert.Null(ui.Root.transform.Find("Dropdown List"));

        // Clicking elsewhere closes without a choice; choosing the current option changes nothing.
        ui.Click(0, 0);
        Assert.True(dd.IsExpanded);
        ui.Click(400, 300);
        Assert.False(dd.IsExpanded);
        ui.Click(0, 0);
        // Opening builds a new list, so the toggles found earlier cannot be reused.
        items = dd.openList!.GetComponentsInChildren<Toggle>();
        var current = Centre(items[2]);
        ui.Click(current.X, current.Y);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);

        // Setting the value from code moves the caption; a drop-down low on the screen opens upwards.
        dd.value = 0;
        Assert.Equal("one", dd.captionText.text);
        // At -340 there are 20 px left above the bottom edge at -360, too few for the list.
        dd.rectTransform.anchoredPosition = new Vector2(0, -340);
        ui.Click(0, -340);
        Assert.True(Centre(dd.openList!.GetComponentsInChildren<Toggle>()[2]).Y > -340);
    }

    /// <summary>
    /// Writes the three kinds of event to one log with a prefix, so tests can check their order as
    /// well as their text.
    /// </summary>
    private static (InputField field, List<string> log) Field(UIFixture ui, Vector2 pos)
    {
        var f = UIBuilder.CreateInputField(ui.Root, "name", pos, new Vector2(300, 40), "author");
        var log = new List<string>();
        f.onValueChanged.AddListener(s => log.Add("change:" + s));
        f.onEndEdit.AddListener(s => log.Add("end:" + s));
        f.onSubmit.AddListener(s => log.Add("submit:" + s));
        return (f, log);
    }

    [Fact]
    public void InputFieldsTakeTypingEditingKeysAndSubmit()
    {
        using var ui = new UIFixture();
        var (f, log) = Field(ui, Vector2.Zero);
        f.characterLimit = 6;
        var list = ui.CanvasList();
        Assert.Contains(list.items, i => i.graphic.name == "Placeholder");

        ui.Click(0, 0);
        Assert.True(f.isFocused);
        ui.Type("hello");
        Assert.Equal("hello", f.text);
        Assert.Equal("change:hello", log[^1]);
        Assert.DoesNotContain(ui.CanvasList().items, i => i.graphic.name == "Placeholder");

        ui.Key("backspace");
        ui.Key("left");
        ui.Key("left");
        ui.Type("X");
        // Backspace leaves "hell" with the caret at 4, two lefts move it to 2, and "X" goes in
        // there, leaving the caret at 3.
        Assert.Equal("heXll", f.text);
        Assert.Equal(3, f.caretPosition);
        ui.Key("home");
        ui.Key("delete");
        Assert.Equal("eXll", f.text);
        ui.Key("end");
        ui.Type("12345");
        // Four characters are present and the limit is 6, so "12" is taken and "345" dropped.
        Assert.Equal("eXll12", f.text);

        // The caret draws after the label's glyphs while focused.
        var items = ui.CanvasList().items;
        // The text component yields glyph items and caret quads; the last of its items is drawn on
        // top.
        var caret = items.Last(i => i.graphic == f.textComponent);
        Assert.Equal(UIDrawKind.Quads, caret.kind);

        log.Clear();
        ui.Key("return");
        // Return submits first and then ends the edit, which also clears the selection, so the
        // typing below reaches no field.
        Assert.Equal(new[] { "submit:eXll12", "end:eXll12" }, log);
        Assert.False(f.isFocused);
        Assert.Null(EventSystem.Of(ui.Engine).currentSelectedGameObject);
        ui.Type("more");
        Assert.Equal("eXll12", f.text);
    }

    [Fact]
    public void InputFieldsShowCompositionRevertOnEscapeAndFilterContent()
    {
        using var ui = new UIFixture();
        var (f, log) = Field(ui, Vector2.Zero);
        f.text = "ab";
        ui.Click(0, 0);
        var h = ui.Host;
        h.Input.At(h.Now, s => s.composition = "ni");
        h.Step();
        // Text still being composed shows in the label but is not part of the field's value.
        Assert.Equal("abni", f.textComponent!.text);
        Assert.Equal("ab", f.text);
        // The composition ends in the same frame as its result arrives as typed text, so the
        // result must be entered once and the preview removed.
        h.Input.At(h.Now, s => { s.composition = ""; s.typed = "你"; });
        h.Step();
        Assert.Equal("ab你", f.text);
        h.Step();
        Assert.Equal("ab你", f.textComponent.text);

        log.Clear();
        ui.Key("escape");
        Assert.Equal("ab", f.text);
        // Escape restores the text held when the field gained focus, reporting the change before
        // the end.
        Assert.Equal(new[] { "change:ab", "end:ab" }, log);

        // Holding backspace repeats after a pause.
        ui.Click(0, 0);
        f.text = "abcdefghij";
        // Backspace deletes before the caret, so it must stand at the end for the repeats to have
        // ten characters to remove.
        f.caretPosition = 10;
        h.Input.Press(h.Now, "backspace");
        h.StepSeconds(0.75);
        h.Input.Release(h.Now, "backspace");
        h.Step();
        // A range, because the number of repeats in 0.75 s depends on the delay and the rate: four
        // to seven deletions pass.
        Assert.InRange(f.text.Length, 3, 6);

        // Clicking elsewhere ends the edit; number fields drop what is not a number.
        log.Clear();
        ui.Click(400, 300);
        Assert.Equal("end:" + f.text, log.Single());
        var (n, _) = Field(ui, new Vector2(0, -100));
        n.contentType = ContentType.IntegerNumber;
        ui.Click(0, -100);
        ui.Type("-1a2-3");
        // A minus is accepted at the start only, so the letter and the second minus are dropped.
        Assert.Equal("-123", n.text);
    }

    /// <summary>
    /// Builds a 300×200 view over 600 px of content with six rows, one per 100 px. Inertia is off
    /// so that content stops where a drag leaves it, and one wheel unit moves it 30 px.
    /// </summary>
    private static ScrollRect List(UIFixture ui, MovementType movement)
    {
        var scroll = UIBuilder.CreateScrollView(ui.Root, "list", Vector2.Zero, new Vector2(300, 200), 600);
        scroll.movementType = movement;
        scroll.inertia = false;
        scroll.scrollSensitivity = 30;
        for (var i = 0; i < 6; i++)
        {
            var row = UIBuilder.CreateButton(scroll.content!.gameObject, $"row{i}", $"row {i}", new Vector2(0, -50 - 100 * i), new Vector2(280, 90));
            row.GetComponent<RectTransform>()!.anchorMin = row.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 1);
            // The position is measured from the anchors, so it is set again after they move to the
            // top centre of the content.
            row.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -50 - 100 * i);
        }
        ui.Host.Step();
        return scroll;
    }

    [Fact]
    public void ScrollAreasDragAndWheelWithinTheirContent()
    {
        using var ui = new UIFixture();
        var scroll = List(ui, MovementType.Clamped);
        var moves = new List<Vector2>();
        scroll.onValueChanged.AddListener(moves.Add);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);

        ui.Drag(0, 0, 0, 100);
        Assert.Equal(100, scroll.content!.anchoredPosition.Y, 2);
        Assert.NotEmpty(moves);
        // The scroll range is 600 - 200 = 400, and 1 is the top, so 100 px down gives 1 - 100 /
        // 400 = 0.75.
        Assert.Equal(0.75f, moves[^1].Y, 3);

        ui.Drag(0, 0, 0, 900);
        // 900 more would pass the end, so the content stops at 400.
        Assert.Equal(400, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(0f, scroll.content.anchoredPosition.X);

        // The drag left the pointer outside the view, and the wheel acts on what is under the
        // pointer.
        ui.Move(0, 0);
        ui.Scroll(3);
        // A positive amount scrolls towards the top: 400 - 3 × 30 = 310.
        Assert.Equal(310, scroll.content.anchoredPosition.Y, 2);
        ui.Scroll(20);
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 2);
        ui.Scroll(-4);
        ui.Scroll(1);
        // From 0, four units down give 120 and one unit up gives 90.
        Assert.Equal(90, scroll.content.anchoredPosition.Y, 2);
        ui.Scroll(5);
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 2);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ScrollAreasClipTheirContentAndRowsStayClickable()
    {
        using var ui = new UIFixture();
        var scroll = List(ui, MovementType.Clamped);
        var clicked = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // A for loop has one variable for all its passes, so without this copy each listener
            // would add 6.
            var n = i;
            scroll.content!.transform.GetChild(i).gameObject.GetComponent<Button>()!.onClick.AddListener(() => clicked.Add(n));
        }
        var list = ui.CanvasList();
        var rows = list.items.Where(i => i.graphic.name.StartsWith("row")).Select(i => i.graphic.name).ToList();
        // Row 1 ends at -95 and row 2 starts at -105, just below the view's edge at -100, so row 2
        // and those after it are not drawn.
        Assert.Equal(new[] { "row0", "row1" }, rows);
        Assert.All(list.items.Where(i => i.graphic.name.StartsWith("row")), i => Assert.Equal(new Rect(490, 260, 300, 200), i.clipRect));

        // Row 2 is below the view: the pointer cannot reach it there.
        ui.Click(0, -110);
        Assert.Empty(clicked);
        ui.Click(0, 45);
        Assert.Equal(new[] { 0 }, clicked);
        ui.Drag(0, 45, 0, 145);
        // The press began on row 0, but it turned into a scroll, so its release is no click.
        Assert.Equal(new[] { 0 }, clicked);
        ui.Click(0, -50);
        // The drag moved the content up by 100, which brings row 2 to -50, where row 1 was.
        Assert.Equal(new[] { 0, 2 }, clicked);
    }

    [Fact]
    public void ElasticScrollingOvershootsThenSpringsBack()
    {
        using var ui = new UIFixture();
        var scroll = List(ui, MovementType.Elastic);
        ui.Move(0, 0);
        ui.Down();
        ui.Move(0, -50);
        ui.Move(0, -100);
        var overshoot = scroll.content!.anchoredPosition.Y;
        // The content follows past its edge by less than the pointer's 100 px.
        Assert.InRange(overshoot, -99, -1);
        ui.Up();
        ui.Host.StepSeconds(1);
        // The spring back to the edge works even with inertia off.
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 1);
    }
}
