using Microsoft.Data.Sqlite;

namespace PegFall.Engine.Storage;

/// <summary>
/// The key-value preference store (int, float, string) on SQLite. Reads come from memory; every change is kept in
/// memory at once and written to the file on the store's own thread (<see cref="StoreWorker"/>), in order, each in
/// its own statement, so a crash keeps what was set a moment before and a store locked by another program or a
/// full disk never holds up the game: the values stay in memory and are written when the store takes them again.
/// A file that cannot be read is kept aside and the game starts with fresh preferences.
/// </summary>
public sealed class Preferences : IDisposable
{
    /// <summary>How long opening waits for the file to be read (at start, never during play).</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(1.5);
    static readonly TimeSpan WriteWait = TimeSpan.Zero;

    readonly StoreWorker? _store;
    readonly Dictionary<string, (int Kind, object Value)> _cache = new();

    const int IntKind = 0, FloatKind = 1, StringKind = 2;

    /// <summary>An in-memory store (nothing on disk).</summary>
    public Preferences() { }

    public Preferences(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _store = new StoreWorker(Path, Load);
        try
        {
            if (_store.Opened.Wait(OpenWait) && _store.Opened.Result is Dictionary<string, (int, object)> loaded)
                foreach (var (k, v) in loaded) _cache[k] = v;
            else if (!_store.Opened.IsCompleted)
                GameLog.Warn($"{System.IO.Path.GetFileName(Path)} could not be read in time; this run starts with default preferences and keeps changes in memory until the file takes them");
        }
        catch (AggregateException)
        {
            // logged by the store: the run keeps its preferences in memory
        }
    }

    /// <summary>The file, or null for a store in memory.</summary>
    public string? Path { get; }

    /// <summary>Same as the constructor; the name says that a damaged file is replaced.</summary>
    public static Preferences OpenOrReplace(string path) => new(path);

    static object Load(Microsoft.Data.Sqlite.SqliteConnection db)
    {
        // everything is read and checked before the first write, so that a file put aside is as it was found
        if (Scalar(db, "PRAGMA quick_check") is not "ok") throw new StoreDamagedException("the file is damaged");
        var loaded = new Dictionary<string, (int, object)>();
        if (Scalar(db, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is > 0L) ReadAll(db, loaded);
        Exec(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value)");
        return loaded;
    }

    static void ReadAll(Microsoft.Data.Sqlite.SqliteConnection db, Dictionary<string, (int, object)> loaded)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) throw new StoreDamagedException($"a preference is empty (key {(r.IsDBNull(0) ? "null" : r.GetString(0))})");
            var kind = r.GetInt32(1);
            object v = kind switch
            {
                IntKind => checked((int)r.GetInt64(2)),
                FloatKind => (float)r.GetDouble(2),
                StringKind => r.GetString(2),
                _ => throw new StoreDamagedException($"a preference has an unknown kind {kind}"),
            };
            loaded[r.GetString(0)] = (kind, v);
        }
    }

    static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    void Queue(Action<Microsoft.Data.Sqlite.SqliteConnection> write)
    {
        if (_store == null) return;
        try
        {
            _store.Write(db =>
            {
                write(db);
                return true;
            }, WriteWait, false);
        }
        catch (ObjectDisposedException)
        {
            // the run is closing: the value stays in memory only
        }
    }

    void Put(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (kind, value);
        Queue(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = $t, value = $v";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", kind);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        });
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
        if (!_cache.Remove(key)) return;
        Queue(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.ExecuteNonQuery();
        });
    }

    public void DeleteAll()
    {
        _cache.Clear();
        Queue(db => Exec(db, "DELETE FROM prefs"));
    }

    /// <summary>Changes reach the file on their own; this checkpoints the journal once they have.</summary>
    public void Save() => Queue(db => Exec(db, "PRAGMA wal_checkpoint(PASSIVE);"));

    /// <summary>Changes not written to the file yet.</summary>
    public int PendingWrites => _store?.Pending ?? 0;

    /// <summary>Waits up to <paramref name="timeout"/> for every change to reach the file (tests, and the quit).</summary>
    public bool Flush(TimeSpan timeout) => _store?.Drain(timeout) ?? true;

    public void Dispose() => _store?.Dispose();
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
