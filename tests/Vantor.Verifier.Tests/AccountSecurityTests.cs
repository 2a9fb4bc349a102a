/*
 * Checks how the panel's password change and its logging out everywhere affect sessions, both on
 * the server and in the stored account. The first test holds two tokens for one account, the
 * panel's and another machine's, and asks the server after each step which of them still works,
 * through the LoggedIn helper. The second points the panel at an address where it starts no server
 * and checks that a failed request leaves the stored account as it was.
 */
using Vantor.Game;
using Vantor.Game.Hub;
using Vantor.Game.Online;

namespace Vantor.Verifier.Tests;

/// <summary>The ACCOUNT panel's password change and logging out everywhere, against a running server.</summary>
public sealed class AccountSecurityTests
{
    [Fact]
    public async Task ChangingThePasswordEndsTheOtherSessionsAndLoggingOutEverywhereEndsThemAll()
    {
        var root = Directory.CreateTempSubdirectory("vantor-account-server-").FullName;
        await using var server = await ServerStart.StartAsync(root);
        var data = Directory.CreateTempSubdirectory("vantor-account-").FullName;
        File.WriteAllText(Path.Combine(data, "servers.xml"),
            $"<Servers><OnlineServer>{server.OnlineAddress}</OnlineServer><OnlineCertificateSha256>{server.CertificateSha256}</OnlineCertificateSha256></Servers>");
        using var client = new OnlineClient(server.OnlineAddress, server.CertificateSha256);
        var (name, token) = (await client.LogInAsync("Mika", "first password", register: true))!.Value;
        // Stored before the scene starts, so the panel opens already logged in with this token and
        // no typing is needed.
        OnlineAccount.Write(data, name, token);
        // The same account on another machine.
        var other = (await client.LogInAsync("mika", "first password", register: false))!.Value.Token;

        using var run = new SceneRun(new SceneRunOptions { Scene = MembersScene.Name, DataDir = data, MaxSeconds = 600 }, GameScenes.Register);
        run.Run("0.1 click \"PLAYER CARD\"\n0.5 click \"ACCOUNT\"\n0.9 expect \"ONLINE AS Mika\"");
        var panel = run.Engine.FindObjectOfType<AccountPanel>()!;
        async Task Change(string old, string now)
        {
            panel.OldPasswordField.text = old;
            panel.NewPasswordField.text = now;
            run.Run("0.01 click \"CHANGE PASSWORD\"");
            // The click only starts the request. Waiting here lets the next Run show the outcome,
            // and the time limit turns a hang into a failure.
            await panel.Working!.WaitAsync(TimeSpan.FromSeconds(20));
        }

        // Refusals say why and change nothing; the fields never keep a password.
        foreach (var (old, now, said) in new[]
        {
            ("wrong password", "second password", "the old password is wrong"),
            ("first password", "short", "the password needs at least 8 characters"),
        })
        {
            await Change(old, now);
            run.Run($"0.1 expect \"{said}\"");
            Assert.Equal(("", ""), (panel.OldPasswordField.text, panel.NewPasswordField.text));
        }
        // Neither refused attempt may end the other machine's session, so its token must still
        // work at this point.
        Assert.True(await LoggedIn(server, other));

        await Change("first password", "second password");
        run.Run("0.1 expect \"PASSWORD CHANGED: EVERY OTHER MACHINE IS LOGGED OUT\"");
        Assert.False(await LoggedIn(server, other));
        // The token the panel was using survives the change; only the other one is ended.
        Assert.True(await LoggedIn(server, token));
        // A refused login comes back as null rather than as an exception. This shows the old
        // password no longer works.
        Assert.Null(await client.LogInAsync("mika", "first password", register: false));
        // The earlier second token is dead by now, so a new session is opened to give logging out
        // everywhere another one to end.
        other = (await client.LogInAsync("mika", "second password", register: false))!.Value.Token;

        run.Run("0.01 click \"LOG OUT EVERYWHERE\"");
        await panel.Working!.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 expect \"LOGGED OUT ON EVERY MACHINE\"\n0.2 expect \"LOG IN\"");
        Assert.Null(OnlineAccount.Read(data));
        Assert.False(await LoggedIn(server, token));
        Assert.False(await LoggedIn(server, other));
    }

    [Fact]
    public async Task LoggingOutEverywhereWhileTheServerIsDownKeepsThePlayerLoggedInAndSaysSo()
    {
        var data = Directory.CreateTempSubdirectory("vantor-account-").FullName;
        // A loopback address with no server started by this test, so the request fails without
        // leaving the machine.
        File.WriteAllText(Path.Combine(data, "servers.xml"), "<Servers><OnlineServer>https://127.0.0.1:9</OnlineServer></Servers>");
        OnlineAccount.Write(data, "Mika", "token");
        using var run = new SceneRun(new SceneRunOptions { Scene = MembersScene.Name, DataDir = data, MaxSeconds = 600 }, GameScenes.Register);
        run.Run("0.1 click \"PLAYER CARD\"\n0.5 click \"ACCOUNT\"\n0.9 click \"LOG OUT EVERYWHERE\"");
        var panel = run.Engine.FindObjectOfType<AccountPanel>()!;
        // The panel's task carries the connection failure, so awaiting it throws. The panel still
        // turns that failure into the message expected in the next Run.
        await Assert.ThrowsAnyAsync<Exception>(() => panel.Working!.WaitAsync(TimeSpan.FromSeconds(20)));
        run.Run("0.1 expect \"THE SERVER CANNOT BE REACHED\"\n0.2 expect \"LOG OUT EVERYWHERE\"");
        // The name and token must remain stored, because the server never confirmed that the
        // sessions ended.
        Assert.Equal(("Mika", "token"), OnlineAccount.Read(data));
    }

    /// <summary>The server still knows the token: "/me" answers it.</summary>
    static async Task<bool> LoggedIn(Vantor.Server.VantorServer server, string token)
    {
        // The callback accepts any certificate, so the result depends on the token and not on
        // whether this machine trusts the test server's certificate.
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
        using var request = new HttpRequestMessage(HttpMethod.Get, server.OnlineAddress.TrimEnd('/') + "/api/online/me");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await http.SendAsync(request);
        // Any status outside 200 to 299 counts as logged out, while a connection failure throws
        // instead of returning false.
        return answer.IsSuccessStatusCode;
    }
}
