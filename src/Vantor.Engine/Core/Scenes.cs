/*
 * Holds the ordered list of parentless objects in the running scene, and swaps one scene for
 * another. SceneGraph searches that list depth first, and Transform.SetParent reports to it when
 * an object gains or loses a parent. SceneManager maps names to build delegates; LoadScene and
 * LoadSceneAsync only record a request, and ApplyPending carries it out later through
 * LoadSceneNow. The SceneLoadOperation handed to the caller is the object ApplyPending updates, so
 * its progress can be polled.
 */
namespace Vantor.Engine;

/// <summary>The root objects of the running scene and the lookups over them.</summary>
internal sealed class SceneGraph
{
    private readonly GameEngine engine;
    private readonly List<GameObject> roots = new();

    public SceneGraph(GameEngine engine) => this.engine = engine;

    public IReadOnlyList<GameObject> Roots => roots;

    public void AddRoot(GameObject go)
    {
        roots.Add(go);
        go.inRegistry = true;
    }

    public void RemoveRoot(GameObject go) => roots.Remove(go);

    public int RootIndex(GameObject go) => roots.IndexOf(go);

    public void SetRootIndex(GameObject go, int index)
    {
        // Removing first shortens the list before the clamp: with roots A, B, C, moving A to
        // int.MaxValue clamps to 2 and puts it last.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        // A move from one parent to another has both flags false and leaves the list alone. A new
        // root goes to the end.
        if (wasRoot && !isRoot) roots.Remove(go);
        else if (!wasRoot && isRoot) AddRoot(go);
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/UI/Panel/Title" is trimmed, then split into the root name UI and the rest,
            // Panel/Title, for Transform.Find. If the rest is not found under one root, the next
            // root of the same name is tried.
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in roots)
            {
                if (r.name != first || !r.activeInHierarchy) continue;
                if (slash < 0) return r;
                var t = r.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // An inactive object ends the search of its whole branch. Otherwise an object is tested
        // before its children, so the first match in sibling order wins.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        var kids = go.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i].gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTagIn(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        // An object waiting to be destroyed is passed over, but its children are still searched.
        if (go.tag == tag && !go.pendingDestroy) return go;
        var kids = go.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindTagIn(kids[i].gameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.tag == tag && !go.pendingDestroy) into.Add(go);
        foreach (var k in go.transform.children) CollectTag(k.gameObject, tag, into);
    }
}

/// <summary>A background scene load: its progress, whether it may switch yet, and when it is done.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal readonly string sceneName;
    internal float progressValue;
    internal bool done;

    internal SceneLoadOperation(string name) => sceneName = name;

    /// <summary>When false the load stops at 0.9 and waits; the switch happens once this turns true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public float progress => progressValue;
    public bool isDone => done;
    public string SceneName => sceneName;
}

/// <summary>Scenes are built by code registered under their names; a load replaces the scene at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoadOperation? background;
    private int backgroundFrames;

    /// <summary>Frames a background load takes to reach 0.9, so loading panels have something to show.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public string activeSceneName { get; private set; } = "";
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
        // One background load is tracked at a time: a new call replaces the operation and restarts
        // the frame count.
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
        engine.ClearScene();
        // Set before the build runs, so build code that reads activeSceneName sees the new name.
        activeSceneName = name;
        history.Add(name);
        engine.Log.Info($"scene \"{name}\" loaded");
        try
        {
            build(engine);
        }
        catch (Exception e)
        {
            // If ReportException returns, whatever was built so far stays, and sceneLoaded still
            // fires.
            engine.ReportException(null, $"building scene \"{name}\"", e);
        }
        sceneLoaded?.Invoke(name);
    }

    internal void ApplyPending()
    {
        if (background is not null)
        {
            backgroundFrames++;
            // With BackgroundLoadFrames at 3 the first call gives about 0.3 and the second about
            // 0.6; Min then holds the value at 0.9 while activation is refused. Max keeps a
            // setting of 0 from dividing by zero.
            background.progressValue = Math.Min(0.9f, 0.9f * backgroundFrames / Math.Max(1, BackgroundLoadFrames));
            if (background.progressValue >= 0.9f && background.allowSceneActivation)
            {
                var op = background;
                // Both requests are cleared before the build, so a LoadScene call made by the
                // build code or a sceneLoaded handler survives until the next ApplyPending. A
                // LoadScene recorded earlier is dropped in favour of the background load.
                background = null;
                pending = null;
                LoadSceneNow(op.sceneName);
                // Set after the build, so code that waits on isDone finds the new scene in place.
                op.progressValue = 1f;
                op.done = true;
                return;
            }
        }
        if (pending is not null)
        {
            var name = pending;
            pending = null;
            // A direct load also cancels a background one that has not switched yet.
            background = null;
            LoadSceneNow(name);
        }
    }
}
