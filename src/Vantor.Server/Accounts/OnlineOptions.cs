using Vantor.Server.Data;

namespace Vantor.Server.Accounts;

/// <summary>Online play: accounts, score submission and leaderboards over HTTPS.</summary>
public sealed class OnlineOptions
{
    public const string Section = "Online";

    public bool Enabled { get; set; }

    /// <summary>Where the API listens; served with the FTP certificate.</summary>
    public string HttpsUrl { get; set; } = "https://127.0.0.1:5443";

    /// <summary>
    /// Also answer the API over plain HTTP: only behind a load balancer that ends TLS itself and that the server's
    /// port is reachable from alone.
    /// </summary>
    public bool AllowPlainHttp { get; set; }

    public OnlineDatabaseKind Database { get; set; } = OnlineDatabaseKind.Sqlite;

    /// <summary>SQLite file, relative to the state folder.</summary>
    public string SqliteFile { get; set; } = "online.db";

    /// <summary>Npgsql connection string; from the environment (Online__PostgresConnection), never the settings file.</summary>
    public string PostgresConnection { get; set; } = "";

    public double SessionDays { get; set; } = 30;

    /// <summary>Argon2id costs for new hashes (OWASP's smallest: 19 MiB, 2 passes, 1 lane).</summary>
    public int PasswordMemoryKiB { get; set; } = 19 * 1024;
    public int PasswordIterations { get; set; } = 2;
    public int PasswordParallelism { get; set; } = 1;

    public int MaxJsonBytes { get; set; } = 4096;
    public int MaxReplayBytes { get; set; } = 512 * 1024;
    public double BodyReadSeconds { get; set; } = 10;

    /// <summary>Requests per minute from one address prefix (/24 for IPv4, /64 for IPv6).</summary>
    public int RequestsPerMinutePerPrefix { get; set; } = 300;

    /// <summary>Requests per minute of one logged-in account.</summary>
    public int RequestsPerMinutePerAccount { get; set; } = 120;

    /// <summary>Log-in and registration attempts per minute from one address prefix, and log-ins per minute for one name.</summary>
    public int LoginsPerMinutePerPrefix { get; set; } = 20;
    public int LoginsPerMinutePerName { get; set; } = 10;

    public int LeaderboardTop { get; set; } = 50;
    public int LeaderboardAround { get; set; } = 5;
}
