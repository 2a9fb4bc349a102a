/*
 * Keeps a chosen index into a list of options and opens a pop-up of rows to change it. Show copies
 * the template, makes one row per option, moves the copy onto the canvas and puts a full-size
 * invisible button, the blocker, right beneath it. A click on a row runs OnSelectItem, which
 * closes the pop-up and then sets value; a click on the blocker only runs Hide. Set is the path by
 * which value and SetValueWithoutNotify change the index, and it also refreshes the caption. The
 * pop-up lives outside this object's subtree, so disabling the drop-down has to close it
 * explicitly.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen option; a click opens a list of the options
/// on top of the canvas, in which a click chooses (firing <see cref="onValueChanged"/> when the value changes)
/// and a click anywhere else closes it.
/// The list is a copy of <see cref="template"/> (an inactive child): somewhere below it a <see cref="Toggle"/> is
/// the item template, with <see cref="itemText"/>/<see cref="itemImage"/> inside it; items stack downwards by the
/// item's height inside its parent (the content), which grows to fit them. Without a template a plain list is built.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;

        public OptionData(string text = "", Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }
    }

    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public Text? itemText;
    public Image? itemImage;
    /// <summary>
    /// Editing this list or an option in it directly does not update the caption; call
    /// RefreshShownValue afterwards, as AddOptions does.
    /// </summary>
    public List<OptionData> options = new();
    public UIEvent<int> onValueChanged = new();
    private int valueV;
    /// <summary>
    /// Show sets list and blocker together and Hide clears both.
    /// </summary>
    private GameObject? list;
    private GameObject? blocker;

    public int value
    {
        get => valueV;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// The index is clamped first and compared afterwards. With three options and value 1, setting
    /// 7 stores 2 and fires with 2; setting 7 again clamps to the same 2 and fires nothing. The new
    /// index is stored before the event, so handlers already read it from value.
    /// </summary>
    private void Set(int v, bool notify)
    {
        var clamped = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (clamped == valueV && (list is null || !notify))
        {
            RefreshShownValue();
            return;
        }
        var changed = clamped != valueV;
        valueV = clamped;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(valueV);
    }

    /// <summary>
    /// The liveness check covers a list destroyed by something other than Hide, which leaves the
    /// field set.
    /// </summary>
    public bool IsExpanded => list is not null && EngineObject.IsAlive(list);

    /// <summary>The list shown while open (for tests and for code that decorates it).</summary>
    public GameObject? openList => IsExpanded ? list : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// The index goes back to 0 without firing onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        valueV = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        // With no options there is no data, so the caption text is blanked and the caption image
        // switched off.
        var data = options.Count > 0 && valueV >= 0 && valueV < options.Count ? options[valueV] : null;
        if (captionText is not null && EngineObject.IsAlive(captionText)) captionText.text = data?.text ?? "";
        if (captionImage is not null && EngineObject.IsAlive(captionImage))
        {
            captionImage.sprite = data?.image;
            captionImage.enabled = data?.image is not null;
        }
    }

    protected internal override void OnCopied()
    {
        // The copy gets option objects of its own, with the sprites shared, so edits to one
        // drop-down do not show in the other. It also starts closed: with the source's list and
        // blocker in its fields, its Hide would destroy them.
        options = options.Select(o => new OptionData(o.text, o.image)).ToList();
        list = null;
        blocker = null;
        base.OnCopied();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    public void Show()
    {
        // Does nothing while already open, so a repeated submit does not stack a second list.
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        var canvas = UIUtil.EnsureRect(gameObject).canvas;
        if (canvas is null) return;
        // The default template is built at most once and then kept for later openings.
        template ??= BuildDefaultTemplate();

        // Copy the template in place, so its layout relative to the drop-down holds, then fill in the items.
        var copy = engine.Instantiate(template.gameObject, null, null, transform);
        copy.name = "Dropdown List";
        var listRect = copy.GetComponent<RectTransform>()!;
        var itemToggle = copy.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            engine.Log.Warn($"drop-down \"{name}\": its template has no item toggle");
            engine.DestroyImmediate(copy);
            return;
        }
        var item = itemToggle.gameObject;
        var itemRect = UIUtil.EnsureRect(item);
        // itemText and itemImage point into the template, not into the copy, so their places are
        // noted as name paths and looked up again in each row. A reference that is unset or
        // outside the template gives null, and that part of the rows is left as copied.
        var textPath = PathInside(template.transform, itemText?.transform);
        var imagePath = PathInside(template.transform, itemImage?.transform);
        // Height, position and parent are read from the copied item before the rows are made, as
        // all of them are laid out from it.
        var itemHeight = itemRect.rect.height;
        var start = itemRect.anchoredPosition;
        var contentRect = itemRect.parentRect;

        for (var i = 0; i < options.Count; i++)
        {
            var row = engine.Instantiate(item, null, null, item.transform.parent);
            row.name = $"Item {i}: {options[i].text}";
            row.SetActive(true);
            row.GetComponent<RectTransform>()!.anchoredPosition = start - new Vector2(0, i * itemHeight);
            if (textPath is not null && FindIn(row.transform, item.transform, copy.transform, textPath)?.GetComponent<Text>() is { } t)
                t.text = options[i].text;
            if (imagePath is not null)
            {
                var img = FindIn(row.transform, item.transform, copy.transform, imagePath)?.GetComponent<Image>();
                if (img is not null)
                {
                    img.sprite = options[i].image;
                    img.enabled = options[i].image is not null;
                }
            }
            var toggle = row.GetComponent<Toggle>()!;
            // Without a group, marking one row cannot affect the others. The mark is set silently,
            // and listeners that came with the template are removed before this row's own is
            // added.
            toggle.group = null;
            toggle.SetIsOnWithoutNotify(i == valueV);
            // The lambda needs its own variable per row: a for loop has a single i, which would
            // equal options.Count by the time of a click.
            var index = i;
            toggle.onValueChanged.RemoveAllListeners();
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle, index));
        }
        item.SetActive(false);

        if (contentRect is not null)
        {
            var sd = contentRect.sizeDelta;
            // Height is sizeDelta.Y plus the anchor span times the parent's height, so that share
            // is taken off. Five items of 30 need 150: stretched over a parent 100 high,
            // sizeDelta.Y is 50; with both anchors at the top it is 150.
            sd.Y = itemHeight * options.Count - (contentRect.anchorMax.Y - contentRect.anchorMin.Y) * (contentRect.parentRect?.rect.height ?? 0);
            contentRect.sizeDelta = sd;
            // A short list shrinks rather than leaving empty space below its items.
            var extra = listRect.rect.height - contentRect.rect.height;
            if (extra > 0) listRect.sizeDelta = new Vector2(listRect.sizeDelta.X, listRect.sizeDelta.Y - extra);
        }

        // Lift the list onto the canvas, over everything, at the same place; flip it above when it would leave the canvas.
        copy.SetActive(true);
        // Measured before the move to the canvas, while the copy still sits where the template's
        // layout puts it relative to the drop-down.
        var area = listRect.canvasRect;
        var root = canvas.rectTransform;
        if (area.yMin < 0)
        {
            var me = UIUtil.EnsureRect(gameObject).canvasRect;
            // Mirrors the gap to the other side. With the drop-down at y 40 to 70 and the list's
            // top at 38, the gap is 2 and the flipped list starts at 72.
            area = new Rect(area.x, me.yMax + (me.yMin - area.yMax), area.width, area.height);
        }
        copy.transform.SetParent(root.transform, false);
        copy.transform.localScale = Vector3.One;
        copy.transform.localRotation = System.Numerics.Quaternion.Identity;
        // With anchors and pivot all at the bottom-left corner, sizeDelta is the plain size and
        // anchoredPosition the plain corner, so the measured area can be written in directly.
        listRect.anchorMin = listRect.anchorMax = Vector2.Zero;
        listRect.pivot = Vector2.Zero;
        listRect.sizeDelta = new Vector2(area.width, area.height);
        listRect.anchoredPosition = new Vector2(area.x, area.y);
        copy.transform.SetAsLastSibling();

        blocker = CreateBlocker(root.gameObject);
        // The blocker was added last, on top of the list; taking over the list's index puts it
        // just below. It then covers the rest of the canvas while the rows stay clickable.
        blocker.transform.SetSiblingIndex(copy.transform.GetSiblingIndex());
        list = copy;
    }

    /// <summary>
    /// Can be called when nothing is open. Each object is deactivated as well as destroyed, so that
    /// drawing and raycasts, which skip inactive objects, leave it out from now on.
    /// </summary>
    public void Hide()
    {
        if (list is not null && EngineObject.IsAlive(list))
        {
            list.SetActive(false);
            engine.Destroy(list);
        }
        if (blocker is not null && EngineObject.IsAlive(blocker))
        {
            blocker.SetActive(false);
            engine.Destroy(blocker);
        }
        list = null;
        blocker = null;
    }

    private void OnSelectItem(Toggle toggle, int index)
    {
        // Clicking the row that is already chosen turns its toggle off, yet it still counts as a
        // choice. The mark is restored silently, as a notification would call this method again.
        if (!toggle.isOn) toggle.SetIsOnWithoutNotify(true);
        // Closed before the value is set, so that an onValueChanged handler finds the list gone
        // and may open it again. Such a handler may also disable the drop-down, hence the check
        // before selecting.
        Hide();
        value = index;
        if (isActiveAndEnabled) Select();
    }

    private GameObject CreateBlocker(GameObject root)
    {
        var go = GameObject.CreateChild(root, "Blocker");
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<Image>();
        img.color = Color.clear;
        var b = go.AddComponent<Button>();
        // No transition, so the button's states do not tint the clear image.
        b.transition = Transition.None;
        b.onClick.AddListener(Hide);
        return go;
    }

    /// <summary>
    /// Joins the names from below root down to t, as in "Viewport/Content/Item/Item Label" for the
    /// default label. The root's name is left out, so renaming the list copy does not matter.
    /// </summary>
    private static string? PathInside(Transform root, Transform? t)
    {
        if (t is null || !t.IsChildOf(root)) return null;
        var names = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.parent) names.Add(x.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The counterpart in <paramref name="row"/> of the object at <paramref name="path"/> under the list copy.</summary>
    private static Transform? FindIn(Transform row, Transform item, Transform listCopy, string path)
    {
        // Strips the item's part of the path: with the item at "Viewport/Content/Item", the
        // default label leaves "Item Label" to find below the row. A path equal to the item's is
        // the row itself, and one outside the item gives null.
        var itemPath = PathInside(listCopy, item);
        if (itemPath is null) return null;
        if (path == itemPath) return row;
        if (!path.StartsWith(itemPath + "/", StringComparison.Ordinal)) return null;
        return row.Find(path[(itemPath.Length + 1)..]);
    }

    /// <summary>A plain list: white panel, items as tall as the drop-down with a check mark and a label.</summary>
    private RectTransform BuildDefaultTemplate()
    {
        var own = UIUtil.EnsureRect(gameObject);
        var h = MathF.Max(own.rect.height, 20);
        // The panel is sized for one to six rows, going by the option count when it is built:
        // eight options at height 30 give 6 * 30 + 4 = 184.
        var visible = Math.Clamp(options.Count, 1, 6);
        var go = GameObject.CreateChild(gameObject, "Template");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // Pivot at the top and anchors on the drop-down's bottom edge make the panel hang down
        // from it, 2 below.
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, h * visible + 4);
        rt.anchoredPosition = new Vector2(0, -2);
        go.AddComponent<Image>().color = Color.white;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = h;

        var view = UIBuilder.CreateStretched(go, "Viewport", 2);
        view.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateChild(view.gameObject, "Content").AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top, so the height that Show sets extends the content
        // downwards.
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, h);
        content.anchoredPosition = Vector2.Zero;
        scroll.viewport = view;
        scroll.content = content;

        var item = GameObject.CreateChild(content.gameObject, "Item");
        var irt = item.AddComponent<RectTransform>();
        irt.anchorMin = new Vector2(0, 1);
        irt.anchorMax = new Vector2(1, 1);
        irt.pivot = new Vector2(0.5f, 1);
        irt.sizeDelta = new Vector2(0, h);
        irt.anchoredPosition = Vector2.Zero;
        var toggle = item.AddComponent<Toggle>();
        var back = UIBuilder.CreateStretched(item, "Item Background").gameObject.AddComponent<Image>();
        back.color = Color.white;
        toggle.targetGraphic = back;
        var check = UIBuilder.CreateImage(item, "Item Checkmark", Vector2.Zero, new Vector2(h * 0.4f, h * 0.4f), new Color(0.2f, 0.2f, 0.2f, 1));
        check.rectTransform.anchorMin = check.rectTransform.anchorMax = new Vector2(0, 0.5f);
        check.rectTransform.anchoredPosition = new Vector2(h * 0.4f, 0);
        // Neither check mark nor label takes raycasts, which leaves the row's background as the
        // target under the pointer.
        check.raycastTarget = false;
        toggle.graphic = check;
        var label = UIBuilder.CreateStretched(item, "Item Label").gameObject.AddComponent<Text>();
        label.rectTransform.offsetMin = new Vector2(h * 0.8f, 0);
        label.rectTransform.offsetMax = new Vector2(-4, 0);
        label.alignment = TextAnchor.MiddleLeft;
        label.color = new Color(0.2f, 0.2f, 0.2f, 1);
        // Follows the caption's size; without a caption it is 60 percent of the row height, so 18
        // for a row of 30.
        label.fontSize = captionText?.fontSize ?? (int)(h * 0.6f);
        label.font = captionText?.font;
        label.raycastTarget = false;
        // Show finds the label of each row through this reference, so it has to point into the new
        // template.
        itemText = label;
        // The template stays hidden; Show activates only its copies.
        go.SetActive(false);
        return rt;
    }
}
