using PegFall.Platform.Analytics;

namespace PegFall.Game.AdsAnalytics;

public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The analytics service's resource flow: 1 = source, 2 = sink.</summary>
public enum ResourceFlowType
{
    Undefined = 0,
    Source = 1,
    Sink = 2,
}

/// <summary>One cached resource event.</summary>
public readonly record struct ItemCache(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId);

/// <summary>
/// The game's gateway to the analytics service. Progression events go out at once; resource events and rewarded
/// video requests are cached and sent, aggregated, when the app goes to the background or quits. The caches live in
/// the durable outbox from the moment a record is cached, so a crash or a forced stop loses none of them; a batch
/// aggregates, reports and marks its records in one transaction, so each record is sent exactly once.
/// </summary>
public static class AnalyticsDataSender
{
    public const string RewardedAdPrefix = "RewardedAd:";
    public const string RewardedAdTotal = "RewardedAd:TotalWatched";

    static OutboxUploader? _uploader;

    /// <summary>Starts sending what earlier runs left unsent, when a collector is set.</summary>
    public static void StartUploads() => Uploader?.Kick();
    static bool _uploaderChecked;
    static bool _exitHooked;

    static AnalyticsDataSender() => ClassState.OnReset(() =>
    {
        _uploader?.Dispose();
        _uploader = null;
        _uploaderChecked = false;
    });

    static AnalyticsOutbox Outbox => AnalyticsOutbox.Current;
    static IAnalyticsSdk Sdk => AnalyticsSdk.Current;

    /// <summary>The resource events waiting for the next batch, in the order cached.</summary>
    public static IReadOnlyList<ItemCache> cachedResourcesToSend =>
        Outbox.Pending(AnalyticsOutbox.ResourceKind)
            .Select(e => new ItemCache((ResourceFlowType)e.Flow, e.Currency, e.Amount, e.ItemType, e.ItemId))
            .ToList();

    /// <summary>The video requests waiting for the next batch, in the order made.</summary>
    public static IReadOnlyList<RewardedVideoSource> cachedRewardedAdsSources =>
        Outbox.Pending(AnalyticsOutbox.RewardedAdKind).Select(e => (RewardedVideoSource)e.Source).ToList();

    /// <summary>Sends a progression event now with one, two or three names; an empty name stands for an absent one.</summary>
    public static void SendProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02 = "", string progression03 = "")
    {
        var status = (AnalyticsProgressionStatus)(int)progressionStatus;
        progression01 ??= "";
        try
        {
            if (!string.IsNullOrEmpty(progression03))
                Sdk.AddProgressionEvent(status, progression01, progression02 ?? "", progression03);
            else if (!string.IsNullOrEmpty(progression02))
                Sdk.AddProgressionEvent(status, progression01, progression02);
            else
                Sdk.AddProgressionEvent(status, progression01);
        }
        catch (Exception e)
        {
            GameLog.Error($"Progression event {progression01} not reported: {e.Message}");
        }
    }

    public static void CacheResourceEvent(ResourceFlowType flowType, string currency, float amount, string spawnedOrCollected, string itemSourceOrSink)
    {
        try
        {
            Outbox.CacheResource((int)flowType, currency ?? "", amount, spawnedOrCollected ?? "", itemSourceOrSink ?? "");
        }
        catch (Exception e)
        {
            GameLog.Error($"Resource event {currency} not cached: {e.Message}");
        }
    }

    public static void CacheRewardedAdEvent(RewardedVideoSource rewardedVideoSource)
    {
        try
        {
            Outbox.CacheRewardedAd((int)rewardedVideoSource, rewardedVideoSource.ToString());
        }
        catch (Exception e)
        {
            GameLog.Error($"Rewarded video request {rewardedVideoSource} not cached: {e.Message}");
        }
    }

    /// <summary>Sends both caches (resource events, then video requests); called when the app is paused and when it quits.</summary>
    public static void ConcactAndSendEvents()
    {
        ConcactAndSendResourceEvents();
        SendRewardedAdEvents();
        Uploader?.Kick();
    }

    /// <summary>
    /// One resource event per group of cached records with the same currency, item type, item id and flow (grouped in
    /// that order, each level in the order of first appearance), with the sum of the group's amounts.
    /// </summary>
    public static void ConcactAndSendResourceEvents() => Flush(AnalyticsOutbox.ResourceKind, pending =>
    {
        var records = pending.Select(e => new ItemCache((ResourceFlowType)e.Flow, e.Currency, e.Amount, e.ItemType, e.ItemId));
        foreach (var (flow, currency, amount, itemType, itemId) in Aggregate(records))
            Sdk.AddResourceEvent((AnalyticsFlowType)(int)flow, currency, amount, itemType, itemId);
    });

    /// <summary>Per cached request, in order: "RewardedAd:" + the source's name, then "RewardedAd:TotalWatched".</summary>
    public static void SendRewardedAdEvents() => Flush(AnalyticsOutbox.RewardedAdKind, pending =>
    {
        foreach (var e in pending)
        {
            Sdk.AddDesignEvent(RewardedAdPrefix + ((RewardedVideoSource)e.Source).ToString());
            Sdk.AddDesignEvent(RewardedAdTotal);
        }
    });

    /// <summary>The aggregates of a batch, in the order they are sent.</summary>
    public static IEnumerable<ItemCache> Aggregate(IEnumerable<ItemCache> records)
    {
        foreach (var byCurrency in records.GroupBy(r => r.currency))
        foreach (var byType in byCurrency.GroupBy(r => r.itemType))
        foreach (var byId in byType.GroupBy(r => r.itemId))
        foreach (var byFlow in byId.GroupBy(r => r.flowType))
        {
            var sum = 0f;
            foreach (var r in byFlow) sum += r.amount;
            yield return new ItemCache(byFlow.Key, byCurrency.Key, sum, byType.Key, byId.Key);
        }
    }

    public static void SendBudgetEvents() { }

    static void Flush(string kind, Action<IReadOnlyList<CachedEntry>> send)
    {
        try
        {
            Outbox.FlushCache(kind, send);
        }
        catch (Exception e)
        {
            GameLog.Error($"Analytics batch ({kind}) not sent, kept for the next one: {e.Message}");
        }
    }

    /// <summary>The collector upload, when the setting analyticsCollectorUrl names one (by default nothing leaves the machine).</summary>
    public static OutboxUploader? Uploader
    {
        get
        {
            if (_uploaderChecked) return _uploader;
            _uploaderChecked = true;
            var url = Shell.GameSettings.GetString(CollectorSetting);
            if (OutboxUploader.TryParseCollector(url, out var collector, out var problem))
            {
                _uploader = new OutboxUploader(Outbox, collector!);
                if (!_exitHooked)
                {
                    _exitHooked = true;
                    // the quit batch is written just before the process ends: give it a moment to reach the collector
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => _uploader?.Drain(TimeSpan.FromSeconds(3));
                }
                GameLog.Info($"Analytics outbox sends to {collector!.GetLeftPart(UriPartial.Path)}");
            }
            else if (problem != null)
                GameLog.Warn(problem + "; analytics stay on this machine");
            return _uploader;
        }
    }

    public const string CollectorSetting = "analyticsCollectorUrl";
}
