/*
 * Assembles the interactive widgets from the basic elements of the other half of this class. Each
 * method creates the root rectangle or image, adds the control component, builds the child
 * elements, and hands the control references to the parts it drives. Initial values and options go
 * in after those references, so the control already has its parts when they arrive. Sizes inside a
 * widget mostly derive from its height, size.Y.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

public static partial class UIBuilder
{
    /// <summary>A check box at the left of its rectangle ("Background" with a "Checkmark") and a "Label".</summary>
    public static Toggle CreateToggle(GameObject parent, string name, string label, Vector2 anchoredPosition, Vector2 size, bool isOn = false)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        var box = CreateImage(rt.gameObject, "Background", Vector2.Zero, new Vector2(size.Y, size.Y));
        // The square box hangs on the middle of the left edge. In a row 30 high it is 30 by 30
        // with its position at x = 15.
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vector2(0, 0.5f);
        box.rectTransform.anchoredPosition = new Vector2(size.Y / 2, 0);
        var check = CreateImage(box.gameObject, "Checkmark", Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Color(0.2f, 0.2f, 0.2f, 1));
        check.raycastTarget = false;
        var text = CreateText(rt.gameObject, "Label", label, Vector2.Zero, size, (int)(size.Y * 0.7f), TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        // Set after Stretch, which places all the edges. At height 30 the label starts at 39,
        // leaving 9 beside the box.
        text.rectTransform.offsetMin = new Vector2(size.Y * 1.3f, 0);
        text.raycastTarget = true; // the whole row flips it
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // Needs the check mark assigned first, so that it can be faded in. For false the toggle is
        // already off and this returns at once; Toggle.Start then hides the mark.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle" over the whole width.</summary>
    public static Slider CreateSlider(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, float min = 0, float max = 1,
        float value = 0, bool wholeNumbers = false)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var slider = rt.gameObject.AddComponent<Slider>();
        CreateStretched(rt.gameObject, "Background").gameObject.AddComponent<Image>().color = new Color(0.3f, 0.3f, 0.3f, 1);
        var fillArea = CreateStretched(rt.gameObject, "Fill Area");
        var fill = CreateStretched(fillArea.gameObject, "Fill").gameObject.AddComponent<Image>();
        fill.color = new Color(0.33f, 0.87f, 0.83f, 1);
        fill.raycastTarget = false;
        var handleArea = CreateStretched(rt.gameObject, "Handle Slide Area");
        var handle = CreateStretched(handleArea.gameObject, "Handle").gameObject.AddComponent<Image>();
        // On a stretched axis sizeDelta is added to the span between the anchors, so 0 keeps the
        // handle as tall as its area.
        handle.rectTransform.sizeDelta = new Vector2(size.Y, 0);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        // Comes after the range and whole-number mode, so the value meets the final limits, and
        // raises no change event while the widget is being built.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down: an image with a caption "Label" and an "Arrow"; its list is built when it first opens.</summary>
    public static Dropdown CreateDropdown(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, IEnumerable<string>? options = null)
    {
        var img = CreateImage(parent, name, anchoredPosition, size);
        var dd = img.gameObject.AddComponent<Dropdown>();
        dd.targetGraphic = img;
        var caption = CreateText(img.gameObject, "Label", "", Vector2.Zero, size, (int)(size.Y * 0.6f), TextAnchor.MiddleLeft, new Color(0.2f, 0.2f, 0.2f, 1));
        caption.rectTransform.Stretch();
        caption.rectTransform.offsetMin = new Vector2(10, 0);
        // Keeps a square at the right end free for the arrow. At height 30 the caption stops 30
        // short of the edge, and the arrow, 15 wide, sits at 15 from it.
        caption.rectTransform.offsetMax = new Vector2(-size.Y, 0);
        var arrow = CreateImage(img.gameObject, "Arrow", Vector2.Zero, new Vector2(size.Y * 0.5f, size.Y * 0.5f), new Color(0.2f, 0.2f, 0.2f, 1));
        arrow.rectTransform.anchorMin = arrow.rectTransform.anchorMax = new Vector2(1, 0.5f);
        arrow.rectTransform.anchoredPosition = new Vector2(-size.Y / 2, 0);
        arrow.raycastTarget = false;
        dd.captionText = caption;
        // Without options the list stays as the component created it and the caption starts empty.
        if (options is not null) dd.AddOptions(options);
        return dd;
    }

    /// <summary>A text box: an image with a "Placeholder" and a "Text" label inset by 10 px.</summary>
    public static InputField CreateInputField(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, string placeholder = "")
    {
        var img = CreateImage(parent, name, anchoredPosition, size);
        var field = img.gameObject.AddComponent<InputField>();
        field.targetGraphic = img;
        // Shared by the hint and the typed text so that both appear at the same size. The cast
        // drops the fraction: height 32 gives 19.2, so 19.
        var fontSize = (int)(size.Y * 0.6f);
        var hint = CreateText(img.gameObject, "Placeholder", placeholder, Vector2.Zero, size, fontSize, TextAnchor.MiddleLeft, new Color(0.2f, 0.2f, 0.2f, 0.5f));
        hint.fontStyle = FontStyle.Italic;
        hint.rectTransform.Stretch(10);
        var text = CreateText(img.gameObject, "Text", "", Vector2.Zero, size, fontSize, TextAnchor.MiddleLeft, new Color(0.2f, 0.2f, 0.2f, 1));
        text.rectTransform.Stretch(10);
        // Typed tags stay visible as ordinary characters instead of being taken out as markup.
        text.supportRichText = false;
        // Long input runs on along one line, since the layout then breaks only at newlines.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// A scroll area: an image with a clipping "Viewport" and a "Content" anchored to the viewport's top edge,
    /// <paramref name="contentHeight"/> tall and as wide as the view.
    /// </summary>
    public static ScrollRect CreateScrollView(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size, float contentHeight,
        bool horizontal = false, bool vertical = true)
    {
        var img = CreateImage(parent, name, anchoredPosition, size, new Color(1, 1, 1, 0.1f));
        var scroll = img.gameObject.AddComponent<ScrollRect>();
        var view = CreateStretched(img.gameObject, "Viewport");
        // The mask clips what lies below it in the tree, which is why the content is made a child
        // of the viewport and not of the image.
        view.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateChild(view.gameObject, "Content").AddComponent<RectTransform>();
        // Both anchors lie on the top edge, so the width follows the viewport and sizeDelta.Y is
        // the full height. With the pivot at the top too, a taller content grows downwards, and
        // position zero shows its beginning.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.Zero;
        scroll.viewport = view;
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        return scroll;
    }
}
