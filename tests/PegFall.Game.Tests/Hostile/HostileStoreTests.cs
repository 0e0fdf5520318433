/*
 * Puts the SQLite-backed analytics outbox and its uploader through real failures: a database file
 * that is spoiled, one held by another connection, and a collector that answers with a redirect.
 * The first two tests write through one outbox, close it, spoil or hold the file at the Db path,
 * then open a second outbox on that path and look at its events, the folder and the log. The
 * redirect test runs two loopback servers and checks that only the first is asked. The folder and
 * log belong to HostileFolder, which Dispose releases.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using PegFall.Engine;
using PegFall.Game.Tests.TrustedTime;
using PegFall.Platform.Analytics;
using PegFall.TestSupport;

namespace PegFall.Game.Tests.Hostile;

/// <summary>The analytics outbox on a damaged or locked file, and its upload on a collector that redirects.</summary>
public sealed class HostileStoreTests : IDisposable
{
    readonly HostileFolder _folder = new("pegfall-outbox-");

    string Db => _folder.In(AnalyticsOutbox.FileName);

    List<string> Log => _folder.Log;

    public void Dispose() => _folder.Dispose();

    static void Sql(string path, string sql) => HostileFolder.Sql(path, sql);

    static readonly KeyValuePair<string, object?>[] Fields = [new("eventId", "x")];

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("another layout")]
    [InlineData("folder")]
    public void A_damaged_outbox_is_kept_aside_and_a_fresh_one_takes_the_events(string how)
    {
        using (var o = new AnalyticsOutbox(Db))
            for (var i = 0; i < 200; i++) o.Append("analytics", "design", Fields);
        // Pooled connections keep the file open after the outbox is disposed; clearing them lets
        // the cases below overwrite, delete or replace it.
        SqliteConnection.ClearAllPools();
        // Folds the write-ahead log back into the main file and drops it, so the damage hits the
        // only copy of the 200 events.
        Sql(Db, "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE");
        switch (how)
        {
            case "garbage": File.WriteAllBytes(Db, Encoding.ASCII.GetBytes(new string('%', 9000))); break;
            case "truncated":
                var bytes = File.ReadAllBytes(Db);
                // Half the length plus 7 can't be a whole number of pages: 40960 bytes, for
                // example, would become 20487.
                File.WriteAllBytes(Db, bytes[..(bytes.Length / 2 + 7)]);
                break;
            case "another layout":
                File.Delete(Db);
                // This is a sound SQLite file, so only the columns of its events table show that
                // it can't be used.
                Sql(Db, "CREATE TABLE events (what, ever)");
                break;
            case "folder":
                File.Delete(Db);
                Directory.CreateDirectory(Db);
                break;
        }
        // Null in the folder case, because File.Exists is false for a directory; the byte
        // comparison is then skipped.
        var damaged = File.Exists(Db) ? File.ReadAllBytes(Db) : null;

        using (var o = new AnalyticsOutbox(Db))
        {
            Assert.True(o.Append("analytics", "design", Fields) > 0);
            Assert.Single(o.Events());
        }

        // The -wal and -shm companions may be set aside beside the database, so they are left out
        // before counting one kept entry.
        var kept = Assert.Single(Directory.GetFileSystemEntries(_folder.Dir, "analytics.db.unreadable-*"), e => !e.EndsWith("-wal") && !e.EndsWith("-shm"));
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(Log, l => l.StartsWith("analytics.db could not be read") && l.Contains(Path.GetFileName(kept)));
    }

    [Fact]
    public void Writes_to_an_outbox_locked_by_another_program_wait_in_memory_and_are_made_in_order_when_it_is_free()
    {
        using (var o = new AnalyticsOutbox(Db)) o.Append("analytics", "design", [new("eventId", "before")]);
        SqliteConnection.ClearAllPools();
        var other = HostileFolder.Hold(Db);

        using var outbox = new AnalyticsOutbox(Db);
        // the first write waits its moment; those behind it do not wait at all
        Assert.Equal(0, outbox.Append("analytics", "design", [new("eventId", "one")]));
        Assert.Equal(0, outbox.Append("analytics", "design", [new("eventId", "two")]));
        Assert.Equal(0, outbox.CacheResource(0, "Booster", 1, "BigBomb", "WatchedAd"));
        Assert.True(outbox.PendingWrites >= 3);
        // The lock is still held, so the flush has to give up and return false with the writes
        // still queued.
        Assert.False(outbox.Flush(TimeSpan.FromSeconds(2.5)));
        Assert.Contains(Log, l => l.StartsWith("analytics.db is locked by another program"));

        other.Dispose();
        Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
        // "before" reached the disk ahead of the lock; "one" and "two" come from memory and must
        // keep the order of their Append calls.
        Assert.Equal(new[] { "{\"eventId\":\"before\"}", "{\"eventId\":\"one\"}", "{\"eventId\":\"two\"}" }, outbox.Events().Select(e => e.Fields));
        Assert.Single(outbox.Pending(AnalyticsOutbox.ResourceKind));
    }

    [Fact]
    public async Task The_upload_does_not_follow_a_redirect()
    {
        var elsewhere = 0;
        using var target = new LoopbackServer(ctx =>
        {
            Interlocked.Increment(ref elsewhere);
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        using var collector = new LoopbackServer(ctx =>
        {
            ctx.Response.StatusCode = (int)HttpStatusCode.TemporaryRedirect;
            ctx.Response.RedirectLocation = target.Url + "collect";
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        using var outbox = new AnalyticsOutbox(Db);
        outbox.Append("analytics", "design", Fields);
        using var uploader = new OutboxUploader(outbox, new Uri(collector.Url + "collect"));

        Assert.Equal(0, await uploader.SendPendingAsync());

        // A 307 asks for the same request at the new address, where the target would answer 200;
        // had it been followed, the event could have counted as sent.
        Assert.Equal(0, elsewhere);
        Assert.Single(outbox.Events(unsentOnly: true));
        Assert.Contains(Log, l => l == "Analytics collector answered 307; 1 events stay in the outbox");
    }
}
