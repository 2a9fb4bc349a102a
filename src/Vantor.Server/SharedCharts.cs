using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Rules.Charts;
using Vantor.Rules.Text;

namespace Vantor.Server;

public enum NoticeOutcome { Listed, AlreadyListed, NoSuchChart, Refused }

/// <summary>Why an upload was not taken.</summary>
public enum UploadRefusal { BadName, Exists, TooLarge, Invalid, Stalled, Quota }

public sealed class UploadRefusedException(UploadRefusal kind, string message) : Exception(message)
{
    public UploadRefusal Kind { get; } = kind;
}

/// <summary>
/// Shared charts: uploads are taken whole or not at all, checked with the game's own chart reader and checker
/// before anyone can fetch them, and listed when announced. The list file (one shared chart name per line,
/// "\n" after each, newest first, each naming name + ".xml" beside it) is written only by this class, from the
/// store's index, in the background: a notice costs an index insert whatever the list's length.
/// </summary>
public sealed partial class SharedCharts : IAsyncDisposable
{
    /// <summary>Separates song_difficulty, author, upload time and song ID in a shared chart name.</summary>
    public const string Separator = NameRules.Separator;

    // Linux and most file systems cap a file name at 255 bytes.
    const int MaxFileNameBytes = 255;

    static readonly string[] Songs = BuiltInSongs.Ids.ToArray();

    readonly ChartOptions _options;
    readonly ILogger _log;
    readonly string _incoming;
    readonly SemaphoreSlim _signal = new(0, 1);
    readonly Lock _publishGate = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _publisher;
    readonly Task _sweeper;
    TaskCompletionSource? _pending;

    public SharedCharts(IChartStore store, ChartOptions options, string stateFolder, ILogger log)
    {
        Store = store;
        _options = options;
        _log = log;
        _incoming = Path.Combine(stateFolder, "incoming");
        // Uploads a crash cut short are not charts anyone announced; they go.
        if (Directory.Exists(_incoming)) Directory.Delete(_incoming, recursive: true);
        Directory.CreateDirectory(_incoming);
        store.Recover();
        _publisher = Task.Run(PublishLoop);
        _sweeper = Task.Run(SweepLoop);
    }

    TimeSpan Unannounced => TimeSpan.FromMinutes(_options.UnannouncedMinutes);

    /// <summary>Why nothing can be uploaded now because the disk is nearly full, or null.</summary>
    public string? DiskRefusal()
    {
        foreach (var folder in (string[])[_incoming, Store is LocalChartStore local ? local.Folder : _incoming])
        {
            var free = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder))!).AvailableFreeSpace;
            // Room for the largest chart twice over (staged and published) on top of the floor.
            if (free < _options.MinFreeDiskBytes + 2L * _options.MaxChartBytes)
                return "the server is short of disk space; try again later";
        }
        return null;
    }

    /// <summary>Removes uploaded charts that were never announced within the set time.</summary>
    public int RemoveUnannounced()
    {
        var removed = 0;
        var cutoff = DateTimeOffset.UtcNow - Unannounced;
        foreach (var file in Store.Files().ToList())
        {
            if (file.Name == ListFile || file.Modified > cutoff) continue;
            if (Store.IsIndexed(file.Name[..^4]) || !Store.RemoveUnlisted(file.Name)) continue;
            removed++;
        }
        if (removed > 0) _log.LogInformation("removed {Count} uploaded charts never announced within {Minutes} minutes", removed, _options.UnannouncedMinutes);
        return removed;
    }

    async Task SweepLoop()
    {
        var every = TimeSpan.FromSeconds(Math.Clamp(Unannounced.TotalSeconds / 4, 0.2, 60));
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(every, _stop.Token); }
            catch (OperationCanceledException) { return; }
            try { RemoveUnannounced(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                _log.LogError("unannounced charts could not be removed: {Error}", e.Message);
            }
        }
    }

    public IChartStore Store { get; }
    public string ListFile => Store.ListFile;

    [GeneratedRegex(@"^[0-9]{4}-[0-9]{2}-[0-9]{2}-[0-9]{2}-[0-9]{2}-[0-9]{2}$")]
    private static partial Regex UploadTime();

    [GeneratedRegex(@"^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex SongId();

    /// <summary>Reads a notice body {"file_content": name}; returns the name, or null with the reason.</summary>
    public static string? ReadNotice(ReadOnlySpan<byte> body, out string? refusal)
    {
        refusal = null;
        try
        {
            // Strict UTF-8 first: the JSON reader would otherwise let some invalid bytes through to the name.
            new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(body);
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("file_content", out var content) ||
                content.ValueKind != JsonValueKind.String)
            {
                refusal = "the notice must be a JSON object with a string \"file_content\"";
                return null;
            }
            var name = content.GetString()!;
            refusal = NameRefusal(name);
            return refusal is null ? name : null;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            refusal = "the notice is not valid UTF-8 JSON";
            return null;
        }
    }

    /// <summary>Why a name cannot be listed, or null for a full shared chart name (song_difficulty, author, time, ID).</summary>
    public static string? NameRefusal(string name)
    {
        if (!IsPlainFileName(name) || Encoding.UTF8.GetByteCount(name + ".xml") > MaxFileNameBytes)
            return "the chart name is not a plain file name";
        var fields = name.Split(Separator);
        if (fields.Length != 4)
            return "the chart name must have four fields: song_difficulty, author, upload time and song ID";
        if (fields[0].Length == 0 || fields[1].Length == 0)
            return "the chart name lacks its song or author";
        if (!UploadTime().IsMatch(fields[2]))
            return "the upload time must read yyyy-MM-dd-HH-mm-ss";
        if (!SongId().IsMatch(fields[3]))
            return "the song ID must be a lower-case version 4 GUID";
        return FieldsRefusal(fields);
    }

    /// <summary>The game's own rule for names players see, on the song and author fields.</summary>
    static string? FieldsRefusal(string[] fields)
    {
        foreach (var field in fields.Take(2))
            if (NameRules.CheckField(field) is not NameProblem.None and var problem) return NameRules.Words(problem);
        return null;
    }

    /// <summary>Why a file name cannot be uploaded, or null: a plain name ending ".xml" that is not the list's.</summary>
    public string? FileNameRefusal(string fileName)
    {
        if (fileName == ListFile) return "the list file is the server's";
        if (!fileName.EndsWith(".xml", StringComparison.Ordinal) || fileName.Length == 4 || fileName.StartsWith('.'))
            return "only chart files (name.xml) can be uploaded";
        if (!IsPlainFileName(fileName) || Encoding.UTF8.GetByteCount(fileName) > MaxFileNameBytes)
            return "the file name is not a plain file name";
        if (FieldsRefusal(fileName[..^4].Split(Separator)) is { } spoof) return spoof;
        return SongOf(fileName[..^4]) is null ? "the file name does not start with one of the game's songs" : null;
    }

    /// <summary>A name that stays one line and one entry of a single folder on every desktop system.</summary>
    static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.EndsWith('.') || name.EndsWith(' ')) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || c is '/' or '\\' or '\u2028' or '\u2029') return false;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>The built-in song a chart name belongs to (its first field starts with song + "_").</summary>
    static string? SongOf(string name)
    {
        var first = name.Split(Separator)[0];
        return Songs.FirstOrDefault(s => first.StartsWith(s + "_", StringComparison.Ordinal));
    }

    /// <summary>Why a chart file cannot be shared, or null: it must read with the game's chart reader and pass its checker.</summary>
    public string? ChartRefusal(string fileName, string localFile) => ChartRefusal(fileName, localFile, out _);

    /// <summary>As <see cref="ChartRefusal(string, string)"/>, with the chart's rating when it checks.</summary>
    public string? ChartRefusal(string fileName, string localFile, out double? rating)
    {
        rating = null;
        var length = new FileInfo(localFile).Length;
        if (length > _options.MaxChartBytes) return $"the chart is larger than {_options.MaxChartBytes} bytes";
        if (length == 0) return "the chart file is empty";
        var song = SongOf(fileName[..^4]);
        if (song is null) return "the file name does not start with one of the game's songs";
        var chart = new ChartResource(song) { name = fileName };
        var error = ChartXmlFile.ReplaceEvents(chart, song, localFile);
        if (error is not null) return "the chart does not read: " + error;
        var problems = ChartChecker.CheckShared(chart, song);
        if (problems.Count > 0)
            return "the chart does not check: " + string.Join("; ", problems.Take(3)) + (problems.Count > 3 ? $" (and {problems.Count - 3} more)" : "");
        rating = ChartRating.Of(chart, song);
        return null;
    }

    /// <summary>
    /// Takes an upload: the data goes to the server's own folder until it has all arrived, is checked, and only
    /// then appears under its name, which it never overwrites. Throws <see cref="UploadRefusedException"/>.
    /// </summary>
    /// <param name="controlClosed">
    /// Cancelled when the uploader's control connection has gone: an upload that can no longer be acknowledged
    /// with 226 is not kept, so the player never sees a failure for a chart that was stored.
    /// </param>
    /// <param name="charge">Counts arriving bytes against the uploader's quota; returns why it is used up, or null.</param>
    /// <param name="network">The uploader's network, for the quarantine sample.</param>
    /// <param name="uploader">The online account logged in to FTP, or null for the shared account.</param>
    public async Task StoreUploadAsync(string fileName, Stream data, CancellationToken cancel, CancellationToken controlClosed = default,
        Func<long, string?>? charge = null, string? network = null, string? uploader = null)
    {
        if (FileNameRefusal(fileName) is { } bad) throw new UploadRefusedException(UploadRefusal.BadName, bad);
        if (Store.Find(fileName) is not null) throw new UploadRefusedException(UploadRefusal.Exists, "a chart of that name exists");
        var staged = Path.Combine(_incoming, Guid.NewGuid().ToString("N") + ".part");
        try
        {
            await using (var file = new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384, useAsync: true))
            {
                var buffer = new byte[16384];
                long total = 0;
                int n;
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                while (true)
                {
                    // A sender that stops sending would otherwise hold the connection and the staged file for ever.
                    idle.CancelAfter(TimeSpan.FromSeconds(_options.UploadIdleSeconds));
                    try { n = await data.ReadAsync(buffer, idle.Token); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        throw new UploadRefusedException(UploadRefusal.Stalled, $"no data for {_options.UploadIdleSeconds} s");
                    }
                    if (n == 0) break;
                    total += n;
                    if (charge?.Invoke(n) is { } used) throw new UploadRefusedException(UploadRefusal.Quota, used);
                    if (total > _options.MaxChartBytes)
                        throw new UploadRefusedException(UploadRefusal.TooLarge, $"a chart may be at most {_options.MaxChartBytes} bytes");
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel);
                }
                await file.FlushAsync(cancel);
            }
            if (ChartRefusal(fileName, staged) is { } reason)
            {
                Store.Quarantine(fileName, staged, reason, network);
                _log.LogWarning("upload of {File} refused and quarantined: {Reason}", fileName, reason);
                throw new UploadRefusedException(UploadRefusal.Invalid, reason);
            }
            if (controlClosed.IsCancellationRequested)
            {
                _log.LogWarning("upload of {File} dropped: its control connection closed before it could be acknowledged", fileName);
                throw new UploadRefusedException(UploadRefusal.Stalled, "the control connection closed");
            }
            if (!Store.Publish(fileName, staged, uploader)) throw new UploadRefusedException(UploadRefusal.Exists, "a chart of that name exists");
            if (uploader is null) _log.LogInformation("upload of {File} stored", fileName);
            else _log.LogInformation("upload of {File} stored for account {Account}", fileName, uploader);
        }
        finally
        {
            if (File.Exists(staged)) File.Delete(staged);
        }
    }

    /// <summary>
    /// Lists an announced chart once, newest first, if its file was uploaded and still checks; a chart that no
    /// longer checks is quarantined (<see cref="NoticeOutcome.Refused"/> with the reason).
    /// </summary>
    public async Task<(NoticeOutcome Outcome, string? Reason)> AddAsync(string name, CancellationToken cancel = default)
    {
        if (NameRefusal(name) is { } refusal) throw new ArgumentException(refusal, nameof(name));
        var fileName = name + ".xml";
        if (Store.Find(fileName) is { } found && found.Modified < DateTimeOffset.UtcNow - Unannounced && !Store.IsIndexed(name))
        {
            // Announced too late: it is removed like any other chart left unannounced.
            Store.RemoveUnlisted(fileName);
            return (NoticeOutcome.NoSuchChart, null);
        }
        if (Store.Find(fileName) is null)
            return Store.QuarantineReason(fileName) is { } why ? (NoticeOutcome.Refused, why) : (NoticeOutcome.NoSuchChart, null);

        var copy = Path.Combine(_incoming, Guid.NewGuid().ToString("N") + ".check");
        double? rating;
        try
        {
            await using (var source = Store.OpenRead(fileName))
            await using (var target = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384, useAsync: true))
            {
                var buffer = new byte[16384];
                long total = 0;
                int n;
                while ((n = await source.ReadAsync(buffer, cancel)) > 0 && total <= _options.MaxChartBytes)
                {
                    total += n;
                    await target.WriteAsync(buffer.AsMemory(0, n), cancel);
                }
            }
            if (ChartRefusal(fileName, copy, out rating) is { } reason)
            {
                Store.Quarantine(fileName, null, reason);
                _log.LogWarning("announced chart {File} quarantined: {Reason}", fileName, reason);
                // It may have been listed before it stopped checking.
                _ = RequestPublish();
                return (NoticeOutcome.Refused, reason);
            }
        }
        catch (FileNotFoundException)
        {
            return (NoticeOutcome.NoSuchChart, null);
        }
        finally
        {
            if (File.Exists(copy)) File.Delete(copy);
        }

        try
        {
            if (!Store.AddToIndex(name, rating)) return (NoticeOutcome.AlreadyListed, null);
        }
        catch (FileNotFoundException)
        {
            return (NoticeOutcome.NoSuchChart, null);
        }
        var published = RequestPublish();
        await Task.WhenAny(published, Task.Delay(_options.ListWaitMilliseconds, cancel));
        return (NoticeOutcome.Listed, null);
    }

    /// <summary>A task that ends when a list written after this call is in place.</summary>
    public Task RequestPublish()
    {
        lock (_publishGate)
        {
            _pending ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_signal.CurrentCount == 0) _signal.Release();
            return _pending.Task;
        }
    }

    async Task PublishLoop()
    {
        while (true)
        {
            try { await _signal.WaitAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            TaskCompletionSource? done;
            lock (_publishGate)
            {
                done = _pending;
                _pending = null;
            }
            try
            {
                Store.PublishList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                _log.LogError("the list file could not be written: {Error}", e.Message);
            }
            done?.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _publisher;
        await _sweeper;
    }
}
