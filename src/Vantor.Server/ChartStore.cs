using System.Text;
using Microsoft.Data.Sqlite;

namespace Vantor.Server;

/// <summary>A file the chart folder offers: a published chart or the list file.</summary>
public sealed record StoredFile(string Name, long Size, DateTimeOffset Modified);

/// <summary>
/// Where shared charts and their list live: a local folder (<see cref="LocalChartStore"/>) or PostgreSQL shared by
/// several server processes (<see cref="Data.PostgresChartStore"/>). The FTP folder and the notice API see only this.
/// Every operation may be called from many threads at once.
/// </summary>
public interface IChartStore : IDisposable
{
    /// <summary>Name of the list file among the stored files.</summary>
    string ListFile { get; }

    /// <summary>Published charts and the list file (when published), in no particular order.</summary>
    IEnumerable<StoredFile> Files();

    /// <summary>A published chart or the list file by its exact name; null when there is none.</summary>
    StoredFile? Find(string fileName);

    /// <summary>Reads a published chart or the list file; throws <see cref="FileNotFoundException"/> when there is none.</summary>
    Stream OpenRead(string fileName);

    /// <summary>
    /// Publishes a complete local file under a chart file name, with the online account that uploaded it (null for
    /// the shared FTP account); false (and nothing changed) when that name is taken.
    /// </summary>
    bool Publish(string fileName, string localFile, string? uploader = null);

    /// <summary>The online account that uploaded a published chart, or null.</summary>
    string? UploaderOf(string fileName);

    /// <summary>
    /// Takes a published chart, or a local file, out of reach and remembers why; the file is kept as a sample
    /// (bounded per <paramref name="network"/> and in all) for whoever looks into refusals.
    /// </summary>
    void Quarantine(string fileName, string? localFile, string reason, string? network = null);

    /// <summary>Whether a chart name is in the index.</summary>
    bool IsIndexed(string name);

    /// <summary>Removes a published chart that is not listed (one never announced); false when it is listed or gone.</summary>
    bool RemoveUnlisted(string fileName);

    /// <summary>Why a chart of that file name was refused, or null.</summary>
    string? QuarantineReason(string fileName);

    /// <summary>Adds a chart name to the index, newest first, with its rating for the list line; false when it is listed already.</summary>
    bool AddToIndex(string name, double? rating = null);

    int IndexedCount();

    /// <summary>Rewrites the list file from the index so that a reader sees the old list or the new one, never a mix.</summary>
    void PublishList();

    /// <summary>At start: removes what a crash left half-done and brings the index in line with the published charts.</summary>
    void Recover();
}

/// <summary>
/// The default store: charts in one local folder (the FTP folder), the index and the quarantine record in an
/// SQLite database in the server's own state folder.
/// </summary>
public sealed class LocalChartStore : IChartStore
{
    const string WritingSuffix = ".writing";

    readonly QuarantineSamples _samples;
    readonly SqliteConnection _db;
    readonly Lock _dbLock = new();
    readonly Lock _publishLock = new();
    readonly Lock _moveLock = new();

    public LocalChartStore(string folder, string stateFolder, string listFile, ChartOptions? limits = null)
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(stateFolder);
        // The served folder is the real one, so "inside it" means the same after symlinks in its own path.
        Folder = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(folder)));
        ListFile = listFile;
        _samples = new QuarantineSamples(Path.Combine(stateFolder, "quarantine"), limits ?? new ChartOptions());
        _db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(stateFolder, "charts.db"),
            Pooling = false,
        }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        Execute("""
            CREATE TABLE IF NOT EXISTS listed (seq INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, listed_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS refused (file_name TEXT PRIMARY KEY, reason TEXT NOT NULL, refused_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS uploaders (file_name TEXT PRIMARY KEY, account TEXT NOT NULL);
            """);
        // Indexes made before charts were rated lack the column; their charts stay listed without a rating.
        using (var columns = Command("SELECT 1 FROM pragma_table_info('listed') WHERE name = 'rating'"))
            if (columns.ExecuteScalar() is null) Execute("ALTER TABLE listed ADD COLUMN rating REAL");
    }

    public string Folder { get; }
    public string ListFile { get; }
    public string ListPath => Path.Join(Folder, ListFile);

    /// <summary>The path with every link along it resolved, as the kernel reports an opened file's path.</summary>
    static string RealPath(string path, int depth = 0)
    {
        if (depth > 32) throw new IOException("too many links in " + path);
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Join(current, part);
            var target = new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true);
            current = target is null ? next : RealPath(target.FullName, depth + 1);
        }
        return current;
    }

    /// <summary>A regular file directly in the folder, not a link to somewhere else and not a temporary file.</summary>
    FileInfo? Regular(string fileName)
    {
        if (!IsServedName(fileName)) return null;
        var info = new FileInfo(Path.Join(Folder, fileName));
        if (!info.Exists || info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0) return null;
        return info;
    }

    bool IsServedName(string fileName) =>
        fileName == ListFile || (fileName.EndsWith(".xml", StringComparison.Ordinal) && !fileName.StartsWith('.') &&
                                 fileName.IndexOfAny(['/', '\\', '\0']) < 0);

    public IEnumerable<StoredFile> Files()
    {
        foreach (var info in new DirectoryInfo(Folder).EnumerateFiles())
        {
            if (!IsServedName(info.Name) || info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            yield return new StoredFile(info.Name, info.Length, info.LastWriteTimeUtc);
        }
    }

    public StoredFile? Find(string fileName) =>
        Regular(fileName) is { } info ? new StoredFile(info.Name, info.Length, info.LastWriteTimeUtc) : null;

    public Stream OpenRead(string fileName)
    {
        if (Regular(fileName) is null) throw new FileNotFoundException("no such chart", fileName);
        var stream = new FileStream(Path.Join(Folder, fileName), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 16384, useAsync: true);
        // A link swapped in between the check and the open still must not be read through.
        if (OperatingSystem.IsLinux() &&
            File.ResolveLinkTarget("/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle(), false)?.FullName is { } opened &&
            !string.Equals(opened, Path.Join(Folder, fileName), StringComparison.Ordinal))
        {
            stream.Dispose();
            throw new FileNotFoundException("no such chart", fileName);
        }
        return stream;
    }

    public bool Publish(string fileName, string localFile, string? uploader = null)
    {
        if (!IsServedName(fileName) || fileName == ListFile) throw new ArgumentException("not a chart file name", nameof(fileName));
        try
        {
            // The data is on disk before its name is, and the name before the chart can be announced.
            Durable.SyncFile(localFile);
            // The runtime's move without overwrite looks before it renames, so two uploads of one name at once
            // could both land; one at a time, the later one finds the name taken.
            lock (_moveLock)
            {
                if (File.Exists(Path.Join(Folder, fileName)) || Directory.Exists(Path.Join(Folder, fileName))) return false;
                // Who uploaded it is known before the chart can be fetched; a chart of the name uploaded before keeps no one's name.
                lock (_dbLock)
                {
                    using var cmd = Command(uploader is null ? "DELETE FROM uploaders WHERE file_name = $n" : "INSERT OR REPLACE INTO uploaders(file_name, account) VALUES($n, $a)");
                    cmd.Parameters.AddWithValue("$n", fileName);
                    if (uploader is not null) cmd.Parameters.AddWithValue("$a", uploader);
                    cmd.ExecuteNonQuery();
                }
                File.Move(localFile, Path.Join(Folder, fileName), overwrite: false);
            }
            Durable.SyncFolder(Folder);
            return true;
        }
        catch (IOException) when (File.Exists(Path.Join(Folder, fileName)) || Directory.Exists(Path.Join(Folder, fileName)))
        {
            return false;
        }
    }

    public void Quarantine(string fileName, string? localFile, string reason, string? network = null)
    {
        var source = localFile ?? (Regular(fileName) is { } info ? info.FullName : null);
        if (source is not null && File.Exists(source)) _samples.Keep(fileName, source, reason, network);
        lock (_dbLock)
        {
            using var cmd = Command("INSERT INTO refused(file_name, reason, refused_at) VALUES($n, $r, $t) ON CONFLICT(file_name) DO UPDATE SET reason = $r, refused_at = $t");
            cmd.Parameters.AddWithValue("$n", fileName);
            cmd.Parameters.AddWithValue("$r", reason);
            cmd.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O"));
            cmd.ExecuteNonQuery();
            using var unlist = Command("DELETE FROM listed WHERE name = $n");
            unlist.Parameters.AddWithValue("$n", fileName.EndsWith(".xml", StringComparison.Ordinal) ? fileName[..^4] : fileName);
            unlist.ExecuteNonQuery();
        }
    }

    public bool IsIndexed(string name)
    {
        lock (_dbLock)
        {
            using var cmd = Command("SELECT 1 FROM listed WHERE name = $n");
            cmd.Parameters.AddWithValue("$n", name);
            return cmd.ExecuteScalar() is not null;
        }
    }

    public bool RemoveUnlisted(string fileName)
    {
        if (fileName == ListFile || !fileName.EndsWith(".xml", StringComparison.Ordinal) || Regular(fileName) is not { } info) return false;
        // Under the index lock a notice cannot list it between the look and the delete.
        lock (_dbLock)
        {
            using var cmd = Command("SELECT 1 FROM listed WHERE name = $n");
            cmd.Parameters.AddWithValue("$n", fileName[..^4]);
            if (cmd.ExecuteScalar() is not null) return false;
            info.Delete();
            return true;
        }
    }

    public string? UploaderOf(string fileName)
    {
        if (Regular(fileName) is null) return null;
        lock (_dbLock)
        {
            using var cmd = Command("SELECT account FROM uploaders WHERE file_name = $n");
            cmd.Parameters.AddWithValue("$n", fileName);
            return cmd.ExecuteScalar() as string;
        }
    }

    public string? QuarantineReason(string fileName)
    {
        lock (_dbLock)
        {
            using var cmd = Command("SELECT reason FROM refused WHERE file_name = $n");
            cmd.Parameters.AddWithValue("$n", fileName);
            return cmd.ExecuteScalar() as string;
        }
    }

    public bool AddToIndex(string name, double? rating = null)
    {
        lock (_dbLock)
        {
            using var cmd = Command("INSERT OR IGNORE INTO listed(name, listed_at, rating) VALUES($n, $t, $r)");
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$r", rating is { } r ? r : DBNull.Value);
            cmd.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O"));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public int IndexedCount()
    {
        lock (_dbLock)
        {
            using var cmd = Command("SELECT COUNT(*) FROM listed");
            return Convert.ToInt32(cmd.ExecuteScalar());
        }
    }

    public void PublishList()
    {
        lock (_publishLock)
        {
            var temp = Path.Join(Folder, "." + ListFile + "." + Guid.NewGuid().ToString("N")[..8] + WritingSuffix);
            try
            {
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    // A separate connection reads one consistent snapshot while notices keep adding to the index.
                    using var reader = new SqliteConnection(_db.ConnectionString);
                    reader.Open();
                    using var cmd = reader.CreateCommand();
                    cmd.CommandText = "SELECT name, rating FROM listed ORDER BY seq DESC";
                    using var rows = cmd.ExecuteReader();
                    using var text = new StreamWriter(file, new UTF8Encoding(false), 1 << 16);
                    while (rows.Read())
                        text.Write(ListLines.Line(rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetDouble(1)));
                    text.Flush();
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, ListPath, overwrite: true);
                Durable.SyncFolder(Folder);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }

    public void Recover()
    {
        foreach (var leftover in Directory.EnumerateFiles(Folder, "*" + WritingSuffix))
            File.Delete(leftover);

        lock (_dbLock)
        {
            // An index started beside an older server's list file takes its lines over, oldest first.
            if (IndexedCount() == 0 && File.Exists(ListPath) && new FileInfo(ListPath).LinkTarget is null)
            {
                var lines = File.ReadAllLines(ListPath, Encoding.UTF8);
                using var tx = _db.BeginTransaction();
                for (var i = lines.Length - 1; i >= 0; i--)
                {
                    if (SharedCharts.NameRefusal(lines[i]) is not null) continue;
                    using var cmd = Command("INSERT OR IGNORE INTO listed(name, listed_at) VALUES($n, $t)");
                    cmd.Transaction = tx;
                    cmd.Parameters.AddWithValue("$n", lines[i]);
                    cmd.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O"));
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }

            // Listed charts whose file is gone (or was replaced by a link) leave the list.
            var gone = new List<string>();
            using (var cmd = Command("SELECT name FROM listed"))
            using (var rows = cmd.ExecuteReader())
                while (rows.Read())
                    if (Regular(rows.GetString(0) + ".xml") is null) gone.Add(rows.GetString(0));
            using var remove = _db.BeginTransaction();
            foreach (var name in gone)
            {
                using var cmd = Command("DELETE FROM listed WHERE name = $n");
                cmd.Transaction = remove;
                cmd.Parameters.AddWithValue("$n", name);
                cmd.ExecuteNonQuery();
            }
            remove.Commit();
        }
        PublishList();
    }

    SqliteCommand Command(string sql)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_dbLock) _db.Dispose();
    }
}

/// <summary>The list file's lines: the chart name, then its rating as a fifth field when it has one.</summary>
public static class ListLines
{
    public static string Line(string name, double? rating) =>
        rating is { } r ? name + SharedCharts.Separator + r.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "\n" : name + "\n";

    /// <summary>
    /// The chart file a name asks for: clients that fetch a list line as it is (name, rating, ".xml") get the
    /// named chart, so a rated list does not break players that know only four fields.
    /// </summary>
    public static string? Unrated(string fileName)
    {
        if (!fileName.EndsWith(".xml", StringComparison.Ordinal)) return null;
        var fields = fileName[..^4].Split(SharedCharts.Separator);
        return fields.Length == 5 && double.TryParse(fields[4], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)
            ? string.Join(SharedCharts.Separator, fields.Take(4)) + ".xml"
            : null;
    }
}

/// <summary>Refused uploads kept in the server's own folder for whoever looks into refusals, bounded per network and in all.</summary>
sealed class QuarantineSamples
{
    readonly string _folder;
    readonly ChartOptions _limits;
    readonly Lock _lock = new();

    public QuarantineSamples(string folder, ChartOptions limits)
    {
        _folder = folder;
        _limits = limits;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Moves <paramref name="source"/> in (or writes <paramref name="bytes"/>) with the reason beside it.</summary>
    public void Keep(string fileName, string? source, string reason, string? network, byte[]? bytes = null)
    {
        var from = network is null ? "server" : new string(network.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        var target = Path.Combine(_folder, DateTime.UtcNow.ToString("yyyyMMddHHmmssfff") + "-" + from + "-" + Guid.NewGuid().ToString("N")[..8] + ".xml");
        if (source is not null) File.Move(source, target);
        else File.WriteAllBytes(target, bytes ?? []);
        File.WriteAllText(target + ".reason.txt", fileName + "\n" + reason + "\n", new UTF8Encoding(false));
        Prune();
    }

    /// <summary>Keeps the newest few refused files per network, and no more than the caps in all, oldest going first.</summary>
    void Prune()
    {
        lock (_lock)
        {
            // Names start with the time and then the network: newest first by name.
            var files = new DirectoryInfo(_folder).EnumerateFiles("*.xml").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
            var perNetwork = new Dictionary<string, int>();
            var kept = 0;
            long bytes = 0;
            foreach (var file in files)
            {
                var network = file.Name.Split('-') is { Length: >= 3 } parts ? parts[1] : "";
                perNetwork[network] = perNetwork.GetValueOrDefault(network) + 1;
                if (perNetwork[network] <= _limits.QuarantinePerNetwork && kept < _limits.QuarantineMaxFiles &&
                    bytes + file.Length <= _limits.QuarantineMaxBytes)
                {
                    kept++;
                    bytes += file.Length;
                    continue;
                }
                file.Delete();
                File.Delete(file.FullName + ".reason.txt");
            }
        }
    }
}
