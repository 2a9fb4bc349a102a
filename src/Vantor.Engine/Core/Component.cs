/*
 * Ties a component to the game object that owns it and forwards its lookups, name and tag there.
 * GameObject.AttachComponent or Copier calls Bind first; after that the owning object calls the
 * activation and deactivation hooks and the engine calls the destruction hook. Those hooks do
 * nothing unless a subclass overrides them.
 */
namespace Vantor.Engine.Core;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Bind runs, so a subclass constructor that reads gameObject, transform or engine
    /// throws.
    /// </summary>
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public GameEngine engine => gameObject.engine;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Bind(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called on a copy after its references were remapped, before it wakes.</summary>
    protected internal virtual void OnCopied() { }

    internal virtual void OnHierarchyActivated() { }
    internal virtual void OnHierarchyDeactivated() { }
    internal virtual void OnDestroyedInternal() { }
    internal virtual void ResetForCopy() { }

    /// <summary>
    /// MemberwiseClone copies the owner and every reference as they stand, so the result still
    /// points into the template until Copier binds it and runs its plan. The fresh id matters
    /// because GetHashCode returns it.
    /// </summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.instanceId = NextId();
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {(owner is null ? "nothing" : owner.name)}";
}
