using Vantor.Game.Online;
using Vantor.Server.Data;

namespace Vantor.Verifier.Tests;

/// <summary>The game's side: the token file, and a run played offline sent once the server is there, then verified.</summary>
public sealed class GameOutboxTests(PlayedReplay played) : IClassFixture<PlayedReplay>
{
    [Fact]
    public async Task ARunQueuedWhileTheServerIsDownIsSentOnceLaterAndVerified()
    {
        var data = Directory.CreateTempSubdirectory("vantor-outbox-").FullName;
        var root = Directory.CreateTempSubdirectory("vantor-outbox-server-").FullName;
        var replay = Path.Combine(data, "20270101-100000_Sablet_easy.txt");
        File.WriteAllText(replay, played.Text);
        var outbox = new ScoreOutbox(data);
        outbox.Add(replay);
        outbox.Add(replay);
        Assert.Single(outbox.Waiting);

        // Nothing listens there: the replay waits.
        using (var down = new OnlineClient("https://127.0.0.1:9", timeout: TimeSpan.FromSeconds(3)))
            Assert.Empty(await outbox.SendAllAsync(down, "token"));
        Assert.Single(outbox.Waiting);

        await using var server = await ServerStart.StartAsync(root);
        using var client = new OnlineClient(server.OnlineAddress, server.CertificateSha256);
        // A client pinning another certificate does not talk to this server.
        using (var wrong = new OnlineClient(server.OnlineAddress, new string('0', 64)))
            Assert.Null(await Record.ExceptionAsync(async () => Assert.Empty(await outbox.SendAllAsync(wrong, "token"))));
        var (name, token) = (await client.LogInAsync("Mika", "long enough", register: true))!.Value;
        OnlineAccount.Write(data, name, token);
        Assert.Equal(("Mika", token), OnlineAccount.Read(data));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, OnlineAccount.FileName)));

        var sent = await outbox.SendAllAsync(client, token);
        Assert.Equal("queued", sent.Values.Single().State);
        Assert.Empty(outbox.Waiting);
        // The same run again (its answer was lost, say): the same score.
        outbox.Add(replay);
        Assert.Equal(sent.Values.Single().Id, (await outbox.SendAllAsync(client, token)).Values.Single().Id);

        await using var store = await SqlOnlineStore.OpenSqliteAsync(Path.Combine(root, "state", "online.db"));
        var verifier = new Verifier(store, new ReplayJudge(new SharedChartFiles(null), TimeSpan.FromSeconds(60), root), "test", TimeSpan.FromMinutes(1));
        Assert.True(await verifier.RunOnceAsync());
        var status = await client.StatusAsync(token, sent.Values.Single().Id);
        Assert.Equal(("verified", 1, 1), (status!.State, status.Rank, status.Of));

        await client.LogOutAsync(token);
        Assert.Null(await client.StatusAsync(token, 999));
        OnlineAccount.Forget(data);
        Assert.Null(OnlineAccount.Read(data));
    }
}
