using System.Collections.Concurrent;
using System.Net;
using FubarDev.FtpServer;
using FubarDev.FtpServer.ServerCommands;

namespace Vantor.Server;

/// <summary>
/// At most so many control connections from one address (the total is the library's MaxActiveConnections):
/// an idle connection costs memory, and thousands of them from one place are no player.
/// </summary>
sealed class FtpConnectionCaps(FtpOptions options, RefusalLog refusals) : IFtpConnectionConfigurator
{
    readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public int OpenFrom(IPAddress address) => _open.GetValueOrDefault(address);

    public async Task Configure(IFtpConnection connection, CancellationToken cancellationToken)
    {
        var address = FtpGuard.Remote(connection) is { } a ? FtpGuard.Normal(a) : IPAddress.None;
        var count = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        connection.Closed += (_, _) =>
        {
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        };
        if (options.MaxConnectionsPerAddress <= 0 || count <= options.MaxConnectionsPerAddress) return;
        refusals.Refused("connection", address, $"over {options.MaxConnectionsPerAddress} connections");
        var writer = connection.Features.Get<FubarDev.FtpServer.Features.IServerCommandFeature>()!.ServerCommandWriter;
        await writer.WriteAsync(new SendResponseServerCommand(new FtpResponse(421,
            $"Too many connections from your address (at most {options.MaxConnectionsPerAddress}); close one or try again in a minute.")), cancellationToken);
        await writer.WriteAsync(new CloseConnectionServerCommand(), cancellationToken);
    }
}
