/*
 * Creates the whole song selection in code and wires its parts to one SongManager, which holds the
 * state that the buttons, keys, cards and panels share. Build works from back to front, because
 * later siblings draw over earlier ones, and calls CardTemplate, Selector, SpeedPanel and Preview
 * for the larger pieces. Some steps depend on earlier ones: the speed label must be on the manager
 * before Preview copies it, and the practice dialog is raised after Preview. Buttons, keyboard and
 * pad end in the same click handlers. The returned object gives callers direct access to the
 * controls.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Selection;
using Vantor.Game.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>
/// Builds "SelectSongScene" on a 1280×720 canvas: the member's per-song backdrops, the carousel of song cards in
/// the middle with its arrows, the centred song's record under it, the rotary difficulty selector bottom left, the
/// speed panel bottom right, the speed preview, and the dark fade with its loading panel on top.
/// </summary>
public static class SelectSongScene
{
    public const string Name = "SelectSongScene";
    public const string BackScene = "MembersScene";
    /// <summary>Canvas y of the carousel's centre line.</summary>
    public const float CarouselY = 70f;
    /// <summary>The open song's START, under its cover (173 px tall about the card's centre) and clear of it.</summary>
    public const float StartY = -124f;

    /// <summary>
    /// Runs once per scene and leaves the preview, the fade, the open-song frame and the start area
    /// inactive, to be switched on by the manager or by a handler. The order of creation is also
    /// the drawing order, so a new element belongs at the place that matches its depth.
    /// </summary>
    public static SelectSongSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;

        // The first-run values, so a selection opened first of all still has its records.
        new GameObject(engine, "initialization").AddComponent<FirstRunStore>();

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;

        // Backdrops: the third picture under the two cross-fading ones, then an indigo wash for legibility.
        var black = Kit.Fill(root, "bg_black", Color.white);
        // Both cross-fading pictures begin with alpha 0, so the picture below them shows until the
        // manager fades one in. They are added to BgImg further down in this order, as index 0 and
        // 1.
        var bg0 = Kit.Fill(root, "bg_0", new Color(1, 1, 1, 0));
        var bg1 = Kit.Fill(root, "bg_1", new Color(1, 1, 1, 0));
        Kit.Fill(root, "bg_wash", Palette.Dim(Palette.Indigo, 0.55f));
        // Has the same position and size as the song_list rectangle below, so the visible band and
        // the area that takes the drag coincide. Change the two together.
        var band = UIBuilder.CreateImage(root, "carousel_band", new Vector2(0, CarouselY), new Vector2(1280, 250), Palette.Dim(Palette.Violet, 0.35f));
        band.raycastTarget = false;
        Kit.EdgeLine(band.rectTransform, "edge_top", new Vector2(0, 1), new Vector2(1, 1), Palette.Dim(Palette.Cyan, 0.5f));
        Kit.EdgeLine(band.rectTransform, "edge_bottom", Vector2.Zero, new Vector2(1, 0), Palette.Dim(Palette.Cyan, 0.5f));

        // Title bar: the screen's name at the top left, settings and the way back at the top right.
        var logo = Kit.Label(root, "title", "@select.title", TypeScale.Title, Palette.Text, TextAnchor.MiddleLeft, new Vector2(400, 50), bold: true)
            .Anchor(Place.TopLeft, new Vector2(20, -17));
        var topRight = Kit.Row(root, "top_bar", new Vector2(326, 46), spacing: 16).Anchor(Place.TopRight, new Vector2(-20, -19));
        var settingsButton = Kit.Button(topRight.gameObject, "settings", "@select.settings", new Vector2(170, 46), fontSize: TypeScale.Body + 2);
        var back = Kit.Button(topRight.gameObject, "back", "@select.back", new Vector2(140, 46), fontSize: TypeScale.Body + 2);
        // Shared by the back button and the navigator, so the button and Escape leave for the same
        // scene.
        void GoBack() => engine.SceneManager.LoadScene(BackScene);
        back.onClick.AddListener(GoBack);

        // The carousel: the manager's own rectangle is the drag area, the cards are its children.
        var managerRect = UIBuilder.CreateRect(root, "song_list", new Vector2(0, CarouselY), new Vector2(1280, 250));
        // An image with a clear colour is invisible but still gives the pointer something to hit;
        // without it a drag between the cards would have no target.
        var dragArea = managerRect.gameObject.AddComponent<Image>();
        dragArea.color = Color.clear;
        var manager = managerRect.gameObject.AddComponent<SongManager>();
        var drag = managerRect.gameObject.AddComponent<SongDrag>();
        drag.SongManager = manager;
        drag.Parent = managerRect;

        // The 190 px square covers the ring of the centred card, which is 188 px wide. It is a
        // fixed area over the carousel's middle and does not move with the cards.
        var open = Kit.HitArea(managerRect.gameObject, "song_open", new Vector2(190, 190)).Named("@select.open_song");
        open.onClick.AddListener(() =>
        {
            // A press counts when the manager allows clicks and no song is open yet. Without the
            // second test, pressing the cover of an open song would open it again.
            if (!manager.IsOnclick || manager.IsSongChoose) return;
            drag.AudioOnClick();
            manager.SongOnclick();
        });
        // Invisible itself: the START picture belongs to the card and has the same 220×64 size and
        // the same StartY. Both are measured from the carousel's centre, so they must be moved
        // together. It stays inactive until a song is open.
        var mid = Kit.HitArea(managerRect.gameObject, "mid_button", new Vector2(220, 64), new Vector2(0, StartY)).Named("@select.start");
        mid.onClick.AddListener(manager.RateConfirm);
        mid.gameObject.SetActive(false);
        manager.MidButton = mid.gameObject;
        manager.SongTemplate = CardTemplate(engine, manager);

        // The frame around the open song; its first child (the variant caption) hides while the first-play lock holds.
        var border = UIBuilder.CreateRect(root, "border_open", new Vector2(0, CarouselY), new Vector2(760, 246));
        Kit.Outline(border, Palette.Cyan);
        var caption = Kit.Label(border.gameObject, "variant_caption", "@select.character", 16, Palette.Dim(Palette.Text, 0.8f), TextAnchor.MiddleCenter, new Vector2(200, 24), new Vector2(-250, 108));
        // The outline was added to the frame first, so the caption is moved to index 0 explicitly;
        // the code that hides it goes by position, not by name.
        caption.transform.SetSiblingIndex(0);
        border.gameObject.SetActive(false);
        manager.Broder1Button = border.gameObject;

        var left = Kit.IconButton(root, "left", "Image/UI/arrow_left", new Vector2(64, 64), new Vector2(-580, CarouselY)).Named("@select.previous_song");
        var right = Kit.IconButton(root, "right", "Image/UI/arrow_right", new Vector2(64, 64), new Vector2(580, CarouselY)).Named("@select.next_song");
        // The sound is played in the handler and not in LeftButton, so moving the carousel by
        // another route stays silent. The arrow keys invoke this same click and therefore do
        // sound.
        left.onClick.AddListener(() => { manager.LRAudio(); manager.LeftButton(); });
        right.onClick.AddListener(() => { manager.LRAudio(); manager.RightButton(); });

        // The centred song's record.
        var record = Kit.Panel(root, "record_panel", new Vector2(460, 96), new Vector2(0, -150)).rectTransform;
        Kit.Caption(record.gameObject, "@select.best", new Vector2(-130, 24));
        Kit.Caption(record.gameObject, "@select.accuracy", new Vector2(60, 24));
        // The zero values here stand until the manager writes the centred song's record into these
        // labels.
        manager.FractionText = Kit.Label(record.gameObject, "fraction", "0", 30, Palette.Text, TextAnchor.MiddleLeft, new Vector2(180, 40), new Vector2(-120, -12));
        manager.Fraction2Text = Kit.Label(record.gameObject, "fraction2", "0.00%", 26, Palette.Cyan, TextAnchor.MiddleLeft, new Vector2(160, 40), new Vector2(60, -12));
        var cls = UIBuilder.CreateImage(record.gameObject, "class", new Vector2(180, 0), new Vector2(72, 72));
        cls.raycastTarget = false;
        cls.preserveAspect = true;
        manager.ClassImg = cls;
        var watchBest = Kit.Button(root, "watch_best", "@select.watch_best", new Vector2(200, 34), new Vector2(0, -222), TypeScale.Small);
        root.AddComponent<BestReplay>().Button = watchBest;
        Vantor.Game.Online.LeaderboardPanel.Build(root, new Vector2(215, -222));

        // Besides the selector and its handle, this returns the three objects that the fade later
        // hides: the rotating part, the ring and the label window.
        var (selector, handle, triangleUi, ringUi, textUi) = Selector(root, manager, res);
        var (rateUi, ratePlus, rateMinus, rateLabel) = SpeedPanel(root, manager, res);
        // Must come before Preview, which copies this reference into its mirror label at build
        // time. Set afterwards, the preview's rate would have no source.
        manager.RateText = rateLabel;

        manager.BgImg.Add(bg0);
        manager.BgImg.Add(bg1);
        manager.Black = black;

        // The practice control under the speed preview, its panel over it.
        var practice = PracticePanel.Build(root, manager);
        var preview = Preview(root, manager, res, out var previewStart, out var previewClose, out var previewOption);
        // The practice dialog was built before the preview and would lie under it, so it is raised
        // here. Settings, toast and fade are created after this line and still end up above it.
        practice.Modal.transform.SetAsLastSibling();
        // Over the screen but under the fade: once the stage is loading nothing opens.
        var settings = SettingsPanel.Build(root);
        settingsButton.onClick.AddListener(settings.Open);
        var toast = Kit.Toast(root);
        manager.Toast = toast;

        // The fade to dark over everything, with the loading panel inside it.
        var fadeImg = Kit.Fill(root, "black2", Palette.Dim(Palette.Indigo, 0));
        // The fade starts fully transparent, yet it takes pointer hits from the moment it is
        // active, so nothing beneath can be pressed while the stage is being loaded.
        fadeImg.raycastTarget = true;
        // The fade and the loader share one object. Starting a stage means activating Black2 and
        // then finding StageEntryFade on it, as the preview's start button and PracticeSetup.Begin
        // do.
        var fade = fadeImg.gameObject.AddComponent<StageEntryFade>();
        var loading = fadeImg.gameObject.AddComponent<LoadingPanel>();
        fade.SongManager = manager;
        fade.Img = fadeImg;
        // The loading panel near the bottom: caption, bar and percent, one under another.
        var loadingPanel = Kit.Panel(fadeImg.gameObject, "loading_panel", new Vector2(520, 110)).Anchor(Place.Bottom, new Vector2(0, 45)).rectTransform;
        // The contents fit with 2 px to spare: 34 + 10 + 28 for the three items, 16 for two gaps
        // and 20 for the padding make 108 of 110.
        var loadingColumn = Kit.Column(loadingPanel.gameObject, "loading_column", new Vector2(520, 110), spacing: 8, padding: 10).gameObject;
        Kit.Label(loadingColumn, "loading_caption", "@select.loading", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, new Vector2(480, 34));
        var bar = Kit.ProgressBar(loadingColumn, "loading_bar", new Vector2(440, 10));
        loading.LoadingPercentText = Kit.Label(loadingColumn, "loading_percent", "0%", TypeScale.Body + 2, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(480, 28));
        loading.LoadingProgress = bar;
        loadingPanel.gameObject.SetActive(false);
        fade.LoadingPanel = loadingPanel.gameObject;
        // These references name what has to disappear when the stage is entered: the selector's
        // parts, the top bar, the title and the speed panel. A new control that should vanish with
        // them needs to be part of one of these objects.
        fade.UITriangleToHide = triangleUi;
        fade.UIRingToHide = ringUi;
        fade.UIReturnToHide = topRight.gameObject;
        fade.UILogoToHide = logo.gameObject;
        fade.UITextToHide = textUi;
        fade.SongMenu = managerRect.gameObject;
        fade.UISettingToHide = rateUi;
        // Switched off after its references are set, so the fade has what it needs when a start
        // handler activates it.
        fadeImg.gameObject.SetActive(false);
        manager.Black2 = fadeImg.gameObject;

        // Keys and pad: the carousel takes the arrows and Enter while it has the focus (as it does at first);
        // Escape closes the preview or the opened song before it goes back.
        var nav = KitNavigation.Navigator(engine, GoBack);
        // The open area has the focus at first, so Enter opens the centred song without any
        // movement beforehand.
        nav.DefaultFocus = open;
        nav.ScreenKeys = key =>
        {
            // The preview is tested first because it covers the carousel. While it is up, Confirm
            // starts the stage and other keys are reported as unused, so the arrows cannot change
            // the song behind it.
            if (preview.activeSelf && manager.IsRateConfirm)
            {
                if (key != NavKey.Confirm) return false;
                previewStart.onClick.Invoke();
                return true;
            }
            switch (key)
            {
                case NavKey.Left: left.onClick.Invoke(); return true;
                case NavKey.Right: right.onClick.Invoke(); return true;
                case NavKey.Up:
                // Up and Down do the same thing: DifficultyChange takes no direction and steps
                // through the difficulties in one order.
                case NavKey.Down: selector.DifficultyChange(); return true;
                // Covers Confirm and any key not named above. It presses START if a song is open
                // and otherwise opens the centred one, so pressing Enter twice goes from browsing
                // to starting.
                default:
                    (manager.IsSongChoose ? mid : open).onClick.Invoke();
                    return true;
            }
        };
        // Goes back one layer per press: the preview closes first, then the open song. Returning
        // true marks the key as used; CloseSong supplies the answer for the second layer, and
        // false lets the screen go back.
        nav.Escape = () =>
        {
            if (preview.activeSelf && manager.IsRateConfirm)
            {
                previewClose.onClick.Invoke();
                return true;
            }
            return manager.CloseSong();
        };

        // Cycle is found by searching the selector's children, which works because the centre
        // button is the one Button built there. Another button placed before it would be picked up
        // instead.
        return new SelectSongSceneObjects
        {
            Navigator = nav,
            Manager = manager, Drag = drag, Selector = selector, Handle = handle, Fade = fade, Loading = loading,
            Left = left, Right = right, Open = open, Start = mid, Cycle = selector.GetComponentInChildren<Button>()!,
            RatePlus = ratePlus, RateMinus = rateMinus, PreviewStart = previewStart, PreviewClose = previewClose,
            PreviewOption = previewOption, PreviewPanel = preview, Settings = settings, SettingsButton = settingsButton, Back = back, Toast = toast,
            Practice = practice,
        };
    }

    /// <summary>A card: ring, picture, shade, name, start pictures, the variant panel sliding in from the left and the record from the right.</summary>
    private static GameObject CardTemplate(GameEngine engine, SongManager manager)
    {
        // Builds one template from which the carousel's cards come. Three components divide the
        // work: SongCard holds the name and the record texts, CarouselCard the start pictures,
        // variants and side panels, and CarouselCardSize the ring, picture, shade and captions.
        var res = engine.Resources;
        var card = GameObject.CreateTemplate(engine, "song_card");
        var rt = card.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 200);
        var song = card.AddComponent<SongCard>();
        var move = card.AddComponent<CarouselCard>();
        var size = card.AddComponent<CarouselCardSize>();

        var ring = Kit.Picture(card, "line", new Vector2(188, 188), res.Load<Sprite>("Image/UI/ring"), Color.white, Vector2.Zero);
        var pic = Kit.Picture(card, "song_img", new Vector2(173, 173), null, Color.white, Vector2.Zero);
        pic.preserveAspect = true;
        // Lies over the picture at the same 173 px size and starts clear, so it shows nothing
        // until CarouselCardSize gives it a colour.
        var shade = Kit.Picture(card, "black", new Vector2(173, 173), null, Color.clear, Vector2.Zero);
        var cover = Kit.Picture(card, "img_cover", new Vector2(210, 210), res.Load<Sprite>("Image/UI/ring_rotate"), Color.white, Vector2.Zero);
        song.SongImg = pic;
        size.Line = ring;
        size.SongImg = pic;
        size.Black = shade;
        size.ImgCover = cover;
        song.NameText = Kit.Label(card, "song_name", "", 22, Palette.Text, TextAnchor.MiddleCenter, new Vector2(260, 30), new Vector2(0, 112));
        size.Caption = song.NameText;
        song.RatingText = Kit.Label(card, "song_rating", "", 18, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(200, 24), new Vector2(0, 136));
        size.Rating = song.RatingText;

        // The normal and the grey START lie on top of each other, both with alpha 0, so showing
        // one or the other is a matter of raising its alpha.
        move.StartImg = Kit.Picture(card, "start", new Vector2(220, 64), res.Load<Sprite>("Image/UI/start"), new Color(1, 1, 1, 0), new Vector2(0, StartY));
        move.StartImgGary = Kit.Picture(card, "start_grey", new Vector2(220, 64), res.Load<Sprite>("Image/UI/start_grey"), new Color(1, 1, 1, 0), new Vector2(0, StartY));
        // The word is a label on top of the picture, so it follows the chosen language. Both
        // plates get one, with a paler colour on the grey plate, and WordsOnPicture ties each
        // label to its plate.
        foreach (var (plate, colour) in new[] { (move.StartImg!, Palette.Text), (move.StartImgGary!, Palette.Lilac) })
            WordsOnPicture.Add(plate, Kit.Label(plate.gameObject, "start_label", "@select.start", 30, colour, TextAnchor.MiddleCenter, new Vector2(220, 64), bold: true));

        // Character variants, left of the card.
        var leftSide = UIBuilder.CreateRect(card, "left_side", new Vector2(-255, 0), new Vector2(250, 200));
        // The holder is at -255 and the panel at -150 inside it, so the panel starts 405 px left
        // of the card's centre. The record panel mirrors this on the right with 255 + 150.
        var img1 = SidePanel(leftSide, "img1", new Vector2(-150, 0));
        var window = UIBuilder.CreateRect(img1.gameObject, "member_window", new Vector2(-20, 30), new Vector2(100, 100));
        // Clips the strip to 100×100, exactly one cell, so moving the strip by 100 px shows the
        // next portrait.
        window.gameObject.AddComponent<RectMask2D>();
        // The main character's variants, then the other members by their portraits.
        var data = engine.Service<GameCatalogue>();
        var slots = data.CharacterSlots;
        var strip = UIBuilder.CreateRect(window.gameObject, "member_panel", Vector2.Zero, new Vector2(100 * slots, 100));
        for (var n = 0; n < slots; n++)
        {
            // Every variant is the main character, so they share her portrait; the name under the strip tells them apart.
            var portrait = data.SlotMember(n) is { } other ? data.MemberEName.IndexOf(other) + 1 : 1;
            // Centres the row of cells on the strip: five slots give x = -200, -100, 0, 100 and
            // 200. Portrait pictures are numbered from 1, hence the + 1 on the member's index, and
            // slots without another member use number 1.
            var cell = Kit.Picture(strip.gameObject, "member_" + n, new Vector2(96, 96), res.Load<Sprite>("Image/MemHeadImg" + portrait), Color.white, new Vector2(-50 * slots + 50 + 100 * n, 0));
            Kit.Outline(cell.rectTransform, Palette.Dim(Palette.Cyan, 0.6f));
            var lockIcon = Kit.Picture(cell.gameObject, "lock", new Vector2(96, 96), null, Palette.Dim(Palette.Indigo, 0.7f), Vector2.Zero);
            Kit.Picture(lockIcon.gameObject, "lock_icon", new Vector2(40, 40), res.Load<Sprite>("Image/Lock"), Color.white, Vector2.Zero);
            lockIcon.gameObject.SetActive(false);
            // Added in slot order, so the index in MemberLock is the slot number. The locks start
            // hidden and are shown per slot later.
            move.MemberLock.Add(lockIcon.gameObject);
        }
        move.MemberPanel = strip;
        var rb = UIBuilder.CreateButton(img1.gameObject, "switch", null, new Vector2(75, 30), new Vector2(44, 44), res.Load<Sprite>("Image/UI/arrow_right"));
        rb.onClick.AddListener(manager.MemberSwitch);
        move.Rbutton = rb.gameObject;
        // The name rides on a holder at the panel's foot; the hint sits in a clipped window below it and rises out
        // of sight when hidden (its target height 45 lies above the window).
        var nameHolder = UIBuilder.CreateRect(img1.gameObject, "name_holder", new Vector2(-20.4f, -100 - 26), new Vector2(220, 1));
        // The holder's -20.4 and the label's 20.4 cancel out, which centres the name on the panel.
        // Vertically -126 + 60 puts it 66 px below the panel's middle.
        move.MemberName = Kit.Label(nameHolder.gameObject, "member_name", "", 18, Palette.Text, TextAnchor.MiddleCenter, new Vector2(200, 24), new Vector2(20.4f, 60));
        var hintWindow = UIBuilder.CreateRect(img1.gameObject, "hint_window", new Vector2(0, -100 + 15), new Vector2(236, 34));
        hintWindow.gameObject.AddComponent<RectMask2D>();
        var hintHolder = UIBuilder.CreateRect(hintWindow.gameObject, "hint_holder", new Vector2(-20.4f, 0), new Vector2(236, 1));
        move.OnlockText = Kit.Label(hintHolder.gameObject, "onlock_text", "", TypeScale.Small, Palette.Perfect, TextAnchor.MiddleCenter, new Vector2(230, 34), new Vector2(20.4f, 0));
        move.OnlockText.horizontalOverflow = HorizontalWrapMode.Wrap;
        move.MemberName.rectTransform.anchoredPosition = new Vector2(20.4f, 60);
        // At 45 the 34 px high hint covers 28 to 62, while the window ends at 17, so it is clipped
        // away completely. Moving it to 0 brings it into view.
        move.OnlockText.rectTransform.anchoredPosition = new Vector2(20.4f, 45);
        move.Img1 = img1;

        // The record at the shown difficulty, right of the card.
        var rightSide = UIBuilder.CreateRect(card, "right_side", new Vector2(255, 0), new Vector2(250, 200));
        var img2 = SidePanel(rightSide, "img2", new Vector2(150, 0));
        // Adds a caption and a value on one line and returns the value label, because that is the
        // part SongCard updates. Names are built from the label's key, so two rows with the same
        // label would share their object names.
        Text Row(string label, float y, Color color, int fontSize = 15)
        {
            var c = Kit.Label(img2.gameObject, "caption_" + Kit.Key(label), label, fontSize, Palette.Dim(Palette.Text, 0.75f), TextAnchor.MiddleLeft, new Vector2(130, 22), new Vector2(-45, y));
            c.raycastTarget = false;
            return Kit.Label(img2.gameObject, "value_" + Kit.Key(label), "0", fontSize, color, TextAnchor.MiddleRight, new Vector2(120, 22), new Vector2(55, y));
        }
        song.RecordText = Row("@select.score", 76, Palette.Text, 18);
        song.RateLabel = Row("@select.accuracy", 52, Palette.Cyan);
        song.ComboText = Row("@select.combo", 30, Palette.Text);
        song.PerfectText = Row("@select.perfect", 6, Palette.Perfect);
        song.GreatText = Row("@select.great", -16, Palette.Great);
        song.PassText = Row("@select.pass", -38, Palette.Pass);
        song.MissText = Row("@select.miss", -60, Palette.Miss);
        // Has no sprite yet; the grade picture is supplied with the record, and keeping the aspect
        // lets pictures of different proportions fit the 36 px square.
        var grade = Kit.Picture(img2.gameObject, "class", new Vector2(36, 36), null, null, new Vector2(80, -86));
        grade.preserveAspect = true;
        song.ClassImg = grade;
        move.Img2 = img2;
        return card;
    }

    /// <summary>
    /// Both side panels of a card come from here, so they share size, frame and fading. The image
    /// ignores the pointer so that a drag beginning on a panel still reaches the carousel, and the
    /// CanvasGroup lets the panel and its contents fade as one.
    /// </summary>
    private static RectTransform SidePanel(RectTransform holder, string name, Vector2 position)
    {
        var img = UIBuilder.CreateImage(holder.gameObject, name, position, new Vector2(240, 200), Palette.Glass);
        img.raycastTarget = false;
        Kit.Outline(img.rectTransform, Palette.Cyan);
        img.gameObject.AddComponent<CanvasGroup>();
        img.gameObject.AddComponent<SongSideFade>();
        return img.rectTransform;
    }

    /// <summary>
    /// Builds the ring, the turning handle, the centre button and the label strip. The panel is a
    /// 1×1 point 360 px above the bottom edge, which is the middle of a 720 px high canvas, so the
    /// positions below read as if measured from the screen's centre.
    /// </summary>
    private static (DifficultySelect, ArrowRotation, GameObject triangle, GameObject ring, GameObject text) Selector(GameObject root, SongManager manager, Resources res)
    {
        // Pinned to the bottom edge like the speed panel, so a taller 4:3 screen keeps the two level.
        var panel = UIBuilder.CreateRect(root, "difficulty_select", Vector2.Zero, new Vector2(1, 1)).Anchor(Place.Bottom, new Vector2(0, 360));
        var selector = panel.gameObject.AddComponent<DifficultySelect>();
        selector.SongManager = manager;
        selector.RotationSpeed = 6f;
        // The manager and the selector refer to each other, so both links have to be set before
        // either is used.
        manager.DifficultySelect = selector;

        // High enough that the ring's bottom letter sits clear above the label window under it.
        var centre = new Vector2(-470, -191);
        var ring = Kit.Picture(panel.gameObject, "difficulty_circle", new Vector2(190, 190), res.Load<Sprite>("Image/UI/difficulty_circle"), Color.white, centre);
        // The ring's letters, coloured by the difficulty they stand for rather than by the letter shown.
        (string id, Color color)[] marks =
        {
            ("@difficulty.easy_mark", Palette.Text), ("@difficulty.normal_mark", Palette.Cyan), ("@difficulty.hard_mark", Palette.Magenta),
        };
        // Indexes into marks, one per 45° step. It gives EASY, NORMAL, HARD, NORMAL twice round,
        // the same sequence DifficultyStrip continues, so ring and strip agree at every step.
        int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
        for (var i = 0; i < 8; i++)
        {
            // Eight letters on a circle of radius 112, outside the ring's 95. Index 0 is at the
            // right, and index 2, at 90°, is at (0, 112).
            var a = i * MathF.PI / 4;
            var (mark, markColor) = marks[order[i]];
            Kit.Label(ring.gameObject, "mark_" + i, mark, 15, markColor, TextAnchor.MiddleCenter, new Vector2(24, 24), new Vector2(MathF.Cos(a) * 112, MathF.Sin(a) * 112));
        }

        // The rotating handle: a transparent disc catches the drag, the triangle and its point turn with it.
        var rotator = UIBuilder.CreateImage(panel.gameObject, "triangle", centre, new Vector2(190, 190), Color.clear);
        // The triangle and the point are children of the disc, so turning the disc carries them
        // round. At rotation 0 the point is at x = 95, on the ring's edge beside the first EASY
        // letter.
        var tri = Kit.Picture(rotator.gameObject, "triangle_img", new Vector2(44, 44), res.Load<Sprite>("Image/UI/difficulty_triangle"), Palette.Cyan, new Vector2(70, 0));
        tri.transform.localEulerAngles = new Vector3(0, 0, -90);
        var point = Kit.Picture(rotator.gameObject, "point", new Vector2(14, 14), res.Load<Sprite>("Image/UI/difficulty_point"), Palette.Cyan, new Vector2(95, 0));
        selector.Triangle = rotator.rectTransform;
        var handle = rotator.gameObject.AddComponent<ArrowRotation>().Named("@select.difficulty");
        handle.Difficulty = selector;
        handle.SongManager = manager;
        handle.Rect = rotator.rectTransform;
        // Parent is the ring, which stays still, while Rect is the disc that turns.
        handle.Parent = ring.rectTransform;
        handle.Point = point.transform;

        // The centre cycles the difficulty without dragging.
        var cycle = UIBuilder.CreateButton(panel.gameObject, "difficulty_change", null, centre, new Vector2(84, 84), res.Load<Sprite>("Image/UI/ring"));
        cycle.targetGraphic!.color = Palette.Cyan;
        var cycleText = Kit.Label(cycle.gameObject, "Text", "@select.cycle", 15, Palette.Text, TextAnchor.MiddleCenter, new Vector2(80, 30), Vector2.Zero);
        cycleText.rectTransform.Stretch();
        cycle.onClick.AddListener(selector.DifficultyChange);

        // The label strip under the circle, clipped to a framed window that shows the chosen label.
        var window = UIBuilder.CreateImage(panel.gameObject, "difficulty_labels", centre + new Vector2(0, -150), new Vector2(95, 30), Palette.Glass);
        window.raycastTarget = false;
        window.gameObject.AddComponent<RectMask2D>();
        var frame = Kit.Picture(window.gameObject, "label_frame", new Vector2(95, 30), null, Palette.Dim(Palette.Cyan, 0.25f), Vector2.Zero);
        Kit.Outline(frame.rectTransform, Palette.Cyan);
        // The strip is as wide as one label and is the part that slides; the window around it
        // stays fixed and clips the labels beside the chosen one.
        var strip = UIBuilder.CreateRect(window.gameObject, "label_strip", Vector2.Zero, new Vector2(75, 30));
        var labelTemplate = GameObject.CreateTemplate(root.engine, "difficulty_label");
        labelTemplate.AddComponent<RectTransform>().sizeDelta = new Vector2(75, 30);
        Kit.Label(labelTemplate, "Text", "", 14, Palette.Text, TextAnchor.MiddleCenter, new Vector2(75, 30), Vector2.Zero);
        var scroll = strip.gameObject.AddComponent<DifficultyStrip>();
        scroll.LabelTemplate = labelTemplate;
        scroll.ListCount = 9;
        scroll.LabelSpacing = 75f;
        // Called explicitly because the template was not yet assigned when the component was
        // added. Template, count and spacing must be set by now, as the list is filled once.
        scroll.LabelsInit();
        selector.SAScroll = scroll;
        return (selector, handle, rotator.gameObject, ring.gameObject, window.gameObject);
    }

    /// <summary>
    /// Returns the panel so the fade can hide it, the two buttons for callers, and the rate label,
    /// which becomes the manager's RateText. The row is filled exactly: 60 + 110 + 60 and two gaps
    /// of 5 make 240.
    /// </summary>
    private static (GameObject, Button plus, Button minus, Text rate) SpeedPanel(GameObject root, SongManager manager, Resources res)
    {
        // Bottom right: a caption over a row of -, the rate and +.
        var panel = Kit.Panel(root, "speed_panel", new Vector2(280, 110)).Anchor(Place.BottomRight, new Vector2(-30, 75)).rectTransform;
        var column = Kit.Column(panel.gameObject, "speed_column", new Vector2(280, 110), spacing: 6, padding: 10).gameObject;
        Kit.Caption(column, "@select.speed", align: TextAnchor.MiddleCenter, box: new Vector2(200, 22));
        var row = Kit.Row(column, "speed_row", new Vector2(240, 48), spacing: 5).gameObject;
        var minus = Kit.Button(row, "rate_minus", "-", new Vector2(60, 48), fontSize: TypeScale.Body + 2);
        var rate = Kit.Label(row, "rate", "1.0x", TypeScale.Title - 4, Palette.Text, TextAnchor.MiddleCenter, new Vector2(110, 44));
        var plus = Kit.Button(row, "rate_plus", "+", new Vector2(60, 48), fontSize: TypeScale.Body + 2);
        // The argument is a direction, not an amount: 0 lowers the speed and 1 raises it. The
        // preview's own buttons use the same values.
        minus.onClick.AddListener(() => manager.RateChange(0));
        plus.onClick.AddListener(() => manager.RateChange(1));
        return (panel.gameObject, plus, minus, rate);
    }

    /// <summary>The speed preview: a lane with its hit point and notes arriving at the chosen speed.</summary>
    private static GameObject Preview(GameObject root, SongManager manager, Resources res, out Button start, out Button close, out Button option)
    {
        // Starts transparent and takes pointer hits, so the selection behind it cannot be used
        // while the preview is open. The manager gets both the object, to switch it on, and the
        // image, to fade it.
        var bg = Kit.Fill(root, "black3", new Color(Palette.Indigo.r, Palette.Indigo.g, Palette.Indigo.b, 0));
        bg.raycastTarget = true;
        manager.Black3 = bg.gameObject;
        manager.Black3Bg = bg;
        // A glass panel under the preview's controls, so nothing of the selection shows through behind them;
        // it fades with the backdrop.
        var glass = Kit.Panel(bg.gameObject, "preview_glass", new Vector2(1040, 560), new Vector2(0, -10), opacity: 0.92f);
        // Ties the panel's fading to the backdrop image, so the manager has a single alpha to
        // drive.
        var fadeWith = glass.gameObject.AddComponent<FadeWith>();
        fadeWith.Source = bg;
        fadeWith.Full = 0.8f;
        // Begins with a height of 0, and the mask then clips everything inside it, so the lane
        // stays out of sight until the manager gives the frame a height through RectBg.
        var frame = UIBuilder.CreateImage(bg.gameObject, "rect_bg", new Vector2(0, 40), new Vector2(960, 0), Palette.Glass);
        frame.raycastTarget = false;
        frame.gameObject.AddComponent<RectMask2D>();
        Kit.Outline(frame.rectTransform, Palette.Cyan);
        manager.RectBg = frame.rectTransform;
        var lane = Kit.Picture(frame.gameObject, "background", new Vector2(940, 60), res.Load<Sprite>("Image/Stage/lane_top"), new Color(1, 1, 1, 0), new Vector2(0, 0));
        lane.type = ImageType.Simple;
        manager.Background = lane;
        // Placed near the left end because PreviewNote moves notes to the left; they cross the
        // lane before reaching this point.
        var point = Kit.Picture(frame.gameObject, "point", new Vector2(90, 90), res.Load<Sprite>("Image/Stage/hit_point_top"), new Color(1, 1, 1, 0), new Vector2(-380, 0));
        manager.Point = point;
        // Template for the moving notes. Its PreviewNote has a speed of 0 until one is assigned,
        // and removes its object after the lifetime has passed.
        var note = GameObject.CreateTemplate(root.engine, "preview_note");
        note.AddComponent<RectTransform>().sizeDelta = new Vector2(64, 64);
        var noteImg = note.AddComponent<Image>();
        noteImg.sprite = res.Load<Sprite>("Image/Notes/alt_top_0");
        noteImg.raycastTarget = false;
        note.AddComponent<PreviewNote>();
        manager.Note = note;

        var caption = Kit.Label(bg.gameObject, "preview_caption", "@select.speed_preview", 26, Palette.Text, TextAnchor.MiddleCenter, new Vector2(600, 40), new Vector2(0, 160));
        caption.fontStyle = FontStyle.Bold;
        var minus = Kit.Button(bg.gameObject, "preview_minus", "-", new Vector2(56, 46), new Vector2(-70, -90), TypeScale.Body + 2);
        var plus = Kit.Button(bg.gameObject, "preview_plus", "+", new Vector2(56, 46), new Vector2(70, -90), TypeScale.Body + 2);
        minus.onClick.AddListener(() => manager.RateChange(0));
        plus.onClick.AddListener(() => manager.RateChange(1));
        // The rate between the preview's own - and +, as the speed panel under it shows it.
        var shown = Kit.Label(bg.gameObject, "preview_rate", "1.0x", TypeScale.Heading + 2, Palette.Text, TextAnchor.MiddleCenter, new Vector2(90, 40), new Vector2(0, -90));
        // Repeats the speed panel's text instead of working out the rate again, so the two
        // displays cannot disagree.
        var mirror = shown.gameObject.AddComponent<MirrorText>();
        mirror.Target = shown;
        mirror.Source = manager.RateText;
        start = Kit.Button(bg.gameObject, "preview_start", "@select.start", new Vector2(180, 52), new Vector2(120, -170), TypeScale.Body + 2);
        close = Kit.Button(bg.gameObject, "preview_close", "@select.close", new Vector2(180, 52), new Vector2(-120, -170), TypeScale.Body + 2);
        close.onClick.AddListener(manager.RateConfirmClose);
        start.onClick.AddListener(() =>
        {
            manager.RateConfirmClose();
            // Looked up at the press and not while building, because the fade is created after the
            // preview and Black2 is still null at this point of Build.
            if (manager.Black2 is null) return;
            manager.Black2.SetActive(true);
            manager.Black2.GetComponent<StageEntryFade>()?.LoadNewScene();
        });

        // "Don't show again": its check mark is the option's state.
        option = Kit.HitArea(bg.gameObject, "preview_option", new Vector2(300, 34), new Vector2(0, -240));
        var box = Kit.Picture(option.gameObject, "box", new Vector2(26, 26), null, Palette.Glass, new Vector2(-130, 0));
        Kit.Outline(box.rectTransform, Palette.Cyan);
        var check = Kit.Picture(box.gameObject, "check", new Vector2(22, 22), res.Load<Sprite>("Image/UI/check"), Palette.Cyan, Vector2.Zero);
        check.gameObject.SetActive(false);
        Kit.Label(option.gameObject, "Text", "@select.dont_show_again", 16, Palette.Text, TextAnchor.MiddleLeft, new Vector2(250, 30), new Vector2(15, 0));
        // The manager holds the check mark itself, so whether it is active is the option's visible
        // state and needs no separate flag here.
        manager.RateConfirmPanel = check.gameObject;
        // Passes the state before the press: 1 if the mark is showing and 0 if it is not. This is
        // the overload with an argument; the START area uses the one without.
        option.onClick.AddListener(() => manager.RateConfirm(check.gameObject.activeSelf ? 1 : 0));
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }
}
