/*
 * Sends one local file to an FTP server from a routine that is stepped frame by frame, so that no
 * frame waits on the network. Run connects and opens the remote stream in the background, then
 * reads a chunk, writes it through Step and yields until that write has ended. CompleteAsync
 * closes the stream and reads the server's final reply, which decides success. An abort shows up
 * as isDone after a wait, and the finally block releases what is still open.
 */
using System.Collections;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;

namespace Vantor.Game.Recorder.Sharing;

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
        // A second routine ends here without touching the transfer. The check happens on the first
        // step of the enumerator, not when Run is called.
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
                // Only the opening of the remote file runs under the Step timeout; ConnectAsync
                // sets its own limit.
                return await Step(token => client.OpenWrite(remotePath, FtpDataType.Binary, checkIfFileExists: false, token));
            });
            while (!open.IsCompleted && !isDone) yield return null;
            // Abort has already recorded its error, so the routine just leaves and the finally
            // block cleans up.
            if (isDone) yield break;
            if (!open.IsCompletedSuccessfully)
            {
                Finish(Describe(open.Exception!));
                yield break;
            }
            remote = open.Result;

            // One buffer serves all chunks, which works only because the next read waits until the
            // previous write has completed.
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
                // Zero bytes mean the end of the file. With chunks of 2048, a file of 5000 bytes
                // goes out as 2048, 2048 and 904; an empty file goes straight to completion.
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
            // CompleteAsync disposes the stream from here on; clearing the variable keeps the
            // finally block from disposing it again.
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
            // On success CompleteAsync has already closed the client. Other exits, including a
            // routine disposed halfway, drop it here.
            if (!isSuccess) DropClient();
        }
    }

    async Task<string?> CompleteAsync(Stream stream, CancellationToken token)
    {
        // Closing the data connection is what marks the end of the file, so the final reply can
        // only be read afterwards.
        await stream.DisposeAsync();
        // The client is gone if Abort dropped it in the meantime, which counts as a cancelled
        // transfer.
        var client = CurrentClient ?? throw new OperationCanceledException();
        var reply = await client.GetReply(token);
        // The returned text becomes the transfer's error, while null makes Finish record success.
        if (!reply.Success) return "FTP server refused: " + reply.Code + " " + reply.Message;
        await CloseClientAsync();
        return null;
    }
}
