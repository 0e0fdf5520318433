using PegFall.Engine;

namespace PegFall.Platform.Attribution;

/// <summary>How the scripted attribution SDK answers <see cref="IAttributionSdk.Initialize"/>.</summary>
public enum ScriptedAnswer
{
    Succeed,
    Fail,
    NeverAnswer,
    /// <summary>
    /// Succeeds, calling back on a worker thread as the real SDK may: Initialize returns at once, and the callback
    /// (which must post to the main thread itself) runs later. The work is marked outstanding, so the headless
    /// host waits for it.
    /// </summary>
    SucceedOnWorkerThread,
}

/// <summary>Test double of the attribution SDK: answers as scripted and keeps what was published.</summary>
public sealed class ScriptedAttributionSdk : IAttributionSdk
{
    readonly List<AttributionEvent> _published = new();
    readonly List<AdImpression> _impressions = new();
    readonly List<Action> _adSdkListeners = new();

    public ScriptedAnswer Answer { get; set; } = ScriptedAnswer.Succeed;
    public AttributionIdentity IdentityToGive { get; set; } = new("00000000-0000-4000-8000-000000000001", "organic", "test");
    public string ErrorToGive { get; set; } = "attribution unavailable";
    public int InitializeCalls { get; private set; }

    public Action<AttributionIdentity>? OnIdentified { get; set; }
    public Action<string>? OnError { get; set; }
    public AttributionIdentity? Identity { get; private set; }
    public bool IsAdSdkReady { get; private set; }
    public IReadOnlyList<AttributionEvent> Published => _published;
    public IReadOnlyList<AdImpression> Impressions => _impressions;

    public void Initialize()
    {
        InitializeCalls++;
        switch (Answer)
        {
            case ScriptedAnswer.Succeed:
                Identify();
                break;
            case ScriptedAnswer.Fail:
                OnError?.Invoke(ErrorToGive);
                break;
            case ScriptedAnswer.SucceedOnWorkerThread:
                var work = MainThread.BeginWork("the attribution identification");
                var t = new Thread(() =>
                {
                    try
                    {
                        Identify();
                    }
                    finally
                    {
                        work.Dispose();
                    }
                }) { IsBackground = true, Name = "attribution answer" };
                t.Start();
                break;
        }
    }

    void Identify()
    {
        Identity = IdentityToGive;
        OnIdentified?.Invoke(IdentityToGive);
    }

    public void RestartInitialization() => Initialize();

    /// <summary>Tells the listeners that the ad SDK is ready (tests decide when).</summary>
    public void MakeAdSdkReady()
    {
        IsAdSdkReady = true;
        var listeners = _adSdkListeners.ToArray();
        _adSdkListeners.Clear();
        foreach (var l in listeners) l();
    }

    public void WhenAdSdkReady(Action listener)
    {
        if (IsAdSdkReady) listener();
        else _adSdkListeners.Add(listener);
    }

    public void Publish(AttributionEvent attributionEvent) => _published.Add(attributionEvent);

    public void ReportImpression(AdImpression impression) => _impressions.Add(impression);
}
