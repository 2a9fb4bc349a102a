using Vantor.Engine.Core;

namespace Vantor.Engine.Net;

/// <summary>Network work that ends with its owner: a web request or an FTP transfer.</summary>
public interface IOwnedOperation : IAsyncOperation
{
    void Abort();
}

public static class OwnedOperationExtensions
{
    /// <summary>Ties the operation to a behaviour: it is aborted when that behaviour is destroyed.</summary>
    public static T OwnedBy<T>(this T operation, Behaviour owner) where T : IOwnedOperation
    {
        NetOperations.Own(owner, operation);
        return operation;
    }
}

/// <summary>
/// Per engine: aborts each running request or transfer whose owning behaviour has been destroyed
/// (checked at the start of every frame), and everything still running when the engine is disposed.
/// </summary>
internal sealed class NetOperations : IFrameSystem, IDisposable
{
    readonly List<(Behaviour owner, IOwnedOperation op)> _running = [];

    public int Order => -1000;

    /// <summary>True while some owned request or transfer has not finished.</summary>
    internal bool AnyRunning
    {
        get
        {
            foreach (var (_, op) in _running)
                if (!op.isDone) return true;
            return false;
        }
    }

    public static void Own(Behaviour owner, IOwnedOperation op)
    {
        var engine = owner.engine;
        var system = engine.GetFrameSystem<NetOperations>();
        if (system is null)
        {
            system = new NetOperations();
            engine.RegisterFrameSystem(system);
        }
        if (owner.IsDestroyed) op.Abort();
        else system._running.Add((owner, op));
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterInput) return;
        _running.RemoveAll(entry =>
        {
            if (entry.op.isDone) return true;
            if (!entry.owner.IsDestroyed) return false;
            entry.op.Abort();
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, op) in _running) op.Abort();
        _running.Clear();
    }
}
