/*
 * Runs a real FTP server inside the test process, and a TCP relay that can break the control
 * connection on demand. LoopbackFtpServer builds its own service container, starts the host in its
 * constructor, and then publishes the folder and port. CuttableProxy takes a server port as its
 * target, so the server must be running before a client connects through the proxy. Its accept
 * loop starts two pumps for each client. The pumps share the list of open sockets and the cut
 * command with the test's thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.FileSystem.DotNet;
using Microsoft.Extensions.DependencyInjection;

namespace Vantor.Game.Tests.Recorder.Sharing;

/// <summary>A real FTP server on 127.0.0.1 serving a temporary folder to one account.</summary>
sealed class LoopbackFtpServer : IDisposable
{
    public const string User = "charts01";
    public const string Password = "s3cr3tPw";

    readonly ServiceProvider _services;
    readonly IFtpServerHost _host;

    /// <summary>
    /// Blocks until the host has started, so a client can connect as soon as the constructor
    /// returns. The TLS options are touched only when a certificate is given.
    /// </summary>
    public LoopbackFtpServer(X509Certificate2? tlsCertificate = null)
    {
        Root = Directory.CreateTempSubdirectory("vantor-ftp-").FullName;
        var services = new ServiceCollection();
        services.Configure<DotNetFileSystemOptions>(o => o.RootPath = Root);
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = "127.0.0.1";
            // Port 0 lets the system pick a free port, so servers running side by side do not
            // collide. The real number is read back after the start.
            o.Port = 0;
        });
        if (tlsCertificate is not null)
            services.Configure<AuthTlsOptions>(o => o.ServerCertificate = tlsCertificate);
        services.AddFtpServer(builder =>
        {
            builder.UseDotNetFileSystem();
            builder.Services.AddSingleton<IMembershipProvider, OneAccount>();
        });
        _services = services.BuildServiceProvider();
        _host = _services.GetRequiredService<IFtpServerHost>();
        _host.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        Port = _services.GetRequiredService<IFtpServer>().Port;
    }

    public string Root { get; }

    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives the caller a certificate with its own private key, which
        // outlives the key and cert disposed here.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
    public int Port { get; }

    public void Dispose()
    {
        // The server stops before its folder is deleted, so it is not serving files from Root
        // while they are removed.
        _host.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        _services.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    sealed class OneAccount : IMembershipProvider
    {
        public Task<MemberValidationResult> ValidateUserAsync(string username, string password) =>
            Task.FromResult(username == User && password == Password
                ? new MemberValidationResult(MemberValidationStatus.AuthenticatedUser,
                    new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.Name, username)], "test")))
                : new MemberValidationResult(MemberValidationStatus.InvalidLogin));
    }
}

/// <summary>
/// Forwards the FTP control connection to a server and can cut it: at once, or when the client sends a command.
/// Data connections go straight to the server (its passive replies name its own port).
/// </summary>
sealed class CuttableProxy : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int _target;
    readonly List<TcpClient> _open = [];
    /// <summary>
    /// Set on the test's thread and read by the pumps on other threads, hence volatile.
    /// </summary>
    volatile string? _cutOn;

    public CuttableProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        // Not awaited: it returns at its first pending accept. The listener is already started, so
        // Port is known.
        _ = Accept();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Drops the connection instead of forwarding a client line starting with this command.</summary>
    public void CutOn(string command) => _cutOn = command;

    public void Cut()
    {
        lock (_open)
        {
            foreach (var c in _open)
            {
                // A linger time of zero makes the close a reset rather than an orderly shutdown,
                // so the peers see an abrupt loss.
                c.Client.LingerState = new LingerOption(true, 0);
                c.Dispose();
            }
            _open.Clear();
        }
    }

    async Task Accept()
    {
        try
        {
            // Runs until an exception ends it, such as the one a pending accept throws when
            // Dispose stops the listener.
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _target);
                lock (_open) _open.AddRange([client, server]);
                _ = Pump(server.GetStream(), client.GetStream(), watch: false);
                _ = Pump(client.GetStream(), server.GetStream(), watch: true);
            }
        }
        catch (Exception) { }
    }

    async Task Pump(NetworkStream from, NetworkStream to, bool watch)
    {
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                // Looks only at the start of each chunk read from the client. With "STOR" set, a
                // chunk "stor a.txt" closes the sockets and is never forwarded.
                if (watch && _cutOn is { } command && Encoding.ASCII.GetString(buffer, 0, n).StartsWith(command, StringComparison.OrdinalIgnoreCase))
                {
                    Cut();
                    return;
                }
                await to.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception) { }
        // The end of either direction closes every open pair, so neither side is left waiting on a
        // half-dead relay.
        Cut();
    }

    public void Dispose()
    {
        Cut();
        _listener.Stop();
    }
}
