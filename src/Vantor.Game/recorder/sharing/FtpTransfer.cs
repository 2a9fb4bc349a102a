using System.Collections;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;
using Vantor.Engine;
using Vantor.Engine.Net;

namespace Vantor.Game.Recorder.Sharing;

/// <summary>Makes FTP transfers with one fresh connection each, in binary mode.</summary>
public sealed class FtpTransfers
{
    public const int DefaultUploadChunk = 2048;
    public const int DefaultDownloadBuffer = 20480;

    readonly FtpSettings _settings;

    public FtpTransfers(FtpSettings settings) => _settings = settings.Clone();

    /// <summary>
    /// An upload ("STOR") of a local file under <paramref name="remotePath"/> that its <see cref="FtpUpload.Run"/>
    /// routine sends one chunk per frame. The sharing server keeps an upload out of sight until all of it has
    /// arrived, and never lets a client rename or overwrite, so the client stores under the final name at once.
    /// </summary>
    public FtpUpload Upload(string localPath, string remotePath, int chunkSize = DefaultUploadChunk) =>
        new(_settings.Clone(), localPath, remotePath, chunkSize);

    /// <summary>
    /// A download ("RETR") into a local file through a buffer. It runs in the background once started and
    /// replaces <paramref name="localPath"/> only when the whole file has arrived.
    /// </summary>
    public FtpDownload Download(string remotePath, string localPath, int bufferSize = DefaultDownloadBuffer) =>
        new(_settings.Clone(), remotePath, localPath, bufferSize);
}

/// <summary>An FTP transfer a routine can wait on. Failures end it with <see cref="error"/> set; nothing throws.</summary>
public abstract class FtpOperation : IOwnedOperation, IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly string _password;
    volatile string? _error;
    volatile bool _done;
    long _transferred;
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
        var pin = s.CertificateSha256.Replace(":", "").Replace(" ", "");
        if (s.ExplicitTls && pin.Length > 0)
        {
            client.ValidateCertificate += (_, e) =>
                e.Accept = e.PolicyErrors == SslPolicyErrors.None ||
                    (e.Certificate is not null && string.Equals(Convert.ToHexString(SHA256.HashData(e.Certificate.GetRawCertData())), pin, StringComparison.OrdinalIgnoreCase));
        }
        _client = client;
        if (_cancel.IsCancellationRequested) throw new OperationCanceledException();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Token);
        limit.CancelAfter(TimeSpan.FromSeconds(s.ConnectTimeout + s.Timeout));
        await client.Connect(limit.Token);
        return client;
    }

    private protected void DropClient()
    {
        var client = Interlocked.Exchange(ref _client, null);
        if (client is null) return;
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
        if (_cancel.IsCancellationRequested) return "Transfer aborted";
        if (e is AggregateException { InnerExceptions.Count: 1 } agg) e = agg.InnerExceptions[0];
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
        return e.Message;
    }

    // Even a one-letter password is hidden: a garbled message is better than a leaked secret.
    string Scrub(string text) => Scrub(text, _password);

    internal static string Scrub(string text, string password)
    {
        if (password.Length == 0) return text;
        text = text.Replace(password, "***", StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(password);
        return escaped == password ? text : text.Replace(escaped, "***", StringComparison.Ordinal);
    }

    static int Millis(double seconds) => (int)Math.Clamp(seconds * 1000, 1, int.MaxValue);
}

/// <summary>An upload paced by its routine: one chunk per frame.</summary>
public sealed class FtpUpload : FtpOperation
{
    readonly int _chunk;
    bool _started;

    internal FtpUpload(FtpSettings settings, string localPath, string remotePath, int chunkSize) : base(settings)
    {
        this.localPath = localPath;
        this.remotePath = remotePath;
        _chunk = Math.Max(1, chunkSize);
    }

    public string localPath { get; }
    public string remotePath { get; }

    public override IEnumerator Run()
    {
        if (_started) yield break;
        _started = true;
        if (isDone) yield break;

        FileStream local;
        try
        {
            local = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish("Cannot read file: " + e.Message);
            yield break;
        }

        Stream? remote = null;
        try
        {
            SetTotal(local.Length);
            var open = Task.Run(async () =>
            {
                var client = await ConnectAsync(_chunk);
                return await Step(token => client.OpenWrite(remotePath, FtpDataType.Binary, checkIfFileExists: false, token));
            });
            while (!open.IsCompleted && !isDone) yield return null;
            if (isDone) yield break;
            if (!open.IsCompletedSuccessfully)
            {
                Finish(Describe(open.Exception!));
                yield break;
            }
            remote = open.Result;

            var buffer = new byte[_chunk];
            long sent = 0;
            while (true)
            {
                int n;
                try { n = local.Read(buffer, 0, buffer.Length); }
                catch (IOException e)
                {
                    Finish("Cannot read file: " + e.Message);
                    yield break;
                }
                if (n == 0) break;

                var target = remote;
                var write = Step(async token =>
                {
                    await target.WriteAsync(buffer.AsMemory(0, n), token);
                    return n;
                });
                while (!write.IsCompleted && !isDone) yield return null;
                if (isDone) yield break;
                if (!write.IsCompletedSuccessfully)
                {
                    Finish(Describe(write.Exception!));
                    yield break;
                }
                sent += n;
                SetTransferred(sent);
                yield return null;
            }

            var finishing = remote;
            remote = null;
            var complete = Step(token => CompleteAsync(finishing, token));
            while (!complete.IsCompleted && !isDone) yield return null;
            if (isDone) yield break;
            Finish(complete.IsCompletedSuccessfully ? complete.Result : Describe(complete.Exception!));
        }
        finally
        {
            local.Dispose();
            if (remote is not null)
            {
                var stream = remote;
                _ = Task.Run(async () =>
                {
                    try { await stream.DisposeAsync(); }
                    catch (Exception) { }
                });
            }
            if (!isSuccess) DropClient();
        }
    }

    async Task<string?> CompleteAsync(Stream stream, CancellationToken token)
    {
        await stream.DisposeAsync();
        var client = CurrentClient ?? throw new OperationCanceledException();
        var reply = await client.GetReply(token);
        if (!reply.Success) return "FTP server refused: " + reply.Code + " " + reply.Message;
        await CloseClientAsync();
        return null;
    }
}

/// <summary>A download that runs in the background once started.</summary>
public sealed class FtpDownload : FtpOperation
{
    readonly int _buffer;
    int _started;

    internal FtpDownload(FtpSettings settings, string remotePath, string localPath, int bufferSize) : base(settings)
    {
        this.remotePath = remotePath;
        this.localPath = localPath;
        _buffer = Math.Max(512, bufferSize);
    }

    public string remotePath { get; }
    public string localPath { get; }

    /// <summary>Most bytes the file may hold (charts and lists: a few MB); a longer one fails and the local file stays. Set before starting.</summary>
    public long maxBytes { get; set; } = NetRequest.TextLimit;

    internal sealed class TooLargeException(long limit) : Exception($"Download too large: more than {limit} bytes, the most this transfer takes");

    /// <summary>Counts what the server sends and stops it at the limit, whatever size it announced.</summary>
    sealed class Capped(Stream inner, long limit) : Stream
    {
        long written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        void Count(int n)
        {
            written += n;
            if (written > limit) throw new TooLargeException(limit);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Count(count);
            inner.Write(buffer, offset, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            Count(buffer.Length);
            await inner.WriteAsync(buffer, token);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();
    }

    /// <summary>Starts the transfer (once) and returns this operation.</summary>
    public FtpDownload Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0 && !isDone)
            _ = Task.Run(RunAsync);
        return this;
    }

    public override IEnumerator Run()
    {
        Start();
        while (!isDone) yield return null;
    }

    async Task RunAsync()
    {
        var full = Path.GetFullPath(localPath);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        string? failure = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var client = await ConnectAsync(_buffer);
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, _buffer, useAsync: true))
            {
                var progress = new Progress(this);
                if (!await client.DownloadStream(new Capped(file, maxBytes), remotePath, 0, progress, Token))
                    failure = "Download of " + remotePath + " failed";
                await file.FlushAsync(Token);
            }
            if (failure is null && !isDone) File.Move(temp, full, overwrite: true);
            await CloseClientAsync();
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { }
            if (failure is not null) DropClient();
        }
        Finish(failure);
    }

    sealed class Progress(FtpDownload owner) : IProgress<FtpProgress>
    {
        public void Report(FtpProgress value)
        {
            owner.SetTransferred(value.TransferredBytes);
            if (value.Progress > 0 && value.TransferredBytes > 0)
                owner.SetTotal((long)(value.TransferredBytes * 100 / value.Progress));
        }
    }
}
