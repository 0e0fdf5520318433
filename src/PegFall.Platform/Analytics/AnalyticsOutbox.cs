using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PegFall.Engine;
using PegFall.Engine.Storage;

namespace PegFall.Platform.Analytics;

/// <summary>One event the game reported to the analytics or the attribution service, as kept in the outbox.</summary>
public sealed record OutboxEvent(long Id, DateTime Time, string Service, string Kind, string Fields, DateTime? SentAt);

/// <summary>
/// One cached record waiting for the next batch: a resource event (flow, currency, amount, item type, item id) or a
/// rewarded-video request (source).
/// </summary>
public sealed record CachedEntry(long Id, DateTime Time, string Kind, int Flow, string Currency, float Amount, string ItemType, string ItemId, int Source);

/// <summary>
/// The durable record of everything the game reports, in SQLite (analytics.db in the data folder). Two tables:
/// <c>events</c> holds each reported event, in order, with its time and fields, and whether a collector took it;
/// <c>cached</c> holds the resource events and video requests that are sent later as aggregates. Keeping the cache
/// on disk means a crash or a forced stop loses none of it, and a batch is written in one transaction (aggregate the
/// pending rows, write the aggregate events, mark the rows flushed), so each cached record goes out exactly once.
/// All work is done in order on the store's own thread (<see cref="StoreWorker"/>): a caller waits a moment for its
/// write, and when the store is locked by another program or the disk is full the writes wait in memory and are made
/// when the store takes them again, so the game's frames never wait on the file. A damaged file is kept aside and
/// a fresh outbox started.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics.db";
    public const string ResourceKind = "resource";
    public const string RewardedAdKind = "rewardedAd";

    /// <summary>How long a caller waits for a write before going on without its result.</summary>
    public static TimeSpan WriteWait { get; set; } = TimeSpan.FromMilliseconds(100);
    /// <summary>How long a reader waits for the writes before it and its own rows.</summary>
    public static TimeSpan ReadWait { get; set; } = TimeSpan.FromSeconds(5);

    readonly StoreWorker _store;
    SqliteTransaction? _tx;
    bool _disposed;

    static AnalyticsOutbox? _current;
    static bool _exitHooked;

    static AnalyticsOutbox() => ClassState.OnReset(() =>
    {
        _current?.Dispose();
        _current = null;
    });

    /// <summary>Opens (creating if needed) the outbox at <paramref name="path"/>; null keeps it in memory only.</summary>
    public AnalyticsOutbox(string? path)
    {
        Path = path;
        if (path != null) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _store = new StoreWorker(path, db => Init(db, path != null));
    }

    static object? Init(SqliteConnection db, bool onDisk)
    {
        void Exec(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // checked before the first write, so that a file put aside is as it was found
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() is not "ok") throw new StoreDamagedException("the file is damaged");
            foreach (var (table, columns) in new[]
                     {
                         ("events", "id, time, service, kind, fields, sent_at"),
                         ("cached", "id, time, kind, flow, currency, amount, item_type, item_id, source, flushed_at"),
                     })
            {
                check.CommandText = $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'";
                if (check.ExecuteScalar() is not > 0L) continue;
                try
                {
                    // a file of another layout fails here rather than on the first write of the game
                    Exec($"SELECT {columns} FROM {table} LIMIT 0");
                }
                catch (SqliteException e) when (!StoreWorker.IsRefusal(e))
                {
                    throw new StoreDamagedException($"its table {table} is not the outbox's: {e.Message}");
                }
            }
        }
        if (onDisk) Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Exec("""
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                time TEXT NOT NULL,
                service TEXT NOT NULL,
                kind TEXT NOT NULL,
                fields TEXT NOT NULL,
                sent_at TEXT NULL);
            CREATE TABLE IF NOT EXISTS cached (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                time TEXT NOT NULL,
                kind TEXT NOT NULL,
                flow INTEGER NOT NULL DEFAULT 0,
                currency TEXT NOT NULL DEFAULT '',
                amount REAL NOT NULL DEFAULT 0,
                item_type TEXT NOT NULL DEFAULT '',
                item_id TEXT NOT NULL DEFAULT '',
                source INTEGER NOT NULL DEFAULT 0,
                flushed_at TEXT NULL);
            CREATE INDEX IF NOT EXISTS cached_pending ON cached(kind, flushed_at);
            CREATE INDEX IF NOT EXISTS events_unsent ON events(sent_at);
            """);
        return null;
    }

    /// <summary>The file, or null for an outbox in memory.</summary>
    public string? Path { get; }

    /// <summary>Queued writes not made yet (the store is busy, locked or refusing them).</summary>
    public int PendingWrites => _store.Pending;

    /// <summary>Waits up to <paramref name="timeout"/> for every queued write to be made.</summary>
    public bool Flush(TimeSpan timeout) => _store.Drain(timeout);

    /// <summary>
    /// The outbox of the running game: analytics.db in the host's data folder, or one in memory when no host runs.
    /// Opened on first use after each runtime start.
    /// </summary>
    public static AnalyticsOutbox Current
    {
        get
        {
            if (_current is { _disposed: false }) return _current;
            var dir = GameHost.Current?.DataDir;
            _current = new AnalyticsOutbox(dir == null ? null : System.IO.Path.Combine(dir, FileName));
            if (!_exitHooked)
            {
                _exitHooked = true;
                // writes still queued when the program ends (the quit batch, or a store that was locked) get a moment
                AppDomain.CurrentDomain.ProcessExit += (_, _) => _current?.Dispose();
            }
            // once a start: what was sent long ago goes, so the file does not grow for as long as the game is played
            _current.DeleteSentBefore(Now - KeepSent);
            return _current;
        }
        set => _current = value;
    }

    /// <summary>How long events a collector took, and cached records sent in a batch, are kept for the printout.</summary>
    public static readonly TimeSpan KeepSent = TimeSpan.FromDays(30);

    /// <summary>
    /// Deletes the events sent and the cached records flushed before <paramref name="cutoffUtc"/>. Nothing that is
    /// still to go out is ever deleted. Returns how many rows went (0 while the write waits for the store).
    /// </summary>
    public int DeleteSentBefore(DateTime cutoffUtc)
    {
        var cutoff = Stamp(cutoffUtc);
        return Write(db =>
        {
            using var cmd = Command(db, "DELETE FROM events WHERE sent_at IS NOT NULL AND sent_at < $c; " +
                                        "DELETE FROM cached WHERE flushed_at IS NOT NULL AND flushed_at < $c;");
            cmd.Parameters.AddWithValue("$c", cutoff);
            return cmd.ExecuteNonQuery();
        }, 0);
    }

    T Write<T>(Func<SqliteConnection, T> work, T fallback)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _store.Write(work, WriteWait, fallback);
    }

    T Read<T>(Func<SqliteConnection, T> work, T fallback)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _store.Read(work, ReadWait, fallback);
    }

    // ---- reported events ----

    /// <summary>
    /// Appends one event; inside <see cref="FlushCache"/> it joins that batch's transaction. Returns the row's id, or
    /// 0 when the write is still waiting for the store.
    /// </summary>
    public long Append(string service, string kind, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var json = FieldsJson(fields);
        var time = Stamp(Now);
        return Write(db =>
        {
            using var cmd = Command(db, "INSERT INTO events(time, service, kind, fields) VALUES ($t, $s, $k, $f); SELECT last_insert_rowid();");
            cmd.Parameters.AddWithValue("$t", time);
            cmd.Parameters.AddWithValue("$s", service);
            cmd.Parameters.AddWithValue("$k", kind);
            cmd.Parameters.AddWithValue("$f", json);
            return (long)cmd.ExecuteScalar()!;
        }, 0L);
    }

    /// <summary>Events in the order reported; with <paramref name="unsentOnly"/> only those no collector has taken yet.</summary>
    public IReadOnlyList<OutboxEvent> Events(bool unsentOnly = false, int limit = int.MaxValue) => Read<IReadOnlyList<OutboxEvent>>(db =>
    {
        using var cmd = Command(db, "SELECT id, time, service, kind, fields, sent_at FROM events"
            + (unsentOnly ? " WHERE sent_at IS NULL" : "") + " ORDER BY id LIMIT $n");
        cmd.Parameters.AddWithValue("$n", limit);
        using var r = cmd.ExecuteReader();
        var list = new List<OutboxEvent>();
        while (r.Read())
            list.Add(new OutboxEvent(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : Parse(r.GetString(5))));
        return list;
    }, []);

    /// <summary>Marks events as taken by the collector (rows sent before keep their first time).</summary>
    public void MarkSent(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return;
        var time = Stamp(Now);
        var list = ids.ToArray();
        Write(db =>
        {
            var own = _tx == null;
            var tx = _tx ?? db.BeginTransaction();
            try
            {
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "UPDATE events SET sent_at = $t WHERE id = $id AND sent_at IS NULL";
                cmd.Parameters.AddWithValue("$t", time);
                var id = cmd.Parameters.Add("$id", SqliteType.Integer);
                foreach (var i in list)
                {
                    id.Value = i;
                    cmd.ExecuteNonQuery();
                }
                if (own) tx.Commit();
            }
            finally
            {
                if (own) tx.Dispose();
            }
            return true;
        }, false);
    }

    // ---- the cache of batched records ----

    public long CacheResource(int flow, string currency, float amount, string itemType, string itemId)
    {
        var time = Stamp(Now);
        return Write(db =>
        {
            using var cmd = Command(db, "INSERT INTO cached(time, kind, flow, currency, amount, item_type, item_id) VALUES ($t, $k, $fl, $c, $a, $it, $ii); SELECT last_insert_rowid();");
            cmd.Parameters.AddWithValue("$t", time);
            cmd.Parameters.AddWithValue("$k", ResourceKind);
            cmd.Parameters.AddWithValue("$fl", flow);
            cmd.Parameters.AddWithValue("$c", currency);
            cmd.Parameters.AddWithValue("$a", (double)amount);
            cmd.Parameters.AddWithValue("$it", itemType);
            cmd.Parameters.AddWithValue("$ii", itemId);
            return (long)cmd.ExecuteScalar()!;
        }, 0L);
    }

    /// <summary>Caches a video request: the source's value, and its name for the printout.</summary>
    public long CacheRewardedAd(int source, string sourceName)
    {
        var time = Stamp(Now);
        return Write(db =>
        {
            using var cmd = Command(db, "INSERT INTO cached(time, kind, source, item_id) VALUES ($t, $k, $s, $n); SELECT last_insert_rowid();");
            cmd.Parameters.AddWithValue("$n", sourceName);
            cmd.Parameters.AddWithValue("$t", time);
            cmd.Parameters.AddWithValue("$k", RewardedAdKind);
            cmd.Parameters.AddWithValue("$s", source);
            return (long)cmd.ExecuteScalar()!;
        }, 0L);
    }

    /// <summary>The cached records of a kind not yet sent, in the order cached.</summary>
    public IReadOnlyList<CachedEntry> Pending(string kind) => Read<IReadOnlyList<CachedEntry>>(db => ReadPending(db, kind), []);

    /// <summary>Every cached record, sent or not (for the printout).</summary>
    public IReadOnlyList<(CachedEntry Entry, DateTime? FlushedAt)> AllCached() => Read<IReadOnlyList<(CachedEntry, DateTime?)>>(db =>
    {
        using var cmd = Command(db, "SELECT id, time, kind, flow, currency, amount, item_type, item_id, source, flushed_at FROM cached ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<(CachedEntry, DateTime?)>();
        while (r.Read()) list.Add((ReadEntry(r), r.IsDBNull(9) ? null : Parse(r.GetString(9))));
        return list;
    }, []);

    /// <summary>
    /// Sends the pending records of a kind as one batch, in one transaction: <paramref name="send"/> gets the records
    /// in the order cached and reports the aggregates (events it appends here join the transaction), then the records
    /// are marked flushed. If <paramref name="send"/> throws, nothing is written and the records stay pending.
    /// <paramref name="send"/> runs on the store's thread. Returns how many records went out (0 while the batch
    /// is still waiting for the store).
    /// </summary>
    public int FlushCache(string kind, Action<IReadOnlyList<CachedEntry>> send) => Write(db =>
    {
        if (_tx != null) throw new InvalidOperationException("A batch is already being written.");
        _tx = db.BeginTransaction();
        try
        {
            var pending = ReadPending(db, kind);
            if (pending.Count > 0)
            {
                send(pending);
                using var cmd = Command(db, "UPDATE cached SET flushed_at = $t WHERE kind = $k AND flushed_at IS NULL AND id <= $last");
                cmd.Parameters.AddWithValue("$t", Stamp(Now));
                cmd.Parameters.AddWithValue("$k", kind);
                cmd.Parameters.AddWithValue("$last", pending[^1].Id);
                cmd.ExecuteNonQuery();
            }
            _tx.Commit();
            return pending.Count;
        }
        catch
        {
            _tx.Rollback();
            throw;
        }
        finally
        {
            _tx.Dispose();
            _tx = null;
        }
    }, 0);

    List<CachedEntry> ReadPending(SqliteConnection db, string kind)
    {
        using var cmd = Command(db, "SELECT id, time, kind, flow, currency, amount, item_type, item_id, source FROM cached WHERE kind = $k AND flushed_at IS NULL ORDER BY id");
        cmd.Parameters.AddWithValue("$k", kind);
        using var r = cmd.ExecuteReader();
        var list = new List<CachedEntry>();
        while (r.Read()) list.Add(ReadEntry(r));
        return list;
    }

    static CachedEntry ReadEntry(SqliteDataReader r) =>
        new(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetInt32(3), r.GetString(4), (float)r.GetDouble(5),
            r.GetString(6), r.GetString(7), r.GetInt32(8));

    // ---- plumbing ----

    SqliteCommand Command(SqliteConnection db, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        return cmd;
    }

    /// <summary>The device clock's time (a clock given for the run included).</summary>
    static DateTime Now => Device.DeviceServices.Clock.Now.UtcDateTime;

    static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    static DateTime Parse(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>The fields as a JSON object, in the order given; numbers stay numbers, null stays null.</summary>
    public static string FieldsJson(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case string s: w.WriteString(key, s); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case decimal m: w.WriteNumber(key, m); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _store.Dispose();
    }
}
