using PegFall.Engine;

namespace PegFall.Platform.Analytics;

/// <summary>Progression status as the analytics service knows it.</summary>
public enum AnalyticsProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>Resource flow as the analytics service knows it: 1 = source, 2 = sink.</summary>
public enum AnalyticsFlowType
{
    Undefined = 0,
    Source = 1,
    Sink = 2,
}

/// <summary>The analytics service's SDK: progression, resource and design events.</summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }
    void Initialize();

    /// <summary>One to three progression names; absent names are null.</summary>
    void AddProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null);

    void AddResourceEvent(AnalyticsFlowType flowType, string currency, float amount, string itemType, string itemId);

    void AddDesignEvent(string eventId);
}

/// <summary>The analytics SDK of the running game (the desktop one unless a test sets another).</summary>
public static class AnalyticsSdk
{
    static IAnalyticsSdk? _current;

    static AnalyticsSdk() => ClassState.OnReset(() => _current = null);

    public static IAnalyticsSdk Current
    {
        get => _current ??= new DesktopAnalyticsSdk();
        set => _current = value;
    }
}

/// <summary>
/// The desktop analytics SDK: every event is appended, in order, to the durable outbox (service "analytics"),
/// from where the outbox sender may pass it to a collector.
/// </summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    public const string Service = "analytics";

    readonly Func<AnalyticsOutbox> _outbox;

    /// <summary>Writes to the running game's outbox (<see cref="AnalyticsOutbox.Current"/>).</summary>
    public DesktopAnalyticsSdk() : this(() => AnalyticsOutbox.Current) { }

    public DesktopAnalyticsSdk(AnalyticsOutbox outbox) : this(() => outbox) { }

    DesktopAnalyticsSdk(Func<AnalyticsOutbox> outbox) => _outbox = outbox;

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void AddProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        var fields = new List<KeyValuePair<string, object?>>
        {
            new("status", status.ToString()),
            new("progression01", progression01),
        };
        if (progression02 != null) fields.Add(new("progression02", progression02));
        if (progression03 != null) fields.Add(new("progression03", progression03));
        _outbox().Append(Service, "progression", fields);
    }

    public void AddResourceEvent(AnalyticsFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        _outbox().Append(Service, "resource", new KeyValuePair<string, object?>[]
        {
            new("flowType", flowType.ToString()),
            new("currency", currency),
            new("amount", amount),
            new("itemType", itemType),
            new("itemId", itemId),
        });

    public void AddDesignEvent(string eventId) =>
        _outbox().Append(Service, "design", new KeyValuePair<string, object?>[] { new("eventId", eventId) });
}
