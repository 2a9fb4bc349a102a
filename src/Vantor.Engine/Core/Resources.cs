namespace Vantor.Engine.Core;

/// <summary>
/// Resources by path without extension ("Image/Bg0", "Audio/Sablet"), from the read-only assets folder
/// or from templates registered in code. Loads are cached, misses too: a missing resource logs once and reads as null.
/// Each scene load marks what the new scene asks for; what it did not ask for is then held only weakly (a template
/// is destroyed), so a stage's songs, charts and rigs go with the stage unless something still holds them. Anything
/// still alive is handed back as the same object; anything collected is read again on its next load.
/// </summary>
public sealed class Resources
{
    private readonly GameEngine engine;
    private readonly Dictionary<Type, List<Loader>> loaders = new();
    private readonly Dictionary<(Type, string), Entry> cache = new();
    private int generation;

    /// <summary>A cached load: held strongly while a live scene uses it, weakly after; <see cref="Used"/> is the scene load that last asked.</summary>
    private sealed class Entry(object? value, int used)
    {
        public object? Strong = value;
        public WeakReference? Weak;
        public int Used = used;

        public bool Missing => Strong is null && Weak is null;

        /// <summary>The value if it is still alive and not destroyed; false when it must be loaded again.</summary>
        public bool TryGet(out object? value)
        {
            value = Strong ?? Weak?.Target;
            if (value is null) return Missing;
            if (value is EngineObject { destroyed: true }) return false;
            Strong = value;
            Weak = null;
            return true;
        }
    }
    private readonly Dictionary<string, Func<GameEngine, GameObject>> templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);

    private sealed record Loader(string[]? Extensions, Func<string, object?> Load, bool AnyThread = false);

    /// <summary>Loads started on a worker by <see cref="LoadAhead{T}"/>, taken by the next <see cref="Load"/> of the same path.</summary>
    private readonly Dictionary<(Type, string), Task<object?>> ahead = new();

    internal Resources(GameEngine engine) => this.engine = engine;

    /// <summary>Loads files with one of <paramref name="extensions"/> (".png") found under the assets folder. A loader that returns null for a file it found logs why itself.</summary>
    public void RegisterLoader<T>(string[] extensions, Func<string, T?> loadFile) where T : class =>
        Add(typeof(T), new Loader(extensions, p => loadFile(p)));

    /// <summary>
    /// Like the loader above, for a loader that may run on any thread (it reads the file it is given and nothing
    /// else of the engine), so <see cref="LoadAhead{T}"/> can run it on a worker.
    /// </summary>
    public void RegisterLoader<T>(string[] extensions, Func<string, T?> loadFile, bool anyThread) where T : class =>
        Add(typeof(T), new Loader(extensions, p => loadFile(p), anyThread));

    /// <summary>Loads by resource path however it likes (compound formats, generated content).</summary>
    public void RegisterLoader<T>(Func<string, T?> loadByPath) where T : class =>
        Add(typeof(T), new Loader(null, p => loadByPath(p)));

    private void Add(Type t, Loader l)
    {
        if (!loaders.TryGetValue(t, out var list)) loaders[t] = list = new List<Loader>();
        list.Add(l);
        // What was missing may load now.
        foreach (var k in cache.Where(c => c.Value.Missing).Select(c => c.Key).ToList()) cache.Remove(k);
    }

    /// <summary>A template built in code, loaded as an inactive tree that outlives scene changes.</summary>
    public void RegisterTemplate(string path, Func<GameEngine, GameObject> build)
    {
        templateBuilders[path] = build;
        cache.Remove((typeof(GameObject), path));
    }

    /// <summary>An object made in code that loads under a path (tests, generated charts).</summary>
    public void Register(string path, object value)
    {
        registered[path] = value;
        var stale = cache.Keys.Where(k => k.Item2 == path).ToList();
        foreach (var k in stale) cache.Remove(k);
    }

    public string? FindFile(string path, params string[] extensions)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var basePath = Path.Combine(engine.Application.assetsPath, path.Replace('\\', '/'));
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return File.Exists(basePath) && extensions.Length == 0 ? basePath : null;
    }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        var key = (type, path);
        if (cache.TryGetValue(key, out var hit))
        {
            hit.Used = generation;
            if (hit.TryGet(out var v)) return v;
        }
        object? value;
        bool fileFailed;
        if (ahead.Remove(key, out var started))
        {
            // Waits for the rest of a load started ahead (none, when it was started early enough).
            value = TakeAhead(started, path);
            fileFailed = value is null;
        }
        else value = LoadUncached(type, path, out fileFailed);
        // A miss is remembered too: screens ask every frame, and the assets folder does not change under them.
        cache[key] = new Entry(value, generation);
        // A file that was found but failed has logged its own reason already.
        if (value is null && !fileFailed) engine.Log.Warn($"resource \"{path}\" ({type.Name}) not found");
        return value;
    }

    /// <summary>
    /// Starts loading <paramref name="path"/> on a worker when the loader that would read it may run there (a song
    /// being decoded while a loading panel shows); the next <see cref="Load"/> takes the result. Otherwise, or when
    /// it is held already, nothing happens and the load stays where it is.
    /// </summary>
    public void LoadAhead<T>(string path) where T : class
    {
        var key = (typeof(T), path);
        if (ahead.ContainsKey(key) || cache.TryGetValue(key, out var hit) && hit.TryGet(out _)) return;
        if (registered.ContainsKey(path)) return;
        if (AheadLoader(typeof(T), path) is not { } run) return;
        ahead[key] = Task.Run(run);
    }

    /// <summary>The load of the loader <see cref="LoadUncached"/> would use first, if it may run on a worker.</summary>
    private Func<object?>? AheadLoader(Type type, string path)
    {
        if (type == typeof(GameObject)) return null;
        foreach (var (t, list) in loaders)
        {
            if (!type.IsAssignableFrom(t)) continue;
            foreach (var l in list)
            {
                if (l.Extensions is null) return null;
                var file = FindFile(path, l.Extensions);
                if (file is null) continue;
                if (!l.AnyThread) return null;
                return () => l.Load(file);
            }
        }
        return null;
    }

    private object? TakeAhead(Task<object?> started, string path)
    {
        try
        {
            return started.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            engine.Log.Error($"resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A scene load begins: from now on what is asked for belongs to the new scene.</summary>
    internal void BeginScene() => generation++;

    /// <summary>Lets go of what no load since the current scene began asked for.</summary>
    internal void ReleaseUnused()
    {
        List<((Type, string) key, GameObject go)>? templates = null;
        foreach (var (key, e) in cache)
        {
            if (e.Used == generation || e.Strong is null) continue;
            if (e.Strong is GameObject { isTemplate: true } go)
            {
                // A template is a root of its own: held by the scene graph, so it goes only when destroyed.
                (templates ??= new()).Add((key, go));
                continue;
            }
            e.Weak = new WeakReference(e.Strong);
            e.Strong = null;
        }
        if (templates is null) return;
        foreach (var (key, go) in templates)
        {
            cache.Remove(key);
            engine.DestroyImmediate(go);
        }
    }

    /// <summary>Values the cache holds strongly (for tests and the memory benchmark).</summary>
    public int HeldCount => cache.Values.Count(e => e.Strong is not null);

    private object? LoadUncached(Type type, string path, out bool fileFailed)
    {
        fileFailed = false;
        if (registered.TryGetValue(path, out var reg) && type.IsInstanceOfType(reg)) return reg;
        if (type == typeof(GameObject) && templateBuilders.TryGetValue(path, out var build))
        {
            var go = build(engine);
            go.isTemplate = true;
            go.keepAcrossLoads = true;
            go.RefreshActiveState();
            return go;
        }
        foreach (var (t, list) in loaders)
        {
            if (!type.IsAssignableFrom(t)) continue;
            foreach (var l in list)
            {
                try
                {
                    if (l.Extensions is null)
                    {
                        var v = l.Load(path);
                        if (v is not null) return v;
                        continue;
                    }
                    var file = FindFile(path, l.Extensions);
                    if (file is null) continue;
                    var loaded = l.Load(file);
                    if (loaded is not null) return loaded;
                    fileFailed = true;
                }
                catch (Exception e)
                {
                    engine.Log.Error($"resource \"{path}\" could not be read: {e.Message}");
                    fileFailed = true;
                }
            }
        }
        return null;
    }

    public void ClearCache() => cache.Clear();
}
