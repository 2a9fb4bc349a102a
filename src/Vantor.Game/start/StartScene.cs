using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Hub;
using Vantor.Game.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Start;

/// <summary>The objects of the start scene, for tests.</summary>
public sealed class StartSceneObjects
{
    public required InitializationPlayerData init;
    public required GameObject audio;
    public required start_video_cotrol intro;
    public required StartManager title;
    public required GuidanceInterface prompt;
    public required VideoPlayer logoPlayer, introPlayer;
    public required Button tap, promptYes, promptNo, updateYes, updateNo;
    public required get_announment_from_URL announcement;
    public required Button announcementButton, announcementClose;
    public required GameObject announcementPanel;
    public required MenuNavigator navigator;
}

/// <summary>
/// Builds "StartScene" on a 1280×720 canvas, bottom to top: black, the title backdrop and the title screen
/// (title, tap hint, announcement button, black veil, warning cards), the announcement panel, the logo clip, the intro clip, the first-run prompt and the
/// update panel. The intro starts when the logo clip ends and shows from its first frame.
/// </summary>
public static class StartScene
{
    public const string Name = StartRoutes.StartScene;

    private static readonly Color Clear = new(0, 0, 0, 0), Faded = new(1, 1, 1, 0);

    public static StartSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        // First, so the store holds its first-run values before anything reads it.
        var init = new GameObject(engine, "player_data_initialization").AddComponent<InitializationPlayerData>();
        // A second copy (a return to this scene) removes itself and the first one plays on.
        var audio = BackgroundMuisc.CreateObject(engine);
        new GameObject(engine, "copy_xml_at_start").AddComponent<copy_xml_at_start>();

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;
        Stretched(root, "black", Color.black);

        var background = Stretched(root, "background", Color.white, res.Load<Sprite>("Image/Bg0"));
        background.raycastTarget = false;
        background.gameObject.SetActive(false);

        var (imageObj, title, tap, announcementButton) = TitleScreen(engine, root);
        var (announcement, announcementPanel, announcementClose) = AnnouncementPanel(engine, root, announcementButton);

        // Logo, then intro above it; the intro's picture is switched on with its first frame.
        var logo = VideoObject(engine, root, "logo", "logo.mp4", autoPlay: false);
        logo.gameObject.AddComponent<start_logo_control>();
        var videoObj = VideoObject(engine, root, "video", "intro.mp4", autoPlay: false);
        var introImage = videoObj.GetComponent<RawImage>()!;
        introImage.enabled = false;
        var intro = videoObj;
        intro.started += _ => introImage.enabled = true;
        logo.loopPointReached += _ => intro.Play();
        logo.errorReceived += (_, _) => intro.Play();

        var (prompt, promptYes, promptNo) = Prompt(engine, root, background.gameObject, imageObj);
        var (panel, panelText, updateYes, updateNo) = UpdatePanel(engine, root);

        var controlObj = new GameObject(engine, "start_video_control");
        var control = controlObj.AddComponent<start_video_cotrol>();
        control.rawImage_on_video = introImage;
        control.videoPlayer = intro;
        control.video = videoObj.gameObject;
        control.background = background.gameObject;
        control.image = imageObj;
        control.startManager_on_image = title;
        control.g = prompt;
        control.show_update_text = panelText;
        control.show_update_panel = panel;
        control.yes = updateYes.GetComponentInChildren<Text>(true);
        control.no = updateNo.GetComponentInChildren<Text>(true);
        updateYes.onClick.AddListener(control.go_to_update_web);
        updateYes.onClick.AddListener(() => panel.SetActive(false));
        updateNo.onClick.AddListener(() => panel.SetActive(false));

        // Enter, Space or the pad's A or Start enter the game from the title, as a tap does.
        var nav = KitNavigation.Navigator(engine);
        nav.screenKeys = key =>
        {
            if (key != NavKey.Confirm || !tap.isActiveAndEnabled || announcementPanel.activeSelf) return false;
            tap.onClick.Invoke();
            return true;
        };

        return new StartSceneObjects
        {
            navigator = nav,
            init = init, audio = audio, intro = control, title = title, prompt = prompt, logoPlayer = logo, introPlayer = intro,
            tap = tap, promptYes = promptYes, promptNo = promptNo, updateYes = updateYes, updateNo = updateNo,
            announcement = announcement, announcementButton = announcementButton, announcementClose = announcementClose,
            announcementPanel = announcementPanel,
        };
    }

    /// <summary>A full-screen clip: a raw image showing the frames of the player on the same object.</summary>
    private static VideoPlayer VideoObject(GameEngine engine, GameObject root, string name, string file, bool autoPlay)
    {
        var rt = UIBuilder.CreateStretched(root, name);
        var go = rt.gameObject;
        go.SetActive(false);
        var image = go.AddComponent<RawImage>();
        image.raycastTarget = false;
        var player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = autoPlay;
        go.AddComponent<load_video_from_URL>().video_url_name = file;
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// The title screen object with its animation: card 1 fades in; "warning1_end" swaps it for card 2;
    /// "warning2_end" lets card 2 go, brings in the tap to enter and raises the two events.
    /// </summary>
    private static (GameObject image, StartManager title, Button tap, Button announcement) TitleScreen(GameEngine engine, GameObject root)
    {
        var res = engine.Resources;
        var rt = UIBuilder.CreateStretched(root, "image");
        var go = rt.gameObject;
        go.SetActive(false);

        var logo = UIBuilder.CreateImage(go, "title", new Vector2(0, 110), new Vector2(900, 280), Color.white, res.Load<Sprite>("Image/UI/title"));
        logo.raycastTarget = false;
        WordsOnPicture.Add(logo, Kit.Label(logo.gameObject, "tagline", "@start.tagline", TypeScale.Heading, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(700, 34), new Vector2(0, -120)));
        var hint = Kit.Label(go, "tap_to_start", engine.Application.isMobilePlatform ? "@start.tap_to_start" : "@start.click_to_start", TypeScale.Title,
            Palette.Text, TextAnchor.MiddleCenter, new Vector2(720, 60), new Vector2(0, -190), bold: true);
        var pulse = hint.gameObject.AddComponent<Animator>();
        pulse.controller = AnimatorController.Single(new AnimationClip("pulse", 2f, loop: true).Alpha("", (0, 1f), (1f, 0.35f), (2f, 1f)));

        var tapImage = Stretched(go, "tap_area", Clear);
        var tap = tapImage.gameObject.AddComponent<Button>();
        tap.targetGraphic = tapImage;
        tap.transition = Transition.None;
        tapImage.gameObject.SetActive(false);

        // Above the tap area so opening the announcements does not enter the game; under the veil so it fades in.
        var announcement = Kit.Button(go, "announcement_button", "@start.notices", new Vector2(160, 56), AnnouncementButtonAt, TypeScale.Heading);
        var tip = Kit.Picture(announcement.gameObject, "new_tip", new Vector2(20, 20), res.Load<Sprite>("Image/UI/check"), Palette.Cyan, new Vector2(72, 22));
        tip.gameObject.SetActive(false);
        var scenes = go.AddComponent<ScenesChange>();
        Kit.Button(go, "quit", "@start.quit", new Vector2(160, 56), QuitButtonAt, TypeScale.Heading).onClick.AddListener(scenes.Quit);

        var veil = Stretched(go, "veil", Color.black);
        // While the veil is mostly dark, what is under it (the announcement button) cannot be pressed.
        veil.gameObject.AddComponent<BlocksWhileDark>();
        var warning1 = UIBuilder.CreateImage(go, "warning1", Vector2.Zero, new Vector2(720, 200), Faded, res.Load<Sprite>("Image/UI/warning1"));
        var warning2 = UIBuilder.CreateImage(go, "warning2", Vector2.Zero, new Vector2(720, 200), Faded, res.Load<Sprite>("Image/UI/warning2"));
        warning1.raycastTarget = warning2.raycastTarget = false;
        foreach (var (card, heading, body) in new[]
                 { (warning1, "@start.warning_health", "@start.warning_health_body"), (warning2, "@start.warning_light", "@start.warning_light_body") })
            WordsOnPicture.Add(card,
                Kit.Label(card.gameObject, "heading", heading, TypeScale.Title, Palette.Late, TextAnchor.MiddleCenter, new Vector2(680, 50), new Vector2(0, 30), bold: true),
                Kit.Label(card.gameObject, "body", body, TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, new Vector2(680, 36), new Vector2(0, -35)));
        warning1.gameObject.SetActive(false);
        warning2.gameObject.SetActive(false);

        var title = go.AddComponent<StartManager>();
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController("title")
            .Trigger(StartManager.Warning1End).Trigger(StartManager.Warning2End)
            .State("warning1", new AnimationClip("warning1", 0.6f).Alpha("warning1", (0, 0), (0.6f, 1)))
            .State("warning2", new AnimationClip("warning2", 1f)
                .Alpha("warning1", (0, 1), (0.4f, 0)).Active("warning1", (0, true), (0.4f, false))
                .Active("warning2", (0, true)).Alpha("warning2", (0, 0), (0.4f, 0), (1f, 1)))
            .State("title", new AnimationClip("title", 1.6f)
                .Alpha("warning2", (0, 1), (0.4f, 0)).Active("warning2", (0, true), (0.4f, false))
                .Active("tap_area", (0, false), (1f, true))
                .Event(0.5f, nameof(StartManager.warning_end))
                .Event(1.6f, nameof(StartManager.disable_animator_on_image)));
        animator.controller.Transition("warning1", "warning2").If(StartManager.Warning1End);
        animator.controller.Transition("warning2", "title").If(StartManager.Warning2End);
        animator.enabled = false;
        title.animator = animator;
        title.img = veil;
        title.warning1 = warning1;
        title.warning2 = warning2;
        tap.onClick.AddListener(() =>
        {
            if (title.isChange) return;
            title.Onclick();
            title.isChange = true;
        });
        return (go, title, tap, announcement);
    }

    public static readonly Vector2 AnnouncementButtonAt = new(540, 300), QuitButtonAt = new(-540, 300);

    /// <summary>
    /// The announcement panel: dark glass with a cyan edge, a scrolling text that grows downwards and a close
    /// button. The component sits on the title's announcement button so its mark follows the stored flag.
    /// </summary>
    private static (get_announment_from_URL announcement, GameObject panel, Button close) AnnouncementPanel(GameEngine engine, GameObject root,
        Button button)
    {
        var modal = Kit.Modal(root, "announcement_panel", new Vector2(840, 520), "@start.notices");
        var go = modal.gameObject;
        var glass = modal.panel.gameObject;
        var viewport = Kit.Box(glass, "viewport", new Vector2(760, 360), new Vector2(0, -10));
        viewport.gameObject.AddComponent<RectMask2D>();
        var text = UIBuilder.CreateText(viewport.gameObject, "text", "", Vector2.Zero, Vector2.Zero, TypeScale.Heading, TextAnchor.UpperLeft, Palette.Text);
        var rt = text.rectTransform;
        rt.Stretch();
        // Pinned to the top, so lowering the bottom edge lengthens the text downwards.
        rt.pivot = new Vector2(0.5f, 1f);
        rt.offsetMin = new Vector2(get_announment_from_URL.LeftInset, 0);
        rt.offsetMax = new Vector2(-get_announment_from_URL.LeftInset, 0);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = rt;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;

        var close = Kit.Button(glass, "close", "@start.close", new Vector2(200, 56), fontSize: TypeScale.Heading).Anchor(Place.Bottom, new Vector2(0, 22));
        close.onClick.AddListener(() => go.SetActive(false));

        var announcement = button.gameObject.AddComponent<get_announment_from_URL>();
        announcement.announcement_text = text;
        announcement.new_tip = button.transform.Find("new_tip")!.gameObject;
        button.onClick.AddListener(() =>
        {
            go.SetActive(true);
            announcement.get_announcement();
        });
        return (announcement, go, close);
    }

    private static (GuidanceInterface prompt, Button yes, Button no) Prompt(GameEngine engine, GameObject root, GameObject background, GameObject image)
    {
        var res = engine.Resources;
        var rt = UIBuilder.CreateStretched(root, "guidance");
        var go = rt.gameObject;
        go.SetActive(false);
        var bg = Stretched(go, "bg", Palette.Indigo);
        var ring = UIBuilder.CreateImage(go, "ring", new Vector2(-400, 40), new Vector2(300, 300), Color.white, res.Load<Sprite>("Image/UI/ring_rotate"));
        ring.raycastTarget = false;
        var spin = ring.gameObject.AddComponent<Animator>();
        spin.controller = AnimatorController.Single(new AnimationClip("spin", 6f, loop: true).Rotation("", (0, 0), (6f, -360)));
        var text = Kit.Label(go, "text", "", TypeScale.Heading + 2, Palette.Text, TextAnchor.UpperLeft, new Vector2(760, 380), new Vector2(170, 70));
        var yes = AnswerButton(go, "yes", "@start.yes", res, new Vector2(30, -230));
        var no = AnswerButton(go, "no", "@start.no", res, new Vector2(310, -230));
        var choice1 = Mark(go, new Vector2(-110, -230), res);
        var choice2 = Mark(go, new Vector2(170, -230), res);

        var prompt = go.AddComponent<GuidanceInterface>();
        prompt.text = text;
        prompt.yes = yes.GetComponentInChildren<Text>(true);
        prompt.no = no.GetComponentInChildren<Text>(true);
        prompt.Choice1 = choice1;
        prompt.Choice2 = choice2;
        prompt.bg = bg;
        prompt.ring = ring;
        prompt.background = background;
        prompt.image = image;
        yes.onClick.AddListener(() => prompt.OnClick(1));
        no.onClick.AddListener(() => prompt.OnClick(2));
        return (prompt, yes, no);
    }

    private static (GameObject panel, Text text, Button yes, Button no) UpdatePanel(GameEngine engine, GameObject root)
    {
        var res = engine.Resources;
        var modal = Kit.Modal(root, "update_panel", new Vector2(720, 320));
        var go = modal.gameObject;
        var glass = modal.panel.gameObject;
        var text = Kit.Label(glass, "text", "", TypeScale.Heading + 2, Palette.Text, TextAnchor.MiddleCenter, new Vector2(640, 180), new Vector2(0, 40));
        var answers = Kit.Row(glass, "answers", new Vector2(500, 60), spacing: 60, at: new Vector2(0, -105)).gameObject;
        var yes = AnswerButton(answers, "yes", "@start.update_go", res);
        var no = AnswerButton(answers, "no", "@start.update_cancel", res);
        // Escape means no.
        modal.close = () => no.onClick.Invoke();
        go.SetActive(false);
        return (go, text, yes, no);
    }

    /// <summary>A glass button whose label starts transparent and is faded in by its screen.</summary>
    private static Button AnswerButton(GameObject parent, string name, string label, Resources res, Vector2? position = null)
    {
        var button = Kit.Button(parent, name, label, new Vector2(220, 60), position, TypeScale.Heading + 2);
        button.GetComponentInChildren<Text>(true)!.color = Clear;
        return button;
    }

    private static GameObject Mark(GameObject parent, Vector2 position, Resources res)
    {
        var mark = Kit.Picture(parent, "choice", new Vector2(32, 32), res.Load<Sprite>("Image/UI/check"), Palette.Cyan, position);
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    /// <summary>A full-size layer; it catches the pointer, as the tap area and the veil need.</summary>
    private static Image Stretched(GameObject parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Kit.Fill(parent, name, color, sprite);
        img.raycastTarget = true;
        return img;
    }
}
