/*
 * Runs the built game as a separate process while this test holds its two SQLite stores, prefs.db
 * and analytics.db, locked. A first run creates the stores and the save, a second plays under the
 * locks, and a third plays once they are released. The launch count read from data.json after the
 * runs shows that saving went on.
 */
using Microsoft.Data.Sqlite;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Faults.Tests;

/// <summary>The real program on a data folder whose stores another program holds locked for the whole run.</summary>
public sealed class LockedStoreTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose()
    {
        // Pooled connections keep their database files open, which on Windows would stop the
        // folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    /// <summary>
    /// The lock lasts as long as the returned connection, so the caller must dispose it. Pooling is
    /// off so that disposing closes the file at once.
    /// </summary>
    static SqliteConnection Hold(string path, bool readersToo)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // with the exclusive locking mode and a write, even readers are kept out
        cmd.CommandText = readersToo
            ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS held (x); INSERT INTO held VALUES (1);"
            : "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_plays_on_and_saves_while_its_stores_are_locked_and_says_so(bool readersToo)
    {
        ContentPaths.Override = HostRun.RepoContent;
        var data = _dir.File("data");
        var first = HostRun.Run(["--headless", "--autoplay", "--seconds", "20", "--data-dir", data], TimeSpan.FromMinutes(1));
        Assert.True(first.ExitCode == 0, first.ToString());
        var keys = SaveKeys.FromSettings();
        int Launches() => new SaveFile(Path.Combine(data, "data.json"), keys).Parse<SerializableDataObject>(File.ReadAllBytes(Path.Combine(data, "data.json"))).UserData!.timesAppWasOpened;
        var before = Launches();

        HostOutcome run;
        using (Hold(Path.Combine(data, "prefs.db"), readersToo))
        using (Hold(Path.Combine(data, "analytics.db"), readersToo))
            run = HostRun.Play(data, 2, 1200, TimeSpan.FromSeconds(60));

        Assert.False(run.Hung, run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("is locked by another program", run.Stderr);
        Assert.DoesNotContain("Unhandled", run.Stderr);
        Assert.Equal(before + 1, Launches());

        // free again, the next run neither complains nor has lost the store
        var after = HostRun.Play(data, 3, 240, TimeSpan.FromSeconds(60));
        Assert.True(after.ExitCode == 0, after.ToString());
        // The folder path is cut out first, so that a path containing "locked" cannot fail the
        // check.
        Assert.DoesNotContain("locked", after.Stderr.Replace(data, ""));
        Assert.DoesNotContain("could not be read", after.Stderr);
        Assert.Equal(before + 2, Launches());
    }
}
