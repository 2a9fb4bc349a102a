using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Results;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Results;

/// <summary>A stage controller with a music source whose pause the test sets.</summary>
public sealed class TestController : Behaviour, IStageController
{
    public bool paused;
    public AudioSource? music;
    public AudioSource? StageMusicSource => music;
    public bool StageMeterRuns => !paused;
}

/// <summary>Moves its object left at a fixed speed, like a note nobody hit.</summary>
public sealed class Drift : Behaviour
{
    public float speed = 12f;

    protected override void Update() => transform.Translate(new Vector3(-speed * Time.deltaTime, 0, 0));
}

/// <summary>
/// A stage scene reduced to the score keeper: "game_manager" with its trigger area behind the hit points and
/// the HUD, the controller "self_build_control" with its music, and the results scene registered.
/// </summary>
public sealed class KeeperStage : IDisposable
{
    public const string Scene = "keeper_test";
    public const float AreaX = -11f;

    public readonly HeadlessHost host;
    public StageScoreKeeperObjects parts = null!;
    public TestController controller = null!;
    public readonly List<string> loaded = new();

    public GameEngine Engine => host.Engine;
    public PlayerPrefs Prefs => host.Engine.PlayerPrefs;
    public RunSettings Settings => RunSettings.Of(host.Engine);
    public ScoreKeeper Keeper => parts.Keeper;

    public KeeperStage(int fps = 60, Action<KeeperStage>? before = null)
    {
        host = new HeadlessHost(fps);
        var e = host.Engine;
        before?.Invoke(this);
        e.SceneManager.sceneLoaded += loaded.Add;
        e.SceneManager.Register(EndScene.Name, en => EndScene.Build(en));
        e.SceneManager.Register(Scene, en =>
        {
            var control = new GameObject(en, "self_build_control");
            controller = control.AddComponent<TestController>();
            controller.music = control.AddComponent<AudioSource>();
            var gm = new GameObject(en, "game_manager");
            gm.transform.position = new Vector3(AreaX, 1f, 0);
            var area = gm.AddComponent<BoxCollider2D>();
            area.isTrigger = true;
            area.size = new Vector2(1, 8);
            parts = ScoreKeeperBuilder.Build(en, gm);
            parts.Keeper.RecorderControlObj = control;
            parts.Keeper.Random = new Random(1);
        });
        host.LoadScene(Scene);
    }

    /// <summary>A note-like object that starts right of the area and drifts into it.</summary>
    public GameObject Passer(string tag, float y = 2.5f)
    {
        var go = new GameObject(Engine, "passer_" + tag) { tag = tag };
        go.transform.position = new Vector3(AreaX + 2f, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.8f, 0.8f);
        go.AddComponent<Drift>();
        return go;
    }

    /// <summary>Ends the stage and runs the frame in which the results scene replaces it.</summary>
    public void End()
    {
        Keeper.ToEndScene();
        host.Step();
    }

    public void Dispose() => host.Dispose();
}
