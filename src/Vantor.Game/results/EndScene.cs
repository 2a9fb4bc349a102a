using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Results;

/// <summary>The objects of the results scene, for tests.</summary>
public sealed class EndSceneObjects
{
    public required ResultsPanel Manager;
    public required ResultsReveal Reveal;
    public required UnlockMove Banner;
    public required Button Again, Back;
    public required MenuNavigator Navigator;
    public required ResultsExtrasObjects Extras;
    public required MemberJoined Joined;
}

/// <summary>
/// Builds "EndScene" on a 1280×720 canvas: the member's backdrop and picture on the left, the result panel
/// (dark glass with a cyan edge) on the right, the unlock banner at the top left. Everything starts hidden
/// and <see cref="ResultsReveal"/> reveals it.
/// </summary>
public static class EndScene
{
    public const string Name = "EndScene";
    public const string AgainScene = StageScene.Name, BackScene = "SelectSongScene";

    /// <summary>AGAIN plays the stage that led here: the cooking stage again after its own results, else the song's stage.</summary>
    public static string AgainSceneAfter(GameEngine engine)
    {
        var history = engine.SceneManager.LoadedHistory;
        return history.Count >= 2 && history[^2] == Vantor.Game.Guided.CookStage.Scene ? Vantor.Game.Guided.CookStage.Scene : AgainScene;
    }

    private static readonly Vector2 MemberArt = new(528, 660);

    /// <summary>Where the numbers start: transparent and spread out.</summary>
    private const float HiddenSpacing = 24f;

    /// <summary>Seconds until the results tune has played once and the menu music may loop again.</summary>
    private const float EndTuneSeconds = 30f;

    public static EndSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        var canvasObj = new GameObject(engine, "Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var root = canvas.rectTransform;

        var managerObj = new GameObject(engine, "end_slices_manager");
        managerObj.AddComponent<AudioSource>();
        var manager = managerObj.AddComponent<ResultsPanel>();
        var reveal = managerObj.AddComponent<ResultsReveal>();
        manager.End = reveal;
        // Once the results tune has played, the menu music loops again.
        var timer = managerObj.AddComponent<Animator>();
        timer.controller = AnimatorController.Single(new AnimationClip("bgm_loop", EndTuneSeconds).Event(EndTuneSeconds, nameof(ResultsPanel.BGMLoop)));

        var background = Img(root, "background", null, Vector2.Zero, Vector2.Zero, Hidden(Color.white));
        background.rectTransform.Stretch();
        Img(root, "background_dim", null, Vector2.Zero, Vector2.Zero, new Color(Palette.Indigo.r, Palette.Indigo.g, Palette.Indigo.b, 0.35f)).rectTransform.Stretch();
        manager.Bg = background;
        reveal.Background = background;

        // The member art (480×600, the whole slash inside it) at 1.1 scale, its left edge where it always was.
        // The member who played the stage.
        var who = Math.Max(0, engine.Service<Vantor.Game.Core.GameCatalogue>().MemberEName.IndexOf(Vantor.Game.Core.Profile.PlayerProfile.Of(engine).Journey.MemberName)) + 1;
        reveal.MemberS = Img(root, "member_shadow", res.Load<Sprite>("Image/ShareMemberShadow" + who), new Vector2(-328, -34), MemberArt, Hidden(Color.white));
        reveal.Member = Img(root, "member", res.Load<Sprite>("Image/ShareMember" + who), new Vector2(-346, -20), MemberArt, Hidden(Color.white));

        // The panel group: everything below is placed around the panel's centre.
        var frame = Rect(root, "result_frame", new Vector2(250, 0), Vector2.Zero);

        // Two frames slide in: a magenta echo, then the dark glass with its 1 px cyan edge.
        var border2 = Img(frame, "border2", null, new Vector2(-600, GlassY), new Vector2(560, GlassHeight), new Color(0, 0, 0, 0));
        Kit.Outline(border2.rectTransform, Palette.Magenta);
        var border1 = Img(frame, "border1", null, new Vector2(-700, GlassY), new Vector2(560, GlassHeight), new Color(Palette.Indigo.r, Palette.Indigo.g, Palette.Indigo.b, 0.8f));
        Kit.Outline(border1.rectTransform, Palette.Cyan);
        var glass = border1;
        reveal.Border1 = border1;
        reveal.Border2 = border2;
        Captions(glass.rectTransform);

        var line = Img(frame, "line", null, new Vector2(-35.5f, -200), new Vector2(1, 0), Palette.Cyan);
        reveal.Line = line;

        manager.SongImg = Img(frame, "song_image", null, new Vector2(-200, 150), new Vector2(110, 110), Color.white);
        manager.SongNameText = Label(frame, "song_name", new Vector2(55, 170), new Vector2(400, 70), 40, Palette.Text, TextAnchor.MiddleCenter);
        var difficulty = Img(frame, "difficulty", null, new Vector2(55, 122), new Vector2(35, 12), Color.white);
        difficulty.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        manager.DifficultyImg = difficulty;
        var difficultyWords = Label(frame, "difficulty_text", new Vector2(55, 122), new Vector2(120, 30), 20, Palette.Text, TextAnchor.MiddleCenter);
        difficultyWords.gameObject.SetActive(false);
        manager.DifficultyText = difficultyWords;

        var score = Number(frame, "score", new Vector2(40, 78), 44, Palette.Text, TextAnchor.MiddleLeft, new Vector2(300, 54));
        var best = Number(frame, "best", new Vector2(40, 40), 22, Palette.Text, TextAnchor.MiddleLeft, new Vector2(140, 30));
        var dif = Number(frame, "difference", new Vector2(190, 40), 22, ResultsReveal.DifferenceColour, TextAnchor.MiddleLeft, new Vector2(140, 30));
        var combo = Number(frame, "max_combo", new Vector2(170, 0), 24, Palette.Text, TextAnchor.MiddleRight, new Vector2(140, 30));
        var accuracy = Number(frame, "accuracy", new Vector2(170, -30), 24, Palette.Text, TextAnchor.MiddleRight, new Vector2(140, 30));
        var perfect = Number(frame, "perfect", new Vector2(170, -68), 20, Palette.Perfect, TextAnchor.MiddleRight, new Vector2(160, 26));
        var great = Number(frame, "great", new Vector2(170, -94), 20, Palette.Great, TextAnchor.MiddleRight, new Vector2(160, 26));
        var pass = Number(frame, "pass", new Vector2(170, -120), 20, Palette.Pass, TextAnchor.MiddleRight, new Vector2(160, 26));
        var miss = Number(frame, "miss", new Vector2(170, -146), 20, Palette.Miss, TextAnchor.MiddleRight, new Vector2(160, 26));
        manager.ScoreText = reveal.Score = score;
        manager.BestText = reveal.Best = best;
        manager.DifferenceText = reveal.Dif = dif;
        manager.MaxComboText = reveal.Combo = combo;
        manager.AccuracyLabel = reveal.Accuracy = accuracy;
        manager.PerfectText = reveal.Perfect = perfect;
        manager.GreatText = reveal.Great = great;
        manager.PassText = reveal.Pass = pass;
        manager.MissText = reveal.Miss = miss;

        var grade = Img(frame, "grade", null, new Vector2(-160, -60), new Vector2(160, 160), Hidden(Color.white));
        grade.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        manager.Level = grade;
        reveal.ClassImg = grade;

        var again = MakeButton(frame, "again", "@results.again", new Vector2(-120, -205), res);
        var back = MakeButton(frame, "back", "@results.back", new Vector2(120, -205), res);
        again.onClick.AddListener(() =>
        {
            manager.Leave();
            engine.SceneManager.LoadScene(AgainSceneAfter(engine));
        });
        back.onClick.AddListener(() =>
        {
            manager.Leave();
            engine.SceneManager.LoadScene(BackScene);
        });
        reveal.Again = again;
        reveal.Back = back;
        var extras = TimingPanel.Build(engine, frame, reveal);

        var bannerObj = Rect(root, "unlock_banner", new Vector2(-420, -90), new Vector2(420, 92));
        var bannerRect = bannerObj;
        bannerRect.anchorMin = bannerRect.anchorMax = new Vector2(0, 1);
        bannerRect.pivot = new Vector2(0, 0.5f);
        bannerRect.anchoredPosition = new Vector2(-420, -90);
        var bannerImg = bannerObj.gameObject.AddComponent<Image>();
        // A wordless plate (plain glass when its picture is missing) under the words of the player's language.
        bannerImg.sprite = res.Load<Sprite>("Image/UI/unlock_banner");
        bannerImg.color = bannerImg.sprite == null ? new Color(Palette.Violet.r, Palette.Violet.g, Palette.Violet.b, 0.9f) : Color.white;
        // How many files this stage opened, and their names.
        var opened = engine.Service<FilesUnlockedThisStage>().Ids;
        var heading = Label(bannerRect, "unlock_text", new Vector2(-8, 18), new Vector2(380, 34), 22, Palette.Text, TextAnchor.MiddleCenter);
        if (opened.Count > 1) heading.Say("results.files_unlocked", opened.Count);
        else heading.Say("results.file_unlocked");
        var catalogue = Vantor.Game.Archive.ArchiveCatalogue.Of(engine);
        var names = Label(bannerRect, "unlocked_files", new Vector2(-8, -18), new Vector2(380, 40), TypeScale.Small, Palette.Cyan, TextAnchor.MiddleCenter);
        names.horizontalOverflow = HorizontalWrapMode.Wrap;
        names.text = string.Join(" · ", opened.Where(i => i >= 0 && i < catalogue.Count).Select(i => catalogue.FileTitle[i]));
        // The timing panel opens over the banner, not under it.
        extras.TimingModal.transform.SetAsLastSibling();
        extras.Board.Modal.transform.SetAsLastSibling();
        var banner = bannerObj.gameObject.AddComponent<UnlockMove>();
        banner.Unlock = bannerObj.gameObject;
        reveal.Unlock = banner;
        var joined = MemberBanner(root, res, reveal);
        joined.transform.SetSiblingIndex(bannerObj.transform.GetSiblingIndex());

        // Slower reveal than the construction defaults, which suit a per-frame panel of a few pixels.
        reveal.Speed1 = 0.08f;
        reveal.Speed2 = 6f;
        reveal.Speed3 = 4f;

        // Escape goes back to the selection; Enter presses the focused button, BACK when none has the focus.
        var nav = KitNavigation.Navigator(engine, () => { if (back.isActiveAndEnabled) back.onClick.Invoke(); });
        nav.DefaultFocus = back;
        nav.ScreenKeys = key =>
        {
            if (key != NavKey.Confirm || !back.isActiveAndEnabled) return false;
            back.onClick.Invoke();
            return true;
        };

        return new EndSceneObjects { Navigator = nav, Manager = manager, Reveal = reveal, Banner = banner, Again = again, Back = back, Extras = extras, Joined = joined };
    }

    /// <summary>The banner that names a member the stage opened, under the file banner, with her voice.</summary>
    private static MemberJoined MemberBanner(RectTransform root, Resources res, ResultsReveal reveal)
    {
        var rect = Rect(root, "member_banner", new Vector2(-420, -160), new Vector2(380, 60));
        rect.anchorMin = rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 0.5f);
        rect.anchoredPosition = new Vector2(-420, -160);
        var plate = rect.gameObject.AddComponent<Image>();
        plate.sprite = res.Load<Sprite>("Image/UI/unlock_banner");
        plate.color = plate.sprite == null ? new Color(Palette.Violet.r, Palette.Violet.g, Palette.Violet.b, 0.9f) : Color.white;
        var text = Label(rect, "member_joined_text", new Vector2(-8, 0), new Vector2(300, 50), 22, Palette.Highlight, TextAnchor.MiddleCenter);
        var move = rect.gameObject.AddComponent<UnlockMove>();
        move.Unlock = rect.gameObject;
        var joined = rect.gameObject.AddComponent<MemberJoined>();
        joined.Reveal = reveal;
        joined.Banner = move;
        joined.BannerText = text;
        joined.Voice = rect.gameObject.AddComponent<AudioSource>();
        return joined;
    }

    private static Color Hidden(Color c) => new(c.r, c.g, c.b, 0f);

    private static RectTransform Rect(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateChild(parent.gameObject, name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Image Img(RectTransform parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(parent, name, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor align)
    {
        var rt = Rect(parent, name, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A number that the reveal fades in: transparent, letters spread out.</summary>
    private static Text Number(RectTransform parent, string name, Vector2 position, int fontSize, Color color, TextAnchor align, Vector2 size)
    {
        var t = Label(parent, name, position, size, fontSize, Hidden(color), align);
        t.gameObject.AddComponent<Vantor.Game.Ui.TextSpacing>().Spacing = HiddenSpacing;
        return t;
    }

    /// <summary>The results glass about the frame's centre: tall enough to hold the timing and replay row under AGAIN and BACK.</summary>
    public const float GlassY = -50f, GlassHeight = 550f;

    private static void Captions(RectTransform glass)
    {
        // The glass sits below the frame's centre, so captions given about the frame's centre are raised by as much.
        void Caption(string id, Vector2 framePos, int size = 16)
        {
            var c = Label(glass, "caption_" + id, framePos - new Vector2(0, GlassY), new Vector2(160, 26), size,
                new Color(Palette.Text.r, Palette.Text.g, Palette.Text.b, 0.7f), TextAnchor.MiddleLeft);
            c.Say("results." + id);
        }
        Caption("score", new Vector2(-20, 114));
        Caption("best", new Vector2(-20, 40));
        Caption("max_combo", new Vector2(50, 0));
        Caption("accuracy", new Vector2(50, -30));
        Caption("perfect", new Vector2(50, -68));
        // The count is followed by (early/late): say so, in the Early and Late colours.
        Legend(glass, new Vector2(130, -170 - GlassY));
        Caption("great", new Vector2(50, -94));
        Caption("pass", new Vector2(50, -120));
        Caption("miss", new Vector2(50, -146));
    }

    private static void Legend(RectTransform glass, Vector2 at)
    {
        var row = Kit.Row(glass.gameObject, "legend_early_late", new Vector2(200, 20), spacing: 4, at: at).gameObject;
        Kit.Label(row, "legend_open", "@results.legend_open", TypeScale.Small, Palette.Quiet, box: new Vector2(72, 20));
        Kit.Label(row, "legend_early", "@results.early", TypeScale.Small, Palette.Early, box: new Vector2(46, 20));
        Kit.Label(row, "legend_slash", "/", TypeScale.Small, Palette.Quiet, box: new Vector2(8, 20));
        Kit.Label(row, "legend_late", "@results.late", TypeScale.Small, Palette.Late, box: new Vector2(36, 20));
        Kit.Label(row, "legend_close", ")", TypeScale.Small, Palette.Quiet, box: new Vector2(8, 20));
    }

    /// <summary>A kit button the reveal fades in: it starts hidden with a clear face.</summary>
    private static Button MakeButton(RectTransform parent, string name, string label, Vector2 position, Resources res)
    {
        var button = Kit.Button(parent.gameObject, name, label, new Vector2(180, 50), position, TypeScale.Heading - 2);
        var img = (Image)button.targetGraphic!;
        img.color = Hidden(img.sprite == null ? Palette.Violet : Color.white);
        button.GetComponentInChildren<Text>(true)!.gameObject.name = "label";
        button.gameObject.SetActive(false);
        return button;
    }
}
