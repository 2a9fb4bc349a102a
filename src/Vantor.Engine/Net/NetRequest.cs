using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;

namespace Vantor.Engine.Net;

/// <summary>
/// One web request (HTTP/HTTPS, or a local file by file:// address or plain path) that a routine can wait on.
/// The transfer runs in the background; what the game reads (<see cref="isDone"/>, <see cref="responseCode"/>,
/// <see cref="error"/>, <see cref="text"/>, <see cref="data"/>) is published all at once when it finishes.
/// Failures never throw: they end the request with <see cref="error"/> set.
/// </summary>
public class NetRequest : IOwnedOperation, IDisposable
{
    public const double DefaultConnectTimeout = 5;
    public const double DefaultTimeout = 20;

    /// <summary>Most a text or list answer may hold, counted after decompression.</summary>
    public const long TextLimit = 4L << 20;

    /// <summary>Most an audio clip or an asset package may hold, counted after decompression.</summary>
    public const long DataLimit = 64L << 20;

    sealed record Outcome(long Code, string? Error, byte[] Data, object? Decoded, string? Charset = null);

    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly byte[]? _body;
    readonly CancellationTokenSource _cancel = new();
    volatile Outcome? _outcome;
    long _received;
    long _expected = -1;
    string? _text;
    int _sent;

    protected NetRequest(string url, string method, byte[]? body = null)
    {
        this.url = url;
        this.method = method;
        _body = body;
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds allowed to open the connection. Set before <see cref="Send"/>.</summary>
    public double connectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>Seconds allowed for the whole request, from sending to the last byte. Set before <see cref="Send"/>.</summary>
    public double timeout { get; set; } = DefaultTimeout;

    /// <summary>Most bytes the response body may hold once decompressed; a longer one fails the request. Set before <see cref="Send"/>.</summary>
    public long maxBytes { get; set; } = TextLimit;

    public bool isDone => _outcome is not null;

    /// <summary>Fraction of the response received (0 while the size is unknown, 1 when done).</summary>
    public float progress
    {
        get
        {
            if (_outcome is not null) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 0.999f) : 0f;
        }
    }

    /// <summary>HTTP status code; 200 for a file that was read, 404 for a missing one; 0 when no response came.</summary>
    public long responseCode => _outcome?.Code ?? 0;

    /// <summary>Why the request failed, or null while running and on success.</summary>
    public string? error => _outcome?.Error;

    public bool isSuccess => _outcome is { Error: null };

    /// <summary>The response body (also the body of an error response); empty until done.</summary>
    public byte[] data => _outcome?.Data ?? [];

    /// <summary>The body as text (UTF-8 unless the response named another charset); empty until done.</summary>
    public string text => _outcome is null ? "" : _text ??= DecodeText(_outcome.Data, _outcome.Charset);

    protected object? decoded => _outcome?.Decoded;

    public static NetRequest Get(string url) => new(url, "GET");

    /// <summary>A GET for a larger body (an audio file, a package) up to <paramref name="maxBytes"/>.</summary>
    public static NetRequest Get(string url, long maxBytes) => new(url, "GET") { maxBytes = maxBytes };

    public static NetRequest Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = new NetRequest(url, "POST", body);
        if (headers is not null)
            foreach (var h in headers) request.SetRequestHeader(h.Key, h.Value);
        return request;
    }

    public static NetRequest Post(string url, string body, string contentType = "text/plain;charset=utf-8")
    {
        var request = new NetRequest(url, "POST", Encoding.UTF8.GetBytes(body));
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>A GET whose body is decoded into <see cref="AudioClipRequest.audioClip"/> (format sniffed when Auto).</summary>
    public static AudioClipRequest GetAudioClip(string url, AudioFormat format = AudioFormat.Auto) => new(url, format);

    public void SetRequestHeader(string name, string value)
    {
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("The request has already been sent.");
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the request (once; later calls do nothing) and returns it so a routine can wait on it.</summary>
    public NetRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0 || isDone) return this;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Starts the request on behalf of <paramref name="owner"/>, which it does not outlive.</summary>
    public NetRequest Send(Behaviour owner) => this.OwnedBy(owner).Send();

    /// <summary>Stops the request; it is done at once with the error "Request aborted".</summary>
    public void Abort()
    {
        if (Finish(new Outcome(0, "Request aborted", [], null)))
            _cancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
        GC.SuppressFinalize(this);
    }

    /// <summary>Turns the received bytes into the request's result object (a clip for audio requests).</summary>
    protected virtual object? Decode(byte[] body) => null;

    bool Finish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) is null;

    async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = LocalPath(url) is { } path ? await ReadFileAsync(path) : await FetchAsync();
            if (outcome.Error is null)
            {
                try
                {
                    outcome = outcome with { Decoded = Decode(outcome.Data) };
                }
                catch (Exception e)
                {
                    outcome = outcome with { Error = "Cannot decode the response: " + e.Message };
                }
            }
        }
        catch (Exception e)
        {
            outcome = new Outcome(0, e.Message, [], null);
        }
        Finish(outcome);
    }

    /// <summary>A local file path for file:// addresses and plain paths; null for web addresses.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.LocalPath;
        if (url.Contains("://", StringComparison.Ordinal))
            return null;
        return Path.GetFullPath(url);
    }

    async Task<Outcome> ReadFileAsync(string path)
    {
        var token = TimeoutToken(out var cts);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new Outcome(404, "File not found: " + path, [], null);
            if (info.Length > maxBytes) return TooLarge(200);
            Interlocked.Exchange(ref _expected, info.Length);
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true);
            return new Outcome(200, null, await ReadAllAsync(stream, token), null);
        }
        catch (TooLargeException)
        {
            return TooLarge(200);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", [], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(0, "Cannot read file: " + e.Message, [], null);
        }
        finally
        {
            cts.Dispose();
        }
    }

    async Task<Outcome> FetchAsync()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(0, "Unsupported address: " + Addresses.ForLog(url), [], null);

        var token = TimeoutToken(out var cts);
        using var request = new HttpRequestMessage(new HttpMethod(method), uri);
        request.Options.Set(WebTransport.ConnectTimeoutOption, TimeSpan.FromSeconds(Math.Max(0.001, connectTimeout)));
        if (_body is not null) request.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content ??= new ByteArrayContent([]);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        try
        {
            using var response = await WebTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            var code = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } length)
            {
                if (length > maxBytes) return TooLarge(code);
                Interlocked.Exchange(ref _expected, length);
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            byte[] body;
            try
            {
                body = await ReadAllAsync(stream, token);
            }
            catch (TooLargeException)
            {
                return TooLarge(code);
            }
            string? error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(code, error, body, null, response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", [], null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(0, Describe(e, e.HttpRequestError), [], null);
        }
        catch (HttpIOException e)
        {
            return new Outcome(0, Describe(e, e.HttpRequestError), [], null);
        }
        catch (IOException e)
        {
            return new Outcome(0, "Connection lost: " + e.Message, [], null);
        }
        finally
        {
            cts.Dispose();
        }
    }

    CancellationToken TimeoutToken(out CancellationTokenSource cts)
    {
        cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001, timeout)));
        return cts.Token;
    }

    sealed class TooLargeException : Exception;

    Outcome TooLarge(long code) =>
        new(code, $"Response too large: more than {Size(maxBytes)}, the most this request takes", [], null);

    static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    // The stream is the decompressed body, so a small compressed answer cannot unpack past the limit.
    async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken token)
    {
        var buffer = new byte[81920];
        var result = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token)) > 0)
        {
            if (result.Length + n > maxBytes) throw new TooLargeException();
            result.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return result.ToArray();
    }

    static string Describe(Exception e, HttpRequestError kind)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is TimeoutException) return "Connection timed out";
            if (inner is SocketException s)
                return s.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host (connection refused)",
                    SocketError.HostNotFound or SocketError.NoData => "Cannot resolve destination host",
                    _ => "Cannot connect to destination host (" + s.SocketErrorCode + ")",
                };
        }
        return kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.ResponseEnded => "The connection closed before the response was complete",
            HttpRequestError.SecureConnectionError => "Secure connection failed: " + e.Message,
            _ => e.Message,
        };
    }

    static string DecodeText(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var preamble = encoding.GetPreamble();
        var skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, skip, data.Length - skip);
    }
}
