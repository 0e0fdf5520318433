using Microsoft.Data.Sqlite;
using PegFall.Engine;

namespace PegFall.TestSupport;

/// <summary>
/// A fresh folder for a store on a machine that misbehaves, and the log lines written while the case runs.
/// Linked into each suite that damages or locks a store's file.
/// </summary>
public sealed class HostileFolder : IDisposable
{
    readonly List<string> _log = new();

    public HostileFolder(string prefix)
    {
        Dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        GameLog.LineWritten += OnLine;
    }

    public string Dir { get; }

    public string In(string name) => Path.Combine(Dir, name);

    /// <summary>The lines logged so far, a copy.</summary>
    public List<string> Log
    {
        get
        {
            lock (_log) return _log.ToList();
        }
    }

    void OnLine(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    /// <summary>Runs SQL on the file as another program would, on a connection of its own.</summary>
    public static void Sql(string path, string sql)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Another program holding the file: its connection, open in <paramref name="begin"/>, until disposed.</summary>
    public static SqliteConnection Hold(string path, string begin = "BEGIN EXCLUSIVE")
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = begin;
        cmd.ExecuteNonQuery();
        return other;
    }

    public void Dispose()
    {
        GameLog.LineWritten -= OnLine;
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
