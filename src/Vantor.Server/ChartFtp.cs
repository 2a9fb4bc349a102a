using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.FileSystem.DotNet;
using Microsoft.Extensions.Options;

namespace Vantor.Server;

/// <summary>The FTP folder of chart sharing: one account, confined to the chart folder.</summary>
public static class ChartFtp
{
    public static void AddChartFtp(this IServiceCollection services, FtpOptions ftp, string folder)
    {
        services.Configure<DotNetFileSystemOptions>(o => o.RootPath = folder);
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = ftp.Address;
            o.Port = ftp.Port;
        });
        services.Configure<SimplePasvOptions>(o =>
        {
            o.PasvMinPort = ftp.PassiveMinPort;
            o.PasvMaxPort = ftp.PassiveMaxPort;
        });
        services.AddFtpServer(builder =>
        {
            builder.UseDotNetFileSystem();
            builder.Services.AddSingleton<IMembershipProvider>(new OneAccount(ftp.User, ftp.Password));
        });
        services.AddHostedService<FtpHost>();
    }

    sealed class FtpHost(IFtpServerHost host) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => host.StartAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => host.StopAsync(cancellationToken);
    }

    /// <summary>The configured account and nothing else (no anonymous login).</summary>
    sealed class OneAccount(string user, string password) : IMembershipProvider
    {
        readonly byte[] _user = Encoding.UTF8.GetBytes(user);
        readonly byte[] _password = Encoding.UTF8.GetBytes(password);

        public Task<MemberValidationResult> ValidateUserAsync(string username, string password)
        {
            // Both compared in full so the time taken says nothing about either.
            var userOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(username ?? ""), _user);
            var passwordOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password ?? ""), _password);
            return Task.FromResult(userOk && passwordOk
                ? new MemberValidationResult(MemberValidationStatus.AuthenticatedUser,
                    new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.Name, username!)], "vantor")))
                : new MemberValidationResult(MemberValidationStatus.InvalidLogin));
        }
    }
}
