/*
 * Runs routines, which are iterators that yield what they wait for, and delayed calls made by
 * operation name. Start runs a body at once through Advance, which stops at a wait and puts the
 * routine in one of three lists: frame, fixed step or end of frame. The Resume method for that
 * list tests the wait with Ready and hands the routine back to Advance. Delayed calls are kept
 * apart in invokes, and FireInvokes runs the due ones through MethodCache. Stopping and cancelling
 * only set a flag; a later pass drops the entry.
 */
using System.Collections;

namespace Vantor.Engine.Core;

/// <summary>Something a routine can wait for: a scene load, a web request, a transfer.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
    float progress { get; }
}

public abstract class YieldInstruction { }

/// <summary>Waits seconds on the game clock (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Only the length is kept here. The deadline goes into the routine when it yields, so one
    /// instance can be yielded again and again.
    /// </summary>
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// Can be shared because it has no state: Advance looks only at its type.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

internal enum WaitPhase { Frame, EndOfFrame, Fixed }

/// <summary>Resumes routines and fires delayed calls at their fixed points of the frame.</summary>
internal sealed class Scheduler
{
    private readonly GameEngine engine;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> fixedWaiters = new();
    /// <summary>
    /// The routines of the pass under way, copied out so that their list can take new waits
    /// meanwhile.
    /// </summary>
    private readonly List<Routine> swap = new();
    private readonly List<DelayedCall> invokes = new();
    private readonly List<DelayedCall> dueCalls = new();

    private sealed class DelayedCall
    {
        public Behaviour target = null!;
        public string operation = "";
        public double due;
        public float repeat;
        public bool cancelled;
    }

    // Waits are given in float seconds; a wait of 0.3 s must end on the frame whose clock reads 0.3.
    internal const double TimeEpsilon = 1e-6;

    public Scheduler(GameEngine engine) => this.engine = engine;

    public int RoutineCount => routines.Count + endOfFrame.Count + fixedWaiters.Count;

    /// <summary>
    /// Returns null when the owner is destroyed or inactive. The routine returned may be finished
    /// already, if its body never waited.
    /// </summary>
    public Routine? Start(Behaviour owner, IEnumerator body)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Warn($"routine on {owner.gameObject.name} not started: the object is inactive");
            return null;
        }
        var r = new Routine(owner, body);
        // A routine runs at once up to its first wait, as callers expect.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        // The flag alone is enough, so a routine can stop itself while its body runs: if it still
        // yields a wait, the next pass over that list drops it.
        r.finished = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var list in new[] { routines, endOfFrame, fixedWaiters })
            foreach (var r in list)
                if (ReferenceEquals(r.owner, owner)) r.finished = true;
    }

    public void Invoke(Behaviour target, string operation, float seconds, float repeat)
    {
        // A negative delay counts as zero. Nothing fires from here: even a zero delay waits for
        // FireInvokes. A repeat of zero or less means the call fires once.
        invokes.Add(new DelayedCall { target = target, operation = operation, due = engine.Time.timeAsDouble + Math.Max(0, seconds), repeat = repeat });
    }

    public void CancelInvokes(Behaviour target, string? operation)
    {
        // Marks rather than removes, because an operation may cancel calls while FireInvokes is
        // working through them. A null operation matches every call of the target.
        foreach (var c in invokes)
            if (ReferenceEquals(c.target, target) && (operation is null || c.operation == operation)) c.cancelled = true;
    }

    public bool IsInvoking(Behaviour target, string? operation)
    {
        foreach (var c in invokes)
            if (!c.cancelled && ReferenceEquals(c.target, target) && (operation is null || c.operation == operation)) return true;
        return false;
    }

    /// <summary>Phase 4: routines waiting for a frame, a time, a condition or an operation.</summary>
    public void ResumeFrame() => ResumeList(routines);

    public void ResumeFixed() => ResumeList(fixedWaiters);

    public void ResumeEndOfFrame() => ResumeList(endOfFrame);

    private void ResumeList(List<Routine> list)
    {
        if (list.Count == 0) return;
        swap.Clear();
        // Advance adds to these lists, so looping over the list itself would fail. A routine that
        // waits for the same point again lands in the emptied list and goes on at the next pass,
        // not in this one.
        swap.AddRange(list);
        list.Clear();
        foreach (var r in swap)
        {
            if (r.finished) continue;
            // A routine that yielded in frame 10 resumes in frame 11 at the earliest, even if its
            // wait is already over; otherwise one started earlier in the frame would step twice in
            // it. Fixed and end-of-frame waits skip this test, so several fixed steps in one frame
            // can each resume a routine.
            if (list == routines && r.yieldFrame >= engine.Time.frameCount || !Ready(r))
            {
                list.Add(r);
                continue;
            }
            Advance(r);
        }
        swap.Clear();
    }

    private bool Ready(Routine r)
    {
        switch (r.waitingFor)
        {
            case null: return true;
            // The float 0.3 widens to about 0.300000012, so a wait begun at 0 would miss a clock
            // reading of 0.3 without the epsilon.
            case WaitForSeconds: return engine.Time.timeAsDouble + TimeEpsilon >= r.waitUntil;
            case WaitForSecondsRealtime: return engine.Time.unscaledTimeAsDouble + TimeEpsilon >= r.waitUntil;
            case WaitUntil u: return Check(r, u.condition, true);
            case WaitWhile w: return Check(r, w.condition, false);
            // A Routine is such an operation too, so one routine can wait for another; a stopped
            // one counts as done.
            case IAsyncOperation op: return op.isDone;
            default: return true;
        }
    }

    private bool Check(Routine r, Func<bool> cond, bool wanted)
    {
        try
        {
            return cond() == wanted;
        }
        catch (Exception e)
        {
            // A condition that throws ends its routine. The false sends it back to the list once
            // more, and the next pass drops it.
            r.finished = true;
            engine.ReportException(r.owner, "routine condition", e);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.finished)
        {
            // Tested before each step, so a routine that comes up while its owner is inactive ends
            // for good instead of pausing.
            if (r.owner.destroyed || !r.owner.gameObject.activeInHierarchyFlag)
            {
                r.finished = true;
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.finished = true;
                engine.ReportException(r.owner, "routine", e);
                return;
            }
            if (!moved)
            {
                // The enumerator that yielded the finished one continues at once, in the same
                // frame. The routine ends when none is left.
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.finished = true;
                    return;
                }
                continue;
            }
            var y = top.Current;
            r.yieldFrame = engine.Time.frameCount;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested body starts at once, so nesting by itself costs no frame.
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    r.waitingFor = s;
                    r.waitUntil = engine.Time.timeAsDouble + s.seconds;
                    // With nothing to wait for, only the frame rule in ResumeList holds it back,
                    // so it goes on in the next frame.
                    if (s.seconds <= 0) r.waitingFor = null;
                    routines.Add(r);
                    return;
                case WaitForSecondsRealtime s:
                    r.waitingFor = s;
                    r.waitUntil = engine.Time.unscaledTimeAsDouble + s.seconds;
                    routines.Add(r);
                    return;
                case WaitForEndOfFrame:
                    r.waitingFor = null;
                    endOfFrame.Add(r);
                    return;
                case WaitForFixedUpdate:
                    r.waitingFor = null;
                    fixedWaiters.Add(r);
                    return;
                default:
                    // Takes null, conditions, operations and values of unknown type. Ready lets
                    // null and unknown values through, so they wait one frame.
                    r.waitingFor = y;
                    routines.Add(r);
                    return;
            }
        }
    }

    /// <summary>Phase 4: delayed calls whose time on the game clock has come.</summary>
    public void FireInvokes()
    {
        if (invokes.Count == 0) return;
        var now = engine.Time.timeAsDouble;
        dueCalls.Clear();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = invokes.Count - 1; i >= 0; i--)
        {
            var c = invokes[i];
            if (c.cancelled || c.target.destroyed) { invokes.RemoveAt(i); continue; }
            if (c.due <= now + TimeEpsilon) dueCalls.Add(c);
        }
        // The backward scan collected the calls in reverse; sorting makes the earliest due fire
        // first.
        dueCalls.Sort((a, b) => a.due.CompareTo(b.due));
        foreach (var c in dueCalls)
        {
            // An operation fired earlier in this loop may have cancelled this call or destroyed
            // its target.
            if (c.cancelled || c.target.destroyed) continue;
            // Steps from the due time, not from now, so late frames cause no drift. With due 1.0,
            // repeat 0.5 and the clock at 2.2, it fires once and becomes due at 1.5, then catches
            // up one call per pass. A single call is cancelled before it runs, so its operation
            // sees it as no longer pending and can schedule itself again.
            if (c.repeat > 0) c.due += c.repeat;
            else c.cancelled = true;
            if (!MethodCache.Call(c.target, c.operation, engine.Log))
                engine.Log.Warn($"delayed call: {c.target.GetType().Name} has no operation {c.operation}");
        }
        // Removal waits until the loop is over, since operations can add to or search invokes
        // while it runs.
        invokes.RemoveAll(c => c.cancelled);
        dueCalls.Clear();
    }
}
