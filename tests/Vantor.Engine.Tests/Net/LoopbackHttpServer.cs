/*
 * Serves HTTP for tests from a handler that maps each request to a reply. The accept loop starts
 * one Serve task per connection, which reads a single request, records it in Received, calls the
 * handler and writes the answer before closing. Handlers therefore run off the test's thread and
 * may run at the same time. Cancelling _stop ends both the accept loop and any reply that hangs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Engine.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 whose answers the test chooses per path.</summary>
sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>What to send back: a status and body, or nothing at all (Hang), or a body cut short (Drop).</summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
    {
        public bool Hang { get; init; }
        public bool Drop { get; init; }
        /// <summary>A Content-Encoding header (the body is sent as given, already encoded).</summary>
        public string? ContentEncoding { get; init; }
        /// <summary>No Content-Length: the body ends when the connection closes.</summary>
        public bool NoLength { get; init; }
        public static Reply Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));
        public static readonly Reply Hanging = new(0, []) { Hang = true };
    }

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Shared by the accept loop and the hanging replies, so one cancellation releases them all.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    readonly Func<Request, Reply> _handler;
    /// <summary>
    /// Filled by the Serve tasks and read by the test, hence a concurrent queue. A request is added
    /// before its handler runs, so a test can wait for one that will never be answered.
    /// </summary>
    public readonly ConcurrentQueue<Request> Received = new();

    /// <summary>
    /// Listening starts before the loop, so Port is valid and clients can connect as soon as the
    /// constructor returns.
    /// </summary>
    public LoopbackHttpServer(Func<Request, Reply> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out, which is also what marks the end of the body for
        // a NoLength reply.
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var request = await ReadRequest(stream);
            Received.Enqueue(request);
            var reply = _handler(request);
            if (reply.Hang)
            {
                // Holds the connection open without a byte sent until the server is disposed; the
                // cancellation then throws and the catch below ends the task.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Content-Length states the full body even for a Drop reply, so the client can tell
            // that bytes are missing.
            var head = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : reply.Status == 404 ? "Not Found" : "Status")}\r\n" +
                       $"Content-Type: {reply.ContentType}\r\n" +
                       (reply.NoLength ? "" : $"Content-Length: {reply.Body.Length}\r\n") +
                       (reply.ContentEncoding is { } enc ? $"Content-Encoding: {enc}\r\n" : "") +
                       "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // Drop sends the first half only: of 65,536 bytes promised, 32,768 are written.
            var body = reply.Drop ? reply.Body.AsMemory(0, reply.Body.Length / 2) : reply.Body;
            await stream.WriteAsync(body);
            await stream.FlushAsync();
            // The reset on close makes the broken body look like a lost connection and not a
            // normal end.
            if (reply.Drop) client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception) { }
    }

    static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line (CR LF CR LF), so no byte of the body is taken
        // by mistake and the exact read below starts at its first byte.
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            // A read of zero bytes means the client closed before finishing its headers.
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var lines = Encoding.UTF8.GetString(buffer.ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty and nothing more is read.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        return new Request(start[0], start[1], headers, body);
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the accept loop's exception meets the
        // filter on _stop and ends it quietly.
        _stop.Cancel();
        _listener.Stop();
    }
}
