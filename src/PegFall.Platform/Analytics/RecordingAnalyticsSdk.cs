namespace PegFall.Platform.Analytics;

/// <summary>
/// Test double of the analytics SDK: keeps every event as one line ("progression Start a:b", "resource Source
/// Booster 3 BigBomb WatchedAd", "design RewardedAd:Booster"); can be told to throw, as a broken SDK would.
/// </summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;
    public bool IsInitialized { get; private set; }
    /// <summary>When set, every event throws this instead of being recorded.</summary>
    public Exception? FailWith { get; set; }

    public void Initialize() => IsInitialized = true;

    public void AddProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        var names = progression01;
        if (progression02 != null) names += ":" + progression02;
        if (progression03 != null) names += ":" + progression03;
        Record($"progression {status} {names}");
    }

    public void AddResourceEvent(AnalyticsFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Record(FormattableString.Invariant($"resource {flowType} {currency} {amount} {itemType} {itemId}"));

    public void AddDesignEvent(string eventId) => Record("design " + eventId);

    void Record(string line)
    {
        if (FailWith != null) throw FailWith;
        _lines.Add(line);
    }
}
