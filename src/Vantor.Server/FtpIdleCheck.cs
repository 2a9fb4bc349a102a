using FubarDev.FtpServer;
using FubarDev.FtpServer.ConnectionChecks;
using FubarDev.FtpServer.Events;

namespace Vantor.Server;

/// <summary>
/// The idle sweep's test for one control connection: idle when no command has arrived and no data transfer has
/// run for the inactivity timeout. The library's own check is registered once for the whole server and so follows
/// the first connection ever made: once that one had been quiet for the timeout, every sweep closed every
/// connection, uploads in flight included (their data still arrived and was stored, the 226 never was). This one
/// is made per connection (scoped) and watches only its own connection's events.
/// </summary>
sealed class FtpIdleCheck : IFtpConnectionCheck, IObserver<IFtpConnectionEvent>, IDisposable
{
    readonly Lock _lock = new();
    readonly HashSet<string> _transfers = [];
    readonly TimeSpan _timeout;
    readonly TimeProvider _time;
    readonly IDisposable? _subscription;
    DateTimeOffset _lastActive;

    public FtpIdleCheck(IFtpConnectionAccessor accessor, FtpOptions options, TimeProvider time)
    {
        _time = time;
        _timeout = TimeSpan.FromSeconds(options.IdleTimeoutSeconds);
        _lastActive = time.GetUtcNow();
        if (accessor.FtpConnection is IObservable<IFtpConnectionEvent> events) _subscription = events.Subscribe(this);
    }

    public FtpConnectionCheckResult Check(FtpConnectionCheckContext context)
    {
        lock (_lock)
        {
            if (_transfers.Count > 0) _lastActive = _time.GetUtcNow();
            return new FtpConnectionCheckResult(_time.GetUtcNow() - _lastActive <= _timeout);
        }
    }

    public void OnNext(IFtpConnectionEvent value)
    {
        lock (_lock)
        {
            _lastActive = _time.GetUtcNow();
            switch (value)
            {
                case FtpConnectionDataTransferStartedEvent started: _transfers.Add(started.TransferId); break;
                case FtpConnectionDataTransferStoppedEvent stopped: _transfers.Remove(stopped.TransferId); break;
            }
        }
    }

    public void OnCompleted() { }
    public void OnError(Exception error) { }
    public void Dispose() => _subscription?.Dispose();
}
