/*
 * Checks how analytics events are cached, grouped and sent in batches. Tests cache resource and
 * rewarded-video records through AnalyticsDataSender, call ConcactAndSendEvents to flush them, and
 * compare the text lines that reach the fixture's event list. A flush sends resources first and
 * then video requests, and a record leaves its cache only when its batch has gone through.
 * Progression events skip the caches and go out at once. The caches and the current SDK are
 * static, so every test begins with a new AnalyticsFixture, and some replace the SDK afterwards.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Analytics;

public sealed class AnalyticsDataSenderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// fixture and Dispose closes it.
    /// </summary>
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    static ItemCache Booster(string type) => new(ResourceFlowType.Source, "Booster", 1, type, "WatchedAd");
    static readonly ItemCache CardSpawned = new(ResourceFlowType.Source, "GameCard", 1, "Spawned", "SlotReward");
    static readonly ItemCache CardCollected = new(ResourceFlowType.Source, "GameCard", 1, "Collected", "SlotReward");
    static readonly ItemCache CardSpent = new(ResourceFlowType.Sink, "GameCard", 1, "Spent", "GameSlot");

    /// <summary>
    /// Each expected line reads flow, currency, summed amount, item type, item id. In the second
    /// batch the GameCard group opens first and holds Spawned (1 and 1 make 2), Spent and Collected
    /// in the order they first appeared; the booster follows although it was cached second. In the
    /// third, 2.5 and 0.25 make 2.75 for the sink, while the source keeps its own 4.
    /// </summary>
    public static TheoryData<ItemCache[], string[]> Batches => new()
    {
        {
            // three of one booster and one of another: two events, 3 and 1, in first-appearance order
            new[] { Booster("BigBomb"), Booster("Bridge"), Booster("BigBomb"), Booster("BigBomb") },
            new[] { "resource Source Booster 3 BigBomb WatchedAd", "resource Source Booster 1 Bridge WatchedAd" }
        },
        {
            // grouping is by currency first: the second game-card kind comes before the booster that appeared earlier
            new[] { CardSpawned, Booster("BigBomb"), CardSpent, CardSpawned, CardCollected },
            new[]
            {
                "resource Source GameCard 2 Spawned SlotReward",
                "resource Sink GameCard 1 Spent GameSlot",
                "resource Source GameCard 1 Collected SlotReward",
                "resource Source Booster 1 BigBomb WatchedAd",
            }
        },
        {
            // the same currency, item type and id with both flows stay two events; amounts add up as given
            new[]
            {
                new ItemCache(ResourceFlowType.Sink, "Tokens", 2.5f, "Spent", "Booster"),
                new ItemCache(ResourceFlowType.Source, "Tokens", 4f, "Spent", "Booster"),
                new ItemCache(ResourceFlowType.Sink, "Tokens", 0.25f, "Spent", "Booster"),
            },
            new[] { "resource Sink Tokens 2.75 Spent Booster", "resource Source Tokens 4 Spent Booster" }
        },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Resource_batch_sends_one_aggregate_per_group_in_first_appearance_order(ItemCache[] cached, string[] expected)
    {
        // Records go in one at a time through the public method, so the test covers the caching as
        // well as the grouping.
        foreach (var c in cached) AnalyticsDataSender.CacheResourceEvent(c.flowType, c.currency, c.amount, c.itemType, c.itemId);

        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(expected, _f.Events());
        // A flush that succeeds must empty the cache, or the next one would count the same records
        // again.
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void Video_requests_send_their_design_events_in_order_each_followed_by_the_total()
    {
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.FortuneWheel);
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);
        Assert.Equal(new[] { RewardedVideoSource.FortuneWheel, RewardedVideoSource.Booster }, AnalyticsDataSender.cachedRewardedAdsSources);

        AnalyticsDataSender.ConcactAndSendEvents();

        // The total is repeated after each request and not summed once per flush, so two requests
        // make four events.
        Assert.Equal(new[]
        {
            "design RewardedAd:FortuneWheel", "design RewardedAd:TotalWatched",
            "design RewardedAd:Booster", "design RewardedAd:TotalWatched",
        }, _f.Events());
        Assert.Empty(AnalyticsDataSender.cachedRewardedAdsSources);
    }

    [Fact]
    public void Resources_go_before_video_requests_and_a_second_flush_sends_nothing_again()
    {
        // The video request is cached first on purpose: the expected order then comes from the
        // flush and not from the order of caching.
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.ExtraSlotChance);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "GameCard", 1, "Spawned", "SlotReward");

        AnalyticsDataSender.ConcactAndSendEvents();
        // With both caches emptied by the first flush, this one has nothing left and must not
        // repeat any line.
        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(new[]
        {
            "resource Source GameCard 1 Spawned SlotReward",
            "design RewardedAd:ExtraSlotChance", "design RewardedAd:TotalWatched",
        }, _f.Events());
    }

    [Fact]
    public void Empty_caches_send_nothing()
    {
        AnalyticsDataSender.ConcactAndSendEvents();
        // Going to the background and coming back is included so that neither change produces an
        // event when nothing is cached.
        _f.Host.SetBackground(true);
        _f.Host.SetBackground(false);
        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Empty(_f.Events());
    }

    /// <summary>
    /// The last non-empty name decides how many are sent, and an empty one before it keeps its
    /// place: "a", "" and "c" give "a::c", while "a", "b" and "" give "a:b".
    /// </summary>
    [Theory]
    [InlineData("a", "", "c", "progression Complete a::c")]
    [InlineData("a", "b", "", "progression Complete a:b")]
    [InlineData("a", "", "", "progression Complete a")]
    [InlineData("a", "b", "c", "progression Complete a:b:c")]
    public void Progression_names_are_one_two_or_three_by_the_last_non_empty_one(string p1, string p2, string p3, string expected)
    {
        var sdk = new RecordingAnalyticsSdk();
        // Takes the place of the fixture's SDK because the recorder joins names with colons, which
        // makes an empty middle name visible.
        AnalyticsSdk.Current = sdk;

        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, p1, p2, p3);

        Assert.Equal(new[] { expected }, sdk.Lines);
    }

    [Fact]
    public void Progression_events_go_out_at_once_with_their_names_as_fields()
    {
        // No flush follows, so the lines can only be there because progression events are sent
        // directly. Names containing spaces stay whole.
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Tutorial", "Step 1");
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Loading Screen");

        Assert.Equal(new[] { "progression Start Tutorial Step 1", "progression Complete Loading Screen" }, _f.Events());
    }

    /// <summary>Passes events to the outbox until told to fail, like an SDK that breaks mid-batch.</summary>
    sealed class BreakingSdk : IAnalyticsSdk
    {
        /// <summary>
        /// Calls that do not fail are passed to the desktop SDK, so they take the normal way to the
        /// outbox.
        /// </summary>
        readonly DesktopAnalyticsSdk _inner = new();
        public int FailAfter = int.MaxValue;
        int _count;
        public bool IsInitialized => true;
        public void Initialize() { }
        public void AddProgressionEvent(AnalyticsProgressionStatus s, string a, string? b = null, string? c = null) => _inner.AddProgressionEvent(s, a, b, c);
        public void AddResourceEvent(AnalyticsFlowType f, string c, float a, string t, string i)
        {
            // The count is the number of earlier resource calls. With FailAfter at 1 the first
            // call passes (0 is below 1) and the second throws. Progression and design events are
            // not counted.
            if (_count++ >= FailAfter) throw new IOException("analytics SDK gone");
            _inner.AddResourceEvent(f, c, a, t, i);
        }
        public void AddDesignEvent(string id) => _inner.AddDesignEvent(id);
    }

    [Fact]
    public void A_batch_that_breaks_halfway_writes_nothing_and_keeps_its_records_for_the_next_batch()
    {
        // Two different boosters make two groups and so two SDK calls, which puts the failure
        // after the first was accepted.
        var sdk = new BreakingSdk { FailAfter = 1 };
        AnalyticsSdk.Current = sdk;
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, "BigBomb", "WatchedAd");
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, "Bridge", "WatchedAd");

        AnalyticsDataSender.ConcactAndSendEvents();

        // The first group had already been handed on when the second threw, so an empty list shows
        // that a batch is written whole or not at all.
        Assert.Empty(_f.Events());
        Assert.Equal(2, AnalyticsDataSender.cachedResourcesToSend.Count);
        // The exception does not reach the caller of the flush; it ends up in the log with the
        // name of the batch and the message.
        Assert.Contains(_f.Log, l => l.StartsWith("Error Analytics batch (resource) not sent") && l.Contains("analytics SDK gone"));

        // The call count is not reset, so the limit has to be lifted for the retry to pass. Both
        // records then arrive once, with no second copy of the first.
        sdk.FailAfter = int.MaxValue;
        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(new[] { "resource Source Booster 1 BigBomb WatchedAd", "resource Source Booster 1 Bridge WatchedAd" }, _f.Events());
    }

    [Fact]
    public void Cached_records_outlive_the_process_and_are_sent_once_by_the_next_one()
    {
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, "BigBomb", "WatchedAd");
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.PiggyBank);
        // The host and then the outbox are closed before the next fixture opens the same data
        // folder, which imitates one process ending and another starting.
        _f.Host.Dispose();
        AnalyticsOutbox.Current.Dispose();

        using var next = new AnalyticsFixture(_f.DataDir);
        // The restored record is a different object from the cached one, so the comparison goes by
        // its values: flow, currency, amount, type and id.
        Assert.Equal(new[] { new ItemCache(ResourceFlowType.Source, "Booster", 1, "BigBomb", "WatchedAd") }, AnalyticsDataSender.cachedResourcesToSend);
        AnalyticsDataSender.ConcactAndSendEvents();
        // The second flush proves that restored records are cleared after sending, just like
        // records cached in the same process.
        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(new[]
        {
            "resource Source Booster 1 BigBomb WatchedAd",
            "design RewardedAd:PiggyBank", "design RewardedAd:TotalWatched",
        }, next.Events());
    }
}
