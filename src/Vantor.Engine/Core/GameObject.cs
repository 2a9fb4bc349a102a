/*
 * Holds a scene node's components and works out whether it is active, from its own switch, its
 * template and destroy flags, and its parent or place among the scene's roots. Creation, SetActive
 * and Copier link or change an object first and then call RefreshActiveState, which caches the
 * result down the subtree and calls each component's activation hooks. Lookups walk the components
 * and the transform tree, leaving out destroyed components.
 */
using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>A node of a scene: a name, a tag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public readonly GameEngine engine;
    public string name;
    public string tag = "Untagged";
    public int layer;
    internal readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    /// <summary>
    /// The cached result of ComputeActive. It does not follow by itself: whatever changes the
    /// parent, the switch or the template flag must call RefreshActiveState afterwards.
    /// </summary>
    internal bool activeInHierarchyFlag;
    /// <summary>Templates never run; a copy of a template starts active.</summary>
    internal bool isTemplate;
    internal bool keepAcrossLoads;
    internal bool pendingDestroy;
    internal bool inRegistry;

    public Transform transform { get; }

    public GameObject(GameEngine engine, string name = "GameObject") : this(engine, name, register: true)
    {
    }

    /// <summary>
    /// With register false the object is in no scene and stays inactive; the caller must link it
    /// and then refresh it.
    /// </summary>
    internal GameObject(GameEngine engine, string name, bool register)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform();
        transform.Bind(this);
        components.Add(transform);
        if (register)
        {
            engine.Scenes.AddRoot(this);
            RefreshActiveState();
        }
    }

    /// <summary>Creates an inactive template tree root: it never runs, and its copies start active.</summary>
    public static GameObject CreateTemplate(GameEngine engine, string name)
    {
        // The flag is set before the object joins the roots, and no refresh follows, so no
        // component of it is activated.
        var go = new GameObject(engine, name, register: false) { isTemplate = true };
        engine.Scenes.AddRoot(go);
        return go;
    }

    /// <summary>Creates a child object under <paramref name="parent"/> keeping local values at zero.</summary>
    public static GameObject CreateChild(GameObject parent, string name)
    {
        // Left unregistered because a child belongs to its parent's list and not to the roots.
        var go = new GameObject(parent.engine, name, register: false);
        parent.transform.AttachChildRaw(go.transform);
        go.RefreshActiveState();
        return go;
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public bool IsTemplate => isTemplate;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActiveState();
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// An object without a parent counts as active only when registered as a root, so a half-built
    /// copy is inactive. Otherwise the parent's cached flag decides, which means parents have to be
    /// refreshed before their children.
    /// </summary>
    internal bool ComputeActive()
    {
        if (!activeSelfFlag || isTemplate || destroyed || pendingDestroy) return false;
        var p = transform.parent;
        return p is null ? inRegistry : p.gameObject.activeInHierarchyFlag;
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the enable/disable lifecycle.</summary>
    internal void RefreshActiveState()
    {
        var now = ComputeActive();
        if (now != activeInHierarchyFlag)
        {
            // Stored before the hooks run, so they and any AddComponent call they make see the new
            // state.
            activeInHierarchyFlag = now;
            if (now)
            {
                // An index loop, since a hook may add components while the list is being walked.
                for (var i = 0; i < components.Count; i++) components[i].OnHierarchyActivated();
            }
            else
            {
                for (var i = 0; i < components.Count; i++) components[i].OnHierarchyDeactivated();
            }
        }
        var kids = transform.children;
        // Children are visited even when this object did not change, so one newly attached below
        // it is brought up to date too.
        for (var i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // A type that is not a component fails at the cast, before anything is attached.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Bind(this);
        components.Add(c);
        // On an inactive object the hook waits for the RefreshActiveState that activates it.
        if (activeInHierarchyFlag) c.OnHierarchyActivated();
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when this returns
        // false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, because none of its children can be active.
        // The object's own components are tried before those of its children, depth first.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is passed down the recursion, so a search over many roots builds a single result,
    /// parents before children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object itself and climbs to the root, regardless of active state.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The component is queued, not removed at once, so GetComponent still returns it until the
    /// engine processes destroys at the end of the frame.
    /// </summary>
    public void RemoveComponent(Component c) => engine.DestroyComponent(c, 0);

    /// <summary>Calls the parameterless operation of that name on every behaviour of this object.</summary>
    public void SendMessage(string operation)
    {
        // Iterates over a copy, as the operation called may add or destroy components; those
        // destroyed on the way are skipped.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) MethodCache.Call(b, operation, engine.Log);
    }

    public override string ToString() => $"{name} ({(destroyed ? "destroyed" : activeInHierarchy ? "active" : "inactive")})";

    public Vector3 position => transform.position;
}
