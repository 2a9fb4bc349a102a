using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Vantor.Server.Tests;

/// <summary>A test that drives curl: skipped, with the reason, where curl is not installed.</summary>
public sealed class CurlFactAttribute : FactAttribute
{
    public CurlFactAttribute()
    {
        if (Curl.Path is null) Skip = Curl.Missing;
    }
}

public sealed class CurlTheoryAttribute : TheoryAttribute
{
    public CurlTheoryAttribute()
    {
        if (Curl.Path is null) Skip = Curl.Missing;
    }
}

/// <summary>curl against the test server, checking its certificate against the server's own.</summary>
sealed class Curl
{
    public const string Missing = "curl is not installed (apt-get install curl; .ci/run installs it)";

    public static readonly string? Path = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator)
        .Select(d => System.IO.Path.Combine(d, "curl"))
        .FirstOrDefault(File.Exists);

    readonly TestServer _server;
    readonly string _caFile;

    public Curl(TestServer server)
    {
        _server = server;
        _caFile = System.IO.Path.Combine(server.Root, "server-ca.pem");
        File.WriteAllText(_caFile, server.CertificatePem());
    }

    public string Url(string path = "") => $"ftp://127.0.0.1:{_server.Server.FtpPort}/{path}";

    public string Account(string password = TestServer.Password) => TestServer.User + ":" + password;

    /// <summary>Runs curl over explicit TLS with the given arguments; returns its exit code and what it printed.</summary>
    public (int Code, string Output) Run(params string[] args) => RunRaw(["--ssl-reqd", "--cacert", _caFile, .. args]);

    /// <summary>TLS for the login only, data connections in clear.</summary>
    public (int Code, string Output) RunClearData(params string[] args) => RunRaw(["--ftp-ssl-control", "--cacert", _caFile, .. args]);

    public (int Code, string Output) RunRaw(params string[] args)
    {
        var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["--silent", "--show-error", "--max-time", "20", "--disable-epsv", .. args]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Starts curl and returns the process, for a client that is killed midway.</summary>
    public Process Start(params string[] args) => Start(false, args);

    /// <summary>Starts curl reading what it uploads from its standard input, which the test writes.</summary>
    public Process StartWithInput(params string[] args) => Start(true, args);

    Process Start(bool input, string[] args)
    {
        var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input };
        foreach (var a in (string[])["--silent", "--ssl-reqd", "--cacert", _caFile, "--disable-epsv", .. args]) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}

/// <summary>
/// An FTP control connection typed by hand, for what no ready client will send: several passwords on one
/// connection, PORT to another host. Upgrades to TLS like any client when asked.
/// </summary>
sealed class RawFtp : IDisposable
{
    readonly TcpClient _tcp;

    RawFtp(string? from) =>
        _tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
    Stream _stream = null!;
    StreamReader _reader = null!;

    /// <param name="from">The loopback address to connect from (any of 127.0.0.0/8), for a client on another address.</param>
    public static async Task<RawFtp> ConnectAsync(int port, bool tls = true, string? from = null)
    {
        var ftp = new RawFtp(from);
        await ftp._tcp.ConnectAsync("127.0.0.1", port);
        ftp.Use(ftp._tcp.GetStream());
        var greeting = await ftp.ReplyAsync();
        Assert.StartsWith("220", greeting);
        if (tls)
        {
            Assert.StartsWith("234", await ftp.SendAsync("AUTH TLS"));
            var ssl = new SslStream(ftp._tcp.GetStream(), false, (_, _, _, _) => true);
            await ssl.AuthenticateAsClientAsync("127.0.0.1");
            ftp.Use(ssl);
        }
        return ftp;
    }

    void Use(Stream stream)
    {
        _stream = stream;
        _reader = new StreamReader(stream, Encoding.UTF8, false, 1, leaveOpen: true);
    }

    /// <summary>Sends a command and reads its whole reply (all lines of a multi-line one); "" when the server hung up.</summary>
    public async Task<string> SendAsync(string line)
    {
        try
        {
            await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\r\n"));
            await _stream.FlushAsync();
        }
        catch (IOException)
        {
            return "";
        }
        return await ReplyAsync();
    }

    /// <summary>Sends a command without waiting for its reply.</summary>
    public async Task SendOnlyAsync(string line)
    {
        await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\r\n"));
        await _stream.FlushAsync();
    }

    public async Task<string> ReplyAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            var first = await _reader.ReadLineAsync(timeout.Token);
            if (first is null) return "";
            if (first.Length < 4 || first[3] != '-') return first;
            var all = new StringBuilder(first);
            string? next;
            while ((next = await _reader.ReadLineAsync(timeout.Token)) is not null)
            {
                all.Append('\n').Append(next);
                if (next.Length >= 4 && next.StartsWith(first[..3], StringComparison.Ordinal) && next[3] == ' ') break;
            }
            return all.ToString();
        }
        catch (IOException)
        {
            return "";
        }
    }

    public async Task<string> LoginAsync(string password = TestServer.Password)
    {
        Assert.StartsWith("331", await SendAsync("USER " + TestServer.User));
        return await SendAsync("PASS " + password);
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _stream?.Dispose();
        _tcp.Dispose();
    }
}
