/*
 * Runs the whole way from a submitted replay to the leaderboard over HTTP, once per database kind.
 * The abstract class holds the test; the two sealed classes at the end only choose the database,
 * and the test runner runs those. Two players send the same presses, one with a raised score in
 * the header, and a Verifier working on the server's database judges both. ServerStart, also used
 * by the other test classes here, starts the server with settings fit for tests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Vantor.Server;
using Vantor.Server.Accounts;
using Vantor.Server.Data;
using Vantor.Server.Scores;

using Vantor.Server.Tests.Online;

namespace Vantor.Verifier.Tests;

/// <summary>A game's replay sent to the server, verified by the verifier over the same database, and listed.</summary>
public abstract class VerifiedScoresTests(PlayedReplay played) : IClassFixture<PlayedReplay>
{
    protected abstract OnlineDatabaseKind Kind { get; }

    /// <summary>
    /// For SQLite the result is the full path of a file in a new folder, for PostgreSQL the
    /// connection string of a fresh database, so no run sees the scores of another.
    /// </summary>
    async Task<string> Connection() => Kind == OnlineDatabaseKind.Sqlite
        ? Path.Combine(Directory.CreateTempSubdirectory("vantor-verified-").FullName, "online.db")
        : await OnlineDatabases.FreshPostgresAsync();

    [SkippableFact]
    public async Task AGenuineRunIsListedWithItsRankAndAForgedOneIsRejectedWithTheReason()
    {
        var connection = await Connection();
        var root = Directory.CreateTempSubdirectory("vantor-verified-server-").FullName;
        string[] database = Kind == OnlineDatabaseKind.Postgres
            ? ["--Online:Database=Postgres", "--Online:PostgresConnection=" + connection]
            : ["--Online:SqliteFile=" + connection];
        await using var server = await ServerStart.StartAsync(root, database);
        // Makes a client that accepts only the certificate whose SHA-256 matches the server's,
        // with or without a login. The base address must end in a slash: without it a relative
        // path such as "scores" would replace the last segment, "online", instead of following it.
        HttpClient Client(string? token = null)
        {
            var pin = server.CertificateSha256;
            var client = new HttpClient(new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && Convert.ToHexString(SHA256.HashData(cert.RawData)) == pin,
            }) { BaseAddress = new Uri(server.OnlineAddress + "api/online/") };
            if (token is not null) client.DefaultRequestHeaders.Authorization = new("Bearer", token);
            return client;
        }
        // Registers through a client without a token, since there is none yet, and returns a new
        // one that carries the token from the answer.
        async Task<HttpClient> Player(string name)
        {
            using var anon = Client();
            var answer = await anon.PostAsJsonAsync("accounts", new { name, password = "long enough" });
            return Client((await answer.Content.ReadFromJsonAsync<SessionAnswer>())!.Token);
        }
        using var mika = await Player("mika");
        using var rui = await Player("rui");
        // Rui claims more than the presses give.
        var header = Vantor.Rules.Replays.ReplayHeader.Read(new StringReader(played.Text))!;
        // Only the claimed score changes; the presses stay the same. The replay is thus well
        // formed and playable, and can be caught only by playing it again and comparing the
        // results.
        var forged = played.Text.Replace($"# score: {header.Score}\n", $"# score: {header.Score + 5000}\n");
        async Task<long> Send(HttpClient c, string text)
        {
            var answer = await c.PostAsync("scores", new StringContent(text, Encoding.UTF8, "text/plain"));
            // The body is passed as the message, so a refused submission shows the server's reason
            // in the test output.
            Assert.True(answer.StatusCode == HttpStatusCode.Accepted, await answer.Content.ReadAsStringAsync());
            return (await answer.Content.ReadFromJsonAsync<ScoreAnswer>())!.Id;
        }
        var genuine = await Send(mika, played.Text);
        var fake = await Send(rui, forged);

        // The SQLite path is already absolute, and Path.Combine drops what stands before an
        // absolute path, so this opens the very file the server was given.
        await using var store = await SqlOnlineStore.OpenAsync(Kind, Kind == OnlineDatabaseKind.Sqlite ? Path.Combine(root, "state", connection) : connection);
        var verifier = new Verifier(store, new ReplayJudge(new SharedChartFiles(null), TimeSpan.FromSeconds(60), root), "test", TimeSpan.FromMinutes(1));
        Assert.True(await verifier.RunOnceAsync());
        Assert.True(await verifier.RunOnceAsync());
        // Two jobs were queued, so the third call must find nothing. A rejected run is finished
        // too and does not go back to the queue.
        Assert.False(await verifier.RunOnceAsync());

        var listed = (await mika.GetFromJsonAsync<ScoreAnswer>($"scores/{genuine}"))!;
        Assert.Equal(("verified", 1, 1), (listed.State, listed.Rank, listed.Of));
        var refused = (await rui.GetFromJsonAsync<ScoreAnswer>($"scores/{fake}"))!;
        Assert.Equal("rejected", refused.State);
        Assert.StartsWith("result differs", refused.Reason);
        var board = (await rui.GetFromJsonAsync<BoardAnswer>($"leaderboards/Sablet/easy/{header.ChartHash}"))!;
        // The forged run is not counted: the total is 1, and Rui, who asks for the board, has no
        // rank on it.
        Assert.Equal((1, "mika", header.Score, null), (board.Total, board.Top.Single().Player, board.Top.Single().Score, board.Rank));
        // Anyone may watch a listed run.
        using var anon = Client();
        Assert.Equal(played.Text, await anon.GetStringAsync($"scores/{genuine}/replay"));
        Assert.Equal(HttpStatusCode.NotFound, (await anon.GetAsync($"scores/{fake}/replay")).StatusCode);
    }
}

public sealed class SqliteVerifiedScoresTests(PlayedReplay played) : VerifiedScoresTests(played)
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Sqlite;
}

public sealed class PostgresVerifiedScoresTests(PlayedReplay played) : VerifiedScoresTests(played)
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Postgres;
}

/// <summary>
/// Port 0 lets the system pick a free port, so several servers can run side by side. Password
/// hashing is set to very little memory and one pass to keep registration quick, and a caller's
/// extra settings are added after the defaults.
/// </summary>
static class ServerStart
{
    /// <summary>The server with online play on, over a temporary content root, on ephemeral loopback ports.</summary>
    public static Task<VantorServer> StartAsync(string root, params string[] settings) => VantorServer.StartAsync(
    [
        "--urls", "http://127.0.0.1:0", "--ftp-port", "0", "--Update:Folder=update", "--Charts:Folder=charts", "--Charts:StateFolder=state",
        "--Ftp:User=u", "--Ftp:Password=p-12345678", "--Online:Enabled=true", "--Online:HttpsUrl=https://127.0.0.1:0",
        "--Online:PasswordMemoryKiB=64", "--Online:PasswordIterations=1", "--Logging:LogLevel:Default=Warning", .. settings,
    ], contentRoot: root);
}
