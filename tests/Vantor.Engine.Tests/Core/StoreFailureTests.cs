/*
 * Brings prefs.db or its folder into a bad state, runs an engine on it, and opens the folder again
 * to see what the next run finds. A store that does not open is moved aside and replaced, one that
 * cannot be written is read and then kept in memory, and a failed commit stays pending for the
 * next frame. File contents are compared after the host is disposed, when the store is closed.
 * Locks are lifted in a finally block, since the folder must be writable before a later run or the
 * delete.
 */
using Microsoft.Data.Sqlite;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;

namespace Vantor.Engine.Tests.Core;

/// <summary>Stores that cannot be used, on real files: what the player is told, what stays on disk, what the next run finds.</summary>
public class StoreFailureTests
{
    static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-store-" + Guid.NewGuid().ToString("N"));
        // Spoil may write into the folder before any host has run, so it has to exist already.
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A healthy store with one value, closed.</summary>
    static string HealthyStore(string dir)
    {
        using (var host = new HeadlessHost(dataDir: dir))
        {
            host.Engine.PlayerPrefs.SetString("MemberName", "irsa");
            // The padding adds 20,000 characters, so the file spans several pages and the cases
            // that cut or overwrite it have data to hit beyond the first page.
            for (var i = 0; i < 200; i++) host.Engine.PlayerPrefs.SetString("pad" + i, new string('p', 100));
            host.Step();
        }
        return Path.Combine(dir, "prefs.db");
    }

    /// <summary>
    /// The names must match the cases in Spoil, whose switch has no default and would do nothing
    /// for an unknown one.
    /// </summary>
    public static TheoryData<string> Damage => new() { "garbage", "truncated", "corrupt page", "foreign schema", "other columns", "folder" };

    static void Spoil(string dir, string how)
    {
        var db = Path.Combine(dir, "prefs.db");
        switch (how)
        {
            case "garbage":
                // A fixed pattern of 11, 48, 85 and so on, wrapping at 256 (i = 7 gives 270,
                // stored as 14). It has no SQLite header and is the same on every run.
                File.WriteAllBytes(db, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "truncated":
                HealthyStore(dir);
                var whole = File.ReadAllBytes(db);
                // The extra 100 bytes make the cut fall inside a page: 40960 bytes would leave
                // 20580, which is five pages of 4096 and a fragment.
                File.WriteAllBytes(db, whole[..(whole.Length / 2 + 100)]);
                break;
            case "corrupt page":
                HealthyStore(dir);
                var bytes = File.ReadAllBytes(db);
                // Page 2 onwards: the table's b-tree pages, header intact.
                for (var i = 4096; i < Math.Min(bytes.Length, 4096 + 64); i++) bytes[i] = 0xEE;
                File.WriteAllBytes(db, bytes);
                break;
            case "foreign schema":
            case "other columns":
                // Without pooling, disposing the connection closes the file. A pooled connection
                // would keep it open, and on some systems an open file cannot be renamed.
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // Both are intact SQLite databases, so file damage cannot be the ground for
                    // rejecting them. One has no prefs table, the other has one with the columns k
                    // and v.
                    cmd.CommandText = how == "foreign schema"
                        ? "CREATE TABLE users (id INTEGER, name TEXT); INSERT INTO users VALUES (1, 'x');"
                        : "CREATE TABLE prefs (k TEXT, v BLOB); INSERT INTO prefs VALUES ('a', 'b');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder":
                // A folder sits where the file should be; the text inside it shows later whether
                // it was moved with its contents.
                Directory.CreateDirectory(db);
                File.WriteAllText(Path.Combine(db, "keep.txt"), "mine");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void AStoreThatDoesNotOpenIsMovedAsideAndAFreshOneTakesItsPlace(string how)
    {
        var dir = NewDir();
        Spoil(dir, how);
        var db = Path.Combine(dir, "prefs.db");
        // Taken before the host touches the file. Null marks the folder case, which is checked
        // through keep.txt instead.
        var before = File.Exists(db) ? File.ReadAllBytes(db) : null;
        string aside;
        using (var host = new HeadlessHost(dataDir: dir))
        {
            var p = host.Engine.PlayerPrefs;
            aside = p.MovedAsidePath!;
            Assert.NotNull(aside);
            Assert.StartsWith(db + ".broken-", aside);
            Assert.Single(host.Engine.Log.Lines, l => l.Contains("moved aside"));
            // Moving the old store aside does not count as a save problem, because the fresh one
            // is fully usable.
            Assert.True(p.CanSave);
            Assert.Null(p.SaveProblem);
            p.SetInt("score", 42);
            host.Step();
            Assert.True(p.ProgressSaved);
        }
        // What the player had is kept byte for byte.
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        using (var host = new HeadlessHost(dataDir: dir))
        {
            Assert.Equal(42, host.Engine.PlayerPrefs.GetInt("score"));
            Assert.Null(host.Engine.PlayerPrefs.MovedAsidePath);
            // The second run must find an ordinary store: the value is there, nothing is moved
            // again and nothing is logged as a warning or error.
            Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("[error]") || l.Contains("[warn]"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>The store file itself or the data folder it is in cannot be written: what the player had is played from and left as it is.</summary>
    [FileLockTheory]
    [InlineData("store")]
    [InlineData("folder")]
    public void AStoreThatCannotBeWrittenIsPlayedFromAndLeftAsItIs(string locked)
    {
        var dir = NewDir();
        var db = HealthyStore(dir);
        var before = File.ReadAllBytes(db);
        // Locking the folder alone is enough to stop writes, as SQLite normally creates its
        // journal beside the database.
        var target = locked == "store" ? db : dir;
        FileLock.Set(target, true);
        try
        {
            string? told = null;
            using (var host = new HeadlessHost(dataDir: dir))
            {
                var p = host.Engine.PlayerPrefs;
                Assert.Equal("irsa", p.GetString("MemberName"));
                Assert.False(p.CanSave);
                Assert.Contains(db, p.SaveProblem);
                if (locked == "store") Assert.Contains("read-only", p.SaveProblem);
                // The handler is attached after the store has opened, so it would hear of the
                // problem only if a later frame raised it again.
                p.SaveProblemFound += m => told = m;
                // A hundred changed values in a hundred frames: reads follow along in memory up to
                // 99, while the log must stay at one error.
                for (var i = 0; i < 100; i++) { p.SetInt("score", i); host.Step(); }
                Assert.Equal(99, p.GetInt("score"));
                Assert.False(p.ProgressSaved);
                Assert.Null(p.MovedAsidePath);
                Assert.Single(host.Engine.Log.Lines, l => l.Contains("[error]"));
                Assert.Single(host.Engine.Log.Lines, l => l.Contains("preferences store"));
            }
            Assert.Null(told); // already known at start, not raised again
            Assert.Equal(before, File.ReadAllBytes(db));
            Assert.Empty(Directory.GetFiles(dir, "prefs.db.broken-*"));
        }
        finally
        {
            FileLock.Set(target, false);
        }
        using (var host = new HeadlessHost(dataDir: dir))
        {
            Assert.True(host.Engine.PlayerPrefs.CanSave);
            Assert.Equal("irsa", host.Engine.PlayerPrefs.GetString("MemberName"));
            // The score existed in memory alone, so it is gone, while the name comes from the
            // untouched file.
            Assert.False(host.Engine.PlayerPrefs.HasKey("score"));
        }
        Directory.Delete(dir, true);
    }

    [FileLockFact]
    public void AReadOnlyDataFolderRunsInMemory()
    {
        var dir = NewDir();
        // The folder is still empty when it is locked, so there is no store to read and none can
        // be created.
        FileLock.Set(dir, true);
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            var p = host.Engine.PlayerPrefs;
            Assert.False(p.CanSave);
            Assert.Contains(dir, p.SaveProblem);
            p.SetString("MemberName", "nox");
            host.Step(30);
            Assert.Equal("nox", p.GetString("MemberName"));
            Assert.False(p.ProgressSaved);
            // The entries are full paths, and the name NewDir gives the folder does not contain
            // "prefs" itself.
            Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => f.Contains("prefs"));
        }
        finally
        {
            FileLock.Set(dir, false);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AFailingCommitIsLoggedOnceWithACountAndRetriedEachFrame()
    {
        var dir = NewDir();
        var told = new List<string>();
        // A store capped at its first few pages fails its commits as a full disk does (SQLITE_FULL).
        using (var host = new HeadlessHost(dataDir: dir))
        {
            // This uncapped run puts the tables and one value on disk, so the capped engine below
            // opens a valid store and fails later, at a commit.
            host.Engine.PlayerPrefs.SetString("MemberName", "irsa");
            host.Step();
        }
        // Built directly to set the page cap. With pages of 4096 bytes, 3 of them hold 12,288
        // bytes, too few for the 20,000 characters written below.
        var engine = new GameEngine(new EngineOptions { DataDir = dir, LogToConsole = false, StoreMaxPages = 3 });
        try
        {
            var p = engine.PlayerPrefs;
            p.SaveProblemFound += told.Add;
            Assert.True(p.CanSave);
            p.SetString("blob", new string('x', 20000));
            // Every frame tries the commit again, yet the 120 failures produce one log line and
            // one call of the handler.
            for (var i = 0; i < 120; i++) engine.Frame(1 / 60.0);
            Assert.False(p.CanSave);
            Assert.True(p.HasPendingWrites);
            Assert.Contains("full", p.SaveProblem);
            Assert.Single(engine.Log.Lines, l => l.Contains("commit failed"));
            Assert.Single(told);
            // The pending writes are what each frame retries: without the big value the commit goes through.
            p.DeleteKey("blob");
            p.SetInt("score", 7);
            engine.Frame(1 / 60.0);
            Assert.True(p.ProgressSaved);
            // The count in the message is the 120 frames of the loop, one failed commit each.
            Assert.Single(engine.Log.Lines, l => l.Contains("after 120 failed"));
            // Starts a second run of failures that is still going on when the engine is disposed.
            p.SetString("blob2", new string('y', 20000));
            engine.Frame(1 / 60.0);
            engine.Frame(1 / 60.0);
        }
        finally
        {
            engine.Dispose();
        }
        // Two frames fail on blob2 and the attempt at disposal is the third; blob2 is the one
        // value lost. The handler still has a single call, so the second run of failures was not
        // announced again.
        Assert.Single(engine.Log.Lines, l => l.Contains("3 commits failed") && l.Contains("1 values were not saved"));
        Assert.Single(told);
        using (var host = new HeadlessHost(dataDir: dir))
        {
            var p = host.Engine.PlayerPrefs;
            Assert.Equal("irsa", p.GetString("MemberName"));
            Assert.Equal(7, p.GetInt("score"));
            // The first blob was deleted while pending and the second never fitted, so neither
            // reached the disk.
            Assert.False(p.HasKey("blob"));
            Assert.False(p.HasKey("blob2"));
        }
        Directory.Delete(dir, true);
    }
}
