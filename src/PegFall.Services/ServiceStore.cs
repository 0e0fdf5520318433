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
    readonly SqliteConnection _db;

    /// <summary>The schema, in order; entry i brings a file from version i to i + 1.</summary>
    public static readonly IReadOnlyList<string> Migrations = new[]
    {
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        INSERT INTO meta(key, value) VALUES ('created', strftime('%Y-%m-%dT%H:%M:%fZ', 'now'));
        """,
        Wallet.WalletLedger.Migration,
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
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA busy_timeout=5000;");
        if (dataDir != null) Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Migrate();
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
