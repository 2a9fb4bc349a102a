namespace Vantor.Server.Data;

public sealed record AccountRow(long Id, string Name, string PasswordHash, long Created);

public sealed record SessionRow(long AccountId, string AccountName, long Expires);

public enum ScoreState { Queued, Verified, Rejected }

/// <summary>What a replay claims, as read from its header, with who sent it.</summary>
public sealed record NewScore(long AccountId, string ReplayHash, string Song, string Difficulty, string ChartHash,
    int Score, int Perfect, int Great, int Pass, int Miss, int MaxCombo, double Accuracy, string Level, byte[] Replay, long Submitted);

public sealed record ScoreRow(long Id, long AccountId, string AccountName, string ReplayHash, string Song, string Difficulty, string ChartHash,
    int Score, int Perfect, int Great, int Pass, int Miss, int MaxCombo, double Accuracy, string Level,
    ScoreState State, string? Reason, long Submitted);

public enum SubmitOutcome { Queued, AlreadySent, OtherAccount }

/// <summary>A verification job as a worker holds it: valid while its lease is the job's current one.</summary>
public sealed record VerifyJob(long ScoreId, long Lease, int Attempt, byte[] Replay, ScoreRow Claimed);

public sealed record LeaderboardEntry(int Rank, long ScoreId, long AccountId, string AccountName, int Score, double Accuracy, string Level,
    int Perfect, int Great, int Pass, int Miss, int MaxCombo, long Submitted);

public sealed record Leaderboard(int Total, IReadOnlyList<LeaderboardEntry> Top, int? PlayerRank, IReadOnlyList<LeaderboardEntry> Around);

/// <summary>
/// Everything online play keeps: accounts, sessions, scores with their replays, the verification queue and the
/// leaderboards. One SQLite file for a single process, PostgreSQL for several; both behind this interface and both
/// run by the same tests.
/// </summary>
public interface IOnlineStore : IAsyncDisposable
{
    /// <summary>Null when the normalised name is taken.</summary>
    Task<long?> CreateAccountAsync(string name, string nameKey, string passwordHash, long now, CancellationToken cancel = default);
    Task<AccountRow?> FindAccountByKeyAsync(string nameKey, CancellationToken cancel = default);
    Task<AccountRow?> FindAccountAsync(long id, CancellationToken cancel = default);
    Task SetPasswordAsync(long accountId, string passwordHash, CancellationToken cancel = default);

    Task AddSessionAsync(byte[] tokenHash, long accountId, long created, long expires, CancellationToken cancel = default);
    /// <summary>The session of a token's hash, when it exists and has not expired at <paramref name="now"/>.</summary>
    Task<SessionRow?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel = default);
    Task<bool> RemoveSessionAsync(byte[] tokenHash, CancellationToken cancel = default);
    /// <summary>Ends every session of an account but <paramref name="except"/>; returns how many ended.</summary>
    Task<int> RemoveSessionsAsync(long accountId, byte[]? except, CancellationToken cancel = default);
    Task<int> RemoveExpiredSessionsAsync(long now, CancellationToken cancel = default);

    /// <summary>Keeps a score and queues its verification, once per replay hash.</summary>
    Task<(SubmitOutcome Outcome, long ScoreId)> SubmitAsync(NewScore score, CancellationToken cancel = default);
    Task<ScoreRow?> FindScoreAsync(long scoreId, CancellationToken cancel = default);
    Task<byte[]?> ReplayAsync(long scoreId, CancellationToken cancel = default);

    /// <summary>
    /// Takes the oldest job nobody holds (never leased, or its lease ran out) for <paramref name="leaseMs"/>;
    /// null when there is none.
    /// </summary>
    Task<VerifyJob?> ClaimAsync(string worker, long now, long leaseMs, CancellationToken cancel = default);
    /// <summary>
    /// Records a job's verdict and drops the job, in one transaction, only while <paramref name="lease"/> is still
    /// the job's lease: false when another worker has taken the job over (its verdict will count instead).
    /// </summary>
    Task<bool> CompleteAsync(long scoreId, long lease, bool verified, string? reason, long now, CancellationToken cancel = default);
    Task<int> QueueLengthAsync(CancellationToken cancel = default);

    /// <summary>Each account's best verified score on a chart: the top, and the runs around the player's.</summary>
    Task<Leaderboard> LeaderboardAsync(string song, string difficulty, string chartHash, long? accountId, int top, int around, CancellationToken cancel = default);
    /// <summary>Rank of a verified score among the accounts' best on its chart, and how many are ranked.</summary>
    Task<(int Rank, int Total)?> RankOfAsync(long scoreId, CancellationToken cancel = default);
}
