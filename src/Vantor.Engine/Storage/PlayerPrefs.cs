using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantor.Engine;

public enum PrefType { String = 0, Int = 1, Float = 2 }

/// <summary>
/// The preferences store: text, 32-bit int and 32-bit float values by case-sensitive key, each key with
/// one type. Reads come from memory; everything written during a frame is committed to SQLite in one
/// transaction at the end of that frame (and on quit), so a crash never leaves it half-written.
/// </summary>
public sealed class PlayerPrefs : IDisposable
{
    private readonly GameEngine engine;
    private readonly string path;
    private readonly Dictionary<string, (PrefType type, object value)> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (PrefType type, object value)?> dirty = new(StringComparer.Ordinal);
    private bool clearAll;
    private SqliteConnection? db;

    public string DatabasePath => path;

    internal PlayerPrefs(GameEngine engine, string path)
    {
        this.engine = engine;
        this.path = path;
        Open();
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM prefs;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var type = (PrefType)r.GetInt32(1);
                var text = r.GetString(2);
                values[r.GetString(0)] = (type, Decode(type, text));
            }
        }
        catch (Exception e)
        {
            engine.Log.Error($"preferences store {path} could not be opened ({e.Message}); values live in memory only");
            db?.Dispose();
            db = null;
        }
    }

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

    /// <summary>Commits what this frame wrote, in one transaction.</summary>
    internal void CommitFrame()
    {
        if (!clearAll && dirty.Count == 0) return;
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
        }
        catch (Exception e)
        {
            engine.Log.Error($"preferences store: commit failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        db?.Dispose();
        db = null;
    }
}
