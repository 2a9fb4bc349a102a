using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rigs;
using Vantor.Engine.Timeline;
using Vantor.Game.Stage;

namespace Vantor.Game.Scenes;

/// <summary>The objects of the stage scene, for the code that wires its controller and for tests.</summary>
public sealed class StageSceneObjects
{
    public required GameObject player;
    public required GameObject TopPoint, BottomPoint;
    public required point_in_self_build_scene top, bottom;
    public required GameObject reach;
    public required should_hit_up_judge reach_judge;
    public required GameObject game_manager;
    public required GameObject stage_manager;
    public required GameObject boss;
    public required GameObject background_music;
    public required GameObject skill_generator;
    public required SkillGenerator generator;
    /// <summary>Template of the timeline player; the stage controller copies it and loads the chart.</summary>
    public required ChartPlayer base_chart_player;
    public required List<GameObject> note_templates;
    public required JudgeIndicators indicators;
}

/// <summary>Judgement indicator and effect templates of the hit points.</summary>
public sealed class JudgeIndicators
{
    public required GameObject perfect, great, miss, pass, early, late, hit_effect, counter_boss_strike;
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

    public static StageSceneObjects Build(GameEngine engine)
    {
        var indicators = new JudgeIndicators
        {
            perfect = Indicator(engine, "judge_perfect", 0.5f),
            great = Indicator(engine, "judge_great", 0.5f),
            miss = Indicator(engine, "judge_miss", 0.5f),
            pass = Indicator(engine, "judge_pass", 0.5f),
            early = Indicator(engine, "judge_early", 0.5f),
            late = Indicator(engine, "judge_late", 0.5f),
            hit_effect = Effect(engine, "hit_effect", "Rigwork/fx_hit_rigwork", 0.3f),
            counter_boss_strike = Effect(engine, "counter_boss_strike_ani", "Rigwork/fx_counter_rigwork", 0.6f),
        };
        var templates = NoteTemplates.Build(engine);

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

        var gameManager = new GameObject(engine, "game_manager");
        // Behind the hit points and the character: only what got past them arrives here.
        gameManager.transform.position = new Vector3(-11f, 1f, 0);
        var behind = gameManager.AddComponent<BoxCollider2D>();
        behind.isTrigger = true;
        behind.size = new Vector2(1, 8);
        gameManager.AddComponent<AudioSource>();
        gameManager.AddComponent<SongDateSave>();

        var topObj = Point(engine, point_in_self_build_scene.TopName, TopLaneY, TriggerGap, TriggerReachY, gameManager, player, indicators);
        var bottomObj = Point(engine, point_in_self_build_scene.BottomName, BottomLaneY, -TriggerReachY, -TriggerGap, gameManager, player, indicators);

        var reach = new GameObject(engine, "should_hit_up_judge");
        reach.transform.position = new Vector3(PointX, 1.75f, 0);
        var reachBox = reach.AddComponent<BoxCollider2D>();
        reachBox.isTrigger = true;
        reachBox.size = new Vector2(3f, 2.5f);
        var reachJudge = reach.AddComponent<should_hit_up_judge>();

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
        var generator = generatorObj.AddComponent<SkillGenerator>();
        generator.skillBalls = templates;
        generator.point_x = PointX;
        generator.background_music = music;
        generator.boss = boss;
        generator.stage_manager = stageManager;
        generator.game_manager = gameManager;

        return new StageSceneObjects
        {
            player = player,
            TopPoint = topObj,
            BottomPoint = bottomObj,
            top = topObj.GetComponent<point_in_self_build_scene>()!,
            bottom = bottomObj.GetComponent<point_in_self_build_scene>()!,
            reach = reach,
            reach_judge = reachJudge,
            game_manager = gameManager,
            stage_manager = stageManager,
            boss = boss,
            background_music = music,
            skill_generator = generatorObj,
            generator = generator,
            base_chart_player = baseChartPlayer,
            note_templates = templates,
            indicators = indicators,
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
        var p = go.AddComponent<point_in_self_build_scene>();
        p.game_manager = gameManager;
        p.player_object = player;
        p.perfect_add_score = 25;
        p.great_add_score = 15;
        p.holding_add_score = 2;
        p.judge_UI_perfect_template = ind.perfect;
        p.judge_UI_great_template = ind.great;
        p.judge_UI_miss_template = ind.miss;
        p.judge_UI_pass_template = ind.pass;
        p.judge_UI_early_template = ind.early;
        p.judge_UI_late_template = ind.late;
        p.hit_effect = ind.hit_effect;
        p.counter_boss_strike_ani = ind.counter_boss_strike;
        return go;
    }

    /// <summary>An effect rig that plays its "play" animation once and goes.</summary>
    private static GameObject Effect(GameEngine engine, string name, string rigPath, float seconds)
    {
        var t = Indicator(engine, name, seconds);
        var rig = t.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = rigPath;
        rig.startingAnimation = "play";
        rig.loop = false;
        return t;
    }

    private static GameObject Indicator(GameEngine engine, string name, float seconds)
    {
        var t = GameObject.CreateTemplate(engine, name);
        t.AddComponent<destory_object_itself>().destory_time = seconds;
        return t;
    }
}
