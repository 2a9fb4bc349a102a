/*
 * Takes a snapshot of the interface and answers questions about it. Capture walks the sorted
 * canvases, Add turns each object with an active graphic or control into an element, and
 * ResolveCover then settles which elements are visible. The searches and the JSON dump read that
 * finished list, whose index equals each element's Order. Element values stay as captured, but
 * FindControl also reads the live object hierarchy, so it belongs close in time to the capture.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// What every root canvas shows at one moment, element by element in drawing order, in canvas reference pixels from
/// the top-left: the tree scripted runs click by label, assert on and dump.
/// </summary>
public sealed class UiTree
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly List<UiElement> elements = new();
    /// <summary>
    /// Filled together with the list in Add; it leads from a raycast hit or a child label back to
    /// its element.
    /// </summary>
    private readonly Dictionary<GameObject, UiElement> byObject = new();

    public IReadOnlyList<UiElement> Elements => elements;
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    private UiTree(int w, int h)
    {
        ScreenWidth = w;
        ScreenHeight = h;
    }

    /// <summary>
    /// Null for an object that had neither an active graphic nor a control when the tree was
    /// captured.
    /// </summary>
    public UiElement? Of(GameObject go) => byObject.GetValueOrDefault(go);

    /// <summary>Reference pixels (origin top-left) to window pixels (origin bottom-left), for this screen size.</summary>
    public static Vector2 ToScreen(Vector2 reference, int screenWidth, int screenHeight) =>
        new(reference.X * screenWidth / ReferenceWidth, screenHeight - reference.Y * screenHeight / ReferenceHeight);

    /// <summary>
    /// Turns an element's Point into a window position. In a 1920×1080 window (640, 180) becomes
    /// (960, 810): 640 × 1.5 across, and 1080 − 180 × 1.5 up from the bottom.
    /// </summary>
    public Vector2 ToScreen(Vector2 reference) => ToScreen(reference, ScreenWidth, ScreenHeight);

    public static UiTree Capture(GameEngine engine)
    {
        // At least 1 each way, because Add divides by both sizes.
        var tree = new UiTree(Math.Max(1, engine.Input.screenWidth), Math.Max(1, engine.Input.screenHeight));
        var canvases = RenderWorld.Of(engine).SortedCanvases().ToArray();
        foreach (var canvas in canvases)
        {
            var s = canvas.scaleFactor;
            var rootPath = canvas.gameObject.transform;
            CanvasWalker.VisitAll(canvas, (go, node) => tree.Add(go, node, s, rootPath));
        }
        // Only after the last canvas, since an element can be covered by one from a canvas drawn
        // later.
        tree.ResolveCover(engine);
        return tree;
    }

    private void Add(GameObject go, in CanvasWalker.Node node, float scale, Transform root)
    {
        var control = ControlOf(go);
        Graphic? graphic = null;
        var alpha = 0f;
        foreach (var c in go.components)
        {
            if (c is not Graphic g || !g.isActiveAndEnabled) continue;
            graphic ??= g;
            // The most opaque of the object's active graphics counts, after its cross-fade and the
            // alpha carried by the node.
            alpha = MathF.Max(alpha, g.color.a * g.crossFadeColor.a * node.alpha);
        }
        // Plain containers get no element, so they are missing from the dump and can't count as
        // cover.
        if (graphic is null && control is null) return;
        // A clear hit area (a card, a touch zone) is there for the pointer all the same.
        if (control is not null && graphic is { raycastTarget: true }) alpha = MathF.Max(alpha, node.alpha);
        // Must follow the hit-area rule above, so that a hidden graphic ends at 0 even when it
        // takes the pointer.
        if (graphic is not null && CanvasWalker.HidesOwnGraphic(go)) alpha = 0;
        // A control without a graphic has no colour of its own, so only the node's alpha decides.
        if (graphic is null) alpha = node.alpha;

        var bounds = CanvasWalker.Bounds(node.rect, node.matrix);
        // The window in canvas pixels, the unit of the bounds: 1920×1080 at scale 1.5 is 1280×720.
        var screen = new Rect(0, 0, ScreenWidth / scale, ScreenHeight / scale);
        var shown = CanvasWalker.Intersect(bounds, screen);
        if (node.clipped) shown = CanvasWalker.Intersect(shown, node.clip);

        var kind = KindOf(go, control, graphic);
        var text = LabelOf(go, control, graphic);
        // A Selectable answers for itself; other controls have no such state, so the canvas groups
        // above them decide.
        var interactable = control is not null && node.blocksRaycasts
            && (control is Selectable sel ? sel.IsInteractable() : UIUtil.GroupsAllowInteraction(go));
        // A text without characters draws nothing, however large its rectangle is.
        var drawn = alpha > 0.001f && shown.width > 0.01f && shown.height > 0.01f
            && (kind != "text" || !string.IsNullOrEmpty(text));

        // Canvas pixels (origin bottom-left) → window pixels → reference pixels from the top-left.
        var sx = scale * ReferenceWidth / ScreenWidth;
        var sy = scale * ReferenceHeight / ScreenHeight;
        // Keeps the unclipped bounds. With a 1920×1080 window and scale 1.5, sx and sy are 1, so
        // bounds with yMax 700 start at y = 720 − 700 = 20 from the top.
        var rect = new Rect(bounds.x * sx, (ScreenHeight / scale - bounds.yMax) * sy, bounds.width * sx, bounds.height * sy);
        var e = new UiElement
        {
            Path = PathOf(go, root),
            Kind = kind,
            Rect = rect,
            Text = text,
            Sprite = SpriteOf(graphic),
            Value = ValueOf(go),
            Interactable = interactable,
            Order = elements.Count,
            GameObject = go,
            IsControl = control is not null,
        };
        e.drawn = drawn;
        // Window pixels from the bottom-left, without the flip used for Rect, because ResolveCover
        // passes this point to the raycast.
        e.screenCentre = shown.center * scale;
        e.screenShown = new Rect(shown.x * scale, shown.y * scale, shown.width * scale, shown.height * scale);
        // With nothing left after clipping, the centre of the full bounds stands in, so Point
        // still has a value.
        var mid = shown.width > 0 && shown.height > 0 ? shown.center : bounds.center;
        e.Point = new Vector2(mid.X * sx, (ScreenHeight / scale - mid.Y) * sy);
        elements.Add(e);
        byObject[go] = e;
    }

    /// <summary>
    /// An element is hidden by something drawn later that takes the pointer at its centre and spans all of it (a modal
    /// backdrop, a fade, a panel over it); a caption over part of a picture does not hide the picture.
    /// </summary>
    private void ResolveCover(GameEngine engine)
    {
        // Without an event system there is nothing to ask for cover, and each drawn element counts
        // as visible.
        var events = engine.GetFrameSystem<EventSystem>();
        foreach (var e in elements)
        {
            if (!e.drawn)
            {
                e.Visible = false;
                continue;
            }
            var covered = false;
            if (events is not null)
            {
                foreach (var r in events.RaycastAll(e.screenCentre))
                {
                    var hit = r.gameObject;
                    // Hits without an element, the element itself and anything drawn before it
                    // can't cover it.
                    if (hit is null || !byObject.TryGetValue(hit, out var top) || top.Order <= e.Order) continue;
                    // A child belongs to its parent's look: a label filling its button doesn't
                    // hide the button. Other hits must span the whole shown part, not just its
                    // centre.
                    if (hit.transform.IsChildOf(e.GameObject.transform) || !Spans(top.screenShown, e.screenShown)) continue;
                    covered = true;
                    break;
                }
            }
            e.Visible = !covered;
        }
    }

    /// <summary>
    /// Allows half a window pixel per side for rounding: 100.4 to 199.6 still spans 100 to 200.
    /// </summary>
    private static bool Spans(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin + 0.5f && outer.yMin <= inner.yMin + 0.5f && outer.xMax >= inner.xMax - 0.5f && outer.yMax >= inner.yMax - 0.5f;

    /// <summary>
    /// Picks the component that makes the object a control. A Selectable or ScrollRect wins
    /// wherever it stands in the list; otherwise the first pointer handler that isn't a Graphic is
    /// taken. Disabled behaviours are passed over.
    /// </summary>
    private static Component? ControlOf(GameObject go)
    {
        Component? found = null;
        foreach (var c in go.components)
        {
            if (c is Behaviour { isActiveAndEnabled: false }) continue;
            if (c is Selectable or ScrollRect) return c;
            // The "or" parts form one pattern, so the null check and the Graphic exclusion apply
            // to all four interfaces.
            if (found is null && c is IPointerClickHandler or IPointerDownHandler or IDragHandler or IScrollHandler && c is not Graphic)
                found = c;
        }
        return found;
    }

    /// <summary>
    /// Control types go before graphics, so a slider with an image is a "slider". Any control not
    /// named here is a "button", including a custom pointer handler.
    /// </summary>
    private static string KindOf(GameObject go, Component? control, Graphic? graphic)
    {
        switch (control)
        {
            case Slider: return "slider";
            case Toggle: return "toggle";
            case Dropdown: return "dropdown";
            case InputField: return "input";
            case ScrollRect: return "scroll";
            case not null: return "button";
        }
        if (graphic is Text) return "text";
        // One active child is enough to make a picture a "panel"; a childless one is an "image".
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) return "panel";
        return "image";
    }

    /// <summary>
    /// Tries the most specific source first. A drop-down without a caption falls through to the
    /// child labels, and an input's text is returned uncleaned, as typed.
    /// </summary>
    private static string? LabelOf(GameObject go, Component? control, Graphic? graphic)
    {
        switch (control)
        {
            case Dropdown d when d.captionText is not null: return Clean(d.captionText.text);
            case InputField f: return f.text;
        }
        if (graphic is Text own) return Clean(own.text);
        if (control is null) return null;
        // The first active child label with readable text wins; labels that are empty after
        // cleaning are skipped.
        foreach (var t in go.GetComponentsInChildren<Text>())
        {
            if (!t.isActiveAndEnabled) continue;
            var s = Clean(t.text);
            if (s.Length > 0) return s;
        }
        // Last resort for a control without a readable label, such as one showing only an icon; a
        // blank name gives null.
        var named = go.GetComponent<AccessibleName>();
        return named is null ? null : Clean(named.Current) is { Length: > 0 } name ? name : null;
    }

    /// <summary>
    /// Reads the first matching component even when it is disabled, unlike ControlOf.
    /// </summary>
    private static object? ValueOf(GameObject go)
    {
        foreach (var c in go.components)
        {
            switch (c)
            {
                case Slider s: return s.value;
                case Toggle t: return t.isOn;
                // The index is clamped to the option list, and an empty list gives an empty string
                // instead of an index error.
                case Dropdown d: return d.options.Count > 0 ? d.options[Math.Clamp(d.value, 0, d.options.Count - 1)].text : "";
                case InputField f: return f.text;
            }
        }
        return null;
    }

    private static string? SpriteOf(Graphic? g) => g switch
    {
        Image { sprite: { } s } => s.texture.resourcePath ?? (s.name.Length > 0 ? s.name : null),
        RawImage { texture: { } t } => t.resourcePath,
        _ => null,
    };

    /// <summary>
    /// Climbs from the object to the root, so the names are collected in reverse and turned round
    /// before joining.
    /// </summary>
    private static string PathOf(GameObject go, Transform root)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
        {
            parts.Add(t.gameObject.name);
            if (ReferenceEquals(t, root)) break;
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Text as a player reads it: markup stripped, trimmed, every run of blanks one space.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var plain = RichText.Strip(text);
        var sb = new StringBuilder(plain.Length);
        var blank = false;
        // Trimmed after the markup is gone, so blanks that stood inside the outer tags go too.
        // "Play", a line break, two spaces and "now" become "Play now".
        foreach (var ch in plain.Trim())
        {
            if (char.IsWhiteSpace(ch))
            {
                if (!blank) sb.Append(' ');
                blank = true;
            }
            else
            {
                sb.Append(ch);
                blank = false;
            }
        }
        return sb.ToString();
    }

    /// <summary>Labels a player can read now, in drawing order, each once.</summary>
    public IReadOnlyList<string> VisibleLabels()
    {
        // Ordinal, so labels differing only in case are both listed; the first one drawn sets the
        // position.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var e in elements)
            if (e.Visible && e.Kind == "text" && !string.IsNullOrEmpty(e.Text) && seen.Add(e.Text)) list.Add(e.Text);
        return list;
    }

    public bool IsLabelVisible(string label)
    {
        // Cleaned like the stored texts, so markup and spacing in the argument don't matter, but
        // case does.
        var want = Clean(label);
        foreach (var e in elements)
            if (e.Visible && e.Kind == "text" && e.Text == want) return true;
        return false;
    }

    /// <summary>
    /// The topmost visible, interactable control whose own label, or a label among its children, reads
    /// <paramref name="label"/>; failing that, the one control that shares the nearest parent with such a label (a
    /// slider beside its caption).
    /// </summary>
    public UiElement? FindControl(string label)
    {
        var want = Clean(label);
        bool Usable(UiElement e) => e.IsControl && e.Visible && e.Interactable;
        // Runs backwards because later elements are drawn on top, so the topmost match is found
        // first.
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!Usable(e)) continue;
            if (e.Text == want) return e;
            // Covers controls with several labels, as Text holds only the first. The label must
            // itself be visible in the capture.
            foreach (var t in e.GameObject.GetComponentsInChildren<Text>())
                if (t.isActiveAndEnabled && byObject.TryGetValue(t.gameObject, out var te) && te.Visible && te.Text == want)
                    return e;
        }
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var caption = elements[i];
            if (!caption.Visible || caption.Kind != "text" || caption.Text != want) continue;
            // Climbs from the caption until a parent holds a usable control. That level settles
            // the answer: if Beside rejects its candidates the result is null, and no higher
            // parent is tried.
            for (var a = caption.GameObject.transform.parent; a is not null; a = a.parent)
            {
                var near = new List<UiElement>();
                foreach (var e in elements)
                    if (Usable(e) && e.GameObject.transform.IsChildOf(a)) near.Add(e);
                if (near.Count == 0) continue;
                return near.Count == 1 ? near[0] : Beside(caption, near);
            }
        }
        return null;
    }

    /// <summary>Of several controls under one parent, the one a reader takes the caption for: on its row, else just below it.</summary>
    private static UiElement? Beside(UiElement caption, List<UiElement> controls)
    {
        // Scores by distance in reference pixels. For a caption spanning x 100 to 200, a control
        // on its row starting at 220 scores 20, and one ending at 80 scores 20.5, so the right
        // side wins a tie. One 10 below scores 10010, behind any on the row. Controls above, or
        // below without horizontal overlap, are skipped.
        var c = caption.Rect;
        UiElement? best = null;
        var bestGap = float.MaxValue;
        foreach (var e in controls)
        {
            var r = e.Rect;
            float gap;
            if (r.yMin < c.yMax && r.yMax > c.yMin) gap = r.xMin >= c.xMax ? r.xMin - c.xMax : r.xMax <= c.xMin ? c.xMin - r.xMax + 0.5f : 0;
            else if (r.yMin >= c.yMax && r.xMin < c.xMax && r.xMax > c.xMin) gap = 10000 + r.yMin - c.yMax;
            else continue;
            // Strictly smaller, so on equal gaps the control drawn first is kept.
            if (gap < bestGap)
            {
                bestGap = gap;
                best = e;
            }
        }
        return best;
    }

    /// <summary>
    /// Writes one array into the caller's writer and leaves flushing to the caller. Text, sprite
    /// and value are left out when null, so a reader must allow for their absence.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var e in elements)
        {
            w.WriteStartObject();
            w.WriteString("path", e.Path);
            w.WriteString("kind", e.Kind);
            w.WriteStartArray("rect");
            w.WriteNumberValue(Math.Round(e.Rect.x, 1));
            w.WriteNumberValue(Math.Round(e.Rect.y, 1));
            w.WriteNumberValue(Math.Round(e.Rect.width, 1));
            w.WriteNumberValue(Math.Round(e.Rect.height, 1));
            w.WriteEndArray();
            if (e.Text is not null) w.WriteString("text", e.Text);
            if (e.Sprite is not null) w.WriteString("sprite", e.Sprite);
            switch (e.Value)
            {
                case float f:
                    // Goes through the float's shortest text, so 0.1 is written as 0.1; a plain
                    // widening to double would give 0.10000000149011612.
                    w.WriteNumber("value", double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                    break;
                case bool b:
                    w.WriteBoolean("value", b);
                    break;
                case string s:
                    w.WriteString("value", s);
                    break;
            }
            w.WriteBoolean("interactable", e.Interactable);
            w.WriteBoolean("visible", e.Visible);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
