/*
 * Assembles the whole hub in code. Build makes the shared pieces first (canvas, scene switcher,
 * tab strip, toast), then calls one private method per page, which creates the page's objects and
 * fills the fields of the components it puts on them. Button handlers are closures over those
 * components, so a press runs a component method, and ScenesChange when another scene opens.
 * Repeated items such as the character card, file icon and portrait cell are built once as
 * templates and handed to the component that uses them. Later siblings draw on top, so Build
 * finishes by reordering the modals.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;
using Vantor.Game.Selection;
using Vantor.Game.Settings;
using Vantor.Game.Start;
using Vantor.Game.Ui;

namespace Vantor.Game.Hub;

/// <summary>
/// Builds "MembersScene", the hub, on a 1280×720 canvas: the page's backdrop, the four tabs at the top left
/// (characters, archive, settings, player card) with the places still to come and QUIT at the top right, the four
/// pages under them, and over everything the file viewer, the reward guide, the card's editors, the settings and
/// the announcements as modals.
/// </summary>
public static class MembersScene
{
    public const string Name = StartRoutes.Hub;
    /// <summary>
    /// The position in this array is the tab's index: it is what each tab passes to HubPages and
    /// stores in the profile, and Build takes index 1 as the archive for its NEW mark. Reordering
    /// the labels therefore means reordering the pages and that lookup too.
    /// </summary>
    public static readonly string[] TabLabels = { "@hub.tab.characters", "@hub.tab.archive", "@hub.tab.settings", "@hub.tab.player_card" };
    /// <summary>
    /// These are the scene names that ScenesChange.OnClick receives, and they do not follow the
    /// button labels: the "endless" button, for example, opens "classic_stage_scene".
    /// </summary>
    public const string Tutorial = "tutorial_scene", Cook = "cook_scene", Recorder = "test_for_self_build_song";
    public const string XmlEditor = "original_self_build_song_scene", Endless = "classic_stage_scene";

    public static MembersSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        new GameObject(engine, "initialization").AddComponent<FirstRunStore>();
        // The menu audio, when the hub is the first scene (tests, the command line); the title's lives on otherwise.
        Vantor.Game.Core.MenuAudio.CreateObject(engine);

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;
        var scenesObj = new GameObject(engine, "scenes_change");
        // This switcher serves the top row, the quit dialog and, through its Notice, the character
        // cards. The cards carry a ScenesChange of their own for PLAY.
        var scenes = scenesObj.AddComponent<ScenesChange>();
        scenes.StartMusic = Vantor.Game.Core.MenuAudio.MenuMusic;

        // The three fills are created before anything else on the canvas, so they stay behind it:
        // the picture, a tint at 0.35 opacity, then an indigo wash at 0.5. The first two are kept
        // because HubPages takes them below.
        var bgSprite = Kit.Fill(root, "bg", Color.white, res.Load<Sprite>("Image/Bg0"));
        var bgColor = Kit.Fill(root, "bg_color", Palette.Dim(Color.white, 0.35f), res.Load<Sprite>("Image/BgColor0"));
        Kit.Fill(root, "bg_wash", Palette.Dim(Palette.Indigo, 0.5f));

        var view = UIBuilder.CreateStretched(root, "view").gameObject;
        // The pages start 76 units below the canvas top. The tabs end at 62 (16 + 46), which
        // leaves 14 units of air, and 644 of the 720 units remain for a page.
        view.GetComponent<RectTransform>()!.offsetMax = new Vector2(0, -76);

        // Tabs: the page switcher's own children, each with its highlight as child 1.
        var strip = Kit.Tabs(root, "tabs", TabLabels, new Vector2(164, 46), StackAxis.Row, at: Vector2.Zero, spacing: 8);
        strip.Anchor(Place.TopLeft, new Vector2(20, -16));
        var menu = strip.gameObject.AddComponent<HubPages>();
        menu.Background = bgColor;
        menu.BgSprite = bgSprite;
        menu.View = view;
        for (var i = 0; i < strip.Tabs.Count; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy each tab
            // would see the value i has after the loop, 4, and ask for a page that does not exist.
            var index = i;
            strip.Tabs[i].onClick.AddListener(() =>
            {
                menu.OnClick();
                menu.MenuOn(index);
                // The profile remembers the open tab by its number, 0 to 3, so a remembered value
                // changes its meaning when the tabs are reordered.
                PlayerProfile.Of(engine).Journey.MenuNum = index;
            });
        }
        var archiveTab = strip.Tabs[1];
        // The mark sits on the archive tab but is driven from elsewhere: DossierRewardNew holds
        // it, and the reward track gets that component once the archive page exists.
        var rewardMark = NewMark(archiveTab.gameObject, "reward_new", new Vector2(62, 16));
        var rewardNew = strip.gameObject.AddComponent<DossierRewardNew>();
        rewardNew.RewardNew = rewardMark;

        var toast = Kit.Toast(root, "notice");
        // This has to come before CharactersPage, which copies scenes.Notice into the member list
        // and into the card template's own switcher. Set later, both would keep whatever Notice
        // held before.
        scenes.Notice = toast;
        // Under the tabs, on the right: with every place on it the row is wider than the space beside the tabs.
        var places = Kit.Row(root, "places", new Vector2(690, 46), spacing: 10).Anchor(Place.TopRight, new Vector2(-20, -74));
        Kit.Button(places.gameObject, "tutorial", "@hub.tutorial", new Vector2(120, 46)).onClick.AddListener(() => scenes.OnClick(Tutorial));
        Kit.Button(places.gameObject, "cook", "@hub.cook", new Vector2(90, 46)).onClick.AddListener(() => scenes.OnClick(Cook));
        Kit.Button(places.gameObject, "endless", "@hub.endless", new Vector2(130, 46)).onClick.AddListener(() => scenes.OnClick(Endless));
        Kit.Button(places.gameObject, "recorder", "@hub.recorder", new Vector2(130, 46)).onClick.AddListener(() => scenes.OnClick(Recorder));
        // The XML editor opens on its editing side; its ordinary stage is a Tab+O away.
        Kit.Button(places.gameObject, "xml_editor", "@hub.xml", new Vector2(80, 46)).onClick.AddListener(() =>
        {
            // The mode is chosen before the scene is asked for, so it is already in place when the
            // editor's scene starts.
            RunSettings.Of(engine).Choose(originalMode: false);
            scenes.OnClick(XmlEditor);
        });
        // The dialog is built here, hidden behind the returned action, and is found again by its
        // name near the end of Build to be raised above the later modals.
        var quitAsk = QuitConfirm(root, scenes);
        Kit.Button(places.gameObject, "quit", "@hub.quit", new Vector2(90, 46), labelColor: Palette.Magenta).onClick.AddListener(quitAsk);

        // The pages are added to the view in the order of the tabs: characters, archive, settings,
        // card. A tab hands HubPages nothing but its index, so keep the two orders in step.
        var members = CharactersPage(engine, view, scenes);
        var (board, viewerModal, viewer, rewards, guideModal, groups) = ArchivePage(engine, view, root);
        // The archive page is built without knowing about the tab strip, so the link from the
        // track to the tab's NEW mark is made here, after both exist.
        rewards.RewardNew = rewardNew;
        var settingsPage = Page(view, "settings_page");
        var cardPage = Page(view, "card_page");
        var (card, newHead) = CardPage(engine, cardPage, root);
        // The "new portrait" mark lies on the card page, but the page switcher is given it as
        // well, which is why CardPage returns it beside the card.
        menu.HeadImg = newHead;

        // Over the pages: the viewer and the guide, then the settings and the announcements.
        viewerModal.transform.SetAsLastSibling();
        guideModal.transform.SetAsLastSibling();
        var settings = SettingsPanel.Build(root);
        var announcement = SettingsPageBody(engine, settingsPage, root, settings);
        toast.transform.SetAsLastSibling();
        // The name must match the one given in QuitConfirm. If it did not, the null-conditional
        // call would do nothing and the dialog would stay beneath the modals made after it.
        root.transform.Find("quit_confirm")?.SetAsLastSibling();

        KitNavigation.Navigator(engine);

        return new MembersSceneObjects
        {
            Menu = menu, Members = members, Card = card, Board = board, Viewer = viewer, Rewards = rewards, RewardNew = rewardNew,
            Announcement = announcement, Settings = settings, Scenes = scenes, Groups = groups,
        };
    }

    /// <summary>QUIT asks first: its own QUIT has the focus, so Enter confirms, and Escape cancels as it closes any panel.</summary>
    private static Action QuitConfirm(GameObject root, ScenesChange scenes)
    {
        // The modal hangs from the root and not from a page, so it can open whichever tab is
        // showing.
        var modal = Kit.Modal(root, "quit_confirm", new Vector2(560, 220), "@hub.quit_title");
        var p = modal.Panel.gameObject;
        Kit.Label(p, "quit_text", "@hub.quit_text", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, new Vector2(500, 40), new Vector2(0, 10));
        var row = Kit.Row(p, "quit_buttons", new Vector2(400, 52), spacing: 20, at: new Vector2(0, -62)).gameObject;
        var yes = Kit.Button(row, "quit_yes", "@hub.quit", new Vector2(170, 52), labelColor: Palette.Magenta);
        yes.onClick.AddListener(scenes.Quit);
        Kit.Button(row, "quit_cancel", "@hub.cancel", new Vector2(170, 52)).onClick.AddListener(modal.Hide);
        // The caller gets an action instead of the modal, so opening and focusing cannot be
        // separated. The panel is opened first, as its button must be active to take the focus.
        // The navigator is looked up at each press; without one the dialog still opens, and the
        // focus simply stays where it was.
        return () =>
        {
            modal.Open();
            root.engine.FindObjectOfType<MenuNavigator>()?.Focus(yes);
        };
    }

    private static GameObject Page(GameObject view, string name)
    {
        var page = UIBuilder.CreateStretched(view, name).gameObject;
        // Each page starts hidden and nothing in this builder shows one; HubPages, which holds the
        // view, is what the tabs call to bring a page up.
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes a small highlight plate with the word for "new" on it. It is returned inactive, so
    /// whoever receives it must switch it on; the callers pass it to the component that knows
    /// whether there is news.
    /// </summary>
    private static GameObject NewMark(GameObject parent, string name, Vector2 at)
    {
        var mark = Kit.Picture(parent, name, new Vector2(40, 20), null, Palette.Highlight, at);
        Kit.Label(mark.gameObject, "Text", "@hub.new", 12, Palette.Indigo, TextAnchor.MiddleCenter, new Vector2(40, 20), Vector2.Zero, bold: true);
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    // ----- Characters -----

    private static MemberManager CharactersPage(GameEngine engine, GameObject view, ScenesChange scenes)
    {
        var page = Page(view, "characters_page");
        Kit.Label(page, "heading", "@hub.choose_who_plays", TypeScale.Heading, Palette.Text, box: new Vector2(400, 34)).Anchor(Place.TopLeft, new Vector2(40, -6));
        // The list is exactly as tall as a card, and the template is anchored to its left edge at
        // mid-height, so a card's position in the row is a single x value.
        var list = UIBuilder.CreateRect(page, "member_list", new Vector2(0, -24), new Vector2(827, CardHeight));
        var manager = list.gameObject.AddComponent<MemberManager>();
        // The manager gets a template, not a finished card, and makes the row from it. A change to
        // the look or the wiring of a card belongs in CardTemplate.
        manager.Member = CardTemplate(engine, scenes);
        manager.Notice = scenes.Notice;
        return manager;
    }

    /// <summary>
    /// The card is as tall as its picture risen on a highlight (its top then meets the card's) plus the name band,
    /// so no empty band shows above the figure.
    /// </summary>
    private const float CardWidth = 190, CardHeight = 406, LockGoalHeight = 78, ArtHeight = 285;
    /// <summary>The picture's centre at rest: risen by <see cref="MemberMove.MemberUp"/> its top is the card's.</summary>
    public const float ArtRest = CardHeight / 2 - MemberMove.MemberUp - ArtHeight / 2;
    /// <summary>The top of the name band at rest, from the card's middle (the band is 230 tall, hung below the foot).</summary>
    private const float NameBandTop = -CardHeight / 2 + MemberMove.BlackRest + 230;
    /// <summary>The share of the card picture above the band its name is printed on (the band starts 380 px into 480).</summary>
    public const float PictureAboveName = 0.78f;

    /// <summary>
    /// A character card: child 0 its button, child 1 its body with the colour picture, the character, the shade
    /// with the records, the play bar, the highlight frame and the lock overlay, in that order.
    /// </summary>
    private static GameObject CardTemplate(GameEngine engine, ScenesChange scenes)
    {
        var res = engine.Resources;
        var card = GameObject.CreateTemplate(engine, "member_card");
        var rt = card.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(CardWidth, CardHeight);
        // With anchor and pivot both at the left middle, anchoredPosition.X is the distance from
        // the list's left edge to the card's left edge.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0.5f);
        var member = card.AddComponent<MemberCard>();
        var move = card.AddComponent<MemberMove>();
        move.Speed = 10f;
        // Each card has its own switcher for PLAY. It shares the hub's toast, so its notices
        // appear in the same place as those of the top row.
        var change = card.AddComponent<ScenesChange>();
        change.Notice = scenes.Notice;

        // The hit area covers the card and is made first, so the whole body draws over it. The
        // body's images turn raycastTarget off to let presses through to it; a new image laid over
        // the card needs the same.
        var hit = Kit.HitArea(card, "card_button", new Vector2(CardWidth, CardHeight));
        // It is declared before the handler and assigned further down, when PLAY exists. The
        // closure reads the variable at the press, not the null it holds here.
        Button? playButton = null;
        hit.onClick.AddListener(() =>
        {
            // Enter on a card that is already up plays it, as its PLAY does; a click lowers it.
            var nav = engine.FindObjectOfType<MenuNavigator>();
            // Four things must hold: the card is up, PLAY is showing and enabled, the focus ring
            // is visible, and the focus is on this very card. If one fails, as with a card whose
            // PLAY is hidden, the press goes on to raise or lower the card.
            if (move.IsButtonDown && playButton is { isActiveAndEnabled: true } && nav is { RingShown: true } && nav.Focused == hit)
            {
                playButton.onClick.Invoke();
                return;
            }
            move.OnClick();
            move.OnClickAudio();
        });
        var body = UIBuilder.CreateStretched(card, "body").gameObject;
        // The mask cuts the body off at the card's edge. The moving parts need it: the name band
        // hangs partly below the foot at rest and must not show there.
        body.AddComponent<RectMask2D>();
        var color = UIBuilder.CreateStretched(body, "color").gameObject.AddComponent<Image>();
        color.raycastTarget = false;
        // The colour picture is the whole figure again, larger: drawn behind the card picture it showed as a faint
        // second figure, so the card keeps the layer but does not draw it.
        color.enabled = false;
        // The plate is a child of the colour layer but has an Image of its own. Disabling the
        // parent's Image leaves the object active, so this dark ground still draws behind the
        // figure.
        var plate = UIBuilder.CreateStretched(color.gameObject, "plate").gameObject.AddComponent<Image>();
        plate.color = Palette.Dim(Palette.Indigo, 0.9f);
        plate.raycastTarget = false;
        // ArtRest comes to 203 − 142.5 − MemberUp, or 60.5 − MemberUp. Raised by MemberUp the
        // centre is at 60.5 and the top at 60.5 + 142.5 = 203, the card's upper edge. A taller
        // picture would be clipped there unless CardHeight grows as well.
        var character = Kit.Picture(body, "character", new Vector2(CardWidth, ArtHeight), null, Color.white, new Vector2(0, ArtRest));
        character.preserveAspect = true;
        // The picture's foot holds the name in large letters, which the records lie over: it is cut off above it (the
        // card prints the name itself).
        character.type = ImageType.Filled;
        character.fillMethod = FillMethod.Vertical;
        // The vertical fill starts from the top here, so the part left out is the foot. At 0.78 of
        // 285 units about 222 are drawn and the lowest 63 or so are not.
        character.fillOrigin = 1;
        character.fillAmount = PictureAboveName;
        move.MemberTrans = character.rectTransform;
        // MemberMove is told the resting height as a number, so it has to equal the position the
        // picture was created with; otherwise the figure would jump on its first move.
        move.MemberRest = ArtRest;

        var shade = UIBuilder.CreateImage(body, "shade", new Vector2(0, MemberMove.BlackRest), new Vector2(CardWidth, 230), Palette.Dim(Palette.Indigo, 0.88f));
        shade.raycastTarget = false;
        shade.rectTransform.anchorMin = shade.rectTransform.anchorMax = shade.rectTransform.pivot = new Vector2(0.5f, 0);
        // The position is given a second time because the line above changed the anchors and the
        // pivot, and an anchored position is measured from those. It now counts from the card's
        // foot to the band's foot.
        shade.rectTransform.anchoredPosition = new Vector2(0, MemberMove.BlackRest);
        Kit.EdgeLine(shade.rectTransform, "edge_top", new Vector2(0, 1), new Vector2(1, 1), Palette.Dim(Palette.Cyan, 0.7f));
        // The band moves as one piece: the name, the records and the progress track are its
        // children, so MemberMove needs no reference to them.
        move.BlackTrans = shade.rectTransform;
        // The text stays empty on the template; MemberNameShow fills it in when a card starts.
        var name = Kit.Label(shade.gameObject, "member_name", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(170, 24), bold: true)
            .Anchor(Place.TopLeft, new Vector2(10, -6));
        // The card is pressed by its character's name.
        hit.Named(from: name);
        // Captions and values on the kit's smallest size.
        Text Stat(string caption, float x, float y, float captionWidth, float valueWidth, Color c)
        {
            // A caption and its value share one line, the value starting where the caption ends.
            // For "best" the caption runs from x 90 to 138 and the value from 138 to 182, inside
            // the card's 190. In the left column they run from 8 to 22 and from 22 to 84.
            Kit.Label(shade.gameObject, "caption_" + Kit.Key(caption), caption, TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(captionWidth, 18))
                .Anchor(Place.TopLeft, new Vector2(x, y));
            return Kit.Label(shade.gameObject, "value_" + Kit.Key(caption), "0", TypeScale.Small, c, TextAnchor.MiddleRight, new Vector2(valueWidth, 18))
                .Anchor(Place.TopLeft, new Vector2(x + captionWidth, y));
        }
        member.EasyCountText = Stat("@hub.stats.e", 8, -31, 14, 62, Palette.Text);
        member.NormalCountText = Stat("@hub.stats.n", 8, -49, 14, 62, Palette.Cyan);
        member.HardCountText = Stat("@hub.stats.h", 8, -67, 14, 62, Palette.Magenta);
        member.BestText = Stat("@hub.stats.best", 90, -31, 48, 44, Palette.Text);
        member.AccuracyLabel = Stat("@hub.stats.acc", 90, -49, 48, 44, Palette.Cyan);
        member.MaxComboText = Stat("@hub.stats.combo", 90, -67, 48, 44, Palette.Text);
        var track = UIBuilder.CreateImage(shade.gameObject, "progress_track", Vector2.Zero, new Vector2(170, 5), Palette.Violet);
        track.raycastTarget = false;
        track.rectTransform.Anchor(Place.TopLeft, new Vector2(10, -90));
        // Created with no size and then stretched over the track, so the bar follows the track's
        // size. Progress is shown by fillAmount, from 0 for empty to 1 for full, and not by
        // changing the width.
        var fill = UIBuilder.CreateImage(track.gameObject, "progress", Vector2.Zero, Vector2.Zero, Palette.Cyan, res.Load<Sprite>(Kit.SliderFill));
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        member.ProgressImage = fill;

        var bar = UIBuilder.CreateRect(body, "play_bar", new Vector2(0, MemberMove.BarRest), new Vector2(CardWidth, 44));
        bar.anchorMin = bar.anchorMax = bar.pivot = new Vector2(0.5f, 0);
        // As with the band above, the position is set again after the anchors move to the card's
        // foot.
        bar.anchoredPosition = new Vector2(0, MemberMove.BarRest);
        move.TransparentTrans = bar;
        var play = Kit.Button(bar.gameObject, "play", "@hub.play", new Vector2(150, 36), new Vector2(0, 2), TypeScale.Body, Palette.Text);
        play.onClick.AddListener(() =>
        {
            // The card's member plays next, with its voice, then the selection opens.
            if (change.GetComponent<MemberCard>() is { } card) PlayerProfile.Of(engine).Journey.MemberName = card.MemberEnName;
            engine.FindObjectOfType<MemberManager>()?.PlayAudio();
            change.OnClick(SelectSongScene.Name);
        });
        // PLAY starts fully transparent as well as inactive, and MemberMove gets both handles: the
        // Image for its colour and the object to switch it on. If the button's graphic is not an
        // Image, Play is null and the colour is left alone.
        move.Play = play.targetGraphic as Image;
        if (move.Play != null) move.Play.color = new Color(0, 0, 0, 0);
        move.PlayButton = play.gameObject;
        playButton = play;
        play.gameObject.SetActive(false);

        // The frame is added after the picture, band and bar, so it is drawn over them, and it
        // starts switched off.
        var frame = UIBuilder.CreateStretched(body, "highlight");
        Kit.Outline(frame, Palette.Cyan, 3);
        frame.gameObject.SetActive(false);

        // The lock comes last in the body and so dims everything beneath it. It lets presses
        // through: a locked card still answers a click through card_button.
        var locked = UIBuilder.CreateStretched(body, "lock").gameObject.AddComponent<Image>();
        locked.color = Palette.Dim(Palette.Indigo, 0.72f);
        locked.raycastTarget = false;
        // What opens her, with how far the player is (the list fills it in): three lines of body type that end at the
        // name band, under the lock and its word.
        var goalTop = NameBandTop + LockGoalHeight;
        Kit.Picture(locked.gameObject, "lock_icon", new Vector2(56, 56), res.Load<Sprite>("Image/Lock"), Color.white, new Vector2(0, goalTop + 62));
        Kit.Label(locked.gameObject, "lock_text", "@hub.locked", TypeScale.Body, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(160, 26), new Vector2(0, goalTop + 15));
        var goal = Kit.Label(locked.gameObject, "lock_goal", "", TypeScale.Body, Palette.Text, TextAnchor.UpperCenter, new Vector2(170, LockGoalHeight), new Vector2(0, NameBandTop + LockGoalHeight / 2));
        goal.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The goal text is empty on the template, and MemberCard holds the label so that it can be
        // filled for each character.
        member.LockGoalText = goal;
        locked.gameObject.SetActive(false);

        // The name shows once the card is loaded.
        card.AddComponent<MemberNameShow>().Label = name;
        return card;
    }

    // ----- Archive -----

    private static (ArchiveBoard, Modal, ArchiveFileViewer, RewardTrack, Modal, List<ArchiveGroupCard>) ArchivePage(GameEngine engine, GameObject view, GameObject root)
    {
        var res = engine.Resources;
        var page = Page(view, "archive_page");
        var data = ArchiveCatalogue.Of(engine);

        var scroll = UIBuilder.CreateScrollView(page, "board", new Vector2(-180, -6), new Vector2(880, 570), 620, horizontal: true);
        scroll.gameObject.GetComponent<Image>()!.color = Palette.Dim(Palette.Indigo, 0.35f);
        Kit.Outline(scroll.rectTransform, Palette.Dim(Palette.Cyan, 0.5f));
        // The wheel is kept from scrolling the content, since on this board it zooms. Dragging
        // still moves it.
        scroll.scrollSensitivity = 0;
        scroll.movementType = MovementType.Clamped;
        var content = scroll.content!;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 0.5f);
        // The size and the scale belong together: 900 × 600 at 0.92 is 828 × 552, which fits the
        // 880 × 570 window, so the whole board is visible at first.
        content.sizeDelta = new Vector2(900, 600);
        content.anchoredPosition = Vector2.Zero;
        content.transform.localScale = new Vector3(0.92f, 0.92f, 1);
        var board = scroll.gameObject.AddComponent<ArchiveBoard>();
        board.DossierContent = content;
        board.ScrollRect = scroll;
        Kit.Label(page, "zoom_hint", "@hub.wheel_to_zoom_drag_to_move", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(360, 20))
            .Anchor(Place.BottomLeft, new Vector2(20, 2));

        // One icon template is shared by the group cards, so a change made to the template itself
        // reaches the files of every group.
        var icon = IconTemplate(engine);
        var groups = new List<ArchiveGroupCard>();
        // A group named several times in the catalogue gives one card. The number of cards follows
        // from the data, not from a list kept here.
        var names = data.FileGroup.Distinct().ToList();
        for (var g = 0; g < names.Count; g++)
        {
            // Three cards to a row, 300 apart across and 296 down: g = 0 lies at (−300, 148) and g
            // = 4 at (0, −148). Cards of 284 × 280 leave gaps of 16, and six of them fill the 900
            // × 600 board. A seventh would be centred at y −444, outside the content.
            var at = new Vector2(-300 + g % 3 * 300, 148 - g / 3 * 296);
            groups.Add(GroupCard(engine, content.gameObject, names[g], at, icon, board));
        }

        var (viewerModal, viewer) = Viewer(engine, root, board);
        // The groups are registered after the loop because AddRange takes the cards in the list at
        // that moment. One added later would not be among those the viewer knows.
        viewer.NewCloseEvent.AddRange(groups);
        var (rewards, guideModal) = RewardTrack(engine, page, root);
        return (board, viewerModal, viewer, rewards, guideModal, groups);
    }

    // The fanned files with their names span 164 × 160 units: at this scale the top file clears the group's title and
    // the bottom file's name stays inside the frame.
    private const float IconScale = 1.45f;

    /// <summary>
    /// Builds the frame, title, mark and empty file holder of one group. The files themselves are
    /// left to ArchiveGroupFiles, which gets the icon template, the parent to put them under and
    /// the board they open on.
    /// </summary>
    private static ArchiveGroupCard GroupCard(GameEngine engine, GameObject board, string groupName, Vector2 at, GameObject icon, ArchiveBoard open)
    {
        var panel = Kit.Panel(board, "group_" + groupName, new Vector2(284, 280), at, Palette.Dim(Palette.Cyan, 0.7f));
        var go = panel.gameObject;
        var card = go.AddComponent<ArchiveGroupCard>();
        var icons = UIBuilder.CreateRect(go, "icons", new Vector2(0, -3.5f), new Vector2(150, 150));
        // The scale sits on the outer holder, so the files can be laid out in their own units: a
        // fan of 164 × 160 is drawn about 238 × 232, within the 284 × 280 frame.
        icons.transform.localScale = new Vector3(IconScale, IconScale, 1);
        var container = UIBuilder.CreateRect(icons.gameObject, "files", Vector2.Zero, new Vector2(150, 150));
        // The CanvasGroup is on the parent of the files, so one value can fade or block the whole
        // fan.
        card.Files = icons.gameObject.AddComponent<CanvasGroup>();
        var shade = UIBuilder.CreateStretched(go, "black").gameObject.AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0);
        shade.raycastTarget = false;
        // Moved to the front of the child list so that the shade lies behind the files and the
        // title, though it was created after the files' holder. It starts transparent.
        shade.transform.SetSiblingIndex(0);
        // The card itself is the control, so its title names it; its files, drawn over it, take their own presses.
        var hit = go.AddComponent<Button>();
        hit.targetGraphic = panel;
        hit.transition = Transition.None;
        // The panel is the button's graphic and therefore has to accept the pointer itself.
        panel.raycastTarget = true;
        hit.onClick.AddListener(() =>
        {
            card.OnClickAudio();
            card.RewardMoveOnClick();
            card.OnClick();
        });
        Kit.Label(go, "group_title", ArchiveCatalogue.Of(engine).GroupTitle(groupName), TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(220, 26), bold: true)
            .Anchor(Place.TopLeft, new Vector2(12, -8));
        var mark = NewMark(go, "new", Vector2.Zero);
        mark.GetComponent<RectTransform>()!.Anchor(Place.TopRight, new Vector2(-10, -10));
        card.Black = shade;
        card.Reward = container;
        // The same mark is given to the card here and to ArchiveGroupFiles below, so two
        // components can switch it. Look at both when it shows or hides unexpectedly.
        card.NewObj = mark;
        card.Scale = card.RewadScale = 0;
        var count = Kit.Label(go, "files_open", "", TypeScale.Body, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(240, 30), new Vector2(0, -10));
        count.raycastTarget = false;
        card.ClosedFace = count.gameObject;

        var build = go.AddComponent<ArchiveGroupFiles>();
        build.FileGroupName = groupName;
        // Mind the two meanings of Reward: here it is the icon template, while card.Reward above
        // is the container the files lie in, which this component knows as RewardPar.
        build.Reward = icon;
        build.RewardPar = container.transform;
        build.NewObj = mark;
        build.File = open;
        build.OpenCount = count;
        return card;
    }

    /// <summary>
    /// Makes the template of one file in a group: its back, logo and title, with the click that
    /// opens it. The images and texts stay empty because RewardAttribute has the references needed
    /// to fill them.
    /// </summary>
    private static GameObject IconTemplate(GameEngine engine)
    {
        var icon = GameObject.CreateTemplate(engine, "file_icon");
        var rt = icon.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(32, 40);
        var back = icon.AddComponent<Image>();
        var button = icon.AddComponent<Button>();
        button.targetGraphic = back;
        var attr = icon.AddComponent<RewardAttribute>();
        var manager = icon.AddComponent<RewardManager>();
        var move = icon.AddComponent<RewardMove>();
        move.Speed = 8f;
        attr.BackImg = back;
        var logo = UIBuilder.CreateImage(icon, "logo", new Vector2(0, 2), new Vector2(21, 21), Color.white);
        logo.raycastTarget = false;
        attr.LogoImg = logo;
        // Two lines fit a long English name; 64 units wide it is clear of its neighbours, fanned 50 units apart.
        attr.Text = Kit.Label(icon, "title", "", 8, Palette.Text, TextAnchor.UpperCenter, new Vector2(64, 22), new Vector2(0, -29));
        attr.Text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var animator = icon.AddComponent<Animator>();
        // "logo" is the name of the child image made above, so the two must be renamed together.
        // The animator is off on the template, and an icon does not blink until something enables
        // it.
        animator.controller = RewardAttribute.BlinkController("logo");
        animator.enabled = false;
        button.onClick.AddListener(() =>
        {
            manager.OnClick();
            manager.BlackBackOn();
        });
        return icon;
    }

    // The viewer is laid out in half-size units and drawn at twice their size: 9 units of text read as the kit's
    // body (18), 7 as its smallest caption (14), and its buttons are the kit's height (48).
    private const float ViewerScale = 2f;

    /// <summary>The file viewer: a dimmed backdrop and a panel that grows to its full height when opened.</summary>
    private static (Modal, ArchiveFileViewer) Viewer(GameEngine engine, GameObject root, ArchiveBoard board)
    {
        var res = engine.Resources;
        // The panel has no height to begin with and is opened by growing. Its contents keep their
        // full size, and the mask below hides whatever the panel does not yet cover.
        var modal = Kit.Modal(root, "dossier_viewer", new Vector2(560, 0), opacity: 0.96f);
        var panel = modal.Panel;
        // Its own scale, which the interface-size growth would put back to 1.
        if (panel.GetComponent<GrowsWithInterface>() is { } grows) grows.enabled = false;
        // Doubling the 560 × 240 body gives 1120 × 480 on the 1280 × 720 canvas. Sizes and
        // positions within the panel are in the smaller units, so a 24-unit button is drawn 48
        // high.
        panel.transform.localScale = new Vector3(ViewerScale, ViewerScale, 1);
        panel.gameObject.AddComponent<RectMask2D>();
        var manager = panel.gameObject.AddComponent<ArchiveFileViewer>();
        manager.Border = panel;
        manager.Bg = modal.Backdrop;
        manager.File = board;
        // The board and the viewer refer to each other: the board needs the modal and the panel to
        // open a file, and the viewer needs the board to go back to. The board must therefore
        // exist before this method is called.
        board.Dossier = modal.gameObject;
        board.DossierManager = panel.gameObject;
        // Closing the modal by any route it offers now runs the same animated close as the CLOSE
        // button. Its plain closing would skip what the viewer does on the way out.
        modal.Close = () => manager.CloseDossierAnim(false);

        var body = UIBuilder.CreateRect(panel.gameObject, "body", Vector2.Zero, new Vector2(560, 240));
        manager.Level = Kit.Picture(body.gameObject, "level", new Vector2(64, 80), null, Color.white, new Vector2(-228, 58));
        manager.DossierClass = Kit.Picture(body.gameObject, "class", new Vector2(40, 40), null, Color.white, new Vector2(-228, 62));
        manager.LevelImage = Kit.Picture(body.gameObject, "grade", new Vector2(26, 26), null, Color.white, new Vector2(-200, 26));
        manager.Title = Kit.Label(body.gameObject, "title", "", 13, Palette.Text, TextAnchor.MiddleLeft, new Vector2(360, 20), new Vector2(-2, 100), bold: true);
        manager.Place = Kit.Label(body.gameObject, "place", "", 8, Palette.Cyan, TextAnchor.MiddleLeft, new Vector2(360, 12), new Vector2(-2, 84));
        manager.Content = Kit.Label(body.gameObject, "content", "", 9, Palette.Text, TextAnchor.UpperLeft, new Vector2(370, 140), new Vector2(3, 5));
        manager.Content.horizontalOverflow = HorizontalWrapMode.Wrap;

        // The voice clip under the frame: play or pause, its bar, its credit.
        var audioRow = UIBuilder.CreateRect(body.gameObject, "audio", new Vector2(-200, -30), new Vector2(130, 60));
        // The source sits on the row itself, so hiding the row for a file without a voice clip
        // also deactivates the source.
        var source = audioRow.gameObject.AddComponent<AudioSource>();
        var bar = audioRow.gameObject.AddComponent<DossierAudioProgressbar>();
        bar.VoiceSource = source;
        bar.Manager = manager;
        manager.Progressbar = bar;
        manager.AudioButton = audioRow.gameObject;
        var playVoice = Kit.IconButton(audioRow.gameObject, "voice", DossierAudioProgressbar.PlayIcon, new Vector2(18, 18), new Vector2(-50, 14));
        var voiceLabel = Kit.Label(playVoice.gameObject, "Text", "@hub.voice", 7, Palette.Text, TextAnchor.MiddleLeft, new Vector2(40, 12), new Vector2(32, 0));
        voiceLabel.raycastTarget = false;
        bar.Voice = playVoice.targetGraphic as Image;
        playVoice.onClick.AddListener(manager.PlayVoice);
        var track = Kit.Picture(audioRow.gameObject, "voice_track", new Vector2(110, 3), null, Palette.Violet, new Vector2(0, -4));
        var fill = Kit.Picture(track.gameObject, "voice_bar", new Vector2(110, 3), null, Palette.Cyan, Vector2.Zero);
        // Pinned by its left edge, so a change of width moves the right end alone and the bar
        // grows along its track.
        fill.rectTransform.anchorMin = fill.rectTransform.anchorMax = fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.rectTransform.anchoredPosition = Vector2.Zero;
        bar.BarImg = fill.rectTransform;
        bar.Pause = Kit.Label(audioRow.gameObject, "playing", "@hub.playing", 7, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(50, 12), new Vector2(30, 14)).gameObject;
        bar.Pause.SetActive(false);
        manager.CV = Kit.Label(audioRow.gameObject, "cv", "", 7, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(130, 12), new Vector2(0, -16));
        // The row is hidden until the viewer, which holds it as AudioButton, turns it on.
        audioRow.gameObject.SetActive(false);

        var prev = Kit.Button(body.gameObject, "previous", "@hub.prev", new Vector2(70, 24), new Vector2(-70, -96), 9);
        var next = Kit.Button(body.gameObject, "next", "@hub.next", new Vector2(70, 24), new Vector2(10, -96), 9);
        var close = Kit.Button(body.gameObject, "close", "@hub.close", new Vector2(70, 24), new Vector2(222, -96), 9);
        // Both arrows use one method: false steps to the previous file and true to the next.
        prev.onClick.AddListener(() => { manager.AudioOnClick(); manager.UpdateDossier(false); });
        next.onClick.AddListener(() => { manager.AudioOnClick(); manager.UpdateDossier(true); });
        close.onClick.AddListener(() => manager.CloseDossierAnim(false));
        return (modal, manager);
    }

    /// <summary>
    /// The track and its nodes are laid out in small units and drawn three times as large: the 63 ×
    /// 40 track becomes 189 × 120, and a node of 6.5 becomes 19.5.
    /// </summary>
    private const float TrackScale = 3f;

    /// <summary>
    /// Builds the reward column on the archive page and the guide it can bring up. The guide hangs
    /// from the root, so it covers the whole hub, and it is returned for Build to put in its place
    /// among the modals.
    /// </summary>
    private static (RewardTrack, Modal) RewardTrack(GameEngine engine, GameObject page, GameObject root)
    {
        var res = engine.Resources;
        // The panel's top is 275 above the page's centre, so 47 below the page's top and 123 below
        // the canvas top. That just clears the row of places, which ends at 120; a taller panel
        // would run under its buttons.
        var panel = Kit.Panel(page, "reward_panel", new Vector2(330, 590), new Vector2(455, -20)).rectTransform;
        Kit.Label(panel.gameObject, "rewards_title", "@hub.rewards", TypeScale.Heading, Palette.Text, box: new Vector2(200, 32), bold: true).Anchor(Place.TopLeft, new Vector2(18, -14));
        Kit.Caption(panel.gameObject, "@hub.files_unlocked", box: new Vector2(200, 20)).Anchor(Place.TopLeft, new Vector2(18, -54));
        var counter = Kit.Label(panel.gameObject, "file_count", "00/25", TypeScale.Title, Palette.Cyan, box: new Vector2(200, 44)).Anchor(Place.TopLeft, new Vector2(18, -74));

        var trackHolder = UIBuilder.CreateRect(panel.gameObject, "track_holder", new Vector2(0, 60), new Vector2(80, 60));
        trackHolder.transform.localScale = new Vector3(TrackScale, TrackScale, 1);
        var trackRect = UIBuilder.CreateRect(trackHolder.gameObject, "track", Vector2.Zero, new Vector2(63, 40));
        var mag = trackRect.gameObject.AddComponent<RewardTrack>();
        // "00/25" is only the text the counter starts with; RewardTrack holds the label and can
        // replace it.
        mag.FileNum = counter;

        var nodeHolder = UIBuilder.CreateRect(panel.gameObject, "nodes_holder", new Vector2(0, -40), new Vector2(60, 10));
        nodeHolder.transform.localScale = new Vector3(TrackScale, TrackScale, 1);
        mag.ProgressBar = UIBuilder.CreateRect(nodeHolder.gameObject, "progress", Vector2.Zero, new Vector2(60, 10)).transform;
        var node = GameObject.CreateTemplate(engine, "node");
        node.AddComponent<RectTransform>().sizeDelta = new Vector2(6.5f, 6.5f);
        node.AddComponent<Image>().raycastTarget = false;
        mag.Node = node;

        var reward = GameObject.CreateTemplate(engine, "reward");
        reward.AddComponent<RectTransform>().sizeDelta = new Vector2(36, 36);
        reward.AddComponent<Image>().raycastTarget = false;
        var r = reward.AddComponent<Reward>();
        var claim = Kit.Button(reward, "claim", "@hub.claim", new Vector2(30, 10), new Vector2(0, -24), 5, Palette.Highlight);
        claim.onClick.AddListener(() =>
        {
            r.UpdateReward();
            r.OnClick();
        });
        // The claim button is off on the template. Reward has it as Button, so the reward itself
        // decides when it can be claimed.
        claim.gameObject.SetActive(false);
        r.Button = claim.gameObject;
        mag.Reward = reward;

        // What each reward gives, so the player knows what to aim for.
        var list = Kit.Column(panel.gameObject, "reward_list", new Vector2(300, 150), spacing: 4).Anchor(Place.BottomLeft, new Vector2(18, 18));
        (string id, object[] args)[] gives =
        {
            ("hub.gives_variant", [6, "Irsa·Quen"]), ("hub.gives_portrait", [12, 2]), ("hub.gives_portrait", [18, 3]),
            ("hub.gives_variant", [20, "Irsa·Dovrik"]), ("hub.gives_portrait", [24, 4]),
        };
        for (var i = 0; i < gives.Length; i++)
            Kit.Label(list.gameObject, "gives_" + i, "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(300, 22))
                .Say(gives[i].id, gives[i].args);

        // The first-time guide: grows open over a dimmed hub.
        var modal = Kit.Modal(root, "reward_guide", new Vector2(640, 0));
        var guidePanel = modal.Panel;
        guidePanel.gameObject.AddComponent<RectMask2D>();
        var guide = guidePanel.gameObject.AddComponent<RewardGuide>();
        var text = Kit.Label(guidePanel.gameObject, "guide_text", "", TypeScale.Body + 2, Palette.Text, TextAnchor.MiddleCenter, new Vector2(580, 90), new Vector2(0, 40));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var go = Kit.Button(guidePanel.gameObject, "go_there", "@hub.go_there", new Vector2(180, 48), new Vector2(-110, -70), labelColor: Palette.Cyan);
        var close = Kit.Button(guidePanel.gameObject, "guide_close", "@hub.later", new Vector2(180, 48), new Vector2(110, -70));
        go.onClick.AddListener(guide.ChangeScene);
        close.onClick.AddListener(guide.Close);
        // Closing the modal and pressing LATER both go through RewardGuide.Close, so the guide
        // ends in one way whichever is used.
        modal.Close = guide.Close;
        mag.Blackbg = modal.gameObject;
        mag.BgText = text;
        return (mag, modal);
    }

    // ----- RunSettings -----

    private static AnnouncementPanel SettingsPageBody(GameEngine engine, GameObject page, GameObject root, SettingsPanelObjects settings)
    {
        // Two cards of 150 with a gap of 18 take 318 of the column's 330 units, so a third card
        // would need a taller column.
        var column = Kit.Column(page, "settings_column", new Vector2(520, 330), spacing: 18).Anchor(Place.Centre, new Vector2(0, 20));
        var panel = Kit.Panel(column.gameObject, "settings_card", new Vector2(520, 150));
        Kit.Label(panel.gameObject, "settings_title", "@hub.sound_display_keys_and_timing", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, new Vector2(500, 30), new Vector2(0, 40), bold: true);
        Kit.Button(panel.gameObject, "open_settings", "@hub.open_settings", new Vector2(240, 50), new Vector2(0, -20)).onClick.AddListener(settings.Open);

        var news = Kit.Panel(column.gameObject, "news_card", new Vector2(520, 150));
        Kit.Label(news.gameObject, "news_title", "@hub.news_from_the_city", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, new Vector2(500, 30), new Vector2(0, 40), bold: true);
        var button = Kit.Button(news.gameObject, "announcement_button", "@hub.announcements", new Vector2(240, 50), new Vector2(0, -20));
        var tip = NewMark(button.gameObject, "new_tip", new Vector2(112, 22));

        var modal = Kit.Modal(root, "announcement_panel", new Vector2(840, 520), "@hub.announcements");
        var viewport = UIBuilder.CreateRect(modal.Panel.gameObject, "viewport", new Vector2(0, -10), new Vector2(760, 360));
        viewport.gameObject.AddComponent<RectMask2D>();
        var text = UIBuilder.CreateText(viewport.gameObject, "text", "", Vector2.Zero, Vector2.Zero, TypeScale.Body + 2, TextAnchor.UpperLeft, Palette.Text);
        var rt = text.rectTransform;
        rt.Stretch();
        // The pivot is at the top so that a long announcement grows downwards from its first line.
        // The offsets follow the pivot because they fix the final edges, with the same inset left
        // and right.
        rt.pivot = new Vector2(0.5f, 1f);
        rt.offsetMin = new Vector2(AnnouncementPanel.LeftInset, 0);
        rt.offsetMax = new Vector2(-AnnouncementPanel.LeftInset, 0);
        var empty = Kit.Label(modal.Panel.gameObject, "announcement_empty", "@hub.nothing_new_from_the_city_yet", TypeScale.Body, Palette.Quiet,
            TextAnchor.MiddleCenter, new Vector2(600, 30), new Vector2(0, 0));
        // The placeholder watches the announcement text itself, so whoever fills the text need not
        // also hide this label.
        empty.gameObject.AddComponent<ShownWhileEmpty>().Text = text;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = rt;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        Kit.Button(modal.Panel.gameObject, "announcement_close", "@hub.close", new Vector2(150, 44)).Anchor(Place.TopRight, new Vector2(-24, -18))
            .onClick.AddListener(modal.Hide);

        // On an object that is always there, so the mark follows the stored flag whichever page is open.
        var holder = new GameObject(engine, "announcement");
        var announcement = holder.AddComponent<AnnouncementPanel>();
        announcement.AnnouncementText = text;
        announcement.NewTip = tip;
        button.onClick.AddListener(() =>
        {
            modal.Open();
            announcement.GetAnnouncement();
        });
        return announcement;
    }

    // ----- Player card -----

    private static (PlayerCard, GameObject newHead) CardPage(GameEngine engine, GameObject page, GameObject root)
    {
        var res = engine.Resources;
        var holder = new GameObject(engine, "player_card");
        var card = holder.AddComponent<PlayerCard>();
        // The holder is switched off while the card's fields are filled and on again at the end of
        // this method, so the card does not start running with half of its references missing. New
        // wiring belongs before that last SetActive(true).
        holder.SetActive(false);

        // The card itself: portrait, name and introduction, and the character standing beside them.
        var glass = Kit.Panel(page, "card", new Vector2(760, 560), new Vector2(0, -20)).rectTransform;
        // The shadow is the same size as the figure, shifted 12 right and 10 down, and is created
        // first so that it falls behind it.
        card.ShareMemberImgShadow = Kit.Picture(glass.gameObject, "member_shadow", new Vector2(300, 500), null, Palette.Dim(Color.white, 0.5f), new Vector2(238, -22));
        card.ShareMemberImg = Kit.Picture(glass.gameObject, "member", new Vector2(300, 500), null, Color.white, new Vector2(226, -12));
        card.ShareMemberImgShadow.preserveAspect = card.ShareMemberImg.preserveAspect = true;
        var portrait = Kit.Picture(glass.gameObject, "portrait", new Vector2(130, 130), null, Color.white, new Vector2(-290, 180));
        Kit.Outline(portrait.rectTransform, Palette.Cyan, 2);
        card.HeadImg = portrait;
        var newHead = NewMark(portrait.gameObject, "new_portrait", new Vector2(50, 56));
        Kit.Caption(glass.gameObject, "@hub.commander", new Vector2(-110, 226));
        var nameObj = Kit.Label(glass.gameObject, "player_name", "", TypeScale.Title, Palette.Text, TextAnchor.MiddleLeft, new Vector2(360, 46), new Vector2(-20, 196), bold: true);
        card.PlayName = nameObj.gameObject;
        Kit.Caption(glass.gameObject, "@hub.about_me", new Vector2(-110, 150));
        var intro = Kit.Label(glass.gameObject, "self_intro", "", TypeScale.Body, Palette.Text, TextAnchor.UpperLeft, new Vector2(360, 110), new Vector2(-20, 84));
        intro.horizontalOverflow = HorizontalWrapMode.Wrap;
        card.SelfText = intro;

        // Statistics under them.
        var stats = Kit.Grid(glass.gameObject, "stats", new Vector2(400, 150), 2, new Vector2(190, 66), new Vector2(10, 10), at: new Vector2(-170, -70));
        (Text value, Text max) Stat(string caption)
        {
            var cell = Kit.Box(stats.gameObject, "stat_" + Kit.Key(caption), new Vector2(190, 66));
            Kit.Caption(cell.gameObject, caption, new Vector2(0, 18), TextAnchor.MiddleLeft, new Vector2(180, 20));
            var v = Kit.Label(cell.gameObject, "value", "0", TypeScale.Heading, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(90, 34), new Vector2(-42, -12));
            var m = Kit.Label(cell.gameObject, "max", "", TypeScale.Body, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(90, 34), new Vector2(50, -12));
            return (v, m);
        }
        (card.SongText, card.MaxSongText) = Stat("@hub.card.songs_cleared");
        (card.DossierText, card.MaxDossierText) = Stat("@hub.card.files");
        (card.FullComboText, card.MaxFullComboText) = Stat("@hub.card.full_combos");
        // A best score has no total to stand against, so the second label is dropped and keeps its
        // empty text.
        var (best, _) = Stat("@hub.card.best_score");
        card.MaxScore = best;

        var actions = Kit.Row(glass.gameObject, "actions", new Vector2(640, 46), spacing: 12).Anchor(Place.Bottom, new Vector2(0, 18));
        var editName = Kit.Button(actions.gameObject, "edit_card", "@hub.edit_name", new Vector2(200, 46));
        var editHead = Kit.Button(actions.gameObject, "edit_portrait", "@hub.portrait", new Vector2(200, 46));
        var editMember = Kit.Button(actions.gameObject, "edit_character", "@hub.character", new Vector2(200, 46));

        // The account panel gets the card's holder while that is still inactive; it is switched on
        // at the end of this method.
        AccountPanel.Build(glass.gameObject, root, holder);

        // The name and introduction editor.
        var nameModal = Kit.Modal(root, "change_name", new Vector2(640, 430), "@hub.edit_name");
        var np = nameModal.Panel.gameObject;
        Kit.Caption(np, "@hub.name", new Vector2(-190, 130));
        // The placeholder is read from the string table now and passed as finished text, unlike
        // the labels, which are given an "@" key.
        card.ChangeNameText = KitField.TextField(np, "name_field", new Vector2(420, 44), engine.Strings()["hub.name_placeholder"], at: new Vector2(-60, 100));
        // The name and the introduction have separate save buttons calling separate methods, and
        // neither button closes the editor.
        Kit.Button(np, "save_name", "@hub.save_name", new Vector2(150, 44), new Vector2(230, 100)).onClick.AddListener(card.ModifyName);
        Kit.Caption(np, "@hub.about_me", new Vector2(-190, 50));
        card.InputSelfText = KitField.TextField(np, "intro_field", new Vector2(580, 150), engine.Strings()["hub.about_placeholder"], multiLine: true, at: new Vector2(0, -45));
        Kit.Button(np, "save_intro", "@hub.save_about_me", new Vector2(200, 44), new Vector2(-110, -170)).onClick.AddListener(card.ModifySelfIntro);
        Kit.Button(np, "close_name", "@hub.close", new Vector2(150, 44), new Vector2(130, -170)).onClick.AddListener(card.CloseChangeName);
        // The modal's own closing is directed to the same method as the CLOSE button, and the
        // portrait and character choosers below do the same with theirs.
        nameModal.Close = card.CloseChangeName;
        card.ChangeNameTrans = nameModal.gameObject;
        editName.onClick.AddListener(card.OpenChangeName);

        // The portrait grid: five to a row.
        var headModal = Kit.Modal(root, "change_portrait", new Vector2(560, 330), "@hub.portrait");
        var hp = headModal.Panel.gameObject;
        var gridHolder = UIBuilder.CreateRect(hp, "grid_holder", new Vector2(0, -20), new Vector2(ShareGridWidth, 150));
        // The grid is drawn 1.3 times its size: 351 units become about 456, inside the 560 of the
        // panel.
        gridHolder.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        var grid = UIBuilder.CreateRect(gridHolder.gameObject, "head_panel", Vector2.Zero, new Vector2(ShareGridWidth, 10));
        // The grid hangs from the top of its holder, and its cells are measured from its upper
        // left corner, so the height of 10 does not affect where they land.
        grid.Anchor(Place.Top, Vector2.Zero);
        grid.gameObject.AddComponent<PlayerHead>().Change = card;
        card.HeadPanel = grid;
        card.ShareHead = HeadTemplate(engine);
        // The choice is applied first and the chooser closed after; CLOSE alone leaves without
        // applying it.
        Kit.Button(hp, "use_portrait", "@hub.use", new Vector2(150, 44), new Vector2(-90, -120)).onClick.AddListener(() => { card.ModifyHead(); card.CloseChangeImg(); });
        Kit.Button(hp, "close_portrait", "@hub.close", new Vector2(150, 44), new Vector2(90, -120)).onClick.AddListener(card.CloseChangeImg);
        headModal.Close = card.CloseChangeImg;
        card.ChangeImgTrans = headModal.gameObject;
        editHead.onClick.AddListener(card.OpenChangeImg);

        // The card-character chooser.
        var memberModal = Kit.Modal(root, "change_character", new Vector2(560, 520), "@hub.character");
        var mp = memberModal.Panel.gameObject;
        card.MemberImg = Kit.Picture(mp, "chooser_member", new Vector2(220, 340), null, Color.white, new Vector2(0, 10));
        card.MemberImg.preserveAspect = true;
        card.MemberName = Kit.Label(mp, "chooser_name", "", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, new Vector2(300, 34), new Vector2(0, -180));
        // The argument is the direction: 0 for the previous character, 1 for the next.
        Kit.IconButton(mp, "previous_character", "Image/UI/arrow_left", new Vector2(56, 56), new Vector2(-200, 10)).onClick.AddListener(() => card.ChoiceMember(0));
        Kit.IconButton(mp, "next_character", "Image/UI/arrow_right", new Vector2(56, 56), new Vector2(200, 10)).onClick.AddListener(() => card.ChoiceMember(1));
        Kit.Button(mp, "use_character", "@hub.use", new Vector2(150, 44), new Vector2(-90, -225)).onClick.AddListener(() => { card.ModifyMember(); card.OnClickClose(); });
        Kit.Button(mp, "close_character", "@hub.close", new Vector2(150, 44), new Vector2(90, -225)).onClick.AddListener(card.OnClickClose);
        memberModal.Close = card.OnClickClose;
        card.ChangeMemberTrans = memberModal.gameObject;
        editMember.onClick.AddListener(card.OnClickOpen);

        // Everything the card refers to is in place by now, so it may start.
        holder.SetActive(true);
        return (card, newHead);
    }

    /// <summary>Five portraits of the grid's layout span 26.5 to 324.7 units from its left edge; centred in this width.</summary>
    private const float ShareGridWidth = 351;

    /// <summary>
    /// Makes the template of one portrait in the chooser. The frame and the lock are both there but
    /// off, and ShareHead holds them to show which portrait is chosen and which is closed to the
    /// player.
    /// </summary>
    private static GameObject HeadTemplate(GameEngine engine)
    {
        var res = engine.Resources;
        var cell = GameObject.CreateTemplate(engine, "head_cell");
        var rt = cell.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(60, 60);
        // Anchored to the grid's upper left corner, so a cell's place is given by its column to
        // the right and its row downwards as a negative y.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        var img = cell.AddComponent<Image>();
        var button = cell.AddComponent<Button>();
        button.targetGraphic = img;
        var head = cell.AddComponent<ShareHead>();
        button.onClick.AddListener(head.OnClick);
        var border = UIBuilder.CreateStretched(cell, "border");
        Kit.Outline(border, Palette.Highlight, 3);
        border.gameObject.SetActive(false);
        head.Border = border.gameObject;
        var locked = UIBuilder.CreateStretched(cell, "lock").gameObject.AddComponent<Image>();
        locked.color = Palette.Dim(Palette.Indigo, 0.75f);
        // The lock does not catch the pointer, so a press on a locked portrait still reaches
        // ShareHead.OnClick, which has to deal with that case.
        locked.raycastTarget = false;
        Kit.Picture(locked.gameObject, "lock_icon", new Vector2(26, 26), res.Load<Sprite>("Image/Lock"), Color.white, Vector2.Zero);
        locked.gameObject.SetActive(false);
        head.ThisLock = locked.gameObject;
        return cell;
    }
}

/// <summary>Shows a character card's display name once the list has loaded it.</summary>
public sealed class MemberNameShow : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        // Start runs once, so MemberCard must have its MemberName by then and a later change is
        // not picked up. The component has to be on the same object as the MemberCard; without
        // one, or without a label, the text is left as it is.
        if (Label != null && GetComponent<MemberCard>() is { } m) Label.text = m.MemberName;
    }
}
