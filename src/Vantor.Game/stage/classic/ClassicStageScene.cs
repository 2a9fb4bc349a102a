/*
 * Builds the endless classic stage wholly in code: camera and tinted city, score keeper, runner,
 * two hit points, note templates, spawner and HUD. Register ties the builder to the scene's name,
 * and Build makes the parts in order of need, then joins them by setting their fields. The keeper
 * is the hub: the runner reports damage to it, the HUD's bars and texts are handed to it, and the
 * pause buttons call it. The fields must be set before the components' Start methods run, since
 * those read them.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Stage.Classic;

/// <summary>The objects of the classic stage, for tests.</summary>
public sealed class ClassicStageObjects
{
    public required ClassicScoreKeeper Keeper;
    public required ClassicNoteSpawner Spawner;
    public required ClassicRunner Player;
    public required ClassicHitPoint Top, Bottom;
    public required StateMachine States;
    /// <summary>
    /// The pause modal, whose object the keeper also holds as its Panel.
    /// </summary>
    public required Modal Pause;
    public required Button PauseButton, Resume, Restart, Retreat;
}

/// <summary>
/// Builds "classic_stage_scene": the endless mode without a chart. Random notes, obstacles, ground drones and
/// holds come in forever on a violet-washed city; the runner has a health bar instead of a song's end, and the
/// run is over when it is empty. HUD on the kit: health and skill top left, score top right, combo centred.
/// </summary>
public static class ClassicStageScene
{
    public const string Name = "classic_stage_scene";
    /// <summary>
    /// Both replace the keeper's own defaults. At the runner's default damage of 10, ten hits with
    /// time between them for the shown health to settle empty the bar. The overclock starts once
    /// the shown skill comes within 0.5 of MaxSkill.
    /// </summary>
    public const int MaxHealth = 100, MaxSkill = 50;
    public const float SpawnEvery = 0.75f;
    /// <summary>
    /// Taken from the main stage, and used both to place the hit points and to reckon when a note
    /// is due.
    /// </summary>
    public const float PointX = StageScene.PointX;
    public const float TopLaneY = StageScene.TopLaneY, BottomLaneY = StageScene.BottomLaneY;
    /// <summary>How long a strike, a hurt or a landing pose holds before she runs again.</summary>
    public const float PoseSeconds = 0.35f;
    /// <summary>
    /// Length of a hold in world units. The body's collider and the tail's place are both worked
    /// out from it, so they stay in step when it changes.
    /// </summary>
    private const float HoldLength = 4f;
    /// <summary>
    /// The runner's place in the drawing order. Below her lie the rings (2), her shadow (3), and
    /// hold bodies and judge words (4); above her come hold tails (6), hold heads (7), the other
    /// notes (10) and the hit effect (15).
    /// </summary>
    private const int RunnerOrder = 5;

    /// <summary>
    /// Registers the builder under the scene's name, which is how a restart by active scene name
    /// gets the stage again.
    /// </summary>
    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, e => Build(e));

    public static ClassicStageObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        var camera = StageScene.StageCamera(engine);
        var cameraObj = camera.gameObject;
        // Kept because its sprites are tinted next. The wash multiplies each sprite's own colour:
        // pure white becomes (0.95, 0.72, 1), green losing the most, while alpha stays as it was
        // so see-through layers remain so.
        var city = StageBackdrop.Build(engine, cameraObj, new Vector2(0.5f, 1f));
        // Its own night: the same city under a magenta-violet wash.
        foreach (var r in city.GetComponentsInChildren<SpriteRenderer>())
            r.color = new Color(r.color.r * 0.95f, r.color.g * 0.72f, r.color.b, r.color.a);

        var access = Vantor.Game.Core.AccessOptions.Read(engine);
        var topLane = StageScene.Lane(engine, "lane_top", TopLaneY);
        var bottomLane = StageScene.Lane(engine, "lane_bottom", BottomLaneY);

        // Words rise where the runner and the next notes are: the plates lie under them, only the word on top.
        var judge = StageScene.JudgeWords(engine, "classic_", access.high_contrast_judge, ["perfect", "great", "miss"], RunnerOrder - 1);
        // One template serves both hit points.
        var hit = HitEffect(engine);

        var managerObj = new GameObject(engine, "game_manager");
        var keeper = managerObj.AddComponent<ClassicScoreKeeper>();
        // Set before the keeper's Start, which fills the health from MaxHealth.
        keeper.MaxHealth = MaxHealth;
        keeper.MaxSkill = MaxSkill;
        var music = managerObj.AddComponent<AudioSource>();
        music.clip = res.Load<AudioClip>("Audio/Quorvane");
        music.loop = true;
        // Not played here: the keeper's Start sets its level and starts it.
        keeper.BackgroundMusic = music;

        // The judge templates come in the order they were named: 0 perfect, 1 great, 2 miss. The
        // runner needs only the miss word, for when something reaches her.
        var player = BuildPlayer(engine, judge[2], out var states);
        keeper.Player = player;

        var top = BuildPoint(engine, "TopPoint", TopLaneY, true, player, states, judge, hit);
        var bottom = BuildPoint(engine, "BottomPoint", BottomLaneY, false, player, states, judge, hit);
        // Runner and hit points refer to each other. The points take the player when they are
        // built, so she can be given them only now; without them her presses would neither jump
        // nor strike.
        player.SetPoints(top, bottom);

        // The order of this list is a contract with ClassicNoteSpawner.SpawnY, which picks the
        // height by index: 0 to 2 are tap notes, 3 the obstacle, the last the hold, anything
        // between a ground enemy. A new enemy goes just before the hold. A fourth tap note would
        // take index 3 and be made at y −1, pushing the obstacle to −0.8.
        var templates = Templates(engine);
        // The list holds the very templates the spawner copies from later, so what is changed on
        // them here carries into the notes.
        if (access.safe_lanes) StageAccess.DressLanes(engine, topLane, bottomLane, new[] { top.gameObject, bottom.gameObject }, templates);

        var spawnerObj = new GameObject(engine, "skill_manager");
        var spawner = spawnerObj.AddComponent<ClassicNoteSpawner>();
        spawner.SpawnInterval = SpawnEvery;
        // The spawner divides the way from x 12 to this point by the note's speed to get its due
        // time, so it must be the x where BuildPoint puts the hit points.
        spawner.PointX = PointX;
        spawner.NoteS = templates;

        // Comes after the keeper, because it hands over the bars, texts and panels and ties the
        // buttons to the keeper's methods.
        var hud = Hud(engine, keeper);
        return new ClassicStageObjects
        {
            Keeper = keeper, Spawner = spawner, Player = player, Top = top, Bottom = bottom, States = states,
            Pause = hud.pause, PauseButton = hud.pauseButton, Resume = hud.resume, Restart = hud.restart, Retreat = hud.retreat,
        };
    }

    /// <summary>
    /// Gives the state machine back as well, since both hit points hold the same one as the runner.
    /// </summary>
    private static ClassicRunner BuildPlayer(GameEngine engine, GameObject miss, out StateMachine states)
    {
        var go = new GameObject(engine, "player");
        go.transform.position = ClassicRunner.Ground;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.gravityScale = ClassicRunner.Gravity;
        var box = go.AddComponent<BoxCollider2D>();
        // Tall enough that a top-lane note gets her too unless she is in the air; thin and at her back, so a note
        // reaches her only once it is past the 0.15 s the hit points judge.
        box.size = new Vector2(0.2f, 4.2f);
        // With the runner on the ground at (−6.5, −0.8) the box covers x −6.9 to −6.7 and y −1.9
        // to 2.3, which overlaps a top tap note (2.1 to 2.9). In the air it covers y 1.3 to 5.5
        // and would still touch that note, so a jump has to switch the collider off.
        box.offset = new Vector2(-0.3f, 1f);
        var shadow = GameObject.CreateChild(go, "shadow");
        shadow.transform.localPosition = new Vector3(0, -0.95f, 0);
        var shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.sprite = engine.Resources.Load<Sprite>("Image/Stage/shadow");
        shadowSprite.sortingOrder = 3;

        // Must stay the second child, after the shadow: ClassicRunner.Start looks for the state
        // machine at child 1 when none has been set.
        var look = GameObject.CreateChild(go, "state_machine");
        var rig = look.AddComponent<SkeletonAnimation>();
        // Another member runs as herself; the main character runs as Vell here.
        var runner = Runner.ChooseRunner(PlayerProfile.Of(engine), RunSettings.Of(engine), engine.Service<GameCatalogue>());
        rig.skeletonDataPath = Runner.RigPath(Runner.HasOwnRunner(runner) ? runner : "irsa_vell");
        rig.sortingOrder = RunnerOrder;
        states = look.AddComponent<StateMachine>();
        (string state, string animation, bool loop, bool pose)[] poses =
        [
            (ClassicRunner.Run, "run", true, false), (ClassicRunner.Jump, "jump", false, false), (ClassicRunner.HitUp1, "attack_up", false, true),
            (ClassicRunner.HitUp2, "hold_top_loop", true, false), (ClassicRunner.HitDown1, "hold_bottom_loop", true, false),
            (ClassicRunner.HitDown2, "attack_down", false, true), (ClassicRunner.HitFront, "attack_1", false, true),
            (ClassicRunner.Injured, "hurt", false, true), (ClassicRunner.Die, "die", false, false),
        ];
        // A pose goes back to Run by itself; the other states wait for something else to change
        // them. Jump ends in the runner's LateUpdate once gravity is back, and Die has no way out
        // here, so she stays down.
        foreach (var (state, animation, loop, pose) in poses)
        {
            states.State(state, enter: m =>
            {
                var r = m.gameObject.GetComponent<SkeletonAnimation>();
                // A rig that is not valid or lacks the animation keeps what it was playing. The
                // state changes all the same, so the game's logic does not depend on the artwork.
                if (r is { valid: true } && r.Skeleton.Data.FindAnimation(animation) is not null) r.AnimationState.SetAnimation(0, animation, loop);
            }, update: pose ? m =>
            {
                // Goes straight to the machine and not through ClassicRunner.SetState. Its check
                // for Die is not needed, as this update belongs to a pose state and Die is not
                // one.
                if (m.stateTime >= PoseSeconds) m.SetState(ClassicRunner.Run);
            } : null);
        }
        var p = go.AddComponent<ClassicRunner>();
        p.Rb = body;
        p.PlayerCollider = box;
        // Set directly, so Start does not have to search the children.
        p.StateMachine = states;
        p.MissTemplate = miss;
        return p;
    }

    private static ClassicHitPoint BuildPoint(GameEngine engine, string name, float y, bool isTop, ClassicRunner player, StateMachine states, GameObject[] judge, GameObject hit)
    {
        var go = new GameObject(engine, name);
        go.transform.position = new Vector3(PointX, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // ±0.15 s of travel at 12 units a second, plus a note's width; from the middle of the screen outwards.
        box.size = new Vector2(4.6f, 3.48f);
        // Taking y off cancels the point's own height, so the area depends only on the fixed
        // numbers. The top one is centred on 1.76 and spans 0.02 to 3.5, the bottom one spans −3.5
        // to −0.02. The gap of 0.04 about the middle keeps the two areas from overlapping.
        box.offset = new Vector2(0, isTop ? 0.02f + 1.74f - y : -0.02f - 1.74f - y);
        var ring = GameObject.CreateChild(go, "ring");
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.sprite = engine.Resources.Load<Sprite>(isTop ? "Image/Stage/hit_point_top" : "Image/Stage/hit_point_bottom");
        ringSprite.sortingOrder = 2;
        ring.AddComponent<RingRotation>().RotationSpeed = isTop ? 30f : -30f;
        var p = go.AddComponent<ClassicHitPoint>();
        p.IsTopPoint = isTop;
        p.Player = player;
        // The same machine the runner drives, so both sides see one current state.
        p.PlayerStateMachine = states;
        p.PerfectTemplate = judge[0];
        p.GreatTemplate = judge[1];
        p.MissTemplate = judge[2];
        p.HitEffect = hit;
        // The hit sound the player chose, at the hit-sound level, as on the main stage.
        var sound = go.AddComponent<AudioSource>();
        // The choice is read once, while the stage is built; a changed setting is heard the next
        // time the stage is built.
        sound.clip = engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + PlayerProfile.Of(engine).Settings.HitSound);
        Vantor.Game.Core.SoundLevels.Effect(engine, sound);
        p.HitSoundSource = sound;
        return p;
    }

    // ----- Templates -----

    private static List<GameObject> Templates(GameEngine engine) =>
    [
        Tap(engine, 0), Tap(engine, 1), Tap(engine, 2),
        MovingObject(engine, "obstacle", "Obstacle", "Image/Notes/obstacle", new Vector2(0.8f, 1.2f)),
        MovingObject(engine, "ground_drone", ClassicHitPoint.EnemyTag, "Image/Notes/bottom_7", new Vector2(0.8f, 0.8f)),
        Hold(engine),
    ];

    /// <summary>
    /// The look number picks the pair of sprites. Both lanes' pictures go on the template because
    /// the lane is drawn only when the spawner makes a copy.
    /// </summary>
    private static GameObject Tap(GameEngine engine, int look)
    {
        var t = GameObject.CreateTemplate(engine, "classic_note_" + look);
        // The spawner goes by this tag to reckon the due time with BallSpeed; a note tagged
        // neither "SkillBall" nor "Obstacle" is reckoned with HoldSpeed.
        t.tag = "SkillBall";
        t.AddComponent<Note>();
        var box = t.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.8f, 0.8f);
        var r = t.AddComponent<SpriteRenderer>();
        r.sortingOrder = 10;
        var lane = t.AddComponent<LaneLook>();
        lane.Top = engine.Resources.Load<Sprite>($"Image/Notes/top_{look}");
        lane.Bottom = engine.Resources.Load<Sprite>($"Image/Notes/bottom_{look}");
        return t;
    }

    /// <summary>
    /// For things that stay near the ground: SpawnY ignores the lane for them, so one sprite is
    /// enough. The tag also decides which speed the spawner reckons the due time with.
    /// </summary>
    private static GameObject MovingObject(GameEngine engine, string name, string tag, string sprite, Vector2 size)
    {
        var t = GameObject.CreateTemplate(engine, "classic_" + name);
        t.tag = tag;
        // Without a Note the spawner would set no due time, and the runner would ignore the
        // object, as she is hurt only by colliders with a Note on them or on a parent.
        t.AddComponent<Note>();
        var box = t.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = size;
        var r = t.AddComponent<SpriteRenderer>();
        r.sprite = engine.Resources.Load<Sprite>(sprite);
        r.sortingOrder = 10;
        return t;
    }

    /// <summary>A hold: head (child 0), body tagged "Item" (child 1, its collider spanning to the tail) and tail (child 2), 2.5 above its root.</summary>
    private static GameObject Hold(GameEngine engine)
    {
        var t = GameObject.CreateTemplate(engine, "classic_hold");
        // Neither of the two tags the spawner looks for, so a hold's due time is reckoned with
        // HoldSpeed.
        t.tag = "XueQing";
        t.AddComponent<Note>();
        var look = t.AddComponent<LaneLook>();
        look.Hold = true;
        var head = GameObject.CreateChild(t, "head");
        // The spawner puts the root at y 0 or −3, so with 2.5 added the head runs at 2.5 or −0.5,
        // the same heights as the tap notes.
        head.transform.localPosition = new Vector3(0, 2.5f, 0);
        head.AddComponent<SpriteRenderer>().sortingOrder = 7;
        var body = GameObject.CreateChild(t, "body");
        // The runner tests for this tag first and returns, so a hold's body passes through her
        // without harm. With another tag she would find the Note on the root and be hurt.
        body.tag = ClassicHitPoint.HoldTag;
        body.transform.localPosition = new Vector3(0, 2.5f, 0);
        var bodyRenderer = body.AddComponent<SpriteRenderer>();
        bodyRenderer.drawMode = SpriteDrawMode.Sliced;
        bodyRenderer.sortingOrder = 4;
        var box = body.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(HoldLength, 0.6f);
        // Colliders are centred on their object, so moving this one by half its length makes it
        // reach from the head at x 0 to the tail at x 4.
        box.offset = new Vector2(HoldLength / 2, 0);
        var tail = GameObject.CreateChild(t, "tail");
        tail.transform.localPosition = new Vector3(HoldLength, 2.5f, 0);
        tail.AddComponent<SpriteRenderer>().sortingOrder = 6;
        return t;
    }

    // ----- Indicators -----

    private static GameObject HitEffect(GameEngine engine)
    {
        var t = GameObject.CreateTemplate(engine, "classic_hit_effect");
        var rig = t.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = "Rigwork/fx_hit_rigwork";
        rig.startingAnimation = "play";
        rig.loop = false;
        rig.sortingOrder = 15;
        // Plays once and is then removed, so effects do not pile up over an endless run.
        t.AddComponent<SelfDestroy>().DestroyTime = 0.3f;
        Vantor.Game.Stage.SoftFlash.Add(t);
        return t;
    }

    // ----- HUD -----

    private sealed record HudObjects(Modal pause, Button pauseButton, Button resume, Button restart, Button retreat);

    private static HudObjects Hud(GameEngine engine, ClassicScoreKeeper keeper)
    {
        var canvasObj = new GameObject(engine, "hud_canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // Sizes and offsets below are in units of a 1280 by 720 screen.
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var root = canvas.gameObject;

        var status = Kit.Panel(root, "status_panel", new Vector2(380, 104)).Anchor(Place.TopLeft, new Vector2(24, -20));
        Kit.Label(status.gameObject, "mode", "@classic.mode", TypeScale.Small, Palette.Magenta, box: new Vector2(200, 20)).Anchor(Place.TopLeft, new Vector2(16, -8));
        Kit.Caption(status.gameObject, "@classic.hp", box: new Vector2(40, 22)).Anchor(Place.TopLeft, new Vector2(16, -34));
        keeper.HealthBar = Bar(status.gameObject, "health_bar", Palette.Pass, new Vector2(56, -38));
        // Starts with the text the keeper will write at full health, so the first update changes
        // nothing on screen.
        keeper.HealthUI = Kit.Label(status.gameObject, "health", MaxHealth + "/" + MaxHealth, TypeScale.Body, Palette.Text, TextAnchor.MiddleRight,
            new Vector2(90, 24)).Anchor(Place.TopRight, new Vector2(-14, -32));
        Kit.Caption(status.gameObject, "@classic.skill", box: new Vector2(50, 22)).Anchor(Place.TopLeft, new Vector2(16, -68));
        // Narrower than the health bar because its caption is wider. Both end at the same place,
        // 56 + 214 and 70 + 200 both being 270, just short of the health number, which begins at
        // 276.
        keeper.SkillBar = Bar(status.gameObject, "skill_bar", Palette.Cyan, new Vector2(70, -72), 200);
        var overclock = Kit.Label(status.gameObject, "overclock", "@classic.overclock", TypeScale.Small, Palette.Perfect, TextAnchor.MiddleRight, new Vector2(100, 22), bold: true)
            .Anchor(Place.TopRight, new Vector2(-14, -68));
        overclock.gameObject.AddComponent<OverclockMark>().Keeper = keeper;

        // The 92 units on the right leave room for the pause button, which takes 24 to 76, and a
        // gap of 16.
        var scorePanel = Kit.Panel(root, "score_panel", new Vector2(220, 56)).Anchor(Place.TopRight, new Vector2(-92, -20));
        Kit.Caption(scorePanel.gameObject, "@classic.score", box: new Vector2(70, 22)).Anchor(Place.Left, new Vector2(14, 0));
        keeper.ScoreUI = Kit.Label(scorePanel.gameObject, "score", "0", TypeScale.Heading, Palette.Text, TextAnchor.MiddleRight, new Vector2(130, 40))
            .Anchor(Place.Right, new Vector2(-14, 0));
        keeper.ComboUI = Kit.Label(root, "combo", "0", TypeScale.Display, Palette.Text, TextAnchor.MiddleCenter, new Vector2(300, 80), bold: true)
            .Anchor(Place.Top, new Vector2(0, -70));
        Kit.Caption(root, "@classic.combo", align: TextAnchor.MiddleCenter, box: new Vector2(120, 22)).Anchor(Place.Top, new Vector2(0, -150));

        var pauseButton = Kit.IconButton(root, "pause_button", "Image/UI/pause", new Vector2(52, 52)).Named("@stage.pause").Anchor(Place.TopRight, new Vector2(-24, -22));
        var modal = Kit.Modal(root, "pause_panel", new Vector2(420, 330), "@classic.paused");
        var column = Kit.Column(modal.Panel.gameObject, "buttons", new Vector2(260, 220), spacing: 16, at: new Vector2(0, -24));
        var resume = Kit.Button(column.gameObject, "resume", "@classic.resume", new Vector2(240, 52));
        var restart = Kit.Button(column.gameObject, "restart", "@classic.restart", new Vector2(240, 52));
        var retreat = Kit.Button(column.gameObject, "retreat", "@classic.retreat", new Vector2(240, 52));
        // The modal is not hidden here; the keeper's Start switches off its Panel when the stage
        // begins.
        keeper.Panel = modal.gameObject;
        // With this set, the end of a run opens the panel over the stage; without it the keeper
        // would load EndScene.
        keeper.Results = ClassicResults.Build(root);
        // The button and the pause key end in the same keeper methods, so clock, music, video and
        // panel change together whichever is used.
        pauseButton.onClick.AddListener(keeper.Pause);
        resume.onClick.AddListener(keeper.Resume);
        restart.onClick.AddListener(keeper.Restart);
        retreat.onClick.AddListener(keeper.Retreat);
        return new HudObjects(modal, pauseButton, resume, restart, retreat);
    }

    /// <summary>
    /// Returns the fill and not the track, as the keeper sets the fill's amount each frame, clamped
    /// to 0 to 1.
    /// </summary>
    private static Image Bar(GameObject parent, string name, Color colour, Vector2 at, float width = 214)
    {
        var track = UIBuilder.CreateImage(parent, name + "_track", Vector2.Zero, new Vector2(width, 12), Palette.Dim(Palette.Violet, 0.9f));
        track.raycastTarget = false;
        track.rectTransform.Anchor(Place.TopLeft, at);
        var fill = UIBuilder.CreateImage(track.gameObject, name, Vector2.Zero, new Vector2(width, 12), colour);
        // The fill takes the size of its track, and the shown part is then cut by fillAmount: at
        // 0.25 the left or right quarter of the width is drawn, without squeezing the picture.
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1;
        fill.raycastTarget = false;
        return fill;
    }
}

/// <summary>Shows the overclock mark while the classic overclock runs.</summary>
public sealed class OverclockMark : Behaviour
{
    public ClassicScoreKeeper? Keeper;

    /// <summary>
    /// Runs after the keeper's Update, so it sees this frame's overclock state.
    /// </summary>
    protected override void LateUpdate()
    {
        // Hidden by a clear colour and not by switching the object off, because this component
        // sits on the same object and would stop running with it. Without a keeper the mark stays
        // clear.
        if (GetComponent<Text>() is { } t) t.color = Keeper is { IsSkill: true } ? Palette.Perfect : Color.clear;
    }
}
