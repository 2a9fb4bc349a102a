/*
 * Holds the state of one routine between resumes; Scheduler writes it, and other routines can wait
 * on it as an operation.
 */
using System.Collections;

namespace Vantor.Engine.Core;

/// <summary>A running routine, owned by the behaviour that started it.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The top enumerator runs; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingFor;
    internal double waitUntil;
    internal int yieldFrame;
    internal bool finished;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool isDone => finished;
    public float progress => finished ? 1 : 0;
}
