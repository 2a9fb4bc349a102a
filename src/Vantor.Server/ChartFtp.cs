using System.Security.Claims;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.Commands;
using FubarDev.FtpServer.FileSystem;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Vantor.Server;

/// <summary>The FTP folder of chart sharing: one account that can read and add new charts, nothing more.</summary>
public static class ChartFtp
{
    public static void AddChartFtp(this IServiceCollection services, FtpOptions ftp, Func<X509Certificate2?>? certificate)
    {
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = ftp.Address;
            o.Port = ftp.Port;
            o.ConnectionInactivityCheckInterval = TimeSpan.FromSeconds(ftp.IdleSweepSeconds);
            o.MaxActiveConnections = ftp.MaxConnections;
        });
        services.Configure<FtpConnectionOptions>(o => o.InactivityTimeout = TimeSpan.FromSeconds(ftp.IdleTimeoutSeconds));
        services.Configure<SimplePasvOptions>(o =>
        {
            o.PasvMinPort = ftp.PassiveMinPort;
            o.PasvMaxPort = ftp.PassiveMaxPort;
        });
        // The game and curl send file names as UTF-8 (chart names carry CJK text and the field separator).
        services.Configure<FtpConnectionOptions>(o => o.DefaultEncoding = Encoding.UTF8);
        // Passive data connections are taken only from the address that asked for them.
        services.Configure<PasvCommandOptions>(o => o.PromiscuousPasv = false);
        if (certificate is not null) services.Configure<AuthTlsOptions>(o => o.ServerCertificate = certificate());
        services.AddSingleton(ftp);
        services.AddSingleton(TimeProvider.System);
        services.TryAddSingleton<ILoginFailureStore, MemoryLoginFailureStore>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton(sp => new FtpAccounts(ftp, sp));
        services.TryAddSingleton<IUsageStore, MemoryUsageStore>();
        services.AddSingleton<UploadQuota>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<FtpPassivePorts>();
        services.AddSingleton<FtpConnectionCaps>();
        services.AddSingleton<IFtpConnectionConfigurator>(sp => sp.GetRequiredService<FtpConnectionCaps>());
        services.AddFtpServer(builder =>
        {
            // The library's idle check is one instance for the whole server (see FtpIdleCheck); ours is per connection.
            builder.DisableIdleCheck();
            builder.Services.AddScoped<FubarDev.FtpServer.ConnectionChecks.IFtpConnectionCheck, FtpIdleCheck>();
            builder.Services.AddSingleton<IFileSystemClassFactory>(sp => new ChartFileSystemFactory(
                sp.GetRequiredService<SharedCharts>(), sp.GetRequiredService<IFtpConnectionAccessor>(), sp.GetRequiredService<UploadQuota>()));
            builder.Services.AddScoped<IMembershipProvider>(sp => new CheckedLogin(sp.GetRequiredService<IFtpConnectionAccessor>()));
            builder.Services.AddSingleton<IFtpCommandMiddleware, FtpGuard>();
            builder.Services.AddSingleton<FubarDev.FtpServer.Authentication.ISslStreamWrapperFactory, FtpTlsStreams>();
        });
        services.AddHostedService<FtpHost>();
    }

    sealed class FtpHost(IFtpServerHost host) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => host.StartAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => host.StopAsync(cancellationToken);
    }

    /// <summary>
    /// Takes the login the guard has checked (<see cref="FtpAccounts"/>) and nothing else, no anonymous login;
    /// wrong passwords count against the connection.
    /// </summary>
    sealed class CheckedLogin(IFtpConnectionAccessor connection) : IMembershipProvider
    {
        public Task<MemberValidationResult> ValidateUserAsync(string username, string password)
        {
            var state = connection.FtpConnection is { } c ? FtpGuard.StateOf(c) : null;
            if (state is null || !state.PasswordRight || state.User != username)
            {
                if (state is not null) state.FailedLogins++;
                return Task.FromResult(new MemberValidationResult(MemberValidationStatus.InvalidLogin));
            }
            return Task.FromResult(new MemberValidationResult(MemberValidationStatus.AuthenticatedUser,
                new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.Name, username)], "vantor"))));
        }
    }
}

/// <summary>
/// Who may log in to FTP: the shared account, and with online play on every online account by its name and
/// password, so the charts it uploads carry its name.
/// </summary>
sealed class FtpAccounts(FtpOptions options, IServiceProvider services)
{
    /// <summary>"" for the shared account, the account's name for an online one, null when the password is wrong.</summary>
    public async Task<string?> CheckAsync(string user, string password)
    {
        // Both compared in full so the time taken says nothing about either.
        var userOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(user), Encoding.UTF8.GetBytes(options.User));
        var passwordOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(options.Password));
        if (userOk && passwordOk) return "";
        if (userOk || services.GetService<Data.IOnlineStore>() is not { } store) return null;
        var name = Accounts.AccountNames.Clean(user, out _);
        if (name is null || password.Length is 0 or > Accounts.PasswordHasher.MaxLength) return null;
        var account = await store.FindAccountByKeyAsync(Accounts.AccountNames.Key(name));
        return account is not null && await Accounts.PasswordHasher.VerifyAsync(password, account.PasswordHash) ? account.Name : null;
    }
}

/// <summary>The FTP server's TLS certificate: the configured one, or one made for this machine on first start.</summary>
public static class FtpCertificate
{
    public const string GeneratedFileName = "ftp-certificate.pfx";
    public const string FingerprintFileName = "certificate.sha256";

    public static X509Certificate2 Load(FtpOptions ftp, string contentRoot, string stateFolder, ILogger log)
    {
        if (ftp.CertificatePath.Length > 0)
        {
            var path = Path.GetFullPath(Path.Combine(contentRoot, ftp.CertificatePath));
            var password = ftp.CertificatePassword.Length > 0 ? ftp.CertificatePassword : null;
            var cert = path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase)
                ? password is null ? X509Certificate2.CreateFromPemFile(path) : X509Certificate2.CreateFromEncryptedPemFile(path, password)
                : X509CertificateLoader.LoadPkcs12FromFile(path, password);
            if (!cert.HasPrivateKey) throw new InvalidOperationException($"The FTP certificate {path} has no private key.");
            // PEM keys live only in memory; the TLS stack wants a key it can use from a PKCS#12 store.
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
        }

        var generated = Path.Combine(stateFolder, GeneratedFileName);
        if (!File.Exists(generated))
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=" + ftp.CertificateHost, key, HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            if (System.Net.IPAddress.TryParse(ftp.CertificateHost, out var ip)) names.AddIpAddress(ip);
            else names.AddDnsName(ftp.CertificateHost);
            request.CertificateExtensions.Add(names.Build());
            request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
            request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(2));
            var bytes = made.Export(X509ContentType.Pkcs12);
            // The key file is readable by the server's user only.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(generated + ".new", options))
                file.Write(bytes);
            File.Move(generated + ".new", generated, overwrite: true);
            log.LogWarning("made a self-signed FTP certificate for {Host} in {Path}; for anything beyond local use configure Ftp:CertificatePath", ftp.CertificateHost, generated);
        }
        return X509CertificateLoader.LoadPkcs12FromFile(generated, null);
    }

    /// <summary>The SHA-256 fingerprint a client pins: hex of the hash of the certificate's DER bytes.</summary>
    public static string Fingerprint(X509Certificate2 cert) => Convert.ToHexString(SHA256.HashData(cert.RawData));
}

/// <summary>
/// TLS for the control and data connections. A client that ends a protected upload with close_notify and hangs up
/// (curl over TLS 1.3 does) must not take the control connection down with it, so a failed goodbye is ignored.
/// </summary>
sealed class FtpTlsStreams(ILogger<FtpTlsStreams> log) : FubarDev.FtpServer.Authentication.ISslStreamWrapperFactory
{
    public async Task<Stream> WrapStreamAsync(Stream unencryptedStream, bool keepOpen, X509Certificate certificate, CancellationToken cancellationToken)
    {
        var ssl = new System.Net.Security.SslStream(unencryptedStream, keepOpen);
        try
        {
            await ssl.AuthenticateAsServerAsync(new System.Net.Security.SslServerAuthenticationOptions
            {
                ServerCertificate = certificate,
                EnabledSslProtocols = System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13,
                ClientCertificateRequired = false,
            }, cancellationToken);
            return ssl;
        }
        catch (Exception e)
        {
            log.LogInformation("TLS handshake failed: {Error}", e.Message);
            await ssl.DisposeAsync();
            throw;
        }
    }

    public async Task CloseStreamAsync(Stream sslStream, CancellationToken cancellationToken)
    {
        if (sslStream is not System.Net.Security.SslStream ssl) return;
        try
        {
            await ssl.ShutdownAsync();
            await ssl.FlushAsync(cancellationToken);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The peer has gone already; there is nobody left to say goodbye to.
        }
        finally
        {
            ssl.Close();
        }
    }
}
