/*
 * Builds a headless game for the ad tests with scripted SDKs in place of the real ones, and
 * records what it does. The constructor installs the fakes in static slots, hooks the log and the
 * event bus, boots a small or the full scene, and runs one frame. Tests then drive the scripted
 * SDKs and the host and read Raised, Log and the published attribution events. Because the slots
 * and hooks are static, the world must be disposed to detach its recorders. RequestProbe counts
 * the callbacks of rewarded video requests.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Platform.Ads;
using PegFall.Platform.Analytics;
using PegFall.Platform.Attribution;
using PegFall.Platform.Network;

namespace PegFall.Game.Tests.Ads;

/// <summary>Connectivity a test sets.</summary>
internal sealed class FixedConnectivity : IConnectivity
{
    public bool IsConnected { get; set; } = true;
}

/// <summary>
/// A headless game whose ad and attribution SDKs are the scripted ones, set before the scene is built: either a
/// small scene (bus, pause manager, ad manager, loading overlay) or the whole gameplay scene. Bus raises are recorded.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-ads-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that was subscribed.
    /// </summary>
    readonly Action<LogLevel, string> _onLine;

    public GameHost Host { get; }
    public ScriptedAdMediationSdk Ads { get; } = new();
    public ScriptedAttributionSdk Attribution { get; } = new();
    public FixedConnectivity Connectivity { get; } = new();
    public RecordingAnalyticsSdk Analytics { get; } = new();
    public List<(string Kind, string Name, object? Payload)> Raised { get; } = new();
    public List<string> Log { get; } = new();

    public AdsWorld(bool gameplay = false, bool adSdkReady = true, Action<Engine.Scene>? extra = null, float frameSeconds = 1f / 60f)
    {
        GameLog.ToStandardError = false;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = 7, FrameSeconds = frameSeconds });
        Host.Runtime.RethrowErrors = true;
        AdMediationSdk.Current = Ads;
        AttributionSdk.Current = Attribution;
        AnalyticsSdk.Current = Analytics;
        ShellServices.Connectivity = Connectivity;
        _onLine = (level, line) => Log.Add(line);
        GameLog.LineWritten += _onLine;
        // Set before the boot, so that events raised while the scene starts are recorded too. This
        // is a single slot: assigning it replaces an earlier observer.
        EventManager.Observer = (kind, name, payload) => Raised.Add((kind, name, payload));
        if (gameplay) Host.Boot(GameScenes.Install, GameScenes.Gameplay);
        else Host.Boot(rt => rt.Scenes.Register(0, "Ads", s => Build(s, extra)), 0);
        // The first frame comes before the tutorial is switched off and the ad SDK reported ready,
        // so both act on a scene that has already run. Pass adSdkReady as false to test what
        // happens before that report.
        Host.RunFrame();
        TutorialOff.Apply(Host.Runtime);
        if (adSdkReady) Attribution.MakeAdSdkReady();
    }

    /// <summary>
    /// Being an iterator, it runs nothing until the scene loader steps it. The extra action comes
    /// last, so it can rely on the bus and the managers being there.
    /// </summary>
    static IEnumerable<float> Build(Engine.Scene scene, Action<Engine.Scene>? extra)
    {
        scene.Add("EventManager").AddComponent<EventManager>();
        scene.Add("PauseManager").AddComponent<PauseManager>();
        var ads = scene.Add("Ads");
        ads.AddComponent<IronSourceManager>();
        ads.AddChild("Loading Overlay").AddComponent<LoadingOverlay>();
        extra?.Invoke(scene);
        yield break;
    }

    /// <summary>
    /// Looked up on each use; Single throws unless the scene holds exactly one.
    /// </summary>
    public IronSourceManager Manager => Host.Runtime.FindAll<IronSourceManager>().Single();
    public LoadingOverlay Overlay => Host.Runtime.FindAll<LoadingOverlay>().Single();

    /// <summary>
    /// Matches the name alone, so raises of different kinds under one name are added together.
    /// </summary>
    public int Count(string name) => Raised.Count(r => r.Name == name);
    public IEnumerable<object?> Payloads(string name) => Raised.Where(r => r.Name == name).Select(r => r.Payload);

    /// <summary>The attribution ad events published so far, as "type/placement".</summary>
    public List<string> AdEvents => Attribution.Published
        .Where(e => e.SdkName == IronSourceManager.SdkName)
        .Select(e => e.Type + "/" + e.Placement).ToList();

    public void Dispose()
    {
        // The recorders are detached before the host goes, so its shutdown is not recorded.
        GameLog.LineWritten -= _onLine;
        EventManager.Observer = null;
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Counts how often each of a request's actions ran.</summary>
internal sealed class RequestProbe
{
    /// <summary>
    /// Counters rather than flags, so an action that runs twice shows: one clean reward gives (1,
    /// 0, 0), a doubled one (2, 0, 0).
    /// </summary>
    public int Success, Fail, Skipped;

    public void Ask(RewardedVideoSource source = RewardedVideoSource.Booster) =>
        IronSourceManager.ShowRewardedVideo(() => Success++, source, () => Fail++, () => Skipped++);

    public (int, int, int) Counts => (Success, Fail, Skipped);
}
