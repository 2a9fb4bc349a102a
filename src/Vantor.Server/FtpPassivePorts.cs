using System.Collections.Concurrent;
using System.Net;
using FubarDev.FtpServer;
using FubarDev.FtpServer.Features;

namespace Vantor.Server;

/// <summary>
/// Passive listeners waiting for their data connection. Without a limit, 50 connections that send PASV and never
/// connect hold a 50-port range until they go idle; here each address may hold a few at once, a listener nobody
/// connects to is closed after a short deadline, and a PASV with no port free is answered 425 at once.
/// </summary>
sealed class FtpPassivePorts(FtpOptions options, TimeProvider time, RefusalLog refusals)
{
    sealed record Pending(IPAddress Address, IFtpDataConnectionFeature? Feature);

    readonly ConcurrentDictionary<IFtpConnection, Pending> _pending = new();

    int RangeSize => options.PassiveMinPort > 0 && options.PassiveMaxPort >= options.PassiveMinPort
        ? options.PassiveMaxPort - options.PassiveMinPort + 1
        : int.MaxValue;

    /// <summary>Why the connection may not open another passive listener now, or null.</summary>
    public string? Refusal(IFtpConnection connection, IPAddress address)
    {
        // A connection's own earlier listener is replaced by the new one, so it does not count against it.
        var others = _pending.Where(p => p.Key != connection).ToList();
        var mine = others.Count(p => p.Value.Address.Equals(address));
        if (mine >= options.PassivePerAddress)
        {
            refusals.Refused("PASV", address, "too many waiting passive ports");
            return $"Your address already has {mine} passive ports waiting for a data connection; connect to one or try again in {options.PassiveAcceptSeconds:0} s.";
        }
        // Keep a share of the range for addresses that hold none, so one busy network cannot take it all.
        var free = RangeSize - others.Count;
        if (free <= 0 || (mine > 0 && free <= Math.Min(RangeSize / 4, 16)))
        {
            refusals.Refused("PASV", address, "no passive port free");
            return $"No passive port is free; try again in {options.PassiveAcceptSeconds:0} s.";
        }
        return null;
    }

    /// <summary>After a PASV: the new listener waits for its data connection until the deadline.</summary>
    public void Opened(IFtpConnection connection, IPAddress address)
    {
        var entry = new Pending(address, connection.Features.Get<IFtpDataConnectionFeature>());
        if (_pending.TryAdd(connection, entry)) connection.Closed += (_, _) => _pending.TryRemove(connection, out _);
        else _pending[connection] = entry;
        _ = CloseIfUnusedAsync(connection, entry);
    }

    /// <summary>A data command takes the connection's listener.</summary>
    public void Used(IFtpConnection connection) => _pending.TryRemove(connection, out _);

    async Task CloseIfUnusedAsync(IFtpConnection connection, Pending entry)
    {
        await Task.Delay(TimeSpan.FromSeconds(options.PassiveAcceptSeconds), time);
        if (!_pending.TryRemove(new KeyValuePair<IFtpConnection, Pending>(connection, entry))) return;
        try
        {
            if (entry.Feature is { } feature && ReferenceEquals(connection.Features.Get<IFtpDataConnectionFeature>(), feature))
                await feature.DisposeAsync();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Gone with its connection already.
        }
    }
}
