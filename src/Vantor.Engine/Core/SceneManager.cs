namespace Vantor.Engine.Core;

/// <summary>Scenes are built by code registered under their names; a load replaces the scene at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoadOperation? background;
    private int backgroundFrames;
    private bool releaseDue;

    /// <summary>Frames a background load takes to reach 0.9, so loading panels have something to show.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public string activeSceneName { get; private set; } = "";

    /// <summary>How long the last scene's builder took (on the frame thread).</summary>
    public double LastBuildMilliseconds { get; private set; }
    public event Action<string>? sceneLoaded;
    public IReadOnlyList<string> LoadedHistory => history;
    private readonly List<string> history = new();

    internal SceneManager(GameEngine engine) => this.engine = engine;

    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Warn($"scene \"{name}\" does not exist; staying in \"{activeSceneName}\"");
            return;
        }
        pending = name;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Warn($"scene \"{name}\" does not exist; staying in \"{activeSceneName}\"");
            return null;
        }
        background = new SceneLoadOperation(name);
        backgroundFrames = 0;
        return background;
    }

    /// <summary>Builds a scene at once, replacing the current one (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            engine.Log.Warn($"scene \"{name}\" does not exist; staying in \"{activeSceneName}\"");
            return;
        }
        engine.Resources.BeginScene();
        engine.ClearScene();
        activeSceneName = name;
        history.Add(name);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            build(engine);
        }
        catch (Exception e)
        {
            engine.ReportException(null, $"building scene \"{name}\"", e);
        }
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        engine.Log.Info(FormattableString.Invariant($"scene \"{name}\" loaded (built in {LastBuildMilliseconds:0} ms)"));
        sceneLoaded?.Invoke(name);
        releaseDue = true;
    }

    internal void ApplyPending()
    {
        // After the new scene's first frame, so what its components load as they start counts as used.
        if (releaseDue && pending is null)
        {
            releaseDue = false;
            engine.Resources.ReleaseUnused();
        }
        if (background is not null)
        {
            backgroundFrames++;
            background.progressValue = Math.Min(0.9f, 0.9f * backgroundFrames / Math.Max(1, BackgroundLoadFrames));
            if (background.progressValue >= 0.9f && background.allowSceneActivation)
            {
                var op = background;
                background = null;
                pending = null;
                LoadSceneNow(op.sceneName);
                op.progressValue = 1f;
                op.done = true;
                return;
            }
        }
        if (pending is not null)
        {
            var name = pending;
            pending = null;
            background = null;
            LoadSceneNow(name);
        }
    }
}
