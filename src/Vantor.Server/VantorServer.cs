using System.Buffers;
using System.Security.Cryptography.X509Certificates;
using FubarDev.FtpServer;

namespace Vantor.Server;

/// <summary>
/// The update server (static texts over HTTP), the chart-sharing FTP folder and the notice API, in one process,
/// on loopback unless configured otherwise.
/// </summary>
public sealed class VantorServer : IAsyncDisposable
{
    readonly WebApplication _app;

    VantorServer(WebApplication app, SharedCharts charts, string updateFolder)
    {
        _app = app;
        Charts = charts;
        UpdateFolder = updateFolder;
    }

    public SharedCharts Charts { get; }

    /// <summary>The server's services, for whoever hosts it to look at its stores.</summary>
    public IServiceProvider Services => _app.Services;
    public string UpdateFolder { get; }

    /// <summary>The chart folder served over FTP (with the local store; empty with another).</summary>
    public string ChartFolder { get; private init; } = "";

    /// <summary>The list file in <see cref="ChartFolder"/>.</summary>
    public string ListPath => Path.Join(ChartFolder, Charts.ListFile);

    /// <summary>SHA-256 of the FTP certificate (hex) for clients to pin; empty when the server speaks plain FTP.</summary>
    public string CertificateSha256 { get; private init; } = "";

    /// <summary>SHA-256 of the certificate FTPS and HTTPS present (hex); empty when neither is on.</summary>
    public string TlsCertificateSha256 { get; private init; } = "";

    /// <summary>The Ed25519 public key (hex) that checks this server's package signatures.</summary>
    public string PackagePublicKey { get; private init; } = "";

    /// <summary>The first bound HTTP address, ending with "/" (the real port when 0 was asked for).</summary>
    public string HttpAddress => (_app.Urls.FirstOrDefault(u => u.StartsWith("http:", StringComparison.Ordinal)) ?? _app.Urls.First()).TrimEnd('/') + "/";

    /// <summary>The online API's HTTPS address, ending with "/"; empty when online play is off.</summary>
    public string OnlineAddress { get; private init; } = "";

    /// <summary>The bound FTP port (the real one when 0 was asked for).</summary>
    public int FtpPort => _app.Services.GetRequiredService<IFtpServer>().Port;

    /// <summary>Update texts, packages and notices over HTTPS for the game, and over plain HTTP on loopback only.</summary>
    public const string HttpsUrl = "https://127.0.0.1:5443", PlainUrl = "http://127.0.0.1:5080";

    sealed class TlsHolder
    {
        public X509Certificate2? Certificate;
    }

    /// <summary>
    /// Builds and starts the servers. RunSettings come from appsettings.json in the content root, the environment
    /// ("Ftp__Password" and so on) and the command line ("--urls", "--ftp-port", "--Ftp:User=…").
    /// </summary>
    public static async Task<VantorServer> StartAsync(string[] args, string? contentRoot = null, CancellationToken cancel = default,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = contentRoot });
        logging?.Invoke(builder.Logging);
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--ftp-port"] = "Ftp:Port" });
        var online = builder.Configuration.GetSection(Accounts.OnlineOptions.Section).Get<Accounts.OnlineOptions>() ?? new();
        // With online play on, its HTTPS address (the same one by default) is added to these and serves everything.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["Kestrel:Endpoints"]))
            builder.WebHost.UseUrls(online.Enabled ? PlainUrl : PlainUrl + ";" + HttpsUrl);
        var https = online.Enabled || (builder.Configuration["urls"] ?? HttpsUrl).Contains("https://", StringComparison.OrdinalIgnoreCase);

        var root = builder.Environment.ContentRootPath;
        var update = builder.Configuration.GetSection(UpdateOptions.Section).Get<UpdateOptions>() ?? new();
        var chartOptions = builder.Configuration.GetSection(ChartOptions.Section).Get<ChartOptions>() ?? new();
        var ftp = builder.Configuration.GetSection(FtpOptions.Section).Get<FtpOptions>() ?? new();
        if (string.IsNullOrEmpty(ftp.User) || string.IsNullOrEmpty(ftp.Password))
            throw new InvalidOperationException("No FTP account is configured: set Ftp:User and Ftp:Password in appsettings.json or the environment (Ftp__User, Ftp__Password).");
        if (chartOptions.MaxNoticeBytes <= 0)
            throw new InvalidOperationException("Charts:MaxNoticeBytes must be positive.");
        if (chartOptions.MaxChartBytes <= 0)
            throw new InvalidOperationException("Charts:MaxChartBytes must be positive.");
        if (!SharedChartsFileName(chartOptions.ListFile))
            throw new InvalidOperationException($"Charts:ListFile \"{chartOptions.ListFile}\" must be a plain file name.");

        var updateFolder = Path.GetFullPath(Path.Combine(root, update.Folder));
        var stateFolder = Path.GetFullPath(Path.Combine(root, chartOptions.StateFolder));
        var tls = new TlsHolder();
        // HTTPS uses the same certificate as FTPS, chosen at each handshake (it is loaded once the logger exists).
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificateSelector = (_, _) => tls.Certificate));
        if (online.Enabled) Accounts.OnlineApi.AddOnline(builder, online, stateFolder, () => tls.Certificate);
        if (chartOptions.Store == ChartStoreKind.Postgres)
        {
            var connection = chartOptions.PostgresConnection.Length > 0 ? chartOptions.PostgresConnection : online.PostgresConnection;
            if (connection.Length == 0)
                throw new InvalidOperationException("Charts:Store is Postgres but no connection string is set (Charts__PostgresConnection or Online__PostgresConnection in the environment).");
            builder.Services.AddSingleton(_ => Npgsql.NpgsqlDataSource.Create(connection));
            builder.Services.AddSingleton<IChartStore>(sp => new Data.PostgresChartStore(sp.GetRequiredService<Npgsql.NpgsqlDataSource>(),
                stateFolder, chartOptions.ListFile, chartOptions));
            builder.Services.AddSingleton<ILoginFailureStore>(sp => new Data.PostgresLoginFailureStore(sp.GetRequiredService<Npgsql.NpgsqlDataSource>()));
            builder.Services.AddSingleton<IUsageStore>(sp => new Data.PostgresUsageStore(sp.GetRequiredService<Npgsql.NpgsqlDataSource>()));
        }
        else
        {
            builder.Services.AddSingleton<IChartStore>(_ =>
                new LocalChartStore(Path.Combine(root, chartOptions.Folder), stateFolder, chartOptions.ListFile, chartOptions));
        }
        builder.Services.AddSingleton(chartOptions);
        builder.Services.AddSingleton(sp => new SharedCharts(sp.GetRequiredService<IChartStore>(), chartOptions, stateFolder,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Charts")));
        builder.Services.AddChartFtp(ftp, ftp.Security == FtpSecurity.ExplicitTls ? () => tls.Certificate : null);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server");
        var charts = app.Services.GetRequiredService<SharedCharts>();
        if (ftp.Security == FtpSecurity.ExplicitTls || https)
        {
            tls.Certificate = FtpCertificate.Load(ftp, root, stateFolder, log);
            // Beside the key, for whoever ships the game: the value a client pins.
            File.WriteAllText(Path.Combine(stateFolder, FtpCertificate.FingerprintFileName), FtpCertificate.Fingerprint(tls.Certificate) + "\n");
        }
        if (online.Enabled) Accounts.OnlineApi.MapOnline(app);
        UpdateFiles.Map(app, updateFolder);
        var signing = PackSigning.LoadOrCreate(stateFolder, log);
        PackFiles.Map(app, updateFolder, signing);
        MapNotices(app, charts, chartOptions);

        await app.StartAsync(cancel);
        var server = new VantorServer(app, charts, updateFolder)
        {
            ChartFolder = charts.Store is LocalChartStore local ? local.Folder : "",
            CertificateSha256 = tls.Certificate is { } c && ftp.Security == FtpSecurity.ExplicitTls ? FtpCertificate.Fingerprint(c) : "",
            TlsCertificateSha256 = tls.Certificate is { } t ? FtpCertificate.Fingerprint(t) : "",
            PackagePublicKey = signing.PublicKeyHex,
            OnlineAddress = online.Enabled ? app.Urls.First(u => u.StartsWith("https:", StringComparison.Ordinal)).TrimEnd('/') + "/" : "",
        };
        log.LogInformation("update files from {Folder} at {Address}", updateFolder, server.HttpAddress);
        log.LogInformation("chart notices at {Address}{Path}", server.HttpAddress.TrimEnd('/'), chartOptions.NoticePath);
        log.LogInformation("charts from {Store} over FTP on {Host}:{Port} for user {User}",
            chartOptions.Store == ChartStoreKind.Postgres ? "PostgreSQL" : server.ChartFolder, ftp.Address, server.FtpPort, ftp.User);
        if (tls.Certificate is not null)
            log.LogInformation("TLS certificate SHA-256 {Fingerprint} (FTP needs explicit TLS: {Ftp}; HTTPS: {Https})",
                FtpCertificate.Fingerprint(tls.Certificate), ftp.Security == FtpSecurity.ExplicitTls, https);
        if (ftp.Security != FtpSecurity.ExplicitTls)
            log.LogWarning("FTP runs without TLS (Ftp:Security = Plain): passwords cross in clear; use this on a trusted network only");
        return server;
    }

    static bool SharedChartsFileName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains('\\');

    static void MapNotices(WebApplication app, SharedCharts charts, ChartOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Charts");
        var refusals = app.Services.GetRequiredService<RefusalLog>();
        app.MapPost(options.NoticePath, async (HttpContext context) =>
        {
            // Refusals anyone can repeat at will are logged once per interval per network, with a count.
            var from = context.Connection.RemoteIpAddress is { } ip ? NetworkKey.Of(ip) : "?";
            if (context.Request.ContentLength > options.MaxNoticeBytes)
            {
                refusals.Refused("notice", from, $"{context.Request.ContentLength} bytes announced");
                return Results.Text("the notice is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            byte[]? body;
            try
            {
                body = await ReadAtMost(context.Request.BodyReader, options.MaxNoticeBytes + 1,
                    TimeSpan.FromSeconds(options.NoticeReadSeconds), context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
            {
                refusals.Refused("notice", from, "the body did not arrive: " + e.Message);
                return Results.Text("the notice body did not arrive", statusCode: StatusCodes.Status400BadRequest);
            }
            if (body is null)
            {
                // A body that stalls is the client's fault, not the server's; the rest of it is not waited for.
                refusals.Refused("notice", from, "the body did not arrive (too slow)");
                context.Response.Headers.Connection = "close";
                return Results.Text("the notice body did not arrive in time", statusCode: StatusCodes.Status400BadRequest);
            }
            if (body.Length > options.MaxNoticeBytes)
            {
                refusals.Refused("notice", from, $"over {options.MaxNoticeBytes} bytes");
                return Results.Text("the notice is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            var name = SharedCharts.ReadNotice(body, out var refusal);
            if (name is null)
            {
                refusals.Refused("notice", from, refusal!);
                return Results.Text(refusal!, statusCode: StatusCodes.Status400BadRequest);
            }
            try
            {
                var (outcome, reason) = await charts.AddAsync(name, context.RequestAborted);
                log.LogInformation("notice for {Name}: {Outcome} {Reason}", name, outcome, reason ?? "");
                return outcome switch
                {
                    NoticeOutcome.NoSuchChart => Results.Text("no chart file of that name has been uploaded", statusCode: StatusCodes.Status404NotFound),
                    NoticeOutcome.Refused => Results.Text("the chart was refused: " + reason, statusCode: StatusCodes.Status400BadRequest),
                    NoticeOutcome.AlreadyListed => Results.Text("already listed"),
                    _ => Results.Text("listed"),
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                log.LogError("notice for {Name} failed: {Error}", name, e.Message);
                return Results.Text("the chart could not be listed; try again later", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
    }

    /// <summary>
    /// Reads up to <paramref name="limit"/> bytes of a request body; null when it has not all come within
    /// <paramref name="time"/>. The read is cancelled through the pipe, which leaves the body reader in a state
    /// the server can still finish the request from (a cancelled stream read would not).
    /// </summary>
    static async Task<byte[]?> ReadAtMost(System.IO.Pipelines.PipeReader reader, int limit, TimeSpan time, CancellationToken aborted)
    {
        using var timer = new Timer(_ => reader.CancelPendingRead(), null, time, Timeout.InfiniteTimeSpan);
        var collected = new System.Buffers.ArrayBufferWriter<byte>();
        while (true)
        {
            var result = await reader.ReadAsync(aborted);
            var buffer = result.Buffer;
            if (result.IsCanceled)
            {
                reader.AdvanceTo(buffer.Start, buffer.End);
                return null;
            }
            var take = Math.Min(buffer.Length, limit - collected.WrittenCount);
            foreach (var segment in buffer.Slice(0, take)) collected.Write(segment.Span);
            if (collected.WrittenCount >= limit || result.IsCompleted)
            {
                reader.AdvanceTo(buffer.GetPosition(take));
                return collected.WrittenSpan.ToArray();
            }
            reader.AdvanceTo(buffer.End);
        }
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
