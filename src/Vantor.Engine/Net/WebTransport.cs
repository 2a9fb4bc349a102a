/*
 * Shares one HTTP client whose handler opens sockets through ConnectAsync, so each request can
 * carry its own connect limit in its options. That limit is read when the pool opens a new
 * connection; a request served by an already open one doesn't reach it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Engine.Net;

/// <summary>The process's one HTTP connection pool, with a connect timeout chosen per request.</summary>
static class WebTransport
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Vantor.ConnectTimeout");

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectCallback = ConnectAsync,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CertificatePins.Validate },
    })
    {
        // The client's own timeout is off, so a caller needing a bound on the whole request must
        // pass a token.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var t)
            ? t : TimeSpan.FromSeconds(NetRequest.DefaultConnectTimeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        // The linked source fires on the caller's cancel or on this limit; the filter below tells
        // them apart by checking the caller's token.
        cts.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("Connection timed out");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
