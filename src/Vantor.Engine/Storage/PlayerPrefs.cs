using System.Globalization;
using Microsoft.Data.Sqlite;
using Vantor.Engine.Core;

namespace Vantor.Engine.Storage;

public enum PrefType { String = 0, Int = 1, Float = 2 }

/// <summary>
/// The preferences store: text, 32-bit int and 32-bit float values by case-sensitive key, each key with
/// one type. Reads come from memory; everything written during a frame is committed to SQLite in one
/// transaction at the end of that frame (and on quit), so a crash never leaves it half-written.
/// A store that does not open is never overwritten: a damaged one is moved aside for a fresh one, a locked
/// one is read and left alone, and the game plays on in memory, saying so once through <see cref="SaveProblem"/>.
/// </summary>
public sealed class PlayerPrefs : IDisposable
{
    private readonly GameEngine engine;
    private readonly string path;
    private readonly Dictionary<string, (PrefType type, object value)> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (PrefType type, object value)?> dirty = new(StringComparer.Ordinal);
    private readonly int maxPages;
    private bool clearAll;
    private SqliteConnection? db;
    private int failedCommits;
    private string? commitFailure;
    private string? openProblem;

    public string DatabasePath => path;

    /// <summary>Where a store that did not open was moved to (kept for the player), or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Why the store was moved aside, or null.</summary>
    public string? MovedAsideReason { get; private set; }

    /// <summary>
    /// Whether what is written now reaches the disk: false while the store runs in memory only
    /// (it did not open and no fresh one could be made) or while its commits fail.
    /// </summary>
    public bool CanSave => db is not null && failedCommits == 0;

    /// <summary>Why progress cannot be saved, naming the data folder; null while <see cref="CanSave"/>.</summary>
    public string? SaveProblem => openProblem ?? (failedCommits > 0 ? $"the preferences store in {DataFolder} cannot be written ({commitFailure})" : null);

    /// <summary>Raised once per run, the first time progress cannot be saved, with <see cref="SaveProblem"/>.</summary>
    public event Action<string>? SaveProblemFound;

    private bool problemReported;

    private string DataFolder => Path.GetDirectoryName(path) ?? ".";

    internal PlayerPrefs(GameEngine engine, string path, int maxPages = 0)
    {
        this.engine = engine;
        this.path = path;
        this.maxPages = maxPages;
        Open();
    }

    private void RaiseProblem()
    {
        if (problemReported || SaveProblem is not { } p) return;
        problemReported = true;
        SaveProblemFound?.Invoke(p);
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemory($"the data folder {DataFolder} cannot be made ({e.Message})");
            return;
        }
        if (Directory.Exists(path))
        {
            if (!MoveAside("a folder stands where the store file belongs")) return;
        }
        else if (File.Exists(path) && !Writable(path))
        {
            // Not damaged, only locked: keep it as it is and play on its values.
            LoadReadOnly();
            InMemory($"the preferences store {path} is read-only");
            return;
        }
        string? broken;
        try
        {
            broken = TryOpen();
            if (broken is null) return;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            broken = $"the store file is damaged ({e.Message})";
        }
        catch (SqliteException e)
        {
            // The file is sound but cannot be used here (read-only folder, full disk, locked): leave it be.
            Close();
            if (File.Exists(path)) LoadReadOnly();
            InMemory($"the preferences store {path} cannot be opened ({e.Message})");
            return;
        }
        Close();
        if (!MoveAside(broken)) return;
        try
        {
            if (TryOpen() is { } again) { Close(); InMemory($"a fresh preferences store {path} is unusable ({again})"); }
        }
        catch (SqliteException e)
        {
            Close();
            InMemory($"a fresh preferences store {path} cannot be made ({e.Message})");
        }
    }

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    /// <summary>Opens and loads the store; the reason when its content is not a sound store of ours (it is then closed).</summary>
    private string? TryOpen()
    {
        values.Clear();
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        var check = Scalar("PRAGMA quick_check;");
        if (check != "ok") return $"the store fails its integrity check ({Quote(check)})";
        var columns = new List<string>();
        using (var info = db.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('prefs');";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (columns.Count == 0)
        {
            if (Scalar("SELECT count(*) FROM sqlite_schema;") != "0") return "the store file holds another program's tables";
        }
        else if (!columns.SequenceEqual(["key", "type", "value"]))
            return $"the store's table has the columns ({string.Join(", ", columns)})";
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        if (maxPages > 0) Exec($"PRAGMA max_page_count={maxPages};");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
        Load();
        return null;
    }

    private void Load()
    {
        using var cmd = db!.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(2)) continue;
            var code = r.GetInt64(1);
            if (code is < 0 or > 2) continue;
            var type = (PrefType)code;
            values[r.GetString(0)] = (type, Decode(type, r.GetString(2)));
        }
    }

    /// <summary>Reads what a locked store holds, if it can; nothing is ever written to it.</summary>
    private void LoadReadOnly()
    {
        string? reason = null;
        // A read-only connection still wants the journal's index file beside the store; in a folder that cannot
        // take it the store is read as immutable (a store closed cleanly holds everything in its main file).
        foreach (var source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            values.Clear();
            try
            {
                using var ro = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
                ro.Open();
                db = ro;
                Load();
                return;
            }
            catch (SqliteException e)
            {
                reason ??= e.Message;
            }
            finally
            {
                db = null;
            }
        }
        values.Clear();
        engine.Log.Warn($"preferences store {path}: its values cannot be read ({reason})");
    }

    private static bool Writable(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Renames the unusable store (and its journal files) aside; false, running in memory, when that fails.</summary>
    private bool MoveAside(string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".broken-" + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, target + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemory($"the preferences store {path} is unusable ({reason}) and cannot be moved aside ({e.Message})");
            return false;
        }
        MovedAsidePath = target;
        MovedAsideReason = reason;
        engine.Log.Warn($"preferences store {path} moved aside to {target}: {reason}; starting a fresh store");
        return true;
    }

    private void InMemory(string problem)
    {
        openProblem = problem + "; progress is kept in memory only";
        engine.Log.Error("preferences store: " + openProblem);
        RaiseProblem();
    }

    private void Close()
    {
        db?.Dispose();
        db = null;
    }

    private string Scalar(string sql)
    {
        using var cmd = db!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static string Quote(string s) => s.Length <= 200 ? s : s[..200] + "…";

    private void Exec(string sql)
    {
        using var cmd = db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object Decode(PrefType type, string text) => type switch
    {
        PrefType.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0,
        PrefType.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f,
        _ => text,
    };

    private static string Encode(PrefType type, object value) => type switch
    {
        PrefType.Int => ((int)value).ToString(CultureInfo.InvariantCulture),
        PrefType.Float => ((float)value).ToString("R", CultureInfo.InvariantCulture),
        _ => (string)value,
    };

    private void Put(string key, PrefType type, object value)
    {
        values[key] = (type, value);
        dirty[key] = (type, value);
    }

    public void SetString(string key, string value) => Put(key, PrefType.String, value ?? "");
    public void SetInt(string key, int value) => Put(key, PrefType.Int, value);
    public void SetFloat(string key, float value) => Put(key, PrefType.Float, value);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is missing or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.type == PrefType.String ? (string)v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.type == PrefType.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.type == PrefType.Float ? (float)v.value : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public PrefType? TypeOf(string key) => values.TryGetValue(key, out var v) ? v.type : null;

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty[key] = null;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty.Clear();
        clearAll = true;
    }

    public int Count => values.Count;

    public IEnumerable<(string key, PrefType type, object value)> Entries()
    {
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            yield return (kv.Key, kv.Value.type, kv.Value.value);
    }

    public bool HasPendingWrites => clearAll || dirty.Count > 0;

    private int holds;

    /// <summary>Commits are held: writes of several frames wait, and are committed as one transaction once every hold is let go.</summary>
    public bool Holding => holds > 0;

    /// <summary>
    /// Holds the frames' commits until the returned scope is disposed, so writes that belong together but are made over
    /// several frames (the end of a stage and its results) reach the store together or not at all.
    /// </summary>
    public IDisposable HoldCommits()
    {
        holds++;
        return new Hold(this);
    }

    private sealed class Hold(PlayerPrefs prefs) : IDisposable
    {
        private bool released;

        public void Dispose()
        {
            if (released) return;
            released = true;
            if (--prefs.holds == 0) prefs.CommitFrame();
        }
    }

    /// <summary>Commits what this frame wrote, in one transaction (unless commits are held).</summary>
    internal void CommitFrame()
    {
        if (holds > 0 || (!clearAll && dirty.Count == 0)) return;
        Save();
    }

    public void Save()
    {
        if (!clearAll && dirty.Count == 0) return;
        if (db is null)
        {
            dirty.Clear();
            clearAll = false;
            return;
        }
        try
        {
            using var tx = db.BeginTransaction();
            if (clearAll)
            {
                using var del = db.CreateCommand();
                del.Transaction = tx;
                del.CommandText = "DELETE FROM prefs;";
                del.ExecuteNonQuery();
            }
            using var up = db.CreateCommand();
            up.Transaction = tx;
            up.CommandText = "INSERT INTO prefs(key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            var pk = up.Parameters.Add("$k", SqliteType.Text);
            var pt = up.Parameters.Add("$t", SqliteType.Integer);
            var pv = up.Parameters.Add("$v", SqliteType.Text);
            using var rm = db.CreateCommand();
            rm.Transaction = tx;
            rm.CommandText = "DELETE FROM prefs WHERE key = $k;";
            var rk = rm.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, entry) in dirty)
            {
                if (entry is { } e)
                {
                    pk.Value = key;
                    pt.Value = (int)e.type;
                    pv.Value = Encode(e.type, e.value);
                    up.ExecuteNonQuery();
                }
                else
                {
                    rk.Value = key;
                    rm.ExecuteNonQuery();
                }
            }
            tx.Commit();
            dirty.Clear();
            clearAll = false;
            if (failedCommits > 0)
            {
                engine.Log.Info($"preferences store: commits work again after {failedCommits} failed");
                failedCommits = 0;
                commitFailure = null;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // Kept dirty, so the next frame's commit tries again; only the first failure is logged.
            if (failedCommits++ == 0)
            {
                commitFailure = e.Message;
                engine.Log.Error($"preferences store: commit failed ({e.Message}); retrying at each frame's commit");
                RaiseProblem();
            }
        }
    }

    /// <summary>Everything written so far is on disk: the store is usable and nothing waits to be committed.</summary>
    public bool ProgressSaved => CanSave && !HasPendingWrites;

    public void Dispose()
    {
        if (db is null) return;
        if (failedCommits > 0)
            engine.Log.Error($"preferences store: {failedCommits} commits failed ({commitFailure}); {dirty.Count} values were not saved");
        db.Dispose();
        db = null;
    }
}
