/*
 * Starts a TestServer with the online API enabled on a loopback HTTPS port that the system picks,
 * and hands out clients for it. StartAsync prepares the database first, so a missing PostgreSQL
 * skips the test before a server runs. Client builds on the running server's address and
 * certificate, and RegisterAsync uses it to create an account and return its token.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Vantor.Server.Accounts;
using Vantor.Server.Data;

namespace Vantor.Server.Tests.Online;

/// <summary>The test server with online play on, and HTTPS clients that pin its certificate as the game does.</summary>
sealed class OnlineServer : IAsyncDisposable
{
    OnlineServer(TestServer server) => Test = server;

    public TestServer Test { get; }
    public VantorServer Server => Test.Server;
    public CapturedLog Log => Test.Log;

    public static async Task<OnlineServer> StartAsync(OnlineDatabaseKind kind, params string[] settings)
    {
        string[] database = kind == OnlineDatabaseKind.Postgres
            ? ["--Online:Database=Postgres", "--Online:PostgresConnection=" + await OnlineDatabases.FreshPostgresAsync()]
            : [];
        var server = await TestServer.StartAsync(null, null,
        [
            "--Online:Enabled=true", "--Online:HttpsUrl=https://127.0.0.1:0",
            // Cheap hashes: the tests are about the flow, not the cost.
            "--Online:PasswordMemoryKiB=64", "--Online:PasswordIterations=1",
            "--Logging:LogLevel:Microsoft.AspNetCore=Warning",
            .. database, .. settings,
        ]);
        return new OnlineServer(server);
    }

    /// <summary>A client that trusts exactly the server's certificate, by its SHA-256.</summary>
    public HttpClient Client(string? token = null)
    {
        // The callback replaces the usual chain check, which a certificate from no known authority
        // would fail.
        var pin = Server.CertificateSha256;
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                cert is not null && Convert.ToHexString(SHA256.HashData(cert.RawData)).Equals(pin, StringComparison.OrdinalIgnoreCase),
        };
        // The closing slash matters: "me" resolves to api/online/me, but without the slash it
        // would replace "online".
        var client = new HttpClient(handler) { BaseAddress = new Uri(Server.OnlineAddress + "api/online/") };
        if (token is not null) client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }

    /// <summary>
    /// Fails the calling test unless the account is created, so a name can be registered once per
    /// server.
    /// </summary>
    public async Task<string> RegisterAsync(string name, string password = "correct horse")
    {
        using var client = Client();
        var answer = await client.PostAsJsonAsync("accounts", new { name, password });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<SessionAnswer>())!.Token;
    }

    /// <summary>
    /// Clients are not tracked here; whoever calls Client disposes of it.
    /// </summary>
    public ValueTask DisposeAsync() => Test.DisposeAsync();
}
