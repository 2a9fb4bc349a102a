/*
 * Tests the leaderboard panel and the choice of which runs are sent, with the real scenes against
 * a running server. StartAsync sets up the server, a logged-in player's data folder and a direct
 * connection to the server's database. SeedAsync fills that database with finished runs without
 * going through the verifier, and Stage builds a scene with the recorder and online scores
 * installed. The tests then play by script, wait for background work, and compare the panel's
 * rows, the outbox and the store's queue. Network work runs beside the frames, so a test waits for
 * it before it checks the result.
 */
using System.Text;
using Vantor.Game;
using Vantor.Game.Online;
using Vantor.Game.Recorder;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;
using Vantor.Server;
using Vantor.Server.Data;

namespace Vantor.Verifier.Tests;

/// <summary>The results' LEADERBOARD, and which runs the game sends, against a running server.</summary>
public sealed class ResultsLeaderboardTests(PlayedReplay played) : IClassFixture<PlayedReplay>
{
    /// <summary>
    /// Holds what a test needs from the running server and owns the store and the server. Root is
    /// the server's content root, Data the player's folder.
    /// </summary>
    sealed class Online : IAsyncDisposable
    {
        public required VantorServer Server;
        public required SqlOnlineStore Store;
        public required string Root, Data;
        public async ValueTask DisposeAsync()
        {
            // The store is closed first, while the server whose database it shares is still up.
            await Store.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    /// <summary>A server, a data folder that names it, and a logged-in player.</summary>
    static async Task<Online> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("vantor-board-server-").FullName;
        var server = await ServerStart.StartAsync(root);
        var data = Directory.CreateTempSubdirectory("vantor-board-").FullName;
        // Written before a scene is made from this folder, as the game reads the address and
        // certificate hash from here.
        File.WriteAllText(Path.Combine(data, "servers.xml"),
            $"<Servers><OnlineServer>{server.OnlineAddress}</OnlineServer><OnlineCertificateSha256>{server.CertificateSha256}</OnlineCertificateSha256></Servers>");
        using (var client = new OnlineClient(server.OnlineAddress, server.CertificateSha256))
        {
            var (name, token) = (await client.LogInAsync("mika", "long enough", register: true))!.Value;
            OnlineAccount.Write(data, name, token);
        }
        return new Online { Server = server, Root = root, Data = data, Store = await SqlOnlineStore.OpenSqliteAsync(Path.Combine(root, "state", "online.db")) };
    }

    /// <summary>Verified runs of other players on a chart, each better than the last.</summary>
    static async Task SeedAsync(IOnlineStore store, string song, string difficulty, string chartHash, int count, int above, byte[] replay, string who = "rival")
    {
        for (var i = 0; i < count; i++)
        {
            var name = $"{who}{i:00}";
            var account = (await store.CreateAccountAsync(name, name, "not a login", 0))!.Value;
            // Scores fall as i rises, and even the lowest stays 100 over the given base. With 12
            // runs the first gets above + 1200 and the last above + 100, so index order is also
            // rank order.
            var score = above + 100 * (count - i);
            await store.SubmitAsync(new NewScore(account, $"seed-{chartHash}-{i}", song, difficulty, chartHash, score, 10, 0, 0, 0, 10, 1, "S", replay, i));
            // Claims straight after submitting, so the job taken is the one just queued as long as
            // the queue was empty before. Seeding therefore has to come before the test's own run
            // is sent.
            var job = (await store.ClaimAsync("seed", 0, 60_000))!;
            // Marks the run as verified without judging it, which is why a seeded score need not
            // match the replay stored with it.
            Assert.True(await store.CompleteAsync(job.ScoreId, job.Lease, true, null, 0));
        }
    }

    SceneRun Stage(Online online, out Func<OnlineScores> scores)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local, and scores
        // hands out a function that reads it when called.
        OnlineScores? installed = null;
        var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = online.Data },
            e =>
            {
                GameScenes.Register(e);
                var recorder = ReplayRecorder.Install(e);
                installed = OnlineScores.Install(e, () => recorder.LastWritten);
                // Short polling, so that a verdict is picked up soon after the verifier has run
                // and well within the tests' waits.
                installed.PollEvery = TimeSpan.FromMilliseconds(50);
            });
        scores = () => installed!;
        return run;
    }

    string Presses => played.Script;

    /// <summary>
    /// The player finishes below twelve seeded rivals, so the panel has to show both the top of the
    /// list and the rows around the player. Watching that run from the list then plays a whole
    /// stage to its results without making a new submission.
    /// </summary>
    [Fact]
    public async Task TheResultsListTheTopRunsAndThePlayersNeighboursAndAWatchedRunIsNotSentAgain()
    {
        await using var online = await StartAsync();
        var header = ReplayHeader.Read(new StringReader(played.Text))!;
        // Seeded over the player's own score: the rivals get from 100 to 1200 points more, which
        // puts the player at 13 of 13.
        await SeedAsync(online.Store, "Sablet", "easy", header.ChartHash, 12, header.Score, Encoding.UTF8.GetBytes(played.Text));
        using var run = Stage(online, out var scores);
        run.Run(Presses + "\n150 expect \"VERIFYING…\"");
        // The run is sent off the frame thread, so the queue is polled for up to 200 × 50 ms,
        // about ten seconds. Running the verifier too early would find no job.
        for (var i = 0; i < 200 && await online.Store.QueueLengthAsync() == 0; i++) await Task.Delay(50);
        var verifier = new Verifier(online.Store, new ReplayJudge(new SharedChartFiles(null), TimeSpan.FromSeconds(60), online.Root), "test", TimeSpan.FromMinutes(1));
        Assert.True(await verifier.RunOnceAsync());
        await scores().Sending.WaitAsync(TimeSpan.FromSeconds(30));
        run.Run("0.1 expect \"VERIFIED — #13 of 13\"\n0.2 click \"LEADERBOARD\"");

        var board = run.Engine.FindObjectOfType<LeaderboardPanel>()!;
        await board.Working!.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 expect \"YOU ARE #13 OF 13\"");
        // The top four, then the player and the five the server gives above: ten rows.
        var ranks = board.Lines.Select(l => l.Line.text.Split("  ")[0]).ToList();
        Assert.Equal(["#1", "#2", "#3", "#4", "#8", "#9", "#10", "#11", "#12", "#13"], ranks);
        // Ten rows are shown, so index 9 is the last one, the player's own.
        Assert.StartsWith($"#13  mika  {header.Score}", board.Lines[9].Line.text);
        Assert.All(board.Lines, l => Assert.True(l.Watch.gameObject.activeSelf));

        // Presses the row's own button directly; every row has a WATCH, so a click by its text
        // would not say which one is meant.
        board.Lines[9].Watch.onClick.Invoke();
        await board.Working!.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 dump watch\n3 expect \"REPLAY\"");
        Assert.True(ReplayPlayback.Watching(run.Engine));
        // The watched run ends in its results, and nothing goes to the server.
        run.Run("150 expect \"SCORE\"\n150.1 expect-not \"VERIFYING…\"");
        // No verdict, an empty outbox and an empty queue together show that the watched run was
        // neither sent nor left waiting; the total stays at 13.
        Assert.Null(scores().Verdict);
        Assert.Empty(new ScoreOutbox(online.Data).Waiting);
        Assert.Equal(0, await online.Store.QueueLengthAsync());
        Assert.Equal(13, (await online.Store.LeaderboardAsync("Sablet", "easy", header.ChartHash, null, 50, 2)).Total);
    }

    /// <summary>
    /// A run counts as the player's own only if no part of it was auto-played. Half a second of
    /// auto-play must keep the whole run from being sent, yet must not carry over to the next
    /// stage.
    /// </summary>
    [Fact]
    public async Task ARunAutoPlayedForAMomentIsNotSent()
    {
        await using var online = await StartAsync();
        using var run = Stage(online, out var scores);
        // Lets the stage run first, so that its hit points exist and can be found.
        run.Run("3 dump stage");
        var points = run.Engine.FindObjectsOfType<HitPoint>();
        Assert.NotEmpty(points);
        foreach (var p in points) p.IsAutoPlay = true;
        run.Run("0.5 dump auto");
        // Switched off again long before the results, so a check made only at the end of the run
        // would miss it.
        foreach (var p in points) p.IsAutoPlay = false;
        run.Run("150 expect \"SCORE\"\n150.1 expect-not \"VERIFYING…\"");
        // Waits for any sending to finish before the outbox and queue are read; otherwise a late
        // submission could slip past the checks.
        await scores().Sending.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("EndScene", run.Engine.SceneManager.activeSceneName);
        Assert.Null(scores().Verdict);
        Assert.Empty(new ScoreOutbox(online.Data).Waiting);
        Assert.Equal(0, await online.Store.QueueLengthAsync());

        // The next stage is the player's own again: it is sent.
        run.Run("0.1 click \"AGAIN\"\n150 expect \"VERIFYING…\"");
        for (var i = 0; i < 200 && await online.Store.QueueLengthAsync() == 0; i++) await Task.Delay(50);
        Assert.Equal(1, await online.Store.QueueLengthAsync());
    }

    /// <summary>
    /// A leaderboard belongs to a chart's hash, not just to song and difficulty. The recorder plays
    /// a changed chart of the same song, and its board must list only runs made on that chart.
    /// </summary>
    [Fact]
    public async Task ASharedChartPlayedInTheRecorderHasItsOwnLeaderboard()
    {
        await using var online = await StartAsync();
        var header = ReplayHeader.Read(new StringReader(played.Text))!;
        using var run = new SceneRun(new SceneRunOptions { Scene = ChartRecorder.Scene, Song = "Sablet", Difficulty = "easy", DataDir = online.Data, MaxSeconds = 3000 },
            e =>
            {
                GameScenes.Register(e);
                var recorder = ReplayRecorder.Install(e);
                OnlineScores.Install(e, () => recorder.LastWritten);
            });
        // Set before the recorder scene is loaded by the next line, so that it starts without the
        // tutorial.
        run.Prefs.SetString("should_have_tutorial", "false");
        run.Run("0.02 scene " + ChartRecorder.Scene + "\n0.1 dump loaded");
        var recorder = run.Engine.FindObjectOfType<ChartRecorder>()!;

        // A shared chart as the list's row plays it: the built-in notes but every other one, read into the song's frame.
        recorder.UpdateChartPlayer($"temp_self_build_Chartwright/Sablet/Sablet");
        var builtIn = run.Engine.Resources.Load<ChartResource>(StageLaunch.ChartPath("Sablet", "easy"))!;
        var shared = new ChartResource();
        foreach (var suffix in ChartXmlFile.TrackSuffixes)
        {
            var events = builtIn.GetTrack("Sablet" + suffix).GetAllEvents().ToList();
            var track = shared.GetOrAddTrack("Sablet" + suffix);
            // Only the Ball track is thinned, keeping indexes 0, 2, 4 and so on: five events
            // become three. The other tracks are copied whole, so the chart stays playable but
            // gets another hash.
            foreach (var e in suffix == "Ball" ? events.Where((_, i) => i % 2 == 0) : events) track.AddEvent(e);
        }
        var file = Path.Combine(online.Data, "shared.xml");
        // Write and ReplaceEvents return null on success, so a non-null result here fails the
        // test.
        Assert.Null(ChartXmlFile.Write(shared, "Sablet", builtIn.length, file));
        Assert.Null(ChartXmlFile.ReplaceEvents(recorder.ChartPlayer!.chart!, "Sablet", file));
        // Taken from the chart in the player after its events were replaced, so it is the hash of
        // what will really be played.
        var sharedHash = ChartHash.Of(recorder.ChartPlayer.chart!, "Sablet");
        Assert.NotEqual(header.ChartHash, sharedHash);
        // Three runs on the built-in chart and two on the shared one: the count on the panel tells
        // which board was opened. The second call uses other names to keep the two groups of
        // players apart.
        await SeedAsync(online.Store, "Sablet", "easy", header.ChartHash, 3, 0, Encoding.UTF8.GetBytes(played.Text));
        await SeedAsync(online.Store, "Sablet", "easy", sharedHash, 2, 50_000, Encoding.UTF8.GetBytes(played.Text), "sharer");

        recorder.SelectPlaySongMode();
        // The backspace at 4.1 falls between the press of tab at 4 and its release at 4.2, so it
        // arrives while tab is held.
        run.Run("0.2 click \"START\"\n4 press tab\n4.1 tap backspace\n4.2 release tab\n5 click \"LEADERBOARD\"");
        var board = run.Engine.FindObjectOfType<LeaderboardPanel>()!;
        await board.Working!.WaitAsync(TimeSpan.FromSeconds(20));
        run.Run("0.1 expect \"2 PLAYERS RANKED\"");
        // Compares rank and name only. An unused row has empty text, which splits into one empty
        // part and joins back to an empty string.
        Assert.Equal(["#1  sharer00", "#2  sharer01", "", ""], board.Lines.Take(4).Select(l => string.Join("  ", l.Line.text.Split("  ").Take(2))));
    }
}
