/*
 * Gives widget events typed listeners, with or without a value, over the shared list in
 * UIEventBase, whose snapshot lets a listener add or remove others while Invoke runs.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vantor.Engine.UI;

public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method, so of several equal entries the newest goes; an
        // unknown listener changes nothing.
        var i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    /// <summary>Calls every listener in the order they were added (a listener removed meanwhile still runs this time).</summary>
    public void Invoke()
    {
        foreach (var d in Snapshot()) ((Action)d)();
    }

    /// <summary>
    /// CopyRemapped fills this instance, so it must have the same listener type.
    /// </summary>
    private protected override UIEventBase CreateEmpty() => new UIEvent();
}

public sealed class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void Invoke(T value)
    {
        foreach (var d in Snapshot()) ((Action<T>)d)(value);
    }

    private protected override UIEventBase CreateEmpty() => new UIEvent<T>();
}
