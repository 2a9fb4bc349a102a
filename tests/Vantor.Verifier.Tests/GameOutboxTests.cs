/*
 * Tests the path of a finished run from the player's data folder to a verified rank on the server.
 * The first test drives ScoreOutbox and OnlineClient directly with the replay text from the shared
 * PlayedReplay fixture; the second plays the same presses through the real scenes and reads the
 * outcome off the screen. In both, a Verifier is run by hand over the SQLite file the server
 * itself uses, so nothing is judged until RunOnceAsync is called. The order matters: a run must be
 * in the server's queue before the verifier runs, and a rank can be read only after that.
 */
using Vantor.Game;
using Vantor.Game.Online;
using Vantor.Game.Stage;
using Vantor.Server.Data;

namespace Vantor.Verifier.Tests;

/// <summary>The game's side: the token file, and a run played offline sent once the server is there, then verified.</summary>
public sealed class GameOutboxTests(PlayedReplay played) : IClassFixture<PlayedReplay>
{
    /// <summary>
    /// Follows one replay through the outbox: kept while no server answers or the certificate does
    /// not match, sent once a matching client is used, and then judged. The assertions on Waiting
    /// in between show that a failed send keeps the entry and an accepted one removes it.
    /// </summary>
    [Fact]
    public async Task ARunQueuedWhileTheServerIsDownIsSentOnceLaterAndVerified()
    {
        // The player's data folder, which holds the outbox and the account file; root below is the
        // server's content root, so the two sides share no files.
        var data = Directory.CreateTempSubdirectory("vantor-outbox-").FullName;
        var root = Directory.CreateTempSubdirectory("vantor-outbox-server-").FullName;
        var replay = Path.Combine(data, "20270101-100000_Sablet_easy.txt");
        File.WriteAllText(replay, played.Text);
        var outbox = new ScoreOutbox(data);
        // The same path is added twice on purpose: the outbox must hold it once, or one run would
        // go out as two.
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
        // Registering also logs the player in, so the token returned here is usable at once for
        // sending and for asking the status.
        var (name, token) = (await client.LogInAsync("Mika", "long enough", register: true))!.Value;
        OnlineAccount.Write(data, name, token);
        Assert.Equal(("Mika", token), OnlineAccount.Read(data));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, OnlineAccount.FileName)));

        // The answer is only "queued": the server accepts the replay without judging it, and the
        // outbox lets go of it at that point, not at the verdict.
        var sent = await outbox.SendAllAsync(client, token);
        Assert.Equal("queued", sent.Values.Single().State);
        Assert.Empty(outbox.Waiting);
        // The same run again (its answer was lost, say): the same score.
        outbox.Add(replay);
        // Sending the same replay twice must give the same score id. Otherwise the verifier would
        // find two jobs, and the rank checked below might not be 1 of 1.
        Assert.Equal(sent.Values.Single().Id, (await outbox.SendAllAsync(client, token)).Values.Single().Id);

        // Opens the server's own database, found under the state folder of its content root, so
        // the verifier claims the job the server has just queued.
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

    /// <summary>
    /// Plays a run as a logged-in player and follows it on screen: VERIFYING while the job waits,
    /// the rank once the verifier has run, then the chart's leaderboard and a replay watched from
    /// it.
    /// </summary>
    [Fact]
    public async Task TheResultsShowVerifyingThenTheRankOfALoggedInPlayersRun()
    {
        var root = Directory.CreateTempSubdirectory("vantor-results-server-").FullName;
        await using var server = await ServerStart.StartAsync(root);
        var data = Directory.CreateTempSubdirectory("vantor-results-").FullName;
        // The game takes the server's address and certificate hash from this file in its data
        // folder, so it has to be written before the scene starts.
        File.WriteAllText(Path.Combine(data, "servers.xml"),
            $"<Servers><OnlineServer>{server.OnlineAddress}</OnlineServer><OnlineCertificateSha256>{server.CertificateSha256}</OnlineCertificateSha256></Servers>");
        using (var client = new OnlineClient(server.OnlineAddress, server.CertificateSha256))
        {
            var (name, token) = (await client.LogInAsync("mika", "long enough", register: true))!.Value;
            OnlineAccount.Write(data, name, token);
        }

        // The presses of the recorded replay, played again by the player.
        // The presses of the recorded replay, played again by the player on the lanes' keys.
        var presses = string.Join("\n", played.Text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#') && !l.Contains("auto-play"))
            .Select(l => l.Replace(" top", " a").Replace(" bottom", " h")));
        // Assigned inside the setup callback, and kept out here so the test can await Sending
        // later.
        OnlineScores? online = null;
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = data },
            e =>
            {
                GameScenes.Register(e);
                var recorder = ReplayRecorder.Install(e);
                // Passed as a function because no replay has been written when this is installed;
                // the path is read when it is asked for.
                online = OnlineScores.Install(e, () => recorder.LastWritten);
                online.PollEvery = TimeSpan.FromMilliseconds(50);
            });
        run.Run(presses + "\n150 expect \"VERIFYING…\"");
        await using var store = await Vantor.Server.Data.SqlOnlineStore.OpenSqliteAsync(Path.Combine(root, "state", "online.db"));
        // The run goes off the frame thread; it is in the queue soon after the results open.
        for (var i = 0; i < 200 && await store.QueueLengthAsync() == 0; i++) await Task.Delay(50);
        var verifier = new Verifier(store, new ReplayJudge(new SharedChartFiles(null), TimeSpan.FromSeconds(60), root), "test", TimeSpan.FromMinutes(1));
        Assert.True(await verifier.RunOnceAsync());
        // Awaited only after the verifier has run, since the next step expects the verdict on
        // screen. The time limit makes a lost answer fail the test instead of hanging it.
        await online!.Sending.WaitAsync(TimeSpan.FromSeconds(30));
        run.Run("0.1 expect \"VERIFIED — #1 of 1\"");
        Assert.Empty(new ScoreOutbox(data).Waiting);

        // On the song selection: the chart's leaderboard, and WATCH on the listed run.
        run.Run("0.1 click \"BACK\"\n1.5 click \"LEADERBOARD\"");
        var board = run.Engine.FindObjectOfType<LeaderboardPanel>()!;
        // Working is null when no request is under way, so there is something to wait for only if
        // the panel is still loading.
        if (board.Working is { } loading) await loading.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 expect \"YOU ARE #1 OF 1\"");
        Assert.StartsWith("#1  mika  ", board.Lines[0].Line.text);
        run.Run("0.1 click \"WATCH\"");
        if (board.Working is { } fetching) await fetching.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 dump watch\n3 expect \"REPLAY\"");
        Assert.True(ReplayPlayback.Watching(run.Engine));
    }
}
