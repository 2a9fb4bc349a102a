namespace Vantor.Engine.Animation;

/// <summary>
/// The components a frame system drives. Components may come and go while the list is being walked
/// (an animation event destroys an object, say): removals leave a hole that is swept after the walk.
/// </summary>
internal sealed class FrameList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);
    private int walking;
    private bool holes;

    public int Count => members.Count;

    public void Add(T item)
    {
        if (members.Add(item)) items.Add(item);
    }

    public void Remove(T item)
    {
        if (!members.Remove(item)) return;
        var i = items.IndexOf(item);
        if (walking > 0)
        {
            items[i] = null;
            holes = true;
        }
        else items.RemoveAt(i);
    }

    public void ForEach(Action<T> action) => ForEach(action, static (x, a) => a(x));

    /// <summary>As <see cref="ForEach(Action{T})"/>, with what the action needs passed in, so a static lambda serves every frame without allocating.</summary>
    public void ForEach<TState>(TState state, Action<T, TState> action)
    {
        walking++;
        try
        {
            for (var i = 0; i < items.Count; i++)
                if (items[i] is { } x) action(x, state);
        }
        finally
        {
            walking--;
            if (walking == 0 && holes)
            {
                items.RemoveAll(static x => x is null);
                holes = false;
            }
        }
    }
}
