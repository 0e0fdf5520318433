using PegFall.Game.Shell;

namespace PegFall.Game.AdsAnalytics;

/// <summary>The analytics objects of the gameplay scene.</summary>
public static class AnalyticsSceneBuilder
{
    /// <summary>Setting: how many records to cache when the gameplay starts (0 = none); for checking the outbox end to end.</summary>
    public const string CacheOnStartSetting = "analyticsCacheOnStart";

    public static void Build(Engine.Scene scene)
    {
        var root = scene.Add("Analytics");
        root.AddComponent<StandardJustTrackEvents>();
        root.AddComponent<AnalyticsOutboxSender>();
        var n = (int)Math.Clamp(GameSettings.GetNumber(CacheOnStartSetting, 0), 0, 100_000);
        if (n > 0) root.AddComponent<AnalyticsCacheOnStart>().count = n;
    }
}

/// <summary>Starts passing earlier runs' unsent events to the collector, when one is set.</summary>
public sealed class AnalyticsOutboxSender : Component
{
    protected override void OnStart() => AnalyticsDataSender.StartUploads();
}

/// <summary>
/// Caches a known set of records when the gameplay starts: <see cref="count"/> booster resource events (alternating
/// "BigBomb" and "Bridge") and as many video requests (alternating FortuneWheel and Booster). Lets a check kill
/// the process and see that each record is still sent exactly once afterwards.
/// </summary>
public sealed class AnalyticsCacheOnStart : Component
{
    public int count;

    protected override void OnStart()
    {
        for (var i = 0; i < count; i++)
        {
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, i % 2 == 0 ? "BigBomb" : "Bridge", "WatchedAd");
            AnalyticsDataSender.CacheRewardedAdEvent(i % 2 == 0 ? RewardedVideoSource.FortuneWheel : RewardedVideoSource.Booster);
        }
        GameLog.Info($"Cached {count} resource events and {count} video requests on start");
    }
}
