/*
 * Boots the whole game, caches records through AnalyticsDataSender, then moves the host to the
 * background, back and to quit, reading the outbox after each move. The steps build on one outbox,
 * so their order matters.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Analytics;

/// <summary>The running game sends its caches when it goes to the background and when it quits, not when it returns.</summary>
public sealed class FlushHookTests : IDisposable
{
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loading reports progression events of its own, so they are left out to keep the counts below
    /// exact.
    /// </summary>
    List<string> Batched() => _f.Events("analytics").Where(l => !l.StartsWith("progression")).ToList();

    [Fact]
    public void The_game_flushes_on_pause_and_on_quit_but_not_on_resume()
    {
        _f.BootGame();
        Assert.True(_f.Host.RunUntil(() => SaveManager.everythingLoaded, 2_000));
        Assert.Single(_f.Host.Runtime.FindAll<StandardJustTrackEvents>());

        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, "BigBomb", "WatchedAd");
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);
        _f.Host.SetBackground(true);
        Assert.Equal(new[]
        {
            "resource Source Booster 1 BigBomb WatchedAd", "design RewardedAd:Booster", "design RewardedAd:TotalWatched",
        }, Batched());

        // Cached after the pause batch, this record must stay unsent through the resume and ten
        // frames: the count remains 3.
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.WatchForFruitExchange);
        _f.Host.SetBackground(false);
        _f.Host.RunFrames(10);
        Assert.Equal(3, Batched().Count);

        _f.Host.Quit();
        // Skip(3) passes over the pause batch.
        Assert.Equal(new[] { "design RewardedAd:WatchForFruitExchange", "design RewardedAd:TotalWatched" }, Batched().Skip(3));
        Assert.Empty(AnalyticsOutbox.Current.Pending(AnalyticsOutbox.RewardedAdKind));
    }
}
