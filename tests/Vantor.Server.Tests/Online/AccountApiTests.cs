/*
 * Runs the online API end to end against a started server: registering, logging in and out,
 * changing a password, sending replays and logging in to FTP with an account. AccountApiTests
 * holds the flows that depend on the store, and its two subclasses choose the database through
 * Kind. OnlineApiGuardTests covers refusals, name and password rules and rate limits, either by
 * calling the helper directly or on SQLite. A flow begins with OnlineServer.StartAsync, then
 * RegisterAsync for a token, then Client(token) for requests in that session; the tests also read
 * the server's captured log.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Vantor.Server.Accounts;
using Vantor.Server.Data;
using Vantor.Server.Scores;

namespace Vantor.Server.Tests.Online;

/// <summary>Accounts, sessions and score submission through the HTTPS API, on each database.</summary>
public abstract class AccountApiTests
{
    /// <summary>
    /// xUnit does not run an abstract class, so the tests here run once in each subclass, on the
    /// database it names.
    /// </summary>
    protected abstract OnlineDatabaseKind Kind { get; }

    /// <summary>
    /// The blank line before the closing quotes makes the text end in a newline, so a test can
    /// append another comment line without joining it to the last event.
    /// </summary>
    const string Replay = """
        # vantor replay 2
        # song: Sablet
        # difficulty: easy
        # chart: abc123
        # rate: 1
        # judge-offset-ms: 0
        # early-late: off
        # recorded: 2027-01-01 10:00:00
        # score: 1200
        # level: S
        # accuracy: 96.5
        # counts: 10 2 0 1
        # max-combo: 12
        # personal-best: yes
        # times: seconds of the song's chart timeline
        1.5 press top
        1.5 release top

        """;

    /// <summary>
    /// Skippable because starting on PostgreSQL may call Skip.If, which throws; a plain Fact would
    /// report that as a failure.
    /// </summary>
    [SkippableFact]
    public async Task AnAccountRegistersLogsInAndOutAndChangesItsPasswordWhichNeverReachesTheLog()
    {
        await using var server = await OnlineServer.StartAsync(Kind);
        // The spaces around the name are dropped and its spelling kept: the later login as "mIKA"
        // is answered with "Mika". Registering opens a session of its own, whose token is used
        // further down as the one that survives the password change.
        var first = await server.RegisterAsync(" Mika ", "correct horse");
        using var anon = server.Client();
        // The same name after NFC and case folding is the same name.
        Assert.Equal(HttpStatusCode.Conflict, (await anon.PostAsJsonAsync("accounts", new { name = "MIKA", password = "another one" })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsJsonAsync("sessions", new { name = "mika", password = "wrong horse" })).StatusCode);
        var login = await anon.PostAsJsonAsync("sessions", new { name = "mIKA", password = "correct horse" });
        var second = (await login.Content.ReadFromJsonAsync<SessionAnswer>())!;
        Assert.Equal("Mika", second.Name);
        // A lower bound of 29 days, compared with the test's own clock, leaves room for the time
        // the request took.
        Assert.True(second.Expires > DateTimeOffset.UtcNow.AddDays(29));

        using (var c = server.Client(second.Token))
            Assert.Equal("Mika", (await c.GetFromJsonAsync<AccountAnswer>("me"))!.Name);
        using (var c = server.Client(first))
        {
            // Changing the password ends the other sessions, not this one.
            Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsJsonAsync("password", new { oldPassword = "wrong horse", newPassword = "battery staple" })).StatusCode);
            Assert.Equal(HttpStatusCode.NoContent, (await c.PostAsJsonAsync("password", new { oldPassword = "correct horse", newPassword = "battery staple" })).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("me")).StatusCode);
        }
        // The token of the second login was accepted by "me" a moment ago, so 401 here comes from
        // the password change and not from a bad token.
        using (var c = server.Client(second.Token)) Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsJsonAsync("sessions", new { name = "mika", password = "correct horse" })).StatusCode);

        var third = (await (await anon.PostAsJsonAsync("sessions", new { name = "mika", password = "battery staple" })).Content.ReadFromJsonAsync<SessionAnswer>())!.Token;
        // Ending "sessions/current" ends the session whose token is sent and no other: third stops
        // working, while first is still able to make the next DELETE.
        using (var c = server.Client(third)) Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("sessions/current")).StatusCode);
        using (var c = server.Client(third)) Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("me")).StatusCode);
        // Ending "sessions" includes the session that asks, so first is refused straight after its
        // own 204.
        using (var c = server.Client(first)) Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("sessions")).StatusCode);
        using (var c = server.Client(first)) Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("me")).StatusCode);

        // The fragments "horse" and "battery" match the account's old and new password and the
        // wrong guess, even if a log line held just a part of them.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("horse") || l.Contains("battery") || l.Contains(first) || l.Contains(third));
    }

    [SkippableFact]
    public async Task AReplayIsQueuedOnceAndRefusedToAnotherAccount()
    {
        await using var server = await OnlineServer.StartAsync(Kind);
        using var mika = server.Client(await server.RegisterAsync("mika"));
        using var rui = server.Client(await server.RegisterAsync("rui"));
        // 202 and the state "queued" mean that the replay is stored but not yet judged; the score
        // of 1200 is the one its header claims.
        var sent = await mika.PostAsync("scores", new StringContent(Replay, Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.Accepted, sent.StatusCode);
        var score = (await sent.Content.ReadFromJsonAsync<ScoreAnswer>())!;
        Assert.Equal(("queued", 1200, "mika"), (score.State, score.Score, score.Player));

        // Sent again (the answer was lost), with a comment changed: the same score.
        var again = await mika.PostAsync("scores", new StringContent(Replay.Replace("10:00:00", "11:00:00") + "# resent\n", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(score.Id, (await again.Content.ReadFromJsonAsync<ScoreAnswer>())!.Id);
        Assert.Equal(HttpStatusCode.Conflict, (await rui.PostAsync("scores", new StringContent(Replay, Encoding.UTF8, "text/plain"))).StatusCode);
        // A queued score and its replay are its sender's alone.
        Assert.Equal(HttpStatusCode.OK, (await mika.GetAsync($"scores/{score.Id}")).StatusCode);
        // Rui gets 404 rather than 403, so the answer does not say that a score with this id
        // exists.
        Assert.Equal(HttpStatusCode.NotFound, (await rui.GetAsync($"scores/{score.Id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await rui.GetAsync($"scores/{score.Id}/replay")).StatusCode);
        using var anon = server.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsync("scores", new StringContent(Replay))).StatusCode);
        // The path repeats the song, difficulty and chart from the replay's header. A queued score
        // is not ranked, hence a total of 0 and no rank even for its sender.
        var board = (await mika.GetFromJsonAsync<BoardAnswer>("leaderboards/Sablet/easy/abc123"))!;
        Assert.Equal((0, null), (board.Total, board.Rank));
    }

    [SkippableFact]
    public async Task AnAccountLogsInToFtpByItsNameAndPasswordAndTheChartsItUploadsCarryItsName()
    {
        await using var server = await OnlineServer.StartAsync(Kind);
        await server.RegisterAsync("Mika", "correct horse");
        var sep = SharedCharts.Separator;
        // The index fills the last digit of both the seconds and the GUID, so it must be a single
        // digit for the name to keep its form.
        string Name(int i) => $"Sablet_HARD{sep}mika{sep}2026-12-23-08-15-4{i}{sep}1c9e7f3a-52d4-4b8e-9a01-7f3c2b6d4e1{i}";
        // Sends a valid chart with the game's own FTP client, so only the login can make the
        // result differ between calls. The outcome is read after Drive has run the transfer.
        bool Upload(string user, string password, string name)
        {
            var local = Path.Combine(server.Test.Root, Guid.NewGuid().ToString("N") + ".xml");
            File.WriteAllText(local, TestServer.ValidChart);
            var settings = server.Test.ClientSettings();
            settings.User = user;
            settings.Password = password;
            var upload = new Vantor.Game.Recorder.Sharing.FtpTransfers(settings).Upload(local, "/" + name + ".xml");
            TestServer.Drive(upload.Run());
            return upload.isSuccess;
        }

        // The name as the player types it, in any case; the account's own spelling is kept.
        Assert.True(Upload("MIKA", "correct horse", Name(1)));
        // The server's shared login keeps working beside the accounts, but has no account behind
        // it, so the store names no uploader for this chart below.
        Assert.True(Upload(TestServer.User, TestServer.Password, Name(2)));
        Assert.False(Upload("Mika", "wrong horse", Name(3)));
        Assert.False(Upload("nobody", "correct horse", Name(4)));
        var store = server.Server.Charts.Store;
        Assert.Equal("Mika", store.UploaderOf(Name(1) + ".xml"));
        Assert.Null(store.UploaderOf(Name(2) + ".xml"));
        Assert.Null(store.Find(Name(3) + ".xml"));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("correct horse") || l.Contains("wrong horse"));
    }
}

public sealed class SqliteAccountApiTests : AccountApiTests
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Sqlite;
}

/// <summary>
/// Without a PostgreSQL to use, these tests are skipped when OnlineServer asks for a fresh schema,
/// before a server is started.
/// </summary>
public sealed class PostgresAccountApiTests : AccountApiTests
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Postgres;
}

/// <summary>What the API refuses, and how: the database does not matter here.</summary>
public sealed class OnlineApiGuardTests
{
    /// <summary>
    /// Each row pairs a name with a fragment of the reason expected for it. U+202E reverses the
    /// direction of the text after it and U+200B is invisible, so both could make one name look
    /// like another.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "a\u202Eevil", "control or direction" },
        { "tab\there", "control or direction" },
        { "zero\u200Bwidth", "control or direction" },
        { "a/b", "/" },
        { "   ", "empty" },
        { new string('x', 25), "longer" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void HostileNamesAreRefusedWithTheReason(string name, string reason)
    {
        Assert.Null(AccountNames.Clean(name, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void NamesAreComparedAfterNfcAndCaseFolding()
    {
        // An e followed by the combining accent U+0301 becomes a single é under NFC, and case
        // folding then brings both spellings to one key.
        Assert.Equal(AccountNames.Key(AccountNames.Clean("Ame\u0301lie", out _)!), AccountNames.Key(AccountNames.Clean("AMÉLIE", out _)!));
        // Quotes, semicolons and dashes pass unchanged, so code that stores a name must not count
        // on Clean to make it fit for SQL text.
        Assert.Equal("';DROP TABLE accounts--", AccountNames.Clean("';DROP TABLE accounts--", out _));
        // Half of a surrogate pair is not valid Unicode and cannot be normalized, so the name is
        // refused instead.
        Assert.Null(AccountNames.Clean("\uD800x", out _));
    }

    [Fact]
    public async Task APasswordHashIsArgon2idAndVerifiesOnlyItsPassword()
    {
        // The three arguments reappear in the hash as m=64, t=1 and p=1. VerifyAsync is static and
        // takes them from the hash, so hashes made with other settings can still be checked.
        var hash = await new PasswordHasher(64, 1, 1).HashAsync("correct horse");
        Assert.StartsWith("$argon2id$v=19$m=64,t=1,p=1$", hash);
        Assert.True(await PasswordHasher.VerifyAsync("correct horse", hash));
        Assert.False(await PasswordHasher.VerifyAsync("correct horsf", hash));
        // Changing the stored memory cost makes the same password compute to another value, so it
        // no longer verifies.
        Assert.False(await PasswordHasher.VerifyAsync("correct horse", hash.Replace("m=64", "m=65")));
        // A malformed hash gives false rather than an exception.
        Assert.False(await PasswordHasher.VerifyAsync("correct horse", "$argon2id$v=19$m=x$$"));
    }

    [Fact]
    public async Task BadBodiesAre400Or413WithOneLogLineAndTheApiIsHttpsOnlyAndDescribed()
    {
        await using var server = await OnlineServer.StartAsync(OnlineDatabaseKind.Sqlite, "--Online:MaxReplayBytes=2000");
        using var c = server.Client(await server.RegisterAsync("mika"));
        // Compares the number of "refused" lines before and after, so earlier refusals do not
        // matter and both a missing and a second line fail. The requests must run one at a time
        // for this count to hold.
        async Task Refused(HttpStatusCode status, HttpContent body, string path = "scores")
        {
            var before = server.Log.Lines.Count(l => l.Contains("refused"));
            Assert.Equal(status, (await c.PostAsync(path, body)).StatusCode);
            Assert.Equal(before + 1, server.Log.Lines.Count(l => l.Contains("refused")));
        }
        await Refused(HttpStatusCode.RequestEntityTooLarge, new StringContent(new string('x', 5000)));
        // Without a length announced: cut off as it runs over.
        await Refused(HttpStatusCode.RequestEntityTooLarge, new StreamContent(new MemoryStream(new byte[5000])));
        // These bytes are not valid UTF-8, so the body cannot be read as a replay's text.
        await Refused(HttpStatusCode.BadRequest, new ByteArrayContent([0xff, 0xfe, 0x00]));
        await Refused(HttpStatusCode.BadRequest, new StringContent("# vantor replay 2\n# song: ../../etc\n"));
        await Refused(HttpStatusCode.BadRequest, new StringContent("{\"name\": 5"), "accounts");
        // Unclosed braces would be a 400 if they were parsed; 413 shows that the size is checked
        // first.
        await Refused(HttpStatusCode.RequestEntityTooLarge, new StringContent(new string('{', 5000)), "sessions");

        using var plain = new HttpClient { BaseAddress = new Uri(server.Server.HttpAddress) };
        // 403 and not the 401 that a missing session gets: the plain HTTP address refuses the API
        // itself.
        Assert.Equal(HttpStatusCode.Forbidden, (await plain.GetAsync("api/online/me")).StatusCode);
        var description = await server.Client().GetStringAsync("openapi.json");
        Assert.Contains("/api/online/scores", description);
        Assert.Contains("/api/online/leaderboards/{song}/{difficulty}/{chart}", description);
    }

    [Fact]
    public async Task LogInsAreLimitedPerAddressPrefixAndPerName()
    {
        await using var server = await OnlineServer.StartAsync(OnlineDatabaseKind.Sqlite, "--Online:LoginsPerMinutePerPrefix=6", "--Online:LoginsPerMinutePerName=3");
        await server.RegisterAsync("mika");
        using var c = server.Client();
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // A forged forwarding header does not make a request come from elsewhere.
            using var request = new HttpRequestMessage(HttpMethod.Post, "sessions") { Content = JsonContent.Create(new { name = "MIKA", password = "guess " + i }) };
            request.Headers.Add("X-Forwarded-For", $"198.51.{i}.7");
            codes.Add((await c.SendAsync(request)).StatusCode);
        }
        // The name's limit is 3 a minute, so three guesses are checked and answered 401, and the
        // fourth is answered 429.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], codes);
        // Another name from the same prefix has the rest of the prefix's allowance (6, one spent on registering).
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsJsonAsync("sessions", new { name = "rui", password = "x" })).StatusCode);
        // Registering, four tries as MIKA and one as rui make 6, so this seventh request passes
        // the prefix limit. The refused fourth try counts too. It is only rui's second, below the
        // limit of 3 per name.
        var limited = await c.PostAsJsonAsync("sessions", new { name = "rui", password = "x" });
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.RetryAfter is not null);
    }

    [Fact]
    public void AddressesShareALimitByPrefix()
    {
        // IPv4 is cut to its first three bytes and IPv6 to its first four groups. An IPv4 address
        // mapped into IPv6 counts as IPv4, so a client cannot get a second allowance by the form
        // of its address.
        Assert.Equal("203.0.113.0/24", OnlineApi.AddressPrefix(IPAddress.Parse("203.0.113.77")));
        Assert.Equal("203.0.113.0/24", OnlineApi.AddressPrefix(IPAddress.Parse("::ffff:203.0.113.9")));
        Assert.Equal("2001:db8:1:2::/64", OnlineApi.AddressPrefix(IPAddress.Parse("2001:db8:1:2:aaaa::1")));
    }
}
