/*
 * Keeps the parentless objects of the scene in an ordered list and answers name and tag lookups by
 * walking down from them through the transforms' children. Transform reports each change of parent
 * through OnParentChanged, which keeps the list in step with the hierarchy. The walks are depth
 * first and skip an inactive object with everything below it, so the order of roots and siblings
 * decides which of several matches is returned.
 */
namespace Vantor.Engine.Core;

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
        // Removing first makes the index refer to the list without this object: with three roots,
        // int.MaxValue clamps to 2 and appends.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        // A move from one parent to another matches neither branch and leaves the list alone.
        if (wasRoot && !isRoot) roots.Remove(go);
        else if (!wasRoot && isRoot) AddRoot(go);
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // The first name of a path is matched against roots only: "/Menu/Play" looks for a
            // root "Menu", then for "Play" under it. If that fails, later roots of the same name
            // are tried.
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
        // An object awaiting destruction is passed over, but its children are still searched.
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
