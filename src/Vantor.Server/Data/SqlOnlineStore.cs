/*
 * Keeps accounts, login sessions, submitted scores and the queue of scores awaiting verification
 * in one database. The static open methods create the schema before they hand out a store, and
 * after that operations share no state but the database itself, opening connections through _open
 * as they need them. A score enters as 'queued' together with a row in jobs, a worker leases that
 * row with ClaimAsync, and CompleteAsync deletes it and writes the verdict in one transaction. The
 * leaderboard queries count verified scores and work out ranks at read time, so no rank is stored.
 * The current time comes in from the caller as now, and leases and session expiry are judged
 * against it.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vantor.Server.Data;

public enum OnlineDatabaseKind { Sqlite, Postgres }

/// <summary>
/// <see cref="IOnlineStore"/> in SQL that SQLite and PostgreSQL both speak; the few places they differ (the
/// schema's types, claiming a job) ask <see cref="Kind"/>. Times are Unix milliseconds, so no date type differs.
/// </summary>
public sealed class SqlOnlineStore : IOnlineStore
{
    /// <summary>
    /// Gives an open connection that the caller owns and must dispose.
    /// </summary>
    readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    /// <summary>
    /// Set for PostgreSQL, where the store owns the data source behind _open; null for SQLite,
    /// which leaves DisposeAsync nothing to do.
    /// </summary>
    readonly IAsyncDisposable? _source;

    public OnlineDatabaseKind Kind { get; }

    SqlOnlineStore(OnlineDatabaseKind kind, Func<CancellationToken, ValueTask<DbConnection>> open, IAsyncDisposable? source)
    {
        Kind = kind;
        _open = open;
        _source = source;
    }

    /// <summary>The embedded store: one SQLite file (WAL), for one server process.</summary>
    public static async Task<SqlOnlineStore> OpenSqliteAsync(string path, CancellationToken cancel = default)
    {
        // SQLite creates a missing file but not a missing folder. The path is made absolute first
        // because a bare file name has an empty directory part.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The timeout is in seconds: a command that finds the database locked by another writer
        // keeps retrying that long before it fails.
        var connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new SqlOnlineStore(OnlineDatabaseKind.Sqlite, async c =>
        {
            var db = new SqliteConnection(connection);
            await db.OpenAsync(c);
            return db;
        }, null);
        // WAL mode is recorded in the database file, so setting it once here covers the
        // connections opened later. It runs outside a transaction because SQLite cannot switch to
        // WAL inside one.
        await using (var db = await store._open(cancel))
            await Exec(db, null, "PRAGMA journal_mode=WAL", cancel);
        await store.CreateSchemaAsync(cancel);
        return store;
    }

    /// <summary>PostgreSQL, shared by any number of server processes and workers.</summary>
    public static async Task<SqlOnlineStore> OpenPostgresAsync(string connectionString, CancellationToken cancel = default)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new SqlOnlineStore(OnlineDatabaseKind.Postgres, async c => await source.OpenConnectionAsync(c), source);
        try
        {
            await store.CreateSchemaAsync(cancel);
        }
        catch
        {
            // The caller gets no store to dispose when the schema fails, so the data source and
            // its pool have to be released here.
            await source.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>
    /// The meaning of connection depends on kind: a connection string for PostgreSQL, a file path
    /// for SQLite.
    /// </summary>
    public static Task<SqlOnlineStore> OpenAsync(OnlineDatabaseKind kind, string connection, CancellationToken cancel = default) =>
        kind == OnlineDatabaseKind.Postgres ? OpenPostgresAsync(connection, cancel) : OpenSqliteAsync(connection, cancel);

    public async ValueTask DisposeAsync()
    {
        if (_source is not null) await _source.DisposeAsync();
    }

    /// <summary>
    /// Runs at every open and leaves existing tables as they are, because the statements say IF NOT
    /// EXISTS. A column added to the DDL therefore does not reach a database that already has the
    /// table.
    /// </summary>
    async Task CreateSchemaAsync(CancellationToken cancel)
    {
        var pg = Kind == OnlineDatabaseKind.Postgres;
        // In SQLite exactly INTEGER PRIMARY KEY makes the column the row id, which is filled in
        // when an insert leaves it out; BIGINT there would not be. The inserts below rely on this
        // and read the new id back with RETURNING.
        var id = pg ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY";
        var blob = pg ? "BYTEA" : "BLOB";
        var real = pg ? "DOUBLE PRECISION" : "REAL";
        string[] ddl =
        [
            $"CREATE TABLE IF NOT EXISTS accounts (id {id}, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password TEXT NOT NULL, created BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS sessions (token_hash {blob} PRIMARY KEY, account_id BIGINT NOT NULL, created BIGINT NOT NULL, expires BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS sessions_account ON sessions (account_id)",
            $"""
            CREATE TABLE IF NOT EXISTS scores (id {id}, account_id BIGINT NOT NULL, replay_hash TEXT NOT NULL UNIQUE,
              song TEXT NOT NULL, difficulty TEXT NOT NULL, chart_hash TEXT NOT NULL, score INTEGER NOT NULL,
              perfect INTEGER NOT NULL, great INTEGER NOT NULL, pass INTEGER NOT NULL, miss INTEGER NOT NULL,
              max_combo INTEGER NOT NULL, accuracy {real} NOT NULL, level TEXT NOT NULL, state TEXT NOT NULL,
              reason TEXT, submitted BIGINT NOT NULL, judged BIGINT, replay {blob} NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS scores_board ON scores (song, difficulty, chart_hash, state, score DESC)",
            "CREATE TABLE IF NOT EXISTS jobs (score_id BIGINT PRIMARY KEY, lease BIGINT NOT NULL, owner TEXT, lease_until BIGINT NOT NULL, attempts INTEGER NOT NULL)",
            "CREATE INDEX IF NOT EXISTS jobs_due ON jobs (lease_until, score_id)",
        ];
        await using var db = await _open(cancel);
        // Both databases can roll back DDL, so a failure part way leaves none of this run's tables
        // behind.
        await using var tx = await db.BeginTransactionAsync(cancel);
        // Several processes starting at once on one PostgreSQL would race to create the same tables.
        if (pg) await Exec(db, tx, "SELECT pg_advisory_xact_lock(7346001)", cancel);
        // The advisory lock belongs to the transaction and is released when it ends, so the next
        // process waits until these tables are committed and then finds them present.
        foreach (var statement in ddl) await Exec(db, tx, statement, cancel);
        await tx.CommitAsync(cancel);
    }

    // Helpers

    static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET providers expect DBNull for an SQL NULL, not a C# null; the reason of a
            // score judged without one arrives this way.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which RemoveSessionAsync and CompleteAsync use to learn
    /// whether their row existed.
    /// </summary>
    static async Task<int> Exec(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    static async Task<object?> Scalar(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(cancel);
        // No row and a NULL value both come back as null. The inserts with ON CONFLICT DO NOTHING
        // depend on the first case: a conflict returns no row.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Runs on a connection of its own, outside any transaction the caller has open, so it does not
    /// see that transaction's uncommitted rows. Rows are read into a list before the connection
    /// closes, which lets callers use the result freely.
    /// </summary>
    async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> read, CancellationToken cancel, params (string, object?)[] args)
    {
        await using var db = await _open(cancel);
        await using var cmd = Command(db, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancel)) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// The providers box integers differently: SQLite gives long for any integer column, Npgsql
    /// gives int for INTEGER and long for BIGINT. Convert accepts both, where a direct cast would
    /// fail on one of them.
    /// </summary>
    static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));

    // Accounts and sessions

    public async Task<long?> CreateAccountAsync(string name, string nameKey, string passwordHash, long now, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        // The unique name_key decides between two simultaneous registrations of one name: one gets
        // an id, the other gets no row and so null. Checking for the name first would leave a gap
        // between check and insert.
        var id = await Scalar(db, null, "INSERT INTO accounts (name, name_key, password, created) VALUES (@name, @key, @pw, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            cancel, ("@name", name), ("@key", nameKey), ("@pw", passwordHash), ("@now", now));
        return id is null ? null : Convert.ToInt64(id);
    }

    /// <summary>
    /// Reads by position, so both account queries below must keep the order id, name, password,
    /// created.
    /// </summary>
    static AccountRow ReadAccount(DbDataReader r) => new(L(r, 0), r.GetString(1), r.GetString(2), L(r, 3));

    public async Task<AccountRow?> FindAccountByKeyAsync(string nameKey, CancellationToken cancel = default) =>
        (await Query("SELECT id, name, password, created FROM accounts WHERE name_key = @key", ReadAccount, cancel, ("@key", nameKey))).FirstOrDefault();

    public async Task<AccountRow?> FindAccountAsync(long id, CancellationToken cancel = default) =>
        (await Query("SELECT id, name, password, created FROM accounts WHERE id = @id", ReadAccount, cancel, ("@id", id))).FirstOrDefault();

    /// <summary>
    /// Changes the password alone: existing sessions stay valid until RemoveSessionsAsync is
    /// called, and an unknown account id changes nothing without an error.
    /// </summary>
    public async Task SetPasswordAsync(long accountId, string passwordHash, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        await Exec(db, null, "UPDATE accounts SET password = @pw WHERE id = @id", cancel, ("@pw", passwordHash), ("@id", accountId));
    }

    public async Task AddSessionAsync(byte[] tokenHash, long accountId, long created, long expires, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        await Exec(db, null, "INSERT INTO sessions (token_hash, account_id, created, expires) VALUES (@t, @a, @c, @e)", cancel,
            ("@t", tokenHash), ("@a", accountId), ("@c", created), ("@e", expires));
    }

    /// <summary>
    /// A session ends at the very millisecond it expires: with expires = 5000 it is found at now =
    /// 4999 and not at 5000. RemoveExpiredSessionsAsync uses the exact opposite test, so it does
    /// not delete a session that would still be found here.
    /// </summary>
    public async Task<SessionRow?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel = default) =>
        (await Query("SELECT s.account_id, a.name, s.expires FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @t AND s.expires > @now",
            r => new SessionRow(L(r, 0), r.GetString(1), L(r, 2)), cancel, ("@t", tokenHash), ("@now", now))).FirstOrDefault();

    public async Task<bool> RemoveSessionAsync(byte[] tokenHash, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        return await Exec(db, null, "DELETE FROM sessions WHERE token_hash = @t", cancel, ("@t", tokenHash)) > 0;
    }

    public async Task<int> RemoveSessionsAsync(long accountId, byte[]? except, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        // The null case needs its own statement: comparing token_hash <> NULL is never true in
        // SQL, so one shared statement would delete nothing when there is no session to spare.
        return except is null
            ? await Exec(db, null, "DELETE FROM sessions WHERE account_id = @a", cancel, ("@a", accountId))
            : await Exec(db, null, "DELETE FROM sessions WHERE account_id = @a AND token_hash <> @t", cancel, ("@a", accountId), ("@t", except));
    }

    public async Task<int> RemoveExpiredSessionsAsync(long now, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        return await Exec(db, null, "DELETE FROM sessions WHERE expires <= @now", cancel, ("@now", now));
    }

    // Scores and the queue

    public async Task<(SubmitOutcome Outcome, long ScoreId)> SubmitAsync(NewScore s, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        await using var tx = await db.BeginTransactionAsync(cancel);
        // The unique replay_hash settles duplicates. On PostgreSQL an insert that meets the same
        // hash in an unfinished transaction waits for it, so a conflict means the other row is
        // already committed.
        var id = await Scalar(db, tx, """
            INSERT INTO scores (account_id, replay_hash, song, difficulty, chart_hash, score, perfect, great, pass, miss, max_combo, accuracy, level, state, submitted, replay)
            VALUES (@a, @h, @song, @diff, @chart, @score, @p, @g, @pa, @m, @combo, @acc, @level, 'queued', @now, @replay)
            ON CONFLICT (replay_hash) DO NOTHING RETURNING id
            """, cancel, ("@a", s.AccountId), ("@h", s.ReplayHash), ("@song", s.Song), ("@diff", s.Difficulty), ("@chart", s.ChartHash),
            ("@score", s.Score), ("@p", s.Perfect), ("@g", s.Great), ("@pa", s.Pass), ("@m", s.Miss), ("@combo", s.MaxCombo),
            ("@acc", s.Accuracy), ("@level", s.Level), ("@now", s.Submitted), ("@replay", s.Replay));
        if (id is not null)
        {
            var scoreId = Convert.ToInt64(id);
            // Written in the same transaction as the score, so a queued score cannot be left
            // without a job. A lease_until of 0 makes the job due at once.
            await Exec(db, tx, "INSERT INTO jobs (score_id, lease, owner, lease_until, attempts) VALUES (@id, 0, NULL, 0, 0)", cancel, ("@id", scoreId));
            await tx.CommitAsync(cancel);
            return (SubmitOutcome.Queued, scoreId);
        }
        // Ends the write transaction before the lookup, which runs on a second connection.
        await tx.RollbackAsync(cancel);
        // Sent before (the game retrying after a lost answer), by this account or another.
        var rows = await Query("SELECT id, account_id FROM scores WHERE replay_hash = @h", r => (L(r, 0), L(r, 1)), cancel, ("@h", s.ReplayHash));
        // Exactly one row is expected: the conflict proves it exists, the unique hash rules out a
        // second, and no statement in this class deletes scores.
        var (existing, owner) = rows.Single();
        return (owner == s.AccountId ? SubmitOutcome.AlreadySent : SubmitOutcome.OtherAccount, existing);
    }

    /// <summary>
    /// Needs scores aliased as s and accounts as a. ReadScore reads these columns by position, so a
    /// change in order or number must be made in both.
    /// </summary>
    const string ScoreColumns = "s.id, s.account_id, a.name, s.replay_hash, s.song, s.difficulty, s.chart_hash, s.score, s.perfect, s.great, s.pass, s.miss, s.max_combo, s.accuracy, s.level, s.state, s.reason, s.submitted";

    /// <summary>
    /// Any state text other than 'verified' or 'rejected' reads as Queued. Column 16, the reason,
    /// may be NULL and is tested first because GetString fails on NULL.
    /// </summary>
    static ScoreRow ReadScore(DbDataReader r) => new(L(r, 0), L(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
        I(r, 7), I(r, 8), I(r, 9), I(r, 10), I(r, 11), I(r, 12), Convert.ToDouble(r.GetValue(13)), r.GetString(14),
        r.GetString(15) switch { "verified" => ScoreState.Verified, "rejected" => ScoreState.Rejected, _ => ScoreState.Queued },
        r.IsDBNull(16) ? null : r.GetString(16), L(r, 17));

    public async Task<ScoreRow?> FindScoreAsync(long scoreId, CancellationToken cancel = default) =>
        (await Query($"SELECT {ScoreColumns} FROM scores s JOIN accounts a ON a.id = s.account_id WHERE s.id = @id", ReadScore, cancel, ("@id", scoreId))).FirstOrDefault();

    /// <summary>
    /// Kept apart from ScoreColumns, so looking up a score does not load its replay bytes.
    /// </summary>
    public async Task<byte[]?> ReplayAsync(long scoreId, CancellationToken cancel = default) =>
        (await Query("SELECT replay FROM scores WHERE id = @id", r => (byte[])r.GetValue(0), cancel, ("@id", scoreId))).FirstOrDefault();

    /// <summary>
    /// Leases the due job with the lowest score id, or returns null when none is due. With now =
    /// 1000 and leaseMs = 30000 the job is held until 31000; if it is not completed, a claim at
    /// 31000 or later can take it again, with lease and attempts one higher. That is how work left
    /// by a stopped worker is picked up.
    /// </summary>
    public async Task<VerifyJob?> ClaimAsync(string worker, long now, long leaseMs, CancellationToken cancel = default)
    {
        // PostgreSQL: concurrent claimers skip each other's locked rows instead of queueing behind them. SQLite
        // runs one writer at a time, so the same single statement is already atomic there.
        var pick = Kind == OnlineDatabaseKind.Postgres
            ? "SELECT score_id FROM jobs WHERE lease_until <= @now ORDER BY score_id LIMIT 1 FOR UPDATE SKIP LOCKED"
            : "SELECT score_id FROM jobs WHERE lease_until <= @now ORDER BY score_id LIMIT 1";
        long scoreId, lease;
        int attempt;
        // The block returns this connection before the two reads below open their own.
        await using (var db = await _open(cancel))
        {
            await using var cmd = Command(db, null,
                $"UPDATE jobs SET lease = lease + 1, owner = @w, lease_until = @until, attempts = attempts + 1 WHERE score_id = ({pick}) RETURNING score_id, lease, attempts",
                ("@w", worker), ("@until", now + leaseMs), ("@now", now));
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            if (!await r.ReadAsync(cancel)) return null;
            (scoreId, lease, attempt) = (L(r, 0), L(r, 1), I(r, 2));
        }
        var score = await FindScoreAsync(scoreId, cancel);
        var replay = await ReplayAsync(scoreId, cancel);
        // The lease number travels with the job because CompleteAsync needs it to prove the claim
        // is still the current one.
        return score is null || replay is null ? null : new VerifyJob(scoreId, lease, attempt, replay, score);
    }

    /// <summary>
    /// Records the verdict if the caller's lease is still the latest, and returns false otherwise.
    /// Say worker A holds lease 1, it runs out, and B claims the job with lease 2: A's late result
    /// matches no row and is dropped, while B's counts. The expiry time itself is not checked, so a
    /// late result is still accepted if nobody has claimed the job since.
    /// </summary>
    public async Task<bool> CompleteAsync(long scoreId, long lease, bool verified, string? reason, long now, CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        await using var tx = await db.BeginTransactionAsync(cancel);
        // Deleting first makes this both the check and the lock: of two completions with the same
        // lease one removes the row, and the other sees 0 and leaves the score untouched.
        if (await Exec(db, tx, "DELETE FROM jobs WHERE score_id = @id AND lease = @lease", cancel, ("@id", scoreId), ("@lease", lease)) == 0)
        {
            await tx.RollbackAsync(cancel);
            return false;
        }
        await Exec(db, tx, "UPDATE scores SET state = @state, reason = @reason, judged = @now WHERE id = @id", cancel,
            ("@state", verified ? "verified" : "rejected"), ("@reason", reason), ("@now", now), ("@id", scoreId));
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// Counts jobs being worked on as well as waiting ones, since a job leaves the table on
    /// completion and not on claim.
    /// </summary>
    public async Task<int> QueueLengthAsync(CancellationToken cancel = default)
    {
        await using var db = await _open(cancel);
        return Convert.ToInt32(await Scalar(db, null, "SELECT COUNT(*) FROM jobs", cancel));
    }

    // Leaderboards

    // Each account's best verified run on the chart, ranked by score, then by who got there first.
    const string Ranked = """
        WITH best AS (
          SELECT s.id, s.account_id, s.score, s.accuracy, s.level, s.perfect, s.great, s.pass, s.miss, s.max_combo, s.submitted,
                 ROW_NUMBER() OVER (PARTITION BY s.account_id ORDER BY s.score DESC, s.submitted, s.id) AS n
          FROM scores s WHERE s.song = @song AND s.difficulty = @diff AND s.chart_hash = @chart AND s.state = 'verified'
        ), ranked AS (
          SELECT b.*, ROW_NUMBER() OVER (ORDER BY b.score DESC, b.submitted, b.id) AS rank FROM best b WHERE b.n = 1
        )
        """;

    /// <summary>
    /// Reads by position the column list of the second query in LeaderboardAsync; the two must
    /// change together.
    /// </summary>
    static LeaderboardEntry ReadEntry(DbDataReader r) => new(I(r, 0), L(r, 1), L(r, 2), r.GetString(3), I(r, 4), Convert.ToDouble(r.GetValue(5)),
        r.GetString(6), I(r, 7), I(r, 8), I(r, 9), I(r, 10), I(r, 11), L(r, 12));

    /// <summary>
    /// Returns the number of ranked accounts, the first top entries, and the entries within around
    /// places of the given account. Without an account, or if it has no verified run on this chart,
    /// the rank is null and the last list is empty.
    /// </summary>
    public async Task<Leaderboard> LeaderboardAsync(string song, string difficulty, string chartHash, long? accountId, int top, int around, CancellationToken cancel = default)
    {
        (string, object?)[] chart = [("@song", song), ("@diff", difficulty), ("@chart", chartHash)];
        // Counts the accounts and finds the caller's rank in one pass. Ranks start at 1, so 0 can
        // stand for not ranked; the id -1 used when there is no account matches no generated id.
        var counts = await Query(Ranked + " SELECT COUNT(*), COALESCE(MAX(CASE WHEN account_id = @a THEN rank END), 0) FROM ranked",
            r => (I(r, 0), I(r, 1)), cancel, [.. chart, ("@a", accountId ?? -1)]);
        var (total, mine) = counts[0];
        // The range 0 to -1 is empty, so an unranked caller adds no rows. With mine = 50 and
        // around = 5 it is 45 to 55. Near the top lo may drop below 1, which does no harm because
        // no rank is that low.
        var (lo, hi) = mine > 0 ? (mine - around, mine + around) : (0, -1);
        var rows = await Query(Ranked + """
             SELECT r.rank, r.id, r.account_id, a.name, r.score, r.accuracy, r.level, r.perfect, r.great, r.pass, r.miss, r.max_combo, r.submitted
             FROM ranked r JOIN accounts a ON a.id = r.account_id WHERE r.rank <= @top OR r.rank BETWEEN @lo AND @hi ORDER BY r.rank
            """, ReadEntry, cancel, [.. chart, ("@top", (long)top), ("@lo", (long)lo), ("@hi", (long)hi)]);
        // The query returns a row once even when the ranges overlap, so the lists are filtered
        // separately and may share entries: with top = 10, mine = 8 and around = 5, ranks 3 to 10
        // appear in both.
        return new Leaderboard(total, rows.Where(e => e.Rank <= top).ToList(), mine > 0 ? mine : null,
            rows.Where(e => e.Rank >= lo && e.Rank <= hi).ToList());
    }

    /// <summary>
    /// Tells where a verified run stands among the accounts' best runs, and returns null if it is
    /// missing or not verified. The run need not be its account's best; a better run by the same
    /// account then counts as one ahead of it.
    /// </summary>
    public async Task<(int Rank, int Total)?> RankOfAsync(long scoreId, CancellationToken cancel = default)
    {
        var score = await FindScoreAsync(scoreId, cancel);
        if (score is not { State: ScoreState.Verified }) return null;
        (string, object?)[] args = [("@song", score.Song), ("@diff", score.Difficulty), ("@chart", score.ChartHash),
            ("@score", (long)score.Score), ("@sub", score.Submitted), ("@id", score.Id)];
        // Counts the best runs ahead of this one by the tie rules of Ranked: higher score, then
        // earlier submission, then lower id. With bests of 990, 980 and 970, the run of 970 has
        // two ahead and ranks 3 of 3. The condition must follow the ORDER BY in Ranked, or this
        // rank would disagree with the leaderboard.
        var rows = await Query(Ranked + """
             SELECT COUNT(*), COALESCE(SUM(CASE WHEN score > @score OR (score = @score AND (submitted < @sub OR (submitted = @sub AND id < @id))) THEN 1 ELSE 0 END), 0) FROM ranked
            """, r => (I(r, 0), I(r, 1)), cancel, args);
        var (total, ahead) = rows[0];
        return (ahead + 1, total);
    }
}
