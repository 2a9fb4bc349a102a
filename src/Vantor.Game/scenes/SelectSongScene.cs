/*
 * Assembles the song selection screen in code: it creates the UI objects, wires their callbacks
 * and hands references to the components that run the screen. Build creates one SongManager early
 * and passes it to the card, difficulty, speed and preview builders, which store their parts in
 * its fields and route their buttons to its methods. Sibling order sets what is drawn on top and
 * what receives clicks first, so the order of creation matters. The preview's start button reaches
 * the fade through the manager, in a field that Build fills after the preview exists. The returned
 * object exposes the main controls.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Flow;
using Vantor.Game.Selection;

namespace Vantor.Game.Scenes;

/// <summary>The objects of the song selection, for tests.</summary>
public sealed class SelectSongSceneObjects
{
    /// <summary>
    /// Each member is `required`, so the initializer at the end of Build must set it or the code
    /// does not compile.
    /// </summary>
    public required SongManager manager;
    public required SongDrag drag;
    public required DifficultySelect selector;
    public required ArrowRotation handle;
    public required BlackBackground fade;
    public required loading_show_panel loading;
    /// <summary>
    /// `start` is the invisible button over the centred card's start picture, while `previewStart`
    /// is the visible START button inside the speed preview. `cycle` is the button in the middle of
    /// the difficulty circle.
    /// </summary>
    public required Button left, right, open, start, cycle, ratePlus, rateMinus, previewStart, previewClose, previewOption;
    public required GameObject previewPanel;
}

/// <summary>
/// Builds "SelectSongScene" on a 1280×720 canvas: the member's per-song backdrops, the carousel of song cards in
/// the middle with its arrows, the centred song's record under it, the rotary difficulty selector bottom left, the
/// speed panel bottom right, the speed preview, and the white fade with its loading panel on top.
/// </summary>
public static class SelectSongScene
{
    public const string Name = "SelectSongScene";
    public const string BackScene = "MembersScene";
    /// <summary>Canvas y of the carousel's centre line.</summary>
    public const float CarouselY = 70f;

    private static readonly Color Indigo = Color.FromHex("#141233"), Violet = Color.FromHex("#2B2163"), Cyan = Color.FromHex("#3FE0F0"),
        Magenta = Color.FromHex("#FF4FA3"), TextWhite = Color.FromHex("#F4F6FF"), Gold = Color.FromHex("#FFD34F");

    /// <summary>
    /// Indigo at alpha 0.8, the shared background of the panels.
    /// </summary>
    private static Color Glass => new(Indigo.r, Indigo.g, Indigo.b, 0.8f);
    /// <summary>
    /// Replaces the alpha instead of multiplying it: Dim(Cyan, 0.5f) has alpha 0.5 whatever alpha
    /// Cyan had.
    /// </summary>
    private static Color Dim(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// Creates the scene from back to front. The manager has to exist before Selector, SpeedPanel,
    /// Preview and CardTemplate run, because they bind listeners to it or fill its fields. The fade
    /// comes after those parts because it needs references to the objects it is given to hide.
    /// </summary>
    public static SelectSongSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        // May return null; IconButton copes with that by tinting the bare button.
        Sprite? S(string path) => res.Load<Sprite>(path);

        // The first-run values, so a selection opened first of all still has its records.
        new GameObject(engine, "initialization").AddComponent<InitializationPlayerData>();

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;

        // Backdrops: the third picture under the two cross-fading ones, then an indigo wash for legibility.
        var black = Stretched(root, "bg_black", Color.white);
        // Both cross-fading pictures start at alpha 0, so the opaque `bg_black` image is what
        // shows under the wash until one of them is faded in.
        var bg0 = Stretched(root, "bg_0", new Color(1, 1, 1, 0));
        var bg1 = Stretched(root, "bg_1", new Color(1, 1, 1, 0));
        Stretched(root, "bg_wash", Dim(Indigo, 0.55f));
        var band = UIBuilder.CreateImage(root, "carousel_band", new Vector2(0, CarouselY), new Vector2(1280, 250), Dim(Violet, 0.35f));
        band.raycastTarget = false;
        // The band is as wide as the canvas, so it gets a top and a bottom line but no side lines,
        // unlike the panels that go through Outline.
        Edge(band.rectTransform, Dim(Cyan, 0.5f), top: true);
        Edge(band.rectTransform, Dim(Cyan, 0.5f), top: false);

        // Title and the way back.
        var logo = UIBuilder.CreateText(root, "title", "SELECT SONG", new Vector2(-420, 318), new Vector2(400, 50), 34, TextAnchor.MiddleLeft, TextWhite);
        logo.fontStyle = FontStyle.Bold;
        var back = GlassButton(root, "back", "BACK", new Vector2(560, 318), new Vector2(140, 46), res);
        back.onClick.AddListener(() => engine.SceneManager.LoadScene(BackScene));

        // The carousel: the manager's own rectangle is the drag area, the cards are its children.
        var managerRect = UIBuilder.CreateRect(root, "song_list", new Vector2(0, CarouselY), new Vector2(1280, 250));
        // The image is invisible but keeps its raycast target on, which gives the rectangle a
        // surface that can receive drags. Removing it, or wrapping it in NoHit, would leave the
        // carousel with no drag area of its own.
        var dragArea = managerRect.gameObject.AddComponent<Image>();
        dragArea.color = Color.clear;
        var manager = managerRect.gameObject.AddComponent<SongManager>();
        var drag = managerRect.gameObject.AddComponent<SongDrag>();
        drag.songManager = manager;
        drag.parent = managerRect;

        // An invisible 190×190 hit area at the carousel's centre, slightly larger than the 173×173
        // song picture. The transition is switched off so that button states do not tint the clear
        // graphic.
        var open = UIBuilder.CreateButton(managerRect.gameObject, "song_open", null, Vector2.Zero, new Vector2(190, 190));
        open.targetGraphic!.color = Color.clear;
        open.transition = Transition.None;
        open.onClick.AddListener(() =>
        {
            // A click counts only while the manager has `isOnclick` set and no song is chosen yet.
            // Otherwise it returns before the sound, so an ignored click is silent.
            if (!manager.isOnclick || manager.isSongChoose) return;
            drag.AudioOnClick();
            manager.SongOnclick();
        });
        // Has the same offset and size, (0, -105) and 220×64, as the two start pictures in
        // CardTemplate, so the invisible button lies over the picture of a centred card. Move or
        // resize the three together. It starts inactive, and the manager holds it in `midButton`.
        var mid = UIBuilder.CreateButton(managerRect.gameObject, "mid_button", null, new Vector2(0, -105), new Vector2(220, 64));
        mid.targetGraphic!.color = Color.clear;
        mid.transition = Transition.None;
        mid.onClick.AddListener(manager.RateConfirm);
        mid.gameObject.SetActive(false);
        manager.midButton = mid.gameObject;
        manager.songTemplate = CardTemplate(engine, manager);

        // The frame around the open song; its first child (the variant caption) hides while the first-play lock holds.
        var border = UIBuilder.CreateRect(root, "border_open", new Vector2(0, CarouselY), new Vector2(760, 246));
        Outline(border, Cyan);
        var caption = UIBuilder.CreateText(border.gameObject, "variant_caption", "CHARACTER", new Vector2(-250, 108), new Vector2(200, 24), 16, TextAnchor.MiddleCenter, Dim(TextWhite, 0.8f));
        // Outline has already added four edge lines, so the caption is created at child index 4.
        // Moving it to 0 makes it the first child, which is how it is found when it has to be
        // hidden.
        caption.transform.SetSiblingIndex(0);
        border.gameObject.SetActive(false);
        manager.broder1Button = border.gameObject;

        var left = IconButton(root, "left", S("Image/UI/arrow_left"), new Vector2(-580, CarouselY));
        var right = IconButton(root, "right", S("Image/UI/arrow_right"), new Vector2(580, CarouselY));
        // Both arrows play the sound through the manager before asking it to move.
        left.onClick.AddListener(() => { manager.LRAudio(); manager.LeftButton(); });
        right.onClick.AddListener(() => { manager.LRAudio(); manager.RightButton(); });

        // The centred song's record.
        var record = Panel(root, "record_panel", new Vector2(0, -150), new Vector2(460, 96));
        Caption(record, "BEST", new Vector2(-130, 24));
        Caption(record, "ACCURACY", new Vector2(60, 24));
        manager.fractionText = UIBuilder.CreateText(record.gameObject, "fraction", "0", new Vector2(-120, -12), new Vector2(180, 40), 30, TextAnchor.MiddleLeft, TextWhite);
        manager.fraction2Text = UIBuilder.CreateText(record.gameObject, "fraction2", "0.00%", new Vector2(60, -12), new Vector2(160, 40), 26, TextAnchor.MiddleLeft, Cyan);
        var cls = UIBuilder.CreateImage(record.gameObject, "class", new Vector2(180, 0), new Vector2(72, 72));
        cls.raycastTarget = false;
        cls.preserveAspect = true;
        manager.classImg = cls;

        // The three objects returned after the selector and its handle are kept so that the fade
        // can be told to hide them.
        var (selector, handle, triangleUi, ringUi, textUi) = Selector(root, manager, res);
        var (rateUi, ratePlus, rateMinus, rateLabel) = SpeedPanel(root, manager, res);
        manager.rateText = rateLabel;

        // The list order is fixed here: index 0 is the lower picture and index 1 the one drawn
        // over it.
        manager.bgImg.Add(bg0);
        manager.bgImg.Add(bg1);
        manager.black = black;

        // Created before the fade, so the fade is a later sibling and covers the preview. The
        // preview's start handler reads `manager.black2` when clicked, so it does not matter that
        // the field is still unset here.
        var preview = Preview(root, manager, res, out var previewStart, out var previewClose, out var previewOption);

        // The fade to white over everything, with the loading panel inside it.
        var fadeImg = Stretched(root, "black2", new Color(1, 1, 1, 0));
        // Stretched turns raycasts off; turning them back on makes the fade block the controls
        // beneath it as soon as it is active, even while its alpha is still 0.
        fadeImg.raycastTarget = true;
        var fade = fadeImg.gameObject.AddComponent<BlackBackground>();
        var loading = fadeImg.gameObject.AddComponent<loading_show_panel>();
        fade.songManager = manager;
        fade.img = fadeImg;
        var loadingPanel = Panel(fadeImg.gameObject, "loading_panel", new Vector2(0, -260), new Vector2(520, 110));
        UIBuilder.CreateText(loadingPanel.gameObject, "loading_caption", "LOADING", new Vector2(0, 26), new Vector2(480, 36), 24, TextAnchor.MiddleCenter, TextWhite);
        loading.loading_percent_text = UIBuilder.CreateText(loadingPanel.gameObject, "loading_percent", "0%", new Vector2(0, -30), new Vector2(480, 30), 20, TextAnchor.MiddleCenter, Cyan);
        // A display of progress from 0 to 1. It is not interactable, so the player cannot drag it,
        // and Skin hides its handle for the same reason.
        var bar = UIBuilder.CreateSlider(loadingPanel.gameObject, "loading_bar", new Vector2(0, -2), new Vector2(440, 10), 0, 1, 0);
        bar.interactable = false;
        Skin(bar, res);
        loading.loading_progress = bar;
        // Hidden separately from its parent, so activating the fade does not show the loading
        // panel at once. The fade holds the panel and has to activate it itself.
        loadingPanel.gameObject.SetActive(false);
        fade.loading_panel = loadingPanel.gameObject;
        // These references let the fade remove the controls from view. `UI_setting_to_hide` takes
        // the speed panel, and `song_menu` takes the manager's own rectangle, so hiding that one
        // also deactivates the object carrying SongManager and SongDrag.
        fade.UI_triangle_to_hide = triangleUi;
        fade.UI_ring_to_hide = ringUi;
        fade.UI_return_to_hide = back.gameObject;
        fade.UI_logo_to_hide = logo.gameObject;
        fade.UI_text_to_hide = textUi;
        fade.song_menu = managerRect.gameObject;
        fade.UI_setting_to_hide = rateUi;
        // Deactivated last, once its components are wired. The manager keeps the object itself,
        // since it has to be activated through a reference later.
        fadeImg.gameObject.SetActive(false);
        manager.black2 = fadeImg.gameObject;

        var settings = SettingsPanel.Build(root);
        GlassButton(root, "settings", "SETTINGS", new Vector2(390, 318), new Vector2(170, 46), res).onClick.AddListener(settings.Open);

        // `cycle` is looked up as the first Button under the difficulty panel, which works because
        // `difficulty_change` is the one button created there. Another button placed earlier in
        // that panel would be returned in its place.
        return new SelectSongSceneObjects
        {
            manager = manager, drag = drag, selector = selector, handle = handle, fade = fade, loading = loading,
            left = left, right = right, open = open, start = mid, cycle = selector.GetComponentInChildren<Button>()!,
            ratePlus = ratePlus, rateMinus = rateMinus, previewStart = previewStart, previewClose = previewClose,
            previewOption = previewOption, previewPanel = preview,
        };
    }

    /// <summary>A card: ring, picture, shade, name, start pictures, the variant panel sliding in from the left and the record from the right.</summary>
    private static GameObject CardTemplate(GameEngine engine, SongManager manager)
    {
        var res = engine.Resources;
        var card = GameObject.CreateTemplate(engine, "song_card");
        // The template starts without a UI rectangle, so one is added before children are laid out
        // against it. The preview note and the difficulty label do the same.
        var rt = card.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 200);
        var song = card.AddComponent<Song>();
        var move = card.AddComponent<SongMove>();
        var size = card.AddComponent<SongSize>();

        // The layers share one centre and are stacked by creation order: ring (188), picture
        // (173), shade, then cover (210). The shade must follow the picture to darken it, and
        // starts clear. The picture leaves 7.5 px of the ring's box free on each side.
        var ring = NoHit(UIBuilder.CreateImage(card, "line", Vector2.Zero, new Vector2(188, 188), Color.white, res.Load<Sprite>("Image/UI/ring")));
        var pic = NoHit(UIBuilder.CreateImage(card, "song_img", Vector2.Zero, new Vector2(173, 173), Color.white));
        pic.preserveAspect = true;
        var shade = NoHit(UIBuilder.CreateImage(card, "black", Vector2.Zero, new Vector2(173, 173), Color.clear));
        var cover = NoHit(UIBuilder.CreateImage(card, "img_cover", Vector2.Zero, new Vector2(210, 210), Color.white, res.Load<Sprite>("Image/UI/ring_rotate")));
        song.songImg = pic;
        size.line = ring;
        size.songImg = pic;
        size.black = shade;
        size.imgCover = cover;
        song.nameText = UIBuilder.CreateText(card, "song_name", "", new Vector2(0, 112), new Vector2(260, 30), 22, TextAnchor.MiddleCenter, TextWhite);
        // Song and SongSize share this one text: the first holds it as the name, the second as a
        // caption, so a change through either shows in both.
        size.caption = song.nameText;

        // The normal and grey start pictures occupy the same rectangle and both start at alpha 0.
        // SongMove receives both, so which one shows depends on their alphas.
        move.startImg = NoHit(UIBuilder.CreateImage(card, "start", new Vector2(0, -105), new Vector2(220, 64), new Color(1, 1, 1, 0), res.Load<Sprite>("Image/UI/start")));
        move.startImgGary = NoHit(UIBuilder.CreateImage(card, "start_grey", new Vector2(0, -105), new Vector2(220, 64), new Color(1, 1, 1, 0), res.Load<Sprite>("Image/UI/start_grey")));

        // Character variants, left of the card.
        var leftSide = UIBuilder.CreateRect(card, "left_side", new Vector2(-255, 0), new Vector2(250, 200));
        // Starts 150 px further out than its holder's centre, at -255 - 150 = -405 from the card's
        // centre; the record panel on the right mirrors it at +405. Sliding a panel to local x 0
        // brings it to its place beside the card.
        var img1 = SidePanel(leftSide, "img1", new Vector2(-150, 0));
        var window = UIBuilder.CreateRect(img1.gameObject, "member_window", new Vector2(-20, 30), new Vector2(100, 100));
        window.gameObject.AddComponent<RectMask2D>();
        // The strip is three cells wide but the masked window shows one. At x 0 the middle cell is
        // visible; moving the strip to +100 shows cell 0 and to -100 shows cell 2.
        var strip = UIBuilder.CreateRect(window.gameObject, "member_panel", Vector2.Zero, new Vector2(300, 100));
        for (var n = 0; n < 3; n++)
        {
            // Cells count from 0 but the pictures from 1, so `member_0` loads MemHeadImg1. The
            // lock overlays go into `memberLock` in the same order, so a list index equals the
            // cell number.
            var cell = NoHit(UIBuilder.CreateImage(strip.gameObject, "member_" + n, new Vector2(-100 + 100 * n, 0), new Vector2(96, 96), Color.white,
                res.Load<Sprite>("Image/MemHeadImg" + (n + 1))));
            Outline(cell.rectTransform, Dim(Cyan, 0.6f));
            var lockIcon = NoHit(UIBuilder.CreateImage(cell.gameObject, "lock", Vector2.Zero, new Vector2(96, 96), Dim(Indigo, 0.7f)));
            NoHit(UIBuilder.CreateImage(lockIcon.gameObject, "lock_icon", Vector2.Zero, new Vector2(40, 40), Color.white, res.Load<Sprite>("Image/Lock")));
            lockIcon.gameObject.SetActive(false);
            move.memberLock.Add(lockIcon.gameObject);
        }
        move.memberPanel = strip;
        var rb = UIBuilder.CreateButton(img1.gameObject, "switch", null, new Vector2(75, 30), new Vector2(44, 44), res.Load<Sprite>("Image/UI/arrow_right"));
        rb.onClick.AddListener(manager.MemberSwitch);
        move.Rbutton = rb.gameObject;
        // The name rides on a holder at the panel's foot; the hint sits in a clipped window below it and rises out
        // of sight when hidden (its target height 45 lies above the window).
        var nameHolder = UIBuilder.CreateRect(img1.gameObject, "name_holder", new Vector2(-20.4f, -100 - 26), new Vector2(220, 1));
        move.memberName = UIBuilder.CreateText(nameHolder.gameObject, "member_name", "", new Vector2(20.4f, 60), new Vector2(200, 24), 18, TextAnchor.MiddleCenter, TextWhite);
        var hintWindow = UIBuilder.CreateRect(img1.gameObject, "hint_window", new Vector2(0, -100 + 15), new Vector2(236, 34));
        hintWindow.gameObject.AddComponent<RectMask2D>();
        var hintHolder = UIBuilder.CreateRect(hintWindow.gameObject, "hint_holder", new Vector2(-20.4f, 0), new Vector2(236, 1));
        move.onlockText = UIBuilder.CreateText(hintHolder.gameObject, "onlock_text", "", new Vector2(20.4f, 0), new Vector2(230, 30), 12, TextAnchor.MiddleCenter, Gold);
        move.memberName.rectTransform.anchoredPosition = new Vector2(20.4f, 60);
        // The hint starts hidden. Its 30 px box at y 45 spans 30 to 60, while the 34 px window
        // ends at 17 above its centre, so the mask clips it entirely. At y 0 it would be fully
        // visible.
        move.onlockText.rectTransform.anchoredPosition = new Vector2(20.4f, 45);
        move.img1 = img1;

        // The record at the shown difficulty, right of the card.
        var rightSide = UIBuilder.CreateRect(card, "right_side", new Vector2(255, 0), new Vector2(250, 200));
        var img2 = SidePanel(rightSide, "img2", new Vector2(150, 0));
        // Adds a dimmed caption and a value on one line and returns only the value text, which is
        // the part Song updates. The label in lower case also forms both object names, so labels
        // must differ to keep those names distinct.
        Text Row(string label, float y, Color color, int fontSize = 15)
        {
            var c = UIBuilder.CreateText(img2.gameObject, "caption_" + label.ToLowerInvariant(), label, new Vector2(-45, y), new Vector2(130, 22), fontSize, TextAnchor.MiddleLeft, Dim(TextWhite, 0.75f));
            c.raycastTarget = false;
            return UIBuilder.CreateText(img2.gameObject, "value_" + label.ToLowerInvariant(), "0", new Vector2(55, y), new Vector2(120, 22), fontSize, TextAnchor.MiddleRight, color);
        }
        song.recordText = Row("SCORE", 76, TextWhite, 18);
        song.rateText = Row("ACCURACY", 52, Cyan);
        song.comboText = Row("COMBO", 30, TextWhite);
        song.perfectText = Row("PERFECT", 6, Color.FromHex("#FFD34F"));
        song.greatText = Row("GREAT", -16, Color.FromHex("#6FF0D8"));
        song.passText = Row("PASS", -38, Color.FromHex("#B6F36A"));
        song.missText = Row("MISS", -60, Color.FromHex("#C85A6A"));
        var grade = NoHit(UIBuilder.CreateImage(img2.gameObject, "class", new Vector2(80, -86), new Vector2(36, 36)));
        grade.preserveAspect = true;
        song.classImg = grade;
        move.img2 = img2;
        return card;
    }

    /// <summary>
    /// Builds the framed panel that slides within `holder` and returns the panel's rectangle, not
    /// the holder's. The CanvasGroup lets the background, outline and contents fade as one.
    /// </summary>
    private static RectTransform SidePanel(RectTransform holder, string name, Vector2 position)
    {
        var img = UIBuilder.CreateImage(holder.gameObject, name, position, new Vector2(240, 200), Glass);
        img.raycastTarget = false;
        Outline(img.rectTransform, Cyan);
        img.gameObject.AddComponent<CanvasGroup>();
        img.gameObject.AddComponent<SongSideFade>();
        return img.rectTransform;
    }

    private static (DifficultySelect, ArrowRotation, GameObject triangle, GameObject ring, GameObject text) Selector(GameObject root, SongManager manager, Resources res)
    {
        // A 1×1 rectangle at the canvas centre, so the positions of its direct children read as
        // canvas coordinates.
        var panel = UIBuilder.CreateRect(root, "difficulty_select", Vector2.Zero, new Vector2(1, 1));
        var selector = panel.gameObject.AddComponent<DifficultySelect>();
        selector.songManager = manager;
        selector.rotationSpeed = 6f;
        manager.difficultySelect = selector;

        var centre = new Vector2(-470, -215);
        var ring = NoHit(UIBuilder.CreateImage(panel.gameObject, "difficulty_circle", centre, new Vector2(190, 190), Color.white, res.Load<Sprite>("Image/UI/difficulty_circle")));
        // Going round in steps of 45 degrees, neighbouring marks differ and opposite marks match:
        // index i and i + 4 hold the same letter.
        string[] marks = { "E", "N", "H", "N", "E", "N", "H", "N" };
        for (var i = 0; i < 8; i++)
        {
            // Index 0 lies to the right and the angle grows counter-clockwise, so i = 2 gives 90
            // degrees and puts an H at (0, 112), the top. The radius of 112 places the marks 17 px
            // outside the 95 px radius of the circle.
            var a = i * MathF.PI / 4;
            var markColor = marks[i] == "H" ? Magenta : marks[i] == "N" ? Cyan : TextWhite;
            UIBuilder.CreateText(ring.gameObject, "mark_" + i, marks[i], new Vector2(MathF.Cos(a) * 112, MathF.Sin(a) * 112), new Vector2(24, 24), 15, TextAnchor.MiddleCenter, markColor);
        }

        // The rotating handle: a transparent disc catches the drag, the triangle and its point turn with it.
        var rotator = UIBuilder.CreateImage(panel.gameObject, "triangle", centre, new Vector2(190, 190), Color.clear);
        // The triangle and the point are offset along the rotator's x axis, so turning the parent
        // carries them round the circle. With no rotation they face mark 0.
        var tri = NoHit(UIBuilder.CreateImage(rotator.gameObject, "triangle_img", new Vector2(70, 0), new Vector2(44, 44), Cyan, res.Load<Sprite>("Image/UI/difficulty_triangle")));
        tri.transform.localEulerAngles = new Vector3(0, 0, -90);
        var point = NoHit(UIBuilder.CreateImage(rotator.gameObject, "point", new Vector2(95, 0), new Vector2(14, 14), Cyan, res.Load<Sprite>("Image/UI/difficulty_point")));
        selector.triangle = rotator.rectTransform;
        var handle = rotator.gameObject.AddComponent<ArrowRotation>();
        handle.difficulty = selector;
        handle.songManager = manager;
        handle.rect = rotator.rectTransform;
        // The handle gets the ring as its parent reference because the ring stays still while the
        // rotator turns; both share the same centre and size.
        handle.parent = ring.rectTransform;
        handle.point = point.transform;

        // The centre cycles the difficulty without dragging.
        var cycle = UIBuilder.CreateButton(panel.gameObject, "difficulty_change", null, centre, new Vector2(84, 84), res.Load<Sprite>("Image/UI/ring"));
        cycle.targetGraphic!.color = Cyan;
        var cycleText = UIBuilder.CreateText(cycle.gameObject, "Text", "DIFF", Vector2.Zero, new Vector2(80, 30), 15, TextAnchor.MiddleCenter, TextWhite);
        cycleText.rectTransform.Stretch();
        cycle.onClick.AddListener(selector.DifficultyChange);

        // The label strip under the circle, clipped to a framed window that shows the chosen label.
        var window = UIBuilder.CreateImage(panel.gameObject, "difficulty_labels", centre + new Vector2(0, -118), new Vector2(95, 30), Glass);
        window.raycastTarget = false;
        window.gameObject.AddComponent<RectMask2D>();
        var frame = NoHit(UIBuilder.CreateImage(window.gameObject, "label_frame", Vector2.Zero, new Vector2(95, 30), Dim(Cyan, 0.25f)));
        Outline(frame.rectTransform, Cyan);
        var strip = UIBuilder.CreateRect(window.gameObject, "label_strip", Vector2.Zero, new Vector2(75, 30));
        var labelTemplate = GameObject.CreateTemplate(root.engine, "difficulty_label");
        labelTemplate.AddComponent<RectTransform>().sizeDelta = new Vector2(75, 30);
        UIBuilder.CreateText(labelTemplate, "Text", "", Vector2.Zero, new Vector2(75, 30), 14, TextAnchor.MiddleCenter, TextWhite);
        var scroll = strip.gameObject.AddComponent<SAScroll>();
        // The template, count and spacing are set before LabelsInit so that the call finds them in
        // place. The spacing equals the label width of 75, and the window is 95 wide, so a centred
        // label leaves 10 px on each side.
        scroll.labelTemplate = labelTemplate;
        scroll.listCount = 9;
        scroll.labelSpacing = 75f;
        scroll.LabelsInit();
        selector.sAScroll = scroll;
        return (selector, handle, rotator.gameObject, ring.gameObject, window.gameObject);
    }

    /// <summary>
    /// The tuple gives plus before minus although minus is created first. Both are Buttons, so
    /// swapping them when unpacking would still compile.
    /// </summary>
    private static (GameObject, Button plus, Button minus, Text rate) SpeedPanel(GameObject root, SongManager manager, Resources res)
    {
        var panel = Panel(root, "speed_panel", new Vector2(470, -230), new Vector2(280, 110));
        Caption(panel, "SPEED", new Vector2(0, 34), TextAnchor.MiddleCenter);
        var minus = GlassButton(panel.gameObject, "rate_minus", "-", new Vector2(-90, -12), new Vector2(60, 48), res);
        var plus = GlassButton(panel.gameObject, "rate_plus", "+", new Vector2(90, -12), new Vector2(60, 48), res);
        var rate = UIBuilder.CreateText(panel.gameObject, "rate", "1.0", new Vector2(0, -12), new Vector2(110, 44), 30, TextAnchor.MiddleCenter, TextWhite);
        // The argument selects a direction, not an amount: 0 for the minus button and 1 for the
        // plus button. The preview's own pair uses the same values, so both places change one
        // shared rate.
        minus.onClick.AddListener(() => manager.RateChange(0));
        plus.onClick.AddListener(() => manager.RateChange(1));
        return (panel.gameObject, plus, minus, rate);
    }

    /// <summary>The speed preview: a lane with its hit point and notes arriving at the chosen speed.</summary>
    private static GameObject Preview(GameObject root, SongManager manager, Resources res, out Button start, out Button close, out Button option)
    {
        // Starts at alpha 0 and inactive. The manager receives both the object, to switch it on
        // and off, and the image, to change its colour. While active it catches clicks meant for
        // the screen behind it.
        var bg = Stretched(root, "black3", new Color(Indigo.r, Indigo.g, Indigo.b, 0));
        bg.raycastTarget = true;
        manager.black3 = bg.gameObject;
        manager.black3Bg = bg;
        // The height starts at 0, so the mask clips the lane and hit point until the manager's
        // `rectBg` is given some height. The outline is anchored to the frame's sides and follows
        // that change.
        var frame = UIBuilder.CreateImage(bg.gameObject, "rect_bg", new Vector2(0, 40), new Vector2(960, 0), Glass);
        frame.raycastTarget = false;
        frame.gameObject.AddComponent<RectMask2D>();
        Outline(frame.rectTransform, Cyan);
        manager.rectBg = frame.rectTransform;
        var lane = NoHit(UIBuilder.CreateImage(frame.gameObject, "background", new Vector2(0, 0), new Vector2(940, 60), new Color(1, 1, 1, 0), res.Load<Sprite>("Image/Stage/lane_top")));
        lane.type = ImageType.Simple;
        manager.background = lane;
        var point = NoHit(UIBuilder.CreateImage(frame.gameObject, "point", new Vector2(-380, 0), new Vector2(90, 90), new Color(1, 1, 1, 0), res.Load<Sprite>("Image/Stage/hit_point_top")));
        manager.point = point;
        // A template, not a visible note; the manager keeps it in `skillball` as the source for
        // the notes of the preview.
        var note = GameObject.CreateTemplate(root.engine, "preview_note");
        note.AddComponent<RectTransform>().sizeDelta = new Vector2(64, 64);
        var noteImg = note.AddComponent<Image>();
        noteImg.sprite = res.Load<Sprite>("Image/Notes/alt_top_0");
        noteImg.raycastTarget = false;
        note.AddComponent<PreviewNote>();
        manager.skillball = note;

        var caption = UIBuilder.CreateText(bg.gameObject, "preview_caption", "SPEED PREVIEW", new Vector2(0, 160), new Vector2(600, 40), 26, TextAnchor.MiddleCenter, TextWhite);
        caption.fontStyle = FontStyle.Bold;
        var minus = GlassButton(bg.gameObject, "preview_minus", "-", new Vector2(-70, -90), new Vector2(56, 46), res);
        var plus = GlassButton(bg.gameObject, "preview_plus", "+", new Vector2(70, -90), new Vector2(56, 46), res);
        minus.onClick.AddListener(() => manager.RateChange(0));
        plus.onClick.AddListener(() => manager.RateChange(1));
        start = GlassButton(bg.gameObject, "preview_start", "START", new Vector2(120, -170), new Vector2(180, 52), res);
        close = GlassButton(bg.gameObject, "preview_close", "CLOSE", new Vector2(-120, -170), new Vector2(180, 52), res);
        close.onClick.AddListener(manager.RateConfirmClose);
        // Closes the preview first, then starts the fade. The fade object begins inactive, so it
        // is activated before LoadNewSence is called on it. Without a fade object the click just
        // closes the preview.
        start.onClick.AddListener(() =>
        {
            manager.RateConfirmClose();
            if (manager.black2 is null) return;
            manager.black2.SetActive(true);
            manager.black2.GetComponent<BlackBackground>()?.LoadNewSence();
        });

        // "Don't show again": its check mark is the option's state.
        option = UIBuilder.CreateButton(bg.gameObject, "preview_option", null, new Vector2(0, -240), new Vector2(300, 34));
        option.targetGraphic!.color = Color.clear;
        var box = NoHit(UIBuilder.CreateImage(option.gameObject, "box", new Vector2(-130, 0), new Vector2(26, 26), Glass));
        Outline(box.rectTransform, Cyan);
        var check = NoHit(UIBuilder.CreateImage(box.gameObject, "check", Vector2.Zero, new Vector2(22, 22), Cyan, res.Load<Sprite>("Image/UI/check")));
        check.gameObject.SetActive(false);
        UIBuilder.CreateText(option.gameObject, "Text", "DON'T SHOW AGAIN", new Vector2(15, 0), new Vector2(250, 30), 16, TextAnchor.MiddleLeft, TextWhite);
        manager.rateConfirm = check.gameObject;
        // Passes the state before the click: 1 when the check mark is showing, 0 when it is not.
        // The handler does not flip the mark itself; the manager holds the same object in
        // `rateConfirm`.
        option.onClick.AddListener(() => manager.RateConfirm(check.gameObject.activeSelf ? 1 : 0));
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }

    /// <summary>
    /// Stops a decorative image from taking clicks meant for a control under it, and returns the
    /// same image so the call can wrap a creation.
    /// </summary>
    private static Image NoHit(Image img)
    {
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Fills the parent and ignores clicks by default; the preview backdrop and the fade turn
    /// raycasts back on after calling it.
    /// </summary>
    private static Image Stretched(GameObject parent, string name, Color color)
    {
        var rt = UIBuilder.CreateStretched(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    private static RectTransform Panel(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var img = UIBuilder.CreateImage(parent, name, position, size, Glass);
        img.raycastTarget = false;
        Outline(img.rectTransform, Cyan);
        return img.rectTransform;
    }

    /// <summary>
    /// The position is the centre of a 160 px box, so left-aligned text begins 80 px to its left:
    /// BEST at x -130 starts at -210.
    /// </summary>
    private static void Caption(RectTransform panel, string text, Vector2 position, TextAnchor align = TextAnchor.MiddleLeft)
    {
        UIBuilder.CreateText(panel.gameObject, "caption_" + text.ToLowerInvariant(), text, position, new Vector2(160, 22), 15, align, Dim(TextWhite, 0.7f));
    }

    /// <summary>
    /// Passes no label to CreateButton and adds its own text, which fixes the font size at 22 and
    /// the colour. The text is stretched so that it keeps filling the button.
    /// </summary>
    private static Button GlassButton(GameObject parent, string name, string label, Vector2 position, Vector2 size, Resources res)
    {
        var button = UIBuilder.CreateButton(parent, name, null, position, size, res.Load<Sprite>("Image/UI/button"));
        var text = UIBuilder.CreateText(button.gameObject, "Text", label, Vector2.Zero, size, 22, TextAnchor.MiddleCenter, TextWhite);
        text.rectTransform.Stretch();
        return button;
    }

    private static Button IconButton(GameObject parent, string name, Sprite? sprite, Vector2 position)
    {
        var button = UIBuilder.CreateButton(parent, name, null, position, new Vector2(64, 64), sprite);
        // Without a sprite the button would be a plain block, so it takes the accent colour to
        // stay recognisable.
        if (sprite is null) button.targetGraphic!.color = Cyan;
        return button;
    }

    /// <summary>
    /// Recolours whichever slider parts exist; a missing fill, handle or track is skipped. The
    /// track is found by the child name "Background", so renaming that child would leave it
    /// unstyled.
    /// </summary>
    private static void Skin(Slider bar, Resources res)
    {
        if (bar.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.color = Cyan;
        }
        if (bar.handleRect is { } handle) handle.gameObject.SetActive(false);
        if (bar.transform.Find("Background")?.gameObject.GetComponent<Image>() is { } track) track.color = Dim(Violet, 0.9f);
    }

    /// <summary>A 1 px outline just inside the rectangle.</summary>
    private static void Outline(RectTransform rt, Color color)
    {
        (string name, Vector2 min, Vector2 max)[] sides =
        {
            ("edge_left", new(0, 0), new(0, 1)), ("edge_right", new(1, 0), new(1, 1)),
            ("edge_bottom", new(0, 0), new(1, 0)), ("edge_top", new(0, 1), new(1, 1)),
        };
        // Each entry gives two anchor corners. They share one coordinate, and EdgeLine uses that
        // to tell a vertical line from a horizontal one.
        foreach (var (name, min, max) in sides) EdgeLine(rt, name, min, max, color);
    }

    private static void Edge(RectTransform rt, Color color, bool top) =>
        EdgeLine(rt, top ? "edge_top" : "edge_bottom", new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), color);

    private static void EdgeLine(RectTransform rt, string name, Vector2 min, Vector2 max, Color color)
    {
        var e = NoHit(UIBuilder.CreateImage(rt.gameObject, name, Vector2.Zero, Vector2.Zero, color));
        var r = e.rectTransform;
        r.anchorMin = min;
        r.anchorMax = max;
        // On the axis where both anchors agree, the pivot takes the same value, so the line grows
        // inwards. For the right edge, x is 1 on both anchors, so the pivot x is 1 and the pixel
        // lies to the left of the border.
        r.pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        // The size is relative to the anchors: 1 gives the thickness on the collapsed axis, and 0
        // on the other matches the parent's length. A left edge gets (1, 0), a top edge (0, 1),
        // and both follow when the parent is resized.
        r.sizeDelta = new Vector2(min.X == max.X ? 1 : 0, min.Y == max.Y ? 1 : 0);
        r.anchoredPosition = Vector2.Zero;
    }
}
