using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine.Net;

namespace Vantor.Server.Tests;

/// <summary>The server on ephemeral loopback ports over temporary folders; its own appsettings.json is not read.</summary>
sealed class TestServer : IAsyncDisposable
{
    public const string User = "chartsup";
    public const string Password = "pw-7Hq2x";

    TestServer(string root, VantorServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public VantorServer Server { get; }
    public string UpdateFolder => Path.Combine(Root, "update");
    public string ChartFolder => Server.Charts.Folder;
    public string ListPath => Server.Charts.ListPath;
    public string NoticeUrl => Server.HttpAddress + "api/charts";

    public static async Task<TestServer> StartAsync(Action<string>? prepareUpdateFolder = null)
    {
        var root = Directory.CreateTempSubdirectory("vantor-server-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "update"));
        prepareUpdateFolder?.Invoke(Path.Combine(root, "update"));
        var server = await VantorServer.StartAsync(
        [
            "--urls", "http://127.0.0.1:0", "--ftp-port", "0",
            "--Update:Folder=update", "--Charts:Folder=charts",
            "--Ftp:User=" + User, "--Ftp:Password=" + Password,
            "--Logging:LogLevel:Default=Warning",
        ], contentRoot: root);
        return new TestServer(root, server);
    }

    public FtpTransfers Ftp(string password = Password) => new(new FtpSettings
    {
        Host = "127.0.0.1",
        Port = Server.FtpPort,
        User = User,
        Password = password,
        ConnectTimeout = 5,
        Timeout = 10,
    });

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

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
