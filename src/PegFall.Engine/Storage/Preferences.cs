using Microsoft.Data.Sqlite;

namespace PegFall.Engine.Storage;

/// <summary>
/// The key-value preference store (int, float, string) on SQLite. Every change is written through in its own
/// transaction, so a crash keeps what was set; <see cref="Save"/> is kept for callers that expect it.
/// </summary>
public sealed class Preferences : IDisposable
{
    readonly SqliteConnection? _db;
    readonly Dictionary<string, (int Kind, object Value)> _cache = new();

    const int IntKind = 0, FloatKind = 1, StringKind = 2;

    /// <summary>An in-memory store (nothing on disk).</summary>
    public Preferences() { }

    public Preferences(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value)");
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var kind = r.GetInt32(1);
            object v = kind switch
            {
                IntKind => (int)r.GetInt64(2),
                FloatKind => (float)r.GetDouble(2),
                _ => r.GetString(2),
            };
            _cache[r.GetString(0)] = (kind, v);
        }
    }

    void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Put(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (kind, value);
        if (_db == null) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = $t, value = $v";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    public void SetInt(string key, int value) => Put(key, IntKind, value);
    public void SetFloat(string key, float value) => Put(key, FloatKind, (double)value);
    public void SetString(string key, string value) => Put(key, StringKind, value ?? "");

    public int GetInt(string key, int fallback = 0) =>
        _cache.TryGetValue(key, out var e) && e.Kind == IntKind ? (int)e.Value : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _cache.TryGetValue(key, out var e) && e.Kind == FloatKind ? Convert.ToSingle(e.Value) : fallback;

    public string GetString(string key, string fallback = "") =>
        _cache.TryGetValue(key, out var e) && e.Kind == StringKind ? (string)e.Value : fallback;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _cache.Keys;

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key) || _db == null) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (_db != null) Exec("DELETE FROM prefs");
    }

    /// <summary>Every change is already on disk; this checkpoints the journal.</summary>
    public void Save()
    {
        if (_db != null) Exec("PRAGMA wal_checkpoint(PASSIVE);");
    }

    public void Dispose() => _db?.Dispose();
}

/// <summary>The preference store of the running game (class-wide, as the game's code expects).</summary>
public static class Prefs
{
    static Preferences _store = new();

    public static Preferences Store
    {
        get => _store;
        set => _store = value ?? new Preferences();
    }

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static int GetInt(string key, int fallback = 0) => _store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => _store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => _store.GetString(key, fallback);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
}
