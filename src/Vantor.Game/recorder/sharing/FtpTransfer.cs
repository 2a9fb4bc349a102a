/*
 * Holds the state, connection handling and error texts that FTP uploads and downloads share. A
 * subclass connects with ConnectAsync, reports bytes through SetTotal and SetTransferred, turns
 * exceptions into text with Describe and ends with Finish, whose first call fixes the result.
 * Background tasks may write the counters and flags while a routine polls them, hence the
 * interlocked and volatile access. The client is taken out of its field by an exchange, so
 * DropClient and CloseClientAsync can't both dispose it.
 */
using System.Collections;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;
using Vantor.Engine.Net;

namespace Vantor.Game.Recorder.Sharing;

/// <summary>An FTP transfer a routine can wait on. Failures end it with <see cref="error"/> set; nothing throws.</summary>
public abstract class FtpOperation : IOwnedOperation, IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly string _password;
    volatile string? _error;
    volatile bool _done;
    long _transferred;
    /// <summary>
    /// Stays at -1 until a size is known, and progress reads 0 for as long.
    /// </summary>
    long _total = -1;
    AsyncFtpClient? _client;

    private protected FtpOperation(FtpSettings settings)
    {
        Settings = settings;
        _password = settings.Password;
    }

    private protected FtpSettings Settings { get; }
    private protected CancellationToken Token => _cancel.Token;
    private protected AsyncFtpClient? CurrentClient => _client;

    public bool isDone => _done;

    public float progress
    {
        get
        {
            if (_done) return 1f;
            var total = Interlocked.Read(ref _total);
            // Kept below 1 until the operation is done, because closing or the server's last reply
            // may still be pending: 500 of 2000 bytes give 0.25, and 2000 of 2000 give 0.999.
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref _transferred) / total, 0f, 0.999f) : 0f;
        }
    }

    /// <summary>Why the transfer failed, or null while it runs and after it succeeded.</summary>
    public string? error => _error;

    public bool isSuccess => _done && _error is null;

    public long bytesTransferred => Interlocked.Read(ref _transferred);

    /// <summary>Stops the transfer and closes its connection; it is done at once with an error.</summary>
    public void Abort()
    {
        if (_done) return;
        // Finish comes before the cancel, so that the abort text is recorded before the cancelled
        // work can report an error of its own. Dropping the client then ends network calls that
        // are still waiting.
        Finish("Transfer aborted");
        _cancel.Cancel();
        DropClient();
    }

    public void Dispose()
    {
        Abort();
        GC.SuppressFinalize(this);
    }

    /// <summary>The routine that carries out the transfer; yield it from a routine or start it as one.</summary>
    public abstract IEnumerator Run();

    private protected void SetTotal(long total) => Interlocked.Exchange(ref _total, total);
    private protected void SetTransferred(long bytes) => Interlocked.Exchange(ref _transferred, bytes);

    private protected void Finish(string? failure)
    {
        // The lock makes the test and the writes one step: the first outcome wins and later calls
        // change nothing. The error is written before the done flag, so a reader that sees isDone
        // also sees the error.
        lock (_cancel)
        {
            if (_done) return;
            _error = failure is null ? null : Scrub(failure);
            _done = true;
        }
    }

    /// <summary>Runs one step of a transfer in the background, failing it after the read/write timeout.</summary>
    private protected Task<T> Step<T>(Func<CancellationToken, Task<T>> step) => Task.Run(async () =>
    {
        // Linked to the operation's token, so the step is cancelled by Abort or after the timeout,
        // whichever comes first.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Token);
        limit.CancelAfter(TimeSpan.FromSeconds(Settings.Timeout));
        return await step(limit.Token);
    });

    private protected async Task<AsyncFtpClient> ConnectAsync(int chunkSize)
    {
        var s = Settings;
        var config = new FtpConfig
        {
            EncryptionMode = s.ExplicitTls ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None,
            DataConnectionEncryption = true,
            ValidateAnyCertificate = false,
            DataConnectionType = s.Passive ? FtpDataConnectionType.AutoPassive : FtpDataConnectionType.AutoActive,
            ConnectTimeout = Millis(s.ConnectTimeout),
            DataConnectionConnectTimeout = Millis(s.ConnectTimeout),
            ReadTimeout = Millis(s.Timeout),
            WriteTimeout = Millis(s.Timeout),
            DataConnectionReadTimeout = Millis(s.Timeout),
            DataConnectionWriteTimeout = Millis(s.Timeout),
            SelfConnectMode = FtpSelfConnectMode.Never,
            SocketKeepAlive = false,
            TransferChunkSize = chunkSize,
            LogPassword = false,
            LogToConsole = false,
        };
        var client = new AsyncFtpClient(s.Host, s.User, s.Password, s.Port, config) { Encoding = Encoding.UTF8 };
        // Colons and spaces are taken out because the hash is compared as plain hex: "AB:CD"
        // becomes "ABCD". Case doesn't matter in the comparison.
        var pin = s.CertificateSha256.Replace(":", "").Replace(" ", "");
        if (s.ExplicitTls && pin.Length > 0)
        {
            client.ValidateCertificate += (_, e) =>
                e.Accept = e.PolicyErrors == SslPolicyErrors.None ||
                    (e.Certificate is not null && string.Equals(Convert.ToHexString(SHA256.HashData(e.Certificate.GetRawCertData())), pin, StringComparison.OrdinalIgnoreCase));
        }
        else if (s.ExplicitTls && Vantor.Engine.Net.CertificatePins.IsLoopback(s.Host))
        {
            // A server on this machine with its self-made certificate, as the shipped settings expect out of the box.
            client.ValidateCertificate += (_, e) => e.Accept = true;
        }
        // Stored before connecting, so that Abort can drop a client that is still connecting. An
        // Abort that came earlier found no client here, which is why the token is tested right
        // after.
        _client = client;
        if (_cancel.IsCancellationRequested) throw new OperationCanceledException();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Token);
        // One limit covers the whole connect including the login; the default settings give 5 + 20
        // = 25 seconds.
        limit.CancelAfter(TimeSpan.FromSeconds(s.ConnectTimeout + s.Timeout));
        await client.Connect(limit.Token);
        return client;
    }

    private protected void DropClient()
    {
        var client = Interlocked.Exchange(ref _client, null);
        if (client is null) return;
        // Disposal runs in the background because the caller may be a routine that must not hold
        // up a frame. Its errors are dropped, as they don't change the outcome.
        _ = Task.Run(async () =>
        {
            try { await client.DisposeAsync(); }
            catch (Exception) { }
        });
    }

    private protected async Task CloseClientAsync()
    {
        var client = Interlocked.Exchange(ref _client, null);
        if (client is null) return;
        try
        {
            // The goodbye gets at most 2 seconds, or less with a shorter timeout. A failure here
            // is ignored, since the transfer itself has already succeeded.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(2, Settings.Timeout)));
            await client.Disconnect(limit.Token);
        }
        catch (Exception) { }
        try { await client.DisposeAsync(); }
        catch (Exception) { }
    }

    /// <summary>A short reason for a failed step, for the error text.</summary>
    private protected string Describe(Exception e)
    {
        // Cancelling can surface as many kinds of exception, so the token is asked before the type
        // is looked at.
        if (_cancel.IsCancellationRequested) return "Transfer aborted";
        if (e is AggregateException { InnerExceptions.Count: 1 } agg) e = agg.InnerExceptions[0];
        // Walks from the outermost exception inwards and stops at the first one it can name. An
        // IOException around a refused SocketException matches no case, so the next turn reports
        // the refused connection.
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case FtpDownload.TooLargeException big:
                    return big.Message;
                case FtpAuthenticationException auth:
                    return $"Login refused ({auth.CompletionCode} {auth.Message.Replace("Code: " + auth.CompletionCode + " Message: ", "")})".Trim();
                case SocketException s when s.SocketErrorCode == SocketError.ConnectionRefused:
                    return "Cannot connect to the FTP server (connection refused)";
                case SocketException s:
                    return "FTP connection failed (" + s.SocketErrorCode + ")";
                case TimeoutException or OperationCanceledException:
                    return "FTP timeout";
                case AuthenticationException tls:
                    return "Secure connection failed: " + tls.Message;
                case FtpCommandException command:
                    return "FTP server refused: " + command.CompletionCode + " " + command.Message;
                case FtpException when inner.InnerException is not null:
                    continue;
                case IOException io when inner.InnerException is null:
                    return "Connection lost: " + io.Message;
            }
        }
        // Nothing in the chain was recognised, so the outermost message has to do.
        return e.Message;
    }

    // Even a one-letter password is hidden: a garbled message is better than a leaked secret.
    string Scrub(string text) => Scrub(text, _password);

    internal static string Scrub(string text, string password)
    {
        // Replace throws on an empty search text, so an empty password returns early.
        if (password.Length == 0) return text;
        text = text.Replace(password, "***", StringComparison.Ordinal);
        // The password may also show up percent-encoded, as inside an address: "a b" is then
        // hidden as "a%20b" too.
        var escaped = Uri.EscapeDataString(password);
        return escaped == password ? text : text.Replace(escaped, "***", StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns 5 seconds into 5000; zero and negative values become 1, and huge ones stop at
    /// int.MaxValue so that the cast can't overflow.
    /// </summary>
    static int Millis(double seconds) => (int)Math.Clamp(seconds * 1000, 1, int.MaxValue);
}
