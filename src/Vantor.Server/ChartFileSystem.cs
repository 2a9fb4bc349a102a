/*
 * Shows the chart store to the FTP library as a single directory. ChartFileSystemFactory builds
 * one ChartFileSystem per login and fixes in it the connection's closing token, client address and
 * account, which later uploads are charged and credited to. Listings, lookups and downloads go
 * straight to the chart store, while uploads pass through SharedCharts.StoreUploadAsync. Refusals
 * leave as the library's file system exceptions, so the client gets an FTP error reply.
 */
using FubarDev.FtpServer;
using FubarDev.FtpServer.BackgroundTransfer;
using FubarDev.FtpServer.FileSystem;
using FubarDev.FtpServer.FileSystem.Error;
using FubarDev.FtpServer.FileSystem.Generic;

namespace Vantor.Server;

/// <summary>
/// The chart folder as the FTP account sees it: one flat folder of published charts and the list file. Reading
/// and creating new charts is all it offers; nothing can be overwritten, appended to, deleted, renamed or made.
/// Written here because the library's file systems map a whole local folder with full rights.
/// </summary>
sealed class ChartFileSystem(SharedCharts charts, CancellationToken controlClosed, UploadQuota quota, System.Net.IPAddress remote, string? account) : IUnixFileSystem
{
    static readonly IUnixPermissions ReadOnly = new GenericUnixPermissions(
        new GenericAccessMode(true, false, false), new GenericAccessMode(true, false, false), new GenericAccessMode(true, false, false));
    /// <summary>
    /// These bits are only what a listing displays; the methods below refuse changes by throwing,
    /// whatever the bits say.
    /// </summary>
    static readonly IUnixPermissions Folder = new GenericUnixPermissions(
        new GenericAccessMode(true, true, true), new GenericAccessMode(true, true, true), new GenericAccessMode(true, true, true));

    public bool SupportsAppend => false;
    public bool SupportsNonEmptyDirectoryDelete => false;
    /// <summary>
    /// Names differing only in case are different charts, as in the local store's own exact
    /// comparisons.
    /// </summary>
    public StringComparer FileSystemEntryComparer => StringComparer.Ordinal;
    public IUnixDirectoryEntry Root { get; } = new RootEntry();

    /// <summary>
    /// ToList runs the store's lazy enumeration here, so the caller gets a finished snapshot and
    /// any listing error surfaces in this call.
    /// </summary>
    public Task<IReadOnlyList<IUnixFileSystemEntry>> GetEntriesAsync(IUnixDirectoryEntry directoryEntry, CancellationToken cancellationToken)
    {
        IReadOnlyList<IUnixFileSystemEntry> entries = directoryEntry is RootEntry
            ? charts.Store.Files().Select(f => (IUnixFileSystemEntry)new FileEntry(f)).ToList()
            : [];
        return Task.FromResult(entries);
    }

    public Task<IUnixFileSystemEntry?> GetEntryByNameAsync(IUnixDirectoryEntry directoryEntry, string name, CancellationToken cancellationToken)
    {
        // The exact name wins; only when it is missing is a trailing rating dropped. Four name
        // fields followed by a fifth of 7.5 and ".xml" find the chart of the first four fields.
        // The entry carries the stored name, not the requested one, so OpenReadAsync can open it.
        IUnixFileSystemEntry? entry = directoryEntry is RootEntry &&
            (charts.Store.Find(name) ?? (ListLines.Unrated(name) is { } unrated ? charts.Store.Find(unrated) : null)) is { } f
            ? new FileEntry(f)
            : null;
        return Task.FromResult(entry);
    }

    public Task<Stream> OpenReadAsync(IUnixFileEntry fileEntry, long startPosition, CancellationToken cancellationToken)
    {
        Stream stream;
        try
        {
            // The store looks the name up again, because the chart may have been quarantined or
            // removed since the entry was made.
            stream = charts.Store.OpenRead(fileEntry.Name);
        }
        catch (FileNotFoundException)
        {
            throw new FileUnavailableException("no such file");
        }
        // A resumed download starts past zero: position 1000 skips the first 1000 bytes.
        if (startPosition > 0) stream.Seek(startPosition, SeekOrigin.Begin);
        return Task.FromResult(stream);
    }

    public async Task<IBackgroundTransfer?> CreateAsync(IUnixDirectoryEntry targetDirectory, string fileName, Stream data, CancellationToken cancellationToken)
    {
        if (targetDirectory is not RootEntry) throw new FileNameNotAllowedException("charts go in the top folder");
        try
        {
            // Two tokens go along: one for this command, one for the control connection closing.
            // The callback charges the quota to the client's address while the upload is being
            // stored.
            await charts.StoreUploadAsync(fileName, data, cancellationToken, controlClosed, n => quota.Charge(remote, n), NetworkKey.Of(remote), account);
        }
        catch (UploadRefusedException e)
        {
            // Refusal kinds without their own arm end as "file unavailable", so a newly added kind
            // still reaches the client with its message.
            throw e.Kind switch
            {
                UploadRefusal.TooLarge => new StorageExceededException(e.Message),
                UploadRefusal.Quota => new QuotaReachedException(e.Message),
                UploadRefusal.BadName => new FileNameNotAllowedException(e.Message),
                _ => new FileUnavailableException(e.Message),
            };
        }
        // Null tells the library that no background transfer remains: the upload has been dealt
        // with by now.
        return null;
    }

    public Task<IBackgroundTransfer?> ReplaceAsync(IUnixFileEntry fileEntry, Stream data, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("a chart of that name exists; files are never overwritten");

    public Task<IBackgroundTransfer?> AppendAsync(IUnixFileEntry fileEntry, long? startPosition, Stream data, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("files cannot be appended to");

    public Task<IUnixDirectoryEntry> CreateDirectoryAsync(IUnixDirectoryEntry targetDirectory, string directoryName, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("folders cannot be made");

    public Task<IUnixFileSystemEntry> MoveAsync(IUnixDirectoryEntry parent, IUnixFileSystemEntry source, IUnixDirectoryEntry target, string fileName, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("files cannot be renamed");

    public Task UnlinkAsync(IUnixFileSystemEntry entry, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("files cannot be deleted");

    public Task<IUnixFileSystemEntry> SetMacTimeAsync(IUnixFileSystemEntry entry, DateTimeOffset? modify, DateTimeOffset? access, DateTimeOffset? create, CancellationToken cancellationToken) =>
        throw new FileUnavailableException("file times cannot be changed");

    /// <summary>
    /// Being this private type is how the other methods recognise the top folder.
    /// </summary>
    sealed class RootEntry : IUnixDirectoryEntry
    {
        public string Name => "";
        public IUnixPermissions Permissions => Folder;
        public DateTimeOffset? LastWriteTime => null;
        public DateTimeOffset? CreatedTime => null;
        public long NumberOfLinks => 1;
        public string Owner => "vantor";
        public string Group => "vantor";
        public bool IsRoot => true;
        public bool IsDeletable => false;
    }

    /// <summary>
    /// Size and time are those of the moment of lookup; the store keeps one timestamp, so it serves
    /// for both.
    /// </summary>
    sealed class FileEntry(StoredFile file) : IUnixFileEntry
    {
        public string Name => file.Name;
        public IUnixPermissions Permissions => ReadOnly;
        public DateTimeOffset? LastWriteTime => file.Modified;
        public DateTimeOffset? CreatedTime => file.Modified;
        public long NumberOfLinks => 1;
        public string Owner => "vantor";
        public string Group => "vantor";
        public long Size => file.Size;
    }
}

/// <summary>552 with the quota's own words.</summary>
sealed class QuotaReachedException(string message) : FileSystemException(message)
{
    public override int FtpErrorCode => 552;
    public override string FtpErrorName => "Quota reached";
}

/// <summary>
/// One instance serves the whole server, so anything belonging to a connection must be read inside
/// Create.
/// </summary>
sealed class ChartFileSystemFactory(SharedCharts charts, IFtpConnectionAccessor connection, UploadQuota quota) : IFileSystemClassFactory
{
    // Made at login, inside the connection's flow: the accessor names that connection.
    public Task<IUnixFileSystem> Create(IAccountInformation accountInformation)
    {
        var ftp = connection.FtpConnection;
        // Connections without a known address all fall back to the same one and therefore share
        // its quota.
        var remote = FtpGuard.Remote(ftp) is { } a ? FtpGuard.Normal(a) : System.Net.IPAddress.None;
        return Task.FromResult<IUnixFileSystem>(new ChartFileSystem(charts, ftp.CancellationToken, quota, remote, FtpGuard.StateOf(ftp).Account));
    }
}
