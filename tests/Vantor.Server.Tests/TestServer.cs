using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantor.Engine.Net;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Server.Tests;

/// <summary>The server on ephemeral loopback ports over temporary folders; its own appsettings.json is not read.</summary>
sealed class TestServer : IAsyncDisposable
{
    public const string User = "chartsup";
    public const string Password = "pw-7Hq2x";

    /// <summary>A small chart XML file as the game writes it: a tap, a hold and the end of the stage.</summary>
    public const string ValidChart = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Root>
          <Ball payload="1">88200</Ball>
          <Ball payload="11">132300</Ball>
          <Bar payload="2" start_sample="176400" end_sample="220500" />
          <Stage payload="99">441000</Stage>
        </Root>
        """;

    TestServer(string root, VantorServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public VantorServer Server { get; }
    public string UpdateFolder => Path.Combine(Root, "update");
    public string ChartFolder => Server.ChartFolder;
    public string ListPath => Server.ListPath;
    public string StateFolder => Path.Combine(Root, "state");
    public string NoticeUrl => Server.HttpAddress + "api/charts";

    /// <summary>Every line the server logged, as "Category: message" (exception texts included).</summary>
    public CapturedLog Log { get; private init; } = new();

    public static async Task<TestServer> StartAsync(Action<string>? prepareUpdateFolder = null, string? root = null, params string[] settings)
    {
        var log = new CapturedLog();
        root ??= Directory.CreateTempSubdirectory("vantor-server-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "update"));
        prepareUpdateFolder?.Invoke(Path.Combine(root, "update"));
        var server = await VantorServer.StartAsync(
        [
            "--urls", "http://127.0.0.1:0", "--ftp-port", "0",
            "--Update:Folder=update", "--Charts:Folder=charts", "--Charts:StateFolder=state",
            "--Ftp:User=" + User, "--Ftp:Password=" + Password,
            "--Ftp:LoginDelayMilliseconds=20", "--Charts:ListWaitMilliseconds=5000",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Vantor.Server=Information",
            .. settings,
        ], contentRoot: root, logging: l => l.AddProvider(log));
        return new TestServer(root, server) { Log = log };
    }

    /// <summary>A list's text with each line's rating (its fifth field) taken off: the chart names alone.</summary>
    public static string Names(string list) =>
        string.Concat(list.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => string.Join(SharedCharts.Separator, l.Split(SharedCharts.Separator).Take(4)) + "\n"));

    /// <summary>The list file's chart names, newest first, as <see cref="Names"/> gives them.</summary>
    public string ListedNames() => Names(File.ReadAllText(ListPath));

    /// <summary>The server's certificate in PEM, for a client to trust.</summary>
    public string CertificatePem() =>
        System.Security.Cryptography.X509Certificates.X509CertificateLoader
            .LoadPkcs12FromFile(Path.Combine(StateFolder, FtpCertificate.GeneratedFileName), null).ExportCertificatePem();

    /// <summary>The game's FTP client for this server: explicit TLS with the server's certificate pinned.</summary>
    public FtpSettings ClientSettings(string password = Password) => new()
    {
        Host = "127.0.0.1",
        Port = Server.FtpPort,
        User = User,
        Password = password,
        ExplicitTls = Server.CertificateSha256.Length > 0,
        CertificateSha256 = Server.CertificateSha256,
        ConnectTimeout = 5,
        Timeout = 10,
    };

    public FtpTransfers Ftp(string password = Password) => new(ClientSettings(password));

    /// <summary>Runs an FTP routine to its end as the frame loop would.</summary>
    public static void Drive(IEnumerator routine, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("FTP transfer did not finish");
            Thread.Sleep(1);
        }
    }

    public static NetRequest Wait(NetRequest request, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("request did not finish");
            Thread.Sleep(2);
        }
        return request;
    }

    /// <summary>Sends a request line exactly as written (no client-side clean-up of dots or escapes); returns the status code.</summary>
    public async Task<int> RawGetStatus(string target)
    {
        var address = new Uri(Server.HttpAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? "";
        return int.Parse(status.Split(' ')[1]);
    }

    /// <summary>Stops the server and keeps its folders, for a restart over them.</summary>
    public async Task StopAsync() => await Server.DisposeAsync();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

sealed class CapturedLog : ILoggerProvider
{
    readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = category + ": " + formatter(state, exception) + (exception is null ? "" : "\n" + exception);
            lock (owner._lines) owner._lines.Add(line);
        }
    }
}
