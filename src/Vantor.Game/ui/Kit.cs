using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Ui;

/// <summary>
/// The one widget kit every screen is built from: labels on the type scale, dark-glass panels with a cyan edge,
/// rounded buttons that glow on hover, press and focus, tab strips, sliders, switches, drop-downs, modals with a
/// backdrop that blocks what is under them, toasts, and the layout containers of <see cref="Stack"/> and
/// <see cref="Grid"/>. Positions are canvas pixels from the parent's centre unless a widget is anchored; a widget
/// made inside a row, column or grid takes its place there. Every control keeps its label as a child "Text".
/// </summary>
public static class Kit
{
    public const string ButtonSprite = "Image/UI/button", TabSprite = "Image/UI/tab",
        SliderTrack = "Image/UI/slider_track", SliderFill = "Image/UI/slider_fill", SliderHandle = "Image/UI/slider_handle",
        DropdownSprite = "Image/UI/dropdown", DropdownArrow = "Image/UI/dropdown_arrow", DropdownList = "Image/UI/dropdown_list",
        DropdownItem = "Image/UI/dropdown_item", CheckSprite = "Image/UI/check";

    private static Sprite? S(GameObject g, string path) => g.engine.Resources.Load<Sprite>(path);

    /// <summary>Marks a label as a string id ("@settings.close"): the kit shows that string and relabels it with the language.</summary>
    public const char IdMark = '@';

    /// <summary>The text a label shows now: the string of an "@id", or the label itself.</summary>
    public static string Shown(GameObject g, string label) =>
        label.Length > 1 && label[0] == IdMark ? g.engine.Strings()[label[1..]] : label;

    /// <summary>Keeps <paramref name="text"/> on its string id, when <paramref name="label"/> is one.</summary>
    private static Text Bound(Text text, string label)
    {
        if (label.Length > 1 && label[0] == IdMark) text.Say(label[1..]);
        return text;
    }

    /// <summary>A name for an object from its label that stays the same in every language.</summary>
    public static string Key(string label) => (label.Length > 1 && label[0] == IdMark ? label[(label.LastIndexOf('.') + 1)..] : label).ToLowerInvariant();

    /// <summary>Lets a row, column or grid parent put its new child in place.</summary>
    private static T Placed<T>(T c) where T : Component
    {
        var parent = c.transform.parent?.gameObject;
        parent?.GetComponent<Stack>()?.Arrange();
        parent?.GetComponent<Grid>()?.Arrange();
        return c;
    }

    // ----- Containers -----

    /// <summary>An empty element.</summary>
    public static RectTransform Box(GameObject parent, string name, Vector2 size, Vector2? at = null) =>
        Placed(UIBuilder.CreateRect(parent, name, at ?? Vector2.Zero, size));

    public static Stack Column(GameObject parent, string name, Vector2 size, float spacing = 12, float padding = 0, float align = 0.5f, Vector2? at = null) =>
        StackOf(parent, name, size, StackAxis.Column, spacing, padding, align, at);

    public static Stack Row(GameObject parent, string name, Vector2 size, float spacing = 12, float padding = 0, float align = 0.5f, Vector2? at = null) =>
        StackOf(parent, name, size, StackAxis.Row, spacing, padding, align, at);

    private static Stack StackOf(GameObject parent, string name, Vector2 size, StackAxis axis, float spacing, float padding, float align, Vector2? at)
    {
        var rt = Box(parent, name, size, at);
        var s = rt.gameObject.AddComponent<Stack>();
        s.Axis = axis;
        s.Spacing = spacing;
        s.Padding = padding;
        s.Align = align;
        return s;
    }

    public static Grid Grid(GameObject parent, string name, Vector2 size, int columns, Vector2 cell, Vector2 spacing, float padding = 0, Vector2? at = null)
    {
        var rt = Box(parent, name, size, at);
        var g = rt.gameObject.AddComponent<Grid>();
        g.Columns = columns;
        g.Cell = cell;
        g.Spacing = spacing;
        g.Padding = padding;
        return g;
    }

    /// <summary>A full-size image over its parent that catches the pointer, so nothing under it reacts.</summary>
    public static Image Backdrop(GameObject parent, string name, Color? color = null)
    {
        var img = UIBuilder.CreateStretched(parent, name).gameObject.AddComponent<Image>();
        img.color = color ?? Palette.Backdrop;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A full-size picture or wash that lets the pointer through.</summary>
    public static Image Fill(GameObject parent, string name, Color color, Sprite? sprite = null)
    {
        var img = UIBuilder.CreateStretched(parent, name).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A picture that lets the pointer through.</summary>
    public static Image Picture(GameObject parent, string name, Vector2 size, Sprite? sprite, Color? color = null, Vector2? at = null)
    {
        var img = UIBuilder.CreateImage(parent, name, at ?? Vector2.Zero, size, color ?? Color.white, sprite);
        img.raycastTarget = false;
        return Placed(img);
    }

    // ----- Text -----

    public static Text Label(GameObject parent, string name, string text, int size = TypeScale.Body, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft, Vector2? box = null, Vector2? at = null, bool bold = false)
    {
        var shown = Shown(parent, text);
        var area = box ?? new Vector2(MathF.Ceiling(shown.Length * size * 0.62f) + 8, MathF.Ceiling(size * 1.5f));
        var t = Bound(UIBuilder.CreateText(parent, name, shown, at ?? Vector2.Zero, area, size, align, color ?? Palette.Text), text);
        t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        return Placed(t);
    }

    /// <summary>A quiet caption above or beside a value.</summary>
    public static Text Caption(GameObject parent, string text, Vector2? at = null, TextAnchor align = TextAnchor.MiddleLeft, Vector2? box = null) =>
        Label(parent, "caption_" + Key(text).Replace(' ', '_').Replace('/', '_'), text, TypeScale.Small, Palette.Quiet, align,
            box ?? new Vector2(180, 22), at);

    // ----- Panels -----

    /// <summary>Dark glass (indigo at 80 %) with a 1 px edge.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 size, Vector2? at = null, Color? edge = null, float opacity = 0.8f)
    {
        var img = UIBuilder.CreateImage(parent, name, at ?? Vector2.Zero, size, Palette.Dim(Palette.Indigo, opacity));
        img.raycastTarget = false;
        Outline(img.rectTransform, edge ?? Palette.Cyan);
        return Placed(img);
    }

    /// <summary>A 1 px frame just inside the rectangle, kept at least one window pixel wide.</summary>
    public static void Outline(RectTransform rt, Color color, float thickness = 1)
    {
        (string name, Vector2 min, Vector2 max)[] sides =
        {
            ("edge_left", new(0, 0), new(0, 1)), ("edge_right", new(1, 0), new(1, 1)),
            ("edge_bottom", new(0, 0), new(1, 0)), ("edge_top", new(0, 1), new(1, 1)),
        };
        foreach (var (name, min, max) in sides) EdgeLine(rt, name, min, max, color, thickness);
    }

    /// <summary>One side of a frame: "edge_top", "edge_bottom", "edge_left" or "edge_right".</summary>
    public static Image EdgeLine(RectTransform rt, string name, Vector2 min, Vector2 max, Color color, float thickness = 1)
    {
        var e = UIBuilder.CreateImage(rt.gameObject, name, Vector2.Zero, Vector2.Zero, color);
        e.raycastTarget = false;
        var r = e.rectTransform;
        var vertical = min.X == max.X;
        r.anchorMin = min;
        r.anchorMax = max;
        r.pivot = new Vector2(vertical ? min.X : 0.5f, vertical ? 0.5f : min.Y);
        r.sizeDelta = new Vector2(vertical ? thickness : 0, vertical ? 0 : thickness);
        r.anchoredPosition = Vector2.Zero;
        var line = e.gameObject.AddComponent<HairLine>();
        line.Thickness = thickness;
        line.Vertical = vertical;
        return e;
    }

    // ----- Controls -----

    /// <summary>A rounded glass button with a white label "Text" that glows on hover, press and keyboard focus.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 size, Vector2? at = null, int fontSize = TypeScale.Body,
        Color? labelColor = null)
    {
        var button = UIBuilder.CreateButton(parent, name, null, at ?? Vector2.Zero, size, S(parent, ButtonSprite));
        Glow(button);
        var text = Bound(UIBuilder.CreateText(button.gameObject, "Text", Shown(parent, label), Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter,
            labelColor ?? Palette.Text), label);
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        return Placed(button);
    }

    /// <summary>A button that is only a picture (arrows, close); cyan when the picture is missing.</summary>
    public static Button IconButton(GameObject parent, string name, string sprite, Vector2 size, Vector2? at = null)
    {
        var s = S(parent, sprite);
        var button = UIBuilder.CreateButton(parent, name, null, at ?? Vector2.Zero, size, s);
        if (s is null) button.targetGraphic!.color = Palette.Cyan;
        Glow(button);
        return Placed(button);
    }

    /// <summary>Names a control that has no words of its own: fixed words ("@id" for a string), or a label's text.</summary>
    public static T Named<T>(this T control, string words = "", Text? from = null) where T : Component
    {
        var name = control.gameObject.GetComponent<AccessibleName>() ?? control.gameObject.AddComponent<AccessibleName>();
        name.Name = words.Length > 1 && words[0] == IdMark ? control.engine.Strings()[words[1..]] : words;
        name.From = from;
        return control;
    }

    /// <summary>A clickable area with no look of its own (a card, a whole screen).</summary>
    public static Button HitArea(GameObject parent, string name, Vector2 size, Vector2? at = null)
    {
        var button = UIBuilder.CreateButton(parent, name, null, at ?? Vector2.Zero, size);
        button.targetGraphic!.color = Color.clear;
        button.transition = Transition.None;
        return Placed(button);
    }

    private static void Glow(Selectable control)
    {
        var size = control.rectTransform.sizeDelta;
        // The button's own rounded shape, larger and tinted cyan, so the glow follows its corners.
        var glow = UIBuilder.CreateImage(control.gameObject, "glow", Vector2.Zero, size + new Vector2(10, 10), Palette.Dim(Palette.Cyan, 0),
            S(control.gameObject, ButtonSprite));
        glow.type = ImageType.Sliced;
        glow.raycastTarget = false;
        glow.transform.SetSiblingIndex(0);
        var g = control.gameObject.AddComponent<ControlGlow>();
        g.Control = control;
        g.Glow = glow;
        control.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(0.85f, 1f, 1f, 1), pressedColor = new Color(0.7f, 0.95f, 1f, 1),
            selectedColor = new Color(0.85f, 1f, 1f, 1), disabledColor = new Color(0.6f, 0.6f, 0.7f, 0.5f), colorMultiplier = 1, fadeDuration = 0.08f,
        };
    }

    /// <summary>A horizontal slider on the kit's track: violet track, cyan fill, white handle.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 size, float min, float max, float value, bool wholeNumbers = false, Vector2? at = null)
    {
        var slider = UIBuilder.CreateSlider(parent, name, at ?? Vector2.Zero, size, min, max, value, wholeNumbers);
        if (slider.transform.Find("Background")?.gameObject.GetComponent<Image>() is { } track)
        {
            track.sprite = S(parent, SliderTrack);
            track.type = ImageType.Sliced;
            track.color = track.sprite is null ? Palette.Violet : Color.white;
        }
        if (slider.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.sprite = S(parent, SliderFill);
            fill.type = ImageType.Sliced;
            fill.color = fill.sprite is null ? Palette.Cyan : Color.white;
        }
        if (slider.handleRect?.GetComponent<Image>() is { } handle)
        {
            handle.sprite = S(parent, SliderHandle);
            handle.color = Palette.Text;
            handle.rectTransform.sizeDelta = new Vector2(size.Y + 12, 12);
        }
        Glow(slider);
        return Placed(slider);
    }

    /// <summary>A bar that only shows progress (loading).</summary>
    public static Slider ProgressBar(GameObject parent, string name, Vector2 size, Vector2? at = null)
    {
        var bar = Slider(parent, name, size, 0, 1, 0, at: at);
        bar.interactable = false;
        bar.handleRect?.gameObject.SetActive(false);
        return bar;
    }

    /// <summary>A switch: a violet box with a cyan check at the left and a white label.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, bool isOn, float width = 380, Vector2? at = null)
    {
        var toggle = UIBuilder.CreateToggle(parent, name, Shown(parent, label), at ?? Vector2.Zero, new Vector2(width, 30), isOn);
        if (toggle.targetGraphic is Image box)
        {
            box.color = Palette.Violet;
            Outline(box.rectTransform, Palette.Dim(Palette.Cyan, 0.8f));
        }
        if (toggle.graphic is Image check)
        {
            check.color = Palette.Cyan;
            check.sprite = S(parent, CheckSprite);
        }
        if (toggle.GetComponentInChildren<Text>(true) is { } text)
        {
            Bound(text, label);
            text.color = Palette.Text;
            text.fontSize = TypeScale.Body;
        }
        Glow(toggle);
        return Placed(toggle);
    }

    /// <summary>A drop-down in glass with white text, and a list of the same look.</summary>
    public static Dropdown Dropdown(GameObject parent, string name, Vector2 size, IEnumerable<string>? options = null, Vector2? at = null)
    {
        var dd = UIBuilder.CreateDropdown(parent, name, at ?? Vector2.Zero, size, options);
        if (dd.targetGraphic is Image face)
        {
            face.sprite = S(parent, DropdownSprite);
            face.type = ImageType.Sliced;
            face.color = face.sprite is null ? Palette.Glass : Color.white;
        }
        if (dd.captionText is { } caption)
        {
            caption.color = Palette.Text;
            caption.fontSize = TypeScale.Body;
        }
        if (dd.transform.Find("Arrow")?.gameObject.GetComponent<Image>() is { } arrow)
        {
            arrow.sprite = S(parent, DropdownArrow);
            arrow.color = Palette.Cyan;
        }
        dd.template = DropdownTemplate(dd, size, dd.options.Count);
        Glow(dd);
        return Placed(dd);
    }

    private static RectTransform DropdownTemplate(Dropdown dd, Vector2 size, int count)
    {
        var h = size.Y;
        var visible = Math.Clamp(count, 1, 6);
        var go = GameObject.CreateChild(dd.gameObject, "Template");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, h * visible + 8);
        rt.anchoredPosition = new Vector2(0, -2);
        var list = go.AddComponent<Image>();
        list.color = Palette.Dim(Palette.Indigo, 0.96f);
        Outline(rt, Palette.Cyan);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = h;
        var view = UIBuilder.CreateStretched(go, "Viewport", 4);
        view.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateChild(view.gameObject, "Content").AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, h);
        scroll.viewport = view;
        scroll.content = content;
        var item = GameObject.CreateChild(content.gameObject, "Item");
        var irt = item.AddComponent<RectTransform>();
        irt.anchorMin = new Vector2(0, 1);
        irt.anchorMax = new Vector2(1, 1);
        irt.pivot = new Vector2(0.5f, 1);
        irt.sizeDelta = new Vector2(0, h);
        var toggle = item.AddComponent<Toggle>();
        var back = UIBuilder.CreateStretched(item, "Item Background").gameObject.AddComponent<Image>();
        back.color = Palette.Dim(Palette.Violet, 0.6f);
        toggle.targetGraphic = back;
        toggle.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(0.7f, 1f, 1f, 1), pressedColor = new Color(0.6f, 0.9f, 1f, 1),
            selectedColor = new Color(0.7f, 1f, 1f, 1), disabledColor = new Color(1, 1, 1, 0.5f), colorMultiplier = 1, fadeDuration = 0.08f,
        };
        var check = UIBuilder.CreateImage(item, "Item Checkmark", Vector2.Zero, new Vector2(h * 0.45f, h * 0.45f), Palette.Cyan, S(dd.gameObject, CheckSprite));
        check.rectTransform.anchorMin = check.rectTransform.anchorMax = new Vector2(0, 0.5f);
        check.rectTransform.anchoredPosition = new Vector2(h * 0.4f, 0);
        check.raycastTarget = false;
        toggle.graphic = check;
        var label = UIBuilder.CreateStretched(item, "Item Label").gameObject.AddComponent<Text>();
        label.rectTransform.offsetMin = new Vector2(h * 0.8f, 0);
        label.rectTransform.offsetMax = new Vector2(-4, 0);
        label.alignment = TextAnchor.MiddleLeft;
        label.color = Palette.Text;
        label.fontSize = TypeScale.Body;
        label.raycastTarget = false;
        dd.itemText = label;
        go.SetActive(false);
        return rt;
    }

    /// <summary>
    /// A strip of tabs, one after another along <paramref name="axis"/>; the chosen one is lit. Choosing a tab
    /// calls <paramref name="chosen"/> with its index.
    /// </summary>
    public static TabStrip Tabs(GameObject parent, string name, IReadOnlyList<string> labels, Vector2 tabSize, StackAxis axis, Action<int>? chosen = null,
        Vector2? at = null, float spacing = 8)
    {
        var length = labels.Count * (axis == StackAxis.Column ? tabSize.Y : tabSize.X) + (labels.Count - 1) * spacing;
        var stack = StackOf(parent, name, axis == StackAxis.Column ? new Vector2(tabSize.X, length) : new Vector2(length, tabSize.Y), axis, spacing, 0, 0.5f, at);
        var strip = stack.gameObject.AddComponent<TabStrip>();
        for (var i = 0; i < labels.Count; i++)
        {
            var index = i;
            var tab = Tab(stack.gameObject, "tab_" + Key(labels[i]), labels[i], tabSize);
            strip.Tabs.Add(tab);
            strip.Lit.Add(tab.transform.Find("on")!.gameObject.GetComponent<Image>()!);
            tab.onClick.AddListener(() =>
            {
                strip.Select(index);
                chosen?.Invoke(index);
            });
        }
        strip.Select(0);
        return strip;
    }

    /// <summary>One tab: a glass shape, a lit layer "on" shown while chosen, and a white label.</summary>
    public static Button Tab(GameObject parent, string name, string label, Vector2 size, Vector2? at = null)
    {
        var button = UIBuilder.CreateButton(parent, name, null, at ?? Vector2.Zero, size, S(parent, TabSprite));
        var on = UIBuilder.CreateImage(button.gameObject, "on", Vector2.Zero, size, Palette.Dim(Palette.Cyan, 0.28f));
        on.rectTransform.Stretch();
        on.raycastTarget = false;
        var bar = UIBuilder.CreateImage(on.gameObject, "bar", Vector2.Zero, new Vector2(4, size.Y - 12), Palette.Cyan);
        bar.rectTransform.anchorMin = bar.rectTransform.anchorMax = new Vector2(0, 0.5f);
        bar.rectTransform.anchoredPosition = new Vector2(6, 0);
        bar.raycastTarget = false;
        on.gameObject.SetActive(false);
        Glow(button);
        var text = Bound(UIBuilder.CreateText(button.gameObject, "Text", Shown(parent, label), Vector2.Zero, size, TypeScale.Body, TextAnchor.MiddleCenter,
            Palette.Text), label);
        text.rectTransform.Stretch();
        text.fontStyle = FontStyle.Bold;
        return Placed(button);
    }

    // ----- Overlays -----

    /// <summary>
    /// A modal: a dimmed backdrop that blocks everything under it, a glass panel of <paramref name="panelSize"/>
    /// with its title inside at the top left, and the panel's body (<see cref="Modal.Panel"/>) for the content.
    /// It starts hidden; Escape or the pad's B closes the topmost one.
    /// </summary>
    public static Modal Modal(GameObject parent, string name, Vector2 panelSize, string? title = null, float opacity = 0.94f, Vector2? at = null)
    {
        var backdrop = Backdrop(parent, name);
        var modal = backdrop.gameObject.AddComponent<Modal>();
        modal.Backdrop = backdrop;
        var panel = UIBuilder.CreateImage(backdrop.gameObject, "glass", at ?? Vector2.Zero, panelSize, Palette.Dim(Palette.Indigo, opacity));
        panel.raycastTarget = true;
        Outline(panel.rectTransform, Palette.Dim(Palette.Cyan, 0.85f));
        modal.Panel = panel.rectTransform;
        panel.gameObject.AddComponent<GrowsWithInterface>();
        if (title is not null)
            modal.Title = Label(panel.gameObject, "title", title, TypeScale.Title - 4, Palette.Text, TextAnchor.MiddleLeft, new Vector2(panelSize.X / 2, 44), bold: true)
                .Anchor(Place.TopLeft, new Vector2(28, -18));
        backdrop.gameObject.SetActive(false);
        return modal;
    }

    /// <summary>A short message in a glass pill near the bottom of the screen.</summary>
    public static Toast Toast(GameObject parent, string name = "toast")
    {
        var pill = UIBuilder.CreateImage(parent, name, new Vector2(0, 80), new Vector2(640, 48), Palette.Dim(Palette.Indigo, 0.92f));
        pill.rectTransform.anchorMin = pill.rectTransform.anchorMax = new Vector2(0.5f, 0);
        pill.raycastTarget = false;
        Outline(pill.rectTransform, Palette.Magenta);
        var text = UIBuilder.CreateText(pill.gameObject, "Text", "", Vector2.Zero, new Vector2(620, 40), TypeScale.Body, TextAnchor.MiddleCenter, Palette.Text);
        text.rectTransform.Stretch(8);
        pill.gameObject.AddComponent<GrowsWithInterface>();
        var toast = pill.gameObject.AddComponent<Toast>();
        toast.Text = text;
        pill.gameObject.SetActive(false);
        return toast;
    }
}
