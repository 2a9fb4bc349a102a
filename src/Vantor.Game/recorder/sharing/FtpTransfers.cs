using System.Collections;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;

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
