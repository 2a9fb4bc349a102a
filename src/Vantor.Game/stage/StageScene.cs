using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>Judgement indicator and effect templates of the hit points.</summary>
public sealed class JudgeIndicators
{
    public required GameObject Perfect, Great, Miss, Pass, Early, Late, HitEffect, CounterBossStrike;
}

/// <summary>
/// Builds "self_build_song_scene": the character at x −6.5, the two hit points at x −4.5 on the lanes
/// (2.5 on top, −0.5 below), the note spawner with its templates, the music source, the timeline
/// player template, and the holders of the score keeper, the stage-phase manager and the boss.
/// </summary>
public static class StageScene
{
    public const string Name = "self_build_song_scene";
    public const float PointX = -4.5f;
    public const float TopLaneY = 2.5f, BottomLaneY = -0.5f;
    public static readonly Vector3 CharacterGround = new(-6.5f, -0.8f, 0);

    /// <summary>The hit points' triggers split the screen at y 0: top lane notes sit from 0.5 up, bottom ones from −0.5 down.</summary>
    private const float TriggerReachY = 3.5f, TriggerGap = 0.02f;

    /// <summary>The stage's camera: framed on the lanes and the runner, fitted to the screen's aspect.</summary>
    public static Camera StageCamera(GameEngine engine)
    {
        var cameraObj = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cameraObj.transform.position = new Vector3(0.5f, 1f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = Palette.Indigo;
        cameraObj.AddComponent<CameraAuto>().Camera = camera;
        return camera;
    }

    public static StageSceneObjects Build(GameEngine engine)
    {
        var access = Vantor.Game.Core.AccessOptions.Read(engine);
        var words = JudgeWords(engine, "judge_", access.high_contrast_judge, ["perfect", "great", "miss", "pass", "early", "late"]);
        var indicators = new JudgeIndicators
        {
            Perfect = words[0],
            Great = words[1],
            Miss = words[2],
            Pass = words[3],
            Early = words[4],
            Late = words[5],
            HitEffect = Effect(engine, "hit_effect", "Rigwork/fx_hit_rigwork", 0.3f),
            CounterBossStrike = Effect(engine, "counter_boss_strike_ani", "Rigwork/fx_counter_rigwork", 0.6f),
        };
        var templates = NoteTemplates.Build(engine);
        // Nothing of a stage is loaded mid-song: its collector stays out of the way and every picture is loaded first.
        var steady = new GameObject(engine, "steady_play");
        steady.AddComponent<StageGcLatency>();
        steady.AddComponent<Vantor.Engine.Rendering.PreloadPictures>();

        var camera = StageScene.StageCamera(engine);
        var cameraObj = camera.gameObject;
        StageBackdrop.Build(engine, cameraObj, new Vector2(0.5f, 1f));

        var topLane = Lane(engine, "lane_top", TopLaneY);
        var bottomLane = Lane(engine, "lane_bottom", BottomLaneY);

        var player = new GameObject(engine, "player");
        player.transform.position = CharacterGround;
        player.AddComponent<AudioSource>();
        // The character's body and collider wake when its entry animation ends.
        var body = player.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.enabled = false;
        var playerBox = player.AddComponent<BoxCollider2D>();
        playerBox.size = new Vector2(1, 2);
        playerBox.enabled = false;
        var selfShadow = Shadow(player, "self_shadow");
        var staticShadow = Shadow(player, "static_shadow");
        staticShadow.GetComponent<SpriteRenderer>()!.enabled = false;

        var gameManager = new GameObject(engine, "game_manager");
        // Behind the hit points and the character: only what got past them arrives here.
        gameManager.transform.position = new Vector3(-11f, 1f, 0);
        var behind = gameManager.AddComponent<BoxCollider2D>();
        behind.isTrigger = true;
        behind.size = new Vector2(1, 8);
        gameManager.AddComponent<AudioSource>();
        gameManager.AddComponent<ResultsHandover>();

        var topObj = Point(engine, HitPoint.TopName, TopLaneY, TriggerGap, TriggerReachY, gameManager, player, indicators);
        var bottomObj = Point(engine, HitPoint.BottomName, BottomLaneY, -TriggerReachY, -TriggerGap, gameManager, player, indicators);

        if (access.safe_lanes) StageAccess.DressLanes(engine, topLane, bottomLane, new[] { topObj, bottomObj }, templates);

        var reach = new GameObject(engine, "should_hit_up_judge");
        reach.transform.position = new Vector3(PointX, 1.75f, 0);
        var reachBox = reach.AddComponent<BoxCollider2D>();
        reachBox.isTrigger = true;
        // 3 units at speed 12; the area widens with the speed rate.
        reachBox.size = new Vector2(3f, 2.5f);
        var reachJudge = reach.AddComponent<ReachArea>();

        var stageManager = new GameObject(engine, "stage_manager");
        stageManager.SetActive(false);
        var boss = new GameObject(engine, "boss");
        boss.SetActive(false);

        var music = new GameObject(engine, "background_music");
        music.AddComponent<AudioSource>();

        var chartTemplate = GameObject.CreateTemplate(engine, "chart_player");
        chartTemplate.AddComponent<AudioSource>();
        var baseChartPlayer = chartTemplate.AddComponent<ChartPlayer>();

        var generatorObj = new GameObject(engine, "skill_generator");
        var generator = generatorObj.AddComponent<NoteSpawner>();
        generator.NoteS = templates;
        generator.PointX = PointX;
        generator.BackgroundMusic = music;
        generator.Boss = boss;
        generator.StageManager = stageManager;
        generator.GameManager = gameManager;

        return new StageSceneObjects
        {
            Camera = camera,
            Player = player,
            SelfShadow = selfShadow,
            StaticShadow = staticShadow,
            TopPoint = topObj,
            BottomPoint = bottomObj,
            Top = topObj.GetComponent<HitPoint>()!,
            Bottom = bottomObj.GetComponent<HitPoint>()!,
            Reach = reach,
            ReachJudge = reachJudge,
            GameManager = gameManager,
            StageManager = stageManager,
            Boss = boss,
            BackgroundMusic = music,
            SkillGenerator = generatorObj,
            Generator = generator,
            BaseChartPlayer = baseChartPlayer,
            NoteTemplates = templates,
            Indicators = indicators,
        };
    }

    private static GameObject Point(GameEngine engine, string name, float laneY, float triggerBottom, float triggerTop,
        GameObject gameManager, GameObject player, JudgeIndicators ind)
    {
        var go = new GameObject(engine, name);
        go.transform.position = new Vector3(PointX, laneY, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Width follows the note speed (the point sizes it); height covers the lane's note heights.
        box.size = new Vector2(1, triggerTop - triggerBottom);
        box.offset = new Vector2(0, (triggerTop + triggerBottom) / 2 - laneY);
        var ring = GameObject.CreateChild(go, "ring");
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.sprite = engine.Resources.Load<Sprite>(laneY > 0 ? "Image/Stage/hit_point_top" : "Image/Stage/hit_point_bottom");
        ringSprite.sortingOrder = 2;
        var p = go.AddComponent<HitPoint>();
        p.GameManager = gameManager;
        p.PlayerObject = player;
        p.PerfectAddScore = 25;
        p.GreatAddScore = 15;
        p.HoldingAddScore = 2;
        p.JudgeUIPerfectTemplate = ind.Perfect;
        p.JudgeUIGreatTemplate = ind.Great;
        p.JudgeUIMissTemplate = ind.Miss;
        p.JudgeUIPassTemplate = ind.Pass;
        p.JudgeUIEarlyTemplate = ind.Early;
        p.JudgeUILateTemplate = ind.Late;
        p.HitEffect = ind.HitEffect;
        p.CounterBossStrikeAni = ind.CounterBossStrike;
        return go;
    }

    /// <summary>The lane strip from the hit point to beyond the right edge.</summary>
    public static GameObject Lane(GameEngine engine, string name, float y)
    {
        const float length = 16f;
        var lane = new GameObject(engine, name);
        lane.transform.position = new Vector3(PointX + length / 2, y, 0);
        var r = lane.AddComponent<SpriteRenderer>();
        r.sprite = engine.Resources.Load<Sprite>("Image/Stage/" + name);
        r.drawMode = SpriteDrawMode.Tiled;
        r.size = new Vector2(length, r.sprite?.size.Y ?? 0.64f);
        r.sortingOrder = 1;
        return lane;
    }

    /// <summary>A shadow under the character's feet.</summary>
    private static GameObject Shadow(GameObject player, string name)
    {
        var shadow = GameObject.CreateChild(player, name);
        shadow.transform.localPosition = new Vector3(0, -0.95f, 0);
        var r = shadow.AddComponent<SpriteRenderer>();
        r.sprite = player.engine.Resources.Load<Sprite>("Image/Stage/shadow");
        r.sortingOrder = 3;
        return shadow;
    }

    private const float WordSeconds = 0.5f;

    private static AnimatorController WordRise(bool plate)
    {
        var clip = new AnimationClip("rise", WordSeconds)
            .Curve("word", "Transform", "localPosition.y", (0, 0), (WordSeconds, 0.4f))
            .Curve("word", nameof(SpriteRenderer), "color.a", (0, 1), (WordSeconds * 0.6f, 1), (WordSeconds, 0));
        if (plate)
        {
            const float a = StageAccess.PlateAlpha;
            clip.Curve("word/plate", nameof(SpriteRenderer), "color.a", (0, a), (WordSeconds * 0.6f, a), (WordSeconds, 0));
        }
        return new AnimatorController("judge_word").State("rise", clip);
    }

    /// <summary>
    /// Judgement word templates named <paramref name="prefix"/> + word (their pictures under "Image/Judge/"), sharing
    /// one rise; on dark plates and a quarter larger in the high-contrast look, the plates at
    /// <paramref name="plateOrder"/> when given.
    /// </summary>
    public static GameObject[] JudgeWords(GameEngine engine, string prefix, bool highContrast, string[] words, int? plateOrder = null)
    {
        var rise = WordRise(highContrast);
        return words.Select(w => Word(engine, prefix, w, rise, highContrast, plateOrder)).ToArray();
    }

    /// <summary>A judgement word that rises a little and fades; on a dark plate in the high-contrast look.</summary>
    private static GameObject Word(GameEngine engine, string prefix, string word, AnimatorController rise, bool highContrast, int? plateOrder)
    {
        var t = Indicator(engine, prefix + word, WordSeconds);
        var shown = GameObject.CreateChild(t, "word");
        var r = shown.AddComponent<SpriteRenderer>();
        r.sprite = engine.Resources.Load<Sprite>("Image/Judge/" + word);
        r.sortingOrder = 20;
        if (highContrast) StageAccess.HighContrastWord(shown, r, plateOrder);
        t.AddComponent<Animator>().controller = rise;
        return t;
    }

    /// <summary>An effect rig that plays its "play" animation once and goes.</summary>
    private static GameObject Effect(GameEngine engine, string name, string rigPath, float seconds)
    {
        var t = Indicator(engine, name, seconds);
        var rig = t.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = rigPath;
        rig.startingAnimation = "play";
        rig.loop = false;
        rig.sortingOrder = 15;
        Vantor.Game.Stage.SoftFlash.Add(t);
        return t;
    }

    private static GameObject Indicator(GameEngine engine, string name, float seconds)
    {
        var t = GameObject.CreateTemplate(engine, name);
        t.AddComponent<SelfDestroy>().DestroyTime = seconds;
        return t;
    }
}
