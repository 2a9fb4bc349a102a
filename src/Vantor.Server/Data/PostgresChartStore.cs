using System.Text;
using Npgsql;

namespace Vantor.Server.Data;

/// <summary>
/// The chart store of several server processes: the chart files (at most a MiB each), the index and the refusals
/// in PostgreSQL, so any process lists and serves what any other stored. A chart is one row written in one
/// statement, and the index refers to it by a foreign key: nothing is listed before its bytes are committed, and
/// a listed chart cannot be removed as unannounced. The list file is made from the index each time it is read.
/// Refused samples stay in the process's own state folder.
/// </summary>
public sealed class PostgresChartStore : IChartStore
{
    readonly NpgsqlDataSource _db;
    readonly QuarantineSamples _samples;
    readonly int _maxChartBytes;

    public PostgresChartStore(NpgsqlDataSource db, string stateFolder, string listFile, ChartOptions? limits = null)
    {
        limits ??= new ChartOptions();
        _db = db;
        ListFile = listFile;
        _maxChartBytes = limits.MaxChartBytes;
        _samples = new QuarantineSamples(Path.Combine(stateFolder, "quarantine"), limits);
        SharedSchema.Create(db);
    }

    public string ListFile { get; }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    NpgsqlCommand Command(string sql, params object[] args)
    {
        var cmd = _db.CreateCommand(sql);
        foreach (var value in args) cmd.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value });
        return cmd;
    }

    /// <summary>The list as it stands, and when a chart was last listed.</summary>
    (byte[] Text, DateTimeOffset Modified) List()
    {
        using var cmd = Command("SELECT name, rating, listed_at FROM chart_index ORDER BY seq DESC");
        using var rows = cmd.ExecuteReader();
        var text = new StringBuilder();
        long newest = 0;
        while (rows.Read())
        {
            text.Append(ListLines.Line(rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetDouble(1)));
            newest = Math.Max(newest, rows.GetInt64(2));
        }
        return (new UTF8Encoding(false).GetBytes(text.ToString()), Time(newest));
    }

    public IEnumerable<StoredFile> Files()
    {
        var files = new List<StoredFile>();
        using (var cmd = Command("SELECT name, size, modified FROM chart_files"))
        using (var rows = cmd.ExecuteReader())
            while (rows.Read()) files.Add(new StoredFile(rows.GetString(0), rows.GetInt64(1), Time(rows.GetInt64(2))));
        var (text, modified) = List();
        files.Add(new StoredFile(ListFile, text.Length, modified));
        return files;
    }

    public StoredFile? Find(string fileName)
    {
        if (fileName == ListFile)
        {
            var (text, modified) = List();
            return new StoredFile(ListFile, text.Length, modified);
        }
        using var cmd = Command("SELECT size, modified FROM chart_files WHERE name = $1", fileName);
        using var rows = cmd.ExecuteReader();
        return rows.Read() ? new StoredFile(fileName, rows.GetInt64(0), Time(rows.GetInt64(1))) : null;
    }

    public Stream OpenRead(string fileName)
    {
        if (fileName == ListFile) return new MemoryStream(List().Text, writable: false);
        using var cmd = Command("SELECT data FROM chart_files WHERE name = $1", fileName);
        return cmd.ExecuteScalar() is byte[] data ? new MemoryStream(data, writable: false) : throw new FileNotFoundException("no such chart", fileName);
    }

    public bool Publish(string fileName, string localFile, string? uploader = null)
    {
        if (fileName == ListFile || !fileName.EndsWith(".xml", StringComparison.Ordinal)) throw new ArgumentException("not a chart file name", nameof(fileName));
        var data = File.ReadAllBytes(localFile);
        if (data.Length > _maxChartBytes) throw new ArgumentException("the chart is larger than the store takes", nameof(localFile));
        // One statement: the bytes and the name are committed together, and an existing name is left as it is.
        using var cmd = Command("INSERT INTO chart_files(name, data, size, modified, uploader) VALUES($1, $2, $3, $4, $5) ON CONFLICT (name) DO NOTHING",
            fileName, data, (long)data.Length, Now, new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, Value = (object?)uploader ?? DBNull.Value });
        var stored = cmd.ExecuteNonQuery() == 1;
        if (stored) File.Delete(localFile);
        return stored;
    }

    public void Quarantine(string fileName, string? localFile, string reason, string? network = null)
    {
        byte[]? taken = null;
        using (var db = _db.OpenConnection())
        using (var tx = db.BeginTransaction())
        {
            Exec(db, tx, "DELETE FROM chart_index WHERE file_name = $1", fileName);
            if (localFile is null)
            {
                using var take = new NpgsqlCommand("DELETE FROM chart_files WHERE name = $1 RETURNING data", db, tx);
                take.Parameters.AddWithValue(fileName);
                taken = take.ExecuteScalar() as byte[];
            }
            using var refuse = new NpgsqlCommand("""
                INSERT INTO chart_refused(file_name, reason, refused_at) VALUES($1, $2, $3)
                ON CONFLICT (file_name) DO UPDATE SET reason = EXCLUDED.reason, refused_at = EXCLUDED.refused_at
                """, db, tx);
            refuse.Parameters.AddWithValue(fileName);
            refuse.Parameters.AddWithValue(reason);
            refuse.Parameters.AddWithValue(Now);
            refuse.ExecuteNonQuery();
            tx.Commit();
        }
        if (localFile is not null && File.Exists(localFile)) _samples.Keep(fileName, localFile, reason, network);
        else if (taken is not null) _samples.Keep(fileName, null, reason, network, taken);
    }

    static void Exec(NpgsqlConnection db, NpgsqlTransaction tx, string sql, params object[] args)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        foreach (var a in args) cmd.Parameters.AddWithValue(a);
        cmd.ExecuteNonQuery();
    }

    public bool IsIndexed(string name)
    {
        using var cmd = Command("SELECT 1 FROM chart_index WHERE name = $1", name);
        return cmd.ExecuteScalar() is not null;
    }

    public bool RemoveUnlisted(string fileName)
    {
        if (fileName == ListFile) return false;
        try
        {
            using var cmd = Command("DELETE FROM chart_files f WHERE name = $1 AND NOT EXISTS (SELECT 1 FROM chart_index i WHERE i.file_name = f.name)", fileName);
            return cmd.ExecuteNonQuery() == 1;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
        {
            // Another process listed it between the look and the delete.
            return false;
        }
    }

    public string? UploaderOf(string fileName)
    {
        using var cmd = Command("SELECT uploader FROM chart_files WHERE name = $1", fileName);
        return cmd.ExecuteScalar() as string;
    }

    public string? QuarantineReason(string fileName)
    {
        using var cmd = Command("SELECT reason FROM chart_refused WHERE file_name = $1", fileName);
        return cmd.ExecuteScalar() as string;
    }

    public bool AddToIndex(string name, double? rating = null)
    {
        try
        {
            using var cmd = Command("INSERT INTO chart_index(name, file_name, rating, listed_at) VALUES($1, $2, $3, $4) ON CONFLICT (name) DO NOTHING",
                name, name + ".xml",
                new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double, Value = rating is { } r ? r : DBNull.Value }, Now);
            return cmd.ExecuteNonQuery() == 1;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
        {
            throw new FileNotFoundException("the chart was removed before it could be listed", name + ".xml");
        }
    }

    public int IndexedCount()
    {
        using var cmd = Command("SELECT COUNT(*) FROM chart_index");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    // The list is made from the index whenever it is read, so there is nothing to write.
    public void PublishList() { }

    // Every change is one transaction: a crash leaves nothing half-done to clear.
    public void Recover() { }

    // The data source belongs to the server, which shares it with the other stores.
    public void Dispose() { }
}

/// <summary>The tables every server process shares for chart sharing, made once by whichever process starts first.</summary>
static class SharedSchema
{
    public static void Create(NpgsqlDataSource db)
    {
        string[] ddl =
        [
            "CREATE TABLE IF NOT EXISTS chart_files (name TEXT PRIMARY KEY, data BYTEA NOT NULL, size BIGINT NOT NULL, modified BIGINT NOT NULL, uploader TEXT)",
            """
            CREATE TABLE IF NOT EXISTS chart_index (seq BIGINT GENERATED ALWAYS AS IDENTITY UNIQUE, name TEXT PRIMARY KEY,
              file_name TEXT NOT NULL UNIQUE REFERENCES chart_files(name) ON DELETE RESTRICT, rating DOUBLE PRECISION, listed_at BIGINT NOT NULL)
            """,
            "CREATE TABLE IF NOT EXISTS chart_refused (file_name TEXT PRIMARY KEY, reason TEXT NOT NULL, refused_at BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS login_failures (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, key TEXT NOT NULL, at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS login_failures_key ON login_failures (key, at)",
            "CREATE INDEX IF NOT EXISTS login_failures_at ON login_failures (at)",
            "CREATE TABLE IF NOT EXISTS upload_usage (key TEXT NOT NULL, minute BIGINT NOT NULL, bytes BIGINT NOT NULL, files INTEGER NOT NULL, PRIMARY KEY (key, minute))",
        ];
        using var connection = db.OpenConnection();
        using var tx = connection.BeginTransaction();
        // Several processes starting at once would race to create the same tables.
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7346002)", connection, tx)) lockCmd.ExecuteNonQuery();
        foreach (var statement in ddl)
        {
            using var cmd = new NpgsqlCommand(statement, connection, tx);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }
}

/// <summary>Wrong FTP passwords in PostgreSQL: every server process counts every other's failures.</summary>
public sealed class PostgresLoginFailureStore : ILoginFailureStore
{
    // The memory store keeps a key's newest 64 failures; counting stops there as well, which is as much as the wait needs.
    const int MaxPerKey = 64;
    static readonly TimeSpan Kept = TimeSpan.FromHours(1);

    readonly NpgsqlDataSource _db;
    long _lastPrune;

    public PostgresLoginFailureStore(NpgsqlDataSource db)
    {
        _db = db;
        SharedSchema.Create(db);
    }

    public int Failures(string key, DateTimeOffset since)
    {
        using var cmd = _db.CreateCommand("SELECT COUNT(*) FROM (SELECT 1 FROM login_failures WHERE key = $1 AND at >= $2 LIMIT $3) f");
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(since.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue(MaxPerKey);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public int AllFailures(DateTimeOffset since)
    {
        using var cmd = _db.CreateCommand("SELECT COUNT(*) FROM login_failures WHERE at >= $1");
        cmd.Parameters.AddWithValue(since.ToUnixTimeMilliseconds());
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public void Failed(string key, DateTimeOffset at)
    {
        using (var cmd = _db.CreateCommand("INSERT INTO login_failures(key, at) VALUES($1, $2)"))
        {
            cmd.Parameters.AddWithValue(key);
            cmd.Parameters.AddWithValue(at.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        // Old failures go now and then, by whichever process notices first.
        var now = at.ToUnixTimeMilliseconds();
        var last = Interlocked.Read(ref _lastPrune);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastPrune, now, last) != last) return;
        using var prune = _db.CreateCommand("DELETE FROM login_failures WHERE at < $1");
        prune.Parameters.AddWithValue(now - (long)Kept.TotalMilliseconds);
        prune.ExecuteNonQuery();
    }
}

/// <summary>Upload use per key and minute in PostgreSQL: every server process charges one budget.</summary>
public sealed class PostgresUsageStore : IUsageStore
{
    readonly NpgsqlDataSource _db;
    long _lastPrune;

    public PostgresUsageStore(NpgsqlDataSource db)
    {
        _db = db;
        SharedSchema.Create(db);
    }

    public Usage Since(string key, DateTimeOffset since)
    {
        using var cmd = _db.CreateCommand("SELECT COALESCE(SUM(bytes), 0), COALESCE(SUM(files), 0) FROM upload_usage WHERE key = $1 AND minute >= $2");
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(since.ToUnixTimeSeconds() / 60);
        using var row = cmd.ExecuteReader();
        row.Read();
        return new Usage(Convert.ToInt64(row.GetValue(0)), Convert.ToInt32(row.GetValue(1)));
    }

    public void Add(string key, long bytes, int files, DateTimeOffset at)
    {
        var minute = at.ToUnixTimeSeconds() / 60;
        using (var cmd = _db.CreateCommand("""
            INSERT INTO upload_usage(key, minute, bytes, files) VALUES($1, $2, $3, $4)
            ON CONFLICT (key, minute) DO UPDATE SET bytes = upload_usage.bytes + EXCLUDED.bytes, files = upload_usage.files + EXCLUDED.files
            """))
        {
            cmd.Parameters.AddWithValue(key);
            cmd.Parameters.AddWithValue(minute);
            cmd.Parameters.AddWithValue(bytes);
            cmd.Parameters.AddWithValue(files);
            cmd.ExecuteNonQuery();
        }
        var last = Interlocked.Read(ref _lastPrune);
        if (minute - last < 5 || Interlocked.CompareExchange(ref _lastPrune, minute, last) != last) return;
        using var prune = _db.CreateCommand("DELETE FROM upload_usage WHERE minute < $1");
        prune.Parameters.AddWithValue(minute - 61);
        prune.ExecuteNonQuery();
    }
}
