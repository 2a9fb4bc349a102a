/*
 * Fetches one remote file over FTP on a background task and puts it at the local path only once
 * the transfer has succeeded. Start launches RunAsync at most once; Run does the same and then
 * yields until the operation is done. RunAsync connects through the base class, streams through
 * Capped, which enforces the byte limit, into a temporary file, and moves that file over the
 * target. Progress passes the byte counts to the base class, and Finish records the outcome.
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

/// <summary>A download that runs in the background once started.</summary>
public sealed class FtpDownload : FtpOperation
{
    readonly int _buffer;
    int _started;

    internal FtpDownload(FtpSettings settings, string remotePath, string localPath, int bufferSize) : base(settings)
    {
        this.remotePath = remotePath;
        this.localPath = localPath;
        // A size below 512 is raised to 512; the same value sizes the file buffer and the client's
        // transfer chunks.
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

        /// <summary>
        /// Runs before the bytes are passed on, so the block that crosses the limit is not written.
        /// With a limit of 100, blocks of 60 and 40 reach exactly 100 and pass; one more byte
        /// throws.
        /// </summary>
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
        // The exchange lets only the first caller launch the task, even when two threads call at
        // once. An operation aborted before its start is already done and launches nothing.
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
        // The temporary file lies in the target's own folder, so the final move is a rename and
        // not a copy between volumes. The random part keeps downloads to the same path apart.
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
            // The file was opened without sharing, so the move has to wait until the block above
            // has closed it. If the operation is already done, as after Abort, the existing local
            // file stays.
            if (failure is null && !isDone) File.Move(temp, full, overwrite: true);
            await CloseClientAsync();
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this removes only what a
            // failed or aborted transfer left.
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
            // The total is worked out from the percentage: 500 bytes at 25 percent give 500 * 100
            // / 25 = 2000. A percentage of zero or less gives no total and would break the
            // division.
            if (value.Progress > 0 && value.TransferredBytes > 0)
                owner.SetTotal((long)(value.TransferredBytes * 100 / value.Progress));
        }
    }
}
