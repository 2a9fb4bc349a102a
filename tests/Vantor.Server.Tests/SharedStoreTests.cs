/*
 * Exercises the chart store and the login failure and upload counters through one set of tests,
 * run once for each back end. A subclass supplies only Kind; Charts and Counters turn it into
 * concrete stores over a temporary folder or a fresh PostgreSQL database. xUnit builds a new
 * instance for each test, so the folder, data source and store held in the fields belong to one
 * test. Each test asks for its stores first, and DisposeAsync releases whatever was created. The
 * local subclass adds a test of its own that opens an index with an older table layout.
 */
using System.Net;
using System.Text;
using Npgsql;
using Vantor.Server.Data;
using Vantor.Server.Tests.Online;

namespace Vantor.Server.Tests;

public enum SharedBackEnd { Local, Postgres }

/// <summary>The chart store, the login failures and the upload counts, run on each back end the server offers.</summary>
public abstract class SharedStoreTests : IAsyncLifetime
{
    const string Sep = SharedCharts.Separator;
    const string List = "shared_chart_list.txt";

    protected abstract SharedBackEnd Kind { get; }
    readonly string _root = Directory.CreateTempSubdirectory("vantor-shared-").FullName;
    /// <summary>
    /// Both stay null until a test asks for a store, so teardown disposes only what that test
    /// created.
    /// </summary>
    NpgsqlDataSource? _pg;
    IChartStore? _store;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The order matters: the store goes before the data source it may be using, and the SQLite
    /// pools are cleared before the folder is deleted, because a pooled connection can keep a
    /// database file open and make the delete fail on Windows.
    /// </summary>
    public async Task DisposeAsync()
    {
        _store?.Dispose();
        if (_pg is not null) await _pg.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Created on first use and then reused, so the two counters built by one test share a single
    /// database instead of each asking for a fresh one.
    /// </summary>
    async Task<NpgsqlDataSource> Postgres() => _pg ??= NpgsqlDataSource.Create(await OnlineDatabases.FreshPostgresAsync());

    /// <summary>
    /// Keeps the store in _store for DisposeAsync. Call it once per test, since a second call would
    /// replace the reference and leave the first store undisposed.
    /// </summary>
    async Task<IChartStore> Charts() => _store = Kind == SharedBackEnd.Postgres
        ? new PostgresChartStore(await Postgres(), Path.Combine(_root, "state"), List)
        : new LocalChartStore(Path.Combine(_root, "charts"), Path.Combine(_root, "state"), List);

    async Task<(ILoginFailureStore Failures, IUsageStore Usage)> Counters() => Kind == SharedBackEnd.Postgres
        ? (new PostgresLoginFailureStore(await Postgres()), new PostgresUsageStore(await Postgres()))
        : (new MemoryLoginFailureStore(), new MemoryUsageStore());

    /// <summary>
    /// Four fields joined by the separator. The GUID makes each call's name unique even for the
    /// same number, so a test must keep the returned string to refer to the chart again.
    /// </summary>
    static string NameFor(int i) => $"Sablet_HARD{Sep}player {i}{Sep}2026-12-23-08-15-42{Sep}{Guid.NewGuid():D}";

    /// <summary>
    /// Publish takes a path, so the text is first written to a uniquely named file. It lies under
    /// _root, so teardown removes it if it is still there.
    /// </summary>
    string Local(string text)
    {
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllText(path, text);
        return path;
    }

    static string Read(IChartStore store, string file)
    {
        using var stream = store.OpenRead(file);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>
    /// The list is published before it is read, so the text reflects the index changes made just
    /// before the call.
    /// </summary>
    static string ListText(IChartStore store)
    {
        store.PublishList();
        return Read(store, List);
    }

    [SkippableFact]
    public async Task A_chart_is_served_once_stored_listed_once_announced_with_its_rating_and_never_overwritten()
    {
        var store = await Charts();
        string rated = NameFor(1), plain = NameFor(2), never = NameFor(3);
        Assert.True(store.Publish(rated + ".xml", Local("<Root>first</Root>")));
        Assert.False(store.Publish(rated + ".xml", Local("<Root>second</Root>")));
        Assert.Equal("<Root>first</Root>", Read(store, rated + ".xml"));
        // The size is in bytes: 6 for the opening tag, 5 for "first" and 7 for the closing tag.
        // The refused second body would have given 19.
        Assert.Equal(18, store.Find(rated + ".xml")!.Size);
        Assert.Null(store.Find(never + ".xml"));
        Assert.Throws<FileNotFoundException>(() => store.OpenRead(never + ".xml"));
        Assert.True(store.Publish(plain + ".xml", Local("<Root/>")));
        Assert.True(store.Publish(never + ".xml", Local("<Root/>")));
        store.PublishList();
        // Both sides are sorted the same way, so the test does not depend on the order in which a
        // back end returns files. The list file itself counts as one of them, which is why it was
        // published first.
        Assert.Equal(new[] { never + ".xml", plain + ".xml", rated + ".xml", List }.Order(StringComparer.Ordinal), store.Files().Select(f => f.Name).Order(StringComparer.Ordinal));

        Assert.True(store.AddToIndex(rated, 4.5));
        Assert.False(store.AddToIndex(rated, 4.5));
        Assert.True(store.AddToIndex(plain));
        // The newest entry comes first. The chart added without a rating has no fifth field, not
        // even a trailing separator, while the other ends in "4.5".
        Assert.Equal(plain + "\n" + rated + Sep + "4.5\n", ListText(store));
        Assert.Equal(2, store.IndexedCount());

        // Only a chart nobody announced may be removed as unannounced.
        Assert.False(store.RemoveUnlisted(rated + ".xml"));
        Assert.True(store.RemoveUnlisted(never + ".xml"));
        Assert.Null(store.Find(never + ".xml"));

        // A listed chart that stops checking leaves the list and the folder; the reason stays.
        store.Quarantine(rated + ".xml", null, "the chart does not check: no notes");
        Assert.False(store.IsIndexed(rated));
        Assert.Null(store.Find(rated + ".xml"));
        Assert.Equal("the chart does not check: no notes", store.QuarantineReason(rated + ".xml"));
        Assert.Equal(plain + "\n", ListText(store));
        // The quarantined chart is kept under the state folder on both back ends. The chart
        // removed by RemoveUnlisted leaves no copy there, hence exactly one.
        Assert.Single(Directory.GetFiles(Path.Combine(_root, "state", "quarantine"), "*.xml"));
    }

    [SkippableFact]
    public async Task Of_many_uploads_of_one_name_at_once_exactly_one_is_stored_whole()
    {
        var store = await Charts();
        var name = NameFor(1) + ".xml";
        // Each body repeats a different letter, "a" to "p", 20000 times, so a stored file mixed
        // from two uploads or cut short could not equal any of them.
        var bodies = Enumerable.Range(0, 16).Select(i => "<Root>" + new string((char)('a' + i), 20000) + "</Root>").ToList();
        var files = bodies.Select(Local).ToList();
        var stored = await Task.WhenAll(files.Select(f => Task.Run(() => store.Publish(name, f))));
        Assert.Equal(1, stored.Count(s => s));
        // WhenAll returns results in the order of its tasks, so the index of the single true is
        // also the index of the winning body.
        Assert.Equal(bodies[Array.IndexOf(stored, true)], Read(store, name));
    }

    [SkippableFact]
    public async Task Login_failures_and_upload_use_count_per_key_within_their_window()
    {
        var (failures, usage) = await Counters();
        var now = DateTimeOffset.UtcNow;
        failures.Failed("10.0.0.0/24 chartsup", now.AddMinutes(-20));
        failures.Failed("10.0.0.0/24 chartsup", now.AddSeconds(-1));
        failures.Failed("10.0.0.0/24 chartsup", now);
        failures.Failed("10.0.1.0/24 ?", now);
        // The cutoff 15 minutes back leaves out the failure from 20 minutes ago, giving 2; an hour
        // back includes it, giving 3.
        Assert.Equal(2, failures.Failures("10.0.0.0/24 chartsup", now.AddMinutes(-15)));
        Assert.Equal(3, failures.Failures("10.0.0.0/24 chartsup", now.AddHours(-1)));
        Assert.Equal(0, failures.Failures("10.0.2.0/24 chartsup", now.AddHours(-1)));
        // Counts over both keys: two recent failures of the first and one of the second make 3.
        Assert.Equal(3, failures.AllFailures(now.AddMinutes(-1)));

        usage.Add("10.0.0.0/24", 0, 1, now.AddMinutes(-90));
        usage.Add("10.0.0.0/24", 0, 1, now.AddMinutes(-2));
        usage.Add("10.0.0.0/24", 5000, 0, now.AddMinutes(-2));
        usage.Add("10.0.0.0/24", 700, 0, now);
        usage.Add("*", 700, 1, now);
        // The entry from 90 minutes ago is outside the hour, so the sums are 5000 + 700 and a
        // single 1. The "*" key is an ordinary key here: it holds only what was added under it,
        // not a total of the others.
        Assert.Equal(new Usage(5700, 1), usage.Since("10.0.0.0/24", now.AddHours(-1)));
        Assert.Equal(new Usage(700, 1), usage.Since("*", now.AddHours(-1)));
        Assert.Equal(default, usage.Since("10.9.0.0/24", now.AddHours(-1)));
    }
}

public sealed class LocalSharedStoreTests : SharedStoreTests
{
    protected override SharedBackEnd Kind => SharedBackEnd.Local;

    [Fact]
    public void An_index_from_before_ratings_keeps_its_charts_and_rates_new_ones()
    {
        var root = Directory.CreateTempSubdirectory("vantor-old-index-").FullName;
        try
        {
            var state = Path.Combine(root, "state");
            Directory.CreateDirectory(state);
            // Pooling is off so that closing the connection releases the file before the store
            // opens it. The table made here has no rating column.
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(state, "charts.db") + ";Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = """
                    CREATE TABLE listed (seq INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, listed_at TEXT NOT NULL);
                    INSERT INTO listed(name, listed_at) VALUES('old', '2026-01-01');
                    """;
                cmd.ExecuteNonQuery();
            }
            // Declared inside the try block, so the store is disposed before the finally block
            // deletes its folder.
            using var store = new LocalChartStore(Path.Combine(root, "charts"), state, "list.txt");
            Assert.True(store.AddToIndex("new", 2.0));
            store.PublishList();
            // The old row survives and is listed without a rating field, below the newer one. The
            // rating 2.0 keeps its decimal.
            Assert.Equal("new" + SharedCharts.Separator + "2.0\nold\n", File.ReadAllText(Path.Combine(root, "charts", "list.txt")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

public sealed class PostgresSharedStoreTests : SharedStoreTests
{
    protected override SharedBackEnd Kind => SharedBackEnd.Postgres;
}
