using PegFall.Platform.Analytics;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Analytics;

public sealed class OutboxRetentionTests : IDisposable
{
    static readonly DateTimeOffset Start = new(2026, 1, 10, 12, 0, 0, TimeSpan.Zero);
    readonly AnalyticsFixture _f = new();
    readonly ManualDeviceClock _clock = new(Start);

    public OutboxRetentionTests() => DeviceServices.Clock = _clock;

    public void Dispose() => _f.Dispose();

    static readonly KeyValuePair<string, object?>[] Fields = [new("name", "x")];

    /// <summary>Rows of every kind at the start, then one more sent row 29 days later; returns the ids by what they are.</summary>
    static (long OldSent, long OldUnsent, long RecentSent) Fill(AnalyticsOutbox box, ManualDeviceClock clock)
    {
        var oldSent = Appended(box);
        var oldUnsent = Appended(box);
        box.MarkSent([oldSent]);
        box.CacheResource(0, "Tokens", 5f, "Collected", "UserClick");
        box.FlushCache(AnalyticsOutbox.ResourceKind, _ => { });
        box.CacheResource(0, "Tokens", 7f, "Collected", "UserClick");   // never sent
        clock.Advance(TimeSpan.FromDays(29));
        var recentSent = Appended(box);
        box.MarkSent([recentSent]);
        return (oldSent, oldUnsent, recentSent);
    }

    // On a busy machine an append can still be queued when its short wait ends (its id is then 0), so the id is
    // taken once the store has written it.
    static long Appended(AnalyticsOutbox box)
    {
        box.Append("analytics", "progression", Fields);
        Assert.True(box.Flush(TimeSpan.FromSeconds(30)));
        return box.Events()[^1].Id;
    }

    [Theory]
    [InlineData(29.5, false)]   // 29½ days after the first rows were sent: all kept
    [InlineData(30.5, true)]    // past 30 days: the old sent ones go
    [InlineData(400, true)]
    public void Sent_rows_are_kept_thirty_days_and_unsent_rows_for_ever(double daysLater, bool oldSentGone)
    {
        var box = AnalyticsOutbox.Current;
        var (oldSent, oldUnsent, recentSent) = Fill(box, _clock);
        _clock.Now = Start.AddDays(daysLater);

        box.DeleteSentBefore(_clock.Now.UtcDateTime - AnalyticsOutbox.KeepSent);

        var events = box.Events().Select(e => e.Id).ToList();
        Assert.Contains(oldUnsent, events);
        Assert.Equal(!oldSentGone, events.Contains(oldSent));
        Assert.Equal(daysLater - 29 <= 30, events.Contains(recentSent));
        var cached = box.AllCached();
        Assert.Contains(cached, c => c.FlushedAt == null && c.Entry.Amount == 7f);
        Assert.Equal(!oldSentGone, cached.Any(c => c.FlushedAt != null));
        Assert.Single(box.Pending(AnalyticsOutbox.ResourceKind));
    }

    [Fact]
    public void The_game_deletes_what_was_sent_over_thirty_days_ago_when_it_opens_the_outbox()
    {
        var path = AnalyticsOutbox.Current.Path!;
        var (oldSent, oldUnsent, recentSent) = Fill(AnalyticsOutbox.Current, _clock);
        AnalyticsOutbox.Current.Flush(TimeSpan.FromSeconds(5));
        AnalyticsOutbox.Current.Dispose();

        _clock.Now = Start.AddDays(31);
        var reopened = AnalyticsOutbox.Current;   // the next start of the game

        Assert.Equal(path, reopened.Path);
        Assert.Equal(new[] { oldUnsent, recentSent }, reopened.Events().Select(e => e.Id));
    }
}
