using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Platform.Analytics;

namespace PegFall.Platform.Attribution;

/// <summary>Who the attribution service says the install is: user id, network and channel.</summary>
public sealed record AttributionIdentity(string UserId, string Network, string Channel);

/// <summary>
/// The attribution service's SDK. <see cref="Initialize"/> identifies the install and answers through
/// <see cref="OnIdentified"/> or <see cref="OnError"/> (set them first); the SDK also brings up the ad-mediation SDK
/// and tells <see cref="WhenAdSdkReady"/> listeners. Events go to the service in the order published.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>The success hook: the install was identified.</summary>
    Action<AttributionIdentity>? OnIdentified { get; set; }
    /// <summary>The error hook, with a message.</summary>
    Action<string>? OnError { get; set; }

    AttributionIdentity? Identity { get; }
    bool IsAdSdkReady { get; }

    void Initialize();
    /// <summary>Tries the identification again (after an error).</summary>
    void RestartInitialization();

    /// <summary>Calls <paramref name="listener"/> once when the ad SDK is ready (at once if it is already).</summary>
    void WhenAdSdkReady(Action listener);

    void Publish(AttributionEvent attributionEvent);
    void ReportImpression(AdImpression impression);
}

/// <summary>The attribution SDK of the running game (the desktop one unless a test sets another).</summary>
public static class AttributionSdk
{
    static IAttributionSdk? _current;

    static AttributionSdk() => ClassState.OnReset(() => _current = null);

    public static IAttributionSdk Current
    {
        get => _current ??= new DesktopAttributionSdk();
        set => _current = value;
    }
}

/// <summary>
/// The desktop attribution SDK: the user id is generated once and kept in the preference store; the install is
/// organic on the desktop channel. Identification answers at once on the caller's (main) thread. Every event is
/// appended to the durable outbox (service "attribution").
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string Service = "attribution";
    public const string UserIdKey = "attributionUserId";
    public const string DesktopNetwork = "organic";
    public const string DesktopChannel = "desktop";

    readonly Func<AnalyticsOutbox> _outbox;
    readonly List<Action> _adSdkListeners = new();

    public DesktopAttributionSdk() : this(() => AnalyticsOutbox.Current) { }

    public DesktopAttributionSdk(AnalyticsOutbox outbox) : this(() => outbox) { }

    DesktopAttributionSdk(Func<AnalyticsOutbox> outbox) => _outbox = outbox;

    public Action<AttributionIdentity>? OnIdentified { get; set; }
    public Action<string>? OnError { get; set; }
    public AttributionIdentity? Identity { get; private set; }
    public bool IsAdSdkReady { get; private set; }

    public void Initialize()
    {
        var id = Prefs.GetString(UserIdKey);
        if (!Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString();
            Prefs.SetString(UserIdKey, id);
        }
        Identity = new AttributionIdentity(id, DesktopNetwork, DesktopChannel);
        OnIdentified?.Invoke(Identity);
        if (!IsAdSdkReady)
        {
            IsAdSdkReady = true;
            var listeners = _adSdkListeners.ToArray();
            _adSdkListeners.Clear();
            foreach (var l in listeners) l();
        }
    }

    public void RestartInitialization() => Initialize();

    public void WhenAdSdkReady(Action listener)
    {
        if (IsAdSdkReady) listener();
        else _adSdkListeners.Add(listener);
    }

    public void Publish(AttributionEvent attributionEvent) =>
        _outbox().Append(Service, attributionEvent.OutboxKind, attributionEvent.Fields());

    public void ReportImpression(AdImpression impression) =>
        _outbox().Append(Service, "impression", new KeyValuePair<string, object?>[]
        {
            new("adUnit", impression.AdUnit),
            new("adNetwork", impression.AdNetwork),
            new("placement", impression.Placement),
            new("revenue", impression.Revenue),
        });
}
