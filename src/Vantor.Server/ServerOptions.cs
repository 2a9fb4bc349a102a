namespace Vantor.Server;

/// <summary>The update server's folder of static text files.</summary>
public sealed class UpdateOptions
{
    public const string Section = "Update";

    /// <summary>Folder holding the update texts; relative to the content root.</summary>
    public string Folder { get; set; } = "server-content/update";
}

/// <summary>The chart-sharing folder and the API that lists announced charts.</summary>
public sealed class ChartOptions
{
    public const string Section = "Charts";

    /// <summary>Folder served over FTP, holding published chart files and the list file; relative to the content root.</summary>
    public string Folder { get; set; } = "server-data/charts";

    /// <summary>
    /// The server's own folder, never served: the chart index, uploads still arriving, refused charts and the
    /// generated certificate. Relative to the content root.
    /// </summary>
    public string StateFolder { get; set; } = "server-data/state";

    /// <summary>Name of the shared-chart list file inside <see cref="Folder"/>.</summary>
    public string ListFile { get; set; } = "shared_chart_list.txt";

    /// <summary>Path of the HTTP endpoint that receives upload notices.</summary>
    public string NoticePath { get; set; } = "/api/charts";

    /// <summary>Largest notice body accepted, in bytes.</summary>
    public int MaxNoticeBytes { get; set; } = 4096;

    /// <summary>Seconds a notice body may take to arrive before the notice is refused.</summary>
    public double NoticeReadSeconds { get; set; } = 5;

    /// <summary>Seconds an upload may go without a byte before the server gives up on it.</summary>
    public double UploadIdleSeconds { get; set; } = 30;

    /// <summary>Largest chart file accepted over FTP, in bytes.</summary>
    public int MaxChartBytes { get; set; } = 1 << 20;

    /// <summary>
    /// Milliseconds a notice waits for the list file to show its chart before it answers anyway (the list is
    /// republished from the index in the background, so a notice never waits for more than this).
    /// </summary>
    public int ListWaitMilliseconds { get; set; } = 250;

    /// <summary>Uploads started per hour from one network (/24 for IPv4, /64 for IPv6), and their bytes.</summary>
    public int NetworkFilesPerHour { get; set; } = 60;
    public long NetworkBytesPerHour { get; set; } = 20L << 20;

    /// <summary>Uploads started per hour from everyone together, and their bytes.</summary>
    public int AllFilesPerHour { get; set; } = 3000;
    public long AllBytesPerHour { get; set; } = 1L << 30;

    /// <summary>Free disk space below which uploads are refused (452) before anything is written.</summary>
    public long MinFreeDiskBytes { get; set; } = 512L << 20;

    /// <summary>Refused uploads kept as a sample: the newest this many per network, at most so many and so large in all.</summary>
    public int QuarantinePerNetwork { get; set; } = 5;
    public int QuarantineMaxFiles { get; set; } = 200;
    public long QuarantineMaxBytes { get; set; } = 64L << 20;

    /// <summary>
    /// Where the charts, their index, the login failures and the upload counts live: Local (a folder and SQLite
    /// for one process, in memory for the counts) or Postgres (shared by every server process).
    /// </summary>
    public ChartStoreKind Store { get; set; } = ChartStoreKind.Local;

    /// <summary>Npgsql connection string for the Postgres store; from the environment (Charts__PostgresConnection), else Online:PostgresConnection.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Minutes an uploaded chart may wait for its notice; after that it is removed and never listed.</summary>
    public double UnannouncedMinutes { get; set; } = 30;
}

public enum ChartStoreKind { Local, Postgres }

public enum FtpSecurity { ExplicitTls, Plain }

/// <summary>The FTP side of chart sharing. The account has no default in code: it comes from configuration.</summary>
public sealed class FtpOptions
{
    public const string Section = "Ftp";

    public string Address { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 2121;

    /// <summary>Range for passive data connections; 0 and 0 let the system pick a free port each time.</summary>
    public int PassiveMinPort { get; set; }
    public int PassiveMaxPort { get; set; }

    public string User { get; set; } = "";
    public string Password { get; set; } = "";

    /// <summary>
    /// ExplicitTls: logins and transfers only after AUTH TLS and PROT P. Plain: no TLS at all, for a trusted
    /// network only.
    /// </summary>
    public FtpSecurity Security { get; set; } = FtpSecurity.ExplicitTls;

    /// <summary>PKCS#12 (.pfx) or PEM certificate with its private key; empty: a self-signed one in the state folder.</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>Password of <see cref="CertificatePath"/> (PKCS#12) or of its key (PEM), if it has one.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>Host name or address the generated certificate is made for.</summary>
    public string CertificateHost { get; set; } = "127.0.0.1";

    /// <summary>Active data connections (PORT, EPRT), and then only to the client's own address.</summary>
    public bool AllowActive { get; set; } = true;

    /// <summary>Seconds a control connection may go without a command or a data transfer before the idle sweep closes it.</summary>
    public double IdleTimeoutSeconds { get; set; } = 300;

    /// <summary>Seconds between two idle sweeps.</summary>
    public double IdleSweepSeconds { get; set; } = 60;

    /// <summary>Control connections open at once, from everyone; 0 for no limit.</summary>
    public int MaxConnections { get; set; } = 2000;

    /// <summary>Control connections open at once from one address; 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>Passive listeners one address may hold waiting for their data connection.</summary>
    public int PassivePerAddress { get; set; } = 4;

    /// <summary>Seconds a passive listener waits for a data command before it is closed.</summary>
    public double PassiveAcceptSeconds { get; set; } = 10;

    /// <summary>Wrong passwords on one connection before the server closes it.</summary>
    public int MaxFailuresPerConnection { get; set; } = 3;

    /// <summary>Wait before a wrong password is answered; it doubles with every recent failure of the same network and account.</summary>
    public int LoginDelayMilliseconds { get; set; } = 500;

    /// <summary>Longest wait before a wrong password is answered.</summary>
    public int MaxLoginDelayMilliseconds { get; set; } = 16_000;

    /// <summary>Minutes after which a network's wrong passwords are forgotten.</summary>
    public double FailureMemoryMinutes { get; set; } = 15;

    /// <summary>Logins one network and account may have waiting for their answer at once.</summary>
    public int LoginsInFlightPerKey { get; set; } = 2;

    /// <summary>Wrong passwords a minute, from everyone together, past which networks that failed share few slots.</summary>
    public int GlobalFailuresPerMinute { get; set; } = 60;

    /// <summary>Logins in flight, in all, from networks that failed, while the global budget is passed.</summary>
    public int SuspectLoginsInFlight { get; set; } = 4;

    public override string ToString() => $"ftp://{User}@{Address}:{Port}";
}
