/*
 * Checks the store behind the online API directly, without a server: accounts, sessions, the queue
 * of replays to verify and the leaderboard. The tests live in an abstract class and run in a
 * subclass per database. Open must come first in a test, since it creates the store that
 * DisposeAsync closes. Times are plain numbers passed in by the test, so expiry and leases are
 * exercised without waiting.
 */
using Vantor.Server.Data;

namespace Vantor.Server.Tests.Online;

/// <summary>The online store's behaviour, run on each database it supports.</summary>
public abstract class OnlineStoreTests : IAsyncLifetime
{
    protected abstract OnlineDatabaseKind Kind { get; }
    readonly string _folder = Directory.CreateTempSubdirectory("vantor-online-").FullName;
    IOnlineStore? _store;
    IOnlineStore Store => _store!;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The order matters: the store is closed, then the SQLite pools are cleared because pooled
    /// connections keep the database file open, and only then can the folder be deleted everywhere.
    /// The store is null if the test was skipped while opening.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_store is not null) await _store.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    async Task<IOnlineStore> Open()
    {
        (_store, _) = await OnlineDatabases.OpenAsync(Kind, _folder);
        return _store;
    }

    /// <summary>
    /// The hash is what tells replays apart, so a test that wants a new score must pass a new one;
    /// the other values may repeat.
    /// </summary>
    static NewScore Run(long account, string hash, int score, string chart = "c1", long at = 1000) =>
        new(account, hash, "Sablet", "easy", chart, score, 10, 2, 1, 0, 13, 95.5, "S", [1, 2, 3], at);

    [SkippableFact]
    public async Task NamesAreUniqueByKeyAndSessionsExpireAndEnd()
    {
        var store = await Open();
        var a = await store.CreateAccountAsync("Mika", "mika", "h1", 1);
        Assert.NotNull(a);
        // Uniqueness goes by the key, the second argument, and not by the displayed name; a taken
        // key gives null instead of an exception.
        Assert.Null(await store.CreateAccountAsync("MIKA", "mika", "h2", 2));
        var b = (await store.CreateAccountAsync("Robert'); DROP TABLE accounts;--", "robert'); drop table accounts;--", "h3", 3))!.Value;
        Assert.Equal("Robert'); DROP TABLE accounts;--", (await store.FindAccountAsync(b))!.Name);

        byte[] t1 = [1], t2 = [2], t3 = [3];
        await store.AddSessionAsync(t1, a!.Value, 0, 100);
        await store.AddSessionAsync(t2, a.Value, 0, 100);
        await store.AddSessionAsync(t3, b, 0, 100);
        // A session that expires at 100 is found at 99 and gone at 100: the end itself is
        // excluded.
        Assert.Equal("Mika", (await store.FindSessionAsync(t1, 99))!.AccountName);
        Assert.Null(await store.FindSessionAsync(t1, 100));
        // Only t2 is removed: t1 is excepted and t3 belongs to the other account, as the last line
        // confirms.
        Assert.Equal(1, await store.RemoveSessionsAsync(a.Value, except: t1));
        Assert.Null(await store.FindSessionAsync(t2, 50));
        Assert.NotNull(await store.FindSessionAsync(t1, 50));
        Assert.True(await store.RemoveSessionAsync(t1));
        Assert.NotNull(await store.FindSessionAsync(t3, 50));
    }

    [SkippableFact]
    public async Task AReplayIsKeptOnceAndItsJobPassesToAnotherWorkerWhenTheLeaseRunsOut()
    {
        var store = await Open();
        var a = (await store.CreateAccountAsync("a", "a", "h", 0))!.Value;
        var b = (await store.CreateAccountAsync("b", "b", "h", 0))!.Value;
        var (first, id) = await store.SubmitAsync(Run(a, "r1", 500));
        Assert.Equal(SubmitOutcome.Queued, first);
        // The hash decides, and a repeat returns the first id whoever sends it; just the outcome
        // tells the sender from another account. Neither repeat adds a job, so the queue stays at
        // 1.
        Assert.Equal((SubmitOutcome.AlreadySent, id), await store.SubmitAsync(Run(a, "r1", 500)));
        Assert.Equal((SubmitOutcome.OtherAccount, id), await store.SubmitAsync(Run(b, "r1", 500)));
        Assert.Equal(1, await store.QueueLengthAsync());

        // The lease runs from 10 to 110, so w2 gets nothing at 50 and takes the job at exactly
        // 110.
        var held = await store.ClaimAsync("w1", now: 10, leaseMs: 100);
        Assert.Equal((id, 1), (held!.ScoreId, held.Attempt));
        Assert.Equal([1, 2, 3], held.Replay);
        Assert.Null(await store.ClaimAsync("w2", now: 50, leaseMs: 100));
        // w1 dies; once its lease has run out w2 takes the job, and w1's late verdict no longer counts.
        var taken = await store.ClaimAsync("w2", now: 110, leaseMs: 100);
        Assert.Equal((id, 2), (taken!.ScoreId, taken.Attempt));
        // A verdict counts only with the current lease, so w1's is refused although the score id
        // is right.
        Assert.False(await store.CompleteAsync(id, held.Lease, verified: true, null, 120));
        Assert.True(await store.CompleteAsync(id, taken.Lease, verified: false, "result differs", 130));
        // Completing ends the job, so even the lease that was valid cannot turn the verdict round.
        Assert.False(await store.CompleteAsync(id, taken.Lease, verified: true, null, 140));
        var s = await store.FindScoreAsync(id);
        Assert.Equal((ScoreState.Rejected, "result differs"), (s!.State, s.Reason));
        Assert.Equal(0, await store.QueueLengthAsync());
    }

    [SkippableFact]
    public async Task ConcurrentWorkersClaimEachJobOnce()
    {
        var store = await Open();
        var a = (await store.CreateAccountAsync("a", "a", "h", 0))!.Value;
        for (var i = 0; i < 60; i++) await store.SubmitAsync(Run(a, "r" + i, i));
        var claimed = new System.Collections.Concurrent.ConcurrentBag<long>();
        // The clock stands still at 1 and leases last 60 000 ms, so none can run out; a job
        // claimed twice would have to come from workers racing. Each worker stops when a claim
        // returns null.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
        {
            while (await store.ClaimAsync("w" + w, 1, 60_000) is { } job)
            {
                claimed.Add(job.ScoreId);
                Assert.True(await store.CompleteAsync(job.ScoreId, job.Lease, true, null, 2));
            }
        })));
        // The plain count catches lost jobs and repeats, and the distinct count shows that the 60
        // are different ones.
        Assert.Equal(60, claimed.Count);
        Assert.Equal(60, claimed.Distinct().Count());
    }

    [SkippableFact]
    public async Task TheLeaderboardRanksEachAccountsBestVerifiedRunOnTheChart()
    {
        var store = await Open();
        var ids = new List<long>();
        for (var i = 0; i < 12; i++) ids.Add((await store.CreateAccountAsync("p" + i, "p" + i, "h", 0))!.Value);
        // Claims whatever job is next, so the queue must be empty beforehand for it to be the run
        // just submitted. Calls are therefore awaited one by one.
        async Task<long> Verified(NewScore s, bool ok = true)
        {
            var (_, id) = await store.SubmitAsync(s);
            var job = await store.ClaimAsync("w", 0, 1000);
            Assert.True(await store.CompleteAsync(job!.ScoreId, job.Lease, ok, ok ? null : "no", 0));
            return id;
        }
        // p0 to p11 score 100 … 1200; p3 also has a better run, a rejected one and one on another chart.
        for (var i = 0; i < 12; i++) await Verified(Run(ids[i], "r" + i, 100 * (i + 1), at: i));
        var better = await Verified(Run(ids[3], "r3b", 650, at: 50));
        await Verified(Run(ids[3], "r3c", 5000), ok: false);
        await Verified(Run(ids[3], "r3d", 9000, chart: "c2"));
        // A tie with p6's 700: the earlier run (p6's) ranks first.
        await Verified(Run(ids[0], "r0b", 700, at: 100));

        var board = await store.LeaderboardAsync("Sablet", "easy", "c1", ids[3], top: 3, around: 1);
        // Twelve accounts, not fifteen runs: extra runs do not add places.
        Assert.Equal(12, board.Total);
        Assert.Equal(["p11", "p10", "p9"], board.Top.Select(e => e.AccountName));
        // Ahead of p3's 650 are p11 to p7 with 1200 to 800, then p6 and p0 with 700 each, which
        // makes it eighth. One neighbour on either side gives ranks 7 to 9.
        Assert.Equal(8, board.PlayerRank);
        Assert.Equal([("p0", 7, 700), ("p3", 8, 650), ("p5", 9, 600)], board.Around.Select(e => (e.AccountName, e.Rank, e.Score)));
        Assert.Equal((8, 12), await store.RankOfAsync(better));
        Assert.Null((await store.LeaderboardAsync("Sablet", "easy", "c1", null, 3, 1)).PlayerRank);
        Assert.Equal(1, (await store.LeaderboardAsync("Sablet", "easy", "c2", null, 3, 1)).Total);
    }
}

public sealed class SqliteOnlineStoreTests : OnlineStoreTests
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Sqlite;
}

public sealed class PostgresOnlineStoreTests : OnlineStoreTests
{
    protected override OnlineDatabaseKind Kind => OnlineDatabaseKind.Postgres;
}
