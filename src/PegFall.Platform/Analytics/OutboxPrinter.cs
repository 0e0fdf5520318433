/*
 * Turns the SQLite outbox into a text report: the folder overload finds and opens the file, then
 * hands it to the other overload, which reads both tables in id order and marks no row as sent or
 * flushed.
 */
using System.Globalization;

namespace PegFall.Platform.Analytics;

/// <summary>Prints a data folder's outbox so a designer can see what the game reports, oldest first.</summary>
public static class OutboxPrinter
{
    /// <summary>Writes the printout; returns the process exit code (0, or 1 when there is no outbox).</summary>
    public static int Print(string dataDir, TextWriter output)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), AnalyticsOutbox.FileName);
        // Checked before opening, because the AnalyticsOutbox constructor creates what is missing
        // and would leave an empty outbox behind.
        if (!File.Exists(path))
        {
            output.WriteLine($"No analytics outbox at {path}");
            return 1;
        }
        // Opened directly rather than through Current, whose first use deletes rows sent over 30
        // days ago; here they still get printed.
        using var outbox = new AnalyticsOutbox(path);
        Print(outbox, output);
        return 0;
    }

    public static void Print(AnalyticsOutbox outbox, TextWriter output)
    {
        var events = outbox.Events();
        output.WriteLine($"Analytics outbox {outbox.Path ?? "(memory)"}");
        output.WriteLine($"Reported events: {events.Count} ({events.Count(e => e.SentAt == null)} not taken by a collector)");
        // Times print in UTC, as Parse adjusts them.
        foreach (var e in events)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1:yyyy-MM-dd HH:mm:ss.fff}  {2,-11} {3,-22} {4}{5}",
                e.Id, e.Time, e.Service, e.Kind, e.Fields, e.SentAt == null ? "" : "  [sent]"));

        var cached = outbox.AllCached();
        var pending = cached.Where(c => c.FlushedAt == null).ToList();
        output.WriteLine($"Cached records: {cached.Count} ({pending.Count} waiting for the next batch)");
        foreach (var (c, flushed) in cached)
        {
            // CacheRewardedAd stores the source's name in ItemId, so a video request prints as
            // name, then number. A resource's flow 2 prints as Sink.
            var what = c.Kind == AnalyticsOutbox.ResourceKind
                ? string.Format(CultureInfo.InvariantCulture, "flow {0} {1} {2} {3} {4}", (AnalyticsFlowType)c.Flow, c.Currency, c.Amount, c.ItemType, c.ItemId)
                : $"source {c.ItemId} ({c.Source})";
            // Batched means rolled into aggregate events, which may themselves still be unsent.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1:yyyy-MM-dd HH:mm:ss.fff}  {2,-11} {3}  {4}",
                c.Id, c.Time, c.Kind, what, flushed == null ? "[waiting]" : "[batched]"));
        }
    }
}
