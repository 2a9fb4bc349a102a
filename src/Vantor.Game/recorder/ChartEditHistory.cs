namespace Vantor.Game.Recorder;

/// <summary>
/// Undo and redo of the recorder's edits. Each edit is kept as the pair of steps that take it back and do it again;
/// a new edit after an undo drops what could have been redone, as editors do.
/// </summary>
public sealed class ChartEditHistory
{
    /// <summary>Edits kept; the oldest go first (a long recording is thousands of presses).</summary>
    public const int Limit = 10000;

    private readonly LinkedList<Edit> done = new();
    private readonly Stack<Edit> undone = new();

    private sealed record Edit(string what, Action undo, Action redo);

    public int UndoCount => done.Count;

    /// <summary>Counts every edit, undo and redo: a chart is as it was saved while this stands where it stood then.</summary>
    public int Version { get; private set; }
    public int RedoCount => undone.Count;

    /// <summary>What the next undo takes back, or null.</summary>
    public string? NextUndo => done.Last?.Value.what;

    /// <summary>What the next redo does again, or null.</summary>
    public string? NextRedo => undone.Count > 0 ? undone.Peek().what : null;

    /// <summary>Keeps an edit that has just been made.</summary>
    public void Done(string what, Action undo, Action redo)
    {
        Version++;
        done.AddLast(new Edit(what, undo, redo));
        if (done.Count > Limit) done.RemoveFirst();
        undone.Clear();
    }

    /// <summary>Takes the last edit back; what it was, or null when there is none.</summary>
    public string? Undo()
    {
        if (done.Last is not { } last) return null;
        done.RemoveLast();
        Version++;
        last.Value.undo();
        undone.Push(last.Value);
        return last.Value.what;
    }

    /// <summary>Makes the last undone edit again; what it was, or null when there is none.</summary>
    public string? Redo()
    {
        if (undone.Count == 0) return null;
        var e = undone.Pop();
        Version++;
        e.redo();
        done.AddLast(e);
        return e.what;
    }

    public void Clear()
    {
        Version++;
        done.Clear();
        undone.Clear();
    }
}
