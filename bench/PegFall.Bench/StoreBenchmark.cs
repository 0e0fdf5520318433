/*
 * Times single writes to two SQLite-backed stores, first with the files free and then with both
 * locked. Each pass works in its own temporary directory: the stores are created and closed, the
 * locks are taken if wanted, and only then are the stores reopened and measured. Report does the
 * timing for both stores through delegates, and the directory is deleted at the end of the pass.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PegFall.Engine.Storage;
using PegFall.Platform.Analytics;

namespace PegFall.Bench;

/// <summary>
/// How long the game's thread waits on a preference write and an outbox write, with the stores free and with each
/// held locked by another connection (as another program would): each call is timed on its own, as if it were one
/// frame's write. dotnet run -c Release --project bench/PegFall.Bench -- stores [--frames N]
/// </summary>
public static class StoreBenchmark
{
    public static void Run(int calls)
    {
        Console.WriteLine($"{calls} calls each; times of one call on the calling thread, in milliseconds");
        Console.WriteLine("| store | state | median | 99th | max | writes still queued right after |");
        Console.WriteLine("| --- | --- | ---: | ---: | ---: | ---: |");
        foreach (var locked in new[] { false, true })
        {
            var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var prefsPath = Path.Combine(dir, "prefs.db");
                var outboxPath = Path.Combine(dir, AnalyticsOutbox.FileName);
                // Creates both files before any lock is taken, since an exclusive lock would block
                // that work.
                new Preferences(prefsPath).Dispose();
                new AnalyticsOutbox(outboxPath).Dispose();
                var holders = locked ? new[] { Hold(prefsPath), Hold(outboxPath) } : [];
                // The store is disposed at the end of this block, while the holders still have
                // their locks.
                using (var prefs = new Preferences(prefsPath))
                    Report("preferences", locked, calls, i => prefs.SetInt("key" + (i % 50), i), () => prefs.PendingWrites);
                using (var outbox = new AnalyticsOutbox(outboxPath))
                    Report("outbox", locked, calls, i => outbox.Append("analytics", "design", [new("eventId", i)]), () => outbox.PendingWrites);
                foreach (var h in holders) h.Dispose();
            }
            finally
            {
                // Pooled connections keep the files open after disposal, which can make the delete
                // below fail.
                SqliteConnection.ClearAllPools();
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    static SqliteConnection Hold(string path)
    {
        // Without pooling, disposing the connection really closes it, which ends the open
        // transaction and frees the lock.
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Takes the lock at once rather than at a first write; it lasts until the caller disposes
        // the connection.
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return c;
    }

    static void Report(string store, bool locked, int calls, Action<int> call, Func<int> waiting)
    {
        var times = new double[calls];
        var sw = new Stopwatch();
        for (var i = 0; i < calls; i++)
        {
            sw.Restart();
            call(i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var left = waiting();
        // With 2000 calls the sorted indexes are 1000, 1980 and 1999. At least one call is needed,
        // or the indexing throws.
        Console.WriteLine(FormattableString.Invariant(
            $"| {store} | {(locked ? "locked" : "free")} | {times[calls / 2]:0.000} | {times[calls * 99 / 100]:0.000} | {times[^1]:0.000} | {left} |"));
    }
}
