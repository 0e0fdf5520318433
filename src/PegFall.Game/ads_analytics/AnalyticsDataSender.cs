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

/// <summary>
/// The game's gateway to the analytics service. Progression events go out at once; resource events and rewarded
/// video requests are cached and sent, aggregated, when the app goes to the background or quits.
/// (First cut: records what it is asked to send; the durable outbox replaces the recording.)
/// </summary>
public static class AnalyticsDataSender
{
    static readonly List<string> Sent = new();

    static AnalyticsDataSender() => ClassState.OnReset(() => Sent.Clear());

    /// <summary>What was handed to the analytics service so far, one line per event.</summary>
    public static IReadOnlyList<string> SentEvents => Sent;

    public static void SendProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02 = "", string progression03 = "")
    {
        var names = !string.IsNullOrEmpty(progression03) ? $"{progression01}:{progression02}:{progression03}"
            : !string.IsNullOrEmpty(progression02) ? $"{progression01}:{progression02}"
            : progression01;
        Sent.Add($"progression {progressionStatus} {names}");
    }

    public static void CacheResourceEvent(ResourceFlowType flowType, string currency, float amount, string spawnedOrCollected, string itemSourceOrSink) =>
        Sent.Add($"cache resource {flowType} {currency} {amount} {spawnedOrCollected} {itemSourceOrSink}");

    public static void ConcactAndSendEvents() => Sent.Add("flush");

    public static void SendBudgetEvents() { }
}
