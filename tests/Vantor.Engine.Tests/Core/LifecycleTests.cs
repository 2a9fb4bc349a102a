using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public List<string> log = new();
    public string label = "";
    public Action<Recorder>? onUpdate;

    private void Add(string what) => log.Add(label + what);
    protected override void Awake() => Add("awake");
    protected override void OnEnable() => Add("enable");
    protected override void Start() => Add("start");
    protected override void Update() { Add("update"); onUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Add("fixed");
    protected override void LateUpdate() => Add("late");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroy() => Add("destroy");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "pause" : "resume");
}

public class LifecycleTests
{
    [Fact]
    public void FirstFramesRunInTheDocumentedOrder()
    {
        using var host = new HeadlessHost(fps: 50);
        var go = new GameObject(host.Engine, "a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.log);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, r.log);
        r.log.Clear();
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Engine.Destroy(go);
        Assert.Equal(new[] { "disable", "enable" }, r.log);
        host.Step();
        Assert.Equal(new[] { "disable", "enable", "fixed", "update", "late", "disable", "destroy" }, r.log);
        Assert.True(go == null);
    }

    [Fact]
    public void InactiveObjectsWakeWhenFirstActivated()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Engine, "p");
        parent.SetActive(false);
        var child = GameObject.CreateChild(parent, "c");
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, r.log);
    }

    [Fact]
    public void ObjectsMadeOrDestroyedDuringAPassTakeEffectAfterIt()
    {
        using var host = new HeadlessHost();
        var spawned = new List<Recorder>();
        var a = new GameObject(host.Engine, "a").AddComponent<Recorder>();
        var b = new GameObject(host.Engine, "b").AddComponent<Recorder>();
        a.onUpdate = self =>
        {
            if (spawned.Count > 0) return;
            var n = new GameObject(self.engine, "n").AddComponent<Recorder>();
            spawned.Add(n);
            self.Destroy(b.gameObject);
        };
        host.Step();
        // b still ran its update this frame (destruction waits for the end of the frame); n waits for the next.
        Assert.Contains("update", b.log);
        Assert.DoesNotContain("update", spawned[0].log);
        Assert.True(b == null);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, spawned[0].log);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdatesAndApplicationPauseReachesEveryone()
    {
        using var host = new HeadlessHost();
        var r = new GameObject(host.Engine, "a").AddComponent<Recorder>();
        host.Step();
        r.enabled = false;
        r.log.Clear();
        host.Step();
        host.Engine.SetApplicationPaused(true);
        host.Engine.SetApplicationPaused(false);
        Assert.Equal(new[] { "pause", "resume" }, r.log);
    }

    [Fact]
    public void FindByNameTagAndTypeSeesOnlyActiveLiveObjects()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var a = new GameObject(e, "game_manager") { tag = "Boss" };
        var child = GameObject.CreateChild(a, "TopPoint");
        child.tag = "SkillBall";
        var other = new GameObject(e, "x") { tag = "SkillBall" };
        other.AddComponent<Recorder>();
        Assert.Same(child, e.Find("TopPoint"));
        Assert.Same(child, e.Find("game_manager/TopPoint"));
        Assert.Equal(2, e.FindGameObjectsWithTag("SkillBall").Length);
        other.SetActive(false);
        Assert.Single(e.FindGameObjectsWithTag("SkillBall"));
        Assert.Null(e.FindObjectOfType<Recorder>());
        e.Destroy(a);
        Assert.Null(e.FindWithTag("Boss"));
    }

    [Fact]
    public void SceneLoadsReplaceObjectsButKeepPersistentOnes()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        GameObject? kept = null;
        e.SceneManager.Register("One", en =>
        {
            new GameObject(en, "one");
            kept ??= new GameObject(en, "Audio");
            en.DontDestroyOnLoad(kept);
        });
        e.SceneManager.Register("Two", en => new GameObject(en, "two"));
        host.LoadScene("One");
        e.SceneManager.LoadScene("Two");
        Assert.NotNull(e.Find("one"));
        host.Step();
        Assert.Null(e.Find("one"));
        Assert.NotNull(e.Find("two"));
        Assert.NotNull(e.Find("Audio"));
        e.SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Two", e.SceneManager.activeSceneName);
        Assert.True(e.Log.Contains("\"Nowhere\" does not exist"));
    }

    [Fact]
    public void BackgroundLoadHoldsActivationAndReportsProgress()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.SceneManager.Register("Next", en => new GameObject(en, "next"));
        var op = e.SceneManager.LoadSceneAsync("Next")!;
        op.allowSceneActivation = false;
        host.Step(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Null(e.Find("next"));
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(e.Find("next"));
    }
}
