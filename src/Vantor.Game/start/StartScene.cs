using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Start;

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
        var init = new GameObject(engine, "player_data_initialization").AddComponent<FirstRunStore>();
        // A second copy (a return to this scene) removes itself and the first one plays on.
        var audio = MenuAudio.CreateObject(engine);
        new GameObject(engine, "copy_xml_at_start").AddComponent<DataFileCopier>();

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;
        Stretched(root, "black", Color.black);

        var background = Stretched(root, "background", Color.white, res.Load<Sprite>("Image/Bg0"));
        background.raycastTarget = false;
        background.gameObject.SetActive(false);

        var (imageObj, title, tap, announcementButton) = BuildTitle(engine, root);
        var (announcement, announcementPanel, announcementClose) = BuildAnnouncement(engine, root, announcementButton);

        // Logo, then intro above it; the intro's picture is switched on with its first frame.
        var logo = VideoObject(engine, root, "logo", "logo.mp4", autoPlay: false);
        logo.gameObject.AddComponent<StartLogo>();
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
        var control = controlObj.AddComponent<StartVideo>();
        control.RawImageOnVideo = introImage;
        control.VideoPlayer = intro;
        control.Video = videoObj.gameObject;
        control.Logo = logo.gameObject;
        control.Background = background.gameObject;
        control.Image = imageObj;
        control.StartManagerOnImage = title;
        control.G = prompt;
        control.ShowUpdateText = panelText;
        control.ShowUpdatePanel = panel;
        control.Yes = updateYes.GetComponentInChildren<Text>(true);
        control.No = updateNo.GetComponentInChildren<Text>(true);
        updateYes.onClick.AddListener(control.GoToUpdateWeb);
        updateYes.onClick.AddListener(() => panel.SetActive(false));
        updateNo.onClick.AddListener(() => panel.SetActive(false));

        // Enter, Space or the pad's A or Start enter the game from the title, as a tap does.
        var nav = KitNavigation.Navigator(engine);
        // The tutorial question answers YES to Enter with nothing focused; the arrows start on YES too.
        nav.DefaultFocus = promptYes;
        nav.ScreenKeys = key =>
        {
            if (prompt.gameObject.activeInHierarchy)
            {
                if (key != NavKey.Confirm || !prompt.IsEnd || prompt.IsStart || nav.Focused is not null) return false;
                promptYes.onClick.Invoke();
                return true;
            }
            if (key != NavKey.Confirm || !tap.isActiveAndEnabled || announcementPanel.activeSelf) return false;
            tap.onClick.Invoke();
            return true;
        };

        return new StartSceneObjects
        {
            Navigator = nav,
            Init = init, Audio = audio, Intro = control, Title = title, Prompt = prompt, LogoPlayer = logo, IntroPlayer = intro,
            Tap = tap, PromptYes = promptYes, PromptNo = promptNo, UpdateYes = updateYes, UpdateNo = updateNo,
            Announcement = announcement, AnnouncementButton = announcementButton, AnnouncementClose = announcementClose,
            AnnouncementPanel = announcementPanel,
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
        go.AddComponent<RemoteVideo>().VideoUrlName = file;
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// The title screen object with its animation: card 1 fades in; "warning1_end" swaps it for card 2;
    /// "warning2_end" lets card 2 go, brings in the tap to enter and raises the two events.
    /// </summary>
    private static (GameObject image, TitleScreen title, Button tap, Button announcement) BuildTitle(GameEngine engine, GameObject root)
    {
        var res = engine.Resources;
        var rt = UIBuilder.CreateStretched(root, "image");
        var go = rt.gameObject;
        go.SetActive(false);

        var logo = UIBuilder.CreateImage(go, "title", new Vector2(0, 110), new Vector2(900, 280), Color.white, res.Load<Sprite>("Image/UI/title"));
        logo.raycastTarget = false;
        WordsOnPicture.Add(logo, Kit.Label(logo.gameObject, "tagline", "@start.tagline", TypeScale.Heading, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(700, 34), new Vector2(0, -120)));
        var hint = Kit.Label(go, "tap_to_start", engine.Application.touchScreen ? "@start.tap_to_start" : "@start.click_to_start", TypeScale.Title,
            Palette.Text, TextAnchor.MiddleCenter, new Vector2(720, 60), new Vector2(0, -190), bold: true);
        var pulse = hint.gameObject.AddComponent<Animator>();
        pulse.controller = AnimatorController.Single(new AnimationClip("pulse", 2f, loop: true).Alpha("", (0, 1f), (1f, 0.35f), (2f, 1f)));

        var tapImage = Stretched(go, "tap_area", Clear);
        var tap = tapImage.gameObject.AddComponent<Button>();
        tap.targetGraphic = tapImage;
        tap.transition = Transition.None;
        tapImage.gameObject.SetActive(false);

        // Above the tap area so opening the announcements does not enter the game; under the veil so it fades in.
        var announcement = Kit.Button(go, "announcement_button", "@start.notices", new Vector2(160, 56), fontSize: TypeScale.Heading)
            .Anchor(Place.TopRight, AnnouncementButtonAt);
        var tip = Kit.Picture(announcement.gameObject, "new_tip", new Vector2(20, 20), res.Load<Sprite>("Image/UI/check"), Palette.Cyan, new Vector2(72, 22));
        tip.gameObject.SetActive(false);
        var scenes = go.AddComponent<ScenesChange>();
        Kit.Button(go, "quit", "@start.quit", new Vector2(160, 56), fontSize: TypeScale.Heading).Anchor(Place.TopLeft, QuitButtonAt).onClick.AddListener(scenes.Quit);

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

        var title = go.AddComponent<TitleScreen>();
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController("title")
            .Trigger(TitleScreen.Warning1End).Trigger(TitleScreen.Warning2End)
            .State("warning1", new AnimationClip("warning1", 0.6f).Alpha("warning1", (0, 0), (0.6f, 1)))
            .State("warning2", new AnimationClip("warning2", 1f)
                .Alpha("warning1", (0, 1), (0.4f, 0)).Active("warning1", (0, true), (0.4f, false))
                .Active("warning2", (0, true)).Alpha("warning2", (0, 0), (0.4f, 0), (1f, 1)))
            .State(TitleScreen.TitleState, new AnimationClip("title", TitleScreen.TitleSeconds)
                .Alpha("warning2", (0, 1), (TitleScreen.CardsGoneAt, 0)).Active("warning2", (0, true), (TitleScreen.CardsGoneAt, false))
                .Active("tap_area", (0, false), (1f, true))
                .Event(0.5f, nameof(TitleScreen.WarningEnd))
                .Event(TitleScreen.TitleSeconds, nameof(TitleScreen.DisableAnimatorOnImage)));
        animator.controller.Transition("warning1", "warning2").If(TitleScreen.Warning1End);
        animator.controller.Transition("warning2", TitleScreen.TitleState).If(TitleScreen.Warning2End);
        animator.enabled = false;
        title.Animator = animator;
        title.Img = veil;
        title.Warning1 = warning1;
        title.Warning2 = warning2;
        tap.onClick.AddListener(() =>
        {
            if (title.IsChange) return;
            title.Onclick();
            title.IsChange = true;
        });
        return (go, title, tap, announcement);
    }

    /// <summary>From the screen's top corners, so on a taller screen they stay at the top edge.</summary>
    public static readonly Vector2 AnnouncementButtonAt = new(-20, -32), QuitButtonAt = new(20, -32);

    /// <summary>
    /// The announcement panel: dark glass with a cyan edge, a scrolling text that grows downwards and a close
    /// button. The component sits on the title's announcement button so its mark follows the stored flag.
    /// </summary>
    private static (AnnouncementPanel announcement, GameObject panel, Button close) BuildAnnouncement(GameEngine engine, GameObject root,
        Button button)
    {
        var modal = Kit.Modal(root, "announcement_panel", new Vector2(840, 520), "@start.notices");
        var go = modal.gameObject;
        var glass = modal.Panel.gameObject;
        var viewport = Kit.Box(glass, "viewport", new Vector2(760, 360), new Vector2(0, -10));
        viewport.gameObject.AddComponent<RectMask2D>();
        var text = UIBuilder.CreateText(viewport.gameObject, "text", "", Vector2.Zero, Vector2.Zero, TypeScale.Heading, TextAnchor.UpperLeft, Palette.Text);
        var rt = text.rectTransform;
        rt.Stretch();
        // Pinned to the top, so lowering the bottom edge lengthens the text downwards.
        rt.pivot = new Vector2(0.5f, 1f);
        rt.offsetMin = new Vector2(AnnouncementPanel.LeftInset, 0);
        rt.offsetMax = new Vector2(-AnnouncementPanel.LeftInset, 0);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = rt;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;

        var close = Kit.Button(glass, "close", "@start.close", new Vector2(200, 56), fontSize: TypeScale.Heading).Anchor(Place.Bottom, new Vector2(0, 22));
        close.onClick.AddListener(() => go.SetActive(false));

        var announcement = button.gameObject.AddComponent<AnnouncementPanel>();
        announcement.AnnouncementText = text;
        announcement.NewTip = button.transform.Find("new_tip")!.gameObject;
        button.onClick.AddListener(() =>
        {
            go.SetActive(true);
            announcement.GetAnnouncement();
        });
        return (announcement, go, close);
    }

    private static (FirstRunPrompt prompt, Button yes, Button no) Prompt(GameEngine engine, GameObject root, GameObject background, GameObject image)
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
        // Wide enough that its longest line, arrows and all, is never wrapped.
        var text = Kit.Label(go, "text", "", TypeScale.Heading + 2, Palette.Text, TextAnchor.UpperLeft, new Vector2(840, 380), new Vector2(210, 70));
        var yes = AnswerButton(go, "yes", "@start.yes", res, new Vector2(30, -230));
        var no = AnswerButton(go, "no", "@start.no", res, new Vector2(310, -230));
        var choice1 = Mark(go, new Vector2(-110, -230), res);
        var choice2 = Mark(go, new Vector2(170, -230), res);

        var prompt = go.AddComponent<FirstRunPrompt>();
        prompt.Text = text;
        prompt.Yes = yes.GetComponentInChildren<Text>(true);
        prompt.No = no.GetComponentInChildren<Text>(true);
        prompt.Choice1 = choice1;
        prompt.Choice2 = choice2;
        prompt.Bg = bg;
        prompt.Ring = ring;
        prompt.Background = background;
        prompt.Image = image;
        yes.onClick.AddListener(() => prompt.OnClick(1));
        no.onClick.AddListener(() => prompt.OnClick(2));
        return (prompt, yes, no);
    }

    private static (GameObject panel, Text text, Button yes, Button no) UpdatePanel(GameEngine engine, GameObject root)
    {
        var res = engine.Resources;
        var modal = Kit.Modal(root, "update_panel", new Vector2(720, 320));
        var go = modal.gameObject;
        var glass = modal.Panel.gameObject;
        var text = Kit.Label(glass, "text", "", TypeScale.Heading + 2, Palette.Text, TextAnchor.MiddleCenter, new Vector2(640, 180), new Vector2(0, 40));
        var answers = Kit.Row(glass, "answers", new Vector2(500, 60), spacing: 60, at: new Vector2(0, -105)).gameObject;
        var yes = AnswerButton(answers, "yes", "@start.update_go", res);
        var no = AnswerButton(answers, "no", "@start.update_cancel", res);
        // Escape means no.
        modal.Close = () => no.onClick.Invoke();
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
