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
    public string UpdateFolder { get; }

    /// <summary>The first bound HTTP address, ending with "/" (the real port when 0 was asked for).</summary>
    public string HttpAddress => _app.Urls.First().TrimEnd('/') + "/";

    /// <summary>The bound FTP port (the real one when 0 was asked for).</summary>
    public int FtpPort => _app.Services.GetRequiredService<IFtpServer>().Port;

    /// <summary>
    /// Builds and starts the servers. Settings come from appsettings.json in the content root, the environment
    /// ("Ftp__Password" and so on) and the command line ("--urls", "--ftp-port", "--Ftp:User=…").
    /// </summary>
    public static async Task<VantorServer> StartAsync(string[] args, string? contentRoot = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = contentRoot });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--ftp-port"] = "Ftp:Port" });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["Kestrel:Endpoints"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5080");

        var root = builder.Environment.ContentRootPath;
        var update = builder.Configuration.GetSection(UpdateOptions.Section).Get<UpdateOptions>() ?? new();
        var chartOptions = builder.Configuration.GetSection(ChartOptions.Section).Get<ChartOptions>() ?? new();
        var ftp = builder.Configuration.GetSection(FtpOptions.Section).Get<FtpOptions>() ?? new();
        if (string.IsNullOrEmpty(ftp.User) || string.IsNullOrEmpty(ftp.Password))
            throw new InvalidOperationException("No FTP account is configured: set Ftp:User and Ftp:Password in appsettings.json or the environment (Ftp__User, Ftp__Password).");
        if (chartOptions.MaxNoticeBytes <= 0)
            throw new InvalidOperationException("Charts:MaxNoticeBytes must be positive.");

        var updateFolder = Path.GetFullPath(Path.Combine(root, update.Folder));
        var charts = new SharedCharts(Path.Combine(root, chartOptions.Folder), chartOptions.ListFile);
        builder.Services.AddSingleton(charts);
        builder.Services.AddChartFtp(ftp, charts.Folder);

        var app = builder.Build();
        UpdateFiles.Map(app, updateFolder);
        MapNotices(app, charts, chartOptions);

        await app.StartAsync(cancel);
        var server = new VantorServer(app, charts, updateFolder);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server");
        log.LogInformation("update files from {Folder} at {Address}", updateFolder, server.HttpAddress);
        log.LogInformation("chart notices at {Address}{Path}", server.HttpAddress.TrimEnd('/'), chartOptions.NoticePath);
        log.LogInformation("chart folder {Folder} over FTP on {Host}:{Port} for user {User}", charts.Folder, ftp.Address, server.FtpPort, ftp.User);
        return server;
    }

    static void MapNotices(WebApplication app, SharedCharts charts, ChartOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Charts");
        app.MapPost(options.NoticePath, async (HttpContext context) =>
        {
            if (context.Request.ContentLength > options.MaxNoticeBytes)
                return Results.Text("the notice is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            var body = await ReadAtMost(context.Request.Body, options.MaxNoticeBytes + 1, context.RequestAborted);
            if (body.Length > options.MaxNoticeBytes)
                return Results.Text("the notice is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            var name = SharedCharts.ReadNotice(body, out var refusal);
            if (name is null)
            {
                log.LogInformation("notice refused: {Reason}", refusal);
                return Results.Text(refusal, statusCode: StatusCodes.Status400BadRequest);
            }
            var outcome = await charts.AddAsync(name, context.RequestAborted);
            log.LogInformation("notice for {Name}: {Outcome}", name, outcome);
            return outcome switch
            {
                NoticeOutcome.NoSuchChart => Results.Text("no chart file of that name has been uploaded", statusCode: StatusCodes.Status404NotFound),
                NoticeOutcome.AlreadyListed => Results.Text("already listed"),
                _ => Results.Text("listed"),
            };
        });
    }

    static async Task<byte[]> ReadAtMost(Stream stream, int limit, CancellationToken cancel)
    {
        var buffer = new byte[limit];
        var filled = 0;
        int n;
        while (filled < limit && (n = await stream.ReadAsync(buffer.AsMemory(filled), cancel)) > 0) filled += n;
        return buffer[..filled];
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
