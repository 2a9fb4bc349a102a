/*
 * Assembles the scoring side of a stage at run time: it puts a ScoreKeeper with its sound source
 * and results handover on the game-manager object, then creates a HUD canvas and stores the
 * widgets in the keeper's fields. The stage overload finds that object, runs the general overload
 * and adds two references from the stage control. Small helpers create and place the rects, and
 * three controller factories supply the animations. After the build, the keeper drives the widgets
 * from its own Update and LateUpdate through these shared references.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Scoring;

namespace Vantor.Game.Stage;

/// <summary>The score keeper of a stage and what it shows.</summary>
public sealed class StageScoreKeeperObjects
{
    /// <summary>
    /// The widgets here are the same instances the keeper holds in its own fields, so a change made
    /// through either is seen by both.
    /// </summary>
    public required ScoreKeeper Keeper;
    public required Text Score, Combo;
    public required Image SkillBar;
    public required StageFlash ScreenChange;
    public required OverclockShow Overclock;
}

/// <summary>
/// Puts the score keeper on a stage's "game_manager" object (which carries the trigger area behind the hit
/// points) and builds the HUD it drives: score top right, combo centred above the lanes, skill meter top left,
/// and the full-screen flash of the overclock.
/// </summary>
public static class ScoreKeeperBuilder
{
    /// <summary>
    /// Sets more than the meter's capacity: the keeper also divides the bar's fill by it and passes
    /// it to OverclockSeconds for the length of an overclock.
    /// </summary>
    public const int MaxSkill = ScoreRules.MaxSkill;
    public const float BonusRate = ScoreRules.BonusRate;
    /// <summary>The music ducks under the overclock sound.</summary>
    public const float MusicRateInOverclock = 0.35f;

    /// <summary>
    /// Must equal the literal state name the keeper passes to Play, or the combo pop no longer
    /// starts.
    /// </summary>
    public const string ComboState = "combo_num_ani";
    public const string OverclockSound = "Audio/SFX/overclock", EndSound = "Audio/SFX/stage_end";

    /// <summary>The stage scene's score keeper, on its "game_manager", following its stage control.</summary>
    public static StageScoreKeeperObjects Build(GameEngine engine, StageControlObjects control)
    {
        // The stage control's own reference wins; the search by name is only the fallback, and the
        // build stops here when both give null.
        var gm = control.Control.GameManager ?? engine.Find("game_manager") ?? throw new InvalidOperationException("the stage scene has no \"game_manager\"");
        var parts = Build(engine, gm);
        // Needs to be set before the keeper's Start, which takes the stage control and the music
        // from this object and searches for "self_build_control" only when the field is null.
        parts.Keeper.RecorderControlObj = control.RecorderControl;
        parts.Overclock.OverclockButton = control.Widgets.Overclock;
        return parts;
    }

    public static StageScoreKeeperObjects Build(GameEngine engine, GameObject gameManager)
    {
        var res = engine.Resources;
        // The keeper's Start fetches the AudioSource from this same object, so this is the source
        // it plays at an overclock and checks to decide whether the music is ducked.
        var overclockSound = gameManager.GetComponent<AudioSource>() ?? gameManager.AddComponent<AudioSource>();
        overclockSound.clip = res.Load<AudioClip>(OverclockSound);
        Vantor.Game.Core.SoundLevels.Effect(engine, overclockSound);
        if (gameManager.GetComponent<ResultsHandover>() == null) gameManager.AddComponent<ResultsHandover>();
        var keeper = gameManager.AddComponent<ScoreKeeper>();
        keeper.MaxSkill = MaxSkill;
        keeper.BonusRateInOverclock = BonusRate;
        keeper.BackgroundMusicRateInOverclock = MusicRateInOverclock;
        keeper.EndAudioClip = res.Load<AudioClip>(EndSound);

        var canvasObj = new GameObject(engine, "hud_canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // The offsets and sizes below are in units of this 1280 by 720 layout.
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var root = canvas.rectTransform;

        // The flash lies under the HUD numbers.
        var flashRect = Child(root, "screen_change");
        flashRect.Stretch();
        var flash = flashRect.gameObject.AddComponent<Image>();
        // Starts at zero alpha, so the full-screen image stays invisible until its animator
        // colours it.
        flash.color = Palette.Tint(0);
        flash.raycastTarget = false;
        var csImage = Child(flashRect, "cs_image");
        csImage.Stretch();
        var csImg = csImage.gameObject.AddComponent<Image>();
        csImg.sprite = res.Load<Sprite>("Image/HUD/overclock");
        csImg.raycastTarget = false;
        // The strength is read once, here; the clips keep that value for as long as this
        // controller is in use.
        flashRect.gameObject.AddComponent<Animator>().controller = FlashController(Vantor.Game.Core.AccessOptions.Read(engine).FlashStrength);
        var screen = flashRect.gameObject.AddComponent<StageFlash>();
        screen.CSImage = csImage.gameObject;
        // The keeper calls ScreenToWhite when an overclock starts, and in each Update either
        // ScreenToWhite1 or Init, depending on whether the shown meter is spent.
        keeper.ScreenChangeClass = screen;

        var scorePanel = Child(root, "score_panel");
        // The top right corner itself is the pause button's.
        Corner(scorePanel, new Vector2(1, 1), new Vector2(-100, -20), new Vector2(300, 64));
        var panelImg = scorePanel.gameObject.AddComponent<Image>();
        panelImg.sprite = res.Load<Sprite>("Image/HUD/score_panel");
        // Without the sprite the panel falls back to the glass colour, so the score still has a
        // backing; with it, white leaves the sprite's own colours unchanged.
        panelImg.color = panelImg.sprite == null ? Palette.Glass : Palette.White;
        panelImg.raycastTarget = false;
        var score = Label(scorePanel, "score", new Vector2(280, 56), 36, TextAnchor.MiddleRight);
        score.text = "0";
        keeper.ScoreUI = score;

        var comboRect = Child(root, "combo");
        comboRect.anchoredPosition = new Vector2(0, 250);
        comboRect.sizeDelta = new Vector2(400, 90);
        var combo = comboRect.gameObject.AddComponent<Text>();
        combo.text = "0";
        combo.fontSize = 64;
        combo.fontStyle = FontStyle.Bold;
        combo.alignment = TextAnchor.MiddleCenter;
        combo.horizontalOverflow = HorizontalWrapMode.Overflow;
        combo.color = Palette.Text;
        combo.raycastTarget = false;
        // Has to sit on the text's own object, because the keeper finds it with GetComponent on
        // ComboUI.
        comboRect.gameObject.AddComponent<Animator>().controller = ComboController();
        keeper.ComboUI = combo;

        var frame = Child(root, "skill_frame");
        Corner(frame, new Vector2(0, 1), new Vector2(24, -24), new Vector2(320, 28));
        var frameImg = frame.gameObject.AddComponent<Image>();
        frameImg.sprite = res.Load<Sprite>("Image/HUD/skill_frame");
        frameImg.color = frameImg.sprite == null ? Palette.Glass : Palette.White;
        frameImg.raycastTarget = false;
        var fill = Child(frame, "skill_bar");
        fill.Stretch(3);
        var bar = fill.gameObject.AddComponent<Image>();
        bar.sprite = res.Load<Sprite>("Image/HUD/skill_fill");
        // The filled type makes fillAmount visible: the keeper writes SkillNum / MaxSkill to it,
        // so a half-full meter shows as 0.5.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        // The 0.8 matches the alpha at both ends of the breathing clip and the colour the keeper
        // restores in EndOverclock.
        bar.color = Palette.Tint(0.8f);
        bar.raycastTarget = false;
        var pulse = fill.gameObject.AddComponent<Animator>();
        pulse.controller = MeterController();
        // Off until the keeper sees a full meter in Update. EndOverclock turns it off again and
        // resets scale and colour itself, since a stopped animator may leave them mid-breath.
        pulse.enabled = false;
        keeper.SkillBar = bar;

        // Under the meter while the overclock runs, where the manual overclock button sits before it.
        var badge = Child(root, "overclock_badge");
        // The meter ends 24 + 28 = 52 units below the top edge and the badge starts at 64, which
        // leaves a gap of 12.
        Corner(badge, new Vector2(0, 1), new Vector2(24, -64), new Vector2(220, 48));
        var badgeImg = badge.gameObject.AddComponent<Image>();
        badgeImg.color = Palette.Glass;
        badgeImg.raycastTarget = false;
        var badgeText = Label(badge, "overclock_badge_text", new Vector2(220, 48), 24, TextAnchor.MiddleCenter);
        badgeText.color = Palette.Cyan;
        badgeText.fontStyle = FontStyle.Bold;
        badge.gameObject.SetActive(false);
        // Placed on the canvas object, which stays active, and not on the badge, which starts
        // inactive.
        var show = canvasObj.AddComponent<OverclockShow>();
        show.Keeper = keeper;
        show.OverclockBadge = badge.gameObject;
        show.OverclockBadgeText = badgeText;

        return new StageScoreKeeperObjects { Keeper = keeper, Score = score, Combo = combo, SkillBar = bar, ScreenChange = screen, Overclock = show };
    }

    private static RectTransform Child(RectTransform parent, string name) =>
        GameObject.CreateChild(parent.gameObject, name).AddComponent<RectTransform>();

    /// <summary>
    /// Anchor and pivot share one corner, so the offset runs from the parent's corner to the same
    /// corner of the rect, and right or top corners need negative values to move inwards. The score
    /// panel, at -100 with width 300, spans 880 to 1180 of the 1280 units.
    /// </summary>
    private static void Corner(RectTransform rt, Vector2 corner, Vector2 offset, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = corner;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
    }

    private static Text Label(RectTransform parent, string name, Vector2 size, int fontSize, TextAnchor align)
    {
        var rt = Child(parent, name);
        rt.sizeDelta = size;
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = align;
        // Lets a text wider than its rect run past the edge instead of wrapping to a second line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.color = Palette.Text;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>The combo number pops a little on every hit.</summary>
    private static AnimatorController ComboController()
    {
        // Jumps to 1.3 and shrinks back to 1. The keeper plays it from time zero once per frame's
        // batch of judgements, so three hits in one frame give one pop, and a hit within 0.18
        // seconds restarts it.
        var pop = new AnimationClip(ComboState, 0.18f)
            .Scale("", (0f, new Vector3(1.3f, 1.3f, 1)), (0.18f, Vector3.One));
        var c = new AnimatorController("combo");
        c.State("combo_idle");
        c.State(ComboState, pop);
        c.Transition(ComboState, "combo_idle").ExitTime(1);
        return c;
    }

    /// <summary>A full meter breathes until the overclock starts (twice a second at most).</summary>
    private static AnimatorController MeterController()
    {
        // The first and last keys are equal, so the loop has no visible seam.
        var breathe = new AnimationClip("skill_full", 1f, loop: true)
            .Scale("", (0f, Vector3.One), (0.5f, new Vector3(1.04f, 1.15f, 1)), (1f, Vector3.One))
            .Alpha("", (0f, 0.8f), (0.5f, 1f), (1f, 0.8f));
        return AnimatorController.Single(breathe);
    }

    /// <summary>
    /// Overclock start: a white flash that settles into a faint cyan wash while the overclock lasts; back to
    /// clear once the meter has drained. <paramref name="strength"/> scales every alpha (reduced flashing).
    /// </summary>
    public static AnimatorController FlashController(float strength = 1f)
    {
        // Keeps the alphas within their designed range: a strength of 0.5 gives a peak of 0.35 and
        // a wash between 0.06 and 0.03, and anything above 1 counts as 1.
        var k = Math.Clamp(strength, 0f, 1f);
        var idle = new AnimationClip("screen_idle", 0.1f).Color("", new[] { (0f, Palette.Tint(0)) }, "Image");
        // The last key equals the first key of the wash, so the change from White to Overclock
        // shows no jump.
        var white = new AnimationClip("screen_white", 0.5f).Color("", new[]
        {
            (0f, Palette.Tint(0)), (0.08f, Palette.Tint(0.7f * k)), (0.5f, Palette.Dim(Palette.Cyan, 0.12f * k)),
        }, "Image");
        var wash = new AnimationClip("screen_overclock", 2f, loop: true).Color("", new[]
        {
            (0f, Palette.Dim(Palette.Cyan, 0.12f * k)), (1f, Palette.Dim(Palette.Cyan, 0.06f * k)), (2f, Palette.Dim(Palette.Cyan, 0.12f * k)),
        }, "Image");
        var cs = new AnimationClip("screen_cs", 0.1f).Color("", new[] { (0f, Palette.Tint(0)) }, "Image");
        var c = new AnimatorController("screen_change")
            .Trigger(StageFlash.WhiteTrigger).Trigger(StageFlash.CsTrigger).Trigger(StageFlash.IdleTrigger).Bool(StageFlash.EmptyFlag);
        c.State("Idle", idle).State("White", white).State("Overclock", wash).State("CS", cs);
        // Unlike the two below, this one may re-enter its own state, so a new trigger during the
        // flash restarts it; NotToSelf keeps a repeated trigger from restarting the other clips.
        c.AnyTransition("White").If(StageFlash.WhiteTrigger);
        c.AnyTransition("CS").If(StageFlash.CsTrigger).NotToSelf();
        c.AnyTransition("Idle").If(StageFlash.IdleTrigger).NotToSelf();
        c.Transition("White", "Overclock").ExitTime(1);
        // Only the wash reacts to the flag. If it is set during White, the flash first plays out
        // its 0.5 seconds, then the wash fades to Idle over 0.3.
        c.Transition("Overclock", "Idle").If(StageFlash.EmptyFlag).Duration(0.3f);
        return c;
    }
}
