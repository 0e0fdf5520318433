using Microsoft.Data.Sqlite;

namespace PegFall.Services;

/// <summary>
/// The services' state: one SQLite file, services.db, in the data folder. The schema is the list of
/// <see cref="Migrations"/>; the file's user_version says how many of them it has taken, and the ones it lacks are
/// applied in order, each in its own transaction, when the store opens. Endpoint groups add their tables by adding
/// migrations at the end, never by changing one that shipped.
/// </summary>
public sealed class ServiceStore : IDisposable
{
    public const string FileName = "services.db";

    readonly object _gate = new();
    SqliteConnection _db = null!;

    /// <summary>The schema, in order; entry i brings a file from version i to i + 1.</summary>
    public static readonly IReadOnlyList<string> Migrations = new[]
    {
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        INSERT INTO meta(key, value) VALUES ('created', strftime('%Y-%m-%dT%H:%M:%fZ', 'now'));
        """,
        Wallet.WalletLedger.Migration,
        Endpoints.PartnerAppEndpoints.Migration,
    };

    /// <summary>Opens (creating and migrating) the store in <paramref name="dataDir"/>; null keeps it in memory.</summary>
    public ServiceStore(string? dataDir)
    {
        string source;
        if (dataDir == null)
        {
            source = ":memory:";
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            source = Path.Combine(dataDir, FileName);
        }
        FilePath = dataDir == null ? null : source;
        try
        {
            Open(source);
        }
        catch (Exception e) when (FilePath != null && IsDamage(e))
        {
            // like an unreadable save: the file is kept under another name and the services start afresh
            _db?.Dispose();
            SqliteConnection.ClearAllPools();
            MovedAsideTo = MoveAside(FilePath);
            DamageReason = e.Message;
            Open(source);
        }
    }

    void Open(string source)
    {
        if (FilePath != null)
        {
            if (Directory.Exists(FilePath)) throw new InvalidDataException("it is a folder");
            // shorter than a store's header: SQLite would take it for an empty store and write over it
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length is > 0 and < 100)
                throw new InvalidDataException($"it is only {new FileInfo(FilePath).Length} bytes long");
        }
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA busy_timeout=5000;");
        using (var check = _db.CreateCommand())
        {
            // checked before the first write, so that a file put aside is as it was found
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() is not "ok") throw new InvalidDataException("the file is damaged");
        }
        // migrations first: one that fails on a file of another layout rolls back and leaves the file as found
        Migrate();
        if (FilePath != null) Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
    }

    /// <summary>Where a damaged file was kept when the store opened (null when the file was sound), and why.</summary>
    public string? MovedAsideTo { get; }
    public string? DamageReason { get; }

    /// <summary>
    /// A file that is not a usable store: not a database, damaged, a folder. A store that is locked or on a full
    /// disk is not damaged, and neither is one written by a newer build (moving that aside would lose it to this one).
    /// </summary>
    static bool IsDamage(Exception e) =>
        e is SqliteException s ? s.SqliteErrorCode is not (5 or 6 or 8 or 10 or 13)
            : e is InvalidDataException d && !d.Message.Contains("newer than this build", StringComparison.Ordinal);

    static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (var i = 2; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        // the journal files belong to the old file: left beside the new one they would be read into it
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>The schema version the file is at.</summary>
    public int SchemaVersion
    {
        get
        {
            lock (_gate) return ReadVersion();
        }
    }

    int ReadVersion()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    void Migrate()
    {
        lock (_gate)
        {
            var version = ReadVersion();
            if (version > Migrations.Count)
                throw new InvalidDataException($"{FileName} has schema version {version}, newer than this build knows ({Migrations.Count}).");
            for (var v = version; v < Migrations.Count; v++)
            {
                using var tx = _db.BeginTransaction();
                using (var cmd = _db.CreateCommand())
                {
                    cmd.Transaction = tx;
                    // user_version takes no parameter; v is our own counter
                    cmd.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
        }
    }

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="work"/> with the connection, one caller at a time (requests come on many threads).</summary>
    public T Use<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate) return work(_db);
    }

    public void Use(Action<SqliteConnection> work)
    {
        lock (_gate) work(_db);
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
