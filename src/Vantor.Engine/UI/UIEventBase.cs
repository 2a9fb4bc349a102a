using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// Listeners of a widget event. When the widget is copied, a listener bound to a component inside the template
/// (a method of it, or a lambda that captured it) is re-bound to the matching component of the copy.
/// </summary>
public abstract class UIEventBase : ICopyRemappable
{
    private protected readonly List<Delegate> listeners = new();

    public int listenerCount => listeners.Count;

    public void RemoveAllListeners() => listeners.Clear();

    private protected Delegate[] Snapshot() => listeners.Count == 0 ? Array.Empty<Delegate>() : listeners.ToArray();

    private protected abstract UIEventBase CreateEmpty();

    public object CopyRemapped(CopyRemapper map)
    {
        var copy = CreateEmpty();
        foreach (var d in listeners) copy.listeners.Add(ListenerRemap.Remap(d, map));
        return copy;
    }
}
